/*
 * Covers the helpers that draw into textures: layer masks, the selfie camera, blending and icons,
 * preview images, camera framing and screenshots. Solid, Put and MainCamera build small scenes of
 * flat colours, so one pixel is enough to tell what was drawn. Tests that create render targets
 * compare RenderTexture.CreatedCount before and after, to show that the targets were released.
 * Layer names and the screen size are global, so a test that changes one restores it in a finally
 * block.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

public class OffscreenRenderingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// At the default 8 pixels per unit an 8 by 8 sprite is one unit wide, and the middle pivot
    /// centres it on its object. Point filtering keeps edges hard, so the tests can compare colours
    /// exactly.
    /// </summary>
    private static Sprite Solid(Color32 colour, int w, int h, float ppu = 8f, string name = "solid")
    {
        var t = new Texture2D(w, h) { PointFilter = true, Name = name };
        t.Fill(colour);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu);
    }

    private static SpriteRenderer Put(Sprite sprite, Vector3 position, string name = "thing")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        return r;
    }

    /// <summary>
    /// The orthographic size is half the visible height, so this camera sees 8 units from bottom to
    /// top. It stands at z = −10 and looks along +z at sprites near z = 0.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 4;
        return camera;
    }

    /// <summary>
    /// F_Mask is static, so its zero has to be read before UpdateNonRenderingLayer fills it in. The
    /// camera ends up with the inverted mask, which drops that one layer and keeps the other 31.
    /// </summary>
    [Fact]
    public void Layer_masks_are_zero_until_looked_up_and_the_mask_is_applied_to_cameras()
    {
        _ = new Player(0.1f);
        Assert.Equal(0, NonRenderingLayer.F_Mask);
        Assert.Equal(Layers.NonRendering, NonRenderingLayer.UpdateNonRenderingLayer());
        Assert.Equal(1 << Layers.NonRendering, NonRenderingLayer.F_Mask);
        var camera = MainCamera();
        NonRenderingLayer.ApplyMask(camera);
        Assert.Equal(~(1 << Layers.NonRendering), camera.CullingMask);
    }

    [Fact]
    public void The_selfie_camera_renders_its_objects_into_its_sprite_and_puts_them_back_on_the_non_rendering_layer()
    {
        var player = new Player(0.1f);
        NonRenderingLayer.ApplyMask(MainCamera());
        var subject = Put(Solid(Red, 8, 8), new Vector3(20, 0, 0), "subject");
        var stickObject = new SceneObject("stick");
        stickObject.Transform.Position = new Vector3(20, 0, -5);
        var stick = stickObject.AddComponent<SelfieStick>();
        var shown = Put(Solid(new Color32(0, 0, 0, 255), 16, 16), Vector3.Zero, "portrait");
        // The portrait starts out solid black, so the red found in its centre after the step can
        // only come from the render.
        stick.sprr = shown;
        stick._iRenderTexture_Width = stick._iRenderTexture_Height = 16;
        stick.SetRenderObjects([subject.SceneObject]);
        // Read before the step, so a target the stick creates while rendering counts as extra
        // until destroying the stick releases it.
        int created = RenderTexture.CreatedCount;

        player.Step();

        // 16 pixels high at the sprite's 8 pixels per unit: orthographic size 1 (one unit each way).
        Assert.Equal(1f, stick._localCam!.OrthographicSize);
        var picture = shown.Sprite!.Texture;
        Assert.Equal((16, 16), (picture.Width, picture.Height));
        Assert.Equal(Red, picture.GetPixel(8, 8));
        Assert.Equal(Layers.NonRendering, subject.SceneObject.Layer);
        // The main camera no longer draws the subject but draws the portrait.
        var pass = new RenderListBuilder().Build().Passes.Single();
        Assert.Single(pass.Items);
        SceneObject.DestroyImmediate(stickObject);
        Assert.Equal(created, RenderTexture.CreatedCount);
    }

    /// <summary>
    /// The expected size is half the target's height in units: 128 / 100 / 2 = 0.64. The culling
    /// mask must hold the temporary layer alone, so nothing else in the scene gets into the
    /// picture.
    /// </summary>
    [Fact]
    public void Adjusting_to_a_sprite_of_100_pixels_per_unit_and_a_128_pixel_target_gives_size_0_64()
    {
        _ = new Player(0.1f);
        var stick = new SceneObject("stick").AddComponent<SelfieStick>();
        stick.sprr = Put(Solid(Red, 128, 128, 100f), Vector3.Zero);
        stick.SetupCamera();
        Assert.Equal(0.64f, stick._localCam!.OrthographicSize, 5);
        Assert.Equal(1 << Layers.TemporaryRendering, stick._localCam.CullingMask);
    }

    [Fact]
    public void Without_a_temporary_rendering_layer_the_selfie_camera_captures_nothing_and_says_why()
    {
        _ = new Player(0.1f);
        // The stick looks its layer up by name, so renaming the layer makes the lookup fail. The
        // camera is still created, but with an empty mask. Without the restore below, later tests
        // would get the same empty mask.
        Layers.SetName(Layers.TemporaryRendering, "renamed");
        try
        {
            using var log = new LogCapture();
            var stick = new SceneObject("stick").AddComponent<SelfieStick>();
            stick.SetupCamera();
            Assert.Equal(0, stick._localCam!.CullingMask);
            Assert.Contains(log.Of(LogKind.Error), text => text.Contains("Temporary-Rendering", StringComparison.Ordinal));
        }
        finally
        {
            Layers.SetName(Layers.TemporaryRendering, NonRenderingLayer.TemporaryRenderingLayerName);
        }
    }

    [Fact]
    public void Color_AlphaBlend_keeps_opaque_colours_and_blends_alpha_twice()
    {
        // The first colour lies over the second with weight 0.5: red 1 × 0.5 = 0.5 and blue 1 ×
        // 0.5 = 0.5. Alpha is weighted by itself as well, 0.5 × 0.5 + 1 × 0.5 = 0.75, where
        // ordinary "over" blending would give 1.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.75f), TmpTexture2D.Color_AlphaBlend(new Color(1, 0, 0, 0.5f), new Color(0, 0, 1, 1)));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), TmpTexture2D.Color_AlphaBlend(new Color(0.2f, 0.3f, 0.4f, 1f), new Color(0, 0, 1, 0)));
    }

    /// <summary>
    /// The offsets are (5 − 3) / 2 = 1 and (5 − 2) / 2 = 1 after rounding down, so the block covers
    /// columns 1 to 3 and rows 1 to 2. The last three checks probe a corner, the column right of
    /// the block and the row after it.
    /// </summary>
    [Fact]
    public void A_3_by_2_block_lands_centred_at_1_1_in_a_5_by_5_image_over_what_is_there()
    {
        _ = new Player(0.1f);
        var source = new Texture2D(3, 2) { PointFilter = true };
        source.Fill(new Color32(255, 255, 255, 128));
        source.Apply();
        Texture2D? image = new Texture2D(5, 5);
        image.Fill(new Color32(0, 0, 255, 255));
        Assert.True(TmpTexture2D.OverrideColoredTexture2D(source, new Rect(0, 0, 3, 2), ref image, new Color(1, 0, 0, 1), true));
        var mixed = image!.GetPixel(1, 1);
        // The tint turns the white source red with alpha 128, a weight of 128 / 255. Red becomes
        // 128, blue 255 − 128 = 127, and alpha 128 × 128 / 255 + 127, about 191.
        Assert.Equal(new Color32(128, 0, 127, 191), mixed);
        Assert.Equal(mixed, image.GetPixel(3, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(4, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(1, 3));
    }

    [Fact]
    public void MakeIcon_composes_tinted_sprites_and_builds_again_only_for_a_new_key_or_when_corrupted()
    {
        _ = new Player(0.1f);
        var icon = new TmpTexture2D();
        Sprite?[] sprites = [Solid(new Color32(255, 255, 255, 255), 4, 4, name: "base"), Solid(new Color32(255, 255, 255, 255), 2, 2, name: "badge")];
        Color[] colours = [new(0, 0, 1, 1), new(1, 0, 0, 1)];
        var built = icon.MakeIcon(ref sprites, ref colours);
        Assert.NotNull(built);
        Assert.Equal(new Color32(0, 0, 255, 255), built!.GetPixel(0, 0));
        // The 2 by 2 badge is centred on the 4 by 4 base with offset 1, so it covers pixels 1 and
        // 2 each way and leaves the corner blue.
        Assert.Equal(new Color32(255, 0, 0, 255), built.GetPixel(1, 1));
        // The caller has to store the result: the next call returns null because the stored
        // texture still fits the key. Null here means that nothing needs replacing, not that
        // building failed.
        icon.texture = built;
        Assert.Null(icon.MakeIcon(ref sprites, ref colours));
        icon.bCorrupted = true;
        Assert.NotNull(icon.MakeIcon(ref sprites, ref colours));
    }

    [Fact]
    public void MakeRenderImage_renders_a_copy_alone_on_its_layer_and_leaves_nothing_behind()
    {
        _ = new Player(0.1f);
        var camera = MainCamera();
        var target = Put(Solid(Red, 8, 8), Vector3.Zero, "hero");
        // 64 pixels are 8 units, so the green backdrop fills the whole view behind the hero. If it
        // were drawn into the preview, the corner pixel checked below would be green instead of
        // the black background.
        Put(Solid(new Color32(0, 255, 0, 255), 64, 64), new Vector3(0, 0, 1), "backdrop");
        int objects = SceneManager.ActiveScene.RootCount, targets = RenderTexture.CreatedCount;
        var preview = new TmpTexture2D();

        var image = preview.MakeRenderImage(target.SceneObject, camera, new Color(0, 0, 0, 1), 32, 32);

        Assert.NotNull(image);
        Assert.Equal((32, 32), (image!.Width, image.Height));
        // The camera copy keeps the main camera's view: 8 units across 32 pixels, the hero's unit in the middle.
        Assert.Equal(Red, image.GetPixel(16, 16));
        Assert.Equal(new Color32(0, 0, 0, 255), image.GetPixel(2, 2));   // the backdrop is not on the preview layer
        Assert.Equal(objects, SceneManager.ActiveScene.RootCount);
        Assert.Equal(targets, RenderTexture.CreatedCount);
        // As with MakeIcon, once the image is stored the same request returns null.
        preview.texture = image;
        Assert.Null(preview.MakeRenderImage(target.SceneObject, camera, new Color(0, 0, 0, 1), 32, 32));
    }

    [Fact]
    public void FocusCameraOnBound_places_the_camera_four_units_along_the_gap_with_size_1()
    {
        _ = new Player(0.1f);
        var camera = new SceneObject("c").AddComponent<Camera>();
        camera.FieldOfView = 60;
        // The centre is at z = 3, so four units along −z puts the camera at z = −1, looking back
        // along +z. The expected size 1 equals half the box's longest side, 2.
        var box = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 1, 1));
        SSHelper.FocusCameraOnBound(camera, box, new Vector3(0, 0, -1));
        Assert.True(Vector3.Distance(new Vector3(1, 2, -1), camera.Transform.Position) < 1e-4f, camera.Transform.Position.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitZ, camera.Transform.Forward) < 1e-4f);
        Assert.Equal(1f, camera.OrthographicSize, 5);
    }

    [Fact]
    public void A_screenshot_without_a_camera_logs_and_one_with_a_camera_restores_it_and_releases_its_target()
    {
        _ = new Player(0.1f);
        using var log = new LogCapture();
        // A missing camera gives null and a logged error, not an exception.
        Assert.Null(SSHelper.TakeScreenshot(null, null, null));
        Assert.True(log.Has(LogKind.Error, "Camera Field is required."));

        // No size is passed, so the shot takes the screen's 64 by 48. At 48 pixels for 8 units the
        // one-unit sprite is 6 pixels wide around (32, 24), the pixel checked.
        Screen.SetSize(64, 48);
        try
        {
            var camera = MainCamera();
            Put(Solid(Red, 8, 8), Vector3.Zero);
            int targets = RenderTexture.CreatedCount;
            var shot = SSHelper.TakeScreenshot(camera, null, null);
            Assert.Equal((64, 48), (shot!.Width, shot.Height));
            Assert.Equal(Red, shot.GetPixel(32, 24));
            // A target left on the camera would keep it drawing into the texture instead of onto
            // the screen.
            Assert.Null(camera.TargetTexture);
            Assert.Equal(targets, RenderTexture.CreatedCount);
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }
}
