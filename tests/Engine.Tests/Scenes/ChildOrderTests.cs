/*
 * Checks the order and indexing of a transform's children as their number moves between none, one
 * and several. One test changes the children by parenting, reordering and destroying, and reads
 * them back by index after each stage. The other takes the Children view early and expects it to
 * show later changes. Both create a Player first, which scene objects need.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Scenes;

public class ChildOrderTests
{
    /// <summary>
    /// Reads by index and not through Children, so the two ways of reading can be checked against
    /// each other.
    /// </summary>
    private static string[] Names(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Name).ToArray();

    /// <summary>
    /// A new child goes to the end of the parent's list, so the order of the calls is the expected
    /// order.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    [Fact]
    public void Children_keep_their_order_as_a_parent_goes_from_none_to_one_to_several_and_back()
    {
        _ = new Player(0.1f);
        var parent = new SceneObject("parent");
        Assert.Empty(Names(parent.Transform));
        // An index equal to the child count is already out of range: 0 with no child, 1 with one.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(0));

        var a = Child("a", parent);
        Assert.Equal(new[] { "a" }, Names(parent.Transform));
        Assert.Equal(0, a.Transform.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(1));

        // Leaving and coming back as the only child.
        a.Transform.SetParent(null);
        Assert.Empty(Names(parent.Transform));
        a.Transform.SetParent(parent.Transform, false);
        var b = Child("b", parent);
        var c = Child("c", parent);
        Assert.Equal(new[] { "a", "b", "c" }, Names(parent.Transform));
        Assert.Equal(2, c.Transform.GetSiblingIndex());

        // Moving c from index 2 to 0 shifts a and b up by one and keeps their order.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Names(parent.Transform));
        // Both ways of losing a child take effect without a frame: a is destroyed, b is moved to
        // the root.
        SceneObject.DestroyImmediate(a);
        b.Transform.SetParent(null);
        Assert.Equal(new[] { "c" }, Names(parent.Transform));
    }

    [Fact]
    public void The_children_view_of_a_leaf_or_a_sole_child_parent_stays_live()
    {
        _ = new Player(0.1f);
        var leaf = new SceneObject("leaf");
        // Taken while there are no children and read again after two were added, so a snapshot
        // would fail here.
        var view = leaf.Transform.Children;
        Assert.Empty(view);
        Child("x", leaf);
        Child("y", leaf);
        Assert.Equal(new[] { "x", "y" }, view.Select(t => t.Name));

        var parent = new SceneObject("parent");
        var only = Child("only", parent);
        var live = parent.Transform.Children;
        Assert.Equal(new[] { "only" }, live.Select(t => t.Name));
        Child("next", parent);
        // The order goes from only, next to next, only.
        only.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "next", "only" }, live.Select(t => t.Name));
        Assert.Equal(new[] { "next", "only" }, Names(parent.Transform));
    }
}
