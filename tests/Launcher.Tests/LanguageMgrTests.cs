using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests;

public class LanguageMgrTests : LauncherTestBase
{
    /// <summary>
    /// With ApkLocType 1 a stored key beats the system: 2 gives Traditional on an English system,
    /// and 7 gives English on a Simplified Chinese one. Without a key the system decides, and
    /// French ends in English. The rows with keys 0 and -1 give the same answer as their system
    /// language.
    /// </summary>
    [Theory]
    // A build that always speaks Simplified Chinese ignores the stored choice and the system.
    [InlineData(0, 3, SystemLanguage.English, Aot_LanguageTypeEnum.Chinese, "确定")]
    [InlineData(1, null, SystemLanguage.ChineseTraditional, Aot_LanguageTypeEnum.ChineseTraditional, "確定")]
    [InlineData(1, 7, SystemLanguage.ChineseSimplified, Aot_LanguageTypeEnum.English, "Confirm")]
    [InlineData(1, 2, SystemLanguage.English, Aot_LanguageTypeEnum.ChineseTraditional, "確定")]
    [InlineData(1, null, SystemLanguage.French, Aot_LanguageTypeEnum.English, "Confirm")]
    [InlineData(1, 0, SystemLanguage.ChineseSimplified, Aot_LanguageTypeEnum.Chinese, "确定")]
    [InlineData(2, -1, SystemLanguage.Chinese, Aot_LanguageTypeEnum.Chinese, "确定")]
    public void Language_follows_build_then_stored_key_then_system(int apkLocType, int? storedKey, SystemLanguage system,
        Aot_LanguageTypeEnum expected, string confirmLabel)
    {
        BuiltInResources.Register("buildconfig", $$"""{"ApkLocType":{{apkLocType}}}""");
        // A null row writes nothing, which tests an absent key rather than a stored zero.
        if (storedKey is int key) Preferences.SetInt(LanguageMgr.LanguageTypeKey, key);
        Application.SystemLanguage = system;

        Assert.Equal(expected, LanguageMgr.Instance.CurrentLanguage);
        Assert.Equal(confirmLabel, LanguageMgr.Instance.GetLanguageByCodeDefine(6));
    }

    [Fact]
    public void Missing_build_settings_speak_English_and_say_why()
    {
        // The system speaks Chinese here, so an English result can't have come from the system
        // language.
        Application.SystemLanguage = SystemLanguage.ChineseSimplified;

        Assert.Equal(Aot_LanguageTypeEnum.English, LanguageMgr.Instance.CurrentLanguage);
        Assert.Null(LanguageMgr.Instance.buildSetting);
        Assert.Contains(Logged, entry => entry.Kind == LogKind.Error && entry.Text.Contains("\"buildconfig\""));
    }

    [Fact]
    public void Choice_is_made_once_until_the_manager_is_released()
    {
        BuiltInResources.Register("buildconfig", """{"ApkLocType":1}""");
        Preferences.SetInt(LanguageMgr.LanguageTypeKey, 2);
        Assert.Equal(Aot_LanguageTypeEnum.ChineseTraditional, LanguageMgr.Instance.CurrentLanguage);

        Preferences.SetInt(LanguageMgr.LanguageTypeKey, 1);
        // The preference is now 1, yet the answer stays Traditional; the new value counts only
        // once Release has dropped the earlier choice.
        Assert.Equal(Aot_LanguageTypeEnum.ChineseTraditional, LanguageMgr.Instance.CurrentLanguage);

        LanguageMgr.Instance.Release();
        Assert.Equal(Aot_LanguageTypeEnum.Chinese, LanguageMgr.Instance.CurrentLanguage);
    }

    [Fact]
    public void Table_has_twenty_entries_with_the_empty_ones_where_expected()
    {
        Assert.All(new[] { Language_GameCodeCfg.Chinese_Simple, Language_GameCodeCfg.Chinese_Traditional, Language_GameCodeCfg.Englishes },
            table =>
            {
                Assert.Equal(20, table.Length);
                Assert.Equal("", table[10]);
            });
        Assert.Equal(["", "", ""], Language_GameCodeCfg.Englishes.Take(4).Skip(1));
        Assert.All(Enumerable.Range(0, 20).Except([10]), id => Assert.NotEqual("", Language_GameCodeCfg.Chinese_Simple[id]));
        Assert.Equal("Updating (1.50MB/3.00MB). Please wait...50.0%",
            string.Format(Language_GameCodeCfg.Englishes[8], "1.50", "3.00", "50.0"));
    }

    /// <summary>
    /// With 20 entries the valid indexes are 0 to 19; these rows sit just outside each end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void Index_outside_the_table_is_refused(int id)
    {
        BuiltInResources.Register("buildconfig", """{"ApkLocType":1}""");
        Assert.Throws<ArgumentOutOfRangeException>(() => LanguageMgr.Instance.GetLanguageByCodeDefine(id));
    }
}
