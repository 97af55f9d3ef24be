/*
 * Draws frames in a real window and checks the pixels that come out. Each drawing test builds a
 * RenderFrame of camera passes and draw items, hands it to Draw, and reads single pixels of the
 * captured picture, counted from the bottom left. The last test checks the mouse position and
 * window size instead. One 64 x 48 window serves all the tests, so each has to leave it at that
 * size and without uploaded textures of its own.
 */
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Raylib_cs;
using StbImageSharp;
using Color = Kelvora.Engine.Mathematics.Color;
using Texture2D = Kelvora.Engine.Rendering.Texture2D;

namespace Kelvora.Engine.Desktop.Tests;

/// <summary>
/// xUnit creates a new instance of this class for each test but passes the same fixture to all of
/// them, so the window and its GPU state carry over from one test to the next.
/// </summary>
public class WindowDrawingTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// Differs from every color the first test draws, so a pixel that nothing covered can be told
    /// from a drawn one.
    /// </summary>
    private static readonly Color32 Backdrop = new(20, 30, 90);
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// The corners run counter-clockwise from the bottom left: bottom left, bottom right, top
    /// right, top left.
    /// </summary>
    private static DrawItem Solid(Rect r, Color color) => new()
    {
        Kind = DrawKind.SolidQuad,
        Color = color,
        P0 = new(r.XMin, r.YMin), P1 = new(r.XMax, r.YMin), P2 = new(r.XMax, r.YMax), P3 = new(r.XMin, r.YMax),
    };

    /// <summary>
    /// Takes the corners from Solid and replaces only the kind, texture and source. The source is
    /// measured in texels and covers the whole texture; callers that want a part of it override it
    /// using "with".
    /// </summary>
    private static DrawItem Textured(Texture2D texture, Rect r) => Solid(r, Color.White) with
    {
        Kind = DrawKind.Quad,
        Texture = texture,
        Source = new Rect(0, 0, texture.Width, texture.Height),
    };

    /// <summary>
    /// Point filtering keeps each texel a flat block when enlarged, so a pixel anywhere inside the
    /// block has the texel's exact color.
    /// </summary>
    private static Texture2D FourTexels()
    {
        // Bottom row green, blue; top row yellow, magenta.
        var t = new Texture2D(2, 2) { PointFilter = true };
        t.SetPixels([new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255)]);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The frame source must be set before Render, which draws that frame, and Capture comes last
    /// to read the result. The source stays set afterwards, so a later Render draws the same frame
    /// again.
    /// </summary>
    private Texture2D Draw(RenderFrame frame)
    {
        fixture.Window.FrameSource = () => frame;
        fixture.Window.Render();
        return fixture.Window.Capture();
    }

    [WindowFact]
    public void Quads_land_at_bottom_left_screen_pixels_and_passes_clip_to_their_viewport()
    {
        var texture = FourTexels();
        var frame = new RenderFrame { Width = 64, Height = 48 };
        var world = new CameraPass { Viewport = new Rect(0, 0, 64, 48), ClearColor = (Color)Backdrop };
        world.Items.Add(Solid(new Rect(0, 0, 16, 16), Color.Red));
        // Two texels across 32 pixels and two up 24 make blocks of 16 x 12, so (36, 28) lies in
        // the bottom-left texel and (60, 44) in the top-right one.
        world.Items.Add(Textured(texture, new Rect(32, 24, 32, 24)));
        // A second camera over the top-left corner: cleared white, its quad cut off at the viewport.
        var corner = new CameraPass { Viewport = new Rect(0, 32, 16, 16), ClearColor = Color.White };
        // The quad covers x 8 to 48 and y 20 to 40 in screen pixels, not relative to the viewport.
        // Within the viewport, x 0 to 16 and y 32 to 48, only x 8 to 16 and y 32 to 40 may turn
        // red.
        corner.Items.Add(Solid(new Rect(8, 20, 40, 20), Color.Red));
        // Passes draw in list order: the corner has to follow the world, whose clear covers the
        // whole window.
        frame.Passes.Add(world);
        frame.Passes.Add(corner);

        var shot = Draw(frame);
        Assert.Equal((64, 48), (shot.Width, shot.Height));
        var expected = new (int X, int Y, Color32 Color, string What)[]
        {
            (4, 4, Red, "solid quad at the bottom left"),
            (20, 4, Backdrop, "right of the solid quad"),
            (4, 20, Backdrop, "above the solid quad"),
            (36, 28, new(0, 255, 0), "texture's bottom-left texel"),
            (60, 28, new(0, 0, 255), "texture's bottom-right texel"),
            (36, 44, new(255, 255, 0), "texture's top-left texel"),
            (60, 44, new(255, 0, 255), "texture's top-right texel"),
            (2, 46, White, "second pass cleared inside its viewport"),
            (12, 36, Red, "second pass quad inside its viewport"),
            (20, 36, Backdrop, "second pass quad clipped at its viewport"),
            (12, 26, Backdrop, "second pass quad clipped below its viewport"),
        };
        foreach (var (x, y, color, what) in expected) Assert.True(shot.GetPixel(x, y) == color, $"{what}: pixel ({x},{y}) is {shot.GetPixel(x, y)}, expected {color}");

        // The PNG stores the top row first: the red quad is in its last rows.
        string path = Path.Combine(Path.GetTempPath(), $"kelvora-pixels-{Environment.ProcessId}.png");
        try
        {
            fixture.Window.SaveScreenshot(path);
            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Color32 PngPixel(int x, int row) => new(png.Data[(row * png.Width + x) * 4], png.Data[(row * png.Width + x) * 4 + 1], png.Data[(row * png.Width + x) * 4 + 2]);
            // Row 43 from the top is y = 4 from the bottom, inside the red quad; row 1 is y = 46,
            // in the white corner.
            Assert.Equal(Red, PngPixel(4, 47 - 4));
            Assert.Equal(White, PngPixel(2, 1));
        }
        finally
        {
            File.Delete(path);
        }

        // New pixels reach the GPU once applied.
        texture.SetPixel(0, 0, new Color32(255, 255, 255));
        texture.Apply();
        Assert.Equal(White, Draw(frame).GetPixel(36, 28));
        // Still one: the changed pixels replace the texture's GPU copy instead of adding another.
        Assert.Equal(1, fixture.Window.UploadedTextureCount);

        // A destroyed texture is no longer drawn and its GPU copy goes.
        SceneObject.DestroyImmediate(texture);
        // The frame still holds the item with the destroyed texture, so the renderer has to skip
        // it and leave the backdrop visible.
        Assert.Equal(Backdrop, Draw(frame).GetPixel(36, 28));
        Assert.Equal(0, fixture.Window.UploadedTextureCount);
    }

    [WindowFact]
    public void A_picture_drawn_from_its_rectangle_of_an_atlas_page_shows_exactly_the_picture()
    {
        // Random texels on the picture and other random texels round it on the page: a texture
        // coordinate off by one texel reads a neighbour.
        var random = new Random(7);
        // The fixed seed gives the same texels on each run, so a failure can be repeated.
        Color32 Any() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        var picture = new Texture2D(8, 6) { PointFilter = true };
        var page = new Texture2D(20, 16) { PointFilter = true };
        // The whole page is filled first and the picture copied over it afterwards. It takes
        // columns 5 to 12 of 20 and rows 7 to 12 of 16, which leaves foreign texels on all four
        // sides.
        for (int i = 0; i < page.Pixels.Length; i++) page.Pixels[i] = Any();
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++)
            {
                picture.SetPixel(x, y, Any());
                page.SetPixel(5 + x, 7 + y, picture.GetPixel(x, y));
            }
        picture.Apply();
        page.Apply();
        var frame = new RenderFrame { Width = 64, Height = 48 };
        var pass = new CameraPass { Viewport = new Rect(0, 0, 64, 48), ClearColor = (Color)Backdrop };
        // Four screen pixels a texel, side by side: the picture on the left, its rectangle of the page on the right.
        pass.Items.Add(Textured(picture, new Rect(0, 0, 32, 24)));
        pass.Items.Add(Textured(page, new Rect(32, 0, 32, 24)) with { Source = new Rect(5, 7, 8, 6) });
        frame.Passes.Add(pass);

        var shot = Draw(frame);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 32; x++)
                Assert.True(shot.GetPixel(x, y) == shot.GetPixel(32 + x, y), $"pixel ({x}, {y}): the picture shows {shot.GetPixel(x, y)}, its page rectangle {shot.GetPixel(32 + x, y)}");
        // The comparison above would also pass if both halves were blank or wrong in the same way.
        // Pixel (2, 2) lies in the 4 x 4 block of texel (0, 0), which ties the result to the
        // picture itself.
        Assert.True(shot.GetPixel(2, 2) == picture.GetPixel(0, 0));
        // The window is the class's: its GPU copies go with the textures.
        SceneObject.DestroyImmediate(picture);
        SceneObject.DestroyImmediate(page);
        // One more render after the destruction lets the window drop the GPU copies, so a test
        // that counts uploaded textures does not find these.
        Draw(frame);
    }

    [WindowFact]
    public void Mixed_Chinese_and_Latin_text_draws_distinct_glyphs()
    {
        // The text is white on black and its rectangle is the whole window, so any bright pixel
        // belongs to a glyph.
        Texture2D DrawText(string text, float size = 32, TextAnchor alignment = TextAnchor.MiddleCenter)
        {
            var frame = new RenderFrame { Width = 64, Height = 48 };
            var pass = new CameraPass { Viewport = new Rect(0, 0, 64, 48), ClearColor = Color.Black };
            pass.Items.Add(new DrawItem { Kind = DrawKind.Text, Text = text, FontSize = size, Color = Color.White, Alignment = alignment, TextRect = new Rect(0, 0, 64, 48) });
            frame.Passes.Add(pass);
            return Draw(frame);
        }
        // Counts pixels whose red is above 128, leaving out faint smoothed edges. The index modulo
        // the width is the column; fromX is included and toX is not.
        static int Ink(Texture2D t, int fromX = 0, int toX = 64) => Enumerable.Range(0, t.Pixels.Length).Count(i => i % t.Width >= fromX && i % t.Width < toX && t.Pixels[i].R > 128);

        // One string, two fonts: Chinese on the left, Latin on the right. Its three Chinese
        // characters arrive together, which is when an atlas that is too small drops one.
        var mixed = DrawText("确定 確定 Confirm", 7, TextAnchor.MiddleLeft);
        Assert.True(Ink(mixed, 0, 14) > 5 && Ink(mixed, 20, 64) > 5, $"mixed text ink: {Ink(mixed, 0, 14)} left, {Ink(mixed, 20, 64)} right");

        // ToList draws each character once, here; a lazy sequence would draw them again each time
        // it is read.
        var glyphs = "确定確C".Select(c => (Char: c, Shot: DrawText(c.ToString()))).ToList();
        foreach (var (c, shot) in glyphs) Assert.True(Ink(shot) > 20, $"'{c}' drew {Ink(shot)} lit pixels");
        // A missing glyph draws the same placeholder for both characters.
        var simplified = glyphs[0].Shot.Pixels;
        // Index 2 is the traditional form and index 0 the simplified one; index 1 is a different
        // character.
        var traditional = glyphs[2].Shot.Pixels;
        int differing = Enumerable.Range(0, simplified.Length).Count(i => simplified[i] != traditional[i]);
        Assert.True(differing > 20, $"simplified and traditional glyphs look alike ({differing} pixels differ)");
    }

    [WindowFact]
    public void Mouse_and_window_size_arrive_in_bottom_left_screen_space()
    {
        new Player(0.1f);
        var window = fixture.Window;
        Raylib.SetMousePosition(10, 5);
        var state = new InputState();
        window.Input.Sample(state);
        // Raylib counts the mouse from the top, so 5 pixels down in a window 48 high is y = 43.
        Assert.Equal(new Vector2(10, 48 - 5), state.MousePosition);

        try
        {
            Raylib.SetWindowSize(80, 60);
            // The new size is read only after a render and the start of the next frame; the
            // restoring code below goes through the same steps.
            window.Render();
            window.BeginFrame();
            Assert.Equal((80, 60), (Screen.Width, Screen.Height));
            // The same point, 5 from the top, must now give y = 55. A height remembered from
            // before the resize would give 43.
            Raylib.SetMousePosition(10, 5);
            window.Input.Sample(state);
            Assert.Equal(new Vector2(10, 60 - 5), state.MousePosition);
        }
        finally
        {
            // Runs even after a failed assertion, since the other tests share this window and
            // expect 64 x 48.
            Raylib.SetWindowSize(64, 48);
            window.Render();
            window.BeginFrame();
        }
    }
}
