using Raylib_cs;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>One font file and the characters wanted from it so far; its glyphs live in the shared <see cref="GlyphAtlas"/>.</summary>
internal sealed class FontFace
{
    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _pending = new();

    private FontFace(TrueTypeInfo? info, byte[]? data, Font font, float drawSizePerEm, float ascentPerEm, float descentPerEm)
    {
        Info = info;
        Data = data;
        Font = font;
        DrawSizePerEm = drawSizePerEm;
        AscentPerEm = ascentPerEm;
        DescentPerEm = descentPerEm;
    }

    /// <summary>The file's facts, or null for the window library's built-in font.</summary>
    public TrueTypeInfo? Info { get; }

    /// <summary>The file's bytes; null for the built-in font.</summary>
    public byte[]? Data { get; }

    /// <summary>The window-library font to draw with; set when the atlas is rebuilt.</summary>
    public Font Font { get; set; }

    /// <summary>
    /// The window library sizes a font by ascent plus descent, not by its em square; this is the
    /// size to ask for per pixel of em, so that every face draws the same em size.
    /// </summary>
    public float DrawSizePerEm { get; }

    /// <summary>Baseline depth below the top of a glyph cell, per pixel of em.</summary>
    public float AscentPerEm { get; }

    public float DescentPerEm { get; }

    public bool IsBuiltIn => Info == null;

    /// <summary>Whether the face has glyphs to draw with now.</summary>
    public bool HasGlyphs => IsBuiltIn || Font.GlyphCount > 0;

    /// <summary>Whether characters were asked for since the atlas was last built.</summary>
    public bool HasPending => _pending.Count > 0;

    public static FontFace FromFile(TrueTypeInfo info)
    {
        float upm = info.UnitsPerEm;
        return new FontFace(info, File.ReadAllBytes(info.Path), default, (info.Ascender - info.Descender) / upm, info.Ascender / upm, -info.Descender / upm);
    }

    /// <summary>The built-in bitmap font: Latin letters only, drawn at the asked size.</summary>
    public static FontFace BuiltIn() => new(null, null, Raylib.GetFontDefault(), 1f, 0.8f, 0.2f);

    public bool Covers(int codepoint) => Info == null ? codepoint is >= 32 and < 127 : Info.Covers(codepoint);

    /// <summary>Asks for <paramref name="codepoint"/> in the next atlas unless it is there already.</summary>
    public void Require(int codepoint)
    {
        if (Info != null && !_loaded.Contains(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Every character wanted, including those asked for since the last build, in ascending order.</summary>
    public int[] TakeCodepoints()
    {
        _loaded.UnionWith(_pending);
        _pending.Clear();
        return _loaded.Order().ToArray();
    }
}
