using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Bridges;

/// <summary>
/// Chooses who answers native calls, following <see cref="Application.Platform"/>: the Java
/// interop on Android, the iOS kit on iOS, the mini-game runtimes in browser builds when they are
/// there, nobody elsewhere (the bridges then give their neutral answers).
/// </summary>
/// <remarks>
/// A desktop machine has neither native side, so unless one is installed with
/// <see cref="JavaInterop"/> or <see cref="IosKit"/>, the first use on its platform reads
/// <see cref="ConfigPath"/> and builds a <see cref="SimulatedJavaHost"/> or
/// <see cref="SimulatedIosKit"/> from it. Main thread only.
/// </remarks>
public static class NativeHosts
{
    /// <summary>File name of the default <see cref="ConfigPath"/>, in the application's base directory.</summary>
    public const string DefaultFileName = "native_hosts.json";

    // Each player has its own hosts: a test's simulated hosts do not reach the test beside it.
    private sealed class Hosts : PlayerModule
    {
        public string? ConfigPath;
        public IJavaInterop? JavaInterop;
        public IIosNativeKit? IosKit;
        public IMiniGameRuntime? WeChatRuntime;
        public IMiniGameRuntime? DouyinRuntime;
        public SimulatedHosts? MiniGameFile;
    }

    private static Hosts S => Player.Module<Hosts>();

    private static string? _configPath
    {
        get => S.ConfigPath;
        set => S.ConfigPath = value;
    }

    private static SimulatedHosts? _miniGameFile
    {
        get => S.MiniGameFile;
        set => S.MiniGameFile = value;
    }

    /// <summary>
    /// The simulated hosts' file (format in the module's README); <see cref="DefaultFileName"/> in
    /// the application's base directory until set. Setting null restores the default. A missing
    /// file gives hosts with an empty configuration.
    /// </summary>
    public static string ConfigPath
    {
        get => _configPath ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        set
        {
            _configPath = value == null ? null : Path.GetFullPath(value);
            _miniGameFile = null;
        }
    }

    /// <summary>The Java interop used on Android; null until installed or first needed.</summary>
    public static IJavaInterop? JavaInterop
    {
        get => S.JavaInterop;
        set => S.JavaInterop = value;
    }

    /// <summary>The iOS kit used on iOS; null until installed or first needed.</summary>
    public static IIosNativeKit? IosKit
    {
        get => S.IosKit;
        set => S.IosKit = value;
    }

    /// <summary>The WeChat mini-game runtime in browser builds; null until installed or first needed.</summary>
    public static IMiniGameRuntime? WeChatRuntime
    {
        get => S.WeChatRuntime;
        set => S.WeChatRuntime = value;
    }

    /// <summary>The Douyin mini-game runtime in browser builds; null until installed or first needed.</summary>
    public static IMiniGameRuntime? DouyinRuntime
    {
        get => S.DouyinRuntime;
        set => S.DouyinRuntime = value;
    }


    /// <summary>
    /// The WeChat mini-game runtime, or null when the platform is not a browser build or no runtime
    /// is there (neither installed nor configured in the file's "minigame.wx" section).
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">The simulated hosts' file is malformed (the message names it).</exception>
    public static IMiniGameRuntime? WeChat()
    {
        if (Application.Platform != RuntimePlatform.WebGLPlayer) return null;
        if (WeChatRuntime == null && MiniGameFile().WeChat is { } config) WeChatRuntime = new SimulatedMiniGameRuntime(config);
        return WeChatRuntime;
    }

    /// <summary>The Douyin mini-game runtime, as <see cref="WeChat"/> with the file's "minigame.dy" section.</summary>
    /// <exception cref="System.Text.Json.JsonException">The simulated hosts' file is malformed (the message names it).</exception>
    public static IMiniGameRuntime? Douyin()
    {
        if (Application.Platform != RuntimePlatform.WebGLPlayer) return null;
        if (DouyinRuntime == null && MiniGameFile().Douyin is { } config) DouyinRuntime = new SimulatedMiniGameRuntime(config);
        return DouyinRuntime;
    }

    /// <summary>The file, read once: a runtime that is absent stays absent without reading it on every call.</summary>
    private static SimulatedHosts MiniGameFile() => _miniGameFile ??= SimulatedHostsFile.Read(ConfigPath);

    /// <summary>The Java interop of the running platform.</summary>
    /// <exception cref="InvalidOperationException">The platform is not Android: there is no Java side to call.</exception>
    /// <exception cref="System.Text.Json.JsonException">The simulated hosts' file is malformed (the message names it).</exception>
    public static IJavaInterop Java()
    {
        if (Application.Platform != RuntimePlatform.Android)
            throw new InvalidOperationException($"there is no Java side to call on {Application.Platform}");
        return JavaInterop ??= new SimulatedJavaHost(SimulatedHostsFile.Read(ConfigPath).Android);
    }

    /// <summary>The iOS kit of the running platform, or null when the platform is not iOS.</summary>
    /// <exception cref="System.Text.Json.JsonException">The simulated hosts' file is malformed (the message names it).</exception>
    public static IIosNativeKit? Ios()
    {
        if (Application.Platform != RuntimePlatform.IPhonePlayer) return null;
        return IosKit ??= new SimulatedIosKit(SimulatedHostsFile.Read(ConfigPath).Ios);
    }

    /// <summary>Forgets the installed hosts and runtimes, the file read for them and the configured path.</summary>
    public static void Reset()
    {
        JavaInterop = null;
        IosKit = null;
        WeChatRuntime = null;
        DouyinRuntime = null;
        _miniGameFile = null;
        _configPath = null;
    }
}
