using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>A whole frame for the backend: camera passes in depth order, then the user interface over them.</summary>
public sealed class RenderFrame
{
    /// <summary>Screen width in pixels.</summary>
    public int Width;
    /// <summary>Screen height in pixels.</summary>
    public int Height;
    /// <summary>Camera passes, drawn in list order (ascending camera depth).</summary>
    public readonly List<CameraPass> Passes = new();
    /// <summary>Screen-space user interface, drawn last in list order.</summary>
    public readonly List<DrawItem> Overlay = new();
}
