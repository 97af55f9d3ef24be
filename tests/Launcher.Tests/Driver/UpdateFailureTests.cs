using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests.Driver;

public sealed class UpdateFailureTests : DriverTestBase
{
    [Fact]
    public void A_download_of_101_MiB_off_the_local_network_asks_first_and_the_confirm_button_downloads()
    {
        // Noise does not shrink when packed, so the size in the question comes out as 101.0.
        Write("dll_update/padding.bytes", LaunchFlowTests.Noise(101 * 1024 * 1024));
        BuildContent();
        StartServer();
        Launch();
        // The connection type is set before Until runs the frames that lead to the download
        // decision.
        Application.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        Until(() => Screen.TipTexts.Count > 0, "the download question");
        Assert.Equal(string.Format(Text(18), "101.0"), Screen.LastTip);
        Assert.False(Driver.isUpdating);
        Assert.False(Screen.LoadingPanelShown);
        // Asking must come before any bundle request, otherwise mobile data would be spent without
        // consent.
        Assert.DoesNotContain(Server!.Requests, r => r.Path.Contains("/update/bundles/"));

        Screen.PressConfirm();
        Assert.False(Screen.TipVisible);
        Assert.True(Driver.isUpdating);
        Assert.True(Screen.LoadingPanelShown);
        // The key is 1 while a download is under way and returns to 0 only after it completes, as
        // the end of the test checks.
        Assert.Equal(1, Preferences.GetInt(AddressableUpdater.UpdateKey));

        Until(() => GameSceneActive, "the game scene after the download");
        Assert.Single(Screen.TipTexts);
        Assert.Equal(0, Preferences.GetInt(AddressableUpdater.UpdateKey));
    }

    [Fact]
    public void A_download_without_progress_gives_up_after_the_watchdog_with_the_hot_update_message()
    {
        BuildContent();
        StartServer();
        Server!.Faults.PathFilter = "/update/bundles/";
        // The response is held back for a minute of real time, while the simulated frames below
        // run through much faster.
        Server.Faults.LatencyMilliseconds = 60_000;
        // A long notice, so that the notice is hidden only well after the download began.
        Launch(showTime: 30f);
        Until(() => Driver.isUpdating, "the download");

        int frames = 0;
        var refreshFrames = new List<int>();
        while (Screen.TipTexts.Count == 0)
        {
            // The bound turns a watchdog that never fires into a failed test instead of an endless
            // loop.
            Assert.True(frames < 2000, "the watchdog did not fire");
            int lines = Screen.StatusLines.Count, hides = Screen.NoticeHides;
            Frame();
            frames++;
            // Remembers the frames in which a status line was added, to check the refresh rhythm
            // afterwards.
            if (Screen.StatusLines.Count > lines) refreshFrames.Add(frames);
            // With a show time of 30 the notice is due at 1.5 × 30 = 45 s, well before the
            // watchdog ends the loop after about 77 s of frames. From then on exactly one hide is
            // expected in every frame, and none earlier.
            bool noticeTime = Driver.runtime >= 1.5f * Driver.SHOW_TIME;
            Assert.True(Screen.NoticeHides == hides + (noticeTime ? 1 : 0), $"notice hidden {Screen.NoticeHides - hides} times at {Driver.runtime} s");
        }

        // One refresh every second 0.1-second frame, each adding one frame time: 385 refreshes pass 38.5 s.
        Assert.All(refreshFrames.Zip(refreshFrames.Skip(1)), pair => Assert.Equal(2, pair.Second - pair.First));
        // The range is 768 to 773 frames, which leaves room for the starting point within the
        // two-frame rhythm and for rounding in the summed times.
        Assert.InRange(frames, 2 * 385 - 2, 2 * 386 + 1);
        Assert.Equal(Text(12), Screen.LastTip);
        Assert.Equal("重启", Screen.TipLabel);
        Assert.False(Driver.isUpdating);
        // The mark stays at 1 because the download never finished.
        Assert.Equal(1, Preferences.GetInt(AddressableUpdater.UpdateKey));
        Screen.PressConfirm();
        Assert.True(Current.QuitRequested);
    }

    [Fact]
    public void An_initialisation_past_its_time_limit_shows_the_hot_update_message()
    {
        SlowInitialisation();
        Launch();
        Until(() => Driver.checkingUpdate, "the content check");

        int frames = 0;
        while (Screen.TipTexts.Count == 0)
        {
            Assert.True(frames < 400, "no time-out");
            Frame();
            frames++;
        }

        // The frame that started the check counted already.
        Assert.InRange(frames + 1, 122, 123);
        // The time is only checked once per frame, so it may pass the limit by up to one
        // 0.1-second frame.
        Assert.InRange(Driver.checkUpdateTime, AddressableUpdater.CHECKTIMEMAX, AddressableUpdater.CHECKTIMEMAX + 0.1f);
        Assert.Equal(Text(12), Screen.LastTip);
        Assert.Equal("重启", Screen.TipLabel);
        Assert.False(Driver.checkingUpdate);
        Assert.Contains(Logged, entry => entry.Text == "Connect Timed Out");
        Screen.PressConfirm();
        Assert.True(Current.QuitRequested);
    }

    [Fact]
    public void A_catalogue_error_line_while_checking_shows_the_init_message_and_confirming_drops_the_catalogue()
    {
        SlowInitialisation();
        Launch();
        Until(() => Driver.checkingUpdate, "the content check");
        Directory.CreateDirectory(ContentSystem.CatalogCachePath);
        // These cached copies must exist beforehand, or the checks after the confirm press would
        // pass without anything having been deleted.
        foreach (string extension in new[] { ".json", ".hash" }) File.WriteAllText(ContentSystem.CatalogCachePath + CatalogName + extension, "cached");

        // A line that starts with the catalogue prefix is not a catalogue failure.
        ErrorFromAnotherThread("catalog_ missing, catalog_ again");
        Frame();
        Assert.Empty(Screen.TipTexts);

        ErrorFromAnotherThread($"Unable to load {CatalogName}: catalog_ failed");
        // Two identical errors arrive before the next frame, and they must lead to a single
        // message.
        ErrorFromAnotherThread($"Unable to load {CatalogName}: catalog_ failed");
        Frame();
        Assert.Equal([Text(11)], Screen.TipTexts);
        Assert.False(Screen.TipShownOffMainThread);
        Assert.Equal("重启", Screen.TipLabel);
        Assert.False(Driver.checkingUpdate);

        Screen.PressConfirm();
        Assert.True(Current.QuitRequested);
        Assert.False(File.Exists(CatalogFolder + $"settings_{CatalogName}.json"));
        Assert.False(File.Exists(CatalogFolder + $"{CatalogName}.bundle"));
        Assert.False(File.Exists(ContentSystem.CatalogCachePath + CatalogName + ".json"));
        Assert.False(File.Exists(ContentSystem.CatalogCachePath + CatalogName + ".hash"));
    }

    [Fact]
    public void A_failed_catalogue_update_check_shows_the_hot_update_message_and_goes_on_into_the_download()
    {
        BuildContent();
        StartServer();
        // Only the hash request fails, so the catalogue itself can still be fetched and the fault
        // hits just the update check.
        Server!.Faults.PathFilter = ".hash";
        Server.Faults.ErrorStatus = 500;
        Launch();

        Until(() => GameSceneActive, "the game scene");

        // The message is shown, but no button is pressed: the launch continues by itself with
        // mustUpdate set.
        Assert.Equal([Text(12)], Screen.TipTexts);
        Assert.True(Driver.mustUpdate);
        Assert.Contains(Server.Requests, r => r.Path.Contains("/update/bundles/") && r.Status == 200);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
    }

    [Fact]
    public void A_download_whose_bundle_fails_its_check_is_not_entered()
    {
        BuildContent();
        StartServer();
        Server!.Faults.PathFilter = "/update/bundles/";
        // The transfer itself succeeds, so only the comparison with the catalogue can detect the
        // damage.
        Server.Faults.CorruptBytes = true;
        Launch();

        Until(() => Screen.TipTexts.Count > 0, "the download failure");

        // Bytes that do not match the catalogue are a data error, not network trouble.
        Assert.Equal([Text(15)], Screen.TipTexts);
        Assert.Contains(Logged, entry => entry.Text.StartsWith("content download failed (downloaded bytes do not match the catalogue)", StringComparison.Ordinal));
        Assert.Equal("重启", Screen.TipLabel);
        Assert.False(Driver.isUpdating);
        Assert.Empty(LoadedAssemblies);
        Assert.False(GameSceneActive);
        // Still marked as interrupted, so that the next start drops the cached catalogue copies.
        Assert.Equal(1, Preferences.GetInt(AddressableUpdater.UpdateKey));
        // The folder may not exist at all, which counts as empty. A partial file ending in .part
        // does not match the pattern; what must not exist is a bundle under its final name.
        Assert.Empty(Directory.Exists(ContentSystem.BundleCachePath) ? Directory.GetFiles(ContentSystem.BundleCachePath, "*.bundle") : []);
    }

    [Fact]
    public void A_full_disk_is_reported_as_such_and_not_retried()
    {
        // A real full disk: a tiny file system mounted as the cache and filled, which needs root (CI runs as root).
        if (!SmallDisk.CanMount) return;
        BuildContent();
        StartServer();
        Launch();
        string bundle = Build!.Bundles.Single(b => b.IsRemote).Name;
        Directory.CreateDirectory(ContentSystem.BundleCachePath);
        using var disk = SmallDisk.Mount(ContentSystem.BundleCachePath, 1024 * 1024);
        disk.FillUp();

        Until(() => Screen.TipTexts.Count > 0, "the download failure");

        Assert.Equal([Text(13)], Screen.TipTexts);
        Assert.Contains(Logged, entry => entry.Text.StartsWith("content download failed (disk full)", StringComparison.Ordinal));
        Assert.Single(Server!.Requests, r => r.Path.EndsWith(bundle, StringComparison.Ordinal));
        Assert.Empty(LoadedAssemblies);
    }

    [Fact]
    public void A_catalogue_the_content_system_cannot_read_shows_the_init_message_and_nothing_after_it()
    {
        BuildContent(codeRemote: false);
        StartServer();
        PlaceCatalogFiles();
        // Overwriting a file that is already in place makes the content system read it from disk,
        // so the failure comes from parsing and not from a download.
        File.WriteAllText(CatalogFolder + CatalogName + ".bundle", "not a catalogue");
        Launch();

        Until(() => Screen.TipTexts.Count > 0, "the init failure");
        for (int i = 0; i < 30; i++) Frame();

        Assert.Equal([Text(11)], Screen.TipTexts);
        Assert.Equal("重启", Screen.TipLabel);
        Assert.False(Driver.checkingUpdate);
        Assert.False(Driver.needUpdate);
        Assert.Empty(LoadedAssemblies);
        Screen.PressConfirm();
        Assert.True(Current.QuitRequested);
        // Confirming removes the unreadable file, so the next start does not trip over it again.
        Assert.False(File.Exists(CatalogFolder + CatalogName + ".bundle"));
    }

    /// <summary>
    /// Join guarantees that the error has been logged before the method returns, so the next Frame
    /// can react to it. The separate thread shows whether the message is handed over to the main
    /// thread.
    /// </summary>
    private static void ErrorFromAnotherThread(string text)
    {
        var writer = new Thread(() => Log.Error(text));
        writer.Start();
        writer.Join();
    }

    /// <summary>
    /// Catalogue files already downloaded whose settings also name a second catalogue on the
    /// content service, which answers it only after a minute: the initialisation stays busy however slow the machine.
    /// </summary>
    private void SlowInitialisation()
    {
        BuildContent(codeRemote: false);
        StartServer();
        PlaceCatalogFiles();
        string catalogs = Path.Combine(Build!.ServerFolder, "update", "catalog");
        // The second catalogue is a valid copy, so nothing but the delay keeps the initialisation
        // waiting.
        File.Copy(Path.Combine(catalogs, CatalogName + ".bundle"), Path.Combine(catalogs, "slow.bundle"));
        string settingsPath = CatalogFolder + $"settings_{CatalogName}.json";
        ContentSettingsData settings = ContentFormats.ReadSettings(File.ReadAllBytes(settingsPath), settingsPath);
        // The string is not interpolated: the braces are a placeholder that stays in the settings
        // file for the content system to fill in.
        settings.Catalogs.Add(new CatalogReference { PrimaryKey = "Slow", InternalId = "{ContentServer}/update/catalog/slow.bundle" });
        File.WriteAllBytes(settingsPath, ContentFormats.Serialize(settings));
        // The filter delays this one file and leaves the rest of the service at normal speed.
        Server!.Faults.PathFilter = "slow.bundle";
        Server.Faults.LatencyMilliseconds = 60_000;
    }
}
