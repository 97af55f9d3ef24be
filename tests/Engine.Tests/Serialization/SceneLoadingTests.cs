/*
 * Checks what happens around a load: when lifecycle hooks run, where templates go, how assets find
 * each other and how type names are looked up. The scene tests build objects in a pending scene,
 * save them to bytes and load those bytes, discarding the originals. A loaded scene stays dormant
 * until SceneManager.Activate, and a template until it is copied with Instantiate; Probe.Events
 * shows the order in which hooks then run.
 */
using System.Text;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

public class SceneLoadingTests
{
    public SceneLoadingTests() => Probe.Events.Clear();

    private static byte[] ThreeObjectScene()
    {
        var scene = SceneManager.CreatePendingScene("Game");
        var parent = new SceneObject("Parent", scene);
        var child = new SceneObject("Child", scene);
        child.Transform.SetParent(parent.Transform);
        var sleeper = new SceneObject("Sleeper", scene);
        sleeper.SetActive(false);
        // Points from a parent to its child, so the loader can set the reference only once both
        // objects exist.
        parent.AddComponent<Probe>().target = child;
        child.AddComponent<Probe>();
        sleeper.AddComponent<Probe>();
        byte[] bytes = SceneFile.SaveScene(scene);
        SceneManager.Discard(scene);
        return bytes;
    }

    [Fact]
    public void Hooks_run_only_when_the_loaded_scene_is_activated_parents_first_with_references_already_set()
    {
        var player = new Player(0.1f);
        var old = new SceneObject("Old");
        old.AddComponent<Probe>();
        byte[] bytes = ThreeObjectScene();
        // Lets Old run its first-frame hooks before the log is cleared; otherwise they could mix
        // with the events below.
        player.Step();
        Probe.Events.Clear();

        var scene = SceneFile.LoadScene(bytes, "game.scene");
        player.Step();
        Assert.Empty(Probe.Events);
        Assert.Null(SceneObject.Find("Parent"));

        SceneManager.Activate(scene, LoadSceneMode.Single);
        // Single mode destroys the old scene's objects first. Then Parent is created and enabled
        // before Child is created, and its target already reads "Child". Sleeper is inactive, so
        // it logs nothing.
        Assert.Equal(new[] { "Old.destroyed", "Parent.created(target=Child)", "Parent.enabled", "Child.created(target=none)", "Child.enabled" }, Probe.Events);
        player.Step();
        // Start waits for the next step; Skip(5) passes over the five events checked above.
        Assert.Equal(new[] { "Parent.start", "Child.start" }, Probe.Events.Skip(5));
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.FindIncludingInactive("Sleeper"));
    }

    [Fact]
    public void A_template_loads_into_the_template_store_and_scenes_refer_to_it_by_address()
    {
        _ = new Player(0.1f);
        var authoring = SceneManager.CreatePendingScene("authoring");
        var holder = new SceneObject("Holder", authoring);
        var tree = new SceneObject("Tree", authoring);
        // Placed under Holder so that saving Tree must cut it loose: the loaded template has no
        // parent.
        tree.Transform.SetParent(holder.Transform);
        var leaf = new SceneObject("Leaf", authoring);
        leaf.Transform.SetParent(tree.Transform);
        tree.AddComponent<Probe>().target = leaf;
        leaf.AddComponent<Probe>().value = 7;
        byte[] templateBytes = SceneFile.SaveTemplate(tree);
        SceneManager.Discard(authoring);

        var template = SceneFile.LoadTemplate(templateBytes, "Templates/Tree.template");
        Assert.False(template.Scene.IsValid);
        Assert.Null(template.Transform.Parent);
        Assert.Equal(0, SceneManager.LoadedScenes.Sum(s => s.RootCount));
        Assert.Empty(Probe.Events);
        var templateLeaf = template.Transform.Find("Leaf")!.SceneObject;
        Assert.Same(templateLeaf, template.GetComponent<Probe>()!.target);

        // Only the root has an address. A reference to something inside the template is stored as
        // that address plus a path, here "Leaf".
        var assets = new AssetTable().Add("Templates/Tree", template);
        var game = SceneManager.CreatePendingScene("Game");
        var spawner = new SceneObject("Spawner", game).AddComponent<AllKinds>();
        spawner.template = template;
        spawner.templateProbe = templateLeaf.GetComponent<Probe>();
        byte[] sceneBytes = SceneFile.SaveScene(game, assets);
        SceneManager.Discard(game);
        Assert.Contains("{\"template\": \"Templates/Tree\", \"path\": \"Leaf\"}", Encoding.UTF8.GetString(sceneBytes));

        var loaded = SceneFile.LoadScene(sceneBytes, "game.scene", assets);
        SceneManager.Activate(loaded, LoadSceneMode.Single);
        var kinds = SceneObject.FindObjectsOfType<AllKinds>().Single();
        Assert.Same(template, kinds.template);
        Assert.Equal(7, kinds.templateProbe!.value);
        Assert.Empty(Probe.Events);

        var instance = SceneObject.Instantiate(kinds.template!);
        Assert.Equal(new[] { "Tree.created(target=Leaf)", "Tree.enabled", "Leaf.created(target=none)", "Leaf.enabled" }, Probe.Events);
        // The reference is remapped to the copy's own Leaf; if it still led to the template's
        // Leaf, instances would share and change the template.
        Assert.Same(instance.Transform.Find("Leaf")!.SceneObject, instance.GetComponent<Probe>()!.target);
    }

    [Fact]
    public void Data_assets_round_trip_and_resolve_by_address_even_when_they_refer_to_each_other()
    {
        _ = new Player(0.1f);
        var sprite = Fixture.MakeSprite("grass");
        var grass = new TileRules { Name = "grass", priority = 9, baseSprite = sprite };
        var edge = new TileRule { Name = "grass-edge", facing = Facing.Right, parent = grass };
        grass.rules.Add(edge);
        // Closes two cycles: grass refers to itself, and to edge, which refers back through
        // parent.
        grass.fallback = grass;
        var book = new AssetTable().Add("Sprites/grass", sprite).Add("Tiles/grass", grass).Add("Tiles/grass-edge", edge);
        var files = new Dictionary<string, string>
        {
            ["Tiles/grass"] = Fixture.Text(AssetFile.Save(grass, book)),
            ["Tiles/grass-edge"] = Fixture.Text(AssetFile.Save(edge, book)),
        };
        // Knows the sprite directly but must read both tile assets from text, so loadedGrass is a
        // new object while the sprite is the same one.
        var resolver = new FileResolver(files, new AssetTable().Add("Sprites/grass", sprite));

        var game = SceneManager.CreatePendingScene("Game");
        new SceneObject("Ground", game).AddComponent<TileUser>().tileSet = grass;
        var loaded = SceneFile.LoadScene(SceneFile.SaveScene(game, book), "game.scene", resolver);
        SceneManager.Discard(game);

        var loadedGrass = loaded.GetRootObjects()[0].GetComponent<TileUser>()!.tileSet!;
        Assert.NotSame(grass, loadedGrass);
        Assert.Equal(("grass", 9), (loadedGrass.Name, loadedGrass.priority));
        Assert.Same(sprite, loadedGrass.baseSprite);
        Assert.Same(loadedGrass, loadedGrass.fallback);
        var loadedEdge = Assert.Single(loadedGrass.rules);
        Assert.Equal(("grass-edge", Facing.Right), (loadedEdge.Name, loadedEdge.facing));
        Assert.Same(loadedGrass, loadedEdge.parent);

        // The loaded copies are new instances, so saving them needs a table that gives them
        // addresses; book lists only the originals.
        var reload = new AssetTable().Add("Sprites/grass", sprite).Add("Tiles/grass", loadedGrass).Add("Tiles/grass-edge", loadedEdge);
        Assert.Equal(files["Tiles/grass"], Fixture.Text(AssetFile.Save(loadedGrass, reload)));
    }

    [Fact]
    public void Component_types_are_found_by_full_name_by_unique_short_name_and_with_an_assembly_to_choose()
    {
        Assert.Equal(typeof(Probe), TypeResolver.Find("Probe"));
        Assert.Equal(typeof(Probe), TypeResolver.Find("Kelvora.Engine.Tests.Serialization.Probe"));
        Assert.Equal(typeof(TileRules), TypeResolver.Find("TileRules"));
        Assert.Equal(typeof(Left.Marker), TypeResolver.Find("Kelvora.Engine.Tests.Serialization.Left.Marker, Kelvora.Engine.Tests"));
        Assert.Null(TypeResolver.Find("Kelvora.Engine.Tests.Serialization.Left.Marker, Elsewhere"));
        // Item exists but is neither a component nor a data asset, so the lookup treats it as
        // unknown.
        Assert.Null(TypeResolver.Find("Item"));
        // Two types share this short name; the lookup throws rather than picking one, and the
        // message lists both full names.
        var e = Assert.Throws<System.Reflection.AmbiguousMatchException>(() => TypeResolver.Find("Marker"));
        Assert.Contains("Kelvora.Engine.Tests.Serialization.Left.Marker, Kelvora.Engine.Tests.Serialization.Right.Marker", e.Message);
    }
}
