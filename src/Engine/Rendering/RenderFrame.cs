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

/// <summary>Where text sits in its rectangle: vertical band (upper, middle, lower), then horizontal (left, centre, right).</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left edge.</summary>
    UpperLeft,
    /// <summary>Top edge, centred.</summary>
    UpperCenter,
    /// <summary>Top edge, right edge.</summary>
    UpperRight,
    /// <summary>Centred vertically, left edge.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred vertically, right edge.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left edge.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right edge.</summary>
    LowerRight,
}

/// <summary>
/// One thing to draw, already placed in screen pixels (origin bottom left, y up). The backend
/// draws items in list order and does no sorting or projection of its own.
/// </summary>
public struct DrawItem
{
    /// <summary>What the item draws; decides which of the other fields apply.</summary>
    public DrawKind Kind;
    /// <summary>The texture of a <see cref="DrawKind.Quad"/>.</summary>
    public Texture2D? Texture;
    /// <summary>Texture pixels, origin at the bottom left.</summary>
    public Rect Source;
    /// <summary>Screen corners for the source's bottom-left, bottom-right, top-right and top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Tint for quads, fill for solid quads, colour for text.</summary>
    public Color Color;
    /// <summary>The string of a <see cref="DrawKind.Text"/> item.</summary>
    public string? Text;
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;
    /// <summary>Where the text sits in <see cref="TextRect"/>.</summary>
    public TextAnchor Alignment;
    /// <summary>The rectangle text is laid out in (screen pixels).</summary>
    public Rect TextRect;
    /// <summary>When set, drawing is limited to this screen rectangle.</summary>
    public Rect? Clip;
    /// <summary>Whether the masks listed by <see cref="MaskFirst"/> and <see cref="MaskCount"/> hide the item inside or outside their shapes.</summary>
    public SpriteMaskInteraction MaskInteraction;
    /// <summary>First entry of the item's masks in <see cref="CameraPass.MaskRefs"/>; items with equal first and count share one stencil.</summary>
    public int MaskFirst;
    /// <summary>Number of masks acting on the item; with <see cref="SpriteMaskInteraction.VisibleInsideMask"/> and none, nothing shows.</summary>
    public int MaskCount;
    /// <summary>The renderer's material when it has one; its colour "_Color" is already in <see cref="Color"/>, and a fill shader (<see cref="SpriteFillShading"/>) reads the rest.</summary>
    public Material? Material;
}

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
