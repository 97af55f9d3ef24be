/*
 * Decodes an asset's bytes to a string and rejects malformed input.
 */
using System.Text;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>Any asset as UTF-8 text (a leading byte-order mark is dropped).</summary>
public sealed class TextProvider : IAssetProvider
{
    /// <summary>
    /// Without throwOnInvalidBytes, bad bytes would silently become U+FFFD and Load's catch would
    /// never run.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <inheritdoc />
    public Type ResultType => typeof(string);

    /// <inheritdoc />
    public object Load(ContentLocation location, byte[] bytes, IAssetResolver resolver)
    {
        var span = bytes.AsSpan();
        // GetString would keep the mark as U+FEFF; EF BB BF 41 gives "A", and the mark alone gives
        // "".
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return Strict.GetString(span); }
        catch (DecoderFallbackException e) { throw new ContentException($"asset '{location.PrimaryKey}' is not UTF-8 text: {e.Message}", e); }
    }
}
