/*
 * Delegates the parsing of data assets to AssetFile and reports its format errors as content
 * errors.
 */
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Data asset files.</summary>
public sealed class DataAssetProvider : IAssetProvider
{
    /// <inheritdoc />
    public Type ResultType => typeof(DataAsset);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        // Only SceneFileException is translated to the interface's ContentException; other
        // exceptions pass through.
        try { return AssetFile.Load(bytes, location.PrimaryKey, resolver); }
        catch (SceneFileException e) { throw new ContentException(e.Message, e); }
    }
}
