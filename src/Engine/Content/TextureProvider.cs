using Kelvora.Engine.Rendering;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// PNG and JPEG pictures as readable textures named by their address. A picture packed onto an
/// atlas page comes as a texture of its own, copied out of the page.
/// </summary>
public sealed class TextureProvider : IAssetProvider
{
    /// <inheritdoc />
    public Type ResultType => typeof(Texture2D);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        if (location.AssetKind == AtlasSpriteData.Kind) return CopyOut(SpriteProvider.LoadPacked(location, bytes, resolver), location.PrimaryKey);
        try { return ImageConversion.Decode(bytes, location.PrimaryKey); }
        catch (InvalidDataException e) { throw new ContentException(e.Message, e); }
    }

    private static Texture2D CopyOut(Sprite sprite, string name)
    {
        var rect = sprite.Rect;
        int x = (int)rect.X, y = (int)rect.Y, width = (int)rect.Width, height = (int)rect.Height;
        var texture = new Texture2D(width, height) { Name = name, PointFilter = sprite.Texture.PointFilter };
        var page = sprite.Texture.PixelData;
        var pixels = texture.Pixels;
        for (int row = 0; row < height; row++)
            page.Slice((y + row) * sprite.Texture.Width + x, width).CopyTo(pixels.AsSpan(row * width, width));
        texture.Apply();
        return texture;
    }
}
