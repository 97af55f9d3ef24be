using Kelvora.Engine.Desktop;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Play;

/// <summary>Boots a player on a scene and runs it, with or without a window.</summary>
public static class PlayerProgram
{
    /// <summary>The player executable's name.</summary>
    public const string Name = "Kelvora.Player";

    /// <summary>Exit code of a command line the player cannot run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code of a fault that stopped the player.</summary>
    public const int FaultExitCode = 1;

    /// <summary>Exit code of a run with <c>--until-scene</c> that ended before that scene started.</summary>
    public const int SceneNotReachedExitCode = 3;

    /// <summary>Runs the installed player on its shipped package; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        Run(Name, () => PlayerCommandLine.Parse(args), PlayerCommandLine.Usage, PlayerCommandLine.VersionLine(Name, typeof(PlayerProgram).Assembly), ShippedHost, output, errors);

    /// <summary>
    /// Parses the command line with <paramref name="parse"/> and runs the host <paramref name="host"/>
    /// makes for the options (or prints <paramref name="usage"/> or <paramref name="versionLine"/>); returns the process exit code (0, the code the game quit with, 1 on a
    /// fault, 2 on a bad command line, 3 when the <c>--until-scene</c> scene did not start).
    /// </summary>
    public static int Run<T>(string name, Func<T> parse, string usage, string versionLine, Func<T, PlayerHost> host, TextWriter output, TextWriter errors) where T : PlayerOptions
    {
        PlayerHost? running = null;
        try
        {
            var options = parse();
            if (options.ShowHelp)
            {
                output.WriteLine(usage);
                return 0;
            }
            if (options.ShowVersion)
            {
                output.WriteLine(versionLine);
                return 0;
            }
            running = host(options);
            return Boot(options, running, output, errors);
        }
        catch (CommandLineException e)
        {
            errors.WriteLine($"{name}: {e.Message}");
            errors.WriteLine("Run with --help to list the options.");
            return UsageExitCode;
        }
        catch (PackageException e)
        {
            errors.WriteLine($"{name}: {e.Message}");
            return FaultExitCode;
        }
        catch (Exception e) when (running?.ReportFault?.Invoke(e, errors) is int code)
        {
            return code;
        }
        catch (Exception e)
        {
            errors.WriteLine($"{name}: stopped by a fault: {e}");
            return FaultExitCode;
        }
    }

    /// <summary>The installed player: the launcher on the shipped package, pointed at <c>--content-service</c> or the package's hosts (mirrors, in order).</summary>
    private static PlayerHost ShippedHost(PlayerOptions options) => new()
    {
        Name = Name,
        PrepareContent = progress =>
        {
            var package = InstalledPackage.Shipped;
            IReadOnlyList<string> hosts = options.ContentServiceUrl is { } given ? [given] : package.ReadHosts();
            progress($"using the content hosts {string.Join(", ", hosts)}");
            return new ContentSource(package, hosts);
        },
    };

    /// <summary>Stops what the content source started, waiting for a preparation still running when the run failed early.</summary>
    private static void StopContent(Task<ContentSource>? preparing)
    {
        if (preparing == null) return;
        try { preparing.Wait(); }
        catch (AggregateException)
        {
            return; // its failure was reported by the run, or matters no more beside the window's
        }
        preparing.Result.Dispose();
    }

    private static int Boot(PlayerOptions options, PlayerHost host, TextWriter output, TextWriter errors)
    {
        // The content check and the host's service start first, beside the player's creation and
        // the window's opening, which take about as long; the package is applied once both are done.
        Task<ContentSource>? preparing = null;
        if (host.SceneUsesContent)
        {
            var lines = TextWriter.Synchronized(output);
            // Without the caller's flow: the preparation has no player to touch.
            using (ExecutionContext.SuppressFlow()) preparing = Task.Run(() => host.PrepareContent(lines.WriteLine));
        }
        try
        {
            return Run(options, host, preparing, output, errors);
        }
        finally
        {
            StopContent(preparing);
        }
    }

    private static int Run(PlayerOptions options, PlayerHost host, Task<ContentSource>? preparing, TextWriter output, TextWriter errors)
    {
        var player = new Player(options.FixedDeltaTime);
        (host.RegisterScenes ?? PlayerScenes.Register)(options.Platform, options.BrowserTest);
        if (!SceneManager.IsRegistered(host.Scene))
            throw new CommandLineException($"--scene: no scene named '{host.Scene}' (scenes: {string.Join(", ", SceneManager.RegisteredNames.Order())})");
        using var watch = host.StartRun?.Invoke(player);
        if (watch?.DataFolder is { } folder) options = options with { DataDirectory = folder };
        PlatformSettings.Apply(options);

        DesktopWindow? window = null;
        using var quitOnSignal = new QuitOnSignal(player, output, host.Name);
        try
        {
            if (host.Scene == Launcher.LauncherScene.Name) Launcher.LauncherSceneFile.DrawArtAhead();
            if (!options.Headless)
            {
                window = new DesktopWindow(new WindowOptions { Title = "Kelvora", MouseAsTouch = options.TouchFromMouse, TargetFps = options.Uncapped ? 0 : 60 });
                window.Attach(player);
                var builder = new RenderListBuilder();
                window.FrameSource = builder.Build;
            }
            if (preparing != null)
            {
                preparing.GetAwaiter().GetResult().Apply();
                if (options.GameType is int gameType) InstalledPackage.UseGameType(gameType);
            }
            var frameLog = options.FrameLogPath != null ? new FrameLog(player, window) : null;
            bool goalReached = false;
            void OnSceneLoaded(Scene scene, LoadSceneMode mode)
            {
                if (goalReached || scene.Name != options.UntilScene) return;
                goalReached = true;
                output.WriteLine($"scene '{scene.Name}' started after {Time.TimeSinceStart:0.00} s");
                // Quit after the next frame, once the scene's objects have run their start hooks.
                MainThread.Post(() => player.Quit(0));
            }
            if (options.UntilScene != null) SceneManager.SceneLoaded += OnSceneLoaded;
            try
            {
                SceneManager.LoadScene(host.Scene);
                player.Run(options.Frames, options.Seconds);
            }
            finally
            {
                SceneManager.SceneLoaded -= OnSceneLoaded;
            }
            if (options.FrameStatsPath != null) FrameTimes.WriteStatistics(options.FrameStatsPath);
            frameLog?.Write(options.FrameLogPath!);
            if (window != null && options.ScreenshotPath != null) window.SaveScreenshot(options.ScreenshotPath);
            if (window != null && options.DrawListFolder != null) window.SaveDrawList(options.DrawListFolder);
            int exitCode = player.ExitCode;
            if (options.UntilScene != null && !goalReached)
            {
                errors.WriteLine($"{host.Name}: scene '{options.UntilScene}' did not start within {Time.FrameCount} frames ({Time.TimeSinceStart:0.00} s)");
                exitCode = SceneNotReachedExitCode;
            }
            else if (host.ExitCodeAfterRun?.Invoke() is int code) exitCode = code;
            return watch?.Finish(exitCode, output, errors) ?? exitCode;
        }
        finally
        {
            window?.Dispose();
        }
    }
}
