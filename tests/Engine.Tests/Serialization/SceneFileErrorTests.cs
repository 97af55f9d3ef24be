/*
 * Feeds faulty scene, template and asset files to the loaders and checks two things: the exception
 * says where the fault is, and nothing half built stays behind. File wraps a case's JSON in a
 * scene whose first two objects are valid, so a faulty object comes after good ones. Cases lists
 * the faults with the expected place and text, and one theory runs them against a world that
 * already holds one live object. The remaining tests cover message wording, JSON syntax errors,
 * templates and data assets.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

public class SceneFileErrorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this empties the shared static log before
    /// each one.
    /// </summary>
    public SceneFileErrorTests() => Probe.Events.Clear();

    private const string ProbeType = "Kelvora.Engine.Tests.Serialization.Probe";
    private const string Kinds = "Kelvora.Engine.Tests.Serialization.AllKinds";

    /// <summary>A first object that loads fine (so there is something to clean up), then the case's objects.</summary>
    private static string File(string objects, string header = "\"format\": \"kelvora.scene\", \"version\": 1") => $$"""
        { {{header}}, "objects": [
          { "id": 1, "name": "Fine", "components": [ { "id": 2, "type": "{{ProbeType}}", "fields": { "value": 3 } } ] },
          { "id": 3, "name": "Child", "parent": 1, "components": [ { "type": "{{ProbeType}}" } ] }{{objects}}
        ] }
        """;

    /// <summary>
    /// Object fragments start with a comma because File appends them after its own two objects.
    /// Those also fix the numbers used here: id 2 is the Probe on "Fine", and a third object has
    /// index 2, hence "#2 (Broken)" for the bad parent. Null for path or field means the error has
    /// none, as with the header cases. The octet case uses 256, one above the byte maximum of 255.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // file text, object path, field, text the message must hold
        { File($$""", { "name": "Broken", "components": [ { "type": "Nope.Missing" } ] }"""), "Broken", null, "unknown type 'Nope.Missing'" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{ProbeType}}", "fields": { "target": { "ref": 99 } } } ] }"""), "Broken", "target", "refers to id 99, which is not in the file" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{ProbeType}}", "fields": { "target": { "ref": 2 } } } ] }"""), "Broken", "target", "id 2 is a Probe, but the field holds a SceneObject" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "sprite": { "asset": "Sprites/missing" } } } ] }"""), "Broken", "sprite", "cannot resolve asset 'Sprites/missing' (expected Sprite)" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "template": { "template": "Nowhere" } } } ] }"""), "Broken", "template", "cannot resolve template 'Nowhere'" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "count": "seven" } } ] }"""), "Broken", "count", "expected a whole number that fits a Int32, found the string \"seven\"" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "octet": 256 } } ] }"""), "Broken", "octet", "fits a Byte, found the number 256" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "items": [ {}, { "pair": { "a": 1.5 } } ] } } ] }"""), "Broken", "items[1].pair.a", "found the number 1.5" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "v3": [1, 2] } } ] }"""), "Broken", "v3", "expected [x, y, z]" },
        { File($$""", { "name": "Broken", "components": [ { "type": "{{Kinds}}", "fields": { "mood": "Furious" } } ] }"""), "Broken", "mood", "\"Furious\" is not a value of Mood (Calm, Angry)" },
        { File($$""", { "name": "Broken", "components": [ { "type": "Kelvora.Engine.Tests.Serialization.TileRules" } ] }"""), "Broken", null, "is not a component type" },
        { File($$""", { "name": "Broken", "layer": 40 }"""), "Broken", null, "layer 40 is outside 0 to 31" },
        { File($$""", { "name": "Broken", "parent": 7 }"""), "#2 (Broken)", "parent", "expected the id of an object listed earlier" },
        { File($$""", { "id": 1, "name": "Twin" }"""), "Twin", null, "id 1 is used twice" },
        { File("", "\"format\": \"kelvora.scene\", \"version\": 2"), null, null, "format version 2 is newer than this engine reads (1)" },
        { File("", "\"format\": \"kelvora.template\", \"version\": 1"), null, null, "is a \"kelvora.template\" file, expected \"kelvora.scene\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_scene_file_fails_naming_where_and_leaves_no_object_behind(string text, string? objectPath, string? field, string message)
    {
        var player = new Player(0.1f);
        // Gives the cleanup checks a bystander: it must survive the failed load, and it is the one
        // object they expect to count.
        new SceneObject("Existing").AddComponent<Probe>();
        // Runs the bystander's own pending hooks now, so that after the clear a logged event
        // points to the failed load.
        player.Step();
        Probe.Events.Clear();

        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadScene(Fixture.Bytes(text), "Scenes/level.scene", new AssetTable()));

        Assert.StartsWith("Scenes/level.scene: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal(("Scenes/level.scene", objectPath, field), (e.File, e.ObjectPath, e.Field));
        if (objectPath != null) Assert.Contains($"object '{objectPath}'", e.Message);
        if (field != null) Assert.Contains($"field '{field}'", e.Message);
        // Only roots are counted, in loaded scenes and the template store. The result of one
        // relies on a new Player starting without objects from earlier cases.
        Assert.Equal(1, Fixture.ObjectsEverywhere());
        Assert.Single(SceneObject.FindObjectsOfType<Probe>(includeInactive: true));
        // Hooks can wait for the next frame, as Start does, so one more step is taken before the
        // log is judged empty.
        player.Step();
        Assert.Empty(Probe.Events);
    }

    [Fact]
    public void An_unknown_component_type_is_named_with_its_component_in_the_message()
    {
        _ = new Player(0.1f);
        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadScene(Fixture.Bytes(File(""", { "name": "Hero", "components": [ { "type": "Game.Logic.HeroBrain" } ] }""")), "game.scene"));
        Assert.Equal("game.scene: object 'Hero', component Game.Logic.HeroBrain: unknown type 'Game.Logic.HeroBrain': no loaded assembly defines a component or data asset of that name", e.Message);
        Assert.Equal("Game.Logic.HeroBrain", e.Component);
    }

    [Fact]
    public void Malformed_text_fails_with_its_line_and_position()
    {
        _ = new Player(0.1f);
        string text = "{ \"format\": \"kelvora.scene\", \"version\": 1,\n  \"objects\": [\n    { \"name\": \"A\",, }\n  ] }";
        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadScene(Fixture.Bytes(text), "bad.scene"));
        // Both numbers count from 1: on the third line, four spaces, the opening brace, the name
        // pair and the first comma fill columns 1 to 18, so the stray second comma is at 19.
        Assert.Equal((3L, 19L), (e.Line, e.Position));
        Assert.StartsWith("bad.scene: malformed JSON at line 3, position 19", e.Message);

        e = Assert.Throws<SceneFileException>(() => SceneFile.LoadTemplate(Fixture.Bytes("[1, 2]"), "bad.template"));
        Assert.Contains("expected a JSON object at the top, found an array", e.Message);
    }

    [Fact]
    public void A_failed_template_or_asset_load_leaves_nothing_in_the_template_store()
    {
        _ = new Player(0.1f);
        // Clearing Child's parent makes it a second root beside "Fine".
        string twoRoots = File("").Replace("\"kelvora.scene\"", "\"kelvora.template\"").Replace("\"parent\": 1", "\"parent\": null");
        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadTemplate(Fixture.Bytes(twoRoots), "two.template"));
        Assert.Contains("a template has exactly one root object, this file has 2", e.Message);
        // Swaps Fine's value for a reference to id 42, which no object has; the file kind and the
        // single root are now acceptable, so only the reference can fail.
        string brokenRef = File("").Replace("\"kelvora.scene\"", "\"kelvora.template\"").Replace("\"value\": 3", "\"target\": { \"ref\": 42 }");
        Assert.Throws<SceneFileException>(() => SceneFile.LoadTemplate(Fixture.Bytes(brokenRef), "broken.template"));
        Assert.Equal(0, Fixture.ObjectsEverywhere());

        DataAsset? created = null;
        const string asset = """{ "format": "kelvora.asset", "version": 1, "type": "TileRules", "fields": { "priority": 1, "fallback": { "asset": "Tiles/none" } } }""";
        // The callback receives the asset before its fields are read, which lets the test get hold
        // of an object whose load then throws.
        e = Assert.Throws<SceneFileException>(() => AssetFile.Load(Fixture.Bytes(asset), "Tiles/broken.asset", new AssetTable(), a => created = a));
        Assert.Equal("Tiles/broken.asset: data asset Kelvora.Engine.Tests.Serialization.TileRules, field 'fallback': cannot resolve asset 'Tiles/none' (expected TileRules)", e.Message);
        Assert.True(created!.IsDestroyed);
    }
}
