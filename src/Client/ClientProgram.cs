using Kelvora.Client.Content;
using Kelvora.Engine.Desktop;
using Kelvora.Engine.Rendering;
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

    /// <summary>Runs the client; returns the process exit code (0, the code the game quit with, 1 on a fault, 2 on a bad command line).</summary>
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
            return Boot(options, output);
        }
        catch (ContentPipelineException e)
        {
            errors.WriteLine($"Kelvora.Client: {e.Message}");
            return FaultExitCode;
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

    private static int Boot(ClientOptions options, TextWriter output)
    {
        var player = new Player(options.FixedDeltaTime);
        BuiltInScenes.Register();
        if (!SceneManager.IsRegistered(options.Scene))
            throw new CommandLineException($"--scene: no scene named '{options.Scene}' (scenes: {string.Join(", ", SceneManager.RegisteredNames.Order())})");
        PlatformSettings.Apply(options);

        DesktopWindow? window = null;
        EmbeddedContentService? contentService = null;
        try
        {
            if (ClientOptions.UsesContent(options.Scene))
                contentService = ContentStartup.Start(options.ContentServiceUrl, line => output.WriteLine(line));
            if (!options.Headless)
            {
                window = new DesktopWindow(new WindowOptions { Title = "Kelvora" });
                window.Attach(player);
                var builder = new RenderListBuilder();
                window.FrameSource = builder.Build;
            }
            SceneManager.LoadScene(options.Scene);
            player.Run(options.Frames, options.Seconds);
            if (options.FrameStatsPath != null) FrameTimes.WriteStatistics(options.FrameStatsPath);
            if (window != null && options.ScreenshotPath != null) window.SaveScreenshot(options.ScreenshotPath);
            // The road has logged and shown its failure; the exit code tells scripts too.
            if (options.Scene == GameOnlyScene.Name && GameOnlyRoad.Road is { IsFaulted: true }) return FaultExitCode;
            return player.ExitCode;
        }
        finally
        {
            window?.Dispose();
            contentService?.Dispose();
        }
    }
}
