/*
 * Feeds catalogue JSON to ContentFormats.ReadCatalog and checks that a bad one raises a
 * ContentException whose message holds both the fault and the source name passed in with the
 * bytes.
 */
using System.Text;
using Kelvora.Engine.Content;

namespace Kelvora.Content.Tests;

public sealed class FormatTests
{
    /// <summary>
    /// The key goes into the JSON unescaped, so a caller must escape it first: the C# literal
    /// "a\\\\b" puts a\\b in the JSON, which parses to the key a\b.
    /// </summary>
    private static string WithBundle(string key) =>
        $$"""{ "locations": [ { "primaryKey": "{{key}}", "internalId": "x", "provider": "Bundle", "bundle": { "bundleName": "b", "size": 1, "sha256": "00" } } ] }""";

    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "{ \"formatVersion\": 3 }", "format version 3" },
        { "[1, 2]", "not valid JSON" },
        { """{ "locations": [ { "primaryKey": "a", "provider": "Asset", "dependencies": [3] } ] }""", "bad dependency index 3" },
        { """{ "locations": [], "keys": { "hd": [0] } }""", "key 'hd' has a bad location index 0" },
        { """{ "locations": [ { "primaryKey": "b", "provider": "Bundle" } ] }""", "has no bundle options" },
        // Bundle keys name files in the bundle cache.
        { WithBundle("../../evil"), "not a plain file name" },
        { WithBundle("sub/dir.bundle"), "not a plain file name" },
        { WithBundle(".hidden"), "not a plain file name" },
        { WithBundle("a\\\\b"), "not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void Bad_catalogues_are_refused_naming_the_file_and_the_fault(string json, string error)
    {
        var e = Assert.Throws<ContentException>(() => ContentFormats.ReadCatalog(Encoding.UTF8.GetBytes(json), "test.json"));
        Assert.Contains(error, e.Message);
        Assert.Contains("test.json", e.Message);
        // The same template with a plain key must parse, which shows that the key alone causes the
        // "not a plain file name" refusals.
        Assert.NotNull(ContentFormats.ReadCatalog(Encoding.UTF8.GetBytes(WithBundle("ok_1.bundle")), "test.json"));
    }
}
