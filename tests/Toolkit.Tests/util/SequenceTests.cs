/*
 * Checks that a Sequencer shows the sprites of a SpriteSequence for their given times, by its own
 * clock or by global time, and that a Billboard follows the main camera. Playing builds the
 * animated object, and the tests step a player of known frame length and compare sprite names. The
 * sequence caches the renderers it finds on its targets, and one test covers how that cache is
 * emptied.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class SequenceTests
{
    private static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// The sequencer is given only the transform, so it has to find the renderer on that object
    /// itself. Sprites are named by their index, which lets a test read the current item from the
    /// name.
    /// </summary>
    private static (Sequencer Player, SpriteRenderer Renderer) Playing(params float[] times)
    {
        var sequence = new SpriteSequence();
        for (int i = 0; i < times.Length; i++) sequence.sequence.Add(new SpriteItem { time = times[i], item = NewSprite($"frame{i}") });
        var obj = new SceneObject("animated");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var sequencer = obj.AddComponent<Sequencer>();
        sequencer.SS = sequence;
        sequencer.targets.Add(obj.Transform);
        return (sequencer, renderer);
    }

    [Fact]
    public void Items_show_for_their_times_and_an_item_still_shows_at_its_exact_end()
    {
        // Quarter seconds are exact in float, so the steps land exactly on the item ends. One
        // cycle lasts 1 s, and at 1.0 the time has already wrapped to the first item, so frame2 is
        // missing from the samples. The local time itself runs on to 1.25 without wrapping.
        var player = new Player(0.25f);
        var (sequencer, renderer) = Playing(0.5f, 0.25f, 0.25f);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            player.Step();
            seen.Add(renderer.Sprite?.Name);
        }
        // At 0.25, 0.5 (end of item 0), 0.75 (end of item 1), 1.0 (the cycle starts again) and 1.25.
        Assert.Equal(new[] { "frame0", "frame0", "frame1", "frame0", "frame0" }, seen);
        Assert.Equal(1.25f, sequencer.fLocalTime);
    }

    [Fact]
    public void Destroying_the_sequence_forgets_its_cached_renderers()
    {
        var player = new Player(0.25f);
        var (sequencer, renderer) = Playing(0.5f, 0.25f);
        player.Step();
        var sequence = (SpriteSequence)sequencer.SS!;
        Assert.Equal(1, sequence.CachedTargetCount);

        SceneObject.DestroyImmediate(sequence);
        Assert.Equal(0, sequence.CachedTargetCount);
        // Only the cache entry goes: the renderer belongs to the scene and must outlive the
        // sequence.
        Assert.False(renderer.IsDestroyed);
    }

    [Fact]
    public void Global_time_drives_the_sequence_and_the_renderer_is_found_on_the_target_object()
    {
        // Two frames reach 0.6 s, inside item 1 (0.5 to 0.75), and the third reaches 0.9 s, inside
        // item 2. The local clock must stay at 0 meanwhile.
        var player = new Player(0.3f);
        var (sequencer, renderer) = Playing(0.5f, 0.25f, 0.25f);
        sequencer.bUseGlobalTime = true;
        player.RunFrames(2);
        Assert.Equal("frame1", renderer.Sprite!.Name);
        player.Step();
        Assert.Equal("frame2", renderer.Sprite!.Name);
        Assert.Equal(0f, sequencer.fLocalTime);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_main_camera_looks()
    {
        var player = new Player(0.1f);
        var camObj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Rotation = Rotation.Euler(30, -45, 0);
        camObj.AddComponent<Camera>();
        var obj = new SceneObject("sign");
        var billboard = obj.AddComponent<Billboard>();
        player.Step();
        Assert.True(Vector3.Distance(camObj.Transform.Forward, obj.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camObj.Transform.Up, obj.Transform.Up) < 1e-4f);

        // No step follows, so enabling the component must itself place the sign. The camera stands
        // at the origin, so the offset alone gives the position.
        billboard.Enabled = false;
        billboard.fOffsetFromCam = 2f;
        billboard.Enabled = true;
        Assert.True(Vector3.Distance(camObj.Transform.Forward * 2f, obj.Transform.Position) < 1e-4f);
    }
}
