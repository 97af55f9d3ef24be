using System.Text.Json.Nodes;
using Kelvora.Client;
using Kelvora.Engine.Runtime;

namespace Kelvora.Game.Tests;

/// <summary>
/// A recorded session of the whole game replays to the state it ended in: the committed session
/// script played through the client's own --record, and the recording replayed headless by
/// another client process.
/// </summary>
public sealed class IslandReplayTests
{
    /// <summary>The session, relative to the repository root.</summary>
    private const string SessionScript = "tests/Game.Tests/Sessions/island-session.txt";

    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    [Fact]
    public void The_island_session_walks_gathers_a_stone_edits_and_replays_in_another_process_to_its_digest()
    {
        string folder = _fixture.NewFolder("session");
        string recording = Path.Combine(folder, "island-session.kvr");
        string data = Path.Combine(folder, "data");
        var script = new IslandSessionScript(File.ReadAllText(Path.Combine(_fixture.RepositoryRoot, SessionScript)));
        string recorded = Record(script, recording, data);
        string notes = string.Join("\n", script.Notes);

        // What the session did, from the save it left beside the island it started from.
        var start = JsonNode.Parse(File.ReadAllText(Path.Combine(_fixture.Build.OutputFolder, "staging", "assets", "map", "island.json")))!;
        string savePath = Directory.EnumerateFiles(data, "island.save", SearchOption.AllDirectories).Single();
        var save = JsonNode.Parse(File.ReadAllText(savePath))!["body"]!;
        string because = $"\n{SessionScript} no longer does what it is for; the session played:\n{notes}";
        Assert.True(save["player"]!.ToJsonString() != start["player"]!.ToJsonString(), "the player did not walk" + because);
        Assert.True(save["collected"]!.AsArray().Count == 1, "no glow stone was gathered" + because);
        Assert.True((int?)save["edits"] == 3, $"the session made {(int?)save["edits"] ?? 0} edits, not two raises and a lower" + because);
        // Two raises and the lower that undoes one leave one column a tile higher, and nothing else changed.
        var before = Columns(start);
        var changed = Columns(save).Where(c => before.GetValueOrDefault(c.Key) != c.Value).ToArray();
        Assert.True(changed.Length == 1 && changed[0].Value == before[changed[0].Key] + 1,
            $"the edits changed the columns {string.Join(", ", changed.Select(c => $"{c.Key} to {c.Value}"))}" + because);

        string digestLine = recorded.Split('\n').Single(l => l.StartsWith("state digest: ", StringComparison.Ordinal)).Trim();
        var (exitCode, replayed) = Replay(recording);
        Assert.True(exitCode == 0, $"the replay exited {exitCode}:\n{Tail(replayed)}\n\nrecorded session:\n{notes}");
        Assert.Contains(digestLine, replayed);
        Assert.Contains("the state digest is the recording's", replayed);

        // The same session said to come from other content: the client that loaded this content refuses it.
        string[] lines = File.ReadAllLines(recording);
        var header = JsonNode.Parse(lines[0])!;
        header["content"]![0]!["hash"] = new string('0', 64);
        lines[0] = header.ToJsonString();
        string other = Path.Combine(folder, "other-content.kvr");
        File.WriteAllLines(other, lines);
        var (refusedCode, refused) = Replay(other);
        Assert.True(refusedCode == ClientProgram.ReplayRefusedExitCode, $"the replay of other content exited {refusedCode}:\n{Tail(refused)}");
        Assert.Contains("replay refused: the recording was made with other content", refused);
    }

    private (int ExitCode, string Output) Replay(string recording) =>
        ChildProcess.Run("dotnet", [typeof(ClientProgram).Assembly.Location, "--headless", "--replay", recording], _fixture.RepositoryRoot);

    /// <summary>The top height of every column of a map: (x, z) to the highest tile's height.</summary>
    private static Dictionary<(int X, int Z), double> Columns(JsonNode map) => map["tiles"]!.AsArray()
        .GroupBy(t => ((int)Math.Round((double)t![0]!), (int)Math.Round((double)t[2]!)))
        .ToDictionary(g => g.Key, g => g.Max(t => (double)t![1]!));

    /// <summary>Runs the client here, headless, recording into <paramref name="recording"/> while <paramref name="script"/> plays.</summary>
    private static string Record(IslandSessionScript script, string recording, string data)
    {
        var output = new StringWriter();
        Player.Created += script.Drive;
        try
        {
            int exitCode = ClientProgram.Run(["--headless", "--data-dir", data, "--record", recording], output, output);
            Assert.True(exitCode == 0, $"the recording run exited {exitCode}:\n{string.Join("\n", script.Notes)}\n{Tail(output.ToString())}");
        }
        finally
        {
            Player.Created -= script.Drive;
        }
        return output.ToString();
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').Where(l => !l.Contains(" DEBUG ")).TakeLast(30));
}
