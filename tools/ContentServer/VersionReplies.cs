using System.Text.Json;

namespace Kelvora.ContentServer;

/// <summary>
/// The versions file: one JSON object mapping each version key to the reply object sent for it.
/// It is the one source of the version replies: the content service answers from it and the
/// static site (<see cref="StaticSite"/>) writes its files from it.
/// </summary>
public static class VersionReplies
{
    /// <summary>The replies of <paramref name="file"/>, by version key, each as its JSON text.</summary>
    /// <exception cref="ArgumentException">The file is missing, not valid JSON, not an object, or a reply is not an object.</exception>
    public static IReadOnlyDictionary<string, string> Read(string file)
    {
        if (!File.Exists(file)) throw new ArgumentException($"versions file '{file}' does not exist", nameof(file));
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"versions file '{file}' must hold one JSON object of version key to reply");
            var versions = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw new ArgumentException($"versions file '{file}': the reply for '{p.Name}' is not a JSON object");
                versions[p.Name] = p.Value.GetRawText();
            }
            return versions;
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"versions file '{file}' is not valid JSON: {e.Message}", e);
        }
    }
}
