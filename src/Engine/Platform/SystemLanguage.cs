namespace Kelvora.Engine.Platform;

/// <summary>The language of the user's system; see <see cref="Application.SystemLanguage"/>.</summary>
/// <remarks>
/// Chinese comes in three values: <see cref="ChineseSimplified"/> and <see cref="ChineseTraditional"/>
/// when the script (or a region that implies it) is known, <see cref="Chinese"/> when it is not.
/// </remarks>
public enum SystemLanguage
{
    /// <summary>A language without a value here, or none could be read.</summary>
    Unknown,
    /// <summary>English, any region.</summary>
    English,
    /// <summary>Chinese whose script is not known.</summary>
    Chinese,
    /// <summary>Chinese written in simplified characters (script Hans, or the regions CN and SG).</summary>
    ChineseSimplified,
    /// <summary>Chinese written in traditional characters (script Hant, or the regions TW, HK and MO).</summary>
    ChineseTraditional,
#pragma warning disable CS1591 // The other languages are named in English; any region of them maps to the value.
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Italian,
    Russian,
    Vietnamese,
    Thai,
    Indonesian,
    Arabic,
#pragma warning restore CS1591
}
