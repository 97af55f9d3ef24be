using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A sprite mask placed in screen pixels: the pixels of <see cref="Texture"/>'s <see cref="Source"/>
/// with alpha at or above <see cref="AlphaCutoff"/>, mapped onto the four corners like a quad.
/// </summary>
public struct MaskShape
{
    /// <summary>The mask sprite's texture.</summary>
    public Texture2D Texture;
    /// <summary>Texture pixels of the sprite, origin at the bottom left.</summary>
    public Rect Source;
    /// <summary>Screen corners of the source's bottom-left, bottom-right, top-right and top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Alpha (0 to 1) from which a texel belongs to the mask.</summary>
    public float AlphaCutoff;
}
