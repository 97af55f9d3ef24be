using System.Text;
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild;

/// <summary>
/// Publishes the content of an earlier build again as a new, higher release: the way to roll
/// back, since clients refuse any release older than the one they have installed.
/// </summary>
/// <remarks>
/// The bundles are the earlier build's, unchanged (a client that still has them downloads
/// nothing); the settings and the catalogue say the new release, get a new catalogue name (the
/// one clients already have under the old name would otherwise be reused as it is) and are
/// signed anew.
/// </remarks>
public static class Republisher
{
    /// <summary>
    /// Writes "<paramref name="output"/>/server/" from the server folder of an earlier build
    /// (<paramref name="source"/>: a build's output folder or its "server" folder) as release
    /// <paramref name="release"/>. The output's "server" folder is replaced.
    /// </summary>
    /// <param name="name">The new catalogue's name; null derives "catalog_" + the start of its hash.</param>
    /// <returns>The new catalogue's name, for the version service's reply.</returns>
    /// <exception cref="BuildInputException">The source holds no single published catalogue, its release is not below <paramref name="release"/>, or the key or name is wrong.</exception>
    public static string Republish(string source, string output, long release, string? signingKeyPem, string? name = null)
    {
        string server = Directory.Exists(Path.Combine(source, "server", "update")) ? Path.Combine(source, "server") : source;
        string catalogFolder = Path.Combine(server, "update", "catalog");
        string[] settingsFiles = Directory.Exists(catalogFolder) ? Directory.GetFiles(catalogFolder, "settings_*.json") : [];
        if (settingsFiles.Length != 1)
            throw new BuildInputException($"'{catalogFolder}' must hold exactly one published catalogue (settings_NAME.json), not {settingsFiles.Length}");
        string oldName = Path.GetFileNameWithoutExtension(settingsFiles[0])["settings_".Length..];
        if (name != null && !ContentBuilder.CatalogNamePattern.IsMatch(name))
            throw new BuildInputException($"catalogue name '{name}' may hold only letters, digits, '_', '-' and '.'");

        ContentSettingsData settings;
        CatalogData catalog;
        try
        {
            settings = ContentFormats.ReadSettings(File.ReadAllBytes(settingsFiles[0]), settingsFiles[0]);
            string bundle = Path.Combine(catalogFolder, oldName + ".bundle");
            catalog = ContentFormats.ReadCatalog(ContentFormats.ExtractCatalogJson(File.ReadAllBytes(bundle), bundle), bundle);
        }
        catch (ContentException e)
        {
            throw new BuildInputException(e.Message);
        }
        if (settings.Release >= release)
            throw new BuildInputException($"release {release} is not above release {settings.Release} of '{oldName}': a rollback is published as a newer release");

        catalog.Release = release;
        byte[] json = ContentFormats.Serialize(catalog);
        string newName = name ?? "catalog_" + ContentFormats.Sha256Hex(json)[..16];
        settings.Release = release;
        foreach (var reference in settings.Catalogs)
        {
            reference.InternalId = Renamed(reference.InternalId, oldName, newName);
            if (reference.HashId != null) reference.HashId = Renamed(reference.HashId, oldName, newName);
        }

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [$"update/catalog/settings_{newName}.json"] = ContentFormats.Serialize(settings),
            [$"update/catalog/{newName}.bundle"] = ContentBuilder.WriteArchive([(ContentFormats.CatalogEntryName, json)]),
            [$"update/catalog/{newName}.hash"] = Encoding.UTF8.GetBytes(ContentFormats.Sha256Hex(json)),
        };
        if (signingKeyPem != null)
            ContentBuilder.Sign(files, [$"update/catalog/settings_{newName}.json", $"update/catalog/{newName}.bundle"], release, signingKeyPem);
        foreach (var folder in new[] { "bundles", "bg" })
        {
            string from = Path.Combine(server, "update", folder);
            if (!Directory.Exists(from)) continue;
            foreach (var file in Directory.GetFiles(from)) files[$"update/{folder}/{Path.GetFileName(file)}"] = File.ReadAllBytes(file);
        }

        string target = Path.Combine(Path.GetFullPath(output), "server");
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        foreach (var (relative, bytes) in files) ContentBuilder.WriteAtomically(Path.Combine(target, relative), bytes);
        return newName;
    }

    /// <summary>An id of the old catalogue's files ("…/OLD.bundle", "…/OLD.hash") naming the new one's.</summary>
    private static string Renamed(string id, string oldName, string newName)
    {
        foreach (var extension in new[] { ".bundle", ".hash" })
            if (id.EndsWith("/" + oldName + extension, StringComparison.Ordinal)) return id[..^(oldName.Length + extension.Length)] + newName + extension;
        return id;
    }
}
