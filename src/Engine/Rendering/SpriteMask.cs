using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A stencil shaped like a sprite: the sprite's pixels whose alpha is at or above
/// <see cref="AlphaCutoff"/>. Renderers whose <see cref="SpriteRenderer.MaskInteraction"/> is not
/// <see cref="SpriteMaskInteraction.None"/> are cut by the masks that cover them.
/// </summary>
/// <remarks>
/// The mask itself is never drawn. It is seen by the cameras whose culling mask holds its object's
/// layer, like any renderer. Without a custom range a mask acts on every masked renderer the
/// camera draws; with <see cref="IsCustomRangeActive"/> it acts only on renderers whose sorting
/// place (sorting-layer order, then sorting order) lies after the back place and at or before
/// the front place: back 9 and front 15 act on orders 10 to 15. The sprite is placed like a
/// sprite renderer's: pivot at the object's origin, flipped by a negative scale.
/// </remarks>
public sealed class SpriteMask : Renderer
{
    [Stored] private Sprite? _sprite;
    [Stored] private float _alphaCutoff = 0.2f;
    [Stored] private bool _isCustomRangeActive;
    [Stored] private int _backSortingLayerId;
    [Stored] private int _backSortingOrder;
    [Stored] private int _frontSortingLayerId;
    [Stored] private int _frontSortingOrder;

    /// <summary>The sprite whose shape the mask takes; null masks nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Pixels with alpha at or above this value (0 to 1) belong to the mask; 0.2 by default.</summary>
    public float AlphaCutoff
    {
        get => _alphaCutoff;
        set => _alphaCutoff = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the mask acts only on renderers between its back and front sorting places.</summary>
    public bool IsCustomRangeActive
    {
        get => _isCustomRangeActive;
        set => _isCustomRangeActive = value;
    }

    /// <summary>Sorting layer of the back end of the custom range.</summary>
    public int BackSortingLayerId
    {
        get => _backSortingLayerId;
        set => _backSortingLayerId = value;
    }

    /// <summary>Sorting order of the back end of the custom range (excluded).</summary>
    public int BackSortingOrder
    {
        get => _backSortingOrder;
        set => _backSortingOrder = value;
    }

    /// <summary>Sorting layer of the front end of the custom range.</summary>
    public int FrontSortingLayerId
    {
        get => _frontSortingLayerId;
        set => _frontSortingLayerId = value;
    }

    /// <summary>Sorting order of the front end of the custom range (included).</summary>
    public int FrontSortingOrder
    {
        get => _frontSortingOrder;
        set => _frontSortingOrder = value;
    }

    /// <summary>The world box of the mask's sprite; without a sprite, an empty box at the object's position.</summary>
    public override Bounds Bounds
    {
        get => TryGetMaskQuad(out var q) ? q.Bounds : new Bounds(Transform.Position, Vector3.Zero);
    }

    // A mask is a stencil, never a drawn quad.
    internal override bool TryGetWorldQuad(out WorldQuad quad)
    {
        quad = default;
        return false;
    }

    /// <summary>The sprite's quad in world space; false without a sprite.</summary>
    internal bool TryGetMaskQuad(out WorldQuad quad)
    {
        var sprite = _sprite.Alive();
        if (sprite == null)
        {
            quad = default;
            return false;
        }
        SpriteQuads.Place(sprite, false, false, Transform.LocalToWorldMatrix, out quad);
        quad.Color = Color.White;
        return true;
    }
}
