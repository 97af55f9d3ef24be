using Kelvora.ContentBuild.Sample;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Content;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Client.Content;

/// <summary>
/// Goes from the built-in build configuration to the game: asks the version service which
/// catalogue to use, fetches that catalogue's settings, initialises the content system from them,
/// downloads the "default" content, loads the four hot-update assemblies in order and loads and
/// activates "GameScene". Keeps the canvas "Canvas" alive across the scene load, as the launcher
/// does, for the game to remove.
/// </summary>
public sealed class GameOnlyRoad : Behaviour
{
    /// <summary>Address of the game's first scene.</summary>
    public const string GameSceneAddress = "GameScene";

    // Asks for no transfer compression: what arrives is what is counted against the limits.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>The line that tells the user what the road is doing.</summary>
    public Text? StatusText;

    /// <summary>The running or finished road of the last start; null before one started.</summary>
    public static Task? Road { get; private set; }

    protected override void Start()
    {
        var canvas = SceneObject.Find("Canvas");
        if (canvas != null) SceneObject.DontDestroyOnLoad(canvas);
        // Not awaited, so Start returns while the run goes on; a failure is kept in this task for
        // whoever awaits it.
        Road = RunAsync();
    }

    private async Task RunAsync()
    {
        try
        {
            var (serverId, isRel) = ReadBuildConfig();
            string loginUrl = ReadLoginUrl(serverId);
            string word = Application.Platform == RuntimePlatform.IPhonePlayer ? "ios2" : "android2";
            string url = $"{loginUrl}/version?key={word}_{serverId}_{(isRel ? "1" : "0")}";
            Show($"Checking the version at {url}");
            Log.Debug("version check: " + url);
            var versionData = ReadVersionData(System.Text.Encoding.UTF8.GetString(await GetAsync(url)), url);
            bool ios = word == "ios2";
            string catalog = Field(versionData, isRel ? (ios ? "hash_ios" : "hash") : (ios ? "hash_ios_dev" : "dev_hash"));
            if (catalog.Length == 0 || catalog.Contains('/') || catalog.Contains('\\') || catalog.Contains(".."))
                throw new ContentPipelineException($"version reply from {url}: catalogue name '{catalog}' is missing or not a plain file name");
            string catalogBase = Field(versionData, "catalog_url") is { Length: > 0 } served ? served : loginUrl + "/update/catalog/";

            string settingsUrl = catalogBase + "settings_" + catalog + ".json";
            Show("Fetching the catalogue settings");
            // Received beside the settings in use and moved in only once the content system took them.
            string settingsName = "settings_" + catalog + ".json";
            string staged = Path.Combine(ContentSystem.PersistentDataPath, "aa", "staging", settingsName);
            WriteAtomically(staged, await GetAsync(settingsUrl));
            File.Delete(staged + ContentSignature.Extension);
            if (Launcher.GameBuildConfig.Instance.ContentPublicKey != null)
                WriteAtomically(staged + ContentSignature.Extension, await GetAsync(settingsUrl + ContentSignature.Extension));
            string line = isRel ? ContentReleases.NormalLine : ContentReleases.DevelopmentLine;
            catalog = await StartContentAsync(staged, catalog, line);

            var download = ContentSystem.DownloadDependenciesAsync(["default"]);
            while (!download.IsDone)
            {
                var status = download.GetDownloadStatus();
                Show($"Downloading content {status.Percent * 100:0}%  ({status.DownloadedBytes / 1024} of {status.TotalBytes / 1024} KiB)");
                await Frames.NextFrame();
            }
            await download;
            download.Release();
            Launcher.AddressableMgr.RecordInstalledRelease(catalog);

            Show("Loading the game code");
            foreach (string name in Launcher.GameBuildConfig.UpdateAssemblyNames)
            {
                var asset = ContentSystem.LoadAssetAsync<byte[]>(ContentSystem.AddressPrefix + name);
                byte[] image = await asset ?? throw new ContentPipelineException($"'{name}' loaded as no bytes");
                HotUpdateAssemblies.Load(image);
                asset.Release();
                Log.Debug("LoadUpdateDll:" + name);
            }

            Show("Entering the game");
            await ContentSystem.LoadSceneAsync(GameSceneAddress);
        }
        catch (Exception e)
        {
            Log.Error($"entering the game failed: {e.Message}");
            if (StatusText.Alive() is { } text)
            {
                text.Color = new Color(1f, 0.45f, 0.42f, 1f);
                text.Value = "Could not enter the game: " + e.Message;
            }
            throw;
        }
    }

    /// <summary>
    /// Starts the content system on the received settings file of <paramref name="catalog"/> and
    /// moves it in beside the others. Settings of a release older than the newest installed on
    /// <paramref name="line"/> are deleted and the installed release is started instead.
    /// </summary>
    /// <returns>The catalogue the content system runs on.</returns>
    /// <exception cref="ContentException">Neither can be started.</exception>
    private static async Task<string> StartContentAsync(string staged, string catalog, string line)
    {
        string folder = Path.Combine(ContentSystem.PersistentDataPath, "aa");
        string settingsPath = staged;
        ContentSystem.InternalIdTransformFunc = location =>
            location.PrimaryKey == ContentSystem.SettingsKey ? settingsPath : location.InternalId;
        try
        {
            await Launcher.AddressableMgr.InitializeContent(line);
        }
        catch (ContentException e) when (e.Failure == ContentFailure.Stale
            && ContentReleases.Installed(line) is { } installed && File.Exists(Path.Combine(folder, "settings_" + installed.Name + ".json")))
        {
            File.Delete(staged);
            File.Delete(staged + ContentSignature.Extension);
            Log.Warning($"keeping the installed release {installed.Release} (catalogue '{installed.Name}')");
            settingsPath = Path.Combine(folder, "settings_" + installed.Name + ".json");
            await Launcher.AddressableMgr.InitializeContent(line);
            return installed.Name;
        }
        foreach (string file in new[] { staged + ContentSignature.Extension, staged })
            if (File.Exists(file)) File.Move(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        return catalog;
    }

    private void Show(string status)
    {
        if (StatusText.Alive() is { } text) text.Value = status;
    }

    /// <summary>The body at <paramref name="url"/>, no longer than the build configuration allows a reply of unknown size to be.</summary>
    private static async Task<byte[]> GetAsync(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode) throw new ContentPipelineException($"GET {url} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return await BoundedBodies.ReadAsync(response, Launcher.GameBuildConfig.Instance.MaxReplyBytes, CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
        {
            throw new ContentPipelineException($"GET {url} failed: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing "ServerID" counts as 0 and a missing "IsRel" as false, the same defaults
    /// VersionKeysOf uses, so both sides form the same key.
    /// </summary>
    private static (int ServerId, bool IsRel) ReadBuildConfig()
    {
        var config = ParseObject(BuiltInResources.LoadText("buildconfig"), "built-in resource \"buildconfig\"");
        try { return (config["ServerID"]?.GetValue<int>() ?? 0, config["IsRel"]?.GetValue<bool>() ?? false); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ContentPipelineException($"built-in resource \"buildconfig\": {e.Message}", e);
        }
    }

    private static string ReadLoginUrl(int serverId)
    {
        var servers = ParseObject(BuiltInResources.LoadText("server"), "built-in resource \"server\"");
        // ServerID is a zero-based index into "defaults": with two entries, 0 and 1 are accepted
        // and 2 is refused.
        if (servers["defaults"] is not JsonArray defaults || serverId < 0 || serverId >= defaults.Count)
            throw new ContentPipelineException($"built-in resource \"server\": ServerID {serverId} is not an entry of \"defaults\"");
        string login = defaults[serverId]?["login_url"]?.GetValue<string>() ?? "";
        if (!Uri.TryCreate(login, UriKind.Absolute, out _))
            throw new ContentPipelineException($"built-in resource \"server\": defaults[{serverId}].login_url '{login}' is not an absolute URL");
        // Callers append paths that begin with a slash, so a trailing one here would be doubled.
        return login.TrimEnd('/');
    }

    private static JsonObject ReadVersionData(string reply, string url) =>
        ParseObject(reply, $"version reply from {url}")["versionData"] as JsonObject
        ?? throw new ContentPipelineException($"version reply from {url} has no \"versionData\" object");

    /// <summary>
    /// Missing, null and non-string values all give an empty string, which callers treat as absent.
    /// </summary>
    private static string Field(JsonObject obj, string name) => obj[name] is JsonValue value && value.TryGetValue(out string? text) ? text : "";

    private static JsonObject ParseObject(string? text, string source)
    {
        if (text == null) throw new ContentPipelineException($"{source} is missing");
        // Valid JSON of another kind, such as an array or a bare null, fails the cast and is
        // reported as not an object.
        try { return JsonNode.Parse(text) as JsonObject ?? throw new ContentPipelineException($"{source} is not a JSON object"); }
        catch (JsonException e) { throw new ContentPipelineException($"{source} is not valid JSON: {e.Message}", e); }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        // Written beside the target and then moved over it, so an interrupted write leaves the
        // previous file in place.
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
