using Kelvora.Client;
using Kelvora.Engine.Runtime;

namespace Kelvora.Game.Tests;

/// <summary>
/// A recorded session of the whole game replays to the state it ended in: a scripted session
/// recorded here, by the client's own --record, and replayed headless by another client process.
/// </summary>
public sealed class IslandReplayTests
{
    private readonly GameContentFixture _fixture = GameContentFixture.Shared;

    [Fact]
    public void A_scripted_island_session_with_a_walk_a_stone_and_edits_replays_in_another_process_to_its_digest()
    {
        string folder = _fixture.NewFolder("session");
        string recording = Path.Combine(folder, "island-session.kvr");
        var script = new IslandSessionScript();
        string recorded = Record(script, recording, Path.Combine(folder, "data"));
        string notes = string.Join("\n", script.Notes);
        Assert.Contains("gathered", notes);
        Assert.Contains("edit: Raised", notes);
        Assert.Contains("edit: Lowered", notes);
        string digestLine = recorded.Split('\n').Single(l => l.StartsWith("state digest: ", StringComparison.Ordinal)).Trim();

        var (exitCode, replayed) = ReplayInClientProcess(recording);
        Assert.True(exitCode == 0, $"the replay exited {exitCode}:\n{Tail(replayed)}\n\nrecorded session:\n{notes}");
        Assert.Contains(digestLine, replayed);
        Assert.Contains("the state digest is the recording's", replayed);
    }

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

    private (int ExitCode, string Output) ReplayInClientProcess(string recording)
    {
        string client = typeof(ClientProgram).Assembly.Location;
        return ChildProcess.Run("dotnet", [client, "--headless", "--replay", recording], _fixture.RepositoryRoot);
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').Where(l => !l.Contains(" DEBUG ")).TakeLast(30));
}
