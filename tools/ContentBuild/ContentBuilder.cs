using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild;

/// <summary>Inputs of one content build.</summary>
/// <param name="ContentFolder">Folder whose files become assets at "Assets/AssetPackage/" + their path inside it.</param>
/// <param name="ManifestPath">The manifest file; backgrounds are relative to its folder.</param>
/// <param name="OutputFolder">Receives "server/" and "package/" (both replaced).</param>
/// <param name="CatalogName">Name of the catalogue; null derives "catalog_" + the start of its hash.</param>
/// <param name="SigningKeyPem">PEM private key that signs settings and catalogues; null leaves them unsigned.</param>
/// <param name="RemoteUrl">Replaces the manifest's remote base URL when set.</param>
/// <param name="Release">
/// The release number written into the settings and the catalogue and bound into their
/// signatures. Each publication must carry a higher one than the last: clients refuse content
/// older than what they have installed.
/// </param>
/// <param name="PreviousReleases">Earlier releases (server folders, builds or published releases), newest first; the remote bundles that changed since each get a patch from it (see <see cref="PatchMaker"/>).</param>
public sealed record BuildRequest(string ContentFolder, string ManifestPath, string OutputFolder,
    string? CatalogName = null, string? SigningKeyPem = null, string? RemoteUrl = null, long Release = 1, IReadOnlyList<string>? PreviousReleases = null);

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(string CatalogName, IReadOnlyList<BuiltBundle> Bundles, string ServerFolder, string PackageFolder);

/// <summary>One bundle of a build.</summary>
public sealed record BuiltBundle(string Name, string Group, bool IsRemote, long Size, string Sha256, IReadOnlyList<string> Addresses);

/// <summary>
/// Builds content: bundles (deterministic zip archives named by their hash), the catalogue
/// bundle, the settings files, the package's streaming assets and the content server's folder.
/// The same inputs give byte-identical output (ECDSA signatures excepted: they are randomised).
/// </summary>
public static class ContentBuilder
{
    /// <summary>Prefix of every address.</summary>
    public const string AddressRoot = "Assets/AssetPackage/";

    internal static readonly Regex CatalogNamePattern = new("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$", RegexOptions.CultureInvariant);

    /// <summary>Runs a build; <paramref name="progress"/> receives one line per step.</summary>
    /// <exception cref="BuildInputException">The content folder, manifest, name or key is wrong.</exception>
    public static BuildResult Build(BuildRequest request, Action<string>? progress = null)
    {
        progress ??= _ => { };
        if (!Directory.Exists(request.ContentFolder)) throw new BuildInputException($"content folder '{request.ContentFolder}' does not exist");
        if (request.CatalogName != null && !CatalogNamePattern.IsMatch(request.CatalogName))
            throw new BuildInputException($"catalogue name '{request.CatalogName}' may hold only letters, digits, '_', '-' and '.'");
        var manifest = ContentManifest.Load(request.ManifestPath);
        string remoteUrl = request.RemoteUrl ?? manifest.RemoteUrl;
        if (remoteUrl.EndsWith('/')) throw new BuildInputException($"remote URL '{remoteUrl}' must not end with '/'");
        string contentRoot = Path.GetFullPath(request.ContentFolder);

        var plans = PlanBundles(manifest, contentRoot);
        var bundles = new List<(BundlePlan Plan, List<BundleEntry> Entries, byte[] Bytes, BuiltBundle Info)>();
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            var entries = EntriesOf(plan, out string atlasNote);
            foreach (var entry in entries)
                if (!addresses.Add(entry.Address))
                    throw new BuildInputException($"group '{plan.Group.Name}': the address '{entry.Address}' is taken twice (an atlas page named like a content file?)");
            byte[] bytes = WriteArchive(entries.Select(e => (e.EntryPath, e.Bytes)));
            string hash = ContentFormats.Sha256Hex(bytes);
            string name = $"{plan.Group.Name}_{hash[..32]}.bundle";
            bundles.Add((plan, entries, bytes, new BuiltBundle(name, plan.Group.Name, plan.Group.IsRemote, bytes.Length, hash,
                entries.Select(e => e.Address).ToArray())));
            progress($"[{i + 1}/{plans.Count}] {name}: {plan.Files.Count} files{atlasNote}, {bytes.Length / 1024.0:0.0} KiB");
        }

        if (request.Release < 1) throw new BuildInputException($"release {request.Release} is not a release number (1 or more)");
        var patches = PatchMaker.Make(bundles.Where(b => b.Info.IsRemote).Select(b => (b.Info, b.Bytes)).ToList(), request.PreviousReleases ?? [], progress);
        var catalogData = MakeCatalog(bundles.Select(b => (b.Plan, b.Entries, b.Info)).ToList(), patches.ByBundle, remoteUrl, manifest, request.ManifestPath);
        catalogData.Release = request.Release;
        if (catalogData.Locations.Any(l => l.Kind == AtlasSpriteData.Kind)) catalogData.FormatVersion = ContentFormats.AtlasFormatVersion;
        byte[] catalogJson = ContentFormats.Serialize(catalogData);
        string catalogName = request.CatalogName ?? "catalog_" + ContentFormats.Sha256Hex(catalogJson)[..16];
        byte[] catalogBundle = WriteArchive([(ContentFormats.CatalogEntryName, catalogJson)]);
        string catalogHash = ContentFormats.Sha256Hex(catalogJson);

        var serverSettings = new ContentSettingsData
        {
            Release = request.Release,
            Catalogs = [new CatalogReference
            {
                PrimaryKey = ContentSystem.MainCatalogKey,
                InternalId = $"{remoteUrl}/update/catalog/{catalogName}.bundle",
                HashId = $"{remoteUrl}/update/catalog/{catalogName}.hash",
            }],
        };
        var packageSettings = new ContentSettingsData
        {
            Release = request.Release,
            Catalogs = [new CatalogReference { PrimaryKey = ContentSystem.MainCatalogKey, InternalId = $"{{BuildData}}/{catalogName}.bundle" }],
        };

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        string catalogDir = "server/update/catalog/";
        files[catalogDir + $"settings_{catalogName}.json"] = ContentFormats.Serialize(serverSettings);
        files[catalogDir + $"{catalogName}.bundle"] = catalogBundle;
        files[catalogDir + $"{catalogName}.hash"] = Encoding.UTF8.GetBytes(catalogHash);
        files["package/StreamingAssets/aa/settings.json"] = ContentFormats.Serialize(packageSettings);
        files[$"package/StreamingAssets/aa/{catalogName}.bundle"] = catalogBundle;
        foreach (var (_, _, bytes, info) in bundles)
            files[(info.IsRemote ? "server/update/bundles/" : "package/StreamingAssets/bundles/") + info.Name] = bytes;
        foreach (var (name, bytes) in patches.Files) files["server/update/bundles/" + name] = bytes;
        var localNames = bundles.Where(b => !b.Info.IsRemote).Select(b => b.Info.Name).Order(StringComparer.Ordinal);
        byte[] bundleList = Encoding.UTF8.GetBytes(string.Concat(localNames.Select(n => n + "\r\n")));
        files["package/StreamingAssets/assetbundle.bytes"] = bundleList;
        // The same list as a built-in text resource "assetbundle" (a folder loaded as built-in resources).
        files["package/Resources/assetbundle.txt"] = bundleList;
        string manifestFolder = Path.GetDirectoryName(Path.GetFullPath(request.ManifestPath))!;
        foreach (var background in manifest.Backgrounds)
        {
            string source = Path.Combine(manifestFolder, background);
            if (!File.Exists(source)) throw new BuildInputException($"manifest '{request.ManifestPath}': background '{background}' does not exist at '{source}'");
            files["server/update/bg/" + Path.GetFileName(background)] = File.ReadAllBytes(source);
        }
        if (request.SigningKeyPem != null)
            Sign(files, files.Keys.Where(k => k.EndsWith(".json", StringComparison.Ordinal) || k.EndsWith($"{catalogName}.bundle", StringComparison.Ordinal)).ToArray(),
                request.Release, request.SigningKeyPem);

        string output = Path.GetFullPath(request.OutputFolder);
        foreach (var top in new[] { "server", "package" })
        {
            string folder = Path.Combine(output, top);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        foreach (var (relative, bytes) in files) WriteAtomically(Path.Combine(output, relative), bytes);
        progress($"catalogue {catalogName}: {bundles.Count} bundles, {files.Count} files written to '{output}'");
        return new BuildResult(catalogName, bundles.Select(b => b.Info).ToArray(), Path.Combine(output, "server"), Path.Combine(output, "package"));
    }

    /// <summary>Adds a signature beside each of <paramref name="keys"/>, made for its file name and <paramref name="release"/>.</summary>
    /// <exception cref="BuildInputException">The key cannot sign.</exception>
    internal static void Sign(IDictionary<string, byte[]> files, IEnumerable<string> keys, long release, string signingKeyPem)
    {
        foreach (var key in keys)
        {
            try { files[key + ContentSignature.Extension] = Encoding.ASCII.GetBytes(ContentSignature.Sign(files[key], Path.GetFileName(key), release, signingKeyPem)); }
            catch (ArgumentException e) { throw new BuildInputException($"signing key: {e.Message}"); }
        }
    }

    private sealed record PlannedFile(string EntryPath, string FullPath);
    /// <param name="Key">Names the bundle's atlas pages: the group's name, with the entry's path for a group packed separately.</param>
    private sealed record BundlePlan(ContentGroup Group, string Key, List<PlannedFile> Files);

    /// <summary>One entry of a bundle's archive, the asset at <paramref name="Address"/>, and the addresses it refers to.</summary>
    private sealed record BundleEntry(string EntryPath, byte[] Bytes, string Address, string Kind, IEnumerable<string> References);

    /// <summary>
    /// The archive entries of a bundle, sorted by path: its files as they are, or, in a group with
    /// an atlas, its pictures packed onto pages ("atlas/KEY-N.png") and each picture's record in its
    /// place ("PATH.sprite", at the picture's address); a picture's own ".sprite" file gives its settings.
    /// </summary>
    private static List<BundleEntry> EntriesOf(BundlePlan plan, out string atlasNote)
    {
        atlasNote = "";
        var entries = new List<BundleEntry>();
        BundleEntry Plain(PlannedFile file, byte[] bytes) =>
            new(file.EntryPath, bytes, AddressRoot + file.EntryPath, KindOf(file.EntryPath), ReferencedAddresses(file.EntryPath, bytes));
        var atlas = plan.Group.Atlas;
        if (atlas == null)
        {
            entries.AddRange(plan.Files.Select(f => Plain(f, File.ReadAllBytes(f.FullPath))));
            return entries;
        }
        var byPath = plan.Files.ToDictionary(f => f.EntryPath, StringComparer.Ordinal);
        var pictures = plan.Files.Where(f => AtlasPacker.Packs(f.EntryPath)).ToList();
        var settingsFiles = pictures.Select(p => p.EntryPath + AtlasPacker.SettingsExtension).Where(byPath.ContainsKey).ToHashSet(StringComparer.Ordinal);
        foreach (var file in plan.Files.Where(f => !AtlasPacker.Packs(f.EntryPath) && !settingsFiles.Contains(f.EntryPath)))
            entries.Add(Plain(file, File.ReadAllBytes(file.FullPath)));
        var packed = AtlasPacker.Pack("atlas/" + plan.Key, AddressRoot, pictures.Select(p => new AtlasPacker.Picture(p.EntryPath, File.ReadAllBytes(p.FullPath),
            byPath.TryGetValue(p.EntryPath + AtlasPacker.SettingsExtension, out var settings) ? File.ReadAllBytes(settings.FullPath) : null)).ToList(), atlas);
        foreach (var page in packed.Pages)
            entries.Add(new BundleEntry(page.EntryPath, page.Png, AddressRoot + page.EntryPath, AtlasSpriteData.PageKind, []));
        foreach (var sprite in packed.Sprites)
            entries.Add(new BundleEntry(sprite.EntryPath + AtlasPacker.SettingsExtension, ContentFormats.Serialize(sprite.Sprite), AddressRoot + sprite.EntryPath,
                AtlasSpriteData.Kind, [sprite.Sprite.Page]));
        foreach (var picture in packed.Unpacked) entries.Add(Plain(byPath[picture.EntryPath], picture.File));
        atlasNote = $" ({packed.Sprites.Count} pictures on {packed.Pages.Count} atlas pages"
            + (packed.Unpacked.Count > 0 ? $", {packed.Unpacked.Count} too large for a {atlas.MaxPageSize}-pixel page left apart" : "") + ")";
        entries.Sort((a, b) => string.CompareOrdinal(a.EntryPath, b.EntryPath));
        return entries;
    }

    /// <summary>Which files go into which bundle, in a fixed order.</summary>
    private static List<BundlePlan> PlanBundles(ContentManifest manifest, string contentRoot)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var plans = new List<BundlePlan>();
        foreach (var group in manifest.Groups)
        {
            var perEntry = new List<List<PlannedFile>>();
            foreach (var entry in group.Entries)
            {
                string full = Path.GetFullPath(Path.Combine(contentRoot, entry));
                IEnumerable<string> found = File.Exists(full) ? [full]
                    : Directory.Exists(full) ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                    : throw new BuildInputException($"group '{group.Name}': entry '{entry}' does not exist in '{contentRoot}'");
                var entryFiles = new List<PlannedFile>();
                foreach (var file in found)
                {
                    string relative = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
                    if (owner.TryGetValue(relative, out var other))
                        throw new BuildInputException($"'{relative}' is in group '{other}' and again in group '{group.Name}'");
                    owner[relative] = group.Name;
                    entryFiles.Add(new PlannedFile(relative, file));
                }
                if (entryFiles.Count == 0) throw new BuildInputException($"group '{group.Name}': entry '{entry}' holds no files");
                perEntry.Add(entryFiles);
            }
            var sets = group.Packing == "together" ? [(group.Name, perEntry.SelectMany(f => f).ToList())]
                : perEntry.Select((files, i) => (group.Name + "-" + group.Entries[i].Replace('\\', '/').Trim('/').Replace('/', '-'), files));
            foreach (var (key, set) in sets)
                plans.Add(new BundlePlan(group, key, set.OrderBy(f => f.EntryPath, StringComparer.Ordinal).ToList()));
        }
        return plans;
    }

    private static CatalogData MakeCatalog(List<(BundlePlan Plan, List<BundleEntry> Entries, BuiltBundle Info)> bundles, IReadOnlyDictionary<string, List<BundlePatchData>> patches,
        string remoteUrl, ContentManifest manifest, string manifestPath)
    {
        var catalog = new CatalogData();
        void AddKey(string key, int index)
        {
            if (!catalog.Keys.TryGetValue(key, out var list)) catalog.Keys[key] = list = new List<int>();
            list.Add(index);
        }
        var ordered = bundles.OrderBy(b => b.Info.Name, StringComparer.Ordinal).ToList();
        foreach (var (_, _, info) in ordered)
        {
            AddKey(info.Name, catalog.Locations.Count);
            catalog.Locations.Add(new CatalogLocationData
            {
                PrimaryKey = info.Name,
                InternalId = info.IsRemote ? $"{remoteUrl}/update/bundles/{info.Name}" : $"{{StreamingAssets}}/bundles/{info.Name}",
                Provider = ContentProviders.Bundle,
                Bundle = new BundleRequestOptions { BundleName = info.Name, Size = info.Size, Sha256 = info.Sha256, Patches = patches.GetValueOrDefault(info.Name) },
            });
        }
        var assets = ordered.SelectMany((b, bundleIndex) => b.Entries.Select(e => (Entry: e, b.Plan.Group, BundleIndex: bundleIndex)))
            .OrderBy(a => a.Entry.Address, StringComparer.Ordinal);
        var assetList = assets.ToList();
        int firstAsset = catalog.Locations.Count;
        var indexOfAddress = assetList.Select((a, i) => (a.Entry.Address, firstAsset + i))
            .ToDictionary(p => p.Address, p => p.Item2, StringComparer.Ordinal);
        foreach (var (entry, group, bundleIndex) in assetList)
        {
            int index = catalog.Locations.Count;
            catalog.Locations.Add(new CatalogLocationData
            {
                PrimaryKey = entry.Address,
                InternalId = entry.EntryPath,
                Provider = ContentProviders.Asset,
                Kind = entry.Kind,
                Dependencies = [bundleIndex, .. entry.References
                    .Select(a => indexOfAddress.TryGetValue(a, out int i) ? i : indexOfAddress.GetValueOrDefault(AddressRoot + a, -1))
                    .Where(i => i >= 0 && i != index).Distinct().Order()],
            });
            AddKey(entry.Address, index);
            // Pages are the build's own: they are found through their sprites, not by label.
            if (entry.Kind != AtlasSpriteData.PageKind)
                foreach (var label in group.Labels.Distinct(StringComparer.Ordinal)) AddKey(label, index);
        }
        foreach (var (key, file) in manifest.Addresses.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            string target = AddressRoot + file.Replace('\\', '/');
            if (!indexOfAddress.TryGetValue(target, out int index))
                throw new BuildInputException($"manifest '{manifestPath}': address '{key}' names '{file}', which is in no group");
            if (catalog.Keys.ContainsKey(key))
                throw new BuildInputException($"manifest '{manifestPath}': address '{key}' is already the key of another location");
            AddKey(key, index);
        }
        return catalog;
    }

    /// <summary>
    /// The addresses a scene, template or data asset file refers to ({"asset": ...} and
    /// {"template": ...}), so that loading or downloading it brings their bundles too.
    /// </summary>
    /// <exception cref="BuildInputException">The file is not JSON.</exception>
    private static IEnumerable<string> ReferencedAddresses(string entryPath, byte[] bytes)
    {
        if (KindOf(entryPath) is not ("Scene" or "Template" or "DataAsset")) return [];
        var found = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonElement element)
        {
            if (element.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name is "asset" or "template" && property.Value.ValueKind == JsonValueKind.String) found.Add(property.Value.GetString()!);
                    else Walk(property.Value);
                }
            }
            else if (element.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in element.EnumerateArray()) Walk(item);
            }
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            Walk(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new BuildInputException($"'{entryPath}' is not valid JSON: {e.Message}");
        }
        return found;
    }

    /// <summary>The asset kind recorded for a file, from its extension.</summary>
    public static string KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => "Texture",
        ".txt" or ".json" or ".xml" or ".csv" or ".lua" or ".md" => "Text",
        ".scene" => "Scene",
        ".template" => "Template",
        ".asset" => "DataAsset",
        _ => "Bytes",
    };

    /// <summary>A zip archive with entries in the given order and a fixed timestamp, so equal input gives equal bytes.</summary>
    internal static byte[] WriteArchive(IEnumerable<(string Path, byte[] Bytes)> entries)
    {
        var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                var entry = archive.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = ContentFormats.EntryTimestamp;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
