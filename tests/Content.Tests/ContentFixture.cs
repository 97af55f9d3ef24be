/*
 * Creates a throwaway content project on disk, builds it and points the static ContentSystem at
 * the result. The constructor writes the source files and manifest, and Build turns them into a
 * package folder and a server folder. FetchCatalogFiles or CopyCatalogFiles then fills
 * CatalogFolder, while UseBuild installs the paths and a hook that redirects lookups there. The
 * catalogue files must be in place before the content system initialises, because the hook only
 * returns their paths. UseBuild writes process-wide settings, so the latest call wins.
 */
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Server = Kelvora.ContentServer.ContentServer;

namespace Kelvora.Content.Tests;

/// <summary>
/// A small content project in a temporary folder: a picture, text, raw bytes and a large
/// incompressible file in one local and two remote groups, labelled "default" and "hd".
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// An asset's address is "Assets/AssetPackage/" plus its path under the content folder, so
    /// ui/logo.png gets this one. Tests load assets and find bundles by these strings, so they must
    /// match the Write calls in the constructor.
    /// </summary>
    public const string Picture = "Assets/AssetPackage/ui/logo.png";
    public const string Greeting = "Assets/AssetPackage/ui/greeting.txt";
    public const string Config = "Assets/AssetPackage/data/config.json";
    public const string Blob = "Assets/AssetPackage/hd/blob.bytes";
    public const string Dll = "Assets/AssetPackage/dll_update/Script.dll.bytes";

    public static readonly byte[] PictureBytes = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    /// <summary>
    /// Made once and shared by all fixtures as the expected value in comparisons, so tests must not
    /// modify the array.
    /// </summary>
    public static readonly byte[] BlobBytes = MakeBlob();
    public static readonly byte[] DllBytes = [0x4D, 0x5A, 0x90, 0x00, 1, 2, 3];

    public ContentFixture()
    {
        // Part of a fresh GUID keeps fixtures that exist at the same time in separate folders.
        Root = Path.Combine(Path.GetTempPath(), "kelvora-content-" + Guid.NewGuid().ToString("N")[..12]);
        ContentFolder = Path.Combine(Root, "content");
        Write("ui/logo.png", PictureBytes);
        // The literal starts with a byte order mark, so the file holds 17 bytes: 3 for the mark
        // and 14 for the text.
        Write("ui/greeting.txt", "\uFEFFHello, Kelvora"u8.ToArray());
        Write("data/config.json", "{\"speed\": 3}"u8.ToArray());
        Write("hd/blob.bytes", BlobBytes);
        Write("dll_update/Script.dll.bytes", DllBytes);
        File.WriteAllBytes(Path.Combine(Root, "loading.png"), PictureBytes);
        ManifestPath = Path.Combine(Root, "manifest.json");
        // Entries are folders or single files relative to the content folder. "default" spans the
        // local group and one remote group, while "hd" covers only the blob and the config, so a
        // full download needs both labels.
        File.WriteAllText(ManifestPath, """
            {
              "groups": [
                { "name": "base", "location": "local", "packing": "together", "labels": ["default"], "entries": ["ui"] },
                { "name": "hd", "location": "remote", "packing": "separately", "labels": ["hd"], "entries": ["hd/blob.bytes", "data"] },
                { "name": "code", "location": "remote", "packing": "together", "labels": ["default"], "entries": ["dll_update"] }
              ],
              "backgrounds": ["loading.png"]
            }
            """);
        PersistentFolder = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PersistentFolder);
    }

    public string Root { get; }
    public string ContentFolder { get; }
    public string ManifestPath { get; }
    public string PersistentFolder { get; }

    /// <summary>The downloaded catalogue files' folder, as the launcher keeps them.</summary>
    public string CatalogFolder => Path.Combine(PersistentFolder, "aa");

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(ContentFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Each call reads the current content and manifest; a different output name keeps two builds
    /// side by side.
    /// </summary>
    public BuildResult Build(string output = "out", string? name = null, string? signingKey = null, long release = 1) =>
        ContentBuilder.Build(new BuildRequest(ContentFolder, ManifestPath, Path.Combine(Root, output), name, signingKey, Release: release));

    /// <summary>
    /// Points the content system at a build the way the launcher does: the settings and catalogue
    /// come from the downloaded copies in <see cref="CatalogFolder"/>, bundles in the package's list
    /// from streaming assets, every other bundle from where the catalogue says.
    /// </summary>
    public List<string> UseBuild(BuildResult build, string? serverBaseUrl)
    {
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        ContentSystem.PersistentDataPath = PersistentFolder;
        if (serverBaseUrl != null) ContentSystem.Variables["ContentServer"] = serverBaseUrl.TrimEnd('/');
        // The list is split on CRLF only; with bare line feeds it would become one long entry and
        // no bundle would match it.
        var shipped = File.ReadAllText(Path.Combine(ContentSystem.StreamingAssetsPath, "assetbundle.bytes"))
            .Split("\r\n", StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // Returned empty and filled later by the hook, with one key per lookup, repeats included.
        var seen = new List<string>();
        ContentSystem.InternalIdTransformFunc = location =>
        {
            seen.Add(location.PrimaryKey);
            if (location.ProviderData == null && location.PrimaryKey == ContentSystem.SettingsKey)
                return Path.Combine(CatalogFolder, $"settings_{build.CatalogName}.json");
            if (location.ProviderData == null && location.PrimaryKey == ContentSystem.MainCatalogKey)
                return Path.Combine(CatalogFolder, $"{build.CatalogName}.bundle");
            if (location.ProviderData is BundleRequestOptions && shipped.Contains(location.PrimaryKey))
                return Path.Combine(ContentSystem.StreamingAssetsPath, "bundles", location.PrimaryKey);
            return location.InternalId;
        };
        return seen;
    }

    /// <summary>Downloads the settings and catalogue bundle into <see cref="CatalogFolder"/>, as the launcher does.</summary>
    public void FetchCatalogFiles(Server server, BuildResult build)
    {
        Directory.CreateDirectory(CatalogFolder);
        using var http = new HttpClient();
        foreach (var name in new[] { $"settings_{build.CatalogName}.json", $"{build.CatalogName}.bundle" })
        {
            // Task.Run keeps the blocking wait off any synchronization context, and Result throws
            // on an error status, so a missing catalogue file stops the test here.
            var bytes = Task.Run(() => http.GetByteArrayAsync(server.BaseUrl + "update/catalog/" + name)).Result;
            File.WriteAllBytes(Path.Combine(CatalogFolder, name), bytes);
        }
    }

    /// <summary>Copies the catalogue files (and signatures) of a build's server folder into <see cref="CatalogFolder"/>.</summary>
    public void CopyCatalogFiles(BuildResult build)
    {
        Directory.CreateDirectory(CatalogFolder);
        foreach (var file in Directory.GetFiles(Path.Combine(build.ServerFolder, "update", "catalog")))
            File.Copy(file, Path.Combine(CatalogFolder, Path.GetFileName(file)), overwrite: true);
    }

    public string BundleCacheFile(string bundleName) => Path.Combine(ContentSystem.BundleCachePath, bundleName);

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
    }

    private static byte[] MakeBlob()
    {
        var bytes = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random data hardly compresses, so
        // the bundle stays large enough to be cut at 50,000 or 100,000 bytes.
        new Random(42).NextBytes(bytes);
        return bytes;
    }
}
