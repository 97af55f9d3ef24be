using System.Diagnostics;
using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

// The isometric toolkit on tile maps, each figure beside a baseline doing the same work on the same data:
//   refresh   refreshing every tile of a 64 x 64 map beside the same refresh with each neighbour found by a scan of all tiles;
//   queries   ray casts and box casts through the physics world beside a loop over every collider's box;
//   sorting   one frame in which 10,000 moved objects re-sort, beside a plain loop computing the same formula;
//   scale N   an N x N map: build, full refresh, one raise edit, one paint edit, an idle frame, peak memory;
//   lights    a light refresh with 16 lights beside lighting every sprite from every light with no range test;
//   characters  frames with 200 navigation characters walking across the map beside the same frames without them, on the 64 x 64 and the 256 x 256 map.
// Prints one ROW line per figure and round for bench/run, and checks that both sides of each pair agree.
//   dotnet run -c Release --project bench/Toolkit.Bench [-- refresh|queries|sorting|scale N|lights|characters ...] [--rounds R]

int rounds = Report.Rounds(ref args);
if (args.Length == 0) args = ["refresh", "queries", "sorting"];
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "refresh": Bench.TileRefresh(64, rounds); break;
        case "queries": Bench.Queries(64, rounds); break;
        case "sorting": Bench.Sorting(10_000, rounds); break;
        case "scale": Bench.Scale(int.Parse(args[++i]), rounds); break;
        case "lights": LightBench.Run(64, rounds); break;
        case "characters":
            CharacterBench.Run(64, 200, rounds);
            CharacterBench.Run(256, 200, rounds);
            break;
        default:
            Console.Error.WriteLine($"unknown benchmark '{args[i]}'; known: refresh, queries, sorting, scale N, lights, characters");
            return 2;
    }
}
return 0;

internal static class Bench
{
    private const int Seed = 1234;
    private const string Name = "Toolkit.Bench";

    public static void TileRefresh(int side, int rounds)
    {
        new Player(1f / 60f);
        var map = Map.Build(side);
        var tiles = map.Tiles;
        Console.WriteLine($"map {side} x {side}: {tiles.Length} tiles");

        Timing.Warm(() => IsoTile.UpdateTileSet(tiles, bSelfOnly: true), minRuns: 10);
        var byIndex = tiles.Select(SpriteOf).ToArray();
        Timing.Warm(() => RefreshByScan(tiles), minRuns: 1);
        int differ = tiles.Where((t, i) => SpriteOf(t) != byIndex[i]).Count();
        if (differ > 0) Console.WriteLine($"  MISMATCH: {differ} tiles chose other sprites with the scan");

        for (int round = 0; round < rounds; round++)
        {
            double project = Timing.Median(() => IsoTile.UpdateTileSet(tiles, bSelfOnly: true), runs: 7);
            double scan = Timing.Median(() => RefreshByScan(tiles), runs: 1);
            Report.Faster($"full auto-tile refresh, {side} x {side} map, vs neighbour search by linear scan", Name, project, scan, Goal.Min(50, ">= 50 x"));
            Report.Value($"full auto-tile refresh of the {side} x {side} map: time", Name, Report.Scale(project, "ms"), "ms", Goal.Max(3, "<= 3 ms"));
        }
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

    public static void Queries(int side, int rounds)
    {
        new Player(1f / 60f);
        Map.Build(side);
        var boxes = SceneObject.FindObjectsOfType<BoxCollider>().Select(b => b.Bounds).ToArray();
        var random = new Random(Seed);
        var rays = new Ray[2000];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * side, 6f, (float)random.NextDouble() * side);
            var direction = i % 4 == 0
                ? Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -0.5f, (float)random.NextDouble() - 0.5f))
                : -Vector3.UnitY;
            rays[i] = new Ray(origin, direction);
        }
        // The boxes the neighbour search casts: a quarter tile, from a tile height above a cell, one tile down.
        var casts = new Vector3[2000];
        for (int i = 0; i < casts.Length; i++) casts[i] = new Vector3(random.Next(side), 1f, random.Next(side));
        var half = new Vector3(0.25f);
        const float rayLength = 20f, castLength = 1f;

        var hits = new List<RaycastHit>();
        int next = 0;
        Action treeRay = () => { var r = rays[next++ % rays.Length]; PhysicsWorld.RaycastAll(r.Origin, r.Direction, hits, rayLength); };
        Action loopRay = () => LoopRay(boxes, rays[next++ % rays.Length], rayLength);
        Action treeBox = () => PhysicsWorld.BoxCastAll(casts[next++ % casts.Length], half, -Vector3.UnitY, hits, maxDistance: castLength);
        Action loopBox = () => LoopRay(boxes, new Ray(casts[next++ % casts.Length], -Vector3.UnitY), castLength, half);

        long rayHits = 0, loopRayHits = 0, boxHits = 0, loopBoxHits = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            rayHits += PhysicsWorld.RaycastAll(rays[i].Origin, rays[i].Direction, hits, rayLength);
            loopRayHits += LoopRay(boxes, rays[i], rayLength);
            boxHits += PhysicsWorld.BoxCastAll(casts[i], half, -Vector3.UnitY, hits, maxDistance: castLength);
            loopBoxHits += LoopRay(boxes, new Ray(casts[i], -Vector3.UnitY), castLength, half);
        }
        if (rayHits != loopRayHits || boxHits != loopBoxHits) Console.WriteLine($"  MISMATCH: the physics world and the loop found different hits ({rayHits}/{loopRayHits}, {boxHits}/{loopBoxHits})");

        foreach (var work in new[] { treeRay, loopRay, treeBox, loopBox }) Timing.Warm(work, minRuns: 2000);
        for (int round = 0; round < rounds; round++)
        {
            double tree = Timing.PerCall(treeRay, 500), loop = Timing.PerCall(loopRay, 50);
            Report.Faster($"ray casts (all hits), toolkit {side} x {side} map ({boxes.Length} colliders), vs a loop over all colliders", Name, tree, loop, Goal.Min(20, ">= 20 x"), "us");
            tree = Timing.PerCall(treeBox, 500);
            loop = Timing.PerCall(loopBox, 50);
            Report.Faster($"box casts (all hits), toolkit {side} x {side} map ({boxes.Length} colliders), vs a loop over all colliders", Name, tree, loop, Goal.Min(20, ">= 20 x"), "us");
        }
    }

    /// <summary>
    /// Colliders hit by a ray, or by a box of <paramref name="half"/> swept along it (a ray against
    /// each box grown by the swept box's half size; exact for the map's unrotated boxes).
    /// </summary>
    private static int LoopRay(Bounds[] boxes, Ray ray, float length, Vector3 half = default)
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

    public static void Sorting(int count, int rounds)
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

        int round = 0;
        void MoveAll()
        {
            round++;
            var step = new Vector3(0.013f, 0.007f, -0.011f) * (round % 2 == 0 ? 1 : -1);
            foreach (var t in objects) t.Position += step;
        }
        void Plain()
        {
            for (int i = 0; i < objects.Length; i++)
            {
                var p = objects[i].Position;
                renderers[i].SortingOrder = MathUtil.RoundToInt(p.X * 100f + p.Y * 100f - p.Z * 100f);
            }
        }
        Timing.Warm(player.Step, MoveAll, minRuns: 30);
        Timing.Warm(Plain, MoveAll, minRuns: 30);
        for (int r = 0; r < rounds; r++)
        {
            double idle = Timing.Median(player.Step);
            double frame = Timing.Median(player.Step, MoveAll);
            int wrong = objects.Where((t, i) => renderers[i].SortingOrder != IsometricSortingOrderUtility.IsometricSortingOrder(t.Position)).Count();
            if (wrong > 0) Console.WriteLine($"  MISMATCH: {wrong} objects kept an order that is not their position's");
            double plain = Timing.Median(Plain, MoveAll);
            Report.Slower($"re-sorting {count:N0} moved objects in a frame (less an idle frame) vs a plain loop over the formula", Name, frame - idle, plain, Goal.None);
        }
    }

    /// <summary>
    /// Build, refresh, edits, idle frame and memory of one map size. An edit's time is the edit
    /// itself plus the deferred refreshes it queues.
    /// </summary>
    public static void Scale(int side, int rounds)
    {
        // Warm the code paths on a small map first, so the first measured build is not the JIT's.
        new Player(1f / 60f);
        var warm = Map.Build(32);
        Timing.Warm(() => IsoTile.UpdateTileSet(warm.Tiles, bSelfOnly: true), minRuns: 5);
        for (int i = 0; i < 40; i++) Raise(warm, warm.Tiles[i * 7 % warm.Tiles.Length]);
        for (int i = 0; i < 40; i++) Paint(warm, warm.Tiles[i * 11 % warm.Tiles.Length], i);
        Timing.Warm(() => Map.Build(8), minRuns: 5);

        for (int round = 0; round < rounds; round++) ScaleRound(side);
    }

    // A method of its own, so that no local of the caller keeps the previous round's map alive
    // while the next one is built (the loop's method may run unoptimised code, which keeps every
    // local alive to its end).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ScaleRound(int side)
    {
        string size = $"{side} x {side} map";
        var player = new Player(1f / 60f);
        GC.Collect();
        var clock = Stopwatch.StartNew();
        var map = Map.Build(side);
        double build = clock.Elapsed.TotalSeconds;
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        double refresh = Timing.Median(() => IsoTile.UpdateTileSet(map.Tiles, bSelfOnly: true), runs: 3);
        double idle = Timing.Median(player.Step, runs: 15);
        var raises = new double[9];
        var paints = new double[9];
        for (int i = 0; i < raises.Length; i++)
        {
            // Distinct cells spread over the middle of the map, so each edit starts from a plain column.
            var tile = map.At(side / 4 + i * side / 20, side / 3 + i * side / 25);
            raises[i] = Raise(map, tile);
            paints[i] = Paint(map, map.At(side / 2 + i, side / 2 - i), i);
        }
        Array.Sort(raises);
        Array.Sort(paints);
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Report.Value($"build, {size}", Name, build, "s", side == 256 ? Goal.Max(0.5, "< 0.5 s") : Goal.None);
        Report.Value($"full refresh, {size}", Name, Report.Scale(refresh, "ms"), "ms", Goal.None);
        Report.Value($"raise one tile, {size}", Name, Report.Scale(raises[raises.Length / 2], "ms"), "ms", side == 256 ? Goal.Max(2, "< 2 ms") : Goal.None);
        Report.Value($"paint one tile, {size}", Name, Report.Scale(paints[paints.Length / 2], "ms"), "ms", Goal.None);
        Report.Value($"idle frame, {size}", Name, Report.Scale(idle, "ms"), "ms", Goal.None);
        Report.Value($"managed heap after build, {size}", Name, heap / 1048576.0, "MiB", Goal.None);
        Report.Value($"peak working set, {size}", Name, peak / 1048576.0, "MiB", side == 256 ? Goal.Max(256, "<= 256 MiB") : Goal.None);
    }

    /// <summary>Lifts the column's top a whole tile and fills the gap with a bare copy (as the map editor does); seconds spent.</summary>
    private static double Raise(Map map, IsoTile tile) => Edit(() =>
    {
        var top = IsometricUtility.FindTop(tile);
        var copy = IsometricUtility.Extrude_Separately(top, Vector3.UnitY, false);
        copy?.Clear_Attachment(false);
    });

    /// <summary>Gives the column's top the other tile set; seconds spent.</summary>
    private static double Paint(Map map, IsoTile tile, int i) => Edit(() =>
    {
        var top = IsometricUtility.FindTop(tile);
        top.ChangeTileSet(i % 2 == 0 ? map.Water : map.Grass);
    });

    /// <summary>
    /// Seconds of an edit: the call itself, plus the deferred refreshes it queues, timed inside the
    /// frames they run in by two stamps whose per-frame hooks come just before and just after the
    /// deferred-action runner's (so the other objects' per-frame hooks are not counted).
    /// </summary>
    private static double Edit(Action edit)
    {
        var before = new SceneObject("stamp before").AddComponent<Stamp>();
        long start = Stopwatch.GetTimestamp();
        edit();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var after = new SceneObject("stamp after").AddComponent<Stamp>();
        after.Ends = true;
        Stamp.Seconds = 0;
        // The deferred refreshes run in the runner's passes; it removes itself when none is left.
        for (int frames = 0; !LateFrameUtil.IsNull && frames < 10; frames++) Player.Current!.Step();
        seconds += Stamp.Seconds;
        SceneObject.DestroyImmediate(before.SceneObject);
        SceneObject.DestroyImmediate(after.SceneObject);
        return seconds;
    }

    /// <summary>Marks a point in the per-frame hooks; an ending stamp adds the time since the last starting one.</summary>
    private sealed class Stamp : Behaviour
    {
        private static long _started;
        public static double Seconds;
        public bool Ends;

        protected override void Update()
        {
            if (Ends) Seconds += Stopwatch.GetElapsedTime(_started).TotalSeconds;
            else _started = Stopwatch.GetTimestamp();
        }
    }

    private static Sprite? SpriteOf(IsoTile tile) => tile.GetSideObject(Iso2DObject.Type.Side_Union)?.sprr?.Sprite;
}
