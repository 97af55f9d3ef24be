using System.Text;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using ContentService = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>
/// A launcher run against real content: a small content project built into a temporary folder,
/// the content service serving it (with its version endpoint), and the launcher scene's objects
/// with the driver on "Mgr" beside a recording screen. <see cref="Launch"/> starts the client
/// (again, for a second start, keeping what the previous run stored).
/// </summary>
public abstract class DriverTestBase : LauncherTestBase
{
    protected const string GameSceneFile = "scenes/Game.scene";
    protected const string GameRootName = "GameRoot";

    private readonly string _dataFolder;
    private readonly string _streamingFolder;

    protected DriverTestBase()
    {
        _dataFolder = DataFolder;
        _streamingFolder = StreamingFolder;
        ContentFolder = Path.Combine(Root, "content");
        ManifestPath = Path.Combine(Root, "manifest.json");
        Write(GameSceneFile, $$"""{ "format": "kelvora.scene", "version": 1, "name": "GameScene", "objects": [ { "id": 1, "name": "{{GameRootName}}" } ] }""");
        foreach (string name in GameBuildConfig.UpdateAssemblyNames) Write(name, "image of " + name);
    }

    protected string ContentFolder { get; }
    protected string ManifestPath { get; }
    protected BuildResult? Build { get; private set; }
    protected string CatalogName => Build?.CatalogName ?? throw new InvalidOperationException("no content was built");
    protected ContentService? Server { get; private set; }
    protected int ServerPort { get; private set; }
    protected Player Current { get; private set; } = null!;
    protected AddressableUpdater Driver { get; private set; } = null!;
    protected RecordingScreen Screen { get; private set; } = null!;
    protected SceneObject DownLoadObject { get; private set; } = null!;

    /// <summary>Assembly images loaded, by asset name, in load order (over all launches).</summary>
    protected List<string> LoadedAssemblies { get; } = new();

    protected string CatalogFolder => _dataFolder + "/aa/";
    protected string ServerBase => $"http://127.0.0.1:{ServerPort}";

    protected void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    protected void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(ContentFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Builds the content with the scene and assemblies local or remote ("remote" groups are
    /// labelled "default", so the launcher downloads them); <paramref name="gameSceneKey"/> gives
    /// the scene the address "GameScene".
    /// </summary>
    protected BuildResult BuildContent(bool sceneRemote = false, bool codeRemote = true, bool gameSceneKey = true, string? signingKeyPem = null,
        IReadOnlyDictionary<string, string>? moreAddresses = null)
    {
        string Group(string name, bool remote, string entries) =>
            $$"""{ "name": "{{name}}", "location": "{{(remote ? "remote" : "local")}}", "labels": [{{(remote ? "\"default\"" : "")}}], "entries": [{{entries}}] }""";
        var keys = new Dictionary<string, string>(moreAddresses ?? new Dictionary<string, string>());
        if (gameSceneKey) keys["GameScene"] = GameSceneFile;
        string addresses = keys.Count == 0 ? "" : ", \"addresses\": " + System.Text.Json.JsonSerializer.Serialize(keys);
        File.WriteAllText(ManifestPath, $$"""
            { "groups": [ {{Group("scenes", sceneRemote, "\"scenes\"")}}, {{Group("code", codeRemote, "\"dll_update\"")}} ]{{addresses}} }
            """);
        BuildResult build = ContentBuilder.Build(new BuildRequest(ContentFolder, ManifestPath, Path.Combine(Root, "out"), SigningKeyPem: signingKeyPem));
        Build = build;
        return build;
    }

    /// <summary>
    /// Starts the content service on the build's server folder, answering the version check with
    /// the build's catalogue: on a port the system gives it, or on <paramref name="port"/>, held
    /// until now for a service that was down (<see cref="HoldServerPort"/>).
    /// </summary>
    protected void StartServer(HeldPort? port = null, string? versionsJson = null)
    {
        BuildResult build = Build ?? throw new InvalidOperationException("build the content first");
        string versions = Path.Combine(Root, "versions.json");
        // No catalogue address in the reply: the client knows its service from the start, as an installed package does.
        File.WriteAllText(versions, versionsJson ?? $$"""
            { "android2_0_0": { "versionData": { "version": 1, "hash": "{{build.CatalogName}}", "dev_hash": "{{build.CatalogName}}" } } }
            """);
        Server = ContentServices.Start(build.ServerFolder, versions, port?.Release() ?? 0);
        ServerPort = new Uri(Server.BaseUrl).Port;
    }

    /// <summary>Keeps a port for a service that starts later: the client is told of it, and its connections are refused until <see cref="StartServer"/> takes it.</summary>
    protected HeldPort HoldServerPort()
    {
        var port = new HeldPort();
        ServerPort = port.Port;
        return port;
    }

    protected void StopServer()
    {
        if (Server == null) return;
        ContentService server = Server;
        Server = null;
        ContentServices.Stop(server);
    }

    /// <summary>
    /// Starts the client: a new player (so none of the launcher's singletons of an earlier start), the folders of this
    /// test (persistent data, preferences and caches survive between launches), the package's
    /// streaming assets, the build configuration and the launcher scene's objects.
    /// </summary>
    protected void Launch(bool isUpdate = true, float? showTime = null, IAssemblyAssetSource? assemblies = null, string? contentPublicKey = null)
    {
        string key = contentPublicKey == null ? "" : $$""","ContentPublicKey":{{System.Text.Json.JsonSerializer.Serialize(contentPublicKey)}}""";
        GameBuildConfig config = NewClient($$"""{"ServerID":0,"IsUpdate":{{(isUpdate ? "true" : "false")}},"IsRel":false{{key}}}""", RuntimePlatform.Android);
        if (assemblies != null) config.AssemblyAssets = assemblies;

        foreach (string name in new[] { "Canvas", "Camera", "EventSystem", "Directional Light" }) new SceneObject(name);
        DownLoadObject = new SceneObject("downLoad");
        DownLoadObject.SetActive(false);
        var mgr = new SceneObject("Mgr");
        Screen = mgr.AddComponent<RecordingScreen>();
        Driver = mgr.AddComponent<AddressableUpdater>();
        Driver.mgr = mgr;
        Driver.downLoad = DownLoadObject;
        if (showTime is { } authored) Driver.SHOW_TIME = authored;
    }

    /// <summary>
    /// A new player on <paramref name="platform"/> (so none of the launcher's singletons of an earlier start), the
    /// folders of this test (persistent data, preferences and caches survive between launches),
    /// the package's streaming assets, and <paramref name="buildConfig"/> as the build
    /// configuration whose server points at <paramref name="loginUrl"/> or the service; assembly loads are recorded.
    /// </summary>
    protected GameBuildConfig NewClient(string buildConfig, RuntimePlatform platform, string? loginUrl = null)
    {
        Current = new Player(0.1f);
        Application.PersistentDataPath = _dataFolder;
        Application.StreamingAssetsPath = _streamingFolder;
        Application.Platform = platform;
        Application.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (Build != null) CopyFolder(Path.Combine(Build.PackageFolder, "StreamingAssets"), _streamingFolder);
        if (ServerPort != 0)
        {
            ContentSystem.Variables["ContentServer"] = ServerBase;
            KelBuild.UseContentServer(ServerBase);
        }
        RegisterBuild(buildConfig, loginUrl: loginUrl ?? (ServerPort != 0 ? ServerBase : null));
        GameBuildConfig config = GameBuildConfig.Instance;
        config.LoadAssemblyImage = image => LoadedAssemblies.Add(Encoding.UTF8.GetString(image)["image of ".Length..]);
        return config;
    }

    /// <summary>One frame, then a moment of wall time for network and file work.</summary>
    protected void Frame()
    {
        Current.Step();
        Thread.Sleep(1);
    }

    /// <summary>
    /// Runs the driver's start-up up to the point where the configuration has been read, stepping
    /// a frame only once the file work it waits for has answered, so that no game time passes
    /// while it runs on other threads.
    /// </summary>
    protected void StartUpWithoutLosingTime()
    {
        Current.Step();
        while (Driver.UpdataHelp == null)
        {
            FrameStepper.WaitForPosted("the configuration to be read");
            Current.Step();
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; fails after 30 seconds of wall time.
    /// While the driver waits on work whose time its watchdogs count in frame time (the content
    /// system's initialisation, a running download), the next frame is stepped only once that work
    /// has moved: fixed 0.1-second frames run far faster than real time, and on a loaded machine
    /// they would otherwise run out the 12.2-second or 38.5-second watchdog while the loopback
    /// service or the thread pool is merely slow.
    /// </summary>
    protected void Until(Func<bool> condition, string what)
    {
        string Describe() => $"{what}; tips shown: [{string.Join(" | ", (IEnumerable<string>?)Screen?.TipTexts ?? [])}]";
        DateTime deadline = DateTime.UtcNow.AddSeconds(FrameStepper.DefaultSeconds);
        long downloaded = -1;
        while (!condition())
        {
            while (!WatchedWorkMoved(ref downloaded))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {Describe()} after {FrameStepper.DefaultSeconds} s: the driver's content work stopped moving");
                Thread.Sleep(1);
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {Describe()} after {FrameStepper.DefaultSeconds} s");
            Frame();
        }
    }

    /// <summary>
    /// Whether a frame may run now: the driver is not waiting on timed content work, or that work
    /// has posted its next step to the main thread, or the download has received bytes since the
    /// last look (<paramref name="downloaded"/>, -1 before the first) or finished.
    /// </summary>
    private bool WatchedWorkMoved(ref long downloaded)
    {
        if (Driver == null || Driver.IsDestroyed || MainThread.Pending > 0) return true;
        if (Driver.checkingUpdate) return false;
        if (!Driver.isUpdating || Driver.downloadHandler is not { IsValid: true } download) return true;
        DownloadStatus status = download.GetDownloadStatus();
        if (status.IsDone || status.DownloadedBytes != downloaded)
        {
            downloaded = status.DownloadedBytes;
            return true;
        }
        return false;
    }

    protected bool GameSceneActive => SceneManager.ActiveScene.Name == "GameScene" && SceneObject.Find(GameRootName) != null;

    protected static string Text(int id) => LanguageMgr.Instance.GetLanguageByCodeDefine(id);

    /// <summary>Copies the catalogue files of the build's server folder into the downloaded-catalogue folder, as a finished catalogue download leaves them.</summary>
    protected void PlaceCatalogFiles()
    {
        Directory.CreateDirectory(CatalogFolder);
        foreach (string name in new[] { $"settings_{CatalogName}.json", $"{CatalogName}.bundle" })
            File.Copy(Path.Combine(Build!.ServerFolder, "update", "catalog", name), CatalogFolder + name, overwrite: true);
    }

    protected override void CleanUp()
    {
        // A new player cancels the requests its flow's last player left waiting on the service;
        // clean-up may run outside the test's flow, so the launched player is made current first.
        Current?.MakeCurrent();
        _ = new Player(0.1f);
        StopServer();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
