using Kelvora.Client.Content;
using Kelvora.Engine.Desktop;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Replays;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Client;

/// <summary>Boots a player on a scene and runs it, with or without a window.</summary>
public static class ClientProgram
{
    /// <summary>Exit code of a command line the client cannot run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code of a fault that stopped the client.</summary>
    public const int FaultExitCode = 1;

    /// <summary>Exit code of a run with <c>--until-scene</c> that ended before that scene started.</summary>
    public const int SceneNotReachedExitCode = 3;

    /// <summary>Exit code of a <c>--replay</c> refused: an unreadable recording, a newer format, other content, or another save in the data folder.</summary>
    public const int ReplayRefusedExitCode = 4;

    /// <summary>Exit code of a <c>--replay</c> that left its recording: a recorded result never came, or the state digest at the end differs.</summary>
    public const int ReplayDivergedExitCode = 5;

    /// <summary>Runs the client; returns the process exit code (0, the code the game quit with, 1 on a fault, 2 on a bad command line, 3 when the <c>--until-scene</c> scene did not start).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        try
        {
            var options = CommandLine.Parse(args);
            if (options.ShowHelp)
            {
                output.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.ShowVersion)
            {
                output.WriteLine(CommandLine.VersionLine);
                return 0;
            }
            return Boot(options, output, errors);
        }
        catch (ContentPipelineException e)
        {
            errors.WriteLine($"Kelvora.Client: {e.Message}");
            return FaultExitCode;
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"Kelvora.Client: replay refused: {e.Message}");
            return RunRecording.ExitCodeOf(e);
        }
        catch (CommandLineException e)
        {
            errors.WriteLine($"Kelvora.Client: {e.Message}");
            errors.WriteLine("Run with --help to list the options.");
            return UsageExitCode;
        }
        catch (Exception e)
        {
            errors.WriteLine($"Kelvora.Client: stopped by a fault: {e}");
            return FaultExitCode;
        }
    }

    private static int Boot(ClientOptions options, TextWriter output, TextWriter errors)
    {
        var recording = options.ReplayPath != null ? Recording.Read(options.ReplayPath) : null;
        var player = new Player(options.FixedDeltaTime);
        BuiltInScenes.Register(options.Platform, options.BrowserTest);
        if (!SceneManager.IsRegistered(options.Scene))
            throw new CommandLineException($"--scene: no scene named '{options.Scene}' (scenes: {string.Join(", ", SceneManager.RegisteredNames.Order())})");
        string? replayFolder = RunRecording.TemporaryDataFolder(options);
        using var session = RunRecording.Start(options, player, recording, replayFolder);
        if (replayFolder != null) options = options with { DataDirectory = replayFolder };
        PlatformSettings.Apply(options);

        DesktopWindow? window = null;
        EmbeddedContentService? contentService = null;
        using var quitOnSignal = new QuitOnSignal(player, output);
        try
        {
            if (ClientOptions.UsesContent(options.Scene))
            {
                contentService = ContentStartup.Start(options.ContentServiceUrl, options.ContentVersion, line => output.WriteLine(line));
                if (options.GameType is int gameType) ClientContent.UseGameType(gameType);
            }
            if (!options.Headless)
            {
                window = new DesktopWindow(new WindowOptions { Title = "Kelvora", MouseAsTouch = options.TouchFromMouse, TargetFps = options.Uncapped ? 0 : 60 });
                window.Attach(player);
                var builder = new RenderListBuilder();
                window.FrameSource = builder.Build;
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
                SceneManager.LoadScene(options.Scene);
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
                errors.WriteLine($"Kelvora.Client: scene '{options.UntilScene}' did not start within {Time.FrameCount} frames ({Time.TimeSinceStart:0.00} s)");
                exitCode = SceneNotReachedExitCode;
            }
            // The road has logged and shown its failure; the exit code tells scripts too.
            else if (options.Scene == GameOnlyScene.Name && GameOnlyRoad.Road is { IsFaulted: true }) exitCode = FaultExitCode;
            return session?.Finish(exitCode, output, errors) ?? exitCode;
        }
        finally
        {
            window?.Dispose();
            contentService?.Dispose();
        }
    }
}
