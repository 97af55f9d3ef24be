/*
 * Plays clips whose curves are bound by object path, component name and property name, and checks
 * the values they leave on the scene. The Player advances time by a fixed step, so each expected
 * value follows from the number of frames, the step and the curve. The tests cover binding, wrap
 * modes, the frame in which a clip starts, the default clip, cloning and files with gaps. Bindings
 * that cannot be resolved must end in warnings, never in exceptions, and must not stop the other
 * curves.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;
using Kelvora.Engine.Tests.Platform;
using Kelvora.Engine.UI;

namespace Kelvora.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>A fade whose alpha is a property, as a group of widgets fades.</summary>
    public sealed class Fader : Component
    {
        /// <summary>
        /// A property with a setter, where Mover has plain fields, so that both kinds of member are
        /// bound.
        /// </summary>
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>A game component with a plain float field.</summary>
    public sealed class Mover : Behaviour
    {
        public float fSpeed;
        /// <summary>
        /// Private and a bool: the curve has to reach it by its field name and turn a number into
        /// true or false.
        /// </summary>
        [Stored] private bool _glowing = false;
        public bool Glowing => _glowing;
    }

    /// <summary>
    /// Builds the object that the clips are written for. The player sits on the panel, so the empty
    /// path means the panel itself and "Image" its child.
    /// </summary>
    private static SceneObject Panel(out AnimationPlayer player)
    {
        var panel = new SceneObject("HealthNotice_Panel");
        var image = new SceneObject("Image");
        image.Transform.SetParent(panel.Transform);
        image.AddComponent<Image>();
        panel.AddComponent<Fader>();
        panel.AddComponent<Mover>();
        player = panel.AddComponent<AnimationPlayer>();
        return panel;
    }

    [Fact]
    public void A_clip_drives_positions_scales_colours_alphas_and_fields_over_fixed_step_frames()
    {
        var frames = new Player(0.1f);
        var panel = Panel(out var player);
        // Goes from 0 at time 0 to 10 at time 1, so the value is ten times the seconds played.
        var rise = AnimationCurve.Linear(0, 0, 1, 10);
        // "Graphic" is no component that Panel adds by that name: the binding is expected to find
        // the Image through it, as the colour checks below show.
        player.AddClip(new AnimationClip("show", 1f)
            .Bind("", "Transform", "LocalPosition.X", rise)
            .Bind("", "Transform", "LocalScale.Y", AnimationCurve.Linear(0, 1, 1, 3))
            .Bind("Image", "RectTransform", "AnchoredPosition.Y", rise)
            .Bind("Image", "Graphic", "Color.A", AnimationCurve.Linear(0, 0, 1, 1))
            .Bind("", "Fader", "Alpha", AnimationCurve.Linear(0, 1, 1, 0))
            .Bind("", "Mover", "fSpeed", rise)
            .Bind("", "Mover", "_glowing", AnimationCurve.Linear(0, 0, 1, 1)));

        Assert.True(player.Play("show"));
        Assert.Equal(0f, panel.Transform.LocalPosition.X); // the first point shows before any frame
        frames.RunFrames(3);

        var image = panel.Transform.Find("Image")!.SceneObject;
        // Three frames of 0.1 s put the clip at 0.3: the position is 10 × 0.3 = 3, the scale 1 + 2
        // × 0.3 = 1.6 and the fading alpha 1 - 0.3 = 0.7.
        Assert.Equal(3f, panel.Transform.LocalPosition.X, 4);
        Assert.Equal(1.6f, panel.Transform.LocalScale.Y, 4);
        // A curve on one part of a vector or colour must leave the other parts as they were; the
        // same goes for the red channel below.
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        Assert.Equal(3f, RectTransform.Of(image).AnchoredPosition.Y, 4);
        Assert.Equal(0.3f, image.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(1f, image.GetComponent<Image>()!.Color.R);
        Assert.Equal(0.7f, panel.GetComponent<Fader>()!.Alpha, 4);
        Assert.Equal(3f, panel.GetComponent<Mover>()!.fSpeed, 4);
        // The curve stands at 0.3 here, which counts as false. At 0.7 further down it counts as
        // true.
        Assert.False(panel.GetComponent<Mover>()!.Glowing);

        // At double speed two frames add 0.4 s to the 0.3 already played, so the clip reaches 0.7
        // without a jump at the change.
        player["show"]!.Speed = 2f;
        frames.RunFrames(2);
        Assert.Equal(7f, panel.Transform.LocalPosition.X, 4);
        Assert.True(panel.GetComponent<Mover>()!.Glowing);
        Assert.Equal(0.7f, player["show"]!.NormalizedTime, 4);
    }

    /// <summary>
    /// The clip is 1 s long and rises from 0 to 1 in steps of 0.25 s. Five frames (1.25 s) give
    /// 0.25 when looping and 0.75 on the way back in ping-pong; nine (2.25 s) bring ping-pong to
    /// 0.25 on its second rise. Looping at exactly 1 s already shows the start, 0. Once and
    /// ClampForever both hold 1, but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Once, 6, 1f, false, 1)]
    [InlineData(AnimationWrapMode.Loop, 5, 0.25f, true, 0)]
    [InlineData(AnimationWrapMode.Loop, 4, 0f, true, 0)]
    [InlineData(AnimationWrapMode.PingPong, 5, 0.75f, true, 0)]
    [InlineData(AnimationWrapMode.PingPong, 9, 0.25f, true, 0)]
    [InlineData(AnimationWrapMode.ClampForever, 6, 1f, true, 1)]
    public void Wrap_modes_decide_what_follows_the_end(AnimationWrapMode mode, int frameCount, float value, bool playing, int finishes)
    {
        var frames = new Player(0.25f);
        var obj = new SceneObject("Bouncer");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("bounce", 1f, mode).Bind("", "Transform", "LocalPosition.Y", AnimationCurve.Linear(0, 0, 1, 1)));
        int finished = 0;
        // Six frames run past the end by two, so a finish reported again on each later frame would
        // give more than 1.
        player.Finished += (p, state) => finished++;

        player.Play("bounce");
        frames.RunFrames(frameCount);

        Assert.Equal(value, obj.Transform.LocalPosition.Y, 5);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(finishes, finished);
    }

    /// <summary>Plays a clip on another object from its own per-frame hook, on the first frame.</summary>
    private sealed class Starter : Behaviour
    {
        public AnimationPlayer? Target;
        protected override void Update()
        {
            // Plays only on the first frame; another call later would disturb the progress being
            // measured.
            if (Time.FrameCount == 1) Target!.Play("rise");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_played_during_a_frame_advances_from_the_next_frame_whichever_hook_runs_first(bool starterFirst)
    {
        var frames = new Player(0.25f);
        // The order of creation is what the two cases vary: the starter exists either before or
        // after the player, so its Update can come on either side of the player's within a frame.
        var starter = starterFirst ? new SceneObject("Starter").AddComponent<Starter>() : null;
        var obj = new SceneObject("Riser");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("rise", 1f).Bind("", "Transform", "LocalPosition.Y", AnimationCurve.Linear(0, 0, 1, 1)));
        (starter ?? new SceneObject("Starter").AddComponent<Starter>()).Target = player;

        frames.Step();
        // The clip started during this frame, so it shows its first point. Had it advanced at once
        // in one of the orders, the value would be 0.25.
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
        frames.Step();
        Assert.Equal(0.25f, obj.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The first clip lasts exactly one step, so its end and the start of the next fall into the
    /// same frame. The looping clip must still be playing after the handler returns, so the player
    /// may not clear its state once it has raised the event.
    /// </summary>
    [Fact]
    public void A_finished_handler_can_chain_the_next_clip()
    {
        var frames = new Player(0.5f);
        var obj = new SceneObject("Chain");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("in", 0.5f).Bind("", "Transform", "LocalPosition.X", AnimationCurve.Constant(0, 1, 1)));
        player.AddClip(new AnimationClip("hold", 1f, AnimationWrapMode.Loop).Bind("", "Transform", "LocalPosition.X", AnimationCurve.Constant(0, 1, 2)));
        player.Finished += (p, state) => { if (state.Name == "in") p.Play("hold"); };

        player.Play("in");
        frames.Step();
        Assert.True(player.IsPlayingClip("hold"));
        // The new clip's value is visible in the frame that ended the old one, with no frame left
        // showing 1.
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Of the five curves four cannot be bound: no such object, no such component, a member that is
    /// not a single number, and an unknown part of a vector. Only LocalPosition.Y is left to play.
    /// </summary>
    [Fact]
    public void Unknown_clips_and_unbindable_curves_are_reported_and_the_rest_plays()
    {
        var frames = new Player(0.1f);
        var panel = Panel(out var player);
        player.AddClip(new AnimationClip("ani_HealthNotice_Panel", 1f)
            .Bind("Nowhere", "Transform", "LocalPosition.X", AnimationCurve.Constant(0, 1, 5))
            .Bind("", "Camera", "FieldOfView", AnimationCurve.Constant(0, 1, 5))
            .Bind("", "Transform", "Rotation", AnimationCurve.Constant(0, 1, 5))
            .Bind("", "Transform", "LocalScale.Q", AnimationCurve.Constant(0, 1, 5))
            .Bind("", "Transform", "LocalPosition.Y", AnimationCurve.Constant(0, 1, 5)));
        using var log = new LogCapture();

        Assert.True(player.Play("ani_HealthNotice_Panel"));
        Assert.False(player.Play("ani_HealthNotice_Panel_2"));
        // A second play of the same clip must not repeat the warnings about its curves, or the
        // count below would be higher.
        player.Play("ani_HealthNotice_Panel");
        frames.Step();

        Assert.Equal(5f, panel.Transform.LocalPosition.Y);
        Assert.True(player.IsPlayingClip("ani_HealthNotice_Panel"));
        Assert.Null(player["ani_HealthNotice_Panel_2"]);
        var warnings = log.Of(LogKind.Warning);
        // Four from the curves and one from the unknown clip name.
        Assert.Equal(5, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'HealthNotice_Panel'") && w.Contains("no clip named 'ani_HealthNotice_Panel_2'"));
        Assert.Contains(warnings, w => w.Contains("Nowhere:Transform.LocalPosition.X") && w.Contains("no object at path 'Nowhere'"));
        Assert.Contains(warnings, w => w.Contains("no component 'Camera'"));
        // A curve yields one number, so a whole quaternion cannot take it.
        Assert.Contains(warnings, w => w.Contains("'Rotation' is a Quaternion"));
        Assert.Contains(warnings, w => w.Contains("Vector3 has no field or property 'Q'"));
    }

    /// <summary>
    /// The default clip starts with the first frame, not when it is set. That leaves time to play
    /// another clip, which the default must not replace.
    /// </summary>
    [Fact]
    public void The_default_clip_plays_at_start_up_unless_a_clip_was_played_first()
    {
        var frames = new Player(0.1f);
        AnimationPlayer Make(string name)
        {
            var player = new SceneObject(name).AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip("short", 1f));
            player.AddClip(new AnimationClip("long", 3f));
            // Set on both players, so the earlier Play is the only difference between them.
            player.DefaultClip = "short";
            return player;
        }
        var automatic = Make("Automatic");
        var chosen = Make("Chosen");
        chosen.Play("long");
        frames.Step();
        Assert.True(automatic.IsPlayingClip("short"));
        Assert.True(chosen.IsPlayingClip("long"));
    }

    [Fact]
    public void A_clone_keeps_its_own_copy_of_the_clips_and_drives_its_own_objects()
    {
        var frames = new Player(0.1f);
        var panel = Panel(out var player);
        var curve = AnimationCurve.Linear(0, 0, 1, 10);
        player.AddClip(new AnimationClip("slide", 1f, AnimationWrapMode.Loop).Bind("Image", "RectTransform", "AnchoredPosition.X", curve));

        var clone = SceneObject.Instantiate(panel);
        // Changes the curve after the copy was made, turning its end from 10 to -10. A clone that
        // still shared it would slide to -2.
        curve.MoveKey(1, new Keyframe(1, -10, -10, -10));
        var clonePlayer = clone.GetComponent<AnimationPlayer>()!;
        clonePlayer.Play("slide");
        frames.RunFrames(2);

        Assert.NotSame(player.GetClip("slide"), clonePlayer.GetClip("slide"));
        Assert.Equal(AnimationWrapMode.Loop, clonePlayer.GetClip("slide")!.WrapMode);
        // Two frames of 0.1 s on the unchanged curve give 10 × 0.2 = 2. The original's image stays
        // at 0, so the clone's bindings lead to its own child and not to the one they were copied
        // from.
        Assert.Equal(2f, RectTransform.Of(clone.Transform.Find("Image")!.SceneObject).AnchoredPosition.X, 4);
        Assert.Equal(0f, RectTransform.Of(panel.Transform.Find("Image")!.SceneObject).AnchoredPosition.X);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The gaps are a null clip, a null and a missing path, a null curve, a null entry among the
    /// curves, and an animator whose lists are all null. Each has to be passed over without losing
    /// the one curve that is complete.
    /// </summary>
    [Fact]
    public void A_hand_written_file_with_gaps_loads_and_plays_what_it_can()
    {
        var frames = new Player(0.1f);
        string json = """
        { "format": "kelvora.scene", "version": 1, "name": "S", "objects": [ { "id": 1, "name": "Notice", "components": [
          { "type": "AnimationPlayer", "fields": { "_defaultClip": "fade", "_clips": [ null, { "Name": "fade", "Length": 1, "WrapMode": "Once", "Curves": [
            { "Path": null, "Component": "Transform", "Property": "LocalPosition.X", "Curve": { "_keys": [ { "Time": 0, "Value": 4 } ] } },
            { "Component": "Transform", "Property": "LocalPosition.Y", "Curve": null },
            null ] } ] } },
          { "type": "Animator", "fields": { "_parameters": null, "_states": null, "_defaultState": null } } ] } ] }
        """;
        using var log = new LogCapture();
        var scene = SceneFile.LoadScene(System.Text.Encoding.UTF8.GetBytes(json), "notice.scene");
        SceneManager.Activate(scene, LoadSceneMode.Single);
        // No code calls Play here: the clip starts on the first frame because the file names it as
        // the default.
        frames.Step();

        var notice = scene.GetRootObjects()[0];
        Assert.True(notice.GetComponent<AnimationPlayer>()!.IsPlayingClip("fade"));
        // A curve with a single key has that key's value at all times.
        Assert.Equal(4f, notice.Transform.LocalPosition.X);
        Assert.False(notice.GetComponent<Animator>()!.HasParameter("OnMoving"));
        // The curve has no path, which the warning shows as a dot, so the message still names a
        // place.
        Assert.Contains(log.Of(LogKind.Warning), w => w.Contains(".:Transform.LocalPosition.Y") && w.Contains("no curve"));
        // The gaps may cost a warning, but no error or exception may be logged while loading or
        // playing.
        Assert.Empty(log.Of(LogKind.Exception).Concat(log.Of(LogKind.Error)));
    }
}
