using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Any asset as its raw bytes.</summary>
public sealed class BytesProvider : IAssetProvider
{
    /// <inheritdoc />
    public Type ResultType => typeof(byte[]);
    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver) => bytes;
}
