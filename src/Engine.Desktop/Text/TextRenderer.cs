using System.Numerics;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// Lays out and draws text items, choosing per character the first font that has it, so one
/// string can mix Chinese and Latin letters. Glyphs are loaded as texts need them.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private readonly List<FontFace> _faces;
    private readonly Dictionary<int, FontFace> _faceFor = new();
    private GlyphAtlas? _atlas;

    /// <summary>Pixel size glyphs are rasterised at; smaller text samples the atlas's mipmaps.</summary>
    public const int AtlasSize = 64;

    /// <summary>Makes the renderer on the window's thread from fonts read by <see cref="ReadFonts"/> (none: the built-in font), uploading their first glyphs.</summary>
    public TextRenderer(LoadedFonts fonts)
    {
        _faces = fonts.Faces.ToList();
        if (_faces.Count == 0) _faces.Add(FontFace.BuiltIn());
        // Finds each letter's face; the letters rasterised ahead are not asked for again.
        for (int c = FirstLetter; c < EndOfLetters; c++) Require(c);
        if (fonts.Sheet != null) Use(fonts.Sheet.Upload());
        LoadPending();
    }

    // The printable ASCII letters, which every renderer starts with.
    private const int FirstLetter = 32, EndOfLetters = 127;

    /// <summary>Font files read, with their first glyphs rasterised but not yet uploaded.</summary>
    public sealed record LoadedFonts(IReadOnlyList<FontFace> Faces, GlyphAtlas.GlyphSheet? Sheet);

    /// <summary>
    /// Finds and reads the font files to draw with (see <see cref="FontLocator.Find"/>) and
    /// rasterises the printable ASCII letters; needs no window, so it can run while one opens.
    /// </summary>
    public static LoadedFonts ReadFonts(IReadOnlyList<string>? configured)
    {
        var faces = FontLocator.Find(configured).Select(FontFace.FromFile).ToList();
        if (faces.Count == 0) return new LoadedFonts(faces, null);
        for (int c = FirstLetter; c < EndOfLetters; c++) FaceFor(faces, c).Require(c);
        return new LoadedFonts(faces, GlyphAtlas.Rasterize(PendingGlyphs(faces), AtlasSize));
    }

    // The first face that has the character, else the first.
    private static FontFace FaceFor(List<FontFace> faces, int codepoint) => faces.FirstOrDefault(f => f.Covers(codepoint)) ?? faces[0];

    // Every wanted character of each face read from a file, for the next atlas.
    private static List<(byte[] Data, string Name, int[] Codepoints)> PendingGlyphs(IEnumerable<FontFace> faces) =>
        faces.Where(f => !f.IsBuiltIn).Select(f => (f.Data!, f.Info!.Path, f.TakeCodepoints())).ToList();

    private FontFace Primary => _faces[0];

    /// <summary>Line height in pixels of em: the first font's ascent plus descent.</summary>
    private float LineHeightPerEm => Primary.AscentPerEm + Primary.DescentPerEm;

    /// <summary>Makes sure every character of <paramref name="text"/> has its glyph queued; call <see cref="LoadPending"/> before drawing.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Require(rune.Value);
    }

    private void Require(int codepoint)
    {
        if (codepoint < 32) return;
        if (!_faceFor.TryGetValue(codepoint, out var face))
        {
            face = FaceFor(_faces, codepoint);
            _faceFor[codepoint] = face;
        }
        face.Require(codepoint);
    }

    /// <summary>Rebuilds the atlas when characters were asked for since the last build.</summary>
    public void LoadPending()
    {
        if (_faces.Any(f => f.HasPending)) Use(GlyphAtlas.Build(PendingGlyphs(_faces), AtlasSize));
    }

    // The atlas was built from the faces read from files, in order.
    private void Use(GlyphAtlas atlas)
    {
        _atlas?.Dispose();
        _atlas = atlas;
        var files = _faces.Where(f => !f.IsBuiltIn).ToList();
        for (int i = 0; i < files.Count; i++) files[i].Font = atlas.FontOf(i);
    }

    /// <summary>Draws <paramref name="item"/>'s text in its rectangle; <paramref name="screenHeight"/> flips the engine's bottom-left origin. Each glyph's quad goes into <paramref name="recorder"/> too when there is one.</summary>
    public void Draw(in DrawItem item, float screenHeight, DrawListRecorder? recorder = null)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        float em = item.FontSize;
        float lineHeight = em * LineHeightPerEm;
        string[] lines = item.Text.Split('\n');
        float blockHeight = lines.Length * lineHeight;
        Rect rect = item.TextRect;
        float rectTop = screenHeight - rect.YMax;
        float top = Vertical(item.Alignment) switch
        {
            0 => rectTop,
            1 => rectTop + (rect.Height - blockHeight) * 0.5f,
            _ => rectTop + rect.Height - blockHeight,
        };
        var color = item.Color.ToRaylib();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            float width = MeasureLine(line, em);
            float left = Horizontal(item.Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            float baseline = MathF.Round(top + i * lineHeight + em * Primary.AscentPerEm);
            DrawLine(line, MathF.Round(left), baseline, em, color, recorder);
        }
    }

    /// <summary>Width in pixels of one line at <paramref name="em"/> pixels per em.</summary>
    public float MeasureLine(string line, float em)
    {
        float width = 0;
        foreach (var rune in line.EnumerateRunes()) width += Advance(rune.Value, em);
        return width;
    }

    private void DrawLine(string line, float x, float baseline, float em, Raylib_cs.Color color, DrawListRecorder? recorder)
    {
        foreach (var rune in line.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint < 32) continue;
            var face = FaceFor(codepoint);
            if (face.HasGlyphs && !Rune.IsWhiteSpace(rune))
            {
                float top = baseline - em * face.AscentPerEm;
                Raylib.DrawTextCodepoint(face.Font, codepoint, new Vector2(x, top), em * face.DrawSizePerEm, color);
                if (recorder != null) RecordGlyph(recorder, face.Font, codepoint, new Vector2(x, top), em * face.DrawSizePerEm, color);
            }
            x += Advance(codepoint, em);
        }
    }

    /// <summary>The glyph's quad as the window library places it: its atlas rectangle, moved by the glyph's offset and scaled to the size.</summary>
    private static void RecordGlyph(DrawListRecorder recorder, Font font, int codepoint, Vector2 position, float size, Raylib_cs.Color color)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        var source = Raylib.GetGlyphAtlasRec(font, codepoint);
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        var padded = new Rectangle(source.X - pad, source.Y - pad, source.Width + 2 * pad, source.Height + 2 * pad);
        var screen = new Rectangle(position.X + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale, padded.Width * scale, padded.Height * scale);
        recorder.LibraryQuad(font.Texture, padded, screen, color);
    }

    private float Advance(int codepoint, float em)
    {
        if (codepoint < 32) return 0;
        var face = FaceFor(codepoint);
        if (!face.HasGlyphs) return 0;
        float size = em * face.DrawSizePerEm;
        var glyph = Raylib.GetGlyphInfo(face.Font, codepoint);
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(face.Font, codepoint).Width;
        // The built-in font puts one pixel of spacing between its glyphs.
        float spacing = face.IsBuiltIn ? size / face.Font.BaseSize : 0;
        return advance * size / face.Font.BaseSize + spacing;
    }

    private FontFace FaceFor(int codepoint) => _faceFor.TryGetValue(codepoint, out var face) ? face : Primary;

    private static int Vertical(TextAnchor a) => (int)a / 3;
    private static int Horizontal(TextAnchor a) => (int)a % 3;

    public void Dispose()
    {
        _atlas?.Dispose();
        _atlas = null;
    }
}
