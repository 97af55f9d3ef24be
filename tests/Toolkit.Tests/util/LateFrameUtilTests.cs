/*
 * Checks LateFrameUtil, which queues actions for a coming late pass of the player loop, and the
 * TemplateHelper test for stored templates. Registering creates a runner object when there is
 * none; a pass runs the queued actions and removes the runner if nothing is left. Tests register
 * first and then step a Player, as no action runs before that.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class LateFrameUtilTests
{
    [Fact]
    public void Register_runs_in_the_next_pass_and_Register_NextUpdate_one_pass_later()
    {
        var player = new Player(0.1f);
        var ran = new List<string>();
        LateFrameUtil.Register(() => ran.Add($"now@{Time.FrameCount}"));
        LateFrameUtil.Register_NextUpdate(() => ran.Add($"next@{Time.FrameCount}"));
        player.RunFrames(4);
        // Four frames are run although two would do, which shows that each action runs just once.
        Assert.Equal(new[] { "now@1", "next@2" }, ran);
    }

    [Fact]
    public void The_runner_goes_after_a_pass_that_leaves_nothing_and_a_new_registration_creates_another()
    {
        var player = new Player(0.1f);
        int count = 0;
        LateFrameUtil.Register(() => count++);
        var runner = LateFrameUtil.instance;
        Assert.NotNull(runner);
        player.Step();
        Assert.Equal(1, count);
        // The runner is destroyed in the same step that ran its last action, so a reference to it
        // must not be kept across passes.
        Assert.True(runner!.SceneObject.IsDestroyed);
        Assert.True(LateFrameUtil.IsNull);

        LateFrameUtil.Register(() => count++);
        Assert.NotSame(runner, LateFrameUtil.instance);
        player.RunFrames(2);
        Assert.Equal(2, count);
    }

    [Fact]
    public void Actions_added_during_a_pass_are_dropped_and_a_throwing_action_does_not_stop_the_rest()
    {
        var player = new Player(0.1f);
        var ran = new List<string>();
        using var log = new LogCapture();
        LateFrameUtil.Register(() =>
        {
            ran.Add("first");
            // This registration is lost, not postponed: two more passes follow and it still never
            // runs.
            LateFrameUtil.Register(() => ran.Add("added during the pass"));
        });
        LateFrameUtil.Register(() => throw new InvalidOperationException("broken action"));
        LateFrameUtil.Register(() => ran.Add("third"));
        player.RunFrames(3);
        Assert.Equal(new[] { "first", "third" }, ran);
        // The exception is logged instead of leaving the pass, so the third action still gets its
        // turn.
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("broken action"));
    }

    [Fact]
    public void Template_objects_are_told_apart_from_scene_objects()
    {
        new Player(0.1f);
        var template = SceneObject.CreateTemplate("template");
        var live = new SceneObject("live");
        Assert.True(TemplateHelper.IsTemplate(template));
        Assert.False(TemplateHelper.IsTemplate(live));
        Assert.False(TemplateHelper.IsTemplate((SceneObject?)null));
        // One template among several objects is enough for a true result.
        Assert.True(TemplateHelper.IsTemplate(new[] { live, template }));
        Assert.False(TemplateHelper.IsTemplate(new[] { live }));
    }
}
