namespace Kelvora.Client;

/// <summary>The developers' client's command line: the player's options and the workshop's.</summary>
public sealed record ClientOptions : PlayerOptions
{
    /// <summary>Whether <paramref name="scene"/> runs on the sample game's content and so needs a content service.</summary>
    public static bool UsesContent(string scene) => scene == Launcher.LauncherScene.Name || scene == Content.GameOnlyScene.Name;

    public const string DefaultScene = Launcher.LauncherScene.Name;

    /// <summary>The registered scene to boot; the launcher unless given.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Which version of the sample game's content the embedded content service serves: 1, or 2 (the update); the package is always version 1's, as an installed client's would be.</summary>
    public int ContentVersion { get; init; } = 1;

    /// <summary>File to record the run into from the game scene's start; null records nothing.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Recording to play back from the game scene's start; null replays nothing.</summary>
    public string? ReplayPath { get; init; }
}
