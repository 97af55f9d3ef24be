using Kelvora.Client.Content;
using Kelvora.ContentBuild.Sample;

namespace Kelvora.Client;

/// <summary>
/// The developers' client: the player, plus the workshop's scenes and a content service of its
/// own, which builds the sample game's content from the sources and serves it.
/// </summary>
public static class ClientProgram
{
    /// <summary>The client executable's name.</summary>
    public const string Name = "Kelvora.Client";

    /// <summary>Exit code of a command line the client cannot run.</summary>
    public const int UsageExitCode = PlayerProgram.UsageExitCode;

    /// <summary>Exit code of a fault that stopped the client.</summary>
    public const int FaultExitCode = PlayerProgram.FaultExitCode;

    /// <summary>Exit code of a run with <c>--until-scene</c> that ended before that scene started.</summary>
    public const int SceneNotReachedExitCode = PlayerProgram.SceneNotReachedExitCode;

    /// <summary>Exit code of a <c>--replay</c> refused: an unreadable recording, a newer format, other content, or another save in the data folder.</summary>
    public const int ReplayRefusedExitCode = 4;

    /// <summary>Exit code of a <c>--replay</c> that left its recording: a recorded result never came, or the state digest at the end differs.</summary>
    public const int ReplayDivergedExitCode = 5;

    /// <summary>Runs the client; returns the process exit code (0, the code the game quit with, 1 on a fault, 2 on a bad command line, 3 when the <c>--until-scene</c> scene did not start).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        PlayerProgram.Run(Name, () => CommandLine.Parse(args), CommandLine.Usage, CommandLine.VersionLine, Host, output, errors);

    private static PlayerHost Host(ClientOptions options) => new()
    {
        Name = Name,
        Scene = options.Scene,
        SceneUsesContent = ClientOptions.UsesContent(options.Scene),
        RegisterScenes = BuiltInScenes.Register,
        PrepareContent = progress => ContentStartup.Start(options.ContentServiceUrl, options.ContentVersion, progress),
        ReportFault = (e, errors) =>
        {
            switch (e)
            {
                case ContentPipelineException:
                    errors.WriteLine($"{Name}: {e.Message}");
                    return FaultExitCode;
                case Engine.Replays.ReplayException replay:
                    errors.WriteLine($"{Name}: replay refused: {e.Message}");
                    return RunRecording.ExitCodeOf(replay);
                default:
                    return null;
            }
        },
        StartRun = player => RunRecording.Start(options, player),
        // The road has logged and shown its failure; the exit code tells scripts too.
        ExitCodeAfterRun = () => options.Scene == GameOnlyScene.Name && GameOnlyRoad.Road is { IsFaulted: true } ? FaultExitCode : null,
    };
}
