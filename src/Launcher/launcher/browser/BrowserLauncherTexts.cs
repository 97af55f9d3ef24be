using System.Globalization;

namespace Kelvora.Launcher;

/// <summary>
/// The browser launcher's words in the player's language. Its messages are fixed Simplified
/// Chinese; a player of another language also reads the failure message in that language, on a
/// line below it, and the dialog's title and button speak the player's language.
/// </summary>
internal static class BrowserLauncherTexts
{
    /// <summary>
    /// The failed-check message with <paramref name="code"/> for a player of <paramref name="language"/>;
    /// empty for Simplified Chinese, who reads the message itself.
    /// </summary>
    public static string CheckFailed(Aot_LanguageTypeEnum language, int code)
    {
        string format = language switch
        {
            Aot_LanguageTypeEnum.ChineseTraditional => "檢測資源失敗，請檢查網路並重試！({0})",
            Aot_LanguageTypeEnum.English => "Could not check the game's resources. Please check your network and try again. ({0})",
            _ => "",
        };
        return string.Format(CultureInfo.InvariantCulture, format, code);
    }

    /// <summary>The tip dialog's title in <paramref name="language"/>.</summary>
    public static string Title(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "溫馨提示",
        Aot_LanguageTypeEnum.English => "Gentle reminder",
        _ => "温馨提示",
    };

    /// <summary>The retry button's label in <paramref name="language"/>.</summary>
    public static string Retry(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "重試",
        Aot_LanguageTypeEnum.English => "Retry",
        _ => "重试",
    };
}
