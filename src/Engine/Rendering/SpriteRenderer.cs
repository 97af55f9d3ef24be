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
    /// <summary>The quad kept for drawing; made by the first <see cref="Place"/>.</summary>
    internal PlacedSpriteQuad? Placed;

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
        var sprite = _sprite;
        if (sprite == null || sprite.IsDestroyed)
        {
            quad = default;
            return false;
        }
        // Only drawing keeps a quad: a renderer asked for its box alone places one for the answer.
        if (Placed != null)
        {
            Place();
            quad = Placed.Quad;
        }
        else SpriteQuads.Place(sprite, _flipX, _flipY, Transform.LocalToWorldMatrix, out quad);
        quad.Color = _color;
        return true;
    }

    /// <summary>Brings <see cref="Placed"/> up to date, making it on first use; false when there is no sprite to draw.</summary>
    internal bool Place()
    {
        var sprite = _sprite;
        if (sprite == null || sprite.IsDestroyed) return false;
        var transform = Transform;
        var placed = Placed ??= new PlacedSpriteQuad();
        // Static sprites keep their corners: they are placed again only after a move or a change of what is drawn.
        if (transform.Version != placed.Version || !ReferenceEquals(transform, placed.Transform) || !ReferenceEquals(sprite, placed.Sprite)
            || _flipX != placed.FlipX || _flipY != placed.FlipY)
        {
            SpriteQuads.Place(sprite, _flipX, _flipY, transform.LocalToWorldMatrix, out placed.Quad);
            placed.Version = transform.Version;
            placed.Transform = transform;
            placed.Sprite = sprite;
            placed.FlipX = _flipX;
            placed.FlipY = _flipY;
            placed.ProjectedView = 0;
        }
        return true;
    }
}
