using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Content;

public static partial class ContentSystem
{
    /// <summary>
    /// Loads the asset at address <paramref name="key"/> as <typeparamref name="T"/> with the
    /// provider registered for that type: byte[], string, <see cref="Rendering.Texture2D"/>,
    /// <see cref="Rendering.Sprite"/>, <see cref="DataAsset"/> and <see cref="SceneObject"/>
    /// (a template's root) out of the box. Its bundles, and those of the assets it refers to, are
    /// opened from the streaming assets folder, from the bundle cache, or downloaded first (checked
    /// as in <see cref="DownloadDependenciesAsync(IEnumerable{ContentLocation})"/>).
    /// </summary>
    /// <returns>
    /// A handle with the loaded object; failed when the address is unknown, no provider makes
    /// <typeparamref name="T"/>, a bundle cannot be had or the file is not of that kind.
    /// Releasing the handle releases its bundles: a bundle closes when no handle holds it any more.
    /// A loaded <see cref="DataAsset"/> is unloaded with its handle (destroyed, after its disable hook).
    /// </returns>
    public static ContentHandle<T> LoadAssetAsync<T>(string key)
    {
        IAssetProvider? provider = FindProvider(typeof(T));
        return LoadCore<T>(key, $"loading '{key}' as {typeof(T).Name}", (location, bytes, resolver) =>
            provider == null ? throw new ContentException($"no asset provider loads {typeof(T).Name} (asked for '{key}')")
                : (T)provider.Load(location, bytes, resolver), Unload, priority: null);
    }

    private static void Unload<T>(T asset)
    {
        if (asset is DataAsset data) SceneObject.DestroyImmediate(data);
    }

    /// <summary>
    /// Loads the scene file at address <paramref name="key"/>. With <paramref name="activateOnLoad"/>
    /// the scene is activated as soon as it is built (with <paramref name="mode"/>
    /// <see cref="LoadSceneMode.Single"/> the open scenes are unloaded first); otherwise it waits
    /// as a pending scene until <see cref="SceneInstance.Activate"/>, and its components that
    /// prepare meanwhile (<see cref="IPreparesWhilePending"/>) are told at once.
    /// </summary>
    /// <param name="key">Address of the scene file.</param>
    /// <param name="mode">How the scene joins the open ones when activated.</param>
    /// <param name="activateOnLoad">Whether to activate the scene as soon as it is built.</param>
    /// <param name="priority">
    /// Rank of this load among scene loads: of the loads whose bundles are ready when the main
    /// thread next builds scenes, higher priorities are built (and complete) first, equal ones in
    /// the order they were started.
    /// </param>
    /// <returns>A handle with the scene instance. Releasing it unloads the scene (or discards it while pending) and releases its bundles.</returns>
    public static ContentHandle<SceneInstance> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        return LoadCore(key, $"loading scene '{key}' (priority {priority})", (location, bytes, resolver) =>
        {
            Scene scene;
            try { scene = SceneFile.LoadScene(bytes, location.PrimaryKey, resolver); }
            catch (SceneFileException e) { throw new ContentException(e.Message, e); }
            var instance = new SceneInstance(scene, mode);
            if (activateOnLoad) instance.Activate();
            else Lifecycle.PrepareWhilePending(scene);
            return instance;
        }, instance => instance.Close(), priority);
    }

    private static IAssetProvider? FindProvider(Type type) =>
        Providers.TryGetValue(type, out var exact) ? exact : Providers.Values.FirstOrDefault(p => type.IsAssignableFrom(p.ResultType));

    /// <summary>The asset location at an address as written, or with the content root in front.</summary>
    private static ContentLocation? FindAsset(string address) =>
        LocateAll(address).FirstOrDefault(l => l.ProviderId == ContentProviders.Asset)
        ?? LocateAll(AddressPrefix + address).FirstOrDefault(l => l.ProviderId == ContentProviders.Asset);

    /// <summary>Prefix of content addresses: the content folder's path in the project.</summary>
    public const string AddressPrefix = "Assets/AssetPackage/";

    // A null priority builds the result as soon as its bundles are open; a rank queues the build with the other ranked ones.
    private static ContentHandle<T> LoadCore<T>(string key, string description, Func<ContentLocation, byte[], IAssetResolver, T> build, Action<T>? close, int? priority)
    {
        var buildQueue = S.BuildQueue;
        long startOrder = buildQueue.NextStartOrder();
        var held = new List<OpenBundle>();
        OpenBundles? bundles = null;
        bool finished = false;
        void ReleaseBundles()
        {
            lock (held)
            {
                foreach (var bundle in held) bundles!.Release(bundle);
                held.Clear();
            }
        }
        var handle = new ContentHandle<T>(description, h =>
        {
            if (!finished) return;
            if (h.Status == ContentOperationStatus.Succeeded && close != null) close(h.HeldResult!);
            ReleaseBundles();
        });

        ContentLocation asset;
        var sources = new List<(ContentLocation Bundle, string Id)>();
        Snapshot snapshot;
        try
        {
            if (!IsInitialized) throw NotInitialised($"loading '{key}'");
            asset = FindAsset(key) ?? throw new ContentException($"no asset has the address '{key}'");
            snapshot = TakeSnapshot();
            bundles = snapshot.Bundles;
            foreach (var bundle in CollectBundles([asset])) sources.Add((bundle, ResolveBundleId(bundle)));
            if (sources.Count == 0) throw new ContentException($"asset '{key}' lies in no bundle");
        }
        catch (Exception e)
        {
            handle.Fail(e);
            return handle;
        }

        Task.Run(async () =>
        {
            Exception? error = null;
            try
            {
                foreach (var (bundle, id) in sources)
                {
                    string path = ContentFetcher.IsRemote(id)
                        ? await snapshot.Store.EnsureCachedAsync(bundle.PrimaryKey, id, (BundleRequestOptions)bundle.ProviderData!, _ => { }, snapshot.Lifetime)
                        : ContentFetcher.LocalPath(id);
                    var open = snapshot.Bundles.Acquire(bundle.PrimaryKey, path);
                    int count;
                    lock (held)
                    {
                        held.Add(open);
                        count = held.Count;
                    }
                    // The last step, building the object on the main thread, is the remaining share.
                    handle.ReportProgress((float)count / (sources.Count + 1));
                }
            }
            catch (Exception e)
            {
                error = e;
            }
            void Finish()
            {
                finished = true;
                try
                {
                    if (error != null) throw error;
                    var resolver = new LoadResolver(snapshot, held);
                    var result = build(asset, resolver.ReadAsset(asset), resolver);
                    bool releasedWhileLoading = !handle.IsValid;
                    handle.Succeed(result);
                    if (releasedWhileLoading)
                    {
                        close?.Invoke(result);
                        ReleaseBundles();
                    }
                }
                catch (Exception e)
                {
                    ReleaseBundles();
                    handle.Fail(e);
                }
            }
            if (priority is { } rank) buildQueue.Add(handle, rank, startOrder, Finish);
            else handle.RunOnMainThread(Finish);
        });
        return handle;
    }

    /// <summary>
    /// Resolves the assets and templates a loading file refers to, from the bundles the load holds
    /// or from local and cached bundles it opens on the spot; each address is loaded once per load.
    /// </summary>
    private sealed class LoadResolver(Snapshot snapshot, List<OpenBundle> held) : IAssetResolver
    {
        private readonly Dictionary<(string, Type), object> _loaded = new();
        private int _depth;

        public object? Resolve(string address, Type expectedType)
        {
            if (_loaded.TryGetValue((address, expectedType), out var done)) return done;
            var location = FindAsset(address);
            if (location == null) return null;
            var provider = FindProvider(expectedType)
                ?? throw new ContentException($"no asset provider loads {expectedType.Name} (asked for '{address}')");
            if (++_depth > 32) throw new ContentException($"asset references starting at '{address}' nest more than 32 deep");
            try
            {
                var result = provider.Load(location, ReadAsset(location), this);
                _loaded[(address, expectedType)] = result;
                return result;
            }
            finally
            {
                _depth--;
            }
        }

        /// <summary>The asset's bytes from its own bundle, opening that bundle when the load does not hold it yet.</summary>
        public byte[] ReadAsset(ContentLocation asset)
        {
            var bundleLocation = asset.Dependencies.FirstOrDefault(d => d.ProviderId == ContentProviders.Bundle)
                ?? throw new ContentException($"asset '{asset.PrimaryKey}' lies in no bundle");
            OpenBundle? bundle;
            lock (held) bundle = held.FirstOrDefault(b => b.PrimaryKey == bundleLocation.PrimaryKey);
            if (bundle == null)
            {
                string id = ResolveBundleId(bundleLocation);
                string path = !ContentFetcher.IsRemote(id) ? ContentFetcher.LocalPath(id)
                    : snapshot.Store.IsCached(bundleLocation.PrimaryKey, (BundleRequestOptions)bundleLocation.ProviderData!) ? snapshot.Store.CachedPath(bundleLocation.PrimaryKey)
                    : throw new ContentException($"asset '{asset.PrimaryKey}' is in bundle '{bundleLocation.PrimaryKey}', which is not downloaded");
                bundle = snapshot.Bundles.Acquire(bundleLocation.PrimaryKey, path);
                lock (held) held.Add(bundle);
            }
            return bundle.Read(asset.InternalId);
        }
    }
}
