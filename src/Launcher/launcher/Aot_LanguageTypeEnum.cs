namespace Kelvora.Launcher;

/// <summary>The languages the launcher speaks.</summary>
public enum Aot_LanguageTypeEnum
{
    /// <summary>Simplified Chinese.</summary>
    Chinese = 1,
    /// <summary>Traditional Chinese.</summary>
    ChineseTraditional = 2,
    /// <summary>English.</summary>
    English = 3,
}
