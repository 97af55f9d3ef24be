using Kelvora.Engine.Content;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

/// <summary>
/// The build's configuration, its selected server set and the list of content bundles shipped in
/// the package, read from the built-in resources on first use and, later, from the streaming
/// assets folder.
/// </summary>
/// <remarks>
/// Main thread only. A missing or unreadable built-in "buildconfig" or "server", or a
/// <c>ServerID</c> outside the server list's <c>defaults</c>, makes the first use of
/// <see cref="Instance"/> throw <see cref="InvalidDataException"/>; no instance is kept then, so the
/// next use tries again.
/// </remarks>
public sealed partial class GameBuildConfig
{
    /// <summary>Stored integer preference: 1 while audit mode is on, 0 when off; read by code loaded later.</summary>
    public const string AuditModeKey = "HC_AUDIT_MODE";

    private const string ServerListResourceName = "server";
    private const string StreamingBuildConfigFileName = "buildconfig.json";
    private const string StreamingBundleListFileName = "assetbundle.bytes";

    // Each player has its own: a new player, or one beside it, never finds another's.
    private sealed class HeldInstance : PlayerModule
    {
        public GameBuildConfig? Value;
    }

    private static GameBuildConfig? _instance
    {
        get => Player.Module<HeldInstance>().Value;
        set => Player.Module<HeldInstance>().Value = value;
    }

    private GameBuildStruct _versionConfig;
    private ServerData _server = null!;
    private ServerList _serverList = null!;
    private bool _isAuditMode;
    private readonly Dictionary<string, bool> _groupDictionary = new(StringComparer.Ordinal);

    private GameBuildConfig() { }

    /// <summary>The configuration; created and read from the built-in resources on first use.</summary>
    /// <exception cref="InvalidDataException">The built-in configuration or server list is missing or invalid (first use only).</exception>
    public static GameBuildConfig Instance
    {
        get
        {
            if (_instance == null)
            {
                var config = new GameBuildConfig();
                config.InitConfigInfo();
                _instance = config;
            }
            return _instance;
        }
    }

    /// <summary>Reads the built-in configuration, server list and bundle list; always true.</summary>
    /// <exception cref="InvalidDataException">The configuration or server list is missing or invalid.</exception>
    public bool InitConfigInfo()
    {
        _versionConfig = BuildResources.ReadBuiltIn<GameBuildStruct>(KelBuild.buildConfigFileName);
        InitServer();
        InitGroup();
        return true;
    }

    /// <summary>Reads the built-in server list and selects entry <c>ServerID</c> of its <c>defaults</c>.</summary>
    /// <exception cref="InvalidDataException">The list is missing or invalid, or has no entry <c>ServerID</c>.</exception>
    public void InitServer()
    {
        ServerList list = BuildResources.ReadBuiltIn<ServerList>(ServerListResourceName);
        _server = SelectServer(list, _versionConfig.ServerID, $"built-in resource \"{KelBuild.buildConfigFileName}\"");
        _serverList = list;
    }

    /// <summary>Enters the lines of the built-in bundle list into the shipped-bundle set; without the resource the set is unchanged.</summary>
    public void InitGroup()
    {
        string? text = BuiltInResources.LoadText(KelBuild.AssetBundleListFileName);
        if (text != null) AddGroups(text);
    }

    /// <summary>
    /// Re-reads the configuration from the streaming asset "buildconfig.json", then the bundle list
    /// (<see cref="InitGrouponfigFormSteamAsset"/>).
    /// </summary>
    /// <returns>False when the file could not be fetched (built-in values stay, the bundle list is not re-read); otherwise true.</returns>
    /// <exception cref="InvalidDataException">The file is not a valid configuration, or its <c>ServerID</c> has no server entry; the configuration is unchanged.</exception>
    public async Task<bool> InitConfigFormSteamAsset()
    {
        string url = GetSteamAssetRequestUrl(StreamingBuildConfigFileName);
        Log.Debug(url);
        using WebRequest request = WebRequest.Get(url);
        request.SetRequestHeader("Cache-Control", "no-cache");
        try
        {
            await request.SendWebRequest();
        }
        catch (WebRequestException e)
        {
            Log.Debug($"InitConfigFormSteamAsset no have ({e.Message})");
            return false;
        }
        if (request.Result == WebRequestResult.Success)
        {
            Log.Debug("InitConfigFormSteamAsset suc");
            string source = $"streaming asset {url}";
            GameBuildStruct config = BuildResources.Parse<GameBuildStruct>(request.Text ?? "", source);
            _server = SelectServer(_serverList, config.ServerID, source);
            _versionConfig = config;
        }
        else
        {
            Log.Debug("InitConfigFormSteamAsset in Rescoure");
        }
        await InitGrouponfigFormSteamAsset();
        return true;
    }

    /// <summary>Re-reads the shipped-bundle set from the streaming asset "assetbundle.bytes", replacing it.</summary>
    /// <returns>False when the file could not be fetched (the set is unchanged); otherwise true.</returns>
    public async Task<bool> InitGrouponfigFormSteamAsset()
    {
        string url = GetSteamAssetRequestUrl(StreamingBundleListFileName);
        Log.Debug(url);
        using WebRequest request = WebRequest.Get(url);
        try
        {
            await request.SendWebRequest();
        }
        catch (WebRequestException e)
        {
            Log.Debug($"InitGrouponfigFormSteamAsset no have ({e.Message})");
            return false;
        }
        if (request.Result == WebRequestResult.Success)
        {
            Log.Debug("InitGrouponfigFormSteamAsset suc");
            _groupDictionary.Clear();
            AddGroups(request.Text ?? "");
        }
        else
        {
            Log.Debug("InitGrouponfigFormSteamAsset in Rescoure");
        }
        return true;
    }

    /// <summary>
    /// The request URL of the streaming asset <paramref name="asset"/>: the streaming assets folder,
    /// "/" and the name, with "file://" in front unless the folder is already a URL (contains "://").
    /// </summary>
    public string GetSteamAssetRequestUrl(string asset)
    {
        string joined = Application.StreamingAssetsPath + "/" + asset;
        return joined.Contains("://", StringComparison.Ordinal) ? joined : "file://" + joined;
    }

    /// <summary>A copy of the configuration; changing it changes nothing here.</summary>
    public GameBuildStruct GetConfig() => _versionConfig;

    /// <summary>The content signer's public key from the configuration, or null when content is not signed.</summary>
    public string? ContentPublicKey => string.IsNullOrWhiteSpace(_versionConfig.ContentPublicKey) ? null : _versionConfig.ContentPublicKey;

    /// <summary>
    /// The catalogue line this build installs releases on: "audit" while audit mode is on (its
    /// catalogue is its own), otherwise "normal" for a release build and "development" for another.
    /// </summary>
    public string ReleaseLine => IsAuditMode() ? ContentReleases.AuditLine : IsRel() ? ContentReleases.NormalLine : ContentReleases.DevelopmentLine;

    /// <summary>The longest version reply, settings, catalogue or signature file accepted: <c>MaxReplyBytes</c>, or 1 MiB when it is not above 0.</summary>
    public long MaxReplyBytes => _versionConfig.MaxReplyBytes > 0 ? _versionConfig.MaxReplyBytes : BoundedBodies.DefaultReplyLimit;

    /// <summary>The longest loading picture accepted: <c>MaxPictureBytes</c>, or 8 MiB when it is not above 0.</summary>
    public long MaxPictureBytes => _versionConfig.MaxPictureBytes > 0 ? _versionConfig.MaxPictureBytes : BoundedBodies.DefaultPictureLimit;

    /// <summary>The smallest content download that asks first off a local network: <c>BigDownloadBytes</c>, or 101 MiB when it is not above 0.</summary>
    public long BigDownloadBytes => _versionConfig.BigDownloadBytes > 0 ? _versionConfig.BigDownloadBytes : AddressableUpdater.DefaultBigDownloadBytes;

    /// <summary>The selected server set: entry <c>ServerID</c> of the server list's <c>defaults</c>.</summary>
    public ServerData GetServer() => _server;

    /// <summary>The configuration's <c>ServerID</c>: the index of the selected server set.</summary>
    public int GetServerIndex() => _versionConfig.ServerID;

    /// <summary>The base content version, <c>BaseResVersion</c>; null when the configuration has none.</summary>
    public string? GetAddressableGroupVersion() => _versionConfig.BaseResVersion;

    /// <summary>The configuration's <c>IsRel</c> flag: a release build.</summary>
    public bool IsRel() => _versionConfig.IsRel;

    /// <summary>The configuration's <c>IsRelLog</c> flag: show the on-screen log viewer.</summary>
    public bool IsRelLog() => _versionConfig.IsRelLog;

    /// <summary>True when the configuration's <c>IsUpdate</c> is false: the launcher enters the game with the content it has.</summary>
    public bool IsNotUpdate() => !_versionConfig.IsUpdate;

    /// <summary>Always false: the alternative catalogue names are never chosen.</summary>
    public bool IsAvg() => false;

    /// <summary>Whether the last version check turned audit mode on; false before any check.</summary>
    public bool IsAuditMode() => _isAuditMode;

    /// <summary>
    /// Audit mode is on exactly when the reply's <c>audit_ver</c> and the build's <c>auditVer</c>
    /// are both non-empty and equal (ordinal). Stores the answer, also under "HC_AUDIT_MODE" (1 or 0).
    /// </summary>
    public void CheckAuditMode(VersionData? versionData)
    {
        string? served = versionData?.audit_ver;
        string? own = _versionConfig.auditVer;
        _isAuditMode = !string.IsNullOrEmpty(served) && !string.IsNullOrEmpty(own) && string.Equals(served, own, StringComparison.Ordinal);
        Preferences.SetInt(AuditModeKey, _isAuditMode ? 1 : 0);
    }

    /// <summary>Whether the bundle <paramref name="name"/> ships inside the package.</summary>
    public bool CheckGroup(string name) => _groupDictionary.ContainsKey(name);

    /// <summary>The persistent data folder followed by "/".</summary>
    public string GetWritablePath() => Application.PersistentDataPath + "/";

    /// <summary>Deletes the file if it exists; a failure is logged as an error and the caller goes on.</summary>
    public void DeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete {filePath}: {e.Message}");
        }
    }

    /// <summary>Whether <paramref name="file"/> exists as a file (a folder does not count).</summary>
    public bool IsFileExist(string file) => File.Exists(file);

    private static ServerData SelectServer(ServerList list, int serverId, string configSource)
    {
        ServerData[] defaults = list.defaults
            ?? throw new InvalidDataException($"built-in resource \"{ServerListResourceName}\" has no \"defaults\" list");
        if (serverId < 0 || serverId >= defaults.Length)
            throw new InvalidDataException(
                $"ServerID {serverId} of {configSource} names no server: \"{ServerListResourceName}\" has {defaults.Length} entries in \"defaults\"");
        return defaults[serverId]
            ?? throw new InvalidDataException($"entry {serverId} of \"defaults\" in built-in resource \"{ServerListResourceName}\" is null");
    }

    private void AddGroups(string text)
    {
        string[] lines = text.Split("\r\n");
        if (lines.Length == 1) lines = text.Split('\n');
        foreach (string line in lines)
        {
            if (line.Length > 0) _groupDictionary[line] = true;
        }
    }
}
