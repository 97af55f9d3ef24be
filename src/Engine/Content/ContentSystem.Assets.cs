namespace Kelvora.Engine.Content;

public static partial class ContentSystem
{
    /// <summary>
    /// Loads the asset at address <paramref name="key"/> as <typeparamref name="T"/> with the
    /// provider registered for that type (byte[] and string always are). Its bundles are opened
    /// from the streaming assets folder, from the bundle cache, or downloaded first (checked as in
    /// <see cref="DownloadDependenciesAsync(IEnumerable{ContentLocation})"/>).
    /// </summary>
    /// <returns>
    /// A handle with the loaded object; failed when the address is unknown, no provider makes
    /// <typeparamref name="T"/>, or a bundle cannot be had. Releasing the handle releases its
    /// bundles: a bundle closes when no handle holds it any more.
    /// </returns>
    public static ContentHandle<T> LoadAssetAsync<T>(string key)
    {
        var held = new List<OpenBundle>();
        OpenBundles? bundles = null;
        bool finished = false;
        void ReleaseBundles()
        {
            foreach (var bundle in held) bundles!.Release(bundle);
            held.Clear();
        }
        var handle = new ContentHandle<T>($"loading '{key}' as {typeof(T).Name}", h =>
        {
            if (finished) ReleaseBundles();
        });

        ContentLocation asset;
        IAssetProvider provider;
        var sources = new List<(ContentLocation Bundle, string Id)>();
        Snapshot snapshot;
        try
        {
            if (!IsInitialized) throw NotInitialised($"loading '{key}'");
            if (!Providers.TryGetValue(typeof(T), out provider!))
                throw new ContentException($"no asset provider loads {typeof(T).Name} (asked for '{key}')");
            asset = LocateAll(key).FirstOrDefault(l => l.ProviderId == ContentProviders.Asset)
                ?? throw new ContentException($"no asset has the address '{key}'");
            snapshot = TakeSnapshot();
            bundles = snapshot.Bundles;
            foreach (var bundle in CollectBundles([asset])) sources.Add((bundle, ResolveId(bundle)));
            if (sources.Count == 0) throw new ContentException($"asset '{key}' lies in no bundle");
        }
        catch (Exception e)
        {
            handle.Fail(e);
            return handle;
        }

        var ownBundleKey = asset.Dependencies.FirstOrDefault(d => d.ProviderId == ContentProviders.Bundle)?.PrimaryKey ?? sources[0].Bundle.PrimaryKey;
        Task.Run(async () =>
        {
            byte[]? bytes = null;
            Exception? error = null;
            try
            {
                foreach (var (bundle, id) in sources)
                {
                    string path = ContentFetcher.IsRemote(id)
                        ? await snapshot.Store.EnsureCachedAsync(bundle.PrimaryKey, id, (BundleRequestOptions)bundle.ProviderData!, _ => { }, snapshot.Lifetime)
                        : ContentFetcher.LocalPath(id);
                    var open = snapshot.Bundles.Acquire(bundle.PrimaryKey, path);
                    lock (held) held.Add(open);
                    if (bundle.PrimaryKey == ownBundleKey) bytes = open.Read(asset.InternalId);
                }
            }
            catch (Exception e)
            {
                error = e;
            }
            handle.RunOnMainThread(() =>
            {
                finished = true;
                try
                {
                    if (error != null) throw error;
                    var result = (T)provider.Load(asset, bytes!);
                    if (!handle.IsValid) ReleaseBundles();
                    handle.Succeed(result);
                }
                catch (Exception e)
                {
                    ReleaseBundles();
                    handle.Fail(e);
                }
            });
        });
        return handle;
    }
}
