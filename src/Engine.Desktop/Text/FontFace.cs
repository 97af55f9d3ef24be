using Raylib_cs;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// One font file with the glyphs loaded so far. Glyphs are rasterised at <see cref="AtlasSize"/>
/// pixels into one atlas that is rebuilt whenever characters are added.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; smaller text samples the atlas's mipmaps.</summary>
    public const int AtlasSize = 64;

    private readonly byte[]? _data;
    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _pending = new();

    private FontFace(TrueTypeInfo? info, byte[]? data, Font font, float drawSizePerEm, float ascentPerEm, float descentPerEm)
    {
        Info = info;
        _data = data;
        Font = font;
        DrawSizePerEm = drawSizePerEm;
        AscentPerEm = ascentPerEm;
        DescentPerEm = descentPerEm;
    }

    /// <summary>The file's facts, or null for the window library's built-in font.</summary>
    public TrueTypeInfo? Info { get; }

    public Font Font { get; private set; }

    /// <summary>
    /// The window library sizes a font by ascent plus descent, not by its em square; this is the
    /// size to ask for per pixel of em, so that every face draws the same em size.
    /// </summary>
    public float DrawSizePerEm { get; }

    /// <summary>Baseline depth below the top of a glyph cell, per pixel of em.</summary>
    public float AscentPerEm { get; }

    public float DescentPerEm { get; }

    public bool IsBuiltIn => Info == null;

    public bool HasGlyphs => IsBuiltIn || _loaded.Count > 0;

    public static FontFace FromFile(TrueTypeInfo info)
    {
        float upm = info.UnitsPerEm;
        return new FontFace(info, File.ReadAllBytes(info.Path), default, (info.Ascender - info.Descender) / upm, info.Ascender / upm, -info.Descender / upm);
    }

    /// <summary>The built-in bitmap font: Latin letters only, drawn at the asked size.</summary>
    public static FontFace BuiltIn() => new(null, null, Raylib.GetFontDefault(), 1f, 0.8f, 0.2f);

    public bool Covers(int codepoint) => Info == null ? codepoint is >= 32 and < 127 : Info.Covers(codepoint);

    /// <summary>Queues <paramref name="codepoint"/> for the next <see cref="LoadPending"/> unless it is loaded.</summary>
    public void Require(int codepoint)
    {
        if (Info != null && !_loaded.Contains(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Rebuilds the atlas with the queued characters added; false when nothing was queued.</summary>
    public bool LoadPending()
    {
        if (_pending.Count == 0 || _data == null || Info == null) return false;
        _loaded.UnionWith(_pending);
        _pending.Clear();
        var font = GlyphAtlas.Load(_data, Info.Path, AtlasSize, _loaded.Order().ToArray());
        Release();
        Font = font;
        return true;
    }

    private void Release()
    {
        if (!IsBuiltIn && Font.Texture.Id != 0) Raylib.UnloadFont(Font);
        Font = default;
    }

    public void Dispose() => Release();
}
