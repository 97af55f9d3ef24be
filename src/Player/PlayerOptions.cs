namespace Kelvora.Play;

/// <summary>The platform the client presents itself as (<c>--platform</c>).</summary>
public enum ClientPlatform
{
    Desktop,
    Android,
    Ios,
    WebGL,
}

/// <summary>The language the client takes as the system's (<c>--language</c>).</summary>
public enum ClientLanguage
{
    SimplifiedChinese,
    TraditionalChinese,
    English,
}

/// <summary>The network reachability the client presents (<c>--network</c>).</summary>
public enum ClientNetwork
{
    Wifi,
    Mobile,
    None,
}

/// <summary>
/// What the player's command line asked for; every value not given keeps its default. The
/// developers' client extends it with the workshop's own options.
/// </summary>
public record PlayerOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Report the left mouse button as a finger on the touch screen too.</summary>
    public bool TouchFromMouse { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes or the client quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Quit once this much game time has passed, in seconds.</summary>
    public float? Seconds { get; init; }

    /// <summary>Seconds per frame in fixed-step mode; null for real time.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Scene whose start ends the run with exit code 0; when the run ends without it, the exit code is <see cref="PlayerProgram.SceneNotReachedExitCode"/>. Null: no such goal.</summary>
    public string? UntilScene { get; init; }

    /// <summary>PNG file for a picture of the last frame before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>File for the frame-time statistics written at exit; null writes none.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>Draw frames as fast as the window can instead of 60 a second.</summary>
    public bool Uncapped { get; init; }

    /// <summary>File for one line per frame, its time and the window's drawing time, written at exit; null writes none.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Folder for the last frame's draw list and its textures, written before quitting; needs a window.</summary>
    public string? DrawListFolder { get; init; }

    /// <summary>Folder for data that must survive restarts; null keeps the platform default.</summary>
    public string? DataDirectory { get; init; }

    public ClientPlatform Platform { get; init; } = ClientPlatform.Desktop;

    /// <summary>The system language to present; null keeps the one the system reports.</summary>
    public ClientLanguage? Language { get; init; }

    /// <summary>The network reachability to present; null keeps the platform default.</summary>
    public ClientNetwork? Network { get; init; }

    /// <summary>With the WebGL platform: the launcher is the browser launcher's test variant, which reads its shipped version file.</summary>
    public bool BrowserTest { get; init; }

    /// <summary>The build configuration's game type (a browser build made for that game); null keeps the package's.</summary>
    public int? GameType { get; init; }

    /// <summary>Base URL (no trailing slash) of the content service to use; null uses the hosts the package names (the developers' client: starts one inside itself).</summary>
    public string? ContentServiceUrl { get; init; }

    /// <summary>Print the usage and stop.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Print the executable's version and stop.</summary>
    public bool ShowVersion { get; init; }
}
