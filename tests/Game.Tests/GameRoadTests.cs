using Kelvora.Client;
using Kelvora.Client.Content;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Game.Tests;

public sealed class GameRoadTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    private const string KeptAliveScene = "DontDestroyOnLoad";

    private static string[] Texts() => SceneObject.FindObjectsOfType<Text>().Select(t => t.Value).ToArray();

    /// <summary>Boots the client on the "gameonly" scene and steps until its road has started.</summary>
    private Player StartClient(string serviceUrl)
    {
        var earlier = GameOnlyRoad.Road;
        var player = new Player(0.02f);
        BuiltInScenes.Register();
        Application.PersistentDataPath = _fixture.NewFolder("persistent");
        new InstalledPackage(_fixture.Build.PackageFolder).Apply(serviceUrl);
        SceneManager.LoadScene(GameOnlyScene.Name);
        FrameStepper.StepUntil(player, () => GameOnlyRoad.Road != earlier);
        return player;
    }

    /// <summary>
    /// Embedded: the client's own service, whose replies name its catalogue URL. External: a
    /// content service started on the build's versions file, whose replies leave the catalogue
    /// URL to the server record.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Served_content_loads_the_assemblies_in_order_and_GameScene_welcomes_and_removes_the_kept_canvas(bool embedded)
    {
        using var embeddedService = embedded ? EmbeddedContentService.Start(_fixture.Build) : null;
        var externalService = embedded ? null : ContentServices.Start(_fixture.Build.ServerFolder, _fixture.Build.VersionsFile);
        try
        {
            string url = embeddedService?.BaseUrl ?? externalService!.BaseUrl.TrimEnd('/');
            var player = StartClient(url);
            CheckTheGameStarts(player);
            var requests = embeddedService?.Requests ?? externalService!.Requests;
            Assert.Contains(requests, r => r.Path.StartsWith("/version") && r.Status == 200);
            Assert.Contains(requests, r => r.Path.StartsWith("/update/catalog/settings_") && r.Status == 200);
        }
        finally
        {
            if (externalService != null) ContentServices.Stop(externalService);
        }
    }

    private static void CheckTheGameStarts(Player player)
    {
        Assert.Equal(KeptAliveScene, SceneObject.Find("Canvas")!.Scene.Name);
        // Every frame drawn in the game scene, from the one it goes live in, shows either the kept
        // canvas with the game's HUD off, or the HUD over the whole island: never the HUD over an
        // empty sea while the island is built. The first frame with the HUD is the one marked as
        // the island's first (start-up is measured to it).
        var faults = new List<string>();
        bool shown = false;
        player.AddPhaseHandler(FramePhase.Render, () =>
        {
            if (SceneManager.ActiveScene.Name != "GameScene") return;
            bool hud = SceneObject.Find("GameCanvas") != null;
            bool kept = SceneObject.Find("Canvas") is { } canvas && canvas.Scene.Name == KeptAliveScene;
            bool mapCamera = SceneObject.Find("Main Camera")?.GetComponent<Camera>() is { Enabled: true };
            if (hud == kept) faults.Add($"frame {Time.FrameCount}: the HUD is {(hud ? "on" : "off")} and the kept canvas {(kept ? "on" : "off")}");
            if (mapCamera != hud) faults.Add($"frame {Time.FrameCount}: the map camera is {(mapCamera ? "on" : "off")} and the HUD {(hud ? "on" : "off")}");
            if (hud && SceneObject.FindObjectsOfType<Tilvane.Isometric.IsoTile>().Length != 3071) faults.Add($"frame {Time.FrameCount}: the HUD is on over part of the island");
            if (hud && !shown && !FrameMarks.All.Contains((Time.FrameCount, "island shown"))) faults.Add($"frame {Time.FrameCount}: the island's first frame is not marked");
            shown |= hud;
        });

        FrameStepper.StepUntil(player, () => GameOnlyRoad.Road is { IsCompleted: true });
        Assert.False(GameOnlyRoad.Road!.IsFaulted, GameOnlyRoad.Road.Exception?.ToString());
        FrameStepper.StepUntil(player, () => Texts().Contains("Glow stones 0 / 8"), () => $"the island's glow stone counter; the texts: {string.Join(" | ", Texts())}");
        Assert.Empty(faults);

        Assert.Equal(["TEngine.Runtime", "TEngineX", "LubanConfig", "Script"], HotUpdateAssemblies.Loaded.Select(a => a.GetName().Name));
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        var texts = Texts();
        Assert.Contains("Glow Island", texts);
        Assert.Contains("First tide", texts);
        Assert.Null(SceneObject.FindIncludingInactive("Canvas"));
        CheckTheIslandIsLit(player);
    }

    /// <summary>Evening light darkens the tiles far from any light; the player's lantern brightens those round the player.</summary>
    private static void CheckTheIslandIsLit(Player player)
    {
        for (int i = 0; i < 5; i++) player.Step();
        var lights = SceneObject.FindObjectsOfType<Tilvane.Isometric.IsoLight>().Where(l => l.Name != "Evening").Select(l => l.Transform.Position).ToArray();
        var playerAt = SceneObject.Find("Player")!.Transform.Position;
        float Brightness(Tilvane.Isometric.IsoTile tile) => tile.GetSideObjects().Where(p => p.sprr != null).Average(p => p.sprr!.Color.R + p.sprr.Color.G + p.sprr.Color.B);
        var tiles = SceneObject.FindObjectsOfType<Tilvane.Isometric.IsoTile>();
        var near = tiles.MinBy(t => System.Numerics.Vector3.Distance(t.Transform.Position + System.Numerics.Vector3.UnitY, playerAt))!;
        var far = tiles.First(t => lights.All(l => System.Numerics.Vector3.Distance(t.Transform.Position, l) > 6f));
        Assert.True(Brightness(far) < 2.9f, $"a tile far from every light has brightness {Brightness(far)}; evening light should dim it");
        Assert.True(Brightness(near) > Brightness(far) + 0.1f, $"the tile under the player ({Brightness(near)}) is no brighter than a far one ({Brightness(far)})");
    }

    [Fact]
    public void An_unreachable_service_fails_the_road_and_says_so_on_the_kept_canvas()
    {
        var errors = new List<string>();
        void Collect(string text, string stack, LogKind kind) { lock (errors) if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += Collect;
        try
        {
            // Port 9 (discard) on loopback has no listener here: the connection is refused at once.
            var player = StartClient("http://127.0.0.1:9");
            FrameStepper.StepUntil(player, () => GameOnlyRoad.Road is { IsCompleted: true });
            player.Step();

            Assert.True(GameOnlyRoad.Road!.IsFaulted);
            Assert.Equal(KeptAliveScene, SceneObject.Find("Canvas")!.Scene.Name);
            Assert.Contains(Texts(), t => t.StartsWith("Could not enter the game") && t.Contains("127.0.0.1:9/version?key=android2_0_0"));
            lock (errors) Assert.Contains(errors, e => e.Contains("entering the game failed"));
        }
        finally
        {
            Log.MessageReceived -= Collect;
        }
    }
}
