using System.Text.Json.Serialization;

namespace Kelvora.Engine.Content;

/// <summary>What the content system knows about a bundle before fetching it: its name, size and checksum.</summary>
public sealed class BundleRequestOptions
{
    /// <summary>The bundle's file name.</summary>
    [JsonPropertyName("bundleName")] public string BundleName { get; set; } = "";

    /// <summary>Size of the bundle file in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file, lower-case hexadecimal.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    /// <summary>Patches that make this bundle from bundles of earlier releases (see <see cref="BundlePatch"/>); null when there are none. Readers that do not know patches ignore the field.</summary>
    [JsonPropertyName("patches"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<BundlePatchData>? Patches { get; set; }
}

/// <summary>A patch that makes a bundle from an older bundle, served beside the bundle.</summary>
public sealed class BundlePatchData
{
    /// <summary>The older bundle's file name (its primary key in the cache).</summary>
    [JsonPropertyName("from")] public string From { get; set; } = "";

    /// <summary>Size of the older bundle in bytes.</summary>
    [JsonPropertyName("fromSize")] public long FromSize { get; set; }

    /// <summary>SHA-256 of the older bundle, lower-case hexadecimal.</summary>
    [JsonPropertyName("fromSha256")] public string FromSha256 { get; set; } = "";

    /// <summary>The patch's file name, in the same folder as the bundle.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Size of the patch file in bytes.</summary>
    [JsonPropertyName("size")] public long Size { get; set; }

    /// <summary>SHA-256 of the patch file, lower-case hexadecimal.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}
