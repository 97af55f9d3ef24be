namespace Kelvora.Launcher;

/// <summary>
/// The update screen's fixed words in the three languages: the health notice, the age-rating
/// badge and the age-rating dialog. The message table holds no English notice, so these live here.
/// </summary>
internal static class LauncherScreenTexts
{
    /// <summary>The health notice's title.</summary>
    public static string NoticeTitle(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "健康遊戲忠告",
        Aot_LanguageTypeEnum.English => "Healthy Gaming Advice",
        _ => "健康游戏忠告",
    };

    /// <summary>The health notice's advice, one line per row.</summary>
    public static string NoticeAdvice(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "抵制不良遊戲，拒絕盜版遊戲。注意自我保護，謹防受騙上當。\n適度遊戲益腦，沉迷遊戲傷身。合理安排時間，享受健康生活。",
        Aot_LanguageTypeEnum.English =>
            "Say no to harmful games and pirated copies. Protect yourself and beware of scams.\nPlay in moderation: it sharpens the mind, addiction harms the body. Enjoy a healthy life.",
        _ => "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
    };

    /// <summary>The caption under the age badge, and the age dialog's title.</summary>
    public static string AgeTitle(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "適齡提示",
        Aot_LanguageTypeEnum.English => "Age rating",
        _ => "适龄提示",
    };

    /// <summary>The age dialog's text.</summary>
    public static string AgeContent(Aot_LanguageTypeEnum language) => language switch
    {
        Aot_LanguageTypeEnum.ChineseTraditional => "本遊戲適合12歲以上的玩家進入。\n請合理安排遊戲時間，勞逸結合。",
        Aot_LanguageTypeEnum.English => "This game is suitable for players aged 12 and over.\nPlease plan your playing time and balance play with rest.",
        _ => "本游戏适合12岁以上的玩家进入。\n请合理安排游戏时间，劳逸结合。",
    };
}
