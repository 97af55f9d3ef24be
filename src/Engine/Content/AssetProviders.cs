using System.Text;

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
    /// <exception cref="ContentException">The bytes are not content of this kind.</exception>
    object Load(ContentLocation location, byte[] bytes);
}

/// <summary>Any asset as its raw bytes.</summary>
public sealed class BytesProvider : IAssetProvider
{
    public Type ResultType => typeof(byte[]);
    public object Load(ContentLocation location, byte[] bytes) => bytes;
}

/// <summary>Any asset as UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextProvider : IAssetProvider
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public Type ResultType => typeof(string);

    public object Load(ContentLocation location, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return Strict.GetString(span); }
        catch (DecoderFallbackException e) { throw new ContentException($"asset '{location.PrimaryKey}' is not UTF-8 text: {e.Message}", e); }
    }
}
