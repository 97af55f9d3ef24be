/*
 * Checks that textures survive encoding to PNG, that PNG and JPEG files load with the right size
 * and orientation, and that bad bytes are refused. Row 0 of a texture is its bottom row, while
 * image files start with the top one, so the tests compare against a separate image library
 * instead of relying on the round trip alone. A round trip would also pass if encoding and
 * decoding both forgot to flip.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace Kelvora.Engine.Tests.Images;

public class ImageConversionTests
{
    /// <summary>3 by 2, every pixel different, so a flipped or shifted row shows.</summary>
    private static Texture2D Sample()
    {
        var texture = new Texture2D(3, 2);
        // Red and alpha tell the column and green the row. The largest values, 200 for red and
        // green, fit in a byte, and alpha falls only to 135.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                texture.SetPixel(x, y, new Color32((byte)(x * 100), (byte)(y * 200), (byte)(10 + x + y), (byte)(255 - x * 60)));
        return texture;
    }

    [Fact]
    public void Png_round_trip_keeps_size_pixels_and_puts_the_top_row_first_in_the_file()
    {
        var source = Sample();
        byte[] png = source.EncodeToPng();

        // Starts at another size, so LoadImage has to resize the texture as well as fill it.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(source.Pixels, loaded.Pixels);
        Assert.Equal(source.Pixels, Texture2D.Decode(png).Pixels);

        // Files store the top row first; the texture's top row is its last.
        var file = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // With two rows, y = 1 is the top one, and its first pixel must be the first four bytes of
        // the decoded file.
        var top = source.GetPixel(0, 1);
        Assert.Equal(new byte[] { top.R, top.G, top.B, top.A }, file.Data[..4]);
    }

    [Fact]
    public void Jpeg_loads_with_its_size_and_rows_the_right_way_up()
    {
        // 16 by 8, file order: top half red, bottom half blue.
        const int width = 16, height = 8;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++)
        {
            // Integer division gives the row, so rows 0 to 3 in file order are red.
            bool upper = i / width < height / 2;
            rgb[i * 3] = upper ? (byte)255 : (byte)0;
            rgb[i * 3 + 2] = upper ? (byte)0 : (byte)255;
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);

        var texture = new Texture2D(4, 4);
        Assert.True(texture.LoadImage(jpeg.ToArray()));
        Assert.Equal((width, height), (texture.Width, texture.Height));
        var bottom = texture.GetPixel(8, 0);
        var top = texture.GetPixel(8, height - 1);
        // JPEG is lossy, so colours are checked against wide limits instead of exact values.
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom.R},{bottom.G},{bottom.B}");
        Assert.True(top.R > 200 && top.B < 60, $"top {top.R},{top.G},{top.B}");
        // The source has no alpha channel; loading fills it as opaque.
        Assert.Equal(255, top.A);
    }

    public static TheoryData<string, byte[]> NotImages()
    {
        // The broken files are cut from a real PNG, so one has a valid signature and the other a
        // valid beginning, and both fail only further into decoding.
        byte[] png = Sample().EncodeToPng();
        return new()
        {
            { "empty", [] },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png signature, then garbage", [.. png[..8], 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
            { "truncated png", png[..(png.Length / 2)] },
            { "jpeg start marker only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_no_image_leave_the_texture_unchanged_or_fail_with_a_message(string label, byte[] data)
    {
        var texture = Sample();
        // A copy, because comparing the texture with its own live pixels would prove nothing.
        var before = texture.Pixels.ToArray();
        int version = texture.Version;

        Assert.False(texture.LoadImage(data), label);
        Assert.Equal((3, 2, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(before, texture.Pixels);

        // The same bytes make LoadImage return false but Decode throw, with the given name in the
        // message.
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(data, "splash.png"));
        Assert.StartsWith("cannot decode image 'splash.png': ", e.Message);
    }
}
