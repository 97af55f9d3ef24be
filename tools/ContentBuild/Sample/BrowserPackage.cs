using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild.Sample;

/// <summary>
/// What a browser build of the sample ships and is answered: the settings files its content system
/// can start from (in the build's data folder "aa/"), its shipped version reply "version_WORD" for
/// the launcher's test variant, and the version replies for its key.
/// </summary>
/// <remarks>
/// A browser build carries its data folder with it, so every settings file the version service
/// may name is in the package: "settings_CATALOGUE.json", the served catalogue's settings, and
/// "WXMiGame_N.json" for each review scene of the content, naming the same catalogue (which holds
/// the review scenes). Each copy is signed for its own name (a signature holds only for the
/// file it was made for) when the build is signed.
/// </remarks>
public static class BrowserPackage
{
    /// <summary>The platform word of a build whose configuration names no <c>GameName</c>.</summary>
    public const string DefaultPlatformWord = "wx";

    /// <summary>Prefix of the review scenes' addresses.</summary>
    public const string ReviewPrefix = "WXMiGame_";

    /// <summary>The settings file a browser build starts from for <paramref name="catalogName"/>.</summary>
    public static string SettingsName(string catalogName) => "settings_" + catalogName + ".json";

    /// <summary>The browser version key of a build configuration: "WORD_SERVERID_REL", WORD its <c>GameName</c> or "wx".</summary>
    /// <exception cref="ContentPipelineException">The text is not a JSON object or its keys have the wrong type.</exception>
    public static string VersionKeyOf(string buildConfigJson, string source)
    {
        var (word, serverId, isRel, _) = Read(buildConfigJson, source);
        return $"{word}_{serverId}_{(isRel ? "1" : "0")}";
    }

    /// <summary>The build configuration's <c>AppVersion</c>, which the sample's browser replies name as the version under review.</summary>
    /// <exception cref="ContentPipelineException">The text is not a JSON object or its keys have the wrong type.</exception>
    public static string AppVersionOf(string buildConfigJson, string source) => Read(buildConfigJson, source).AppVersion;

    /// <summary>The reply for a browser key: the settings file of <paramref name="catalogName"/>, and <paramref name="auditVersion"/> under review.</summary>
    public static JsonObject Reply(string catalogName, string auditVersion) => new()
    {
        ["versionData"] = new JsonObject
        {
            ["version"] = 1,
            ["hash"] = SettingsName(catalogName),
            ["dev_hash"] = SettingsName(catalogName),
            ["audit_ver"] = auditVersion,
        },
    };

    /// <summary>
    /// Writes the browser files into <paramref name="streamingFolder"/>: the settings files of
    /// <paramref name="catalogName"/> from <paramref name="catalogFolder"/> (the server's
    /// "update/catalog") under the names above, and "version_WORD" answering like the service
    /// but without a review version. With <paramref name="signingKeyPem"/> each copy is signed
    /// for its own name as <paramref name="release"/>.
    /// </summary>
    /// <exception cref="ContentPipelineException">The served settings file is missing.</exception>
    public static void Write(string streamingFolder, string catalogFolder, string catalogName, IEnumerable<string> reviewAddresses, string platformWord,
        string? signingKeyPem, long release)
    {
        string served = Path.Combine(catalogFolder, SettingsName(catalogName));
        if (!File.Exists(served)) throw new ContentPipelineException($"browser package: '{served}' is missing");
        string data = Path.Combine(streamingFolder, "aa");
        Directory.CreateDirectory(data);
        byte[] settings = File.ReadAllBytes(served);
        foreach (string name in reviewAddresses.Select(a => a + ".json").Prepend(SettingsName(catalogName)))
        {
            File.WriteAllBytes(Path.Combine(data, name), settings);
            if (signingKeyPem != null)
                File.WriteAllText(Path.Combine(data, name + ContentSignature.Extension), ContentSignature.Sign(settings, name, release, signingKeyPem));
        }
        var shipped = Reply(catalogName, auditVersion: "");
        File.WriteAllText(Path.Combine(streamingFolder, "version_" + platformWord), shipped.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The review scene addresses ("WXMiGame_…") of a content manifest's "addresses".</summary>
    /// <exception cref="ContentPipelineException">The manifest is not JSON.</exception>
    public static IReadOnlyList<string> ReviewAddressesOf(string manifestPath)
    {
        try
        {
            var addresses = (JsonNode.Parse(File.ReadAllText(manifestPath)) as JsonObject)?["addresses"] as JsonObject;
            return addresses?.Select(a => a.Key).Where(k => k.StartsWith(ReviewPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray() ?? [];
        }
        catch (JsonException e)
        {
            throw new ContentPipelineException($"'{manifestPath}': {e.Message}", e);
        }
    }

    /// <summary>The platform word of a build configuration: its <c>GameName</c>, or "wx" when it has none.</summary>
    /// <exception cref="ContentPipelineException">The text is not a JSON object or its keys have the wrong type.</exception>
    public static string PlatformWordOf(string buildConfigJson, string source) => Read(buildConfigJson, source).Word;

    private static (string Word, int ServerId, bool IsRel, string AppVersion) Read(string buildConfigJson, string source)
    {
        try
        {
            var config = JsonNode.Parse(buildConfigJson) as JsonObject ?? throw new ContentPipelineException($"'{source}' is not a JSON object");
            string? name = config["GameName"]?.GetValue<string>();
            return (string.IsNullOrEmpty(name) ? DefaultPlatformWord : name,
                config["ServerID"]?.GetValue<int>() ?? 0,
                config["IsRel"]?.GetValue<bool>() ?? false,
                config["AppVersion"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentPipelineException($"'{source}': {e.Message}", e);
        }
    }
}
