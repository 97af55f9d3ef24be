using System.Runtime.InteropServices;
using Kelvora.Engine.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Pixels decoded from a PNG or JPEG file, already in texture order (row 0 at the bottom).
/// Decoding touches no engine state, so it may run on any thread.
/// </summary>
internal sealed class DecodedImage(int width, int height, Color32[] pixels)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    // The decoder keeps its failure reason in a static field; one decode at a time keeps each
    // error message with the image it belongs to.
    private static readonly Lock DecoderLock = new();

    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = pixels;

    /// <summary>Decodes PNG or JPEG bytes into RGBA pixels.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image, or the image is damaged.</exception>
    public static DecodedImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The decoder also guesses at headerless formats (TGA); checking the signature first keeps
        // arbitrary bytes from being taken for a picture.
        string format = data.AsSpan().StartsWith(PngSignature) ? "PNG"
            : data.AsSpan().StartsWith(JpegSignature) ? "JPEG"
            : throw new InvalidDataException($"data of {data.Length} bytes is not a PNG or JPEG image");
        ImageResult image;
        try
        {
            lock (DecoderLock) image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"damaged {format} image ({data.Length} bytes): {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException($"damaged {format} image ({data.Length} bytes): no pixels");

        var pixels = new Color32[image.Width * image.Height];
        var source = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan());
        for (int row = 0; row < image.Height; row++)
            source.Slice(row * image.Width, image.Width).CopyTo(pixels.AsSpan((image.Height - 1 - row) * image.Width, image.Width));
        return new DecodedImage(image.Width, image.Height, pixels);
    }

    /// <summary>PNG bytes of bottom-first RGBA pixels.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var topFirst = new byte[width * height * 4];
        var target = MemoryMarshal.Cast<byte, Color32>(topFirst.AsSpan());
        for (int row = 0; row < height; row++)
            pixels.Slice(row * width, width).CopyTo(target.Slice((height - 1 - row) * width, width));
        using var output = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
