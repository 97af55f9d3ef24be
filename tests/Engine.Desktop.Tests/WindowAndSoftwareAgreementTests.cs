/*
 * Draws one scene along two routes and compares the pixels of each with the software rasteriser's.
 * The first route is the whole frame as the window captures it, the second a camera rendering into
 * a texture while the window is open. Both use a 64 × 48 picture, which is also the size of the
 * fixture's window, so pixels can be compared index by index.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Color = Kelvora.Engine.Mathematics.Color;
using Texture2D = Kelvora.Engine.Rendering.Texture2D;

namespace Kelvora.Engine.Desktop.Tests;

/// <summary>One scene drawn by the window's GPU and by the software rasteriser: the pictures agree within a small tolerance per pixel.</summary>
public class WindowAndSoftwareAgreementTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    // Per channel; edges of quads may round to the neighbouring pixel on either side.
    private const int Tolerance = 8;

    /// <summary>
    /// At the default 4 pixels per unit a 16 × 16 texture is 4 × 4 units. The view also has 4
    /// screen pixels per unit (48 pixels for 12 units), so one texel covers one pixel and scaling
    /// adds no differences.
    /// </summary>
    private static Sprite Solid(Color32 colour, int w, int h, float pixelsPerUnit = 4f)
    {
        var t = new Texture2D(w, h) { PointFilter = true };
        t.Fill(colour);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>
    /// A white square of 8 × 8 units with a transparent hole of 4 × 4 units in the middle (texels 2
    /// to 5). As a mask it lets a sprite show only where its texels are opaque.
    /// </summary>
    private static Sprite Ring()
    {
        var t = new Texture2D(8, 8) { PointFilter = true };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x is >= 2 and < 6 && y is >= 2 and < 6 ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255));
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 1f);
    }

    /// <summary>Sprites with tints, a flip, sorting orders, half transparency, a masked sprite and a fill; a 64 × 48 view of 16 × 12 units.</summary>
    private static Camera BuildScene()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the height of the view: 6 gives 12 units from top to bottom, and the 64 × 48 shape
        // makes that 16 units across.
        camera.OrthographicSize = 6;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);

        SpriteRenderer Put(Sprite s, float x, float y, int order, Color tint)
        {
            var o = new SceneObject("s");
            o.Transform.Position = new Vector3(x, y, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = s;
            r.SortingOrder = order;
            r.Color = tint;
            return r;
        }
        Put(Solid(new Color32(255, 255, 255, 255), 16, 16), -3, 0, 0, new Color(1, 0.5f, 0, 1));
        Put(Solid(new Color32(0, 255, 0, 255), 12, 8), -1, 1, 1, new Color(1, 1, 1, 0.5f));
        var flipped = Put(Solid(new Color32(0, 0, 255, 255), 8, 4), 4, -3, 2, Color.White);
        flipped.FlipY = true;
        // The sprite is 6 units wide and the ring's hole 4, so a border one unit wide stays
        // visible around (4, 2).
        var masked = Put(Solid(new Color32(255, 0, 255, 255), 24, 24), 4, 2, 3, Color.White);
        masked.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var maskObject = new SceneObject("mask");
        maskObject.Transform.Position = new Vector3(4, 2, 0);
        maskObject.AddComponent<SpriteMask>().Sprite = Ring();
        var fill = Put(Solid(new Color32(255, 255, 0, 255), 16, 8), -4, -4, 4, Color.White);
        fill.Material.Shader = SpriteFillShading.ShaderName;
        fill.Material.SetInt("_FillMethod", 1);
        fill.Material.SetFloat("_Progress", 0.6f);
        return camera;
    }

    /// <summary>
    /// Finds the pixel with the largest difference in red, green or blue and fails if it is above
    /// the tolerance. Alpha is not compared. Both pictures must have the same size, as one index
    /// serves both.
    /// </summary>
    private static void AssertClose(Texture2D expected, Color32[] actual, string what)
    {
        var e = expected.PixelData;
        int worst = 0, at = -1;
        for (int i = 0; i < e.Length; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(e[i].R - actual[i].R), Math.Abs(e[i].G - actual[i].G)), Math.Abs(e[i].B - actual[i].B));
            if (d > worst) (worst, at) = (d, i);
        }
        // The message is built even when the check passes. With identical pictures the position is
        // still -1, and the Max keeps it from indexing before the array.
        Assert.True(worst <= Tolerance, $"{what}: pixel ({at % expected.Width}, {at / expected.Width}) differs by {worst}: {e[Math.Max(at, 0)]} against {actual[Math.Max(at, 0)]}");
    }

    [WindowFact]
    public void The_window_and_the_software_rasteriser_draw_the_same_frame_and_the_same_target()
    {
        var window = fixture.Window;
        var player = new Player(0.1f);
        window.Attach(player);
        var camera = BuildScene();
        var builder = new RenderListBuilder();
        window.FrameSource = builder.Build;
        player.Step();
        var gpu = window.Capture();
        // The scene does not change between the capture and this second build, so both renderers
        // get the same content.
        var software = SoftwareRasterizer.Shared.DrawFrame(builder.Build());
        Assert.Equal((gpu.Width, gpu.Height), (software.Width, software.Height));
        AssertClose(software, gpu.GetPixels32(), "screen");
        // The masked sprite shows only in the ring: its hole keeps the green quad below.
        Assert.NotEqual(gpu.GetPixel(48, 32), gpu.GetPixel(48, 40));

        // Render to texture: the GPU device while the window is open, then the rasteriser.
        var target = new RenderTexture(64, 48);
        camera.TargetTexture = target;
        camera.Render();
        // A copy keeps the GPU's pixels apart from the target's own buffer.
        var onGpu = (Color32[])target.GetPixelBuffer().Clone();
        var pass = new CameraPass();
        // The pass is built while the camera still has its target texture, so it describes the
        // same picture that the GPU has just drawn.
        new RenderListBuilder().BuildPass(camera, pass);
        var cpu = new Texture2D(64, 48);
        SoftwareRasterizer.Shared.DrawPass(pass, cpu.Pixels, 64, 48);
        AssertClose(cpu, onGpu, "render target");
        target.Release();
        player.Quit();
    }
}
