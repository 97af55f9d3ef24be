using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests;

public class InstallerUpdateTests : VersionCheckTestBase
{
    /// <summary>
    /// The extra text lands after the closing brace of apkData, so it must begin with a comma to
    /// keep the reply valid JSON.
    /// </summary>
    internal static string InstallerReply(string version, string url = "https://store.example/app", string extra = "") =>
        Reply(extra: $$""","apkData":{"version":"{{version}}","url":"{{url}}","is_force":1,"size":"85.3"}{{extra}}""");

    [Theory]
    [InlineData("1.2.4", true)]
    [InlineData("1.3", true)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.9", false)]
    [InlineData("1.1.99", false)]
    public void A_newer_installer_is_offered_before_any_content_step(string served, bool offered)
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");

        Assert.True(Check(help, InstallerReply(served)));

        Assert.Equal(offered, View.ApkDialogs.Count == 1);
        Assert.Equal(offered, help.updateApk);
        // Offer and content check exclude each other: with 1.2.4 the check runs zero times and the
        // hash stays null, with 1.2.3 it runs once and the hash is "h" from the catalog file.
        Assert.Equal(offered ? 0 : 1, Updater.CheckUpdateRuns);
        Assert.Equal(offered ? null : "h", AddressableMgr.Instance.catalogHash);
    }

    /// <summary>
    /// Channel c2 finds its own entry, 8.0.0. An id the list lacks (zz) and an empty id both fall
    /// back to the apkData version, 7.0.0.
    /// </summary>
    [Theory]
    [InlineData("c2", "8.0.0")]
    [InlineData("zz", "7.0.0")]
    [InlineData("", "7.0.0")]
    public void The_installer_record_is_the_channel_entry_or_the_default(string channel, string expected)
    {
        Bridges = new RecordingBridges(channel);
        UpdateHelp help = CreateHelp();

        Check(help, InstallerReply("7.0.0", extra: ""","apkDataList":[{"channel":"c1","version":"9.0.0"},{"channel":"c2","version":"8.0.0"}]"""));

        Assert.Equal(expected, View.ApkDialogs.Single().version);
        Assert.True(LoggedLine("channelID:" + channel));
    }

    [Theory]
    [InlineData(""","apkData":{"url":"https://store.example/app"}""")]
    [InlineData(""","apkData":{"version":"2.x"}""")]
    public void An_installer_record_without_a_usable_version_is_a_data_error(string extra)
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");

        Assert.True(Check(help, Reply(extra: extra)));

        // Check still returns true for this reply; the failure shows only through UpdateError, and
        // neither a dialog nor the content check follows.
        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.Empty(View.ApkDialogs);
        Assert.Equal(0, Updater.CheckUpdateRuns);
    }

    [Fact]
    public void Closing_an_optional_update_rechecks_and_a_reply_without_installer_goes_on_to_the_content()
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");
        Check(help, InstallerReply("2.0.0"));

        View.ApkClose!();
        Assert.Equal("确定", View.TipLabel);
        Assert.Equal(1, Updater.CheckVersionRuns);

        // The fake StartCheckVersion only counts its calls, so the test has to play the second
        // reply itself.
        Check(help, InstallerReply("2.0.0"));
        Assert.Equal(2, View.ApkDialogs.Count);

        Check(help, Reply());
        Assert.Equal(2, View.ApkDialogs.Count);
        // The earlier offers set updateApk, so a reply without apkData has to clear it again.
        Assert.False(help.updateApk);
        Assert.Equal(1, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// Android hands a web address to the URL opener and iOS hands it to the store bridge. File and
    /// javascript addresses reach neither, nor does a web address on Linux.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://store.example/app", "https://store.example/app", null)]
    [InlineData(RuntimePlatform.Android, "file:///etc/passwd", null, null)]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://apps.example/id1", null, "https://apps.example/id1")]
    [InlineData(RuntimePlatform.IPhonePlayer, "javascript:alert(1)", null, null)]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://store.example/app", null, null)]
    public void Confirming_opens_only_web_addresses_on_the_mobile_platforms(RuntimePlatform platform, string url, string? opened, string? jumped)
    {
        Application.Platform = platform;
        var openedUrls = new List<string>();
        Application.UrlOpener = openedUrls.Add;
        UpdateHelp help = CreateHelp();
        Check(help, InstallerReply("2.0.0", url));

        View.ApkConfirm!();

        Assert.Equal(opened == null ? [] : [opened], openedUrls);
        Assert.Equal(jumped == null ? [] : [jumped], Bridges.StoreJumps);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 17)]
    [InlineData(RuntimePlatform.IPhonePlayer, null)]
    public void Downloaded_package_is_saved_and_on_Android_offered_for_installing(RuntimePlatform platform, int? message)
    {
        Application.Platform = platform;
        // The cast wraps at 256, so the bytes run from 0 to 255 repeatedly and end on 79 (49,999
        // mod 256); a shortened or garbled file fails the comparison.
        byte[] package = Enumerable.Range(0, 50_000).Select(i => (byte)i).ToArray();
        Server.Answer("/game.apk", package);
        UpdateHelp help = CreateHelp();
        Check(help, InstallerReply("2.0.0", Server.BaseUrl + "/game.apk"));

        Routine download = Updater.StartRoutine(help.DownApk());
        StepUntil(() => download.IsDone, "the package download");

        Assert.True(help.updatefFinsh);
        Assert.Equal(package, File.ReadAllBytes(help.SAVE_APK_PATH));
        Assert.True(LoggedLine("Apk 下载成功！"));
        // A null message means an empty expected list: on iOS the package is saved, but no tip or
        // success view follows.
        Assert.Equal(message is int id ? [Message(id)] : [], View.TipTexts);
        Assert.Equal(message == null ? 0 : 1, View.ApkSuccesses);
        if (message != null)
        {
            View.TipButton!();
            Assert.Contains(Logged, entry => entry.Text.StartsWith("InstallApk"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_package_download_offers_a_new_check(bool unwritableTarget)
    {
        Server.Answer("/game.apk", "package");
        UpdateHelp help = CreateHelp();
        // A folder where the package should go: the body arrives but cannot be saved.
        if (unwritableTarget) Directory.CreateDirectory(help.SAVE_APK_PATH);
        // The false row asks for an address with no registered answer; the true row gets its
        // answer but finds the target path taken by a folder.
        Check(help, InstallerReply("2.0.0", Server.BaseUrl + (unwritableTarget ? "/game.apk" : "/missing.apk")));

        Routine download = Updater.StartRoutine(help.DownApk());
        StepUntil(() => download.IsDone, "the package download");

        Assert.Equal([Message(16)], View.TipTexts);
        Assert.True(LoggedLine("DownApk 失败，请检查网络并重试！"));
        // File.Exists is false for a folder, so this also holds in the row where a folder occupies
        // the path.
        Assert.False(File.Exists(help.SAVE_APK_PATH));
        Assert.Equal(0, View.ApkSuccesses);
        View.TipButton!();
        Assert.Equal(1, Updater.CheckVersionRuns);
    }
}
