/*
 * Renders small scenes into an off-screen target and reads the pixels back, so drawing is checked
 * without a window. A test creates a Player, gets a camera and its target from TargetCamera,
 * places solid sprites, calls Render and compares colours at world positions through At; Backdrop
 * is what shows where nothing was drawn. The target is 64 pixels wide with 8 pixels to a world
 * unit, so the view reaches 4 units from the centre. Other tests check fill coverage, target
 * sizes, pixel reading and camera copying directly.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using static Kelvora.Engine.Tests.Rendering.RenderTargetFixtures;

namespace Kelvora.Engine.Tests.Rendering;

public class OffscreenRenderingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 255);

    [Fact]
    public void A_target_camera_draws_sprites_with_colour_sorting_and_flips_headless()
    {
        _ = new Player(0.1f);
        var camera = TargetCamera(out var target);
        // Red covers x from -1 to 1 and blue from 0 to 2. Red is placed first but has the higher
        // order, so drawing in order of creation would leave blue on top and fail.
        Place(Solid(Red, 2, 2), new Vector3(0, 0, 0), order: 1);
        var blue = Place(Solid(Blue, 2, 2), new Vector3(1, 0, 0), order: 0);
        var tinted = Place(Solid(new Color32(255, 255, 255, 255)), new Vector3(-3, -3, 0));
        tinted.Color = new Color(0, 1, 0, 1);
        // A pivot at the left edge: flipping mirrors the sprite to the left of its object.
        var flipped = Place(Solid(Red, 1, 1, new Vector2(0, 0.5f)), new Vector3(3, 3, 0));
        // Unflipped, the sprite would cover x from 3 to 4; mirrored about its pivot it covers 2 to
        // 3. The checks at 2.5 and 3.5 tell the two apart.
        flipped.FlipX = true;

        camera.Render();

        Assert.Equal(Red, At(target, 0.5f, 0.5f));   // red (order 1) over blue where they overlap
        Assert.Equal(Blue, At(target, 1.5f, 0.5f));
        Assert.Equal(Green, At(target, -3, -3));     // tint multiplies the white texels
        Assert.Equal(Red, At(target, 2.5f, 3));      // left of the pivot after the flip
        Assert.Equal(Backdrop, At(target, 3.5f, 3));
        Assert.Equal(Backdrop, At(target, -3, 3));
        Assert.False(blue.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Target_cameras_render_every_frame_and_not_onto_the_screen()
    {
        var player = new Player(0.1f);
        var camera = TargetCamera(out var target);
        Place(Solid(Red), Vector3.Zero);
        // Render is not called here: the player's step must draw the target by itself, and the
        // list for the screen must stay without passes.
        player.Step();
        Assert.Equal(Red, At(target, 0, 0));
        Assert.Empty(new RenderListBuilder().Build().Passes);
    }

    [Fact]
    public void A_camera_culling_only_the_non_rendering_layer_of_objects_elsewhere_draws_nothing()
    {
        _ = new Player(0.1f);
        Assert.Equal(Layers.NonRendering, Layers.NameToLayer("Non-Rendering"));
        Assert.Equal(Layers.TemporaryRendering, Layers.NameToLayer("Temporary-Rendering"));
        // The mask has the single bit of that layer, and neither sprite is on it, so both are
        // culled although they stand in view.
        var camera = TargetCamera(out var target, layerMask: 1 << Layers.NonRendering);
        Place(Solid(Red), Vector3.Zero);
        Place(Solid(Blue), new Vector3(2, 0, 0), layer: Layers.TemporaryRendering);
        camera.Render();
        // Looks at the whole target, since a stray sprite could appear away from any sampled
        // point.
        Assert.All(target.GetPixelBuffer(), p => Assert.Equal(Backdrop, p));
    }

    [Theory]
    // Back 9, front 15: orders 10 to 15 are in range; 9 and 16 are not.
    [InlineData(9, SpriteMaskInteraction.VisibleOutsideMask, true)]
    [InlineData(10, SpriteMaskInteraction.VisibleOutsideMask, false)]
    [InlineData(15, SpriteMaskInteraction.VisibleOutsideMask, false)]
    [InlineData(16, SpriteMaskInteraction.VisibleOutsideMask, true)]
    [InlineData(12, SpriteMaskInteraction.VisibleInsideMask, true)]
    [InlineData(16, SpriteMaskInteraction.VisibleInsideMask, false)]
    [InlineData(12, SpriteMaskInteraction.None, true)]
    public void A_custom_range_mask_cuts_only_renderers_in_its_range(int order, SpriteMaskInteraction interaction, bool visibleUnderMask)
    {
        _ = new Player(0.1f);
        var camera = TargetCamera(out var target);
        var sprite = Place(Solid(Red, 4, 4), Vector3.Zero, order);
        sprite.MaskInteraction = interaction;
        var maskObject = new SceneObject("mask");
        // The mask covers x from -2 to 0 of a sprite that spans -2 to 2, so -1 lies under it and
        // 1.5 outside.
        maskObject.Transform.Position = new Vector3(-1, 0, 0);
        var mask = maskObject.AddComponent<SpriteMask>();
        mask.Sprite = Solid(Blue, 2, 2);
        // The range decides whether the mask exists for a renderer at all. At order 16 a sprite
        // visible outside masks is drawn whole, while one visible only inside masks has no mask
        // left to show it and vanishes.
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = 9;
        mask.FrontSortingOrder = 15;

        camera.Render();

        Assert.Equal(visibleUnderMask ? Red : Backdrop, At(target, -1, 0));
        // Away from the mask's shape only sprites visible inside masks are hidden.
        Assert.Equal(interaction == SpriteMaskInteraction.VisibleInsideMask ? Backdrop : Red, At(target, 1.5f, 0));
    }

    [Fact]
    public void Mask_shapes_follow_the_alpha_cutoff_and_a_mask_without_sprite_masks_nothing()
    {
        _ = new Player(0.1f);
        var camera = TargetCamera(out var target);
        var sprite = Place(Solid(Red, 4, 2), Vector3.Zero);
        sprite.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        // Left half of the mask texture is faint (alpha 0.4), right half solid.
        var texture = new Texture2D(16, 8) { PointFilter = true };
        // Alpha 102 of 255 is 0.4, under the cutoff of 0.5 set below, so the left half should not
        // count as part of the mask.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++) texture.SetPixel(x, y, new Color32(255, 255, 255, x < 8 ? (byte)102 : (byte)255));
        texture.Apply();
        var mask = new SceneObject("mask").AddComponent<SpriteMask>();
        // At 8 pixels per unit the texture is 2 units wide, so its faint half lies over x from -1
        // to 0 and its solid half over 0 to 1.
        mask.Sprite = Sprite.Create(texture, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), 8f);
        mask.AlphaCutoff = 0.5f;
        // If a mask without a sprite covered everything, the sprite would be hidden at -0.5 as
        // well and the first check would fail.
        new SceneObject("empty mask").AddComponent<SpriteMask>();

        camera.Render();

        Assert.Equal(Red, At(target, -0.5f, 0));     // faint texels are below the cutoff
        Assert.Equal(Backdrop, At(target, 0.5f, 0)); // solid texels hide the sprite
    }

    [Fact]
    public void Notifications_come_before_culling_after_rendering_and_before_each_rendered_object()
    {
        _ = new Player(0.1f);
        var events = new List<string>();
        var camera = TargetCamera(out _);
        var seen = Place(Solid(Red), Vector3.Zero);
        seen.SceneObject.AddComponent<Listener>().Events = events;
        // At x = 40 it is far outside the view, so it must be culled and its listener must stay
        // silent.
        var hidden = Place(Solid(Red), new Vector3(40, 0, 0));
        hidden.SceneObject.AddComponent<Listener>().Events = events;
        Camera.BeforeAnyCull += c => events.Add("cull " + c.SceneObject.Name);
        Camera.AfterAnyRender += c => events.Add("rendered " + c.SceneObject.Name);

        camera.Render();

        // Listeners and camera events write to one shared list, so this comparison checks their
        // order as well as their number.
        Assert.Equal(["cull target camera", "will render " + seen.SceneObject.Name, "rendered target camera"], events);
    }

    private sealed class Listener : Behaviour, IWillRenderObject
    {
        public List<string> Events = new();
        public void OnWillRenderObject(Camera camera) => Events.Add("will render " + SceneObject.Name);
    }

    [Fact]
    public void A_material_colour_tints_the_sprite_and_the_fill_shows_part_of_it()
    {
        _ = new Player(0.1f);
        var camera = TargetCamera(out var target);
        var tinted = Place(Solid(new Color32(255, 255, 255, 255), 2, 2), new Vector3(-2, 0, 0));
        tinted.Material.SetColor("_Color", new Color(0, 0, 1, 1));
        // The sprite spans x from 0 to 4. At progress 0.5 the horizontal fill ends at x = 2,
        // between the two points sampled below.
        var filled = Place(Solid(Red, 4, 2), new Vector3(2, 0, 0));
        filled.Material.Shader = SpriteFillShading.ShaderName;
        filled.Material.SetInt("_FillMethod", 1);
        filled.Material.SetFloat("_Progress", 0.5f);

        camera.Render();

        Assert.Equal(Blue, At(target, -2, 0));
        Assert.Equal(Red, At(target, 0.5f, 0));        // left half of the horizontal fill
        Assert.Equal(Backdrop, At(target, 3.5f, 0));   // right half not yet filled
    }

    [Fact]
    public void Fill_coverage_grows_radially_and_softly()
    {
        // Coverage is worked out from the material and a position alone, so this test needs no
        // player, camera or target.
        var material = new Material { Shader = SpriteFillShading.ShaderName };
        material.SetFloat("_Progress", 0.25f);
        // Radial: clockwise from the top; a quarter covers the top-right quadrant only.
        Assert.Equal(1f, SpriteFillShading.Coverage(material, 0.75f, 0.9f));
        // Going clockwise from the top, this point lies at about 0.91 of a full turn, beyond the
        // quarter that is filled; the point before it lies at about 0.09.
        Assert.Equal(0f, SpriteFillShading.Coverage(material, 0.25f, 0.9f));
        material.SetInt("_IsOppt", 1);
        // The same point was uncovered a moment ago; setting _IsOppt makes the fill reach it.
        Assert.Equal(1f, SpriteFillShading.Coverage(material, 0.25f, 0.9f));
        // Soft edge of width 0.5 at progress 0.5: the edge spans positions 0.25 to 0.75.
        Assert.Equal(0.5f, SpriteFillShading.Coverage(0.5f, 0.5f, 0.5f), 3);
        // 0.2 lies before the soft edge and is fully covered, 0.8 lies past it and is not covered
        // at all.
        Assert.Equal(1f, SpriteFillShading.Coverage(0.2f, 0.5f, 0.5f));
        Assert.Equal(0f, SpriteFillShading.Coverage(0.8f, 0.5f, 0.5f));
    }

    [Theory]
    [InlineData(0, 64)]
    [InlineData(64, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 64)]
    public void Render_targets_of_no_size_or_beyond_the_limit_are_refused(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
        // The message must name the refused size, for example 0x64, so that a caller can tell
        // which request failed.
        Assert.Contains($"{width}x{height}", e.Message);
    }

    [Fact]
    public void Reading_pixels_needs_a_current_target_and_copies_the_block()
    {
        _ = new Player(0.1f);
        var image = new Texture2D(4, 4) { Name = "probe" };
        // Reading takes its pixels from the static RenderTexture.Active, so it is cleared first to
        // make sure the refusal is what gets tested.
        RenderTexture.Active = null;
        var e = Assert.Throws<InvalidOperationException>(() => image.ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
        Assert.Contains("no render target is current", e.Message);

        var camera = TargetCamera(out var target);
        Place(Solid(Red), Vector3.Zero);
        camera.Render();
        // Counted after rendering, when the target exists, so that destroying it must lower the
        // number by exactly one.
        int before = RenderTexture.CreatedCount;
        RenderTexture.Active = target;
        // The block starts at target pixel (34, 34) and lands at (0, 0) in the image. The sprite
        // ends at pixel 35, so image pixel (1, 1) is its last and (2, 2), target pixel 36, is
        // already backdrop.
        image.ReadPixels(new Rect(34, 34, 4, 4), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(Red, image.GetPixel(1, 1));       // target pixel (35, 35): the sprite's top-right pixel
        Assert.Equal(Backdrop, image.GetPixel(2, 2));
        // Immediate destruction lets the count and IsCreated be checked without running a frame.
        SceneObject.DestroyImmediate(target);
        Assert.Equal(before - 1, RenderTexture.CreatedCount);
        Assert.False(target.IsCreated);
    }

    [Fact]
    public void A_camera_copy_takes_lens_planes_clearing_mask_and_placement()
    {
        _ = new Player(0.1f);
        var source = TargetCamera(out _, layerMask: 6);
        source.Orthographic = false;
        source.FieldOfView = 40;
        source.Rect = new Rect(0.25f, 0, 0.5f, 1);
        var copy = new SceneObject("copy").AddComponent<Camera>();
        copy.CopyFrom(source);
        // Comparing tuples checks the copied settings together. The target is taken over as the
        // same texture, so both cameras draw to it.
        Assert.Equal((false, 40f, 6, new Rect(0.25f, 0, 0.5f, 1), source.Transform.Position, source.TargetTexture),
            (copy.Orthographic, copy.FieldOfView, copy.CullingMask, copy.Rect, copy.Transform.Position, copy.TargetTexture));
        // On the 64 pixel target, 0.25 and 0.5 of the width give 16 and 32.
        Assert.Equal(new Rect(16, 0, 32, 64), copy.PixelRect); // pixel rectangles follow the target's size
    }
}
