/*
 * Turns the argument list into a PlayerOptions record, or throws CommandLineException with a
 * message fit to print. Parse walks the arguments once; each flag selects a switch arm that copies
 * the record with one property changed, and the small converters at the end check the values.
 * Flags without an arm go to the host's extra function. Combinations are checked after the walk.
 * The usage text is written by hand, so a new option needs a property in PlayerOptions, an arm in
 * Parse and a line in OptionLines.
 */
using System.Globalization;
using System.Reflection;

namespace Kelvora.Play;

/// <summary>
/// Reads the player's options from a command line. The developers' client reads the same options
/// with the same meanings and adds its own (see <c>Parse</c>'s <c>extra</c>).
/// </summary>
public static class PlayerCommandLine
{
    /// <summary>The usage lines of the options every host takes; <paramref name="withoutService"/> says what happens without <c>--content-service</c>.</summary>
    public static string OptionLines(string withoutService) => $"""
          --content-service URL use the content service or content host at URL
                                {withoutService}
          --headless            run without a window
          --touch-from-mouse    the left mouse button also acts as a finger on a touch screen
          --frames N            quit after N frames
          --seconds S           quit after S seconds of game time
          --until-scene NAME    exit 0 once the scene NAME has started; exit 3 when --frames or
                                --seconds run out first (or the player quits before)
          --fixed-dt S          advance S seconds per frame instead of real time
          --screenshot FILE     write the last frame to FILE (.png) before quitting; needs a window
          --frame-stats FILE    write the frame-time median and percentiles (JSON) to FILE at exit;
                                F3 shows frames per second and frame time in any scene
          --uncapped            draw frames as fast as the window can instead of 60 a second
          --frame-log FILE      write one line per frame at exit (tab-separated): its time and the
                                window's time drawing and presenting it in ms, when it was
                                presented in seconds since the process started, and its marks
          --draw-list DIR       write the last frame's quads in drawing order, with their textures,
                                into DIR before quitting (draws.tsv and PNGs); needs a window
          --data-dir DIR        folder for persistent data (the cache, preferences, logs)
          --platform NAME       present the player as desktop, android, ios or webgl
          --language NAME       system language: zh-Hans, zh-Hant or en
          --network NAME        network reachability: wifi, mobile (the launcher asks before a
                                download of 101 MiB, or the build's BigDownloadBytes, or more)
                                or none
          --browser-test        with --platform webgl: the browser launcher's test variant, which
                                reads the version reply shipped with the build
          --game-type N         the build's game type (0 or more); a browser build for type N
                                enters the review scene "WXMiGame_N" when it is the one under review
          -h, --help            show this text
          --version             show the executable's version
        """;

    /// <summary>What <c>--version</c> prints: <paramref name="name"/> and the version <paramref name="assembly"/> was built as.</summary>
    public static string VersionLine(string name, Assembly assembly) =>
        name + " " + (assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "(no version)");

    /// <summary>The player's usage text.</summary>
    public static readonly string Usage = "Usage: Kelvora.Player [options]\n" + OptionLines("instead of the hosts the package names");

    /// <summary>
    /// The keys are both what the user may type, in any letter case, and what OneOf lists in its
    /// error message.
    /// </summary>
    private static readonly Dictionary<string, ClientPlatform> Platforms = new(StringComparer.OrdinalIgnoreCase)
    {
        ["desktop"] = ClientPlatform.Desktop,
        ["android"] = ClientPlatform.Android,
        ["ios"] = ClientPlatform.Ios,
        ["webgl"] = ClientPlatform.WebGL,
    };

    /// <summary>
    /// Only whole names match, ignoring case: zh-hans is found, while zh or en-US is refused.
    /// </summary>
    private static readonly Dictionary<string, ClientLanguage> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["zh-Hans"] = ClientLanguage.SimplifiedChinese,
        ["zh-Hant"] = ClientLanguage.TraditionalChinese,
        ["en"] = ClientLanguage.English,
    };

    /// <summary>
    /// The value none is a choice of its own, simulating no connection; leaving the flag out gives
    /// a null Network, which keeps the default.
    /// </summary>
    private static readonly Dictionary<string, ClientNetwork> Networks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wifi"] = ClientNetwork.Wifi,
        ["mobile"] = ClientNetwork.Mobile,
        ["none"] = ClientNetwork.None,
    };

    /// <summary>Parses the player's own command line.</summary>
    /// <exception cref="CommandLineException">An unknown flag, a missing or bad value, a repeated flag, or flags that cannot go together.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args) => Parse(args, new PlayerOptions());

    /// <summary>
    /// Parses <paramref name="args"/> onto <paramref name="options"/>. A flag the player does not
    /// know goes to <paramref name="extra"/> with a function reading its value; it returns the
    /// options with the flag applied, or null when it does not know the flag either.
    /// </summary>
    /// <exception cref="CommandLineException">An unknown flag, a missing or bad value, a repeated flag, or flags that cannot go together.</exception>
    public static T Parse<T>(IReadOnlyList<string> args, T options, Func<string, Func<string>, T, T?>? extra = null) where T : PlayerOptions
    {
        // Flags are compared by exact case, unlike the named values, so --Headless is not taken
        // for --headless.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Value also advances this index, so the loop's own step lands on the next flag and not on
        // a value already read.
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Rewritten before the checks below, because a single dash would be refused there; it
            // also makes -h together with --help count as a repeat.
            if (flag == "-h") flag = "--help";
            if (!flag.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"unexpected argument '{flag}': options start with --");
            if (!seen.Add(flag)) throw new CommandLineException($"{flag} is given more than once");
            // Reads the current flag's value and moves past it. For --frames 10 --headless, i goes
            // from 0 to 1 here and the loop then continues at 2. Each call consumes one more
            // argument, so an arm or an extra function calls it once per value it wants, and not
            // at all for a plain switch.
            string Value()
            {
                // A following flag is not swallowed as a value: --frames --headless reports that
                // --frames needs a value. A single dash does pass, so -5 reaches the converter,
                // which refuses it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{flag} needs a value");
                string value = args[++i];
                if (string.IsNullOrWhiteSpace(value)) throw new CommandLineException($"{flag} needs a non-empty value");
                return value;
            }
            // A record's "with" keeps the runtime type, so the host's own options survive.
            PlayerOptions? known = flag switch
            {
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
                "--help" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                _ => null,
            };
            // The throw belongs to the right-hand branch only, and is reached when there is no
            // extra function or when it returns null. The cast holds because the copy has the same
            // runtime type as options, which is already a T.
            options = known != null ? (T)known : extra?.Invoke(flag, Value, options) ?? throw new CommandLineException($"unknown option '{flag}'");
        }
        // These checks wait until all flags are read, so their order does not matter:
        // --browser-test may come before --platform webgl. Platform defaults to desktop, so
        // --browser-test alone is refused.
        if (options.BrowserTest && options.Platform != ClientPlatform.WebGL)
            throw new CommandLineException("--browser-test is only used with --platform webgl");
        // The run saves a screenshot only when it has a window; without this check a headless run
        // would end with no picture and no message.
        if (options.Headless && options.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs a window and cannot be used with --headless");
        // The draw list is likewise written from the window, so it would be skipped silently.
        if (options.Headless && options.DrawListFolder != null)
            throw new CommandLineException("--draw-list needs a window and cannot be used with --headless");
        // ShowHelp and ShowVersion are only recorded here; the caller acts on them after parsing,
        // so --help beside a bad option still reports the error.
        return options;
    }

    /// <summary>
    /// Returns the URL without its trailing slashes, the form ContentServiceUrl promises.
    /// </summary>
    private static string ServiceUrl(string flag, string value)
    {
        // The check sees the same trimmed text that is returned. Its ArgumentException is rethrown
        // as a command line error, so the user gets the flag's name and the usage exit code.
        try { InstalledPackage.CheckServiceUrl(value.TrimEnd('/')); }
        catch (ArgumentException e) { throw new CommandLineException($"{flag}: {e.Message}"); }
        return value.TrimEnd('/');
    }

    /// <summary>
    /// Accepts 1 to 2147483647. NumberStyles.None allows digits only, so +5, 1,000 and a value with
    /// spaces around it fail, as does a number too large for int.
    /// </summary>
    private static int PositiveInteger(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new CommandLineException($"{flag}: '{value}' is not a positive whole number");
        return n;
    }

    /// <summary>
    /// Differs from PositiveInteger in letting 0 through; negatives need no test of their own
    /// because a minus sign does not parse.
    /// </summary>
    private static int WholeNumber(string flag, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{flag}: '{value}' is not a whole number of 0 or more");
        return n;
    }

    /// <summary>
    /// Takes digits with an optional decimal point, whatever the system's culture: 0.5 is read,
    /// while 0,5, 1e3 and -1 are not.
    /// </summary>
    private static float PositiveSeconds(string flag, string value)
    {
        // The IsFinite test is needed because NaN can parse and is not caught by s <= 0.
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0)
            throw new CommandLineException($"{flag}: '{value}' is not a positive number of seconds");
        return s;
    }

    /// <summary>
    /// Looks only at the ending, in any letter case; whether the file can be written shows when the
    /// screenshot is saved at the end of the run.
    /// </summary>
    private static string PngPath(string flag, string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandLineException($"{flag}: '{value}' must name a .png file");
        return value;
    }

    /// <summary>
    /// Serves the three name tables; ignoring case comes from the comparer each table was built
    /// with, not from this method.
    /// </summary>
    private static T OneOf<T>(string flag, string value, Dictionary<string, T> choices)
    {
        if (choices.TryGetValue(value, out var choice)) return choice;
        throw new CommandLineException($"{flag}: '{value}' is not one of {string.Join(", ", choices.Keys)}");
    }
}
