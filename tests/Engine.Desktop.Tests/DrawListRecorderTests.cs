/*
 * Checks the draw list that a recorder writes to disk, without opening a window. The test records
 * four quads on two textures, has them written to a fresh temporary folder, then reads the
 * tab-separated lines of draws.tsv back and compares them field by field. The folder is deleted
 * even when an assertion fails.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Desktop.Tests;

public class DrawListRecorderTests
{
    [Fact]
    public void Quads_are_written_in_order_with_sources_in_the_pictures_top_left_pixels_and_each_texture_once()
    {
        var tall = new Rendering.Texture2D(4, 8) { Name = "tall" };
        var small = new Rendering.Texture2D(2, 2) { Name = "small", PointFilter = true };
        var recorder = new DrawListRecorder();
        // Engine sources have their origin at the bottom left, the picture's rows go from the top.
        recorder.Quad(tall, Rect.MinMaxRect(1, 1, 3, 3), new(10, 20), new(10, 40), new(30, 40), new(30, 20), Color.White);
        // A solid quad has no texture, so its line carries index -1. Its red of 1, 0, 0, 1 comes
        // out as 255, 0, 0, 255.
        recorder.Solid(new(0, 0), new(0, 5), new(5, 5), new(5, 0), new Color(1, 0, 0, 1));
        recorder.Quad(small, Rect.MinMaxRect(0, 0, 2, 2), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White);
        // Using the tall texture again must give index 0 once more, not a third texture line.
        recorder.Quad(tall, Rect.MinMaxRect(0, 0, 4, 8), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White);

        string folder = Path.Combine(Path.GetTempPath(), "draw-list-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            recorder.Write(folder, 64, 48);
            var lines = File.ReadAllLines(Path.Combine(folder, "draws.tsv"));
            Assert.Equal(["window\t64\t48", "texture\t0\ttexture-0.png\tbilinear", "texture\t1\ttexture-1.png\tpoint"], lines[..3]);
            var quads = lines[3..].Select(l => l.Split('\t')).ToArray();
            Assert.Equal(["0", "-1", "1", "0"], quads.Select(q => q[1]));
            // Rows 1 to 3 from the bottom of 8 are rows 5 to 7 from the top.
            Assert.Equal(["1", "5", "3", "7", "10", "20", "10", "40", "30", "40", "30", "20", "255", "255", "255", "255"], quads[0][2..]);
            // Color starts at field 14: two leading fields, four for the source and eight for the
            // corners come before it.
            Assert.Equal(["255", "0", "0", "255"], quads[1][14..]);
            Assert.True(File.Exists(Path.Combine(folder, "texture-0.png")) && File.Exists(Path.Combine(folder, "texture-1.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
