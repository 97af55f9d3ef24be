using Kelvora.Client.Content;

namespace Kelvora.Game.Tests;

/// <summary>One build of the sample game's content from the sources, into a fresh temporary folder, shared by the tests.</summary>
public sealed class GameContentFixture : IDisposable
{
    public GameContentFixture()
    {
        RepositoryRoot = GameContentPipeline.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException($"no repository root above {AppContext.BaseDirectory}");
        Root = Path.Combine(Path.GetTempPath(), "kelvora-game-" + Guid.NewGuid().ToString("N")[..12]);
        Request = new PipelineRequest(RepositoryRoot, Path.Combine(Root, "content"));
        Build = GameContentPipeline.Build(Request, BuildLog.Add);
    }

    public string RepositoryRoot { get; }
    public string Root { get; }
    public PipelineRequest Request { get; }
    public GameContentBuild Build { get; }
    public List<string> BuildLog { get; } = new();

    /// <summary>A fresh folder under the fixture's root.</summary>
    public string NewFolder(string name)
    {
        string path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
