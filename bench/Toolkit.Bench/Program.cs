using System.Diagnostics;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

// The isometric toolkit on a 64 x 64 tile map:
//   1. refreshing every tile (one tile set refresh each, eight neighbour searches by physics box
//      cast) beside the same refresh with each neighbour found by a scan of all tiles;
//   2. ray casts and box casts per second through the physics world beside a loop over every collider's box;
//   3. one frame in which 10,000 moved objects re-sort, beside a plain loop computing the same formula.
// Prints times and ratios and checks that both sides of each pair agree.
//   4. frames with 200 navigation characters walking across the map beside the same frames without them.
//   dotnet run -c Release --project bench/Toolkit.Bench [-- side | characters]   (default side: 64)

if (args.Length > 0 && args[0] == "characters")
{
    CharacterBench.Run(64, 200);
    return;
}
int side = args.Length > 0 ? int.Parse(args[0]) : 64;
Bench.TileRefresh(side);
Bench.Queries(side);
Bench.Sorting(10_000);
CharacterBench.Run(side, 200);

internal static class Bench
{
    private const int Seed = 1234;

    public static void TileRefresh(int side)
    {
        new Player(1f / 60f);
        var (tiles, grass, water) = BuildMap(side);
        Console.WriteLine($"map {side} x {side}: {tiles.Length} tiles");

        IsoTile.UpdateTileSet(tiles, bSelfOnly: true);
        var byCast = tiles.Select(SpriteOf).ToArray();
        double cast = Seconds(() => IsoTile.UpdateTileSet(tiles, bSelfOnly: true));

        foreach (var tile in tiles) tile.ChangeBaseSprite(tile.tileSetSprites!.baseSprite);
        double scan = Seconds(() => RefreshByScan(tiles), runs: 3);
        int differ = tiles.Where((t, i) => SpriteOf(t) != byCast[i]).Count();

        Console.WriteLine($"  refresh every tile: box casts {cast * 1000,9:N1} ms   scan of all tiles {scan * 1000,9:N1} ms   ratio {scan / cast,7:N1} x   ({tiles.Length / cast:N0} tiles/s)");
        if (differ > 0) Console.WriteLine($"  MISMATCH: {differ} tiles chose other sprites with the scan");
    }

    /// <summary>The tile set refresh of every tile with each neighbour found by looking at every tile's coordinates.</summary>
    private static void RefreshByScan(IsoTile[] tiles)
    {
        var around = new Dictionary<InGameDirection, TileSetSprites?>();
        foreach (var tile in tiles)
        {
            var at = tile.coordinates!._xyz;
            for (int d = 1; d <= InGameDirectionUtil.way; d++)
            {
                var cell = at + InGameDirectionToVector.ToVector3((InGameDirection)d);
                TileSetSprites? found = null;
                foreach (var other in tiles)
                {
                    var c = other.coordinates!._xyz;
                    if (c.X == cell.X && c.Z == cell.Z && MathF.Abs(c.Y - at.Y) <= 3f) found = other.tileSetSprites;
                }
                around[(InGameDirection)d] = found;
            }
            tile.tileSetSprites!.Apply(tile, around);
        }
    }

    public static void Queries(int side)
    {
        new Player(1f / 60f);
        BuildMap(side);
        var boxes = SceneObject.FindObjectsOfType<BoxCollider>().Select(b => b.Bounds).ToArray();
        var random = new Random(Seed);
        var rays = new Kelvora.Engine.Mathematics.Ray[2000];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * side, 6f, (float)random.NextDouble() * side);
            var direction = i % 4 == 0
                ? Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -0.5f, (float)random.NextDouble() - 0.5f))
                : -Vector3.UnitY;
            rays[i] = new Kelvora.Engine.Mathematics.Ray(origin, direction);
        }
        // The boxes the neighbour search casts: a quarter tile, from a tile height above a cell, one tile down.
        var casts = new Vector3[2000];
        for (int i = 0; i < casts.Length; i++) casts[i] = new Vector3(random.Next(side), 1f, random.Next(side));
        var half = new Vector3(0.25f);
        const float rayLength = 20f, castLength = 1f;

        var hits = new List<RaycastHit>();
        Func<int, int> treeRay = i => PhysicsWorld.RaycastAll(rays[i].Origin, rays[i].Direction, hits, rayLength);
        Func<int, int> loopRay = i => LoopRay(boxes, rays[i], rayLength);
        Func<int, int> treeBox = i => PhysicsWorld.BoxCastAll(casts[i], half, -Vector3.UnitY, hits, maxDistance: castLength);
        Func<int, int> loopBox = i => LoopRay(boxes, new Kelvora.Engine.Mathematics.Ray(casts[i], -Vector3.UnitY), castLength, half);

        long rayHits = Count(rays.Length, treeRay), loopRayHits = Count(rays.Length, loopRay);
        long boxHits = Count(casts.Length, treeBox), loopBoxHits = Count(casts.Length, loopBox);
        double treeRays = PerSecond(rays.Length, treeRay), loopRays = PerSecond(rays.Length, loopRay);
        double treeBoxes = PerSecond(casts.Length, treeBox), loopBoxes = PerSecond(casts.Length, loopBox);
        Console.WriteLine($"  ray casts (all hits): physics {treeRays,12:N0}/s   loop over {boxes.Length} colliders {loopRays,9:N0}/s   ratio {treeRays / loopRays,7:N1} x   hits {rayHits}/{loopRayHits}");
        Console.WriteLine($"  box casts (all hits): physics {treeBoxes,12:N0}/s   loop over {boxes.Length} colliders {loopBoxes,9:N0}/s   ratio {treeBoxes / loopBoxes,7:N1} x   hits {boxHits}/{loopBoxHits}");
        if (rayHits != loopRayHits || boxHits != loopBoxHits) Console.WriteLine("  MISMATCH: the physics world and the loop found different hits");
    }

    /// <summary>
    /// Colliders hit by a ray, or by a box of <paramref name="half"/> swept along it (a ray against
    /// each box grown by the swept box's half size; exact for the map's unrotated boxes).
    /// </summary>
    private static int LoopRay(Bounds[] boxes, Kelvora.Engine.Mathematics.Ray ray, float length, Vector3 half = default)
    {
        int found = 0;
        foreach (var box in boxes)
        {
            var grown = new Bounds(box.Center, box.Size + 2 * half);
            // A ray that starts inside a box does not hit it; a swept box that starts overlapping one does.
            if (half == default && grown.Contains(ray.Origin)) continue;
            if (grown.IntersectRay(ray, out float distance) && distance <= length) found++;
        }
        return found;
    }

    public static void Sorting(int count)
    {
        var player = new Player(1f / 60f);
        new SceneObject("Map").AddComponent<IsoMap>();
        var objects = new Transform[count];
        var renderers = new SpriteRenderer[count];
        var random = new Random(Seed);
        for (int i = 0; i < count; i++)
        {
            var root = new SceneObject($"mover {i}");
            root.AddComponent<IsometricSortingOrder>();
            var visual = new SceneObject("visual");
            renderers[i] = visual.AddComponent<SpriteRenderer>();
            visual.Transform.SetParent(root.Transform, false);
            root.Transform.Position = new Vector3((float)random.NextDouble() * 64, (float)random.NextDouble() * 3, (float)random.NextDouble() * 64);
            objects[i] = root.Transform;
        }
        player.RunFrames(3);

        double idle = Seconds(() => player.Step());
        int round = 0;
        void MoveAll()
        {
            round++;
            var step = new Vector3(0.013f, 0.007f, -0.011f) * (round % 2 == 0 ? 1 : -1);
            foreach (var t in objects) t.Position += step;
        }
        double frame = Seconds(() => player.Step(), before: MoveAll);
        int wrong = objects.Where((t, i) => renderers[i].SortingOrder != IsometricSortingOrderUtility.IsometricSortingOrder(t.Position)).Count();
        double plain = Seconds(() =>
        {
            for (int i = 0; i < objects.Length; i++)
            {
                var p = objects[i].Position;
                renderers[i].SortingOrder = MathUtil.RoundToInt(p.X * 100f + p.Y * 100f - p.Z * 100f);
            }
        }, before: MoveAll);
        Console.WriteLine($"sorting {count:N0} moved objects: frame {frame * 1000,8:N2} ms (idle frame {idle * 1000:N2} ms)   plain loop {plain * 1000,8:N2} ms   ratio {(frame - idle) / plain,7:N1} x");
        if (wrong > 0) Console.WriteLine($"  MISMATCH: {wrong} objects kept an order that is not their position's");
    }

    /// <summary>A flat map of grass tiles with ponds of water, in the toolkit's tile anatomy.</summary>
    internal static (IsoTile[] Tiles, TileSetSprites Grass, TileSetSprites Water) BuildMap(int side)
    {
        var grass = new TileSetSprites { Name = "grass", baseSprite = NewSprite("grass") };
        var water = new TileSetSprites { Name = "water", baseSprite = NewSprite("water") };
        var shore = grass.Add(water, bAllowNullOutField: false);
        for (int i = 1; i < SubTileSet.iFieldCount; i++) shore.DirectionalSprites[i] = NewSprite($"grass-water-{i}");

        var mapObject = new SceneObject("Map");
        mapObject.AddComponent<Grid>();
        mapObject.AddComponent<IsoMap>();
        var bulk = new SceneObject("Tiles");
        bulk.Transform.SetParent(mapObject.Transform, false);
        bulk.AddComponent<GridCoordinates>();
        bulk.AddComponent<IsoTileBulk>();
        var tiles = new List<IsoTile>();
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                bool pond = (x % 9) is >= 3 and <= 5 && (z % 11) is >= 2 and <= 6;
                var root = new SceneObject($"Tile {x},{z}");
                root.Transform.SetParent(bulk.Transform, false);
                root.Transform.LocalPosition = new Vector3(x, 0, z);
                var tile = root.AddComponent<IsoTile>();
                tile.tileSetSprites = pond ? water : grass;
                root.AddComponent<GridCoordinates>();
                root.AddComponent<IsometricSortingOrder>();
                var body = new SceneObject("Body");
                body.Transform.SetParent(root.Transform, false);
                body.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
                body.AddComponent<RegularCollider>();
                var part = new SceneObject("Sides");
                part.AddComponent<SpriteRenderer>().Sprite = tile.tileSetSprites.baseSprite;
                part.AddComponent<Iso2DObject>()._Type = Iso2DObject.Type.Side_Union;
                part.Transform.SetParent(body.Transform, false);
                tiles.Add(tile);
            }
        }
        // Enabling the tiles queues their first refreshes; let them run before measuring.
        for (int i = 0; i < 3; i++) Player.Current!.Step();
        return (tiles.ToArray(), grass, water);
    }

    internal static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Kelvora.Engine.Mathematics.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }

    private static Sprite? SpriteOf(IsoTile tile) => tile.GetSideObject(Iso2DObject.Type.Side_Union)?.sprr?.Sprite;

    private static long Count(int count, Func<int, int> query)
    {
        long total = 0;
        for (int i = 0; i < count; i++) total += query(i);
        return total;
    }

    private static double PerSecond(int count, Func<int, int> query)
    {
        var clock = Stopwatch.StartNew();
        int runs = 0;
        do
        {
            for (int i = 0; i < count; i++) query(i);
            runs++;
        } while (clock.Elapsed.TotalSeconds < 1.0);
        return runs * count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The median time of <paramref name="work"/> over several runs, each after an untimed <paramref name="before"/>.</summary>
    private static double Seconds(Action work, Action? before = null, int runs = 7)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            before?.Invoke();
            var clock = Stopwatch.StartNew();
            work();
            times[i] = clock.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
