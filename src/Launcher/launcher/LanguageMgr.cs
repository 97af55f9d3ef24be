using Kelvora.Bridges;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>
/// Decides once, on first use, which language the launcher speaks, and hands out entries of
/// <see cref="Language_GameCodeCfg"/> in that language.
/// </summary>
/// <remarks>
/// A build whose "buildconfig" resource has <c>ApkLocType</c> 0 always speaks Simplified Chinese.
/// Otherwise a positive stored "languageTypeKey" decides (an unknown value gives English), and
/// without one the system language does; any language but the three of the table gives English.
/// A missing or unreadable "buildconfig" is logged as an error and leaves English.
/// </remarks>
public sealed class LanguageMgr : USingleton<LanguageMgr>
{
    /// <summary>Stored integer preference that overrides the system language when above 0; written outside the launcher.</summary>
    public const string LanguageTypeKey = "languageTypeKey";

    private int m_curLanguageType = (int)Aot_LanguageTypeEnum.English;

    /// <summary>The built-in build settings read for the choice; null when "buildconfig" could not be read.</summary>
    public Aot_GameBuildSetting? buildSetting { get; private set; }

    /// <summary>The language chosen at initialisation.</summary>
    public Aot_LanguageTypeEnum CurrentLanguage => (Aot_LanguageTypeEnum)m_curLanguageType;

    /// <summary>Entry <paramref name="id"/> (0 to 19) of the current language.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="id"/> is outside 0 to 19.</exception>
    public string GetLanguageByCodeDefine(int id)
    {
        if (id < 0 || id >= Language_GameCodeCfg.Count)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"message index must be 0 to {Language_GameCodeCfg.Count - 1}");
        return m_curLanguageType switch
        {
            (int)Aot_LanguageTypeEnum.Chinese => Language_GameCodeCfg.Chinese_Simple[id],
            (int)Aot_LanguageTypeEnum.ChineseTraditional => Language_GameCodeCfg.Chinese_Traditional[id],
            _ => Language_GameCodeCfg.Englishes[id],
        };
    }

    /// <inheritdoc />
    protected override void Init() => OnInit();

    private void OnInit()
    {
        try
        {
            buildSetting = BuildResources.ReadBuiltIn<Aot_GameBuildSetting>(KelBuild.buildConfigFileName);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"LanguageMgr cannot read the build settings, speaking English: {e.Message}");
            return;
        }
        if (buildSetting.ApkLocType == 0)
        {
            m_curLanguageType = (int)Aot_LanguageTypeEnum.Chinese;
            return;
        }
        int stored = Preferences.GetInt(LanguageTypeKey, 0);
        if (stored > 0)
        {
            m_curLanguageType = Enum.IsDefined((Aot_LanguageTypeEnum)stored) ? stored : (int)Aot_LanguageTypeEnum.English;
            return;
        }
        switch (Application.SystemLanguage)
        {
            // A system that names Chinese without its script is taken to use the simplified one.
            case SystemLanguage.ChineseSimplified or SystemLanguage.Chinese:
                m_curLanguageType = (int)Aot_LanguageTypeEnum.Chinese;
                break;
            case SystemLanguage.ChineseTraditional:
                m_curLanguageType = (int)Aot_LanguageTypeEnum.ChineseTraditional;
                break;
            case SystemLanguage.English:
                m_curLanguageType = (int)Aot_LanguageTypeEnum.English;
                break;
        }
    }
}
