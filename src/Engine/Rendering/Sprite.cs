using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>A rectangle of a texture drawn as a quad, placed by its pivot and sized by pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite showing <paramref name="rect"/> of <paramref name="texture"/>, named after the texture.</summary>
    /// <param name="texture">The picture the sprite shows part of.</param>
    /// <param name="rect">Pixels of the texture, origin at the bottom left.</param>
    /// <param name="pivot">The sprite's origin as a fraction of its rectangle, (0.5, 0.5) at the centre.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit.</param>
    /// <param name="border">The sprite's fixed edges in pixels (left, bottom, right, top), which a sliced drawing keeps unscaled; none by default.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException($"sprite border {border} does not fit in the {rect.Width}x{rect.Height} rectangle", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>The sprite's name; the texture's name when created.</summary>
    public string Name { get; set; } = "";
    /// <summary>The texture the sprite shows part of.</summary>
    public Texture2D Texture { get; }
    /// <summary>The part of the texture shown, in texture pixels from the bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Fixed edges in pixels: left (x), bottom (y), right (z), top (w); zero when the sprite has none.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Box of the sprite in its own space (z extent 0), relative to the pivot.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var size = WorldSize;
            var min = new Vector2(-Pivot.X * size.X, -Pivot.Y * size.Y);
            return new Bounds(new Vector3(min + size / 2, 0), new Vector3(size, 0));
        }
    }
}
