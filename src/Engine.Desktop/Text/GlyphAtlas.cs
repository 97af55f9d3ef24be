using Raylib_cs;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// Rasterises a set of characters from a font file into one texture and a window-library font
/// that points into it.
/// </summary>
/// <remarks>
/// The window library's own atlas builder guesses its texture size and silently drops glyphs
/// that do not fit (with three large glyphs, the third goes), so the packing is done here: shelves
/// of glyphs sorted by height in a texture that grows until everything fits.
/// </remarks>
internal static class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph, so that filtering and smaller mipmap levels do not bleed between glyphs.</summary>
    public const int Padding = 4;

    private const int MaxSize = 8192;

    /// <summary>Loads <paramref name="codepoints"/> from <paramref name="fontData"/> rasterised at <paramref name="pixelSize"/>.</summary>
    public static unsafe Font Load(byte[] fontData, string name, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidOperationException($"font '{name}': the window library could not rasterise it");

        int count = codepoints.Length;
        var places = new (int X, int Y)[count];
        var (width, height) = Pack(glyphs, count, places);
        var pixels = new byte[width * height * 2];
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x0, y0) = places[i];
            var source = (byte*)image.Data;
            for (int y = 0; y < image.Height && source != null; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    int at = ((y0 + y) * width + x0 + x) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[y * image.Width + x];
                }
            }
            recs[i] = new Rectangle(x0, y0, image.Width, image.Height);
        }

        uint id;
        fixed (byte* atlas = pixels)
        {
            id = Rlgl.LoadTexture(atlas, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        }
        if (id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            throw new InvalidOperationException($"font '{name}': its {width}x{height} glyph atlas could not be uploaded");
        }
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Font { BaseSize = pixelSize, GlyphCount = count, GlyphPadding = 0, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private static unsafe (int Width, int Height) Pack(GlyphInfo* glyphs, int count, (int X, int Y)[] places)
    {
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + Padding) * (glyphs[i].Image.Height + Padding);
        int width = 64;
        while (width < MaxSize && (long)width * width < area) width *= 2;
        for (; width <= MaxSize; width *= 2)
        {
            int x = Padding, y = Padding, shelf = 0;
            foreach (int i in order)
            {
                int w = Math.Max(0, glyphs[i].Image.Width), h = Math.Max(0, glyphs[i].Image.Height);
                if (x + w + Padding > width)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                places[i] = (x, y);
                x += w + Padding;
                shelf = Math.Max(shelf, h);
            }
            int height = y + shelf + Padding;
            if (height <= width)
            {
                int rounded = 64;
                while (rounded < height) rounded *= 2;
                return (width, rounded);
            }
        }
        throw new InvalidOperationException($"{count} glyphs do not fit in a {MaxSize}x{MaxSize} atlas");
    }
}
