using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild;

/// <summary>
/// Makes the patches of a build's remote bundles from earlier releases: for each bundle that
/// changed since a release, a patch from that release's bundle holding the same first address
/// (<see cref="BundlePatch"/>), served beside the bundle and listed in the catalogue.
/// </summary>
public static class PatchMaker
{
    /// <summary>How many earlier releases get patches unless told otherwise.</summary>
    public const int DefaultReleases = 3;

    /// <summary>The patches, by the name of the bundle they make, and the patch files by name.</summary>
    public sealed record Patches(IReadOnlyDictionary<string, List<BundlePatchData>> ByBundle, IReadOnlyDictionary<string, byte[]> Files);

    /// <summary>
    /// Patches for <paramref name="bundles"/> (remote bundles with their bytes) from each of
    /// <paramref name="previous"/> (earlier releases' server folders or published releases, newest first).
    /// </summary>
    /// <exception cref="BuildInputException">An earlier release holds no readable catalogue.</exception>
    public static Patches Make(IReadOnlyList<(BuiltBundle Info, byte[] Bytes)> bundles, IReadOnlyList<string> previous, Action<string> progress)
    {
        var byBundle = new Dictionary<string, List<BundlePatchData>>(StringComparer.Ordinal);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string release in previous)
        {
            string root = UpdateRoot(release);
            var (name, oldBundles) = CatalogDiff.Read(root);
            var byFirstAddress = oldBundles.Where(b => b.IsRemote).GroupBy(b => b.FirstAddress, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
            foreach (var (info, bytes) in bundles)
            {
                string first = info.Addresses.Min(StringComparer.Ordinal) ?? "";
                if (!byFirstAddress.TryGetValue(first, out var old) || old.Name == info.Name) continue;
                string oldPath = Path.Combine(root, "update", "bundles", old.Name);
                if (!File.Exists(oldPath)) continue;
                byte[] oldBytes = File.ReadAllBytes(oldPath);
                string oldHash = ContentFormats.Sha256Hex(oldBytes);
                string patchName = $"{Path.GetFileNameWithoutExtension(info.Name)}.from-{oldHash[..16]}{BundlePatch.Extension}";
                if (!files.ContainsKey(patchName))
                {
                    byte[] patch = BundlePatch.Create(oldBytes, bytes);
                    // A patch as big as the bundle saves nothing.
                    if (patch.Length >= bytes.Length) continue;
                    files[patchName] = patch;
                    if (!byBundle.TryGetValue(info.Name, out var list)) byBundle[info.Name] = list = [];
                    list.Add(new BundlePatchData
                    {
                        From = old.Name, FromSize = oldBytes.Length, FromSha256 = oldHash,
                        Name = patchName, Size = patch.Length, Sha256 = ContentFormats.Sha256Hex(patch),
                    });
                    progress($"patch {patchName}: {patch.Length} bytes for {info.Name} ({bytes.Length} bytes) from {old.Name} of {name}");
                }
            }
        }
        return new Patches(byBundle, files);
    }

    /// <summary>The folder holding "update/" of a server folder, a content build or a published release.</summary>
    /// <exception cref="BuildInputException">None of them is there.</exception>
    public static string UpdateRoot(string release) =>
        new[] { release, Path.Combine(release, "server"), Path.Combine(release, "site") }.FirstOrDefault(d => Directory.Exists(Path.Combine(d, "update", "catalog")))
        ?? throw new BuildInputException($"'{release}' is not a release: it holds no update/catalog folder (nor server/ or site/ with one)");
}
