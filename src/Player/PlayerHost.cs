namespace Kelvora.Play;

/// <summary>What an executable adds to the player: its name, the scene it boots, its own scenes and where its content comes from.</summary>
public sealed class PlayerHost
{
    /// <summary>The executable's name, which starts every line it prints about itself.</summary>
    public required string Name { get; init; }

    /// <summary>The registered scene to boot.</summary>
    public string Scene { get; init; } = Launcher.LauncherScene.Name;

    /// <summary>Whether <see cref="Scene"/> runs on content, so <see cref="PrepareContent"/> is called and its package applied before the first frame.</summary>
    public bool SceneUsesContent { get; init; } = true;

    /// <summary>Registers every scene the host boots, the launcher included (a platform and whether the browser launcher is its test variant); null: the player's (<see cref="PlayerScenes.Register"/>).</summary>
    public Action<ClientPlatform, bool>? RegisterScenes { get; init; }

    /// <summary>
    /// Finds the package and its content hosts, building or starting what they need, and reports
    /// each step. It runs on a worker thread while the window opens, so it must leave the player's
    /// state alone: the player applies the source it returns on its main thread.
    /// </summary>
    public required Func<Action<string>, ContentSource> PrepareContent { get; init; }

    /// <summary>
    /// Reports a fault of the host's own (it writes its line to the error writer) and returns the
    /// exit code for it; null when the exception is not one it knows. Null: only the player's own.
    /// </summary>
    public Func<Exception, TextWriter, int?>? ReportFault { get; init; }

    /// <summary>Starts what watches the run once the player exists (a recording, a replay); null watches nothing.</summary>
    public Func<Engine.Runtime.Player, IRunWatch?>? StartRun { get; init; }

    /// <summary>After a run: an exit code that overrides the player's, or null; for hosts whose scenes fail without quitting.</summary>
    public Func<int?>? ExitCodeAfterRun { get; init; }
}
