using Raylib_cs;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// The glyphs of every font face rasterised into one texture, with one window-library font per
/// face pointing into it. One texture means a line mixing Chinese and Latin letters is drawn
/// without switching textures between them.
/// </summary>
/// <remarks>
/// The window library's own atlas builder guesses its texture size and silently drops glyphs
/// that do not fit (with three large glyphs, the third goes), so the packing is done here: shelves
/// of glyphs sorted by height in a texture that grows until everything fits.
/// </remarks>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Empty pixels around each glyph, so that filtering and smaller mipmap levels do not bleed between glyphs.</summary>
    public const int Padding = 4;

    private const int MaxSize = 8192;

    private readonly Font[] _fonts;
    private readonly Texture2D _texture;

    private GlyphAtlas(Font[] fonts, Texture2D texture)
    {
        _fonts = fonts;
        _texture = texture;
    }

    /// <summary>The font of face <paramref name="index"/> in the list the atlas was built from.</summary>
    public Font FontOf(int index) => _fonts[index];

    /// <summary>Rasterises each face's codepoints at <paramref name="pixelSize"/> into one atlas.</summary>
    /// <exception cref="InvalidOperationException">A font cannot be rasterised or the atlas cannot be uploaded; the message names the font.</exception>
    public static GlyphAtlas Build(IReadOnlyList<(byte[] Data, string Name, int[] Codepoints)> faces, int pixelSize) =>
        Rasterize(faces, pixelSize).Upload();

    /// <summary>
    /// Rasterises each face's codepoints at <paramref name="pixelSize"/> and packs them into the
    /// atlas's pixels. Needs no window, so it can run on any thread; the sheet is uploaded on the window's.
    /// </summary>
    /// <exception cref="InvalidOperationException">A font cannot be rasterised; the message names the font.</exception>
    public static GlyphSheet Rasterize(IReadOnlyList<(byte[] Data, string Name, int[] Codepoints)> faces, int pixelSize)
    {
        var glyphs = new GlyphInfo*[faces.Count];
        try
        {
            for (int f = 0; f < faces.Count; f++)
            {
                var (data, name, codepoints) = faces[f];
                if (codepoints.Length == 0) continue;
                fixed (byte* bytes = data)
                fixed (int* wanted = codepoints)
                {
                    glyphs[f] = Raylib.LoadFontData(bytes, data.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
                }
                if (glyphs[f] == null) throw new InvalidOperationException($"font '{name}': the window library could not rasterise it");
            }
            var all = new List<(int Face, int Glyph)>();
            for (int f = 0; f < faces.Count; f++)
                for (int g = 0; g < faces[f].Codepoints.Length; g++) all.Add((f, g));

            var places = new (int X, int Y)[all.Count];
            var (width, height) = Pack(all.Select(a => glyphs[a.Face][a.Glyph].Image).ToArray(), places);
            var pixels = new byte[width * height * 2];
            var recs = new Rectangle*[faces.Count];
            for (int f = 0; f < faces.Count; f++)
                if (faces[f].Codepoints.Length > 0) recs[f] = (Rectangle*)Raylib.MemAlloc((uint)(faces[f].Codepoints.Length * sizeof(Rectangle)));
            for (int i = 0; i < all.Count; i++)
            {
                var (face, glyph) = all[i];
                var image = glyphs[face][glyph].Image;
                var (x0, y0) = places[i];
                Blit(image, pixels, width, x0, y0);
                recs[face][glyph] = new Rectangle(x0, y0, Math.Max(0, image.Width), Math.Max(0, image.Height));
            }
            var (levels, count) = WithMipmaps(pixels, width, height);
            return new GlyphSheet(faces, pixelSize, glyphs, recs, levels, count, width, height);
        }
        catch
        {
            for (int f = 0; f < faces.Count; f++)
                if (glyphs[f] != null) Raylib.UnloadFontData(glyphs[f], faces[f].Codepoints.Length);
            throw;
        }
    }

    /// <summary>Glyphs rasterised and packed by <see cref="Rasterize"/>, waiting to be uploaded as an atlas.</summary>
    internal sealed class GlyphSheet(IReadOnlyList<(byte[] Data, string Name, int[] Codepoints)> faces, int pixelSize,
        GlyphInfo*[] glyphs, Rectangle*[] recs, byte[] levels, int levelCount, int width, int height)
    {
        /// <summary>Uploads the sheet as the atlas's texture, on the window's thread; the atlas then owns the glyphs.</summary>
        /// <exception cref="InvalidOperationException">The atlas cannot be uploaded; the message names the fonts.</exception>
        public GlyphAtlas Upload()
        {
            try
            {
                var texture = GlyphAtlas.Upload(levels, levelCount, width, height, faces);
                var fonts = new Font[faces.Count];
                for (int f = 0; f < faces.Count; f++)
                    fonts[f] = new Font { BaseSize = pixelSize, GlyphCount = faces[f].Codepoints.Length, GlyphPadding = 0, Texture = texture, Recs = recs[f], Glyphs = glyphs[f] };
                return new GlyphAtlas(fonts, texture);
            }
            catch
            {
                for (int f = 0; f < faces.Count; f++)
                    if (glyphs[f] != null) Raylib.UnloadFontData(glyphs[f], faces[f].Codepoints.Length);
                throw;
            }
        }
    }

    private static void Blit(Image image, byte[] pixels, int width, int x0, int y0)
    {
        var source = (byte*)image.Data;
        if (source == null) return;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int at = ((y0 + y) * width + x0 + x) * 2;
                pixels[at] = 255;
                pixels[at + 1] = source[y * image.Width + x];
            }
        }
    }

    /// <summary>
    /// The gray-alpha pixels followed by each smaller mipmap level down to 1 × 1, every level the
    /// average of 2 × 2 pixels of the one above. Made with the glyphs rather than by the graphics
    /// driver, whose first mipmap generation costs a large part of a window's start.
    /// </summary>
    internal static (byte[] Levels, int Count) WithMipmaps(byte[] pixels, int width, int height)
    {
        var sizes = new List<(int Width, int Height)> { (width, height) };
        while (sizes[^1] is var (w, h) && (w > 1 || h > 1)) sizes.Add((Math.Max(1, w / 2), Math.Max(1, h / 2)));
        var levels = new byte[sizes.Sum(s => s.Width * s.Height * 2)];
        pixels.CopyTo(levels, 0);
        int from = 0, to = pixels.Length;
        for (int level = 1; level < sizes.Count; level++)
        {
            var (w, h) = sizes[level];
            var (aboveWidth, aboveHeight) = sizes[level - 1];
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, aboveHeight - 1), y1 = Math.Min(2 * y + 1, aboveHeight - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, aboveWidth - 1), x1 = Math.Min(2 * x + 1, aboveWidth - 1);
                    for (int channel = 0; channel < 2; channel++)
                    {
                        int sum = levels[from + (y0 * aboveWidth + x0) * 2 + channel] + levels[from + (y0 * aboveWidth + x1) * 2 + channel]
                            + levels[from + (y1 * aboveWidth + x0) * 2 + channel] + levels[from + (y1 * aboveWidth + x1) * 2 + channel];
                        levels[to + (y * w + x) * 2 + channel] = (byte)((sum + 2) / 4);
                    }
                }
            }
            from = to;
            to += w * h * 2;
        }
        return (levels, sizes.Count);
    }

    private static Texture2D Upload(byte[] levels, int levelCount, int width, int height, IReadOnlyList<(byte[] Data, string Name, int[] Codepoints)> faces)
    {
        uint id;
        fixed (byte* atlas = levels)
        {
            id = Rlgl.LoadTexture(atlas, width, height, PixelFormat.UncompressedGrayAlpha, levelCount);
        }
        if (id == 0) throw new InvalidOperationException($"the {width}x{height} glyph atlas of {string.Join(", ", faces.Select(f => f.Name))} could not be uploaded");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levelCount, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static (int Width, int Height) Pack(Image[] images, (int X, int Y)[] places)
    {
        var order = Enumerable.Range(0, images.Length).OrderByDescending(i => images[i].Height).ToArray();
        long area = 0;
        foreach (var image in images) area += (long)(Math.Max(0, image.Width) + Padding) * (Math.Max(0, image.Height) + Padding);
        int width = 64;
        while (width < MaxSize && (long)width * width < area) width *= 2;
        for (; width <= MaxSize; width *= 2)
        {
            int x = Padding, y = Padding, shelf = 0;
            foreach (int i in order)
            {
                int w = Math.Max(0, images[i].Width), h = Math.Max(0, images[i].Height);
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
        throw new InvalidOperationException($"{images.Length} glyphs do not fit in a {MaxSize}x{MaxSize} atlas");
    }

    public void Dispose()
    {
        foreach (var font in _fonts)
        {
            if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            if (font.Recs != null) Raylib.MemFree(font.Recs);
        }
        Rlgl.UnloadTexture(_texture.Id);
    }
}
