using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by a colour and optionally mirrored.</summary>
/// <remarks>
/// The sprite's pivot sits at the object's origin; one world unit is <see cref="Sprite.PixelsPerUnit"/>
/// texture pixels before the transform's scale. Flipping mirrors the sprite about its pivot.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    [Stored] private Sprite? _sprite;
    [Stored] private Color _color = Color.White;
    [Stored] private bool _flipX;
    [Stored] private bool _flipY;
    [Stored] private SpriteMaskInteraction _maskInteraction;
    // The last placed quad and what it was placed from.
    /// <summary>The sprite's quad as last placed by <see cref="Place"/>, without the tint.</summary>
    internal WorldQuad Placed;
    private Transform? _placedTransform;
    private Sprite? _placedSprite;
    private int _placedVersion;
    private bool _placedFlipX, _placedFlipY;

    /// <summary>The number of the camera view <see cref="Projected"/> was taken in; 0 for none. Placing the quad again clears it.</summary>
    internal int ProjectedView;

    /// <summary>The placed quad as the view <see cref="ProjectedView"/> sees it.</summary>
    internal ProjectedQuad Projected;

    /// <summary>The sprite drawn; null draws nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Tint multiplied with the sprite's pixels; white by default.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Mirrors the sprite left to right about its pivot.</summary>
    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    /// <summary>Mirrors the sprite top to bottom about its pivot.</summary>
    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>Whether the sprite masks that cover the sprite hide it inside, outside, or not at all (the default).</summary>
    public SpriteMaskInteraction MaskInteraction
    {
        get => _maskInteraction;
        set => _maskInteraction = value;
    }

    /// <summary>
    /// The world box of the sprite's four corners under the object's transform; without a sprite,
    /// an empty box at the object's position.
    /// </summary>
    public override Bounds Bounds
    {
        get => TryGetWorldQuad(out var q) ? q.Bounds : new Bounds(Transform.Position, Vector3.Zero);
    }

    internal override bool TryGetWorldQuad(out WorldQuad quad)
    {
        if (!Place())
        {
            quad = default;
            return false;
        }
        quad = Placed;
        quad.Color = _color;
        return true;
    }

    /// <summary>Brings <see cref="Placed"/> up to date; false when there is no sprite to draw.</summary>
    internal bool Place()
    {
        var sprite = _sprite;
        if (sprite == null || sprite.IsDestroyed) return false;
        var transform = Transform;
        // Static sprites keep their corners: they are placed again only after a move or a change of what is drawn.
        if (transform.Version != _placedVersion || !ReferenceEquals(transform, _placedTransform) || !ReferenceEquals(sprite, _placedSprite)
            || _flipX != _placedFlipX || _flipY != _placedFlipY)
        {
            SpriteQuads.Place(sprite, _flipX, _flipY, transform.LocalToWorldMatrix, out Placed);
            _placedVersion = transform.Version;
            _placedTransform = transform;
            _placedSprite = sprite;
            _placedFlipX = _flipX;
            _placedFlipY = _flipY;
            ProjectedView = 0;
        }
        return true;
    }
}
