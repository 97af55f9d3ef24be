using System.Text.Json.Nodes;

namespace Kelvora.Drills;

/// <summary>
/// What one drill works with: its own folder and installation (data folder), the tools, and the
/// services and clients it starts, all stopped when it ends. <see cref="EndUsable"/> closes every
/// drill: a healthy service, a start that reaches the game, and a cache that verifies.
/// </summary>
public sealed class DrillContext(Tools tools, string folder) : IDisposable
{
    /// <summary>Seconds a start may take to reach the game.</summary>
    public const float StartSeconds = 40f;

    /// <summary>Seconds a start that must not reach the game is given before it counts as refused.</summary>
    public const float RefusalSeconds = 6f;

    private readonly List<IDisposable> _started = new();

    public Tools Tools { get; } = tools;

    public string Folder { get; } = folder;

    /// <summary>The installation's persistent data folder.</summary>
    public string DataFolder => Path.Combine(Folder, "data");

    /// <summary>Lines worth showing when the drill fails.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>The catalogue the versions file names for this client.</summary>
    public string CatalogName => (string?)JsonNode.Parse(File.ReadAllText(Tools.VersionsFile))!["android2_0_0"]!["versionData"]!["dev_hash"]
        ?? throw new DrillException($"'{Tools.VersionsFile}' names no catalogue for android2_0_0");

    public string CatalogueBundle => Path.Combine(Tools.ServerFolder, "update", "catalog", CatalogName + ".bundle");

    /// <summary>Starts the content service on the build (or <paramref name="root"/>) with <paramref name="flags"/>.</summary>
    public ServiceProcess Service(params string[] flags) => ServiceOn(Tools.ServerFolder, Tools.VersionsFile, flags);

    public ServiceProcess ServiceOn(string root, string versions, params string[] flags)
    {
        var service = ServiceProcess.Start(Tools, root, versions, flags);
        _started.Add(service);
        return service;
    }

    /// <summary>Starts the client against <paramref name="serviceUrl"/>.</summary>
    public ClientProcess StartClient(string serviceUrl, float seconds)
    {
        var client = ClientProcess.Start(Tools, serviceUrl, DataFolder, seconds);
        _started.Add(client);
        return client;
    }

    /// <summary>Starts the client on its own embedded content service, as a player runs it, for <paramref name="seconds"/>.</summary>
    public ClientProcess StartPlaying(float seconds)
    {
        var client = ClientProcess.StartPlaying(Tools, DataFolder, seconds);
        _started.Add(client);
        return client;
    }

    /// <summary>Runs a start on the embedded content service with <paramref name="flags"/> that must reach the game.</summary>
    public ClientProcess PlaysEmbedded(string what, params string[] flags)
    {
        var client = ClientProcess.StartEmbedded(Tools, DataFolder, StartSeconds, flags);
        _started.Add(client);
        int code = client.WaitForExit(StartSeconds);
        if (code != 0) throw Failed(client, $"{what}: the client exited with {code} instead of reaching {ClientProcess.GameScene}");
        return client;
    }

    /// <summary>Runs a start that must reach the game.</summary>
    public ClientProcess ReachesGame(ServiceProcess service, string what) => StartsGame(service.BaseUrl, what);

    /// <summary>Runs a start against the server at <paramref name="serviceUrl"/> that must reach the game.</summary>
    public ClientProcess StartsGame(string serviceUrl, string what)
    {
        var client = StartClient(serviceUrl, StartSeconds);
        int code = client.WaitForExit(StartSeconds);
        if (code != 0) throw Failed(client, $"{what}: the client exited with {code} instead of reaching {ClientProcess.GameScene}");
        return client;
    }

    /// <summary>Runs a start that must not reach the game and must print <paramref name="expected"/>.</summary>
    public ClientProcess Refused(string serviceUrl, string what, string expected)
    {
        var client = StartClient(serviceUrl, RefusalSeconds);
        int code = client.WaitForExit(RefusalSeconds);
        if (code == 0) throw Failed(client, $"{what}: the client reached the game");
        if (code != 3) throw Failed(client, $"{what}: the client exited with {code}, not 3 (scene not reached)");
        if (!client.Printed(expected)) throw Failed(client, $"{what}: the client did not say \"{expected}\"");
        return client;
    }

    /// <summary>
    /// Ends the drill the way every drill ends: a healthy service, a start that reaches the game,
    /// and the cache checked against the catalogue.
    /// </summary>
    /// <returns>The cached bundles missing or damaged afterwards (files lost).</returns>
    public int EndUsable() => EndUsableOn(Tools.ContentFolder);

    /// <summary><see cref="EndUsable"/> on the content build in <paramref name="buildFolder"/> (its "server" folder and "versions.json").</summary>
    public int EndUsableOn(string buildFolder)
    {
        using var service = ServiceOn(Path.Combine(buildFolder, "server"), Path.Combine(buildFolder, "versions.json"));
        ReachesGame(service, "the start on a healthy service");
        var problems = CacheCheck.Problems(DataFolder, Directory.GetFiles(Path.Combine(buildFolder, "server", "update", "catalog"), "*.bundle").Single());
        Notes.AddRange(problems);
        service.Stop();
        return problems.Count;
    }

    public DrillException Failed(ClientProcess client, string message)
    {
        Notes.AddRange(client.Output.TakeLast(25).Select(line => "  client: " + line));
        return new DrillException(message);
    }

    /// <summary>Writes a versions file into the drill's folder and returns its path.</summary>
    public string VersionsFile(string json)
    {
        string path = Path.Combine(Folder, "versions-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    public void Dispose()
    {
        foreach (var started in _started) started.Dispose();
    }
}
