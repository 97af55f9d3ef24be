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
