/*
 * Launches the client against an in-process content service until the game scene shows its first
 * counter text, then reads the service's request log and the captured log to prove what happened
 * on the way. LauncherState.Launch sets up the player, while the shared fixture supplies the build
 * and a new data folder, so the requests for settings and bundles have to come from this launch.
 */
using Kelvora.Client;
using Kelvora.Client.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Kelvora.Launcher;

namespace Kelvora.Game.Tests;

public sealed class LauncherRoadTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    [Fact]
    public void The_launcher_scene_updates_from_the_embedded_service_into_GameScene()
    {
        using var service = EmbeddedContentService.Start(_fixture.Build);
        // Capture has to begin before the launch, because the picture messages checked at the end
        // are logged while the launcher runs.
        using var log = new LogCapture();
        var player = LauncherState.Launch(_fixture.Build, service.BaseUrl, _fixture.NewFolder("persistent"));

        FrameStepper.StepUntil(player, () => SceneManager.ActiveScene.Name == "GameScene"
            && SceneObject.FindObjectsOfType<Text>().Any(t => t.Value == "Glow stones 0 / 8"));

        Assert.Equal(0, Preferences.GetInt(AddressableUpdater.UpdateKey, -1));
        Assert.Contains(service.Requests, r => r.Path.StartsWith("/version") && r.Status == 200);
        Assert.Contains(service.Requests, r => r.Path.StartsWith("/update/catalog/settings_") && r.Status == 200);
        Assert.Contains(service.Requests, r => r.Path.StartsWith("/update/bundles/") && r.Status == 200);
        Assert.Null(SceneObject.Find("Mgr"));
        // The package archive ships with the client: its splash lengthens the notice, the other pictures replace the drawn ones.
        foreach (string task in new[] { "ShowSplashAniAndroid ", "SetLogo ", "SetUpdateBgAndroid ", "SetUpdateBg1Android " })
            Assert.True(log.Has(LogKind.Log, task), $"{task.Trim()} did not find its picture in the package");
        Assert.True(log.Has(LogKind.Log, "ShowSplashAniAndroid image get!"));
    }
}
