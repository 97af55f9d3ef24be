using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>What a draw item draws.</summary>
public enum DrawKind
{
    /// <summary>A textured quad: <see cref="DrawItem.Texture"/>'s <see cref="DrawItem.Source"/> mapped onto the four corners.</summary>
    Quad,
    /// <summary>A quad filled with <see cref="DrawItem.Color"/>.</summary>
    SolidQuad,
    /// <summary>A line of text laid out in <see cref="DrawItem.TextRect"/>.</summary>
    Text,
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing to draw, already placed in screen pixels (origin bottom left, y up). The backend
/// draws items in list order and does no sorting or projection of its own.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture2D? Texture;
    /// <summary>Texture pixels, origin at the bottom left.</summary>
    public Rect Source;
    /// <summary>Screen corners for the source's bottom-left, bottom-right, top-right and top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Tint for quads, fill for solid quads, colour for text.</summary>
    public Color Color;
    public string? Text;
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>The rectangle text is laid out in (screen pixels).</summary>
    public Rect TextRect;
    /// <summary>When set, drawing is limited to this screen rectangle.</summary>
    public Rect? Clip;
}

/// <summary>One camera's output: its viewport, clear colour and ordered draw items.</summary>
public sealed class CameraPass
{
    /// <summary>Screen pixels covered by the camera.</summary>
    public Rect Viewport;
    /// <summary>Colour the viewport is cleared with, when <see cref="Clears"/>.</summary>
    public Color ClearColor;
    public bool Clears = true;
    public readonly List<DrawItem> Items = new();
}

/// <summary>A whole frame for the backend: camera passes in depth order, then the user interface over them.</summary>
public sealed class RenderFrame
{
    public int Width;
    public int Height;
    public readonly List<CameraPass> Passes = new();
    /// <summary>Screen-space user interface, drawn last in list order.</summary>
    public readonly List<DrawItem> Overlay = new();
}
