using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Content;

public static partial class ContentSystem
{
    /// <summary>
    /// Removes from the bundle cache (<see cref="BundleCachePath"/>) every bundle that no loaded
    /// catalogue names, with its interrupted download, so that an installation updated many times
    /// keeps only what its catalogues use. A bundle open through a handle is never removed, nor
    /// the interrupted download of a bundle a catalogue names. Call it after an update has
    /// succeeded, on the main thread.
    /// </summary>
    /// <returns>The bytes freed; 0 when the system is not initialised or nothing was unused. A file that cannot be removed is logged and kept.</returns>
    public static long RemoveUnusedBundles()
    {
        if (!IsInitialized || !Directory.Exists(BundleCachePath)) return 0;
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var locator in Locators) named.UnionWith(locator.BundleKeys);
        named.UnionWith(S.OpenBundles.Keys);
        long freed = 0;
        foreach (var file in new DirectoryInfo(BundleCachePath).EnumerateFiles())
        {
            string bundle = file.Name.EndsWith(BundleStore.PartSuffix, StringComparison.Ordinal) ? file.Name[..^BundleStore.PartSuffix.Length] : file.Name;
            if (named.Contains(bundle)) continue;
            try
            {
                long length = file.Length;
                file.Delete();
                freed += length;
                Log.Debug($"removed unused cached bundle '{file.FullName}' ({length} bytes)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"unused cached bundle '{file.FullName}' could not be removed: {e.Message}");
            }
        }
        return freed;
    }
}
