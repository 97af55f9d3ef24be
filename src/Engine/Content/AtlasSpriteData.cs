using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>
/// A picture packed onto an atlas page by the content build: where on the page it lies and the
/// sprite settings it keeps. Stored as JSON in the picture's bundle; the picture's address
/// leads to it (asset kind <see cref="Kind"/>).
/// </summary>
public sealed class AtlasSpriteData
{
    /// <summary>The asset kind of a packed picture.</summary>
    public const string Kind = "Sprite";

    /// <summary>The asset kind of an atlas page, a picture that the sprites of one bundle share.</summary>
    public const string PageKind = "AtlasPage";

    /// <summary>The sprite's name.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Address of the page the picture lies on.</summary>
    [JsonPropertyName("page")] public string Page { get; set; } = "";

    /// <summary>The picture's pixels on the page: x, y (from the bottom left), width, height.</summary>
    [JsonPropertyName("rect")] public int[] Rect { get; set; } = [];

    /// <summary>The sprite's origin as a fraction of its rectangle.</summary>
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];

    /// <summary>Fixed edges in pixels: left, bottom, right, top.</summary>
    [JsonPropertyName("border")] public float[] Border { get; set; } = [0, 0, 0, 0];

    /// <summary>Texture pixels per world unit.</summary>
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Parses a record and checks its shape (the rectangle against the page is checked when the page is loaded).</summary>
    /// <exception cref="ContentException">The bytes are not a packed sprite record.</exception>
    public static AtlasSpriteData Read(byte[] json, string source)
    {
        AtlasSpriteData? data;
        try { data = JsonSerializer.Deserialize<AtlasSpriteData>(json); }
        catch (JsonException e) { throw new ContentException($"packed sprite '{source}' is not valid JSON: {e.Message}", e); }
        if (data == null || data.Page.Length == 0 || data.Rect is not [_, _, > 0, > 0] || data.Pivot.Length != 2 || data.Border.Length != 4 || !(data.PixelsPerUnit > 0))
            throw new ContentException($"packed sprite '{source}' lacks its page, a rectangle of positive size, a pivot, four border widths or a positive pixels per unit");
        return data;
    }
}
