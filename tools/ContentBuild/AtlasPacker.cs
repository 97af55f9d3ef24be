using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Rendering;

namespace Kelvora.ContentBuild;

/// <summary>How a group's pictures are packed onto atlas pages (the group's "atlas" in the manifest).</summary>
public sealed class AtlasSettings
{
    /// <summary>Largest page side in pixels, a power of two from 64 to 8192; pictures that do not fit on such a page stay pictures of their own.</summary>
    [JsonPropertyName("maxPageSize")] public int MaxPageSize { get; set; } = 2048;

    /// <summary>Pixels around each picture, filled with its edge pixels, so that filtering at its edge never reads a neighbour (1 to 16).</summary>
    [JsonPropertyName("padding")] public int Padding { get; set; } = 2;
}

/// <summary>The sprite settings a picture's ".sprite" file gives; any field may be left out.</summary>
internal sealed class SpriteSettings
{
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];
    [JsonPropertyName("border")] public float[] Border { get; set; } = [0, 0, 0, 0];
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;
}

/// <summary>
/// Packs pictures onto atlas pages: each side a power of two, the page of the least area that holds
/// them (the wider of two equal ones; more pages of the largest size when one does not), pictures in rows from the tallest,
/// each with its edge pixels extruded into the padding around it. The same pictures give the same
/// pages, byte for byte: the order depends only on the pictures' sizes and paths.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>A picture to pack: its path in the bundle, its file and its sprite settings file (null: the defaults).</summary>
    public sealed record Picture(string EntryPath, byte[] File, byte[]? Settings);

    /// <summary>A page: its path in the bundle and its PNG bytes.</summary>
    public sealed record Page(string EntryPath, byte[] Png);

    /// <summary>A packed picture: its path and its record (the sprite on its page).</summary>
    public sealed record Placed(string EntryPath, AtlasSpriteData Sprite);

    /// <summary>What <see cref="Pack"/> made; <paramref name="Unpacked"/> are the pictures too large for a page, in the order given.</summary>
    public sealed record Result(IReadOnlyList<Page> Pages, IReadOnlyList<Placed> Sprites, IReadOnlyList<Picture> Unpacked);

    private const int SmallestPage = 64;

    /// <summary>
    /// Packs <paramref name="pictures"/> onto pages named <paramref name="pagePrefix"/> + "-N.png"
    /// (N from 0), each page's address being <paramref name="addressRoot"/> + its path.
    /// </summary>
    /// <exception cref="BuildInputException">A picture is not a PNG or JPEG image, or its settings file is not valid.</exception>
    public static Result Pack(string pagePrefix, string addressRoot, IReadOnlyList<Picture> pictures, AtlasSettings settings)
    {
        int pad = settings.Padding;
        var items = new List<(Picture Picture, Texture2D Texture, SpriteSettings Settings)>();
        var unpacked = new List<Picture>();
        foreach (var picture in pictures)
        {
            Texture2D texture;
            try { texture = ImageConversion.Decode(picture.File, picture.EntryPath); }
            catch (InvalidDataException e) { throw new BuildInputException(e.Message); }
            var sprite = ReadSettings(picture);
            if (sprite.Border[0] + sprite.Border[2] > texture.Width || sprite.Border[1] + sprite.Border[3] > texture.Height)
                throw new BuildInputException($"sprite settings '{picture.EntryPath}{SettingsExtension}': the border does not fit in the {texture.Width}x{texture.Height} picture");
            if (texture.Width + 2 * pad > settings.MaxPageSize || texture.Height + 2 * pad > settings.MaxPageSize) unpacked.Add(picture);
            else items.Add((picture, texture, sprite));
        }
        // Tallest first (then widest, then by path), so rows waste little height.
        var remaining = items.OrderByDescending(i => i.Texture.Height).ThenByDescending(i => i.Texture.Width)
            .ThenBy(i => i.Picture.EntryPath, StringComparer.Ordinal).ToList();
        var pages = new List<Page>();
        var sprites = new List<Placed>();
        while (remaining.Count > 0)
        {
            var cells = remaining.Select(i => (i.Texture.Width + 2 * pad, i.Texture.Height + 2 * pad)).ToList();
            var (width, height) = PageSize(cells, settings.MaxPageSize);
            var places = Shelve(cells, width, height);
            string pagePath = $"{pagePrefix}-{pages.Count}.png";
            var page = new Texture2D(width, height);
            var rest = new List<(Picture, Texture2D, SpriteSettings)>();
            for (int i = 0; i < remaining.Count; i++)
            {
                var (picture, texture, sprite) = remaining[i];
                if (places[i] is not var (cellX, cellY))
                {
                    rest.Add(remaining[i]);
                    continue;
                }
                Extrude(texture, page, cellX, cellY, pad);
                sprites.Add(new Placed(picture.EntryPath, new AtlasSpriteData
                {
                    Name = addressRoot + picture.EntryPath,
                    Page = addressRoot + pagePath,
                    Rect = [cellX + pad, cellY + pad, texture.Width, texture.Height],
                    Pivot = sprite.Pivot,
                    Border = sprite.Border,
                    PixelsPerUnit = sprite.PixelsPerUnit,
                }));
            }
            pages.Add(new Page(pagePath, page.EncodeToPng()));
            remaining = rest;
        }
        return new Result(pages, sprites.OrderBy(s => s.EntryPath, StringComparer.Ordinal).ToList(), unpacked);
    }

    /// <summary>The page of the least area (then the wider) with sides of powers of two that holds every cell; the largest square page when none does.</summary>
    private static (int Width, int Height) PageSize(List<(int Width, int Height)> cells, int max)
    {
        var sizes = new List<(int Width, int Height)>();
        for (int w = SmallestPage; w <= max; w *= 2)
            for (int h = SmallestPage; h <= max; h *= 2) sizes.Add((w, h));
        foreach (var (w, h) in sizes.OrderBy(s => (long)s.Width * s.Height).ThenByDescending(s => s.Width))
            if (Shelve(cells, w, h).All(p => p != null)) return (w, h);
        return (max, max);
    }

    /// <summary>Bottom-left corners of the cells placed in rows on a page of <paramref name="pageWidth"/> by <paramref name="pageHeight"/>; null for a cell that does not fit.</summary>
    private static List<(int X, int Y)?> Shelve(List<(int Width, int Height)> cells, int pageWidth, int pageHeight)
    {
        var places = new List<(int, int)?>();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var (width, height) in cells)
        {
            if (x + width > pageWidth)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            if (width > pageWidth || y + height > pageHeight)
            {
                places.Add(null);
                continue;
            }
            places.Add((x, y));
            x += width;
            rowHeight = Math.Max(rowHeight, height);
        }
        return places;
    }

    /// <summary>Copies the picture into its cell with its edge pixels repeated across the padding (corners take the corner pixel).</summary>
    private static void Extrude(Texture2D picture, Texture2D page, int cellX, int cellY, int pad)
    {
        var pixels = page.Pixels;
        for (int y = 0; y < picture.Height + 2 * pad; y++)
            for (int x = 0; x < picture.Width + 2 * pad; x++)
                pixels[(cellY + y) * page.Width + cellX + x] = picture.GetPixel(x - pad, y - pad);
    }

    private static SpriteSettings ReadSettings(Picture picture)
    {
        if (picture.Settings == null) return new SpriteSettings();
        SpriteSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<SpriteSettings>(picture.Settings,
                new JsonSerializerOptions { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BuildInputException($"sprite settings '{picture.EntryPath}{SettingsExtension}': {e.Message}");
        }
        if (settings == null || settings.Pivot.Length != 2 || settings.Border.Length != 4 || !(settings.PixelsPerUnit > 0) || settings.Border.Any(b => b < 0))
            throw new BuildInputException($"sprite settings '{picture.EntryPath}{SettingsExtension}': \"pivot\" takes two numbers, \"border\" four that are not negative, \"pixelsPerUnit\" a positive number");
        return settings;
    }

    /// <summary>Appended to a picture's path: its sprite settings file in the content folder, and the packed sprite's record in the bundle.</summary>
    public const string SettingsExtension = ".sprite";

    /// <summary>Whether a file of an atlas group is a picture the packer takes.</summary>
    public static bool Packs(string path) => Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
