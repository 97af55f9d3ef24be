using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Content;

/// <summary>
/// The addressable content system: catalogues map addresses and labels to assets inside bundles;
/// bundles ship in the package (streaming assets) or are downloaded from a content server and
/// cached under the persistent data folder.
/// </summary>
/// <remarks>
/// Every operation is started on the main thread and finishes there; network and file work runs
/// on worker threads in between. The location-id hook (<see cref="InternalIdTransformFunc"/>) is
/// called on the main thread for every location before it is loaded, and its answer is the path
/// or URL used. Creating a <see cref="Player"/> resets the system: settings return to their
/// defaults, catalogues are dropped, running downloads are cancelled and open bundles closed.
/// </remarks>
public static partial class ContentSystem
{
    /// <summary>Primary key of the settings location.</summary>
    public const string SettingsKey = "RuntimeData";

    /// <summary>Primary key of the main catalogue's location.</summary>
    public const string MainCatalogKey = "MainCatalog";

    /// <summary>The settings file name used until <see cref="SettingsFileName"/> is set.</summary>
    public const string DefaultSettingsFileName = "settings.json";

    /// <summary>Folder under the persistent data folder where catalogues fetched from a server are cached.</summary>
    public const string CatalogCacheFolderName = "contentcatalogs";

    /// <summary>Folder under the persistent data folder where downloaded bundles are cached.</summary>
    public const string BundleCacheFolderName = "contentbundles";

    [ProcessWide("one connection pool for the process: sockets are a process resource")]
    private static readonly HttpClient DefaultHttpClient = new(new Net.MirrorHandler(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }))
    { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly Regex Placeholder = new(@"\{([A-Za-z0-9_.]+)\}", RegexOptions.CultureInvariant);

    /// <summary>
    /// The current player's content system: its settings, loaded catalogues, open bundles and
    /// scene builds waiting for the main thread. A player replaced by a new one cancels its work
    /// and closes its bundles.
    /// </summary>
    [CreatedWithPlayer(600)]
    internal sealed class State : PlayerModule
    {
        internal readonly Dictionary<Type, IAssetProvider> Providers = new();
        internal readonly List<CatalogLocator> Locators = new();
        internal readonly OpenBundles OpenBundles = new();
        internal readonly CancellationTokenSource Lifetime = new();
        internal readonly SceneBuildQueue BuildQueue = new();
        internal readonly AtlasPages AtlasPages = new();
        internal readonly Dictionary<string, string> Variables = new(StringComparer.Ordinal);
        internal string? StreamingAssetsPath;
        internal string? PersistentDataPath;
        internal string SettingsFileName = DefaultSettingsFileName;
        internal Func<ContentLocation, string>? InternalIdTransformFunc;
        internal string? SignaturePublicKey;
        internal string? ReleaseLine;
        internal long LoadedRelease;
        internal int MaxConcurrentDownloads = 4;
        internal int DownloadRetryCount = 3;
        internal float DownloadRetryDelaySeconds = 2.5f;
        internal float DownloadIdleTimeoutSeconds = 30f;
        internal long DownloadMinimumBytesPerSecond = 1024;
        internal long MaxCatalogFileBytes = Net.BoundedBodies.DefaultReplyLimit;
        internal int CatalogTimeoutSeconds = 10;
        internal HttpClient HttpClient = DefaultHttpClient;
        internal bool IsInitialized;

        protected internal override void Join(Player player)
        {
            foreach (var provider in new IAssetProvider[] { new BytesProvider(), new TextProvider(), new TextureProvider(), new SpriteProvider(), new DataAssetProvider(), new TemplateProvider() })
                Providers[provider.ResultType] = provider;
        }

        protected internal override void End()
        {
            Lifetime.Cancel();
            OpenBundles.CloseAll();
            BuildQueue.Clear();
        }
    }

    private static State S => Player.Module<State>();
    private static Dictionary<Type, IAssetProvider> Providers => S.Providers;
    private static List<CatalogLocator> Locators => S.Locators;

    /// <summary>The package's streaming assets folder; local bundles are read from its "bundles" folder. <see cref="Application.StreamingAssetsPath"/> unless set; null restores that.</summary>
    [AllowNull]
    public static string StreamingAssetsPath
    {
        get => S.StreamingAssetsPath ?? Application.StreamingAssetsPath;
        set => S.StreamingAssetsPath = value;
    }

    /// <summary>The writable folder where caches live. <see cref="Application.PersistentDataPath"/> unless set; null restores that.</summary>
    [AllowNull]
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath ?? Application.PersistentDataPath;
        set => S.PersistentDataPath = value;
    }

    /// <summary>Where the package's settings file is: the streaming assets folder + "/aa".</summary>
    public static string BuildDataPath => StreamingAssetsPath + "/aa";

    /// <summary>The catalogue cache: persistent data folder + "/" + <see cref="CatalogCacheFolderName"/> + "/". Cached catalogue "NAME" is "NAME.json" with its hash in "NAME.hash".</summary>
    public static string CatalogCachePath => PersistentDataPath + "/" + CatalogCacheFolderName + "/";

    /// <summary>The bundle cache: persistent data folder + "/" + <see cref="BundleCacheFolderName"/>.</summary>
    public static string BundleCachePath => PersistentDataPath + "/" + BundleCacheFolderName;

    /// <summary>Name of the settings file read from <see cref="BuildDataPath"/>; "settings.json" unless set.</summary>
    public static string SettingsFileName
    {
        get => S.SettingsFileName;
        set => S.SettingsFileName = value;
    }

    /// <summary>
    /// The location-id hook: given a location about to be loaded, the path or URL to load it from.
    /// Null uses each location's <see cref="ContentLocation.InternalId"/>.
    /// </summary>
    public static Func<ContentLocation, string>? InternalIdTransformFunc
    {
        get => S.InternalIdTransformFunc;
        set => S.InternalIdTransformFunc = value;
    }

    /// <summary>
    /// Values for the "{Name}" placeholders in catalogue and settings ids, such as "ContentServer"
    /// (the content server's base URL). "StreamingAssets", "BuildData" and "PersistentData" are
    /// always defined; an id with a placeholder that has no value fails where it is used.
    /// </summary>
    public static Dictionary<string, string> Variables => S.Variables;

    /// <summary>
    /// PEM public key (EC P-256 or RSA). When set, settings and catalogue files must carry a valid
    /// signature beside them (the same path or URL + ".sig"); unsigned or altered ones are refused.
    /// </summary>
    public static string? SignaturePublicKey
    {
        get => S.SignaturePublicKey;
        set => S.SignaturePublicKey = value;
    }

    /// <summary>
    /// The catalogue line ("normal", "audit", "development") whose newest installed release
    /// (<see cref="ContentReleases"/>) the settings loaded by an initialisation must not be older
    /// than; null checks no release.
    /// </summary>
    public static string? ReleaseLine
    {
        get => S.ReleaseLine;
        set => S.ReleaseLine = value;
    }

    /// <summary>The release of the settings and catalogues the last successful initialisation loaded.</summary>
    public static long LoadedRelease
    {
        get => S.LoadedRelease;
        private set => S.LoadedRelease = value;
    }

    /// <summary>Bundles downloaded at the same time by one download; at least 1.</summary>
    public static int MaxConcurrentDownloads
    {
        get => S.MaxConcurrentDownloads;
        set => S.MaxConcurrentDownloads = value;
    }

    /// <summary>Extra attempts after a transient failure (connection lost, server error, stall), each resuming the bundle.</summary>
    public static int DownloadRetryCount
    {
        get => S.DownloadRetryCount;
        set => S.DownloadRetryCount = value;
    }

    /// <summary>
    /// Seconds before the first retry of a bundle download; the n-th waits n times as long. With the
    /// default three retries a host gets 2.5 + 5 + 7.5 = 15 s to come back (an edge restarting)
    /// before the download moves on to the next mirror or fails.
    /// </summary>
    public static float DownloadRetryDelaySeconds
    {
        get => S.DownloadRetryDelaySeconds;
        set => S.DownloadRetryDelaySeconds = value;
    }

    /// <summary>Seconds without any data after which a bundle download counts as stalled; also the window of <see cref="DownloadMinimumBytesPerSecond"/>.</summary>
    public static float DownloadIdleTimeoutSeconds
    {
        get => S.DownloadIdleTimeoutSeconds;
        set => S.DownloadIdleTimeoutSeconds = value;
    }

    /// <summary>A bundle download moving slower than this (bytes per second, 1 KiB unless set) over <see cref="DownloadIdleTimeoutSeconds"/> counts as stalled too; 0 turns the floor off.</summary>
    public static long DownloadMinimumBytesPerSecond
    {
        get => S.DownloadMinimumBytesPerSecond;
        set => S.DownloadMinimumBytesPerSecond = value;
    }

    /// <summary>Seconds allowed for fetching settings, catalogues and hashes from a server.</summary>
    public static int CatalogTimeoutSeconds
    {
        get => S.CatalogTimeoutSeconds;
        set => S.CatalogTimeoutSeconds = value;
    }

    /// <summary>
    /// The longest settings, catalogue, hash or signature file read, in bytes (1 MiB unless set):
    /// their size is not known before they arrive. The catalogue inside a catalogue bundle may
    /// inflate to <see cref="CatalogInflationLimit"/> times this, no more.
    /// </summary>
    public static long MaxCatalogFileBytes
    {
        get => S.MaxCatalogFileBytes;
        set => S.MaxCatalogFileBytes = value;
    }

    /// <summary>How many times <see cref="MaxCatalogFileBytes"/> the catalogue inside a catalogue bundle may inflate to.</summary>
    public const int CatalogInflationLimit = 32;

    /// <summary>The client used for every request; a shared one unless set.</summary>
    public static HttpClient HttpClient
    {
        get => S.HttpClient;
        set => S.HttpClient = value;
    }

    /// <summary>Whether an initialisation has succeeded.</summary>
    public static bool IsInitialized
    {
        get => S.IsInitialized;
        private set => S.IsInitialized = value;
    }

    /// <summary>The locators of the loaded catalogues, main catalogue first.</summary>
    public static IReadOnlyList<IResourceLocator> ResourceLocators => Locators;

    /// <summary>Each loaded catalogue's name with the SHA-256 (hex) of the catalogue as it was loaded, in load order.</summary>
    public static IReadOnlyList<(string Name, string Hash)> CatalogHashes => Locators.Select(l => (l.LocatorId, l.Hash)).ToArray();

    /// <summary>Primary keys of the bundles open at the moment, for diagnostics.</summary>
    public static IReadOnlyCollection<string> OpenBundleKeys => S.OpenBundles.Keys;

    /// <summary>Adds or replaces the provider that loads assets as <see cref="IAssetProvider.ResultType"/>.</summary>
    public static void RegisterProvider(IAssetProvider provider) => Providers[provider.ResultType] = provider;

    /// <summary>The id to load <paramref name="location"/> from: the hook's answer, or its own id.</summary>
    /// <exception cref="ContentException">The hook failed, or the id still holds a placeholder without a value.</exception>
    private static string ResolveId(ContentLocation location)
    {
        string id;
        var hook = InternalIdTransformFunc;
        try
        {
            id = hook == null ? location.InternalId : hook(location) ?? throw new ContentException("the hook answered null");
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException($"the location-id hook failed for '{location.PrimaryKey}': {e.Message}", e);
        }
        var unfilled = Placeholder.Match(id);
        if (unfilled.Success)
            throw new ContentException($"'{location.PrimaryKey}' is at '{id}', whose {{{unfilled.Groups[1].Value}}} has no value; set ContentSystem.Variables[\"{unfilled.Groups[1].Value}\"]");
        return id;
    }

    /// <summary>
    /// The id a bundle is loaded from. A catalogue is signed but may still be wrong: only an http
    /// or https address, or a file inside the package's streaming assets, is a place a bundle
    /// may come from. Any host is allowed (a CDN may serve bundles from its own).
    /// </summary>
    /// <exception cref="ContentException">The id is anything else (<see cref="ContentFailure.Damaged"/>), or see <see cref="ResolveId"/>.</exception>
    private static string ResolveBundleId(ContentLocation bundle)
    {
        string id = ResolveId(bundle);
        bool allowed = ContentFetcher.IsRemote(id)
            ? Uri.TryCreate(id, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            : IsInsideStreamingAssets(id);
        if (!allowed)
            throw new ContentException($"bundle '{bundle.PrimaryKey}' is at '{id}', which is neither an http(s) address nor a file inside the package's streaming assets '{StreamingAssetsPath}'; the catalogue is damaged",
                ContentFailure.Damaged);
        return id;
    }

    /// <summary>Whether the local id (a path, "file://" or "jar:file://" address) names something below <see cref="StreamingAssetsPath"/>.</summary>
    private static bool IsInsideStreamingAssets(string id)
    {
        string root = StreamingAssetsPath.TrimEnd('/', Path.DirectorySeparatorChar);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (Net.ArchiveEntries.IsArchiveAddress(id) || Net.ArchiveEntries.IsArchiveAddress(root))
        {
            // Inside a package archive: compared as text, with no step back up.
            return id.StartsWith(root + "/", comparison) && !id[(root.Length + 1)..].Split('/').Any(part => part is ".." or "." or "");
        }
        string path;
        try { path = Path.GetFullPath(ContentFetcher.LocalPath(id)); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or NotSupportedException) { return false; }
        return path.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>Fills the placeholders that have values and leaves the others for <see cref="ResolveId"/> to report.</summary>
    private static string ExpandKnown(string id, IReadOnlyDictionary<string, string> variables) =>
        Placeholder.Replace(id, m => variables.TryGetValue(m.Groups[1].Value, out var value) ? value : m.Value);

    /// <summary>Fills the "{Name}" placeholders of <paramref name="id"/>.</summary>
    private static string Expand(string id, IReadOnlyDictionary<string, string> variables) =>
        Placeholder.Replace(id, m => variables.TryGetValue(m.Groups[1].Value, out var value)
            ? value
            : throw new ContentException($"'{id}' uses {{{m.Groups[1].Value}}}, which has no value; set ContentSystem.Variables[\"{m.Groups[1].Value}\"]"));

    /// <summary>What worker threads need from the settings, taken on the main thread when an operation starts.</summary>
    private sealed record Snapshot(HttpClient Http, string? PublicKey, string? ReleaseLine, string CatalogCache, BundleStore Store, int CatalogTimeout, long MaxFileBytes,
        int Concurrency, IReadOnlyDictionary<string, string> Variables, OpenBundles Bundles, CancellationToken Lifetime);

    private static Snapshot TakeSnapshot()
    {
        var variables = new Dictionary<string, string>(Variables, StringComparer.Ordinal)
        {
            ["StreamingAssets"] = StreamingAssetsPath,
            ["BuildData"] = BuildDataPath,
            ["PersistentData"] = PersistentDataPath,
        };
        var policy = new DownloadPolicy(Math.Max(0, DownloadRetryCount), TimeSpan.FromSeconds(Math.Max(0f, DownloadRetryDelaySeconds)),
            TimeSpan.FromSeconds(Math.Max(0.1f, DownloadIdleTimeoutSeconds)), Math.Max(0, DownloadMinimumBytesPerSecond));
        return new Snapshot(HttpClient, SignaturePublicKey, ReleaseLine, CatalogCachePath, new BundleStore(BundleCachePath, HttpClient, policy),
            CatalogTimeoutSeconds, Math.Max(1, MaxCatalogFileBytes), Math.Max(1, MaxConcurrentDownloads), variables, S.OpenBundles, S.Lifetime.Token);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread from a worker and hands back its answer.</summary>
    private static Task<T> OnMainThread<T>(ContentHandle handle, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        handle.RunOnMainThread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>Runs an operation's worker part and finishes the handle on the main thread with its outcome.</summary>
    private static void RunWorker<T>(ContentHandle<T> handle, Func<Task<Action>> work)
    {
        Task.Run(async () =>
        {
            Action finish;
            try { finish = await work(); }
            catch (OperationCanceledException) when (!handle.IsValid)
            {
                finish = () => handle.Fail(new ContentException("cancelled: the handle was released"));
            }
            catch (Exception e) { finish = () => handle.Fail(e); }
            handle.RunOnMainThread(() =>
            {
                try { finish(); }
                catch (Exception e) { handle.Fail(e); }
            });
        });
    }

    private static ContentException NotInitialised(string what) => new($"{what}: the content system is not initialised");

    private static IEnumerable<ContentLocation> LocateAll(string key)
    {
        foreach (var locator in Locators)
            if (locator.Locate(key, out var found))
                foreach (var location in found) yield return location;
    }

    /// <summary>The bundles that <paramref name="locations"/> are or depend on, each once, in order of appearance.</summary>
    private static List<ContentLocation> CollectBundles(IEnumerable<ContentLocation> locations)
    {
        var bundles = new List<ContentLocation>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Visit(ContentLocation location, int depth)
        {
            if (depth > 64) throw new ContentException($"dependencies of '{location.PrimaryKey}' form a cycle");
            if (location.ProviderId == ContentProviders.Bundle && location.ProviderData is BundleRequestOptions && seen.Add(location.PrimaryKey))
                bundles.Add(location);
            foreach (var dependency in location.Dependencies) Visit(dependency, depth + 1);
        }
        foreach (var location in locations) Visit(location, 0);
        return bundles;
    }

    private static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes).Trim();
}
