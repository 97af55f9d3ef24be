/*
 * Starts an updater driver that has nothing to update, waits until its content system has failed,
 * and then exercises the driver's rules one at a time. The constructor does the start-up, and
 * xUnit creates a new instance for every case, so each one begins from the same idle driver. Tests
 * then set driver fields or call its methods directly and read the outcome from the recording
 * screen, those fields, the content hook or the catalogue folder. Game time advances only through
 * stepped frames of 0.1 s, so a test that expects a delayed effect has to step frames itself.
 */
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>The driver's own rules, on a build without updates whose package holds no content.</summary>
public sealed class DriverBehaviourTests : DriverTestBase
{
    public DriverBehaviourTests()
    {
        // No content was built, so the client starts without any copied streaming assets, and
        // initialisation has nothing to load.
        Launch(isUpdate: false);
        // The tests need the failure behind them: a late one could log or change driver state in
        // the middle of a case.
        Until(() => Logged.Any(entry => entry.Text.StartsWith("content initialisation failed", StringComparison.Ordinal)), "the content system to give up");
        for (int i = 0; i < 3; i++) Frame();
    }

    [Fact]
    public void Content_that_fails_to_initialise_in_a_build_without_updates_leaves_the_launcher_silent()
    {
        // Thirty frames are 3 s of game time, room for a delayed tip or scene change to show
        // itself.
        for (int i = 0; i < 30; i++) Frame();

        Assert.Empty(Screen.TipTexts);
        Assert.False(Driver.IsDestroyed);
        Assert.Equal(0, Driver.sceneStauts);
        Assert.Empty(LoadedAssemblies);
    }

    /// <summary>
    /// An action of "earlier" means the callback set beforehand must survive; any other value is
    /// the name of the method the button must now call. Type 7 stands for an unlisted type: the
    /// message appears, but label and button stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, "confirm", "earlier")]
    [InlineData(1, "confirm", nameof(AddressableUpdater.StartCheckVersion))]
    [InlineData(2, "earlier", nameof(AddressableUpdater.sureToDownLoad))]
    [InlineData(100, "重启", nameof(AddressableUpdater.reStartApp))]
    [InlineData(110, "重启", nameof(AddressableUpdater.reStartApp))]
    [InlineData(7, "earlier", "earlier")]
    public void UpdateError_shows_the_message_and_arms_the_confirm_button_by_type(int type, string label, string action)
    {
        // Makes c1 the current catalogue, so the file written next is the one that type 110 has to
        // delete.
        AddressableMgr.Instance.SetCatLogHash("c1");
        Directory.CreateDirectory(CatalogFolder);
        File.WriteAllText(CatalogFolder + "c1.bundle", "catalogue");
        Screen.SetTipBtnStr("earlier");
        Action earlier = () => { };
        Screen.SetTipBtnCB(earlier);
        Driver.checkingUpdate = true;
        // No frame runs between this and the assertions, so the 5 can be compared exactly.
        Driver.checkUpdateTime = 5;

        Driver.UpdateError("something failed", type);

        Assert.Equal("something failed", Screen.LastTip);
        Assert.True(Screen.TipVisible);
        Assert.Equal(label == "confirm" ? Text(6) : label, Screen.TipLabel);
        if (action == "earlier") Assert.Same(earlier, Screen.TipButton);
        else Assert.Equal(action, Screen.TipButton!.Method.Name);
        // Type 1 alone ends the running check and zeroes its timer, leaving both ready for the
        // retry its button starts.
        Assert.Equal(type != 1, Driver.checkingUpdate);
        Assert.Equal(type == 1 ? 0f : 5f, Driver.checkUpdateTime);
        Assert.Equal(type != 110, File.Exists(CatalogFolder + "c1.bundle"));
    }

    /// <summary>
    /// Only the first row reacts. The others each change one thing: the text, which begins with the
    /// catalogue name and repeats it, the kind of log line, or whether a check is running.
    /// </summary>
    [Theory]
    [InlineData("load of x/catalog_1.bundle failed", LogKind.Error, true, true)]
    [InlineData("catalog_1.bundle failed, catalog_ again", LogKind.Error, true, false)]
    [InlineData("load of x/catalog_1.bundle failed", LogKind.Warning, true, false)]
    [InlineData("load of x/catalog_1.bundle failed", LogKind.Exception, true, false)]
    [InlineData("load of x/catalog_1.bundle failed", LogKind.Error, false, false)]
    public void Only_an_error_line_naming_a_catalogue_while_checking_is_a_catalogue_failure(string text, LogKind kind, bool checking, bool reacts)
    {
        Driver.checkingUpdate = checking;

        Log.Write(kind, text, "");
        Frame();

        Assert.Equal(reacts ? [Text(11)] : [], Screen.TipTexts);
        // A reaction also ends the check; without one the flag keeps the value it was given.
        Assert.Equal(checking && !reacts, Driver.checkingUpdate);
    }

    [Fact]
    public void A_catalogue_error_written_for_another_player_of_the_process_is_not_this_drivers()
    {
        Driver.checkingUpdate = true;
        var other = new Thread(() =>
        {
            var player = new Player(0.1f);
            Log.Write(LogKind.Error, "load of x/catalog_1.bundle failed", "");
            player.RunFrames(2);
        });
        // Without this flow: the other player is on its own, as another client or test would be.
        using (ExecutionContext.SuppressFlow()) other.Start();
        // The other player has written its line and run its frames before this driver steps, so a
        // line delivered here by mistake would show in the next frame.
        other.Join();
        Frame();

        Assert.Empty(Screen.TipTexts);
        Assert.True(Driver.checkingUpdate);
    }

    [Fact]
    public void A_second_delayed_action_replaces_the_first_and_both_invocations_run_it()
    {
        // Measured on the double clock the scheduler uses: the single-precision clock rounds the
        // difference of two large times, so 0.5 s can read as 0.49999994 depending on when it began.
        var ran = new List<(string Action, double At)>();
        double start = Time.TimeSinceStartAsDouble;
        // The driver keeps one action but both timers: the second call overwrites the action, so
        // "second" runs at 0.5 s and again at 1.0 s.
        Driver.DelayActionFunc(0.5f, () => ran.Add(("first", Time.TimeSinceStartAsDouble - start)));
        Driver.DelayActionFunc(1.0f, () => ran.Add(("second", Time.TimeSinceStartAsDouble - start)));

        // 1.5 s of game time, past the end of both accepted ranges.
        for (int i = 0; i < 15; i++) Frame();

        // Due calls run in the first frame that reaches their time, allowing the scheduler's 1e-6 s.
        Assert.Equal(["second", "second"], ran.Select(r => r.Action));
        Assert.InRange(ran[0].At, 0.5 - 1e-6, 0.75);
        Assert.InRange(ran[1].At, 1.0 - 1e-6, 1.25);
    }

    [Fact]
    public void The_download_labels_are_default_then_the_stored_ones_in_order_without_repeats()
    {
        Assert.Equal(["default"], AddressableMgr.Instance.GetAddressableLable());

        // Splitting gives "", hd, "", hd, ui; dropping empties and the repeat leaves hd and ui
        // after the default.
        Preferences.SetString("groub_lables", ";hd;;hd;ui");

        Assert.Equal(["default", "hd", "ui"], AddressableMgr.Instance.GetAddressableLable());
    }

    [Fact]
    public void The_location_hook_points_settings_and_catalogue_at_the_downloaded_files_and_shipped_bundles_at_the_package()
    {
        File.WriteAllText(Path.Combine(StreamingFolder, "assetbundle.bytes"), "base_1.bundle\r\n");
        // The hook can recognise a shipped bundle only once this list is read, and the read needs
        // frames to finish.
        Task<bool> listRead = GameBuildConfig.Instance.InitGrouponfigFormSteamAsset();
        Until(() => listRead.IsCompleted, "the package's bundle list");
        AddressableMgr mgr = AddressableMgr.Instance;
        var settings = new ContentLocation(ContentSystem.SettingsKey, "{BuildData}/settings.json", ContentProviders.Settings);
        var catalogue = new ContentLocation(ContentSystem.MainCatalogKey, "http://cdn/c1.bundle", ContentProviders.Catalog);
        ContentLocation Bundle(string name) => new(name, "http://cdn/" + name, ContentProviders.Bundle,
            new BundleRequestOptions { BundleName = name, Size = 1, Sha256 = "00" });

        // Without a catalogue hash there is no downloaded settings file to point at, so the
        // location comes back unchanged.
        Assert.Equal("{BuildData}/settings.json", mgr.InternalIdTransformFunc(settings));

        mgr.SetCatLogHash("c1");
        // Goes through the content system's own delegate, which also proves that the launcher
        // installed its hook there.
        Assert.Equal(CatalogFolder + "settings_c1.json", ContentSystem.InternalIdTransformFunc!(settings));
        Assert.Equal(CatalogFolder + "c1.bundle", mgr.InternalIdTransformFunc(catalogue));
        Assert.Equal(Path.Combine(StreamingFolder, "bundles", "base_1.bundle"), mgr.InternalIdTransformFunc(Bundle("base_1.bundle")));
        // Not in the package's list, so it keeps its remote address.
        Assert.Equal("http://cdn/hd_2.bundle", mgr.InternalIdTransformFunc(Bundle("hd_2.bundle")));
        Assert.Equal("http://cdn/other", mgr.InternalIdTransformFunc(new ContentLocation("Other", "http://cdn/other", ContentProviders.Asset)));
    }

    /// <summary>A configured <c>BigDownloadBytes</c> (above 0) takes the place of 101 MiB, so a trial with small content meets the question.</summary>
    [Theory]
    [InlineData(0L, 105_906_175L, NetworkReachability.ReachableViaCarrierDataNetwork, null)]
    [InlineData(0L, 105_906_176L, NetworkReachability.ReachableViaCarrierDataNetwork, "101.0")]
    [InlineData(0L, 157_286_400L, NetworkReachability.ReachableViaCarrierDataNetwork, "150.0")]
    [InlineData(0L, 157_286_400L, NetworkReachability.ReachableViaLocalAreaNetwork, null)]
    [InlineData(400_000L, 399_999L, NetworkReachability.ReachableViaCarrierDataNetwork, null)]
    [InlineData(400_000L, 3_500_000L, NetworkReachability.ReachableViaCarrierDataNetwork, "3.0")]
    [InlineData(400_000L, 3_500_000L, NetworkReachability.ReachableViaLocalAreaNetwork, null)]
    public void Only_a_download_of_101_MiB_or_the_configured_size_or_more_off_the_local_network_asks(long configured, long size, NetworkReachability network, string? shownMebibytes)
    {
        // Zero keeps the configuration from the constructor, which sets no size, so the limit of
        // 101 × 1,048,576 = 105,906,176 bytes applies; one byte less does not ask.
        if (configured > 0)
        {
            RegisterBuild($$"""{"ServerID":0,"IsUpdate":false,"BigDownloadBytes":{{configured}}}""");
            GameBuildConfig.Instance.InitConfigInfo();
        }
        // Launching set the local network, so the carrier rows depend on this assignment.
        Application.Reachability = network;

        bool asked = Driver.isBigSize(size);

        Assert.Equal(shownMebibytes != null, asked);
        // The size is shown without its fraction: 3,500,000 bytes are about 3.34 MiB and appear as
        // "3.0".
        Assert.Equal(shownMebibytes == null ? [] : [string.Format(Text(18), shownMebibytes)], Screen.TipTexts);
        if (asked) Assert.Equal(nameof(AddressableUpdater.sureToDownLoad), Screen.TipButton!.Method.Name);
    }
}
