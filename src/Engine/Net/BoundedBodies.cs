namespace Kelvora.Engine.Net;

/// <summary>
/// Reads whole HTTP bodies of unknown size into memory with an upper bound, so that a hostile or
/// broken server cannot fill the memory with one reply.
/// </summary>
public static class BoundedBodies
{
    /// <summary>The usual bound for small replies: version replies, settings, catalogues and their signatures (1 MiB).</summary>
    public const long DefaultReplyLimit = 1024 * 1024;

    /// <summary>The usual bound for loading pictures (8 MiB).</summary>
    public const long DefaultPictureLimit = 8 * 1024 * 1024;

    /// <summary>The body of <paramref name="response"/>, refused as soon as it is known or seen to be longer than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">The body is longer than <paramref name="maxBytes"/>; the message names the limit.</exception>
    public static async Task<byte[]> ReadAsync(HttpResponseMessage response, long maxBytes, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (response.Content.Headers.ContentLength is long declared && declared > maxBytes) throw TooLarge(declared, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        var kept = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (kept.Length + read > maxBytes) throw TooLarge(null, maxBytes);
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    /// <summary>The error for a body over the limit; <paramref name="declared"/> is its announced length, when known.</summary>
    internal static InvalidDataException TooLarge(long? declared, long maxBytes) =>
        new(declared is long length
            ? $"the reply has {length} bytes, more than the {maxBytes} bytes allowed"
            : $"the reply is longer than the {maxBytes} bytes allowed");
}
