using System.Text.RegularExpressions;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests.Driver;

public sealed class LaunchFlowTests : DriverTestBase
{
    [Fact]
    public void A_build_without_updates_enters_the_game_from_the_package()
    {
        // No service is started here, so the code must come from the package, and the launch must
        // skip the update check.
        BuildContent(codeRemote: false);
        Launch(isUpdate: false);

        Until(() => GameSceneActive, "the game scene");

        Assert.Empty(Screen.TipTexts);
        // Sequence equality also checks the order in which the assemblies were loaded.
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
        Assert.True(Driver.IsDestroyed);
        Assert.Null(SceneObject.Find("Mgr"));
        Assert.Null(SceneObject.Find("EventSystem"));
        Assert.Null(SceneObject.Find("Directional Light"));
        Assert.NotNull(SceneObject.Find("Canvas"));
        Assert.NotNull(SceneObject.Find("Camera"));
        Assert.Equal(Text(9), Screen.StatusLines[^1]);
        Assert.Equal(0.9999f, Screen.Progress[^1]);
        Assert.Equal(1, Screen.CleanViews);
        Assert.False(Directory.Exists(CatalogFolder));
    }

    [Fact]
    public void A_first_start_downloads_catalogue_and_content_then_a_second_start_downloads_nothing()
    {
        // Random bytes hardly compress, so at 200,000 bytes per second the bundle needs about two
        // seconds, long enough for frames to see the download panel.
        Write("dll_update/padding.bytes", Noise(400_000));
        BuildContent();
        StartServer();
        Server!.Faults.PathFilter = "/update/bundles/";
        Server.Faults.BytesPerSecond = 200_000;
        Launch();
        bool activatedEarly = false, downLoadShown = false;
        // The condition also samples passing states on each poll, because the panel and the notice
        // time can no longer be judged once the scene is active.
        Until(() =>
        {
            if (GameSceneActive && Driver.showTime < Driver.SHOW_TIME) activatedEarly = true;
            if (Screen.LoadingPanelShown && DownLoadObject.ActiveSelf) downLoadShown = true;
            return GameSceneActive;
        }, "the game scene");

        Assert.False(activatedEarly);
        Assert.Empty(Screen.TipTexts);
        Assert.True(downLoadShown);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
        Assert.Equal(3, Driver.sceneStauts);
        BuiltBundle code = Build!.Bundles.Single(b => b.Group == "code");
        // Sizes are shown in MiB with two decimals, so 524,288 bytes would read 0.50; the
        // invariant culture keeps the decimal point.
        string total = (code.Size / 1048576f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        // Regex.Escape escapes the opening brace but not the closing one, hence the patterns with
        // a single backslash. The total must match exactly, while the amount done and the third
        // value may be any number of the right shape.
        var progressLine = new Regex("^" + Regex.Escape(Text(8)).Replace(@"\{0}", @"\d+\.\d\d").Replace(@"\{1}", Regex.Escape(total)).Replace(@"\{2}", @"\d+\.\d") + "$");
        Assert.Contains(Screen.StatusLines, line => progressLine.IsMatch(line));
        Assert.Equal(Text(9), Screen.StatusLines[^1]);
        // The default of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, Preferences.GetInt(AddressableUpdater.UpdateKey, -1));
        Assert.Equal(CatalogName, Preferences.GetString("addressableHash"));
        Assert.True(File.Exists(CatalogFolder + $"settings_{CatalogName}.json"));
        Assert.True(File.Exists(CatalogFolder + $"{CatalogName}.bundle"));
        Assert.True(File.Exists(Path.Combine(ContentSystem.BundleCachePath, code.Name)));
        Assert.Empty(Driver.downLoadLocations);
        Assert.False(Driver.downloadHandler!.IsValid);

        // The service records a request once its response has gone out, which can trail the client's view of it.
        Assert.True(Server.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the service was still answering the first start");
        // Clearing the requests and the loaded names lets the checks below see the second start
        // alone, while files and preferences stay for it to reuse.
        Server.ClearRequests();
        LoadedAssemblies.Clear();
        Launch();
        Until(() => GameSceneActive, "the game scene on the second start");

        Assert.Empty(Screen.TipTexts);
        Assert.False(Screen.LoadingPanelShown);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
        // Only bundle, settings and catalogue downloads are ruled out; other requests are still
        // allowed. Mapping to text makes a failure print the unexpected requests.
        Assert.Empty(Server.Requests.Where(r => r.Path.Contains("/update/bundles/") || r.Path.Contains("settings_") || r.Path.EndsWith(".bundle"))
            .Select(r => $"{r.Path} {r.Range} {r.Status} {r.BodyBytes}"));
    }

    [Fact]
    public void The_version_service_down_shows_the_network_message_and_its_retry_works_once_it_is_back()
    {
        BuildContent(codeRemote: false);
        using var port = HoldServerPort();
        Launch();

        Until(() => Screen.TipTexts.Count > 0, "the network message");
        Assert.Equal(Text(5), Screen.LastTip);
        Assert.Equal(Text(6), Screen.TipLabel);
        Assert.True(Screen.TipVisible);

        StartServer(port);
        Screen.PressConfirm();
        Assert.False(Screen.TipVisible);
        Until(() => GameSceneActive, "the game scene after the retry");
        Assert.Single(Screen.TipTexts);
        Assert.Equal(CatalogName, Preferences.GetString("addressableHash"));
    }

    [Fact]
    public void A_game_scene_that_fails_to_load_shows_the_switch_message_and_the_button_quits()
    {
        // Without the scene's key everything before the scene load succeeds, which isolates the
        // failure to the last step.
        BuildContent(codeRemote: false, gameSceneKey: false);
        Launch(isUpdate: false);

        Until(() => Screen.TipTexts.Count > 0, "the scene failure");

        Assert.Equal(Text(14), Screen.LastTip);
        Assert.Equal("重启", Screen.TipLabel);
        Assert.Contains(Logged, entry => entry.Text == "Failed to load scene at address: GameScene");
        Screen.PressConfirm();
        Assert.True(Current.QuitRequested);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, and their randomness keeps a bundle about
    /// as large as the length asked for.
    /// </summary>
    internal static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
