using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Platform;

/// <summary>
/// What the client knows about the application and the device it runs on: its folders, its
/// installed package, its identity, the system language and the network, quitting and opening
/// web pages.
/// </summary>
/// <remarks>
/// Every value is settable so that the client's command line and tests can present the client as
/// another platform, language or network. Each <see cref="Player"/> has its own settings, at their
/// defaults when it is created (and its own, empty <see cref="BuiltInResources"/>): configure after creating the player.
/// Settings are meant to be changed on the main thread; reading them is safe from any thread.
/// </remarks>
public static class Application
{
    /// <summary>Default of <see cref="Version"/>.</summary>
    public const string DefaultVersion = "1.0.0";

    /// <summary>Default of <see cref="Identifier"/>.</summary>
    public const string DefaultIdentifier = "com.kelvora.client";

    /// <summary>File name of the default <see cref="DataPath"/>, in the application's base directory.</summary>
    public const string DefaultPackageFileName = "package.zip";

    /// <summary>The current player's settings; a new player starts from the defaults.</summary>
    internal sealed class State : PlayerModule
    {
        internal string? PersistentDataPath;
        internal string? StreamingAssetsPath;
        internal string? DataPath;
        internal RuntimePlatform Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacPlayer
            : RuntimePlatform.LinuxPlayer;
        internal string Version = DefaultVersion;
        internal string Identifier = DefaultIdentifier;
        internal SystemLanguage? SystemLanguage;
        internal NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        internal Action<string> UrlOpener = SystemUrlOpener.Open;
    }

    private static State S => Player.Module<State>();

    /// <summary>
    /// The folder for data that must survive restarts: stored preferences, downloaded catalogues
    /// and pictures. An absolute path without a trailing separator.
    /// </summary>
    /// <remarks>
    /// Defaults to "Kelvora/" + <see cref="Identifier"/> under the per-user data folder
    /// ($XDG_DATA_HOME, else ~/.local/share, on Linux; the local application data folder elsewhere),
    /// and follows <see cref="Identifier"/> until it is set. Setting a relative path makes it absolute
    /// against the current directory; setting null restores the default. The folder is not created
    /// here: whoever writes into it creates what it needs. Changing it makes <see cref="Preferences"/>
    /// reload from the new folder.
    /// </remarks>
    [AllowNull]
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath ?? DefaultPersistentDataPath();
        set => S.PersistentDataPath = value == null ? null : FullPath(value, nameof(PersistentDataPath));
    }

    /// <summary>
    /// The application's data path: the installed package, an archive file. The address
    /// "jar:file://" + <see cref="DataPath"/> + "!/" + entry names an entry of the package, for
    /// instance "!/assets/splash.png" the entry "assets/splash.png".
    /// </summary>
    /// <remarks>
    /// An absolute path; defaults to <see cref="DefaultPackageFileName"/> in the application's base
    /// directory. The file need not exist: requests into a missing package fail like any missing file.
    /// Setting null restores the default.
    /// </remarks>
    [AllowNull]
    public static string DataPath
    {
        get => S.DataPath ?? Path.Combine(AppContext.BaseDirectory, DefaultPackageFileName);
        set => S.DataPath = value == null ? null : FullPath(value, nameof(DataPath));
    }

    /// <summary>The installed package archive; the same path as <see cref="DataPath"/>.</summary>
    public static string PackagePath => DataPath;

    /// <summary>
    /// The streaming assets folder: files shipped beside the package's resources that can be
    /// replaced without rebuilding it. A plain path or a URL (containing "://"), without a trailing
    /// separator.
    /// </summary>
    /// <remarks>
    /// Defaults, until set, to "jar:file://" + <see cref="DataPath"/> + "!/assets" on
    /// <see cref="RuntimePlatform.Android"/> (the folder lies inside the package) and to the folder
    /// "StreamingAssets" beside the package everywhere else. A plain path is made absolute; a URL is
    /// kept as given. Setting null restores the default.
    /// </remarks>
    [AllowNull]
    public static string StreamingAssetsPath
    {
        get => S.StreamingAssetsPath ?? DefaultStreamingAssetsPath();
        set => S.StreamingAssetsPath = value == null ? null
            : value.Contains("://", StringComparison.Ordinal) ? value.TrimEnd('/')
            : FullPath(value, nameof(StreamingAssetsPath));
    }

    /// <summary>The platform the client presents itself as; the desktop player of the running system by default.</summary>
    public static RuntimePlatform Platform
    {
        get => S.Platform;
        set => S.Platform = value;
    }

    /// <summary>The application's version text, dotted decimal by convention; "1.0.0" by default.</summary>
    /// <exception cref="ArgumentException">Set to null or an empty text.</exception>
    public static string Version
    {
        get => S.Version;
        set
        {
            if (string.IsNullOrEmpty(value)) throw new ArgumentException("the application version must not be empty", nameof(Version));
            S.Version = value;
        }
    }

    /// <summary>
    /// The application's identifier, such as a package name; "com.kelvora.client" by default.
    /// It names the default <see cref="PersistentDataPath"/>, so it must be usable as a folder name.
    /// </summary>
    /// <exception cref="ArgumentException">Set to an empty text, "." or "..", or a text with a path separator or a character not allowed in file names.</exception>
    public static string Identifier
    {
        get => S.Identifier;
        set
        {
            if (string.IsNullOrEmpty(value) || value is "." or ".." || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
                || value.Contains('/') || value.Contains('\\'))
                throw new ArgumentException($"application identifier \"{value}\" is not usable as a folder name", nameof(Identifier));
            S.Identifier = value;
        }
    }

    /// <summary>The language of the user's system; from the current UI culture until set (see <see cref="SystemLanguages.FromCulture"/>).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => S.SystemLanguage ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        set => S.SystemLanguage = value;
    }

    /// <summary>How the device reaches the network; <see cref="NetworkReachability.ReachableViaLocalAreaNetwork"/> by default.</summary>
    /// <remarks>The value is not measured: a desktop is taken to be on its local network, and tests or the command line set the others.</remarks>
    public static NetworkReachability Reachability
    {
        get => S.Reachability;
        set => S.Reachability = value;
    }

    /// <summary>
    /// Hands an accepted URL of <see cref="OpenURL"/> to the system; <see cref="SystemUrlOpener.Open"/>
    /// by default. Tests replace it to see what would be opened.
    /// </summary>
    public static Action<string> UrlOpener
    {
        get => S.UrlOpener;
        set => S.UrlOpener = value ?? throw new ArgumentNullException(nameof(UrlOpener));
    }

    /// <summary>Whether a player is running and has not been asked to quit.</summary>
    public static bool IsPlaying => Player.Current is { QuitRequested: false };

    /// <summary>Asks the running player to stop after the current frame; does nothing when there is no player.</summary>
    public static void Quit(int exitCode = 0) => Player.Current?.Quit(exitCode);

    /// <summary>
    /// Opens a web page with the system. Only absolute http and https URLs with a host are opened:
    /// they go to <see cref="UrlOpener"/> in their normalised absolute form. Anything else (another
    /// scheme, a relative or malformed address, null) is refused with a log warning naming it.
    /// </summary>
    /// <returns>True when the URL was handed to the opener.</returns>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            Log.Warning($"OpenURL refused \"{url}\": only http and https addresses are opened");
            return false;
        }
        S.UrlOpener(uri.AbsoluteUri);
        return true;
    }


    private static string DefaultPersistentDataPath()
    {
        string userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (userData.Length == 0)
            throw new InvalidOperationException("the system names no per-user data folder (is HOME set?); set Application.PersistentDataPath");
        return Path.Combine(userData, "Kelvora", S.Identifier);
    }

    private static string DefaultStreamingAssetsPath() => S.Platform == RuntimePlatform.Android
        ? "jar:file://" + DataPath + "!/assets"
        : Path.Combine(Path.GetDirectoryName(DataPath)!, "StreamingAssets");

    private static string FullPath(string path, string setting)
    {
        if (path.Length == 0) throw new ArgumentException($"{setting} must not be empty", setting);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }
}
