using Kelvora.Client.Content;

namespace Kelvora.Game.Tests;

/// <summary>
/// The sample game's content built from the sources into the repository's content folder (the one
/// the client builds into and reuses while the sources are unchanged), once per test run, and
/// shared by every test class, which run side by side: the build is only read, and what a test
/// writes goes into a temporary folder of its own (<see cref="NewFolder"/>).
/// </summary>
/// <remarks>
/// Reusing the folder keeps the build out of the run's longest path: the classes wait for it
/// before they start, and the client and the drills use the same build.
/// </remarks>
public sealed class GameContentFixture
{
    private static readonly Lazy<GameContentFixture> Built = new(() => new GameContentFixture(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The run's build, made by the first test that asks for it while the others wait.</summary>
    public static GameContentFixture Shared => Built.Value;

    private GameContentFixture()
    {
        RepositoryRoot = GameContentPipeline.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException($"no repository root above {AppContext.BaseDirectory}");
        Root = Path.Combine(Path.GetTempPath(), "kelvora-game-" + Guid.NewGuid().ToString("N")[..12]);
        // The folder outlives every test class, so it goes when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteRoot();
        Build = GameContentPipeline.Build(new PipelineRequest(RepositoryRoot, Path.Combine(RepositoryRoot, GameContentPipeline.OutputFolderName)));
    }

    public string RepositoryRoot { get; }
    public string Root { get; }
    public GameContentBuild Build { get; }

    /// <summary>A fresh folder under the fixture's root.</summary>
    public string NewFolder(string name)
    {
        string path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    private void DeleteRoot()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
