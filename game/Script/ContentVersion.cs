using LubanConfig;

namespace GameLogic;

/// <summary>
/// Which build of the game's code is running; the second content version changes this line. Its
/// translations are here rather than in the texts table: that table ships in the installed
/// package, so only the code that comes with an update can carry the update's own line.
/// </summary>
public static class ContentVersion
{
#if CONTENT_V2
    public const int Number = 2;
    public const string Line = "Tide update: the fisher has come ashore";
    private const string SimplifiedChinese = "潮汐更新：渔夫上岸了";
    private const string TraditionalChinese = "潮汐更新：漁夫上岸了";
#else
    public const int Number = 1;
    public const string Line = "First tide";
    private const string SimplifiedChinese = "初次涨潮";
    private const string TraditionalChinese = "初次漲潮";
#endif

    /// <summary>The line in <paramref name="language"/>.</summary>
    public static string LineIn(GameLanguage language) => language switch
    {
        GameLanguage.SimplifiedChinese => SimplifiedChinese,
        GameLanguage.TraditionalChinese => TraditionalChinese,
        _ => Line,
    };
}
