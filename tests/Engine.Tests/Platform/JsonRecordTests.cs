/*
 * Pins down how JsonRecord maps JSON text to plain records and back. The nested types are the
 * sample records: Reply covers nested objects, arrays, lists, fields and properties, and
 * BuildStruct covers value types. The tests go through three entry points: FromJson builds a new
 * record, FromJsonOverwrite changes an existing one, and ToJson writes one. The last two tests fix
 * the error text, which must name the record type and the place of the fault.
 */
using System.Text.Json;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Platform;

public class JsonRecordTests
{
    /// <summary>
    /// The initialisers matter to the tests: "constructed" and 4 differ from the type defaults null
    /// and 0, so a key missing from the text can be told from a member that was reset.
    /// </summary>
    public class Reply
    {
        public Installer apkData = new();
        public Installer[] apkDataList = [];
        public Content versionData = new();
        public List<Entry> packageDataList = new();
        public string note = "constructed";
        public int Retries { get; set; } = 4;
        /// <summary>
        /// Has no setter, so a "Computed" key in the text must be passed over without an error, and
        /// ToJson must leave the property out.
        /// </summary>
        public string Computed => "never read";
    }

    public class Installer
    {
        public string channel = "";
        public string version = "";
        public int is_force;
        public string size = "";
    }

    public class Content
    {
        public int version;
        public string hash = "";
        public string catalog_url = "";
    }

    public class Entry
    {
        public string package = "";
        public string hash = "";
    }

    /// <summary>
    /// Has no initialisers, so a field whose key is missing ends up as false, 0 or null.
    /// </summary>
    public struct BuildStruct
    {
        public string AppVersion;
        public bool IsUpdate;
        public int ServerID;
        public bool IsRel;
        public int ApkLocType;
    }

    [Fact]
    public void Keys_fill_same_named_members_and_missing_keys_keep_the_construction_defaults()
    {
        const string text = """
            {
              "apkData": { "channel": "", "version": "1.2.4", "is_force": 1, "size": "85.3" },
              "apkDataList": [ { "channel": "taptap", "version": "1.3.0" }, { "channel": "huawei" } ],
              "versionData": { "version": 7, "hash": "abc", "notice": "公告：维护" },
              "packageDataList": [ { "package": "com.kelvora.client", "hash": "pkg" } ],
              "Retries": 2,
              "Computed": "ignored",
              "unknown": { "deep": [1, 2, 3] }
            }
            """;

        Reply reply = JsonRecord.FromJson<Reply>(text)!;

        Assert.Equal(("1.2.4", 1, "85.3"), (reply.apkData.version, reply.apkData.is_force, reply.apkData.size));
        Assert.Equal(["taptap", "huawei"], reply.apkDataList.Select(a => a.channel));
        // The second list element gives only a channel; its version comes from Installer's own
        // initialiser, so defaults apply inside array elements too.
        Assert.Equal("", reply.apkDataList[1].version);
        Assert.Equal((7, "abc", ""), (reply.versionData.version, reply.versionData.hash, reply.versionData.catalog_url));
        Assert.Equal("pkg", Assert.Single(reply.packageDataList).hash);
        Assert.Equal("constructed", reply.note);
        Assert.Equal(2, reply.Retries);

        var build = JsonRecord.FromJson<BuildStruct>("{\"AppVersion\":\"1.0.3\",\"ServerID\":3,\"IsRel\":true}");
        Assert.Equal(("1.0.3", false, 3, true, 0), (build.AppVersion, build.IsUpdate, build.ServerID, build.IsRel, build.ApkLocType));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    [InlineData("null")]
    public void Empty_text_gives_no_record(string text)
    {
        // Blank text and a JSON null both count as no record: reading gives null and overwriting
        // leaves the target as it was, neither of them throwing.
        Assert.Null(JsonRecord.FromJson<Reply>(text));
        var reply = new Reply { note = "kept" };
        JsonRecord.FromJsonOverwrite(text, reply);
        Assert.Equal("kept", reply.note);
    }

    [Fact]
    public void Overwrite_changes_only_the_members_named_and_fills_nested_records_in_place()
    {
        var reply = new Reply { note = "kept", Retries = 9 };
        reply.versionData.hash = "old";
        reply.versionData.catalog_url = "https://cdn.example.com/";
        // Held so that the test can tell filling the existing object from replacing it with a new
        // one that has equal values.
        Content nested = reply.versionData;
        reply.packageDataList.Add(new Entry { package = "old" });

        // Four cases in one text: a partial object merges into the nested record, an empty array
        // replaces the old list content, an explicit null clears the field, and an unknown key is
        // ignored.
        JsonRecord.FromJsonOverwrite("""{"versionData":{"hash":"new"},"packageDataList":[],"apkData":null,"other":1}""", reply);

        Assert.Same(nested, reply.versionData);
        Assert.Equal(("new", "https://cdn.example.com/"), (reply.versionData.hash, reply.versionData.catalog_url));
        Assert.Empty(reply.packageDataList);
        Assert.Null(reply.apkData);
        Assert.Equal(("kept", 9), (reply.note, reply.Retries));
        // A struct target is refused even when the text names no member to change.
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJsonOverwrite("{}", new BuildStruct()));
    }

    [Fact]
    public void Written_records_read_back_the_same_and_keep_non_ascii_text()
    {
        var reply = new Reply { note = "热更 <ok>" };
        reply.apkDataList = [new Installer { channel = "taptap", is_force = 1 }];
        reply.packageDataList.Add(new Entry { package = "com.kelvora.client", hash = "h" });

        string compact = JsonRecord.ToJson(reply);
        string pretty = JsonRecord.ToJson(reply, pretty: true);

        Assert.DoesNotContain('\n', compact);
        Assert.Contains("热更", compact);
        Assert.Contains('\n', pretty);
        Assert.DoesNotContain("Computed", compact);
        foreach (string text in new[] { compact, pretty })
        {
            Reply back = JsonRecord.FromJson<Reply>(text)!;
            // Reply has no value equality, so the records are compared by writing them again. The
            // indented text must also come back to the same compact form.
            Assert.Equal(compact, JsonRecord.ToJson(back));
        }
    }

    /// <summary>
    /// Syntax errors are placed by line and column, both counted from 1, and wrong kinds of value
    /// by their JSON path. Columns count characters, not UTF-8 bytes: in the third case the x is
    /// character 17, though the four Chinese characters before it take 12 bytes. In the first case
    /// column 30 is the brace after the trailing comma.
    /// </summary>
    [Theory]
    [InlineData("{\"versionData\": {\"hash\": \"a\",}}", "line 1, column 30")]
    [InlineData("{\n  \"note\": \"公告\"\n  \"Retries\": 2\n}", "line 3, column 3")]
    [InlineData("{\"note\": \"热更热更\" x}", "line 1, column 17")]
    [InlineData("{\"versionData\": {\"version\": \"seven\"}}", "$.versionData.version")]
    [InlineData("{\"apkDataList\": {\"channel\": \"x\"}}", "$.apkDataList")]
    [InlineData("[1, 2]", "Reply")]
    [InlineData("{\"note\": \"unterminated", "line 1")]
    public void Malformed_text_throws_saying_what_and_where(string text, string where)
    {
        var error = Assert.Throws<JsonException>(() => JsonRecord.FromJson<Reply>(text));
        Assert.StartsWith("cannot read Reply from JSON: ", error.Message);
        Assert.Contains(where, error.Message);
        // System.Text.Json adds its own byte-based position to its messages; that suffix must not
        // reach the reader beside the character column.
        Assert.DoesNotContain("BytePositionInLine", error.Message);
    }

    /// <summary>
    /// In the third case the number 1 is also the wrong kind for the string note, yet the error
    /// expected is the syntax one, at the brace after the comma. Broken syntax is therefore
    /// reported ahead of a mismatched member.
    /// </summary>
    [Theory]
    [InlineData("{\"versionData\": {\"version\": \"seven\"}}", "$.versionData.version")]
    [InlineData("{\"apkDataList\": [{\"is_force\": true}]}", "$.apkDataList[0].is_force")]
    [InlineData("{\"note\": \n  1,}", "line 2, column 5")]
    [InlineData("[]", "expected an object")]
    public void Overwrite_with_malformed_text_throws_saying_what_and_where(string text, string where)
    {
        var error = Assert.Throws<JsonException>(() => JsonRecord.FromJsonOverwrite(text, new Reply()));
        Assert.Contains("Reply from JSON: ", error.Message);
        Assert.Contains(where, error.Message);
    }
}
