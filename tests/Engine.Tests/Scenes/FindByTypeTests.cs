/*
 * Checks searches for components by type as objects are created, destroyed, deactivated and
 * unloaded. The tests build named objects through With and compare the names found, so one
 * assertion covers both which components are found and, where it is fixed, their order. Each test
 * starts with a new Player, which drops components left by earlier tests; the last test checks
 * that very behaviour.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Scenes;

public class FindByTypeTests
{
    private interface IMarked;

    private class Marker : Behaviour, IMarked;

    private sealed class SubMarker : Marker;

    /// <summary>
    /// The component's Name is that of its object, so the name given here identifies the component
    /// in search results.
    /// </summary>
    private static SceneObject With<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<T>();
        return obj;
    }

    [Fact]
    public void Searches_find_subtypes_and_interfaces_in_creation_order()
    {
        _ = new Player(0.1f);
        var a = With<Marker>("a");
        var b = With<SubMarker>("b");
        var c = With<Marker>("c");
        Assert.Equal(new[] { "a", "b", "c" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name));
        Assert.Equal(new[] { "a", "b", "c" }, SceneObject.FindObjectsOfType<IMarked>().Select(m => ((Component)m).Name));
        Assert.Equal("b", SceneObject.FindObjectsOfType<SubMarker>().Single().Name);
        // With several matches, the single-result search gives the one created first.
        Assert.Same(a.GetComponent<Marker>(), SceneObject.FindAnyObjectOfType<Marker>());
        // A type first seen after a search must show up in the next one.
        With<OtherMarker>("d");
        Assert.Equal(4, SceneObject.FindObjectsOfType<IMarked>().Length);
        _ = (b, c);
    }

    /// <summary>
    /// Used by just one test, after that test has already searched for IMarked. Using it earlier
    /// would spoil the check that a newly seen type joins later results.
    /// </summary>
    private sealed class OtherMarker : Behaviour, IMarked;

    [Fact]
    public void Destroyed_and_removed_components_are_not_found_and_the_rest_still_are()
    {
        var player = new Player(0.1f);
        var objects = Enumerable.Range(0, 5).Select(i => With<Marker>("m" + i)).ToArray();
        SceneObject.DestroyImmediate(objects[0]);
        // Only the component goes; the object m2 lives on and is given a new Marker further down.
        SceneObject.DestroyImmediate(objects[2].GetComponent<Marker>());
        SceneObject.Destroy(objects[4]);
        // Destroy waits for the end of the frame.
        Assert.Equal(new[] { "m1", "m3", "m4" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name));
        player.Step();
        Assert.Equal(new[] { "m1", "m3" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name));
        Assert.Equal("m1", SceneObject.FindAnyObjectOfType<Marker>()!.Name);
        // A component added after removals takes a fresh place and is found.
        objects[2].AddComponent<Marker>();
        // Sorted by name, because the new component of m2 need not come between the older two.
        Assert.Equal(new[] { "m1", "m2", "m3" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.Name).Order());
    }

    [Fact]
    public void Inactive_objects_are_found_only_when_asked_and_templates_and_unloaded_scenes_never()
    {
        _ = new Player(0.1f);
        var parent = new SceneObject("parent");
        var child = With<Marker>("child");
        child.Transform.SetParent(parent.Transform);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Marker>();
        // The template carries a Marker too, yet the search gives the child.
        Assert.Equal("child", SceneObject.FindAnyObjectOfType<Marker>()!.Name);

        // The child's own active state is untouched: an inactive parent is enough to hide it from
        // default searches.
        parent.SetActive(false);
        Assert.Null(SceneObject.FindAnyObjectOfType<Marker>());
        Assert.Empty(SceneObject.FindObjectsOfType<Marker>());
        Assert.Equal("child", SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Single().Name);

        parent.SetActive(true);
        SceneManager.Unload(parent.Scene);
        // Asking for inactive objects does not bring back those of an unloaded scene, nor does it
        // reach the template.
        Assert.Null(SceneObject.FindAnyObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_new_player_forgets_the_components_of_the_old_scenes()
    {
        _ = new Player(0.1f);
        With<Marker>("old");
        _ = new Player(0.1f);
        // The old object was never destroyed explicitly; creating the second Player alone removes
        // it from searches.
        Assert.Null(SceneObject.FindAnyObjectOfType<Marker>());
        With<Marker>("new");
        Assert.Equal("new", SceneObject.FindObjectsOfType<Marker>().Single().Name);
    }
}
