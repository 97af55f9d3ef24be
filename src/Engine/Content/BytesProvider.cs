using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Any asset as its raw bytes.</summary>
public sealed class BytesProvider : IAssetProvider
{
    public Type ResultType => typeof(byte[]);
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver) => bytes;
}
