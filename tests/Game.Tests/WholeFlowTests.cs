/*
 * Plays one installation through two content versions, sharing a single data folder between all
 * launches. The first two launches run in the test process through StartLauncher and are driven by
 * scripted input; the third runs the real client as a child process against the updated server
 * folder. The build tool's diff between the two server folders is parsed into the expected
 * downloads, which are compared with what the service recorded. The order matters: each stage
 * depends on the save and the downloaded bundles that the earlier one left in the data folder.
 */
using System.Numerics;
using Kelvora.Client;
using Kelvora.Client.Content;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using Kelvora.Launcher;

namespace Kelvora.Game.Tests;

/// <summary>
/// The whole road of a player's installation, on the repository's own content builds (the ones the
/// client uses): a fresh data folder, the launcher into the island, a walk and an edit that are
/// saved, a restart that finds them again, then the update served and a restart in a new process
/// (new game code cannot load beside the old in one process) that downloads exactly the bundles
/// the catalogue diff names and runs the updated code.
/// </summary>
public sealed class WholeFlowTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    private static string[] Texts() => SceneObject.FindObjectsOfType<Text>().Select(t => t.Value).ToArray();

    /// <summary>
    /// Gives an empty string while no such text exists, so wait conditions can poll it before the
    /// scene has built its interface.
    /// </summary>
    private static string TextOf(string name) => SceneObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.SceneObject.Name == name)?.Value ?? "";

    [Fact]
    public void Walk_edit_save_restart_then_update_to_the_second_content_version() => WalkEditSaveRestartThenUpdate();

    private void WalkEditSaveRestartThenUpdate()
    {
        string root = _fixture.RepositoryRoot;
        var installed = GameContentPipeline.Build(new PipelineRequest(root, Path.Combine(root, GameContentPipeline.OutputFolderName)));
        string key = Path.Combine(installed.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName);
        // The update is signed with the installed build's key, because the installed package
        // carries only that key's public half and has to be able to verify the new files.
        var update = GameContentPipeline.Build(new PipelineRequest(root, Path.Combine(root, GameContentPipeline.UpdateOutputFolderName), key, ContentVersion: 2));
        string data = _fixture.NewFolder("installation");
        string savePath = Path.Combine(data, "island.save");

        string walkedCell, firstDownloads;
        using (var service = EmbeddedContentService.Start(installed))
        {
            var input = new ScriptedInput();
            var player = StartLauncher(installed, service.BaseUrl, data, input);
            // Read right after the launch, before the second launch adds its own requests to the
            // same service.
            firstDownloads = string.Join(",", service.Requests.Where(r => r.Path.StartsWith("/update/bundles/")).Select(r => r.Path));
            string startCell = TextOf("Cell");

            input.Press(Key.RightArrow);
            // The key is held for 12 frames, then released and given 20 more so the walk can
            // finish before the cell text is read.
            for (int i = 0; i < 12; i++) player.Step();
            input.Release(Key.RightArrow);
            for (int i = 0; i < 20; i++) player.Step();
            Assert.NotEqual(startCell, TextOf("Cell"));

            // A right click walks the player to the column under the pointer, two cells down the map (toward the camera, so no column hides it).
            string keyedCell = TextOf("Cell");
            var goal = SceneObject.Find("Player")!.Transform.Position + new Vector3(0, 0, -2);
            // The aim is 0.05 below the standing surface, inside the top tile and not on its
            // boundary.
            var goalOnScreen = Camera.Main!.WorldToScreenPoint(goal - new Vector3(0, 0.05f, 0));
            input.MousePosition = new Vector2(goalOnScreen.X, goalOnScreen.Y);
            // Moving the pointer, pressing and releasing each get a frame of their own, so the
            // game sees the pointer in place before the button goes down.
            player.Step();
            input.Buttons[1] = true;
            player.Step();
            input.Buttons[1] = false;
            for (int i = 0; i < 60; i++) player.Step();
            Assert.NotEqual(keyedCell, TextOf("Cell"));
            var reached = SceneObject.Find("Player")!.Transform.Position;
            // Only x and z are compared, since the column walked to may have another height than
            // the one left.
            Assert.True(Vector2.Distance(new Vector2(reached.X, reached.Z), new Vector2(goal.X, goal.Z)) < 0.3f, $"the walk ended at {reached}, not at {goal}");

            input.Press(Key.Alpha2);
            player.Step();
            input.Release(Key.Alpha2);
            // The position is read again because the walk has moved the player; the edit is aimed
            // at the column under its feet.
            var feet = SceneObject.Find("Player")!.Transform.Position;
            var screen = Camera.Main!.WorldToScreenPoint(feet - new Vector3(0, 0.05f, 0));
            input.MousePosition = new Vector2(screen.X, screen.Y);
            player.Step();
            input.Buttons[0] = true;
            player.Step();
            input.Buttons[0] = false;
            player.Step();
            Assert.Matches(@"^Raised \d+, \d+: height \d+$", TextOf("Message"));
            Assert.True(File.Exists(savePath));
            walkedCell = TextOf("Cell");

            // Everything after this count belongs to the second launch, which reuses the data
            // folder and so must not fetch any bundle again.
            int servedBeforeRestart = service.Requests.Count;
            // Created after the first launch, so the saved-map line can come only from the
            // restart.
            using var log = new LogCapture();
            StartLauncher(installed, service.BaseUrl, data, new ScriptedInput());
            Assert.Equal("Saved map loaded", TextOf("Message"));
            Assert.Equal(walkedCell, TextOf("Cell"));
            Assert.Contains(log.Of(LogKind.Log), m => m.StartsWith("saved map loaded from") && m.EndsWith("(3072 tiles)"));
            Assert.DoesNotContain(service.Requests.Skip(servedBeforeRestart), r => r.Path.StartsWith("/update/bundles/"));
        }
        Assert.NotEmpty(firstDownloads);

        // The diff is taken from the two server folders, independently of the client, and gives
        // the expected names and sizes.
        var expected = DiffDownloads(root, installed.ServerFolder, update.ServerFolder);
        Assert.Contains(expected, d => d.Address.EndsWith("Script.dll.bytes"));
        Assert.Contains(expected, d => d.Address.EndsWith("water.png"));
        // The copy keeps the installed package but swaps in the update's server folder and
        // catalogue name, as when an old client meets a newer service.
        using (var service = EmbeddedContentService.Start(installed with { ServerFolder = update.ServerFolder, CatalogName = update.CatalogName }))
        {
            string output = RunClientProcess(service.BaseUrl, data);
            Assert.Contains("game code \"Tide update: the fisher has come ashore\" (version 2)", output);
            Assert.Contains("saved map loaded from", output);
            // A bundle may arrive in several partial responses, so status 206 counts too and the
            // bodies are summed per name: parts of 600 and 400 bytes count as one download of
            // 1000.
            var fetched = service.Requests.Where(r => r.Path.StartsWith("/update/bundles/") && r.Status is 200 or 206)
                .GroupBy(r => r.Path["/update/bundles/".Length..])
                .Select(g => (Name: g.Key, Bytes: g.Sum(r => r.BodyBytes)))
                .OrderBy(b => b.Name, StringComparer.Ordinal).ToArray();
            // Both sides are sorted by ordinal name, so the sequence comparison fails on an extra
            // bundle, a missing one or a different byte count.
            Assert.Equal(expected.Select(d => (d.Name, d.Bytes)), fetched);
        }
    }

    private static Player StartLauncher(GameContentBuild build, string serviceUrl, string data, ScriptedInput input)
    {
        var player = LauncherState.Launch(build, serviceUrl, data);
        Input.Source = input;
        // The scene can be active before its objects are ready, so the wait also asks for the
        // player and a filled cell text. Callers may then read positions and texts at once.
        FrameStepper.StepUntil(player, () => SceneManager.ActiveScene.Name == "GameScene" && SceneObject.Find("Player") != null && TextOf("Cell").Length > 0,
            () => $"the island (texts: {string.Join(" | ", Texts())})", seconds: 60);
        return player;
    }

    /// <summary>The "download NAME BYTES ADDRESS" lines of the content build tool's catalogue diff.</summary>
    private static List<(string Name, long Bytes, string Address)> DiffDownloads(string root, string oldServer, string newServer)
    {
        // The bare double dash ends the arguments of dotnet run; what follows goes to the build
        // tool.
        string output = Run("dotnet", ["run", "--project", Path.Combine(root, "tools", "ContentBuild"), "--", "diff", oldServer, newServer], root);
        // Checks that the summary was printed, so changed tool output fails here with its text
        // instead of giving a puzzling list later.
        Assert.Contains("with patches); a full download is", output);
        return output.Split('\n').Where(l => l.StartsWith("download ")).Select(l => l.Split(' '))
            .Select(p => (p[1], long.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), p[3]))
            .OrderBy(d => d.Item1, StringComparer.Ordinal).ToList();
    }

    private static string RunClientProcess(string serviceUrl, string data)
    {
        string client = typeof(ClientProgram).Assembly.Location;
        // The caller waits for the process to exit, so the client is given a fixed number of
        // frames to run.
        return Run("dotnet", [client, "--headless", "--data-dir", data, "--content-service", serviceUrl, "--frames", "600"], Path.GetDirectoryName(client)!);
    }

    private static string Run(string file, string[] arguments, string folder)
    {
        var (exitCode, output) = ChildProcess.Run(file, arguments, folder);
        // The child's full output goes into the failure message, which is otherwise the only trace
        // of what went wrong in it.
        Assert.True(exitCode == 0, $"'{file} {string.Join(' ', arguments)}' exited {exitCode}:\n{output}");
        return output;
    }
}
