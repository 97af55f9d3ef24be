using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Serialization;
using Raylib_cs;

namespace Kelvora.Engine.Desktop;

/// <summary>
/// Writes down every quad a frame hands to the window library, in order, with the textures they
/// read, so that another program can draw the same frame (the bench's limit program does).
/// </summary>
/// <remarks>
/// The folder gets <c>draws.tsv</c> and one PNG per texture. Lines are tab-separated:
/// <c>window W H</c>; <c>texture N FILE point|bilinear</c> (its sampling); and per quad
/// <c>quad N X0 Y0 X1 Y1 TX Y TX Y TX Y TX Y R G B A</c>: texture N (-1 for a plain colour), the
/// source in the PNG's pixels (top left origin) from the corner at the quad's top left to the
/// one at its bottom right, then the screen corners top left, bottom left, bottom right, top right
/// in window pixels (top left origin), then the tint. Masks and fill shading are not recorded.
/// </remarks>
internal sealed class DrawListRecorder
{
    private readonly StringBuilder _quads = new();
    private readonly Dictionary<Rendering.Texture2D, int> _engineTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<uint, (int Index, Raylib_cs.Texture2D Texture)> _libraryTextures = new();

    /// <summary>An engine texture's quad; <paramref name="source"/> in the texture's pixels (bottom left origin), corners in the window's pixels (top left origin).</summary>
    public void Quad(Rendering.Texture2D texture, Rect source, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Mathematics.Color tint)
    {
        if (!_engineTextures.TryGetValue(texture, out int index)) _engineTextures[texture] = index = TextureCount;
        float h = texture.Height;
        Add(index, new Vector2(source.XMin, h - source.YMax), new Vector2(source.XMax, h - source.YMin), topLeft, bottomLeft, bottomRight, topRight, tint.ToRaylib());
    }

    /// <summary>A quad of one colour.</summary>
    public void Solid(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Mathematics.Color fill)
        => Add(-1, Vector2.Zero, Vector2.Zero, topLeft, bottomLeft, bottomRight, topRight, fill.ToRaylib());

    /// <summary>A quad of a texture the window library owns (a font's glyphs); both rectangles in pixels, top left origin.</summary>
    public void LibraryQuad(Raylib_cs.Texture2D texture, Rectangle source, Rectangle screen, Raylib_cs.Color tint)
    {
        if (!_libraryTextures.TryGetValue(texture.Id, out var entry)) _libraryTextures[texture.Id] = entry = (TextureCount, texture);
        var (x0, y0, x1, y1) = (screen.X, screen.Y, screen.X + screen.Width, screen.Y + screen.Height);
        Add(entry.Index, new Vector2(source.X, source.Y), new Vector2(source.X + source.Width, source.Y + source.Height),
            new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), tint);
    }

    private int TextureCount => _engineTextures.Count + _libraryTextures.Count;

    private void Add(int texture, Vector2 sourceTopLeft, Vector2 sourceBottomRight, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Raylib_cs.Color tint)
    {
        _quads.Append(CultureInfo.InvariantCulture, $"quad\t{texture}\t{sourceTopLeft.X}\t{sourceTopLeft.Y}\t{sourceBottomRight.X}\t{sourceBottomRight.Y}");
        foreach (var p in (ReadOnlySpan<Vector2>)[p0, p1, p2, p3]) _quads.Append(CultureInfo.InvariantCulture, $"\t{p.X}\t{p.Y}");
        _quads.Append(CultureInfo.InvariantCulture, $"\t{tint.R}\t{tint.G}\t{tint.B}\t{tint.A}\n");
    }

    /// <summary>Writes the list and its textures into <paramref name="folder"/> (created when missing; the list last and atomically, so it names only written files).</summary>
    public void Write(string folder, int width, int height)
    {
        Directory.CreateDirectory(folder);
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"window\t{width}\t{height}\n");
        foreach (var (texture, index) in _engineTextures)
        {
            string file = $"texture-{index}.png";
            AtomicFile.Write(Path.Combine(folder, file), texture.EncodeToPng());
            head.Append(CultureInfo.InvariantCulture, $"texture\t{index}\t{file}\t{(texture.PointFilter ? "point" : "bilinear")}\n");
        }
        foreach (var (index, texture) in _libraryTextures.Values)
        {
            string file = $"texture-{index}.png";
            var image = Raylib.LoadImageFromTexture(texture);
            try
            {
                string path = Path.Combine(folder, file);
                if (!Raylib.ExportImage(image, path)) throw new IOException($"the window library could not write '{path}'");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            // The glyph atlas samples between texels like a bilinear texture (its mipmaps are not recorded).
            head.Append(CultureInfo.InvariantCulture, $"texture\t{index}\t{file}\tbilinear\n");
        }
        AtomicFile.Write(Path.Combine(folder, "draws.tsv"), Encoding.UTF8.GetBytes(head.ToString() + _quads));
    }
}
