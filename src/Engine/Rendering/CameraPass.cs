using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>One camera's output: its viewport, clear colour and ordered draw items.</summary>
public sealed class CameraPass
{
    /// <summary>Screen pixels covered by the camera.</summary>
    public Rect Viewport;
    /// <summary>Colour the viewport is cleared with, when <see cref="Clears"/>.</summary>
    public Color ClearColor;
    /// <summary>Whether the viewport is cleared before the items are drawn.</summary>
    public bool Clears = true;
    /// <summary>Whether items replace the pixels under them (colour and alpha) instead of being alpha blended over them; set for copies.</summary>
    public bool Replaces;
    /// <summary>The camera's items in drawing order: later items cover earlier ones.</summary>
    public readonly List<DrawItem> Items = new();
    /// <summary>The sprite masks the camera sees, in screen pixels.</summary>
    public readonly List<MaskShape> Masks = new();
    /// <summary>Indices into <see cref="Masks"/>, in runs that <see cref="DrawItem.MaskFirst"/> and <see cref="DrawItem.MaskCount"/> point at.</summary>
    public readonly List<int> MaskRefs = new();

    /// <summary>Empties the pass for reuse.</summary>
    public void Clear()
    {
        Items.Clear();
        Masks.Clear();
        MaskRefs.Clear();
    }
}
