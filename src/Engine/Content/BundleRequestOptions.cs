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
}
