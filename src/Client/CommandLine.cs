using System.Globalization;
using System.Reflection;

namespace Kelvora.Client;

/// <summary>A command line the client cannot run; the message names the flag and what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Reads the client's command line into <see cref="ClientOptions"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Kelvora.Client [options]
          --scene NAME          registered scene to boot (default: launcher, which builds the sample
                                game's content, serves it and updates into its GameScene);
                                "gameonly" goes to GameScene without the launcher; "showcase"
                                shows the engine showcase
          --content-service URL with --scene launcher or gameonly: use the content service at URL
                                instead of starting one in the client
          --content-version 1|2 the sample game's content the embedded service builds and serves
                                (2: the update)
          --headless            run without a window
          --touch-from-mouse    the left mouse button also acts as a finger on a touch screen
          --frames N            quit after N frames
          --seconds S           quit after S seconds of game time
          --until-scene NAME    exit 0 once the scene NAME has started; exit 3 when --frames or
                                --seconds run out first (or the client quits before)
          --fixed-dt S          advance S seconds per frame instead of real time
          --screenshot FILE     write the last frame to FILE (.png) before quitting; needs a window
          --frame-stats FILE    write the frame-time median and percentiles (JSON) to FILE at exit;
                                F3 shows frames per second and frame time in any scene
          --uncapped            draw frames as fast as the window can instead of 60 a second
          --frame-log FILE      write one line per frame at exit (tab-separated): its time and the
                                window's time drawing and presenting it in ms, and when it was
                                presented in seconds since the process started
          --draw-list DIR       write the last frame's quads in drawing order, with their textures,
                                into DIR before quitting (draws.tsv and PNGs); needs a window
          --data-dir DIR        folder for persistent data
          --platform NAME       present the client as desktop, android, ios or webgl
          --language NAME       system language: zh-Hans, zh-Hant or en
          --network NAME        network reachability: wifi, mobile (the launcher asks before a
                                download of 101 MiB or more) or none
          --browser-test        with --platform webgl: the browser launcher's test variant, which
                                reads the version reply shipped with the build
          --game-type N         the build's game type (0 or more); a browser build for type N
                                enters the review scene "WXMiGame_N" when it is the one under review
          --record FILE         record the run from the game scene's start into FILE (input, frame
                                times, seeds, when each background result landed, the save it
                                started from); prints "state digest: HEX" at exit
          --replay FILE         play a recording back from the game scene's start, frame by frame,
                                in a fresh data folder unless --data-dir is given; prints the state
                                digest; exit 4 when refused, 5 when the replay left the recording
          -h, --help            show this text
          --version             show the client's version
        """;

    /// <summary>What <c>--version</c> prints: the client's name and the version it was built as.</summary>
    public static string VersionLine =>
        "Kelvora.Client " + (typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "(no version)");

    private static readonly Dictionary<string, ClientPlatform> Platforms = new(StringComparer.OrdinalIgnoreCase)
    {
        ["desktop"] = ClientPlatform.Desktop,
        ["android"] = ClientPlatform.Android,
        ["ios"] = ClientPlatform.Ios,
        ["webgl"] = ClientPlatform.WebGL,
    };

    private static readonly Dictionary<string, ClientLanguage> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["zh-Hans"] = ClientLanguage.SimplifiedChinese,
        ["zh-Hant"] = ClientLanguage.TraditionalChinese,
        ["en"] = ClientLanguage.English,
    };

    private static readonly Dictionary<string, ClientNetwork> Networks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wifi"] = ClientNetwork.Wifi,
        ["mobile"] = ClientNetwork.Mobile,
        ["none"] = ClientNetwork.None,
    };

    /// <summary>Parses <paramref name="args"/>.</summary>
    /// <exception cref="CommandLineException">An unknown flag, a missing or bad value, a repeated flag, or flags that cannot go together.</exception>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (flag == "-h") flag = "--help";
            if (!flag.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"unexpected argument '{flag}': options start with --");
            if (!seen.Add(flag)) throw new CommandLineException($"{flag} is given more than once");
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{flag} needs a value");
                string value = args[++i];
                if (string.IsNullOrWhiteSpace(value)) throw new CommandLineException($"{flag} needs a non-empty value");
                return value;
            }
            options = flag switch
            {
                "--scene" => options with { Scene = Value() },
                "--headless" => options with { Headless = true },
                "--touch-from-mouse" => options with { TouchFromMouse = true },
                "--frames" => options with { Frames = PositiveInteger(flag, Value()) },
                "--seconds" => options with { Seconds = PositiveSeconds(flag, Value()) },
                "--fixed-dt" => options with { FixedDeltaTime = PositiveSeconds(flag, Value()) },
                "--screenshot" => options with { ScreenshotPath = PngPath(flag, Value()) },
                "--frame-stats" => options with { FrameStatsPath = Value() },
                "--uncapped" => options with { Uncapped = true },
                "--frame-log" => options with { FrameLogPath = Value() },
                "--draw-list" => options with { DrawListFolder = Value() },
                "--data-dir" => options with { DataDirectory = Value() },
                "--until-scene" => options with { UntilScene = Value() },
                "--platform" => options with { Platform = OneOf(flag, Value(), Platforms) },
                "--language" => options with { Language = OneOf(flag, Value(), Languages) },
                "--network" => options with { Network = OneOf(flag, Value(), Networks) },
                "--browser-test" => options with { BrowserTest = true },
                "--game-type" => options with { GameType = WholeNumber(flag, Value()) },
                "--content-service" => options with { ContentServiceUrl = ServiceUrl(flag, Value()) },
                "--content-version" => options with { ContentVersion = Value() switch { "1" => 1, "2" => 2, var other => throw new CommandLineException($"--content-version must be 1 or 2, not '{other}'") } },
                "--record" => options with { RecordPath = Value() },
                "--replay" => options with { ReplayPath = Value() },
                "--help" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                _ => throw new CommandLineException($"unknown option '{flag}'"),
            };
        }
        if (options.ContentVersion != 1 && options.ContentServiceUrl != null)
            throw new CommandLineException("--content-version chooses what the embedded content service serves and cannot be used with --content-service");
        if (options.ContentServiceUrl != null && !ClientOptions.UsesContent(options.Scene))
            throw new CommandLineException($"--content-service is only used with --scene {Launcher.LauncherScene.Name} or {Content.GameOnlyScene.Name}");
        if (options.BrowserTest && options.Platform != ClientPlatform.WebGL)
            throw new CommandLineException("--browser-test is only used with --platform webgl");
        if (options.RecordPath != null && options.ReplayPath != null)
            throw new CommandLineException("--record and --replay cannot be used together");
        if ((options.RecordPath ?? options.ReplayPath) != null && !ClientOptions.UsesContent(options.Scene))
            throw new CommandLineException($"--record and --replay follow the game and are only used with --scene {Launcher.LauncherScene.Name} or {Content.GameOnlyScene.Name}");
        if (options.ReplayPath != null && (options.Frames != null || options.Seconds != null || options.UntilScene != null))
            throw new CommandLineException("--replay runs as long as its recording and cannot be used with --frames, --seconds or --until-scene");
        if (options.Headless && options.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs a window and cannot be used with --headless");
        if (options.Headless && options.DrawListFolder != null)
            throw new CommandLineException("--draw-list needs a window and cannot be used with --headless");
        return options;
    }

    private static string ServiceUrl(string flag, string value)
    {
        try { Content.ClientContent.CheckServiceUrl(value.TrimEnd('/')); }
        catch (ArgumentException e) { throw new CommandLineException($"{flag}: {e.Message}"); }
        return value.TrimEnd('/');
    }

    private static int PositiveInteger(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new CommandLineException($"{flag}: '{value}' is not a positive whole number");
        return n;
    }

    private static int WholeNumber(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{flag}: '{value}' is not a whole number of 0 or more");
        return n;
    }

    private static float PositiveSeconds(string flag, string value)
    {
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
            throw new CommandLineException($"{flag}: '{value}' is not a positive number of seconds");
        return s;
    }

    private static string PngPath(string flag, string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandLineException($"{flag}: '{value}' must name a .png file");
        return value;
    }

    private static T OneOf<T>(string flag, string value, Dictionary<string, T> choices)
    {
        if (choices.TryGetValue(value, out var choice)) return choice;
        throw new CommandLineException($"{flag}: '{value}' is not one of {string.Join(", ", choices.Keys)}");
    }
}
