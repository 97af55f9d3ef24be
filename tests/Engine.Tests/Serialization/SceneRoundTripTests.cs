/*
 * Saves scenes and loads them back to pin down what a scene file keeps, what it leaves out and
 * what it refuses. The largest test fills an AllKinds component with extreme and awkward values,
 * saves, loads, saves again and compares the two texts, then checks the loaded objects in detail.
 * References inside the scene must lead to the loaded copies, while sprites and templates resolve
 * through the AssetTable to the same instances. The other tests cover defaults for hand-written
 * files, references that cannot be saved, and writing to a path.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

public class SceneRoundTripTests
{
    public SceneRoundTripTests() => Probe.Events.Clear();

    [Fact]
    public void Every_field_kind_and_every_object_property_survives_a_save_and_load_and_saves_to_the_same_bytes()
    {
        _ = new Player(0.1f);
        var sprite = Fixture.MakeSprite("grass");
        var template = SceneObject.CreateTemplate("Tree");
        var templateProbe = template.AddComponent<Probe>();
        var assets = new AssetTable().Add("Sprites/grass", sprite).Add("Templates/Tree", template);

        var scene = SceneManager.CreateScene("Level");
        var root = new SceneObject("Root", scene) { Tag = "Player", Layer = 5, HideFlags = HideFlags.NotEditable };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Rotation.Euler(new Vector3(10, 20, 30));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", scene);
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.SetActive(false);
        var childProbe = child.AddComponent<Probe>();
        var second = new SceneObject("Second", scene);
        second.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Moves Second in front of Child, so the file has to follow sibling order; creation order
        // would give Child first.
        second.Transform.SetSiblingIndex(0);
        // This flag keeps the object out of the file. It is referenced from kinds.objects further
        // down to see what becomes of such a reference.
        var preview = new SceneObject("Preview", scene) { HideFlags = HideFlags.DontSaveInEditor };
        preview.Transform.SetParent(root.Transform);
        var other = new SceneObject("Other", scene);

        var kinds = root.AddComponent<AllKinds>();
        kinds.Enabled = false;
        kinds.flag = true;
        kinds.tiny = -8;
        kinds.octet = 200;
        kinds.small = -30000;
        kinds.smallUnsigned = 60000;
        // This and the next few integers sit at the ends of their ranges, where a detour through a
        // narrower or floating-point type could change the value: ulong.MaxValue, for example, has
        // no exact double.
        kinds.count = int.MinValue;
        kinds.countUnsigned = uint.MaxValue;
        kinds.big = long.MinValue;
        kinds.bigUnsigned = ulong.MaxValue;
        kinds.ratio = 0.1f;
        // JSON has no number form for NaN or the infinities, so these need another spelling in the
        // file.
        kinds.notANumber = float.NaN;
        kinds.negativeInfinity = float.NegativeInfinity;
        kinds.precise = Math.PI;
        kinds.text = "确定 Confirm \"quoted\"\n";
        // Replaces the initializer "set in code"; if the save dropped nulls, the load would bring
        // that text back.
        kinds.nothing = null;
        kinds.mood = Mood.Angry;
        kinds.facing = Facing.Left | Facing.Right;
        kinds.v2 = new Vector2(1.5f, -2);
        kinds.v3 = new Vector3(1, 2, 3);
        kinds.v4 = new Vector4(1, 2, 3, 4);
        kinds.rotation = new Quaternion(0, 0.70710677f, 0, 0.70710677f);
        kinds.color = new Color(0.25f, 0.5f, 0.75f, 1);
        kinds.color32 = new Color32(1, 2, 3, 4);
        kinds.rect = new Rect(1, 2, 3, 4);
        kinds.bounds = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        kinds.numbers = [3, 1, 2];
        kinds.names = ["a", "", "c"];
        kinds.jagged = [[1], [], [2, 3]];
        // Nests Items in an Item and puts a scene reference inside a plain object, so reference
        // handling has to reach below the component's own fields.
        kinds.item = new Item { label = "outer", pair = new Pair { a = 7, b = 0.5f }, children = [new Item { label = "inner" }], owner = child };
        kinds.pair = new Pair { a = -1, b = 2.5f };
        kinds.items = [new Item { label = "first" }, null!];
        kinds.maybe = 42;
        kinds.maybeNot = null;
        kinds.maybePair = new Pair { a = 4 };
        kinds.other = other;
        kinds.peer = kinds;
        kinds.childTransform = child.Transform;
        kinds.anyComponent = childProbe;
        // Three kinds of entry: a saved object, a null and an object left out of the file. The
        // load gives back other, null, null, so the list keeps its length and positions.
        kinds.objects = [other, null, preview];
        kinds.sprite = sprite;
        kinds.template = template;
        kinds.templateProbe = templateProbe;
        kinds.Secret = 99;
        // This value and the next two must not reach the file; being non-default, they make a leak
        // visible.
        kinds.runtimeOnly = 5;
        kinds.Runtime = 6;
        kinds.cache["x"] = 1;

        byte[] saved = SceneFile.SaveScene(scene, assets);
        // The originals are still alive, so a reference wrongly tied to one of them would fail the
        // identity checks below.
        var loaded = SceneFile.LoadScene(saved, "level.scene", assets);

        // Catches saved data that the load dropped or reordered, even where no single check below
        // looks at it.
        Assert.Equal(Fixture.Text(saved), Fixture.Text(SceneFile.SaveScene(loaded, assets)));
        // Comes from the stored name: the file name passed in has a lower-case "level".
        Assert.Equal("Level", loaded.Name);
        Assert.False(loaded.IsLoaded);
        Assert.Equal(new[] { "Root", "Other" }, loaded.GetRootObjects().Select(o => o.Name));
        var lRoot = loaded.GetRootObjects()[0];
        Assert.Equal(("Player", 5, HideFlags.NotEditable), (lRoot.Tag, lRoot.Layer, lRoot.HideFlags));
        Assert.Equal(new[] { "Second", "Child" }, lRoot.Transform.Children.Select(t => t.Name));
        Assert.Equal(new Vector3(1, 2, 3), lRoot.Transform.LocalPosition);
        Assert.Equal(root.Transform.LocalRotation, lRoot.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), lRoot.Transform.LocalScale);
        var lChild = lRoot.Transform.Find("Child")!.SceneObject;
        Assert.False(lChild.ActiveSelf);

        var l = lRoot.GetComponent<AllKinds>()!;
        Assert.False(l.Enabled);
        Assert.Equal((true, (sbyte)-8, (byte)200, (short)-30000, (ushort)60000), (l.flag, l.tiny, l.octet, l.small, l.smallUnsigned));
        Assert.Equal((int.MinValue, uint.MaxValue, long.MinValue, ulong.MaxValue), (l.count, l.countUnsigned, l.big, l.bigUnsigned));
        Assert.Equal((0.1f, Math.PI), (l.ratio, l.precise));
        Assert.True(float.IsNaN(l.notANumber));
        Assert.Equal(float.NegativeInfinity, l.negativeInfinity);
        Assert.Equal("确定 Confirm \"quoted\"\n", l.text);
        Assert.Null(l.nothing);
        Assert.Equal((Mood.Angry, Facing.Left | Facing.Right), (l.mood, l.facing));
        Assert.Equal((kinds.v2, kinds.v3, kinds.v4, kinds.rotation), (l.v2, l.v3, l.v4, l.rotation));
        Assert.True(kinds.color.Equals(l.color));
        Assert.Equal((kinds.color32, kinds.rect, kinds.bounds), (l.color32, l.rect, l.bounds));
        Assert.Equal(new[] { 3, 1, 2 }, l.numbers);
        Assert.Equal(new[] { "a", "", "c" }, l.names);
        Assert.Equal(new[] { new[] { 1 }, Array.Empty<int>(), new[] { 2, 3 } }, l.jagged);
        Assert.Equal(("outer", 7, 0.5f, "inner"), (l.item!.label, l.item.pair.a, l.item.pair.b, l.item.children![0].label));
        Assert.Null(l.item.children[0].children);
        Assert.Same(lChild, l.item.owner);
        Assert.Equal((-1, 2.5f), (l.pair.a, l.pair.b));
        Assert.Equal("first", l.items![0].label);
        Assert.Null(l.items[1]);
        Assert.Equal((42, (int?)null, 4), (l.maybe, l.maybeNot, l.maybePair!.Value.a));

        Assert.Same(loaded.GetRootObjects()[1], l.other);
        Assert.Same(l, l.peer);
        Assert.Same(lChild.Transform, l.childTransform);
        Assert.Same(lChild.GetComponent<Probe>(), l.anyComponent);
        Assert.Equal(new SceneObject?[] { l.other, null, null }, l.objects);
        Assert.Same(sprite, l.sprite);
        Assert.Same(template, l.template);
        Assert.Same(templateProbe, l.templateProbe);
        Assert.Equal(99, l.Secret);

        // A loaded component is freshly constructed, so fields the file skips hold their initial
        // values: 0, 0 and an empty dictionary.
        Assert.Equal((0, 0, 0), (l.runtimeOnly, l.Runtime, l.cache.Count));
        string text = Fixture.Text(saved);
        Assert.DoesNotContain("Preview", text);
        Assert.DoesNotContain("runtimeOnly", text);
        Assert.DoesNotContain("cache", text);
    }

    [Fact]
    public void A_hand_written_file_loads_with_defaults_for_missing_fields_and_ignores_keys_it_does_not_know()
    {
        _ = new Player(0.1f);
        const string text = """
            {
              "format": "kelvora.scene",
              "version": 1,
              "comment": "written by hand",
              "objects": [
                { "id": 1, "name": "Mgr", "colour": "blue",
                  "components": [
                    { "type": "AllKinds", "fields": { "count": 12, "mood": "Angry", "renamedLongAgo": [1, 2], "maybe": null } },
                    { "type": "Kelvora.Engine.Tests.Serialization.Probe" }
                  ] }
              ]
            }
            """;
        var scene = SceneFile.LoadScene(Fixture.Bytes(text), "Content/Launcher.scene");

        // The text holds no scene name, so it is taken from the path: folder and extension are
        // dropped from "Content/Launcher.scene".
        Assert.Equal("Launcher", scene.Name);
        var mgr = scene.GetRootObjects().Single();
        Assert.Equal(("Mgr", "Untagged", 0, true), (mgr.Name, mgr.Tag, mgr.Layer, mgr.ActiveSelf));
        Assert.Equal(Vector3.One, mgr.Transform.LocalScale);
        var kinds = mgr.GetComponent<AllKinds>()!;
        // The count and mood come from the file; nothing and maybeNot are absent there and keep
        // their initializers, whereas an explicit null would overwrite them.
        Assert.Equal((12, Mood.Angry, "set in code", (int?)5), (kinds.count, kinds.mood, kinds.nothing, kinds.maybeNot));
        Assert.Null(kinds.maybe);
        Assert.True(kinds.Enabled);
        Assert.Equal(1, mgr.GetComponent<Probe>()!.value);
    }

    [Fact]
    public void Saving_refuses_references_that_a_file_cannot_hold_and_names_the_field()
    {
        _ = new Player(0.1f);
        var elsewhere = new SceneObject("Elsewhere", SceneManager.CreateScene("Other"));
        var scene = SceneManager.CreateScene("Level");
        var kinds = new SceneObject("Holder", scene).AddComponent<AllKinds>();

        // Both objects are in live scenes, but an id in a file can only name an object of that
        // same file.
        kinds.other = elsewhere;
        var e = Assert.Throws<SceneFileException>(() => SceneFile.SaveScene(scene));
        Assert.Equal(("Holder", "other"), (e.ObjectPath, e.Field));
        Assert.Contains("scene 'Other'", e.Message);

        // Each fault is removed before the next is set, so the following save can fail only for
        // the new reason.
        kinds.other = null;
        // The null entry is legal, so the error must name index 1, the template.
        kinds.objects = [null, SceneObject.CreateTemplate("Unlisted")];
        e = Assert.Throws<SceneFileException>(() => SceneFile.SaveScene(scene, new AssetTable()));
        Assert.Equal("objects[1]", e.Field);
        Assert.Contains("template 'Unlisted', which has no address", e.Message);

        kinds.objects = null;
        kinds.sprite = Fixture.MakeSprite("loose");
        e = Assert.Throws<SceneFileException>(() => SceneFile.SaveScene(scene));
        Assert.Contains("Sprite 'loose', which has no address", e.Message);
    }

    [Fact]
    public void A_scene_saved_to_a_path_replaces_the_file_whole()
    {
        _ = new Player(0.1f);
        var scene = SceneManager.CreateScene("Level");
        new SceneObject("A", scene).AddComponent<Probe>();
        // The GUID gives each run its own folder, which keeps the file count below exact and the
        // final delete away from other data.
        string folder = Path.Combine(Path.GetTempPath(), "kelvora-scenefile-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "Level.scene");
        try
        {
            // The folder must exist first, and the target already has content, so the save has to
            // replace rather than create.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "Level.scene"), "old content that is longer than nothing");
            SceneFile.SaveScene(scene, path);
            Assert.Equal(SceneFile.SaveScene(scene), File.ReadAllBytes(path));
            // Any temporary file the save may use must be gone by now.
            Assert.Single(Directory.GetFiles(folder));
            Assert.Equal("A", SceneFile.LoadScene(path).GetRootObjects()[0].Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
