using Kelvora.Engine.Content;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>How the game scene is entered relative to the health notice, with the assemblies ready at a chosen moment.</summary>
public sealed class GameSceneEntryTests : DriverTestBase
{
    [Theory]
    // Ready during the notice: preload, then activate in the frame the notice time is over.
    [InlineData(1.5f, 0f, 1)]
    // Ready after the notice: one load with activation, in the frame the assemblies are there.
    [InlineData(3.0f, 0f, 3)]
    // A splash raises the notice time to 5.6 after 2.2 s have passed: the preload waits for the new time.
    [InlineData(4.0f, 2.5f, 1)]
    public void The_game_scene_is_activated_once_the_notice_time_is_over(float readyAt, float raiseAt, int road)
    {
        BuildContent(codeRemote: false);
        var assemblies = new GatedAssemblies(() => Driver.runtime >= readyAt);
        Launch(isUpdate: false, assemblies: assemblies);
        ContentSystem.InitializeAsync().WaitForCompletion();
        StartUpWithoutLosingTime();

        float activatedAt = -1, noticeAtActivation = -1;
        bool preloadedDuringNotice = false;
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (activatedAt < 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no game scene");
            Current.Step();
            if (raiseAt > 0 && Driver.runtime >= raiseAt) Driver.SHOW_TIME = 5.6f;
            // The scene file is local: let its load finish before the next frame, so the frame count alone decides the road.
            Driver.sceneAsy?.WaitForCompletion();
            if (Driver.sceneStauts == 1 && Driver.ugui != null && !GameSceneActive) preloadedDuringNotice = true;
            if (GameSceneActive) (activatedAt, noticeAtActivation) = (Driver.runtime, Driver.showTime);
        }

        Assert.Equal(road, Driver.sceneStauts);
        Assert.Equal(road == 1, preloadedDuringNotice);
        Assert.True(noticeAtActivation >= Driver.SHOW_TIME, $"activated with the notice shown for {noticeAtActivation} s");
        if (road == 1) Assert.InRange(noticeAtActivation, Driver.SHOW_TIME, Driver.SHOW_TIME + 0.1f);
        else Assert.InRange(activatedAt, readyAt, readyAt + 0.21f);
        Assert.Equal(1, Screen.CleanViews);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames.Count, assemblies.Loads);
        Assert.Equal(GameBuildConfig.UpdateAssemblyNames, LoadedAssemblies);
        Assert.Equal(road == 1 ? 2 : 1, Logged.Count(entry => entry.Text.StartsWith("EnterGame---", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_preload_still_running_when_the_notice_ends_activates_the_scene_when_it_arrives()
    {
        BuildContent(sceneRemote: true, codeRemote: false);
        StartServer();
        Server!.Faults.PathFilter = "/update/bundles/scenes_";
        Server.Faults.LatencyMilliseconds = 1500;
        Launch(isUpdate: false, assemblies: new GatedAssemblies(() => Driver.runtime >= 2.0f));
        ContentSystem.InitializeAsync().WaitForCompletion();
        StartUpWithoutLosingTime();

        Until(() => Driver.showTime >= Driver.SHOW_TIME, "the end of the notice");
        Assert.Equal(2, Driver.sceneStauts);
        Assert.False(GameSceneActive);
        Assert.Equal(0, Screen.CleanViews);

        Until(() => GameSceneActive, "the game scene");
        Assert.Equal(2, Driver.sceneStauts);
        Assert.Equal(1, Screen.CleanViews);
        Assert.Empty(Screen.TipTexts);
        // The loading line is written when the progress moves, not in each of the frames the load took.
        string[] progress = Logged.Where(e => e.Text.StartsWith("GameScene loading ", StringComparison.Ordinal))
            .Select(e => e.Text.Split(' ')[2]).ToArray();
        Assert.NotEmpty(progress);
        Assert.Equal(progress.Length, progress.Distinct().Count());
    }
}
