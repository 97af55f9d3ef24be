/*
 * Boots the browser launcher against a local content service and steps frames until the scene
 * expected for the game type is active. Type 0 must reach the game with its own texts filled in,
 * type 1 a review scene. The checks then cover the requests served and the launcher objects that
 * must be gone.
 */
using Kelvora.Client;
using Kelvora.Client.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Kelvora.Launcher;

namespace Kelvora.Game.Tests;

public sealed class BrowserRoadTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    [Theory]
    [InlineData(0, "GameScene")]
    [InlineData(1, "WXMiGame_1")]
    public void The_browser_launcher_starts_the_sample_content_from_the_served_settings_name(int gameType, string scene)
    {
        using var service = EmbeddedContentService.Start(_fixture.Build);
        var player = new Player(0.02f);
        BuiltInScenes.Register(ClientPlatform.WebGL);
        // Platform, data path, package and game type are all set before the launcher scene loads,
        // so it starts with them in place.
        Application.Platform = RuntimePlatform.WebGLPlayer;
        Application.PersistentDataPath = _fixture.NewFolder("persistent");
        new InstalledPackage(_fixture.Build.PackageFolder).Apply(service.BaseUrl);
        InstalledPackage.UseGameType(gameType);
        SceneManager.LoadScene(LauncherScene.Name);

        // The game's own code fills its texts once it runs; the review scene uses no game code.
        FrameStepper.StepUntil(player, () => SceneManager.ActiveScene.Name == scene
            && (gameType > 0 || SceneObject.FindObjectsOfType<Text>().Any(t => t.Value == "Glow stones 0 / 8")));
        // Goes one frame beyond the launcher's clean-up count, so that objects due for removal are
        // gone when checked.
        for (int i = 0; i < BrowserLauncher.CleanUpFrames + 1; i++) player.Step();

        Assert.Contains(service.Requests, r => r.Path == "/version" && r.Status == 200);
        Assert.Contains(service.Requests, r => r.Path == "/update/bg/loading_1.png" && r.Status == 200);
        Assert.Null(SceneObject.Find("Mgr"));
        if (gameType > 0)
        {
            Assert.Equal(BrowserPackage.ReviewPrefix + "1.json", Kelvora.Engine.Content.ContentSystem.SettingsFileName);
            Assert.Empty(SceneObject.FindObjectsWithTag(BrowserLauncher.UpdateTag));
            Assert.NotNull(SceneObject.Find("ReviewCanvas/Card/Title"));
        }
    }
}
