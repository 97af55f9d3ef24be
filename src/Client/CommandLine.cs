/*
 * Turns the client's arguments into one ClientOptions value in two stages. The player's parser
 * walks the arguments and offers flags to a callback here, which returns an updated copy of the
 * options for the workshop's own flags. Parse then checks combinations on the finished result, so
 * the order in which flags were typed does not matter. The first broken rule throws
 * CommandLineException, so a caller gets either options that passed every check or no options.
 */
namespace Kelvora.Client;

/// <summary>Reads the client's command line into <see cref="ClientOptions"/>: the player's options (<see cref="PlayerCommandLine"/>) and the workshop's.</summary>
public static class CommandLine
{
    /// <summary>
    /// The raw string ends without a line break, so the "\n" keeps the player's first option line
    /// off the end of the --replay text.
    /// </summary>
    public static readonly string Usage = """
        Usage: Kelvora.Client [options]
          --scene NAME          registered scene to boot (default: launcher, which builds the sample
                                game's content, serves it and updates into its GameScene);
                                "gameonly" goes to GameScene without the launcher; "showcase"
                                shows the engine showcase
          --content-version 1|2 the sample game's content the embedded service builds and serves
                                (2: the update)
          --record FILE         record the run from the game scene's start into FILE (input, frame
                                times, seeds, when each background result landed, the save it
                                started from); prints "state digest: HEX" at exit
          --replay FILE         play a recording back from the game scene's start, frame by frame,
                                in a fresh data folder unless --data-dir is given; prints the state
                                digest; exit 4 when refused, 5 when the replay left the recording
        """ + "\n" + PlayerCommandLine.OptionLines("instead of starting one in the client");

    /// <summary>What <c>--version</c> prints: the client's name and the version it was built as.</summary>
    public static string VersionLine => PlayerCommandLine.VersionLine(ClientProgram.Name, typeof(CommandLine).Assembly);

    /// <summary>Parses <paramref name="args"/>.</summary>
    /// <exception cref="CommandLineException">An unknown flag, a missing or bad value, a repeated flag, or flags that cannot go together.</exception>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        // Calling value() only inside a matching arm means a flag not listed here asks for no
        // value; null says the flag is not one of the workshop's.
        var options = PlayerCommandLine.Parse(args, new ClientOptions(), (flag, value, options) => flag switch
        {
            "--scene" => options with { Scene = value() },
            "--content-version" => options with { ContentVersion = value() switch { "1" => 1, "2" => 2, var other => throw new CommandLineException($"--content-version must be 1 or 2, not '{other}'") } },
            "--record" => options with { RecordPath = value() },
            "--replay" => options with { ReplayPath = value() },
            _ => null,
        });
        // Only the resulting number is compared, so an explicit "--content-version 1" passes
        // beside --content-service while 2 is refused.
        if (options.ContentVersion != 1 && options.ContentServiceUrl != null)
            throw new CommandLineException("--content-version chooses what the embedded content service serves and cannot be used with --content-service");
        if (options.ContentServiceUrl != null && !ClientOptions.UsesContent(options.Scene))
            throw new CommandLineException($"--content-service is only used with --scene {Launcher.LauncherScene.Name} or {Content.GameOnlyScene.Name}");
        if (options.RecordPath != null && options.ReplayPath != null)
            throw new CommandLineException("--record and --replay cannot be used together");
        // The check above leaves at most one of the two paths set, so ?? yields whichever was
        // given, or null when neither was.
        if ((options.RecordPath ?? options.ReplayPath) != null && !ClientOptions.UsesContent(options.Scene))
            throw new CommandLineException($"--record and --replay follow the game and are only used with --scene {Launcher.LauncherScene.Name} or {Content.GameOnlyScene.Name}");
        // A replay's length comes from its recording, so any other limit on the run would compete
        // with it.
        if (options.ReplayPath != null && (options.Frames != null || options.Seconds != null || options.UntilScene != null))
            throw new CommandLineException("--replay runs as long as its recording and cannot be used with --frames, --seconds or --until-scene");
        return options;
    }
}
