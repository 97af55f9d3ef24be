/*
 * Damages one assembly in a copy of the sample content, rebuilds and serves that copy, and checks
 * how the launcher copes. The shared build is only read; the copy, the rebuilt output and the
 * player's data go into new folders. The service starts before the launch because the launcher
 * needs its address.
 */
using Kelvora.Client.Content;
using Kelvora.ContentBuild;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Game.Tests;

public sealed class BadGameCodeTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    [Fact]
    public void Content_whose_game_assembly_does_not_load_shows_the_data_error_and_keeps_the_launcher_running()
    {
        // The sample content again, signed with the same key, with the script assembly's bytes damaged before packing.
        string staging = Path.Combine(_fixture.Build.OutputFolder, "staging");
        string copy = _fixture.NewFolder("bad-code");
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(staging, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Overwrites the copied file at its staged path. The bytes begin with MZ, as a real
        // assembly does, but no valid headers follow.
        File.WriteAllBytes(Path.Combine(copy, "assets", "dll_update", "Script.dll.bytes"), "MZ this is not an assembly"u8.ToArray());
        string key = File.ReadAllText(Path.Combine(_fixture.Build.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName));
        var built = ContentBuilder.Build(new BuildRequest(Path.Combine(copy, "assets"), Path.Combine(copy, "manifest.json"), Path.Combine(copy, "out"), SigningKeyPem: key));

        // Only the server folder and catalogue name are swapped, on a copy of the record, so other
        // tests' shared build is untouched.
        using var service = EmbeddedContentService.Start(_fixture.Build with { ServerFolder = built.ServerFolder, CatalogName = built.CatalogName });
        using var log = new LogCapture();
        var player = LauncherState.Launch(_fixture.Build, service.BaseUrl, _fixture.NewFolder("persistent"));

        FrameStepper.StepUntil(player, () => log.Of(LogKind.Error).Any(m => m.StartsWith("the game code in the content could not be loaded")), "the load failure");
        // The extra frames leave time for a late exception or scene change to show up in the
        // checks below.
        for (int i = 0; i < 30; i++) player.Step();

        Assert.Contains(SceneObject.FindObjectsOfType<Text>(), t => t.Value == "Data error, please contact customer service!");
        Assert.NotEqual("GameScene", SceneManager.ActiveScene.Name);
        Assert.Empty(log.Of(LogKind.Exception));
    }
}
