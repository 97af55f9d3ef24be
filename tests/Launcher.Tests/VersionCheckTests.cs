/*
 * Drives UpdateHelp through whole version checks against a loopback server, then reads the outcome
 * from the recording driver and screen, the preferences, the log and the disk. Tests of the task
 * form go through Check or run CheckVersionTask directly; its result tells whether a reply was
 * accepted for reading, so an unusable reply still gives true. A catalogue download goes on after
 * that, which is why those tests wait with StepUntil. Tests of the routine form start checkVersion
 * on the recording driver and wait for the routine to end. Where downloading is not the subject,
 * the chosen catalogue is put on disk first.
 */
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests;

public class VersionCheckTests : VersionCheckTestBase
{
    /// <summary>
    /// The key ends in the server id and then 1 for a release build or 0 for any other: server 3 in
    /// release gives android2_3_1. Linux asks with the android name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 3, true, "/s3/version", "?key=android2_3_1")]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, false, "/s0/version", "?key=ios2_0_0")]
    [InlineData(RuntimePlatform.LinuxPlayer, 1, true, "/s1/version", "?key=android2_1_1")]
    public void Asks_the_login_service_with_the_version_key(RuntimePlatform platform, int serverId, bool isRel, string path, string query)
    {
        Application.Platform = platform;
        UpdateHelp help = CreateHelp($$"""{"ServerID":{{serverId}},"IsRel":{{(isRel ? "true" : "false")}}}""");

        Assert.True(Check(help, Reply(), serverId));

        TestWebServer.Received request = Server.Requests[0];
        Assert.Equal((path, query), (request.Path, request.Query));
        Assert.True(LoggedLine("checkVersion time = 1.5"));
    }

    /// <summary>A service that failed or cannot be reached is asked again (message 5, retry); one that does not know the key (404) is a data error, where a retry cannot help.</summary>
    [Theory]
    [InlineData(500, 5, 1)]
    [InlineData(0, 5, 1)]
    [InlineData(404, 15, 0)]
    public void A_version_check_without_a_reply_shows_what_can_help(int status, int message, int type)
    {
        UpdateHelp help = CreateHelp();
        Server.Answer("/s0/version", "", status);
        // Status 0 stands for a service that cannot be reached: the server is closed after its
        // address has gone into the build, so the connection itself fails.
        if (status == 0) Server.Dispose();

        Assert.False(Run(help.CheckVersionTask(0)));

        Assert.Equal([(Message(message), type)], Updater.Errors);
        Assert.False(Preferences.HasKey(help.checkVersionKey));
    }

    /// <summary>
    /// A configured value of 0 leaves MaxReplyBytes out of the build, and the limit is then 1 MiB.
    /// </summary>
    [Theory]
    [InlineData(0, 1024 * 1024)]
    [InlineData(4096, 4096)]
    public void A_reply_longer_than_the_build_allows_is_not_kept_and_shows_the_network_message(long configured, long limit)
    {
        UpdateHelp help = CreateHelp($$"""{"ServerID":0,"IsRel":true{{(configured > 0 ? $",\"MaxReplyBytes\":{configured}" : "")}}}""");
        Preferences.SetString(help.checkVersionKey, "the last reply");

        // The notice alone fills the limit, so the JSON around it takes the reply over: with 4096
        // the body is 4202 bytes. It is treated like a failed request, with message 5 and a retry,
        // and the earlier reply stays stored.
        Assert.False(Check(help, Reply($$""","notice":"{{new string('x', (int)limit)}}" """)));

        Assert.Equal([(Message(5), 1)], Updater.Errors);
        Assert.Equal("the last reply", Preferences.GetString(help.checkVersionKey));
        Assert.Contains(Logged, entry => entry.Text.Contains($"{limit} bytes allowed", StringComparison.Ordinal));
        // The other members take 106 bytes, so cutting the notice by 200 gives 4002 bytes for a
        // limit of 4096, and the same helper accepts it.
        Assert.True(Check(help, Reply($$""","notice":"{{new string('x', (int)limit - 200)}}" """)));
    }

    /// <summary>
    /// The rows cover text that does not parse as well as valid JSON of the wrong shape, such as an
    /// array or a versionData that is a string.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"versionData":"text"}""")]
    public void An_unusable_reply_shows_the_data_error_and_stops(string reply)
    {
        UpdateHelp help = CreateHelp();

        // True because the service did answer; the fault in the content is reported through the
        // driver instead.
        Assert.True(Check(help, reply));

        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.Contains(Logged, entry => entry.Text.StartsWith(UpdateHelp.BadReplyLog));
        // A reply is kept only once the content it names has been accepted.
        Assert.Equal("absent", Preferences.GetString(help.checkVersionKey, "absent"));
        Assert.Null(AddressableMgr.Instance.catalogHash);
        Assert.Equal(0, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// Columns: platform, build configuration, extra reply members, expected catalogue name and how
    /// often reporting is switched on. A package entry with a name replaces the platform's hash,
    /// and an audit code replaces both. Reporting goes on for a build that is not a release or that
    /// sets IsRelLog.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string, string, int> CatalogueChoices => new()
    {
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":true}""", "", "h", 0 },
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":false}""", "", "dh", 1 },
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":true,"IsRelLog":true}""", "", "h", 1 },
        { RuntimePlatform.IPhonePlayer, """{"ServerID":0,"IsRel":true}""", "", "hi", 0 },
        { RuntimePlatform.IPhonePlayer, """{"ServerID":0,"IsRel":false}""", "", "hid", 1 },
        // An entry for another application, and one for this application without a name, change nothing.
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":true}""",
            ""","packageDataList":[{"package":"com.other","hash":"other"},{"package":"com.kelvora.test","hash":""}]""", "h", 0 },
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":false}""",
            ""","packageDataList":[{"package":"com.other","hash":"other"},{"package":"com.kelvora.test","hash":"ph"}]""", "ph", 1 },
        { RuntimePlatform.Android, """{"ServerID":0,"IsRel":true,"auditVer":"a1","auditCode":"ac"}""",
            ""","packageDataList":[{"package":"com.kelvora.test","hash":"ph"}]""", "ac", 0 },
    };

    [Theory]
    [MemberData(nameof(CatalogueChoices))]
    public void Chooses_the_catalogue_by_platform_build_package_and_audit(RuntimePlatform platform, string buildConfig, string replyExtra,
        string expected, int reportEnables)
    {
        Application.Platform = platform;
        UpdateHelp help = CreateHelp(buildConfig);
        // With the expected catalogue already on disk, the check can go on to the content step
        // without a download.
        CreateCatalogFile(expected);

        // Each row gets audit_ver a1, but only the last build has a matching auditVer, so only
        // that one enters audit mode and takes its auditCode, ac, over the package's ph.
        Assert.True(Check(help, Reply(""","audit_ver":"a1" """, replyExtra)));

        Assert.Empty(Updater.Errors);
        Assert.Equal(expected, AddressableMgr.Instance.catalogHash);
        Assert.Equal(expected, Preferences.GetString(help.hashKey));
        Assert.Equal(reportEnables, Updater.ReportEnables);
        Assert.Equal(expected == "ac", GameBuildConfig.Instance.IsAuditMode());
        Assert.Equal(1, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// The reply still names h, but audit mode does not fall back to it: the catalogue set before
    /// the check stays in use and the content check runs.
    /// </summary>
    [Fact]
    public void Audit_mode_with_an_empty_audit_code_keeps_the_catalogue_in_use()
    {
        UpdateHelp help = CreateHelp("""{"ServerID":0,"IsRel":true,"auditVer":"a1","auditCode":""}""");
        AddressableMgr.Instance.SetCatLogHash("previous");
        CreateCatalogFile("previous");

        Assert.True(Check(help, Reply(""","audit_ver":"a1" """)));

        Assert.Empty(Updater.Errors);
        Assert.Equal("", Preferences.GetString(help.hashKey, "absent"));
        Assert.Equal("previous", AddressableMgr.Instance.catalogHash);
        Assert.Equal(1, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// Unlike the audit case above, no catalogue was in use beforehand, so there is nothing to
    /// carry on with.
    /// </summary>
    [Fact]
    public void No_catalogue_name_and_none_in_use_is_a_data_error()
    {
        UpdateHelp help = CreateHelp("""{"ServerID":0,"IsRel":true}""");

        Assert.True(Check(help, """{"versionData":{"version":1,"hash":""}}"""));

        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.False(Preferences.HasKey(help.hashKey));
        Assert.Equal(0, Updater.CheckUpdateRuns);
        // The version request is the only one: no catalogue is asked for without a name.
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// The last row is written for two levels of escaping: the C# literal yields two backslashes,
    /// which JSON reads as one, so the name tested is sub\name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("sub\\\\name")]
    public void A_catalogue_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        UpdateHelp help = CreateHelp();
        AddressableMgr.Instance.SetCatLogHash("previous");

        Assert.True(Check(help, $$$"""{"versionData":{"version":1,"hash":"{{{name}}}","catalog_url":"{{{Server.BaseUrl}}}/catalog/"}}"""));

        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.Equal("previous", AddressableMgr.Instance.catalogHash);
        Assert.False(Preferences.HasKey(help.hashKey));
        // The catalogue base in the same reply is not taken over either, so a refused name leaves
        // the address, the stored hash and the catalogue in use as they were.
        Assert.NotEqual(Server.BaseUrl + "/catalog/", KelBuild.catalog_url);
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// The value under updateKey marks a download that was under way. At 1 the cached h.json and
    /// h.hash are removed before the content check, while the bundle in the catalogue folder stays;
    /// at 0 both are kept.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_download_interrupted_last_time_drops_the_cached_catalogue_before_the_content_check(int updating, bool cacheKept)
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");
        string cache = KelBuild.getAACatalogPath();
        Directory.CreateDirectory(cache);
        File.WriteAllText(cache + "h.json", "{}");
        File.WriteAllText(cache + "h.hash", "0");
        Preferences.SetInt(help.updateKey, updating);

        Assert.True(Check(help, Reply()));

        Assert.Equal(cacheKept, File.Exists(cache + "h.json"));
        Assert.Equal(cacheKept, File.Exists(cache + "h.hash"));
        Assert.True(File.Exists(CatalogFolder + "h.bundle"));
        Assert.Equal(1, Updater.CheckUpdateRuns);
        Assert.True(LoggedLine("------isUpdateing--" + updating));
    }

    [Fact]
    public void A_missing_catalogue_is_downloaded_from_the_served_base_then_checked()
    {
        UpdateHelp help = CreateHelp();
        Server.Answer("/catalog/settings_h.json", SettingsOfRelease(1));
        Server.Answer("/catalog/h.bundle", CatalogueOfRelease(1));
        string reply = Reply($$""","catalog_url":"{{Server.BaseUrl}}/catalog/" """);

        Assert.True(Check(help, reply));
        // Check returns once the version reply is handled and a few frames have run; the download
        // may need more, so frames are stepped until the content check starts.
        StepUntil(() => Updater.CheckUpdateRuns > 0, "the content check");

        Assert.Equal(Server.BaseUrl + "/catalog/", KelBuild.catalog_url);
        Assert.Equal(SettingsOfRelease(1), File.ReadAllText(CatalogFolder + "settings_h.json"));
        Assert.Equal(CatalogueOfRelease(1), File.ReadAllText(CatalogFolder + "h.bundle"));
        // Downloads pass through the staging folder, and nothing may remain there once the pair is
        // in the catalogue folder.
        Assert.Empty(Directory.GetFiles(UpdateHelp.StagingPath));
        // The order counts: the settings file is requested before the bundle.
        Assert.Equal(["/s0/version", "/catalog/settings_h.json", "/catalog/h.bundle"], Server.Requests.Select(r => r.Path));
        Assert.Empty(View.TipTexts);
        // Accepted: the reply and the name it chose are kept.
        Assert.Equal(reply, Preferences.GetString(help.checkVersionKey));
        Assert.Equal("h", Preferences.GetString(help.hashKey));
    }

    /// <summary>
    /// The installed release is 2 under the name h2, and each row offers release 1 under the name
    /// h. The rows differ in where h comes from and in whether h2's files are there to return to.
    /// </summary>
    [Theory]
    [InlineData("offered by download", true)]
    [InlineData("offered from disk", true)]
    [InlineData("offered while the installed files are gone", false)]
    public void An_older_release_than_the_installed_is_refused_and_the_installed_one_kept(string how, bool installedOnDisk)
    {
        UpdateHelp help = CreateHelp();
        // This record decides what counts as older, even when the files of release 2 are missing,
        // as in the last row.
        ContentReleases.Record(ContentReleases.NormalLine, 2, "h2");
        if (installedOnDisk)
        {
            Directory.CreateDirectory(CatalogFolder);
            File.WriteAllText(CatalogFolder + "settings_h2.json", SettingsOfRelease(2));
            File.WriteAllText(CatalogFolder + "h2.bundle", CatalogueOfRelease(2));
        }
        // With h already in the catalogue folder no download is needed, yet its release number
        // must still be compared.
        if (how == "offered from disk")
        {
            File.WriteAllText(CatalogFolder + "settings_h.json", SettingsOfRelease(1));
            File.WriteAllText(CatalogFolder + "h.bundle", CatalogueOfRelease(1));
        }
        Server.Answer("/catalog/settings_h.json", SettingsOfRelease(1));
        Server.Answer("/catalog/h.bundle", CatalogueOfRelease(1));
        // Set beforehand to show that a refused reply does not replace the last accepted one.
        Preferences.SetString(help.checkVersionKey, "the last reply");

        Assert.True(Check(help, Reply($$""","catalog_url":"{{Server.BaseUrl}}/catalog/" """)));
        StepUntil(() => Updater.CheckUpdateRuns > 0 || Updater.Errors.Count > 0, "the content check or the data error");

        Assert.Contains(Logged, entry => entry.Text.StartsWith("refused release 1 on the 'normal' line: it is older than the installed release 2", StringComparison.Ordinal));
        Assert.Equal("the last reply", Preferences.GetString(help.checkVersionKey));
        // The staging folder may be absent or empty, since not every row has to download; leftover
        // files are what fails.
        Assert.False(Directory.Exists(UpdateHelp.StagingPath) && Directory.GetFiles(UpdateHelp.StagingPath).Length > 0);
        if (installedOnDisk)
        {
            // With h2 on disk the check goes back to it, both in memory and in the stored name,
            // and continues to the content check without an error.
            Assert.Equal(("h2", "h2", 1), (AddressableMgr.Instance.catalogHash, Preferences.GetString(help.hashKey), Updater.CheckUpdateRuns));
            Assert.Empty(Updater.Errors);
        }
        else
        {
            // With no files to go back to, the check ends in the data error and never reaches the
            // content.
            Assert.Equal([(Message(15), 0)], Updater.Errors);
            Assert.Equal(0, Updater.CheckUpdateRuns);
        }
        // In every row the record still says release 2, so a refusal cannot lower the bar for the
        // next offer.
        Assert.Equal(new InstalledRelease(2, "h2"), ContentReleases.Installed(ContentReleases.NormalLine));
    }

    /// <summary>
    /// Each row serves one file of the pair and leaves the other at 503, so a failure of either the
    /// settings or the bundle must stop the update.
    /// </summary>
    [Theory]
    [InlineData("/catalog/h.bundle")]
    [InlineData("/catalog/settings_h.json")]
    public void A_failed_catalogue_download_shows_the_network_message_with_a_retry(string served)
    {
        UpdateHelp help = CreateHelp();
        Server.Answer("/catalog/settings_h.json", "busy", status: 503);
        Server.Answer("/catalog/h.bundle", "busy", status: 503);
        Server.Answer(served, "present");

        Check(help, Reply($$""","catalog_url":"{{Server.BaseUrl}}/catalog/" """));
        StepUntil(() => View.TipTexts.Count > 0, "the failure message");
        Player.RunFrames(3);

        Assert.Equal([Message(5)], View.TipTexts);
        // The failure is shown as a tip with a button, not through UpdateError. Pressing it here
        // starts one new version check on the driver.
        View.TipButton!();
        Assert.Equal(1, Updater.CheckVersionRuns);
        Assert.Equal(0, Updater.CheckUpdateRuns);
        Assert.False(File.Exists(CatalogFolder + "h.bundle"));
    }

    /// <summary>
    /// No answer is registered for the catalogue files, so the server replies 404. Unlike the 503
    /// above, this goes to UpdateError with type 0 and sets no tip.
    /// </summary>
    [Fact]
    public void A_catalogue_the_server_does_not_have_shows_the_data_error_without_a_retry()
    {
        UpdateHelp help = CreateHelp();

        Check(help, Reply($$""","catalog_url":"{{Server.BaseUrl}}/catalog/" """));
        StepUntil(() => Updater.Errors.Count > 0, "the failure message");
        Player.RunFrames(3);

        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.Empty(View.TipTexts);
        Assert.Equal(0, Updater.CheckUpdateRuns);
        Assert.Contains(Logged, entry => entry.Text.Contains("settings_h.json' (404)", StringComparison.Ordinal));
    }

    /// <summary>
    /// A file address, another scheme and a relative path are each skipped with a warning that
    /// quotes them. The earlier base stays, and because h is on disk the check still reaches the
    /// content.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/")]
    [InlineData("ftp://host/catalog/")]
    [InlineData("catalog/")]
    public void A_catalogue_base_that_is_not_a_web_address_is_ignored(string catalogUrl)
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");
        string before = KelBuild.catalog_url;

        Check(help, Reply($$""","catalog_url":"{{catalogUrl}}" """));

        Assert.Equal(before, KelBuild.catalog_url);
        Assert.Contains(Logged, entry => entry.Kind == LogKind.Warning && entry.Text.Contains(catalogUrl));
        Assert.Equal(1, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// Columns: name in the reply, name already on screen, whether the file is on disk, name
    /// expected to be shown and name expected in the preferences. A name already on screen is
    /// stored but not shown again, and one that points outside the data folder is neither shown nor
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("shown.png", "shown.png", false, "", "shown.png")]
    [InlineData("local.png", "old.png", true, "local.png", "local.png")]
    [InlineData("remote.png", "old.png", false, "remote.png", "remote.png")]
    [InlineData("../outside.png", "old.png", false, "", "")]
    [InlineData("", "old.png", false, "", "")]
    public void Loading_background_is_shown_from_disk_or_fetched_once(string served, string shown, bool onDisk, string expectShown, string stored)
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");
        View.BgName = shown;
        KelBuild.bg_url = Server.BaseUrl + "/bg/";
        if (onDisk) File.WriteAllText(Path.Combine(DataFolder, served), "picture");
        Server.Answer("/bg/" + served, "picture");

        Check(help, Reply($$""","changebg":"{{served.Replace("\\", "\\\\")}}" """));
        if (expectShown.Length > 0) StepUntil(() => View.ShownBackgrounds.Count > 0, "the background");
        // Further frames give a second, unwanted change of background time to appear before the
        // list is compared.
        Player.RunFrames(3);

        Assert.Equal(expectShown.Length == 0 ? [] : [expectShown], View.ShownBackgrounds);
        Assert.Equal(stored, Preferences.GetString(help.changeBGKey, "absent"));
        // Only the picture that is neither on screen nor on disk may cause a request; it is then
        // saved in the data folder under its own name.
        bool fetched = served == "remote.png";
        Assert.Equal(fetched, Server.Requests.Any(r => r.Path.StartsWith("/bg/")));
        if (fetched) Assert.True(File.Exists(Path.Combine(DataFolder, "remote.png")));
    }

    [Fact]
    public void Init_reads_the_last_background_name()
    {
        // Must be stored before CreateHelp, because that calls init, which reads it.
        Preferences.SetString("changeBGKey", "last.png");
        UpdateHelp help = CreateHelp();

        Assert.Equal("last.png", help.changeBG);
        Assert.Equal(GameBuildConfig.Instance.GetServer(), help.Server);
        Assert.Equal(DataFolder + "/new_game_release.apk", help.SAVE_APK_PATH);
    }

    /// <summary>
    /// Columns: platform, release build, requested path and chosen catalogue. The path gets _dev
    /// for a build that is not a release, then _ios on iPhone. Linux therefore asks the plain /v0
    /// yet takes hi from the reply, whereas the login form treats it as Android.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, string, string> RoutineForms => new()
    {
        { RuntimePlatform.Android, true, "/v0", "h" },
        { RuntimePlatform.IPhonePlayer, false, "/v0_dev_ios", "hid" },
        { RuntimePlatform.WindowsEditor, false, "/v0_dev", "dh" },
        // The routine form gives every platform but Android and the editor the iOS names.
        { RuntimePlatform.LinuxPlayer, true, "/v0", "hi" },
    };

    [Theory]
    [MemberData(nameof(RoutineForms))]
    public void Routine_form_asks_the_version_url_without_caching(RuntimePlatform platform, bool isRel, string path, string expected)
    {
        Application.Platform = platform;
        UpdateHelp help = CreateHelp($$"""{"ServerID":0,"IsRel":{{(isRel ? "true" : "false")}}}""");
        CreateCatalogFile(expected);
        Server.Answer(path, Reply());

        // The driver runs the routine frame by frame, so it moves on only while StepUntil steps
        // the player.
        Routine routine = Updater.StartRoutine(help.checkVersion());
        StepUntil(() => routine.IsDone, "the routine");
        Player.RunFrames(3);

        TestWebServer.Received request = Server.Requests.Single();
        Assert.Equal(path, request.Path);
        // The pattern allows p to be a number from 1 to 9,999,999 without leading zeros.
        Assert.Matches(@"^\?p=[1-9][0-9]{0,6}$", request.Query);
        Assert.Equal("no-cache", request.CacheControl);
        Assert.Equal(expected, AddressableMgr.Instance.catalogHash);
        Assert.Equal(1, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// The hash is valid and its file is on disk, so the version of 0 is the only thing that stops
    /// the check. It ends quietly, without an error on screen.
    /// </summary>
    [Fact]
    public void Routine_form_stops_before_the_content_when_the_version_is_not_positive()
    {
        UpdateHelp help = CreateHelp();
        CreateCatalogFile("h");
        Server.Answer("/v0", """{"versionData":{"version":0,"hash":"h"}}""");

        Routine routine = Updater.StartRoutine(help.checkVersion());
        StepUntil(() => routine.IsDone, "the routine");

        Assert.Empty(Updater.Errors);
        Assert.Null(AddressableMgr.Instance.catalogHash);
        Assert.Equal(0, Updater.CheckUpdateRuns);
    }

    /// <summary>
    /// The driver gets the data error, and the routine then ends in an exception, which appears in
    /// the log with the Exception kind.
    /// </summary>
    [Fact]
    public void Routine_form_ends_with_the_parse_fault_after_the_data_error()
    {
        UpdateHelp help = CreateHelp();
        Server.Answer("/v0", "{broken");

        Routine routine = Updater.StartRoutine(help.checkVersion());
        StepUntil(() => routine.IsDone, "the routine");

        Assert.Equal([(Message(15), 0)], Updater.Errors);
        Assert.Contains(Logged, entry => entry.Kind == LogKind.Exception && entry.Text.Contains("version reply"));
    }

    /// <summary>
    /// Parts weigh 1,000,000, 10,000, 100 and 1, so 1.2.3 gives 1,020,300. Empty parts are dropped,
    /// which makes 1..2 equal to 1.2. A count of 0 or less reads as many as four parts, and a fifth
    /// adds nothing. A part above 99 runs into the next weight, as 1.150.0 gives 2,500,000, and
    /// 3000.0.0 wraps round the 32-bit range to a negative number.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 3, 1_020_300)]
    [InlineData("1.2", 3, 1_020_000)]
    [InlineData("1..2", 3, 1_020_000)]
    [InlineData("1.150.0", 3, 2_500_000)]
    [InlineData("2.0.0", 3, 2_000_000)]
    [InlineData("", 3, 0)]
    [InlineData("1.2.3.4", 3, 1_020_300)]
    [InlineData("1.2.3.4", 0, 1_020_304)]
    [InlineData("1.2.3.4.5", -1, 1_020_304)]
    [InlineData("1.2.3", 1, 1_000_000)]
    [InlineData("3000.0.0", 3, -1_294_967_296)]
    public void Version_numbers(string version, int parts, int expected) =>
        Assert.Equal(expected, UpdateHelp.GetVersionNum(version, parts));

    [Fact]
    public void Version_numbers_refuse_missing_and_non_numeric_text()
    {
        Assert.Throws<ArgumentNullException>(() => UpdateHelp.GetVersionNum(null, 3));
        var error = Assert.Throws<FormatException>(() => UpdateHelp.GetVersionNum("1.x.3", 3));
        // The message quotes the whole version text, not just the part that failed.
        Assert.Contains("\"1.x.3\"", error.Message);
        // Parts that do not count are not read.
        Assert.Equal(1_020_300, UpdateHelp.GetVersionNum("1.2.3.beta", 3));
        // Parts compare as numbers, so 10 is above 9 although it sorts lower as text. The second
        // case shows that an extra part on the right does not make the left one newer.
        Assert.True(UpdateHelp.VersionCompare("1.2.10", "1.2.9"));
        Assert.False(UpdateHelp.VersionCompare("1.2.9", "1.2.9.1"));
    }
}
