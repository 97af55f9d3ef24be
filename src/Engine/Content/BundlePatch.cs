using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Kelvora.Engine.Content;

/// <summary>
/// Binary patches between two versions of a bundle: the new bundle compressed with zstd, with the
/// old bundle as its dictionary, so every run of bytes the two share costs a few bytes. A bundle
/// is a zip archive of separately compressed entries, so entries that did not change are the same
/// bytes in both and the patch is about the size of the entries that did.
/// </summary>
public static class BundlePatch
{
    /// <summary>File name extension of a patch.</summary>
    public const string Extension = ".patch";

    // The window must reach over the whole old bundle and the new one: matches further back are lost.
    private const int WindowLog = 27;
    private const int Level = 19;

    /// <summary>The patch that turns <paramref name="old"/> into <paramref name="updated"/>.</summary>
    public static byte[] Create(byte[] old, byte[] updated)
    {
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.LoadDictionary(old);
        return compressor.Wrap(updated).ToArray();
    }

    /// <summary>The bundle <paramref name="patch"/> makes from <paramref name="old"/>, of at most <paramref name="maxSize"/> bytes.</summary>
    /// <exception cref="InvalidDataException">The patch is damaged, made from another bundle, or makes more than <paramref name="maxSize"/> bytes.</exception>
    public static byte[] Apply(byte[] old, byte[] patch, long maxSize)
    {
        ulong size = Decompressor.GetDecompressedSize(patch);
        if (size == 0 || size > (ulong)maxSize) throw new InvalidDataException($"the patch makes {size} bytes, not at most {maxSize}");
        try
        {
            using var decompressor = new Decompressor();
            decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog);
            decompressor.LoadDictionary(old);
            return decompressor.Unwrap(patch, (int)size).ToArray();
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException($"the patch does not apply: {e.Message}", e);
        }
    }
}
