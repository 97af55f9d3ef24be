/*
 * Checks how components are listed across an object tree, how templates are told from live
 * objects, and when deletion takes effect. The tests build small trees of objects, with Child
 * attaching each one and optionally marking it with the component being searched for. Deletion is
 * the one case that depends on frames, so it steps a player between its checks.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Isometric;

public class AttachmentAndUndoTests
{
    private static SceneObject Child(SceneObject parent, string name, bool marked)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        if (marked) obj.AddComponent<Marker>();
        return obj;
    }

    /// <summary>
    /// The unmarked, inactive object "hidden" is not listed itself, but its child h1 is, and still
    /// at depth 2. Neither a gap in the marks nor inactivity cuts off a branch.
    /// </summary>
    [Fact]
    public void Hierarchy_lists_components_of_the_whole_subtree_depth_first_with_their_depth()
    {
        new Player(0.1f);
        var root = new SceneObject("root");
        root.AddComponent<Marker>();
        var a = Child(root, "a", true);
        Child(a, "a1", true);
        var hidden = Child(root, "hidden", false);
        hidden.SetActive(false);
        Child(hidden, "h1", true);

        var all = new AttachmentHierarchy<Attachment<Marker>>();
        Assert.True(all.Init(root));
        Assert.Equal(new[] { ("root", 0), ("a", 1), ("a1", 2), ("h1", 2) }, all.childList.Select(r => (r.sceneObject!.Name, r.IndentLevel)));

        // A limit of 2 keeps depths 0 and 1, so a1 and h1 drop out.
        var shallow = AttachmentHierarchy<Attachment<Marker>>.GetFromChild(root, 0, 2);
        Assert.Equal(new[] { "root", "a" }, shallow.Select(r => r.sceneObject!.Name));
        Assert.False(all.Init(null));
        Assert.True(all.bFoldout);
    }

    [Fact]
    public void Undo_forms_do_not_record_and_templates_are_refused()
    {
        new Player(0.1f);
        var template = SceneObject.CreateTemplate("template");
        var marker = template.AddComponent<Marker>();
        Assert.True(UndoUtil.IsTemplateConnected(template));
        Assert.True(UndoUtil.IsTemplateConnected(marker));
        Assert.False(UndoUtil.IsTemplateConnected(new SceneObject("live")));
        Assert.False(UndoUtil.IsTemplateConnected("not an object"));

        using var log = new LogCapture();
        UndoUtil.PrintNotSupportedMSG();
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("template"));
    }

    /// <summary>
    /// Delete returns true at once, but the object counts as destroyed only after the step.
    /// Deleting it again, or passing null, returns false.
    /// </summary>
    [Fact]
    public void Delete_destroys_at_the_end_of_the_frame()
    {
        var player = new Player(0.1f);
        var obj = new SceneObject("gone");
        Assert.True(UndoUtil.Delete(obj));
        Assert.False(obj.IsDestroyed);
        player.Step();
        Assert.True(obj.IsDestroyed);
        Assert.False(UndoUtil.Delete(obj));
        Assert.False(UndoUtil.Delete(null));
    }
}
