/*
 * Pins down when behaviours receive their hooks, and what destroying, reparenting, cloning, moving
 * and scene loading do to scene objects. Recorder components write to one static list, with
 * entries such as "r.update@2" giving the label, the hook and the number of frames stepped so far,
 * so 0 means before the first step. Tests create a Player, change objects, step frames by hand and
 * compare the list or the objects' state, which makes the exact place of each step matter.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public class HookOrderTests
{
    /// <summary>
    /// The test framework constructs the class anew for each test, so no events carry over through
    /// the static list.
    /// </summary>
    public HookOrderTests() => Recorder.Events = new();

    [Fact]
    public void Hooks_run_in_frame_order_and_start_comes_before_the_first_update()
    {
        var player = new Player(0.1f);
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        // Creation and enabling are reported from within AddComponent, while start waits for the
        // first frame.
        Assert.Equal(new[] { "r.created@0", "r.enabled@0" }, Recorder.Events);
        player.RunFrames(2);
        Assert.Equal(new[] { "r.created@0", "r.enabled@0", "r.start@1", "r.update@1", "r.late@1", "r.update@2", "r.late@2" }, Recorder.Events);
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_until_activated_and_disabling_stops_updates()
    {
        var player = new Player(0.1f);
        var parent = new SceneObject("p");
        // Only the parent is switched off. The child's own switch stays on, so its silence comes
        // from the ancestor alone.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        player.Step();
        Assert.Empty(Recorder.Events);
        parent.SetActive(true);
        player.Step();
        rec.Enabled = false;
        player.Step();
        // Activation delivers the held-back creation and enabling at once, after one stepped
        // frame, and start follows in frame 2. Disabling is also reported at once, so the third
        // step adds nothing.
        Assert.Equal(new[] { "r.created@1", "r.enabled@1", "r.start@2", "r.update@2", "r.late@2", "r.disabled@2" }, Recorder.Events);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var player = new Player(0.1f);
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        player.Step();
        Recorder.Events.Clear();
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        Assert.NotNull(SceneObject.Find("a"));
        player.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
        // An object marked for destruction still gets its full update and late update, and is
        // taken down at the end of that same frame.
        Assert.Equal(new[] { "r.update@2", "r.late@2", "r.disabled@2", "r.destroyed@2" }, Recorder.Events);

        var other = new SceneObject("b");
        SceneObject.DestroyImmediate(other);
        Assert.True(other.IsDestroyed);
        // Empty only because "a" is gone as well, so this also covers the delayed destruction
        // above.
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Parent_and_children_changes_are_reported()
    {
        var player = new Player(0.1f);
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>().Label = "p";
        var child = new SceneObject("c");
        child.AddComponent<Recorder>().Label = "c";
        Recorder.Events.Clear();
        child.Transform.SetParent(parent.Transform);
        // Both reports arrive inside SetParent without a frame being stepped, the child's before
        // the parent's.
        Assert.Equal(new[] { "c.parent@0", "p.children@0" }, Recorder.Events);
    }

    [Fact]
    public void Clone_copies_the_subtree_and_remaps_references_inside_it()
    {
        var player = new Player(0.1f);
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var outside = new SceneObject("outside");
        var holder = root.AddComponent<Holder>();
        holder.Inner = child;
        holder.Outer = outside;
        // Mixes a reference into the cloned subtree with one out of it, to show that list elements
        // are remapped by the same rule as fields.
        holder.Items = new List<SceneObject?> { child, outside };
        holder.Count = 7;

        var clone = SceneObject.Instantiate(root);
        var copied = clone.GetComponent<Holder>()!;
        Assert.NotSame(holder, copied);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.Same(copied.Inner, copied.Items![0]);
        // The list must be a copy too, or adding to the clone's items would change the original's.
        Assert.NotSame(holder.Items, copied.Items);
        Assert.Equal(7, copied.Count);
        Assert.Equal(0, copied.RunTimeOnly);
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? Inner;
        public SceneObject? Outer;
        public List<SceneObject?>? Items;
        public int Count;
        [NotStored] public int RunTimeOnly;
        protected override void OnCreated() => RunTimeOnly = RunTimeOnly == 0 ? 0 : RunTimeOnly;
    }

    [Fact]
    public void Changed_mark_is_set_by_own_or_ancestor_change_and_cleared_by_reader()
    {
        var player = new Player(0.1f);
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // Both marks are cleared after the reparenting, so the one seen below can only come from
        // the move.
        child.Transform.HasChanged = false;
        parent.Transform.HasChanged = false;
        parent.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
        Assert.True(child.Transform.HasChanged);
        child.Transform.HasChanged = false;
        Assert.False(child.Transform.HasChanged);
        // Each transform has its own mark: clearing the child's leaves the parent's set for its
        // own reader.
        Assert.True(parent.Transform.HasChanged);
        // The child has no offset of its own, so it lands exactly where the parent does; the 5 is
        // the number of decimals compared.
        Assert.Equal(1f, child.Transform.Position.X, 5);
    }

    [Fact]
    public void Kept_alive_objects_survive_a_single_scene_load()
    {
        var player = new Player(0.1f);
        SceneManager.Register("next", s => new SceneObject("fresh", s));
        var kept = new SceneObject("Canvas");
        SceneObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("Mgr");
        SceneManager.LoadScene("next");
        // No frame is stepped after the load, so the old scene has to be gone by the time
        // LoadScene returns.
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("Canvas"));
    }

    [Fact]
    public void A_scene_loaded_without_activation_waits_and_templates_belong_to_no_loaded_scene()
    {
        var player = new Player(0.1f);
        SceneManager.Register("game", s => new SceneObject("GameRoot", s).AddComponent<Recorder>());
        var op = SceneManager.LoadSceneAsync("game", LoadSceneMode.Single, activateOnLoad: false);
        player.Step();
        // The waiting scene already exists and is valid, but it does not count as loaded and its
        // objects have had no hooks.
        Assert.NotNull(op.Scene);
        Assert.True(op.Scene!.IsValid);
        Assert.False(op.Scene.IsLoaded);
        Assert.Empty(Recorder.Events);
        op.AllowSceneActivation = true;
        // Allowing activation completes the load within the assignment, with no further step,
        // which is why the creation event still carries frame 1.
        Assert.True(op.IsDone);
        Assert.Equal("r.created@1", Recorder.Events[0]);

        var template = SceneObject.CreateTemplate("prefab");
        Assert.False(template.Scene.IsValid);
        Assert.Equal(0, template.Scene.RootCount);
    }
}
