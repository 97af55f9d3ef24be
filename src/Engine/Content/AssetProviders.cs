using System.Numerics;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// Turns an asset's bytes into one kind of loaded object. The content system picks the provider
/// by the type asked for in <see cref="ContentSystem.LoadAssetAsync{T}"/>.
/// </summary>
public interface IAssetProvider
{
    /// <summary>The type of object this provider produces.</summary>
    Type ResultType { get; }

    /// <summary>Builds the object from the asset's bytes; runs on the main thread.</summary>
    /// <param name="location">The asset's location (its primary key is the address).</param>
    /// <param name="bytes">The asset file's bytes.</param>
    /// <param name="resolver">Resolves the addresses of other assets and templates the file refers to.</param>
    /// <exception cref="ContentException">The bytes are not content of this kind.</exception>
    object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver);
}

/// <summary>Any asset as its raw bytes.</summary>
public sealed class BytesProvider : IAssetProvider
{
    public Type ResultType => typeof(byte[]);
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver) => bytes;
}

/// <summary>Any asset as UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextProvider : IAssetProvider
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public Type ResultType => typeof(string);

    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return Strict.GetString(span); }
        catch (DecoderFallbackException e) { throw new ContentException($"asset '{location.PrimaryKey}' is not UTF-8 text: {e.Message}", e); }
    }
}

/// <summary>PNG and JPEG pictures as readable textures named by their address.</summary>
public sealed class TextureProvider : IAssetProvider
{
    public Type ResultType => typeof(Texture2D);

    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        try { return ImageConversion.Decode(bytes, location.PrimaryKey); }
        catch (InvalidDataException e) { throw new ContentException(e.Message, e); }
    }
}

/// <summary>Pictures as sprites covering the whole texture, pivot in the middle, 100 pixels per unit.</summary>
public sealed class SpriteProvider : IAssetProvider
{
    private readonly TextureProvider _textures = new();

    public Type ResultType => typeof(Sprite);

    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        var texture = (Texture2D)_textures.Load(location, bytes, resolver);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        sprite.Name = texture.Name;
        return sprite;
    }
}

/// <summary>Data asset files.</summary>
public sealed class DataAssetProvider : IAssetProvider
{
    public Type ResultType => typeof(DataAsset);

    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        try { return AssetFile.Load(bytes, location.PrimaryKey, resolver); }
        catch (SceneFileException e) { throw new ContentException(e.Message, e); }
    }
}

/// <summary>Template files, answered with the template's root object.</summary>
public sealed class TemplateProvider : IAssetProvider
{
    public Type ResultType => typeof(SceneObject);

    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        try { return SceneFile.LoadTemplate(bytes, location.PrimaryKey, resolver); }
        catch (SceneFileException e) { throw new ContentException(e.Message, e); }
    }
}
