using System.Buffers.Binary;

namespace Kelvora.Engine.Desktop.Text;

/// <summary>
/// What the text renderer needs to know about a TrueType or OpenType file before loading it:
/// which characters it has a glyph for and its vertical metrics.
/// </summary>
/// <remarks>
/// Reads the "cmap" (formats 4 and 12), "head" and "hhea" tables. Collections (TTC) are
/// refused because the window library's loader cannot read them either.
/// </remarks>
public sealed class TrueTypeInfo
{
    private readonly (int First, int Last)[] _ranges;

    private TrueTypeInfo(string path, (int, int)[] ranges, int unitsPerEm, int ascender, int descender)
    {
        Path = path;
        _ranges = ranges;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    /// <summary>The font file this was read from.</summary>
    public string Path { get; }

    /// <summary>Font units per em square.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative or zero).</summary>
    public int Descender { get; }

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a real glyph.</summary>
    public bool Covers(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _ranges[mid].First) hi = mid - 1;
            else if (codepoint > _ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the font file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable TrueType or OpenType font; the message names the file.</exception>
    public static TrueTypeInfo Read(string path) => Parse(path, File.ReadAllBytes(path));

    /// <summary>Reads a font from its bytes; <paramref name="path"/> names it in errors.</summary>
    public static TrueTypeInfo Parse(string path, byte[] data)
    {
        try
        {
            return ParseTables(path, data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException($"font '{path}': table data runs past the end of the file", e);
        }
    }

    private static TrueTypeInfo ParseTables(string path, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException($"font '{path}': file too short for a font header");
        uint tag = U32(data, 0);
        if (tag == 0x74746366) throw new InvalidDataException($"font '{path}': font collections (.ttc) are not supported; use a .ttf or .otf file");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            throw new InvalidDataException($"font '{path}': not a TrueType or OpenType font");

        int cmap = -1, head = -1, hhea = -1;
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            int offset = checked((int)U32(data, record + 8));
            switch (U32(data, record))
            {
                case 0x636D6170: cmap = offset; break;
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException($"font '{path}': missing one of the cmap, head or hhea tables");

        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException($"font '{path}': units per em is zero");
        int ascender = (short)U16(data, hhea + 4);
        int descender = (short)U16(data, hhea + 6);
        return new TrueTypeInfo(path, ReadCoverage(path, data, cmap), unitsPerEm, ascender, descender);
    }

    private static (int, int)[] ReadCoverage(string path, ReadOnlySpan<byte> data, int cmap)
    {
        int best = -1, bestRank = 0;
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int subtable = cmap + checked((int)U32(data, record + 4));
            int format = U16(data, subtable);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (subtable, rank);
        }
        if (best < 0) throw new InvalidDataException($"font '{path}': no Unicode character map of format 4 or 12");

        var codepoints = new List<(int, int)>();
        if (bestRank == 2)
        {
            int groups = checked((int)U32(data, best + 12));
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + g * 12;
                int first = (int)U32(data, at), last = (int)U32(data, at + 4);
                if (U32(data, at + 8) == 0) first++; // the group starts at the missing-glyph box
                if (first <= last) codepoints.Add((first, last));
            }
        }
        else
        {
            int segments = U16(data, best + 6) / 2;
            int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int first = U16(data, starts + s * 2), last = U16(data, ends + s * 2);
                int delta = (short)U16(data, deltas + s * 2);
                int rangeOffset = U16(data, rangeOffsets + s * 2);
                for (int c = first; c <= last && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = U16(data, rangeOffsets + s * 2 + rangeOffset + (c - first) * 2);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) codepoints.Add((c, c));
                }
            }
        }
        return Merge(codepoints);
    }

    private static (int, int)[] Merge(List<(int First, int Last)> ranges)
    {
        ranges.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
