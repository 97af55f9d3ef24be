using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher.Tests;

/// <summary>
/// A fresh player with fixed 0.1-second frames, persistent data and streaming assets in a new
/// temporary folder; the launcher's singletons are the player's, so none is left from an earlier test.
/// </summary>
public abstract class LauncherTestBase : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> _log = new();
    // Set in the test's async flow: the log is the process's, and tests run side by side.
    private readonly AsyncLocal<bool> _inThisTest = new();

    protected LauncherTestBase()
    {
        _inThisTest.Value = true;
        Player = new Player(0.1f);
        Root = Directory.CreateTempSubdirectory("kelvora-launcher-").FullName;
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Application.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Application.PersistentDataPath);
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        Log.ConsoleOutput = false;
        Log.MessageReceived += Record;
    }

    protected Player Player { get; }

    protected string Root { get; }

    protected string DataFolder => Application.PersistentDataPath;

    protected string StreamingFolder => Application.StreamingAssetsPath;

    /// <summary>Log lines written since the test began.</summary>
    protected IReadOnlyList<(string Text, LogKind Kind)> Logged
    {
        get { lock (_log) return _log.ToArray(); }
    }

    protected bool LoggedLine(string text) => Logged.Any(entry => entry.Text == text);

    /// <summary>Registers the built-in "buildconfig" and "server" resources; the server list has four default entries named s0 to s3.</summary>
    protected static void RegisterBuild(string buildConfig, string? loginUrl = null, string? versionUrl = null)
    {
        BuiltInResources.Register("buildconfig", buildConfig);
        string Entry(int i) =>
            $$"""{"serverKey":"k{{i}}","name":"s{{i}}","login_url":"{{loginUrl ?? "http://127.0.0.1:9"}}/s{{i}}","version_url":"{{versionUrl ?? "http://127.0.0.1:9"}}/v{{i}}","api_url":"api{{i}}"}""";
        BuiltInResources.Register("server", $$"""{"servers":[{{Entry(9)}}],"defaults":[{{Entry(0)}},{{Entry(1)}},{{Entry(2)}},{{Entry(3)}}]}""");
    }

    /// <summary>Steps frames until <paramref name="task"/> ends (network work runs meanwhile), then gives its result.</summary>
    protected T Run<T>(Task<T> task) => FrameStepper.Run(Player, task, 20);

    protected void Run(Task task) => FrameStepper.Run(Player, task, 20);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after 20 seconds of wall time.</summary>
    protected void StepUntil(Func<bool> condition, string what) => FrameStepper.StepUntil(Player, condition, what, 20);

    /// <summary>Releases what a test class set up beyond the base; runs before the base clean-up.</summary>
    protected virtual void CleanUp() { }

    public void Dispose()
    {
        CleanUp();
        Log.MessageReceived -= Record;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Whether the calling code runs for this test: on its thread or in work it started.</summary>
    protected bool InThisTest => _inThisTest.Value;

    private void Record(string text, string stack, LogKind kind)
    {
        if (!InThisTest) return;
        lock (_log) _log.Add((text, kind));
    }
}
