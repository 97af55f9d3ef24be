/*
 * Turns a culture's name into one enum value by cutting it into subtags and matching the first,
 * the language. Only Chinese needs the remaining subtags, which go to a helper that looks for a
 * script and then for a region. Nothing is cached or changed, so the result depends on the
 * culture's name alone.
 */
using System.Collections.Immutable;
using System.Globalization;

namespace Kelvora.Engine.Platform;

/// <summary>Maps cultures to <see cref="SystemLanguage"/> values.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keep the two region lists disjoint: this one is tested first and would win for a shared
    /// entry.
    /// </summary>
    private static readonly ImmutableArray<string> TraditionalRegions = ["TW", "HK", "MO"];
    private static readonly ImmutableArray<string> SimplifiedRegions = ["CN", "SG"];

    /// <summary>
    /// The language of <paramref name="culture"/>: its script or region decides between simplified
    /// and traditional Chinese; a language without a value here, and the invariant culture, give
    /// <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // Split returns at least one element, so parts[0] exists; "zh-Hant-HK" gives "zh", "Hant",
        // "HK".
        string[] parts = culture.Name.Split('-', '_');
        return parts[0].ToLowerInvariant() switch
        {
            "zh" => ChineseVariant(parts),
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "ru" => SystemLanguage.Russian,
            "vi" => SystemLanguage.Vietnamese,
            "th" => SystemLanguage.Thai,
            "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// An explicit script outranks the region: "zh-Hans-HK" is simplified although HK alone means
    /// traditional.
    /// </summary>
    private static SystemLanguage ChineseVariant(string[] parts)
    {
        foreach (string part in parts.Skip(1))
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
        }
        // Reached only when no subtag named a script, as with "zh-TW".
        foreach (string part in parts.Skip(1))
        {
            if (TraditionalRegions.Contains(part, StringComparer.OrdinalIgnoreCase)) return SystemLanguage.ChineseTraditional;
            if (SimplifiedRegions.Contains(part, StringComparer.OrdinalIgnoreCase)) return SystemLanguage.ChineseSimplified;
        }
        // Plain "zh", or a region in neither list, ends here.
        return SystemLanguage.Chinese;
    }
}
