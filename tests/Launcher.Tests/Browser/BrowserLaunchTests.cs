using System.Globalization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests.Browser;

public sealed class BrowserLaunchTests : BrowserTestBase
{
    /// <summary>
    /// Formats the launcher's own message with the code, so tests compare the full dialog text
    /// without repeating it.
    /// </summary>
    private static string Failed(int code) => string.Format(CultureInfo.InvariantCulture, BrowserLauncher.CheckFailedText, code);

    [Fact]
    public void The_reply_names_the_settings_file_and_the_game_scene_is_entered_with_the_background_released()
    {
        BuildBrowserContent();
        // The two names differ on purpose: this launch must take dev_hash, and the settings name
        // checked below would expose the use of hash.
        StartVersionService($$"""{ "hash": "release.json", "dev_hash": "{{SettingsName}}" }""");
        var picture = new Texture2D(8, 4);
        picture.Fill(new Color32(10, 200, 30));
        Directory.CreateDirectory(Path.Combine(Build!.ServerFolder, "update", "bg"));
        File.WriteAllBytes(Path.Combine(Build.ServerFolder, "update", "bg", "webgl.png"), picture.EncodeToPng());
        LaunchBrowser($"\"BgUrl\":\"{ServerBase}/update/bg/webgl.png\"");

        Until(() => Launcher.m_updatebgtex != null, "the background");
        // The reference is kept from before the scene change, since the last check asks whether
        // this very texture was destroyed.
        Texture2D background = Launcher.m_updatebgtex!;
        Assert.Equal(8, background.Width);
        Until(() => InScene(GameRootName), "the game scene");

        Assert.Equal(SettingsName, ContentSystem.SettingsFileName);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
        Assert.Contains(Server!.Requests, r => r.Path == "/s0/version");
        Assert.Equal("正在初始化资源 100%...", LoadingLine);
        Assert.False(TipVisible);
        Assert.Null(SceneObject.Find("Mgr"));
        Assert.NotNull(SceneObject.Find("Camera"));
        // Not a review: the launcher's own layers stay for the game code to remove.
        Assert.NotEmpty(SceneObject.FindObjectsWithTag(BrowserLauncher.UpdateTag));
        for (int i = 0; i < 16; i++) Frame();
        Assert.True(background.IsDestroyed);
    }

    [Fact]
    public void A_build_without_updates_sends_no_request_and_starts_from_the_default_settings()
    {
        BuildBrowserContent();
        StartVersionService($$"""{ "dev_hash": "{{SettingsName}}" }""");
        // The service is running and would name other settings, so the default file name shows
        // that the reply played no part.
        LaunchBrowser("\"IsUpdate\":false");

        Until(() => InScene(GameRootName), "the game scene");

        Assert.Equal(ContentSystem.DefaultSettingsFileName, ContentSystem.SettingsFileName);
        Assert.DoesNotContain(Server!.Requests, r => r.Path.EndsWith("/version", StringComparison.Ordinal));
    }

    /// <summary>
    /// Review needs audit_ver to equal the running version. With "1.3.9" the same GameType 2 build
    /// goes to the ordinary game scene and uses dev_hash.
    /// </summary>
    [Theory]
    [InlineData(AppVersion, true)]
    [InlineData("1.3.9", false)]
    public void A_build_under_review_enters_the_review_scene_and_removes_the_update_objects_15_frames_later(string auditVer, bool review)
    {
        BuildBrowserContent();
        StartVersionService($$"""{ "dev_hash": "{{SettingsName}}", "audit_ver": "{{auditVer}}" }""");
        LaunchBrowser("\"GameType\":2");

        Until(() => InScene(review ? ReviewRootName : GameRootName), "the scene entered");
        var webGame = (WebGLGame)Launcher;
        Assert.Equal(ReviewAddress, webGame.addressGameMin);
        Assert.Equal(review, webGame.IsAudit);
        // In review the settings name comes from the review address, not from the reply's
        // dev_hash.
        Assert.Equal(review ? ReviewAddress + ".json" : SettingsName, ContentSystem.SettingsFileName);

        // Looked up now and held, so their destroyed state can still be read after removal.
        SceneObject[] tagged = [SceneObject.Find("Canvas/ui_layer")!, SceneObject.Find("Canvas/popup_layer")!];
        Assert.All(tagged, o => Assert.Equal(BrowserLauncher.UpdateTag, o.Tag));
        // Brackets the delay: both objects are alive after 14 frames and, in review, gone after
        // 16. In an ordinary build they survive the same 16 frames.
        for (int i = 0; i < 14; i++) Frame();
        Assert.All(tagged, o => Assert.False(o.IsDestroyed));
        Frame();
        Frame();
        Assert.All(tagged, o => Assert.Equal(review, o.IsDestroyed));
        // Only the tagged layers go; their parent Canvas stays.
        Assert.NotNull(SceneObject.Find("Canvas"));
    }

    /// <summary>
    /// Code 1 is a failed request, even when the body is valid JSON. Code 2 is a body that is not
    /// JSON or lacks versionData. Code 3 is a settings name that is empty or contains a path. IsRel
    /// selects hash, so the fourth row fails on its empty hash although dev_hash is filled.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", 1)]
    [InlineData(200, "<html>not json</html>", 2)]
    [InlineData(200, """{ "apkData": {} }""", 2)]
    [InlineData(200, """{ "versionData": { "hash": "", "dev_hash": "settings_x.json" } }""", 3)]
    [InlineData(200, """{ "versionData": { "hash": "../../secrets/settings.json" } }""", 3)]
    [InlineData(200, """{ "versionData": { "hash": "..\\settings.json" } }""", 3)]
    public void Each_failed_check_is_tried_three_times_then_shows_its_code_and_loads_nothing(int status, string body, int code)
    {
        using var web = new TestWebServer();
        // The raw status and body are set directly, since these rows need replies that are not
        // well formed.
        web.Answer("/s0/version", body, status);
        BuildBrowserContent();
        LaunchBrowser("\"IsRel\":true", loginUrl: web.BaseUrl);

        Until(() => TipVisible, "the tip dialog");

        Assert.Equal(Failed(code), TipMessage);
        Assert.Equal("正在初始化资源 60%...", LoadingLine);
        // Exactly three requests: the dialog appears only after the last attempt, and no fourth
        // follows by then.
        Assert.Equal(3, web.Requests.Count(r => r.Path == "/s0/version" && r.Query == "?key=wx_0_1"));
        Assert.Equal(ContentSystem.DefaultSettingsFileName, ContentSystem.SettingsFileName);
        Assert.False(ContentSystem.IsInitialized);
        Assert.Empty(LoadedAssemblies);
    }

    [Fact]
    public void A_service_that_answers_on_the_third_attempt_is_asked_after_pauses_of_one_and_one_and_a_half_seconds()
    {
        BuildBrowserContent();
        using var port = HoldServerPort();
        LaunchBrowser();

        Until(() => TimesOf("checkVersion is error").Length == 2, "two failed attempts");
        StartVersionService($$"""{ "dev_hash": "{{SettingsName}}" }""", port);
        Until(() => InScene(GameRootName), "the game scene");

        float[] starts = TimesOf("checkVersion time = ");
        float[] failures = TimesOf("checkVersion is error");
        Assert.Equal(3, starts.Length);
        Assert.Equal(2, failures.Length);
        // A pause ends in the first frame at which it has passed: within one 0.1-second step after it.
        Assert.InRange(starts[1] - failures[0], 1.0f - 1e-4f, 1.1f + 1e-4f);
        Assert.InRange(starts[2] - failures[1], 1.5f - 1e-4f, 1.6f + 1e-4f);
        Assert.False(TipVisible);
    }

    [Fact]
    public void After_three_failures_the_retry_button_runs_the_whole_check_again_and_it_then_succeeds()
    {
        BuildBrowserContent();
        using var port = HoldServerPort();
        LaunchBrowser();
        Until(() => TipVisible, "the tip dialog");
        Assert.Equal(Failed(1), TipMessage);

        StartVersionService($$"""{ "dev_hash": "{{SettingsName}}" }""", port);
        PressRetry();
        Assert.False(TipVisible);
        Until(() => InScene(GameRootName), "the game scene after the retry");

        Assert.Equal(4, TimesOf("checkVersion time = ").Length);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
    }

    [Fact]
    public void A_reply_naming_a_settings_file_that_is_not_there_is_logged_and_the_launcher_stays()
    {
        BuildBrowserContent();
        StartVersionService("""{ "dev_hash": "missing.json" }""");
        LaunchBrowser();

        // The scene load is still tried after initialisation fails, so its log line marks the end
        // of the run; the cause is in the earlier InitAA entry.
        Until(() => LoggedLine("Failed to load scene at address: GameScene"), "the failed scene load");

        Assert.Contains(Logged, l => l.Text.StartsWith("InitAA failed: ", StringComparison.Ordinal) && l.Text.Contains("missing.json"));
        Assert.False(InScene(GameRootName));
        // Mgr disappears on a successful entry, so finding it shows that the launcher is still
        // there.
        Assert.NotNull(SceneObject.Find("Mgr"));
        Assert.Empty(LoadedAssemblies);
    }

    [Fact]
    public void Signed_content_is_checked_as_on_the_native_road()
    {
        using var signer = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The private key signs the build, and its public half goes to the launcher through
        // ContentPublicKey.
        BuildBrowserContent(signingKeyPem: signer.ExportPkcs8PrivateKeyPem());
        // Only the review settings lose their signature, so the ordinary launch must still pass
        // with the same build and key.
        File.Delete(Path.Combine(Build!.PackageFolder, "StreamingAssets", "aa", ReviewAddress + ".json.sig"));
        string key = System.Text.Json.JsonSerializer.Serialize(signer.ExportSubjectPublicKeyInfoPem());
        // One reply serves both launches. Its audit_ver matches the version, but only the second
        // launch sets GameType 2 and so picks the review settings.
        StartVersionService($$"""{ "dev_hash": "{{SettingsName}}", "audit_ver": "{{AppVersion}}" }""");

        LaunchBrowser($"\"ContentPublicKey\":{key}");
        Until(() => InScene(GameRootName), "the game scene from signed settings");

        // The review settings lost their signature: refused, so nothing of them is loaded.
        LaunchBrowser($"\"ContentPublicKey\":{key},\"GameType\":2");
        Until(() => LoggedLine("Failed to load scene at address: GameScene"), "the refusal");
        Assert.Contains(Logged, l => l.Text.StartsWith("InitAA failed: ", StringComparison.Ordinal));
        Assert.False(InScene(ReviewRootName));
    }

    [Fact]
    public void The_test_variant_takes_dev_hash_from_its_shipped_version_file_without_asking_the_network()
    {
        BuildBrowserContent();
        // Names a different file, so asking the network would show up in the settings name as well
        // as in the request list.
        StartVersionService("""{ "dev_hash": "network.json" }""");
        // Written after the build, which creates the package folder, and before the launch. IsRel
        // is true below, yet this variant still takes dev_hash and ignores "release.json".
        File.WriteAllText(Path.Combine(Build!.PackageFolder, "StreamingAssets", "version_wx"), $$"""{ "versionData": { "hash": "release.json", "dev_hash": "{{SettingsName}}" } }""");
        LaunchBrowser("\"IsRel\":true,\"GameName\":\"\"", testVariant: true);

        Until(() => InScene(GameRootName), "the game scene");

        Assert.IsType<WebGLGame_h5test>(Launcher);
        Assert.Equal(SettingsName, ContentSystem.SettingsFileName);
        Assert.DoesNotContain(Server!.Requests, r => r.Path.EndsWith("/version", StringComparison.Ordinal));
        Assert.True(LoggedLine("GetSteamAsset suc ==> version_wx"));
        // The variant has no loading line: the scene's stays as authored.
        Assert.Equal("", LoadingLine);
    }

    /// <summary>
    /// The shipped file goes through the same checks as a reply: text that is not JSON gives 2, and
    /// a name with a path gives 3.
    /// </summary>
    [Theory]
    [InlineData("not a reply", 2)]
    [InlineData("""{ "versionData": { "dev_hash": "../settings.json" } }""", 3)]
    public void A_bad_shipped_version_file_shows_its_code_like_a_bad_reply(string shipped, int code)
    {
        BuildBrowserContent();
        File.WriteAllText(Path.Combine(Build!.PackageFolder, "StreamingAssets", "version_wx"), shipped);
        LaunchBrowser(testVariant: true);

        Until(() => TipVisible, "the tip dialog");

        Assert.Equal(Failed(code), TipMessage);
        Assert.False(ContentSystem.IsInitialized);
    }

    [Fact]
    public void Without_a_shipped_file_the_test_variant_asks_the_service_with_its_game_type_key_and_no_cache()
    {
        using var web = new TestWebServer();
        BuildBrowserContent();
        web.Answer("/s0/version", $$"""{ "versionData": { "dev_hash": "{{SettingsName}}", "audit_ver": "{{AppVersion}}" } }""");
        // bMJ is set on the launcher through the author callback. GameType 3 then appears both in
        // the query key "mj_3_0_0" and in the review settings name "WXMiGame_3.json".
        LaunchBrowser("\"GameType\":3", testVariant: true, author: l => ((WebGLGame_h5test)l).bMJ = true, loginUrl: web.BaseUrl);

        // The matching audit_ver makes the review name replace dev_hash from the same reply.
        Until(() => LoggedLine("SetSettingsJsonName --------------> WXMiGame_3.json"), "the review settings");

        var request = Assert.Single(web.Requests, r => r.Path == "/s0/version");
        Assert.Equal("?key=mj_3_0_0", request.Query);
        Assert.Equal("no-cache", request.CacheControl);
        Assert.True(((WebGLGame_h5test)Launcher).bAudit);
        // The missing shipped file is logged, and the launcher then falls back to the service.
        Assert.True(LoggedLine("GetSteamAsset no have ==> version_wx"));
    }
}
