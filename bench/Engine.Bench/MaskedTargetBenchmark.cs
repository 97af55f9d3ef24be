/*
 * Builds one scene and times camera.Render on it twice, with SetMasks changing only the sprites'
 * mask interaction in between. The mask objects exist in both measurements, so the baseline still
 * includes their presence. CoveredPixels gets its area from a render list built outside the
 * timing, and that one number serves both throughput figures. It therefore counts overlapping
 * sprites in full, and pixels that a mask hides as well.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// 10,000 sprites, half of them masked by 100 sprite masks with custom ranges, rendered by a
/// camera into a 1024 × 1024 render target with the software rasteriser; the same scene without
/// masks is the baseline. Reports covered pixels per second for both.
/// </summary>
internal static class MaskedTargetBenchmark
{
    private const int Side = 100;

    internal static void Run()
    {
        _ = new Player(1f / 60);
        var target = new RenderTexture(1024, 1024);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(Side / 2f, Side / 2f, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // Half the visible height is 50 units, so the square target shows 100 × 100 units at 10.24
        // pixels per unit, centred on the grid.
        camera.OrthographicSize = Side / 2f;
        camera.TargetTexture = target;

        var texture = new Texture2D(32, 32) { PointFilter = true };
        texture.Fill(new Color32(200, 160, 90, 255));
        texture.Apply();
        // Each sprite covers 2 × 2 units: about 20 × 20 target pixels.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 16f);
        var renderers = new List<SpriteRenderer>();
        for (int i = 0; i < Side * Side; i++)
        {
            var obj = new SceneObject($"s{i}");
            // Centres are one unit apart while sprites are two units wide, so a point inside the
            // grid is covered by about four sprites.
            obj.Transform.Position = new Vector3(i % Side + 0.5f, i / Side + 0.5f, 0);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // 100 is a multiple of 20, so the order equals the column modulo 20: column 37 gets
            // 17.
            r.SortingOrder = i % 20;
            renderers.Add(r);
        }
        // 32 pixels at 3.2 per unit make a mask 10 units wide, so the 100 masks tile the grid
        // without overlap.
        var maskSprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 3.2f);
        for (int i = 0; i < 100; i++)
        {
            var obj = new SceneObject($"mask{i}");
            obj.Transform.Position = new Vector3(i % 10 * 10 + 5, i / 10 * 10 + 5, 0);
            var mask = obj.AddComponent<SpriteMask>();
            mask.Sprite = maskSprite;
            mask.IsCustomRangeActive = true;
            // The range moves with the mask's column: column 0 has -1 to 9, column 9 has 8 to 18.
            // Sprite orders run from 0 to 19, so each mask's range leaves some of them out.
            mask.BackSortingOrder = i % 10 - 1;
            mask.FrontSortingOrder = i % 10 + 9;
        }

        double pixels = CoveredPixels(camera);
        void SetMasks(bool on)
        {
            // Of every four sprites, the first is visible inside masks, the third outside them,
            // and the second and fourth ignore them.
            for (int i = 0; i < renderers.Count; i++)
                renderers[i].MaskInteraction = on && i % 2 == 0 ? (i % 4 == 0 ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.VisibleOutsideMask) : SpriteMaskInteraction.None;
        }

        SetMasks(false);
        // A run is a whole rendered frame, so batches are small; the median is the fourth of seven
        // sorted times.
        var plain = Harness.Measure("10,000 sprites to a 1024 x 1024 target", camera.Render, runsPerBatch: 2, batches: 7);
        SetMasks(true);
        var masked = Harness.Measure("10,000 sprites, half masked", camera.Render, runsPerBatch: 2, batches: 7);
        Harness.Compare(masked, plain);
        // Microseconds become seconds, then pixels per second become millions: 4 M pixels in
        // 20,000 us is 200 M per second.
        Console.WriteLine($"  pixels per second: {pixels / (plain.MedianMicroseconds * 1e-6) / 1e6:F1} M unmasked, {pixels / (masked.MedianMicroseconds * 1e-6) / 1e6:F1} M masked ({pixels / 1e6:F2} M sprite pixels a frame)");
        Report.Slower("10,000 sprites with masks to a texture, headless", "Engine.Bench", masked.MedianMicroseconds * 1e-6, plain.MedianMicroseconds * 1e-6, Goal.Max(4, "<= 4 x the unmasked time"));
        target.Release();
    }

    /// <summary>Sprite pixels the camera draws per frame: the sum of every item's screen area.</summary>
    private static double CoveredPixels(Camera camera)
    {
        var pass = new CameraPass();
        new RenderListBuilder().BuildPass(camera, pass);
        double area = 0;
        foreach (var item in pass.Items)
        {
            var e1 = item.P1 - item.P0;
            var e2 = item.P3 - item.P0;
            // The cross product of the two edges leaving P0 is the area of the quad, and Abs drops
            // the sign that depends on winding. A 20.48 × 20.48 pixel sprite adds about 419. Parts
            // beyond the target's edge are not cut off.
            area += MathF.Abs(e1.X * e2.Y - e1.Y * e2.X);
        }
        return area;
    }
}
