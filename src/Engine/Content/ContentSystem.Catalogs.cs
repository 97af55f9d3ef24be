using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Content;

public static partial class ContentSystem
{
    /// <summary>
    /// Initialises the system: loads the settings location ("RuntimeData", by default
    /// <see cref="BuildDataPath"/> + "/" + <see cref="SettingsFileName"/>) and then every catalogue
    /// it names, each through the location-id hook. A catalogue at an http(s) URL is cached under
    /// <see cref="CatalogCachePath"/> and the cached copy is used while its hash is current or the
    /// server cannot be reached. Once the system is initialised, later calls succeed at once with
    /// the same locators; a failed initialisation can be retried.
    /// </summary>
    /// <returns>A handle whose result is the locators of the loaded catalogues; failed with the reason (naming the file) otherwise.</returns>
    public static ContentHandle<IReadOnlyList<IResourceLocator>> InitializeAsync()
    {
        var handle = new ContentHandle<IReadOnlyList<IResourceLocator>>("content initialisation");
        if (IsInitialized)
        {
            handle.Succeed(Locators.ToArray());
            return handle;
        }
        Snapshot snapshot;
        string settingsId;
        try
        {
            snapshot = TakeSnapshot();
            var settingsLocation = new ContentLocation(SettingsKey, BuildDataPath + "/" + SettingsFileName, ContentProviders.Settings);
            settingsId = ResolveId(settingsLocation);
        }
        catch (Exception e)
        {
            handle.Fail(e);
            return handle;
        }

        RunWorker(handle, async () =>
        {
            var settingsBytes = await ReadSignedAsync(settingsId, snapshot, "settings");
            var settings = ContentFormats.ReadSettings(settingsBytes, settingsId);
            var loaded = new List<CatalogLocator>();
            foreach (var reference in settings.Catalogs)
            {
                var (catalogId, hashLocation, hashId) = await OnMainThread(handle, () =>
                {
                    var location = new ContentLocation(reference.PrimaryKey, Expand(reference.InternalId, snapshot.Variables), ContentProviders.Catalog);
                    ContentLocation? hash = reference.HashId == null ? null
                        : new ContentLocation(reference.PrimaryKey + ".hash", ExpandKnown(reference.HashId, snapshot.Variables), ContentProviders.CatalogHash);
                    string id = ResolveId(location);
                    // The hash is only needed now when the catalogue itself comes from a server (for the cache).
                    return (id, hash, hash != null && ContentFetcher.IsRemote(id) ? ResolveId(hash) : null);
                });
                var (json, hash) = await LoadCatalogAsync(catalogId, hashId, snapshot);
                var data = ContentFormats.ReadCatalog(json, catalogId);
                var locator = await OnMainThread(handle, () =>
                    CatalogLocator.Create(CatalogName(catalogId), data, hash, hashLocation, id => ExpandKnown(id, snapshot.Variables)));
                loaded.Add(locator);
            }
            return () =>
            {
                if (snapshot.Lifetime.IsCancellationRequested) throw new OperationCanceledException("the content system was reset");
                Locators.Clear();
                Locators.AddRange(loaded);
                IsInitialized = true;
                handle.Succeed(Locators.ToArray());
            };
        });
        return handle;
    }

    /// <summary>
    /// Asks, for every loaded catalogue that names a hash location, whether the server's hash
    /// differs from the loaded catalogue's.
    /// </summary>
    /// <returns>A handle whose result is the ids of the catalogues with updates (empty when none); failed when a hash could not be read.</returns>
    public static ContentHandle<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        var handle = new ContentHandle<IReadOnlyList<string>>("catalogue update check");
        if (!IsInitialized)
        {
            handle.Fail(NotInitialised("catalogue update check"));
            return handle;
        }
        var checks = new List<(CatalogLocator Locator, string HashId)>();
        Snapshot snapshot;
        try
        {
            snapshot = TakeSnapshot();
            foreach (var locator in Locators)
                if (locator.HashLocation != null) checks.Add((locator, ResolveId(locator.HashLocation)));
        }
        catch (Exception e)
        {
            handle.Fail(e);
            return handle;
        }
        RunWorker(handle, async () =>
        {
            var updated = new List<string>();
            foreach (var (locator, hashId) in checks)
            {
                var remote = Utf8(await ContentFetcher.ReadAsync(hashId, snapshot.Http, snapshot.CatalogTimeout, snapshot.MaxFileBytes, snapshot.Lifetime));
                if (!string.Equals(remote, locator.Hash, StringComparison.OrdinalIgnoreCase)) updated.Add(locator.LocatorId);
            }
            return () => handle.Succeed(updated);
        });
        return handle;
    }

    /// <summary>The catalogue's name: its file name without extension (and without a URL query).</summary>
    private static string CatalogName(string id)
    {
        string path = ContentFetcher.IsRemote(id) ? new Uri(id).AbsolutePath : id;
        return Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
    }

    /// <summary>A settings or catalogue file, its signature checked when a public key is configured.</summary>
    private static async Task<byte[]> ReadSignedAsync(string id, Snapshot snapshot, string what)
    {
        byte[] bytes;
        try
        {
            bytes = await ContentFetcher.ReadAsync(id, snapshot.Http, snapshot.CatalogTimeout, snapshot.MaxFileBytes, snapshot.Lifetime);
        }
        catch (ContentException e)
        {
            throw new ContentException($"{what} could not be loaded: {e.Message}", e);
        }
        if (snapshot.PublicKey != null)
        {
            var signature = await ContentFetcher.TryReadAsync(id + ContentSignature.Extension, snapshot.Http, snapshot.CatalogTimeout, snapshot.MaxFileBytes, snapshot.Lifetime);
            ContentSignature.Require(bytes, signature, snapshot.PublicKey, id);
        }
        return bytes;
    }

    /// <summary>
    /// The catalogue JSON at <paramref name="catalogId"/> and its SHA-256. Remote catalogues go
    /// through the catalogue cache: a cached copy whose hash equals the server's is used without
    /// fetching the catalogue; a fetched one replaces the cached copy.
    /// </summary>
    private static async Task<(byte[] Json, string Hash)> LoadCatalogAsync(string catalogId, string? hashId, Snapshot snapshot)
    {
        if (!ContentFetcher.IsRemote(catalogId))
        {
            var json = ContentFormats.ExtractCatalogJson(await ReadSignedAsync(catalogId, snapshot, "catalogue"), catalogId, snapshot.MaxFileBytes * CatalogInflationLimit);
            return (json, ContentFormats.Sha256Hex(json));
        }

        string name = CatalogName(catalogId);
        string cachedJson = snapshot.CatalogCache + name + ".json";
        string cachedHash = snapshot.CatalogCache + name + ".hash";
        bool cached = File.Exists(cachedJson) && File.Exists(cachedHash);
        string? remoteHash = null;
        if (hashId != null)
        {
            try
            {
                remoteHash = Utf8(await ContentFetcher.ReadAsync(hashId, snapshot.Http, snapshot.CatalogTimeout, snapshot.MaxFileBytes, snapshot.Lifetime));
            }
            catch (ContentException e) when (cached)
            {
                Log.Warning($"catalogue hash '{hashId}' could not be read ({e.Message}); using the cached '{cachedJson}'");
                return ReadCached(cachedJson);
            }
        }
        if (cached && remoteHash != null && string.Equals(File.ReadAllText(cachedHash).Trim(), remoteHash, StringComparison.OrdinalIgnoreCase))
            return ReadCached(cachedJson);

        byte[] fetched;
        try
        {
            fetched = ContentFormats.ExtractCatalogJson(await ReadSignedAsync(catalogId, snapshot, "catalogue"), catalogId, snapshot.MaxFileBytes * CatalogInflationLimit);
        }
        catch (ContentException e) when (cached)
        {
            Log.Warning($"catalogue '{catalogId}' could not be fetched ({e.Message}); using the cached '{cachedJson}'");
            return ReadCached(cachedJson);
        }
        string hash = ContentFormats.Sha256Hex(fetched);
        ContentFetcher.WriteAtomically(cachedJson, fetched);
        ContentFetcher.WriteAtomically(cachedHash, System.Text.Encoding.UTF8.GetBytes(hash));
        return (fetched, hash);
    }

    private static (byte[] Json, string Hash) ReadCached(string path)
    {
        var json = File.ReadAllBytes(path);
        return (json, ContentFormats.Sha256Hex(json));
    }
}
