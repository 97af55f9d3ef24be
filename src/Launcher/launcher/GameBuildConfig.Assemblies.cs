using System.Collections.Immutable;
using System.Globalization;
using Kelvora.Engine.Content;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Launcher;

// Loading of the four hot-update assemblies, in their fixed order, from content or, in the test
// mode, straight from a web server.
public sealed partial class GameBuildConfig
{
    /// <summary><c>ResVersion</c> that switches on the test mode: the assemblies are downloaded instead of loaded from content.</summary>
    public const string TestUpdateDllResVersion = "47096318";

    /// <summary>Content root that the assembly names are relative to.</summary>
    public const string AssetPackageRoot = ContentSystem.AddressPrefix;

    /// <summary>Development server the test mode downloads from when neither <c>BaseResVersion</c> nor <c>DllUrl</c> holds a URL.</summary>
    public const string DevelopmentDllServer = "http://192.168.1.100:8080/";

    private static readonly ImmutableArray<string> AssemblyNames =
    [
        "dll_update/TEngine.Runtime.dll.bytes",
        "dll_update/TEngineX.dll.bytes",
        "dll_update/LubanConfig.dll.bytes",
        "dll_update/Script.dll.bytes",
    ];

    private bool _bInitAot;
    private Dictionary<string, byte[]>? s_assetDatas = new(StringComparer.Ordinal);

    /// <summary>The hot-update assembly asset names, in load order.</summary>
    public static IReadOnlyList<string> UpdateAssemblyNames => AssemblyNames;

    /// <summary>Where the assemblies are loaded from outside the test mode; the content system unless replaced.</summary>
    public IAssemblyAssetSource AssemblyAssets { get; set; } = new ContentAssemblyAssets();

    /// <summary>Loads an assembly image into the run time; replaced by tests to watch the order.</summary>
    internal Action<byte[]> LoadAssemblyImage { get; set; } = image => HotUpdateAssemblies.Load(image);

    /// <summary>The downloaded images of the test mode; null once they have been loaded.</summary>
    internal IReadOnlyDictionary<string, byte[]>? DownloadedAssemblies => s_assetDatas;

    /// <summary>Whether <c>ResVersion</c> is exactly "47096318".</summary>
    public bool _bTestUpdateDll => string.Equals(_versionConfig.ResVersion, TestUpdateDllResVersion, StringComparison.Ordinal);

    /// <summary>
    /// Whether the assemblies are downloaded in the test mode: <see cref="_bTestUpdateDll"/> in a
    /// build that is not a release build. A release build always loads them from content, whose
    /// bundles are checked against the catalogue, never as plain downloads.
    /// </summary>
    public bool UsesTestAssemblyDownload
    {
        get
        {
            if (!_bTestUpdateDll) return false;
            if (!_versionConfig.IsRel) return true;
            if (!_testModeRefusalLogged) Log.Warning("ResVersion " + TestUpdateDllResVersion + " is ignored in a release build: the hot-update assemblies load from content");
            _testModeRefusalLogged = true;
            return false;
        }
    }

    private bool _testModeRefusalLogged;

    /// <summary>
    /// Loads the hot-update assemblies once; later calls complete with true at once. A missing
    /// content asset is logged and skipped.
    /// </summary>
    /// <exception cref="BadImageFormatException">An image is not an assembly the run time accepts.</exception>
    /// <exception cref="InvalidOperationException">A test-mode download failed.</exception>
    public async Task<bool> LoadAssemblies()
    {
        if (_bInitAot) return true;
        if (UsesTestAssemblyDownload) await DownLoadAssets();
        await LoadUpdateDll();
        _bInitAot = true;
        return true;
    }

    /// <summary>The browser variant of <see cref="LoadAssemblies"/>: loads every time, downloading in the test mode only what is not in memory yet.</summary>
    public async Task<bool> LoadAssembliesToWebGL()
    {
        if (UsesTestAssemblyDownload && (s_assetDatas == null || s_assetDatas.Count == 0)) await DownLoadAssets();
        await LoadUpdateDll();
        return true;
    }

    /// <summary>Loads every assembly of <see cref="UpdateAssemblyNames"/> in order, from content or from the test-mode downloads.</summary>
    public async Task<bool> LoadUpdateDll()
    {
        if (UsesTestAssemblyDownload)
        {
            foreach (string name in AssemblyNames)
            {
                if (s_assetDatas == null || !s_assetDatas.TryGetValue(name, out byte[]? image))
                    throw new InvalidOperationException($"hot-update assembly {name} was not downloaded (see the log for the download error)");
                LoadAssemblyImage(image);
            }
            s_assetDatas?.Clear();
            s_assetDatas = null;
            Log.Debug("Release _bTestUpdateDll UpdateDll:{finsh}");
            return true;
        }
        foreach (string name in AssemblyNames)
        {
            IBytesAsset? asset = await GetAssetDataTask(name);
            if (asset == null) continue;
            try
            {
                LoadAssemblyImage(asset.Bytes);
                Log.Debug("LoadUpdateDll:" + name);
            }
            finally
            {
                asset.Release();
            }
        }
        Log.Debug("Release UpdateDll:{finsh}");
        return true;
    }

    /// <summary>The raw-bytes content asset "Assets/AssetPackage/" + <paramref name="dllName"/>, or null (with an error log) when it failed to load.</summary>
    public async Task<IBytesAsset?> GetAssetDataTask(string dllName)
    {
        IBytesAsset? asset = await AssemblyAssets.LoadBytesAsync(AssetPackageRoot + dllName);
        Log.Debug("GetAssetDataTask load " + dllName);
        if (asset == null) Log.Error("加载" + dllName + "失败！");
        return asset;
    }

    /// <summary>
    /// Test mode: downloads every assembly of <see cref="UpdateAssemblyNames"/>, one after the
    /// other, into memory. A failed download is logged and stores nothing. Then calls <paramref name="onDownloadComplete"/>.
    /// </summary>
    public async Task DownLoadAssets(Action? onDownloadComplete = null)
    {
        s_assetDatas ??= new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in AssemblyNames)
        {
            string url = GetWebRequestPathEx(name);
            Log.Warning("test assembly mode (not a release build): loading " + name + " without a catalogue from " + url);
            Log.Debug("start download asset:" + url);
            using WebRequest request = WebRequest.Get(url);
            request.SetRequestHeader("Cache-Control", "no-cache");
            try
            {
                await request.SendWebRequest();
            }
            catch (WebRequestException e)
            {
                Log.Error(e.Message);
                continue;
            }
            byte[] body = request.Data ?? [];
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "dll:{0}  size:{1}", name, body.Length));
            s_assetDatas[name] = body;
        }
        onDownloadComplete?.Invoke();
    }

    private string GetWebRequestPathEx(string asset)
    {
        string? baseVersion = _versionConfig.BaseResVersion;
        if (baseVersion != null && baseVersion.Contains("http", StringComparison.Ordinal)) return baseVersion + "/" + asset;
        string? dllUrl = _versionConfig.DllUrl;
        if (dllUrl != null && dllUrl.Contains("http", StringComparison.Ordinal)) return dllUrl + "/" + asset;
        return DevelopmentDllServer + asset;
    }
}
