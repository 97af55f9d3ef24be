using Kelvora.Engine.Rendering;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>PNG and JPEG pictures as readable textures named by their address.</summary>
public sealed class TextureProvider : IAssetProvider
{
    /// <inheritdoc />
    public Type ResultType => typeof(Texture2D);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        try { return ImageConversion.Decode(bytes, location.PrimaryKey); }
        catch (InvalidDataException e) { throw new ContentException(e.Message, e); }
    }
}
