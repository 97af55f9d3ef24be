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

    /// <summary>
    /// The world box of the sprite's four corners under the object's transform; without a sprite,
    /// an empty box at the object's position.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            if (!TryGetWorldQuad(out var q)) return new Bounds(Transform.Position, Vector3.Zero);
            var min = Vector3.Min(Vector3.Min(q.C0, q.C1), Vector3.Min(q.C2, q.C3));
            var max = Vector3.Max(Vector3.Max(q.C0, q.C1), Vector3.Max(q.C2, q.C3));
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override bool TryGetWorldQuad(out WorldQuad quad)
    {
        var sprite = _sprite;
        if (sprite == null || sprite.IsDestroyed)
        {
            quad = default;
            return false;
        }
        var size = sprite.WorldSize;
        float left = -sprite.Pivot.X * size.X, right = left + size.X;
        float bottom = -sprite.Pivot.Y * size.Y, top = bottom + size.Y;
        if (_flipX) (left, right) = (-left, -right);
        if (_flipY) (bottom, top) = (-bottom, -top);
        var m = Transform.LocalToWorldMatrix;
        quad.Texture = sprite.Texture;
        quad.Source = sprite.Rect;
        quad.C0 = Vector3.Transform(new Vector3(left, bottom, 0), m);
        quad.C1 = Vector3.Transform(new Vector3(right, bottom, 0), m);
        quad.C2 = Vector3.Transform(new Vector3(right, top, 0), m);
        quad.C3 = Vector3.Transform(new Vector3(left, top, 0), m);
        // The material's tint applies on top of the renderer's colour, as the sprite shader does.
        quad.Color = SharedMaterial is { IsDestroyed: false } material ? _color * material.Color : _color;
        return true;
    }
}
