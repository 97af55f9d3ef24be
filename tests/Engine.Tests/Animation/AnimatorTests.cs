/*
 * Checks how an Animator chooses its state from parameters and drives the AnimationPlayer on the
 * same object. A helper builds a character whose three clips hold LocalScale.Y at a different
 * constant, so the scale alone tells which clip was applied. The tests set parameters, step a
 * Player in frames of 0.1, then read the state, the trigger or the scale. Each test creates its
 * Player before the character, even where no frame is stepped; keep that order.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Kelvora.Engine.Tests.Platform;

namespace Kelvora.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A walking character: idle and walk clips, chosen by "OnMoving", with a "Jump" trigger.</summary>
    private static Animator Character(string name = "Hero")
    {
        var hero = new SceneObject(name);
        var player = hero.AddComponent<AnimationPlayer>();
        // The clips keep the scale at 1, 2 and 3 for their whole length, so a reading of 2 can
        // only come from the walk clip.
        player.AddClip(new AnimationClip("idle", 1f, AnimationWrapMode.Loop).Bind("", "Transform", "LocalScale.Y", AnimationCurve.Constant(0, 1, 1)));
        player.AddClip(new AnimationClip("walk", 1f, AnimationWrapMode.Loop).Bind("", "Transform", "LocalScale.Y", AnimationCurve.Constant(0, 1, 2)));
        // With no loop mode given, this clip ends after 1 second, which is ten frames of 0.1.
        player.AddClip(new AnimationClip("jump", 1f).Bind("", "Transform", "LocalScale.Y", AnimationCurve.Constant(0, 1, 3)));
        var animator = hero.AddComponent<Animator>();
        animator.AddParameter("OnMoving", AnimatorParameterType.Bool);
        animator.AddParameter("X-Dir", AnimatorParameterType.Float);
        animator.AddParameter(new AnimatorParameter("Lives", AnimatorParameterType.Int) { DefaultInt = 3 });
        animator.AddParameter("Jump", AnimatorParameterType.Trigger);
        // List order is priority: Jump wins over Walk while OnMoving is true, and Idle, which has
        // no condition, is the fallback and must stay last. WaitForClip holds Jump until its clip
        // ends, although its trigger is used up on entry.
        animator.States.Add(new AnimatorState("Jump", "jump", new AnimatorCondition("Jump", AnimatorConditionMode.If)) { WaitForClip = true });
        animator.States.Add(new AnimatorState("Walk", "walk", new AnimatorCondition("OnMoving", AnimatorConditionMode.If)));
        animator.States.Add(new AnimatorState("Idle", "idle"));
        return animator;
    }

    [Fact]
    public void Parameters_hold_what_was_set_and_start_at_their_defaults()
    {
        _ = new Player(0.1f);
        var animator = Character();
        // Read before any set, so the 3 comes from DefaultInt.
        Assert.Equal(3, animator.GetInteger("Lives"));
        animator.SetBool("OnMoving", true);
        animator.SetFloat("X-Dir", -0.5f);
        animator.SetInteger("Lives", 2);
        animator.SetTrigger("Jump");
        Assert.Equal((true, -0.5f, 2, true), (animator.GetBool("OnMoving"), animator.GetFloat("X-Dir"), animator.GetInteger("Lives"), animator.GetTrigger("Jump")));
        animator.ResetTrigger("Jump");
        Assert.False(animator.GetTrigger("Jump"));
        Assert.True(animator.HasParameter("X-Dir"));
        // The overload with a type needs both name and type to match; X-Dir exists, but as a
        // Float.
        Assert.False(animator.HasParameter("X-Dir", AnimatorParameterType.Bool));
        Assert.False(animator.HasParameter("Z-Dir"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_per_name_with_the_object_and_change_nothing()
    {
        _ = new Player(0.1f);
        var animator = Character("Hero_01");
        using var log = new LogCapture();
        animator.SetFloat("Z-Dir", 1f);
        animator.SetFloat("Z-Dir", 2f);
        // The third use of the unknown name: it reads as 0 and, like the second set, adds no
        // further warning.
        Assert.Equal(0f, animator.GetFloat("Z-Dir"));
        animator.SetFloat("OnMoving", 1f);
        Assert.False(animator.GetBool("OnMoving"));

        var warnings = log.Of(LogKind.Warning);
        // Four bad calls give two warnings, one for Z-Dir and one for OnMoving. The GetBool above
        // has the right type and adds none.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'Z-Dir'", warnings[0]);
        Assert.Contains("'Hero_01'", warnings[0]);
        Assert.Contains("'OnMoving' is a Bool, not a Float", warnings[1]);
    }

    [Fact]
    public void States_follow_the_parameters_after_the_frame_and_a_trigger_is_used_up_by_its_state_change()
    {
        var frames = new Player(0.1f);
        var animator = Character();
        var player = animator.GetComponent<AnimationPlayer>()!;
        frames.Step();
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(player.IsPlayingClip("idle"));

        animator.SetBool("OnMoving", true);
        frames.Step();
        Assert.Equal(("Walk", 2f), (animator.CurrentState, animator.Transform.LocalScale.Y));

        animator.SetTrigger("Jump");
        frames.Step();
        Assert.Equal("Jump", animator.CurrentState);
        Assert.False(animator.GetTrigger("Jump"));
        // The step above entered Jump, so nine more frames reach 0.9 of the 1 second clip and the
        // state still holds. The tenth ends it, and OnMoving, still true, leads to Walk rather
        // than Idle.
        frames.RunFrames(9);
        Assert.Equal(("Jump", 3f), (animator.CurrentState, animator.Transform.LocalScale.Y));
        frames.Step();
        Assert.Equal("Walk", animator.CurrentState);

        // No state change uses the trigger while its state is current, so it waits.
        animator.SetTrigger("Jump");
        animator.Play("Jump");
        frames.Step();
        Assert.True(animator.GetTrigger("Jump"));
    }

    [Fact]
    public void A_saved_character_keeps_its_clips_parameters_and_states()
    {
        var frames = new Player(0.1f);
        var bytes = SceneFile.SaveScene(Character().SceneObject.Scene);

        var loaded = SceneFile.LoadScene(bytes, "level.scene");
        SceneManager.Activate(loaded, LoadSceneMode.Single);
        // The saved original is also called Hero, so the lookup goes through the loaded scene's
        // own roots.
        var copy = loaded.GetRootObjects().Single(o => o.Name == "Hero").GetComponent<Animator>()!;
        copy.SetBool("OnMoving", true);
        frames.Step();

        Assert.Equal("Walk", copy.CurrentState);
        // A Y scale of 2 needs the walk clip, its binding and its curve to have come through the
        // file, not just the state's name.
        Assert.Equal(new Vector3(1, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(3, copy.GetInteger("Lives"));
    }
}
