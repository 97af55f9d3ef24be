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
            var (settingsBytes, signedRelease) = await ReadSignedAsync(settingsId, snapshot, "settings");
            var settings = ContentFormats.ReadSettings(settingsBytes, settingsId);
            ContentFormats.RequireSignedRelease(settings.Release, signedRelease, settingsId);
            if (snapshot.ReleaseLine != null)
            {
                var offer = ContentReleases.Judge(snapshot.ReleaseLine, settings.Release);
                if (!offer.Acceptable)
                {
                    Log.Warning($"{offer.Refusal} ('{settingsId}')");
                    throw new ContentException($"{offer.Refusal} ('{settingsId}')", ContentFailure.Stale);
                }
            }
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
                var (data, hash) = await LoadCatalogAsync(catalogId, hashId, snapshot, settings.Release);
                ContentFormats.RequireOneRelease(settings.Release, data.Release, catalogId);
                var locator = await OnMainThread(handle, () =>
                    CatalogLocator.Create(CatalogName(catalogId), data, hash, hashLocation, id => ExpandKnown(id, snapshot.Variables)));
                loaded.Add(locator);
            }
            return () =>
            {
                if (snapshot.Lifetime.IsCancellationRequested) throw new OperationCanceledException("the content system was reset");
                Locators.Clear();
                Locators.AddRange(loaded);
                LoadedRelease = settings.Release;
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

    /// <summary>
    /// A settings or catalogue file, its signature checked when a public key is configured: it must
    /// hold for the file's own name. Gives the release the signature was made for (null unsigned).
    /// </summary>
    private static async Task<(byte[] Bytes, long? SignedRelease)> ReadSignedAsync(string id, Snapshot snapshot, string what)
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
            return (bytes, ContentSignature.Require(bytes, signature, snapshot.PublicKey, id, ContentFetcher.FileName(id)));
        }
        return (bytes, null);
    }

    /// <summary>
    /// The catalogue at <paramref name="catalogId"/> and the SHA-256 of its JSON. Remote catalogues
    /// go through the catalogue cache: a cached copy whose hash equals the server's is used
    /// without fetching the catalogue. A fetched one replaces the cached copy only once its
    /// signature holds and it is of <paramref name="release"/>, the settings' release, so that
    /// refused content never takes the place of the copy in use.
    /// </summary>
    private static async Task<(CatalogData Data, string Hash)> LoadCatalogAsync(string catalogId, string? hashId, Snapshot snapshot, long release)
    {
        if (!ContentFetcher.IsRemote(catalogId))
        {
            var local = await FetchCatalogAsync(catalogId, snapshot);
            return (local.Data, local.Hash);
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

        (CatalogData Data, byte[] Json, string Hash) fetched;
        try
        {
            fetched = await FetchCatalogAsync(catalogId, snapshot);
            ContentFormats.RequireOneRelease(release, fetched.Data.Release, catalogId);
        }
        catch (ContentException e) when (cached)
        {
            Log.Warning($"catalogue '{catalogId}' could not be used ({e.Message}); using the cached '{cachedJson}'");
            return ReadCached(cachedJson);
        }
        ContentFetcher.WriteAtomically(cachedJson, fetched.Json);
        ContentFetcher.WriteAtomically(cachedHash, System.Text.Encoding.UTF8.GetBytes(fetched.Hash));
        return (fetched.Data, fetched.Hash);
    }

    /// <summary>A catalogue file read and checked: its signature, its size inflated, its JSON, and a signed release equal to the one inside.</summary>
    private static async Task<(CatalogData Data, byte[] Json, string Hash)> FetchCatalogAsync(string catalogId, Snapshot snapshot)
    {
        var (file, signedRelease) = await ReadSignedAsync(catalogId, snapshot, "catalogue");
        byte[] json = ContentFormats.ExtractCatalogJson(file, catalogId, snapshot.MaxFileBytes * CatalogInflationLimit);
        var data = ContentFormats.ReadCatalog(json, catalogId);
        ContentFormats.RequireSignedRelease(data.Release, signedRelease, catalogId);
        return (data, json, ContentFormats.Sha256Hex(json));
    }

    private static (CatalogData Data, string Hash) ReadCached(string path)
    {
        var json = File.ReadAllBytes(path);
        return (ContentFormats.ReadCatalog(json, path), ContentFormats.Sha256Hex(json));
    }
}
