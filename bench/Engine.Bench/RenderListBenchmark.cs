/*
 * Lays out a grid of camera-facing sprites, confirms that the camera sees them all, and times
 * RenderListBuilder.Build beside PlainLoop.Run. PlainLoop copies corners, sorting orders, ids and
 * camera values in its constructor, then projects and sorts from those copies alone. It must
 * therefore be made after the scene is complete, and the scene must stay still afterwards, or the
 * two sides would work on different data.
 */
using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// The render list of 10,000 isometric sprites seen by one orthographic camera, against a plain
/// loop that does the same sorting and projection on arrays prepared in advance: the baseline
/// shows what the data alone costs, the ratio what walking the scene's renderers adds.
/// </summary>
internal static class RenderListBenchmark
{
    private const int Side = 100;
    private const int Count = Side * Side;

    internal static void Run(int rounds)
    {
        _ = new Player(1f / 60);
        // The size is set before the camera is used, since PlainLoop later reads the camera's
        // aspect and pixel rectangle.
        Screen.SetSize(1280, 720);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Rotation = Rotation.Euler(30, -45, 0);
        // The tiles span 0 to 49.5 on x and z, so the camera looks at about their centre from 50
        // units back.
        camera.Transform.Position = new Vector3(25, 0, 25) - camera.Transform.Forward * 50;
        camera.OrthographicSize = 40;
        var texture = new Texture2D(128, 128);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.25f), 128);
        var renderers = new SpriteRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"tile{i}");
            obj.Transform.Position = new Vector3(i % Side * 0.5f, 0, i / Side * 0.5f);
            // Each sprite takes the camera's rotation and so faces it squarely.
            obj.Transform.Rotation = camera.Transform.Rotation;
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            var p = obj.Transform.Position;
            // Order grows with x and falls with z: tile 1 at x 0.5 gets 50, tile 100 at z 0.5 gets
            // -50, and tile 101 with both gets 0. Tiles on one diagonal share an order, so the
            // sort must also use its later keys.
            r.SortingOrder = MathUtil.RoundToInt(p.X * 100 + p.Y * 100 - p.Z * 100);
            renderers[i] = r;
        }

        var builder = new RenderListBuilder();
        int drawn = builder.Build().Passes[0].Items.Count;
        // A culled sprite would give the builder less to do than the plain loop, which handles all
        // Count quads, so the comparison stops here if any is missing.
        if (drawn != Count) throw new InvalidOperationException($"expected {Count} visible sprites, got {drawn}");

        var baseline = new PlainLoop(renderers, camera);
        baseline.Run();
        for (int round = 0; round < rounds; round++)
        {
            var plain = Harness.Measure("plain sort and projection of 10,000 quads", baseline.Run);
            var built = Harness.Measure("render list of 10,000 sprites", () => builder.Build());
            Harness.Compare(built, plain);
            Report.Slower("render-list build of 10,000 sprites vs a plain sort and projection of the same keys", "Engine.Bench",
                built.Seconds, plain.Seconds, Goal.Max(2, "<= 2 x in every round"));
        }
    }

    /// <summary>The same keys and world corners in flat arrays, sorted and projected with no scene in between.</summary>
    private sealed class PlainLoop
    {
        /// <summary>
        /// These arrays are allocated once and reused. Corner c of quad i is at i * 4 + c in both
        /// _corners and _screen.
        /// </summary>
        private readonly Key[] _keys = new Key[Count];
        private readonly Vector3[] _corners = new Vector3[Count * 4];
        private readonly int[] _orders = new int[Count];
        private readonly int[] _ids = new int[Count];
        private readonly Vector2[] _screen = new Vector2[Count * 4];
        private readonly Matrix4x4 _view;
        private readonly float _halfWidth, _halfHeight;
        private readonly Rect _pixels;

        public PlainLoop(SpriteRenderer[] renderers, Camera camera)
        {
            for (int i = 0; i < renderers.Length; i++)
            {
                var m = renderers[i].Transform.LocalToWorldMatrix;
                var s = renderers[i].Sprite!;
                var size = s.WorldSize;
                // Left and bottom edges relative to the pivot: for the 1 × 1 unit sprite with
                // pivot (0.5, 0.25) they are -0.5 and -0.25, so the top is at 0.75.
                float l = -s.Pivot.X * size.X, b = -s.Pivot.Y * size.Y;
                _corners[i * 4] = Vector3.Transform(new Vector3(l, b, 0), m);
                _corners[i * 4 + 1] = Vector3.Transform(new Vector3(l + size.X, b, 0), m);
                _corners[i * 4 + 2] = Vector3.Transform(new Vector3(l + size.X, b + size.Y, 0), m);
                _corners[i * 4 + 3] = Vector3.Transform(new Vector3(l, b + size.Y, 0), m);
                _orders[i] = renderers[i].SortingOrder;
                _ids[i] = renderers[i].InstanceId;
            }
            _view = camera.WorldToCameraMatrix;
            _halfHeight = camera.OrthographicSize;
            // The orthographic size is half the view's height; at 1280 × 720 a value of 40 gives a
            // half width of about 71.1.
            _halfWidth = _halfHeight * camera.Aspect;
            _pixels = camera.PixelRect;
        }

        public void Run()
        {
            for (int i = 0; i < Count; i++)
            {
                float depth = 0;
                for (int c = 0; c < 4; c++)
                {
                    var v = Vector3.Transform(_corners[i * 4 + c], _view);
                    depth += v.Z;
                    // Maps -_halfWidth to the left edge of the pixel rectangle, 0 to its middle
                    // and _halfWidth to its right edge, and likewise for height. The projection is
                    // orthographic, so there is no division by depth.
                    _screen[i * 4 + c] = new Vector2(
                        _pixels.X + (0.5f + 0.5f * v.X / _halfWidth) * _pixels.Width,
                        _pixels.Y + (0.5f + 0.5f * v.Y / _halfHeight) * _pixels.Height);
                }
                // The depth is the mean of the four corners. The layer is 0 for all quads, and the
                // last field keeps the quad's index, since sorting moves the keys but not the
                // corners.
                _keys[i] = new Key(0, _orders[i], depth * 0.25f, _ids[i], i);
            }
            // Sorts in place. The loop above refills the keys in quad order on each run, so no run
            // starts from an already sorted array.
            _keys.AsSpan().Sort();
        }

        private readonly record struct Key(int LayerOrder, int SortingOrder, float Distance, int InstanceId, int Item) : IComparable<Key>
        {
            /// <summary>
            /// Lower layer first, then lower sorting order, then greater distance, then lower id.
            /// With equal orders, distance 12 comes before 10. Span sorting is not stable, so the
            /// id is what fixes the order of keys that tie on everything else.
            /// </summary>
            public int CompareTo(Key other)
            {
                if (LayerOrder != other.LayerOrder) return LayerOrder < other.LayerOrder ? -1 : 1;
                if (SortingOrder != other.SortingOrder) return SortingOrder < other.SortingOrder ? -1 : 1;
                if (Distance != other.Distance) return Distance > other.Distance ? -1 : 1;
                return InstanceId.CompareTo(other.InstanceId);
            }
        }
    }
}
