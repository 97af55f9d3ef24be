using Kelvora.Engine.Replays;
using Kelvora.Engine.Runtime;

namespace Kelvora.Client;

/// <summary>
/// The client's <c>--record FILE</c> and <c>--replay FILE</c>: a session from the game scene's
/// start to the end of the run, the state digest printed at exit, and a replay's failure as its
/// exit code. A replay without <c>--data-dir</c> runs in a fresh temporary data folder, so it
/// never touches the player's own save; the recorded save is put in place there.
/// </summary>
internal sealed class RunRecording : IRunWatch
{
    /// <summary>The scene whose start begins a recording: the game's.</summary>
    public const string StartScene = Content.GameOnlyRoad.GameSceneAddress;

    private readonly RunSession _session;
    private readonly string? _temporaryDataFolder;

    private RunRecording(RunSession session, string? temporaryDataFolder)
    {
        _session = session;
        _temporaryDataFolder = temporaryDataFolder;
    }

    /// <summary>A replay's own fresh data folder, or null.</summary>
    public string? DataFolder => _temporaryDataFolder;

    /// <summary>A fresh data folder for a replay given none, so its saves land there; null otherwise.</summary>
    private static string? TemporaryDataFolder(ClientOptions options) =>
        options.ReplayPath != null && options.DataDirectory == null
            ? Directory.CreateTempSubdirectory("kelvora-replay-").FullName
            : null;

    /// <summary>Starts recording or reads and arms the replay (in its own data folder unless one is given); null when the command line asks for neither.</summary>
    /// <exception cref="CommandLineException">The recording file cannot be created.</exception>
    /// <exception cref="ReplayException">The recording to replay cannot be used.</exception>
    public static RunRecording? Start(ClientOptions options, Player player)
    {
        if (options.ReplayPath != null) return new RunRecording(new RunReplay(player, Recording.Read(options.ReplayPath)), TemporaryDataFolder(options));
        if (options.RecordPath == null) return null;
        try
        {
            return new RunRecording(new RunRecorder(player, options.RecordPath, StartScene), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--record: cannot write '{options.RecordPath}': {e.Message}");
        }
    }

    /// <summary>Prints the state digest, ends the recording or judges the replay, and gives the exit code (<paramref name="exitCode"/> when nothing went wrong).</summary>
    public int Finish(int exitCode, TextWriter output, TextWriter errors)
    {
        string? digest = StateDigest.Compute();
        output.WriteLine(digest != null ? $"state digest: {digest}" : "state digest: none (the game did not start)");
        switch (_session)
        {
            case RunRecorder recorder:
                recorder.Finish(digest);
                output.WriteLine($"recorded {recorder.Frame} frames from the start of {StartScene}");
                break;
            case RunReplay replay:
                var failure = replay.Finish(digest);
                if (failure != null)
                {
                    errors.WriteLine($"Kelvora.Client: replay {(failure.Failure == ReplayFailure.Refused ? "refused" : "failed")}: {failure.Message}");
                    return ExitCodeOf(failure);
                }
                output.WriteLine(replay.Completed
                    ? $"replayed {replay.Frame} frames; {(replay.Recording.Digest == null ? "the recording holds no digest to compare" : "the state digest is the recording's")}"
                    : $"replay stopped at frame {replay.Frame} of {replay.Recording.FrameCount}");
                break;
        }
        return exitCode;
    }

    /// <summary>The exit code of a replay that could not run or left its recording.</summary>
    public static int ExitCodeOf(ReplayException failure) =>
        failure.Failure == ReplayFailure.Refused ? ClientProgram.ReplayRefusedExitCode : ClientProgram.ReplayDivergedExitCode;

    public void Dispose()
    {
        if (_temporaryDataFolder == null) return;
        try { Directory.Delete(_temporaryDataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
