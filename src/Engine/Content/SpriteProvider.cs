using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// Sprites: a picture packed onto an atlas page (asset kind <see cref="AtlasSpriteData.Kind"/>)
/// as its rectangle of the shared page with the pivot, border and pixels per unit it was packed
/// with; any other picture as a sprite covering the whole texture, pivot in the middle, 100 pixels per unit.
/// </summary>
public sealed class SpriteProvider : IAssetProvider
{
    private readonly TextureProvider _textures = new();

    /// <inheritdoc />
    public Type ResultType => typeof(Sprite);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        if (location.AssetKind == AtlasSpriteData.Kind) return LoadPacked(location, bytes, resolver);
        var texture = (Texture2D)_textures.Load(location, bytes, resolver);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        sprite.Name = texture.Name;
        return sprite;
    }

    /// <summary>The sprite a packed picture's record describes, on its page as <paramref name="resolver"/> gives it.</summary>
    /// <exception cref="ContentException">The record is damaged, its page is missing or the rectangle lies outside the page.</exception>
    internal static Sprite LoadPacked(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        var data = AtlasSpriteData.Read(bytes, location.PrimaryKey);
        var page = resolver.Resolve(data.Page, typeof(Texture2D)) as Texture2D
            ?? throw new ContentException($"packed sprite '{location.PrimaryKey}': its atlas page '{data.Page}' is not in the catalogue");
        try
        {
            var sprite = Sprite.Create(page, new Rect(data.Rect[0], data.Rect[1], data.Rect[2], data.Rect[3]), new Vector2(data.Pivot[0], data.Pivot[1]),
                data.PixelsPerUnit, new Vector4(data.Border[0], data.Border[1], data.Border[2], data.Border[3]));
            sprite.Name = data.Name;
            return sprite;
        }
        catch (ArgumentException e)
        {
            throw new ContentException($"packed sprite '{location.PrimaryKey}': {e.Message}", e);
        }
    }
}
