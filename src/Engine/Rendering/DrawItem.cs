using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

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
