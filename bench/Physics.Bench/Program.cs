using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

// Ray casts and box casts over a tile map: the tree queries of the physics world beside a loop
// that tests every collider's box one by one (exact for the map's unrotated boxes). Prints queries per second, the speed-up, the bytes
// allocated per query, and checks that both ways find the same hits.
// One ROW line per figure and round for bench/run.
//   dotnet run -c Release --project bench/Physics.Bench [-- side ...] [--rounds R]   (default sides: 64 256)

int rounds = Report.Rounds(ref args);
var sides = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 64, 256 };
foreach (int side in sides) Bench.Run(side, rounds);

internal static class Bench
{
    private const int Seed = 1234;

    public static void Run(int side, int rounds)
    {
        new Player(1f / 60f);
        var colliders = BuildMap(side);
        // The loop's side works on the colliders' boxes taken once, as the tree keeps its own.
        var bounds = colliders.Select(c => c.Bounds).ToArray();
        Console.WriteLine($"map {side} x {side}: {colliders.Count} box colliders");

        var random = new Random(Seed);
        var rays = new (Vector3 Origin, Vector3 Direction)[2000];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * side, 6f, (float)random.NextDouble() * side);
            // Mostly straight down (ground tests), some slanted across the map (shadow rays).
            var direction = i % 4 == 0
                ? Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -0.5f, (float)random.NextDouble() - 0.5f))
                : -Vector3.UnitY;
            rays[i] = (origin, direction);
        }
        var boxes = new Vector3[2000];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new Vector3(random.Next(side), 1f, random.Next(side));

        var hits = new List<RaycastHit>();
        var halfExtents = new Vector3(0.25f);
        const float rayLength = 20f, boxDistance = 1f;
        int next = 0;
        Action treeRay = () => { var r = rays[next++ % rays.Length]; PhysicsWorld.RaycastAll(r.Origin, r.Direction, hits, rayLength); };
        Action treeClosest = () => { var r = rays[next++ % rays.Length]; PhysicsWorld.Raycast(r.Origin, r.Direction, out _, rayLength); };
        Action loopRay = () => { var r = rays[next++ % rays.Length]; LoopRaycast(bounds, r.Origin, r.Direction, rayLength); };
        Action treeBox = () => PhysicsWorld.BoxCastAll(boxes[next++ % boxes.Length], halfExtents, -Vector3.UnitY, hits, maxDistance: boxDistance);
        Action loopBox = () => LoopBoxCast(bounds, boxes[next++ % boxes.Length], halfExtents, boxDistance);

        long treeRayHits = 0, loopRayHits = 0, treeBoxHits = 0, loopBoxHits = 0;
        for (int i = 0; i < rays.Length; i++)
        {
            treeRayHits += PhysicsWorld.RaycastAll(rays[i].Origin, rays[i].Direction, hits, rayLength);
            loopRayHits += LoopRaycast(bounds, rays[i].Origin, rays[i].Direction, rayLength);
            treeBoxHits += PhysicsWorld.BoxCastAll(boxes[i], halfExtents, -Vector3.UnitY, hits, maxDistance: boxDistance);
            loopBoxHits += LoopBoxCast(bounds, boxes[i], halfExtents, boxDistance);
        }
        if (treeRayHits != loopRayHits || treeBoxHits != loopBoxHits)
            Console.WriteLine($"  MISMATCH: the tree and the loop found different hits (rays {treeRayHits}/{loopRayHits}, boxes {treeBoxHits}/{loopBoxHits})");

        foreach (var work in new[] { treeRay, treeClosest, loopRay, treeBox, loopBox }) Timing.Warm(work, minRuns: 2000);
        int loopBatch = side >= 256 ? 5 : 50;
        string map = $"{side} x {side} map ({colliders.Count} colliders)";
        for (int round = 0; round < rounds; round++)
        {
            double tree = Timing.PerCall(treeRay, 500), loop = Timing.PerCall(loopRay, loopBatch);
            Report.Faster($"ray casts (all hits), {map}, vs a loop over all colliders", "Physics.Bench", tree, loop, side == 64 ? Goal.Min(20, ">= 20 x") : Goal.None, "us");
            tree = Timing.PerCall(treeBox, 500);
            loop = Timing.PerCall(loopBox, loopBatch);
            Report.Faster($"box casts (all hits), {map}, vs a loop over all colliders", "Physics.Bench", tree, loop, side == 64 ? Goal.Min(20, ">= 20 x") : Goal.None, "us");
            Report.Value($"bytes allocated per ray cast (all hits into a list), {map}", "Physics.Bench", Timing.BytesPerCall(treeRay, 2000), "B", Goal.Max(0, "0 B"));
            Report.Value($"bytes allocated per ray cast (closest hit), {map}", "Physics.Bench", Timing.BytesPerCall(treeClosest, 2000), "B", Goal.Max(0, "0 B"));
        }
    }

    /// <summary>Unit boxes on a grid; every seventh cell carries two more stacked on it.</summary>
    private static List<BoxCollider> BuildMap(int side)
    {
        var colliders = new List<BoxCollider>();
        var root = new SceneObject("map");
        for (int x = 0; x < side; x++)
        for (int z = 0; z < side; z++)
        {
            int height = (x * side + z) % 7 == 0 ? 3 : 1;
            for (int y = 0; y < height; y++)
            {
                var tile = new SceneObject($"tile {x} {y} {z}");
                tile.Transform.SetParent(root.Transform, false);
                tile.Transform.LocalPosition = new Vector3(x, y, z);
                colliders.Add(tile.AddComponent<BoxCollider>());
            }
        }
        return colliders;
    }

    private static int LoopRaycast(Bounds[] boxes, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var ray = new Ray(origin, direction);
        int found = 0;
        foreach (var box in boxes)
        {
            // A ray that starts inside a collider does not hit it.
            if (box.IntersectRay(ray, out float distance) && distance <= maxDistance && !(distance == 0f && box.Contains(origin))) found++;
        }
        return found;
    }

    private static int LoopBoxCast(Bounds[] boxes, Vector3 center, Vector3 halfExtents, float maxDistance)
    {
        // An unrotated box swept against an unrotated box is a ray against the box grown by the half extents.
        var ray = new Ray(center, -Vector3.UnitY);
        int found = 0;
        foreach (var box in boxes)
        {
            var grown = new Bounds(box.Center, box.Size + halfExtents * 2f);
            if (grown.IntersectRay(ray, out float distance) && distance <= maxDistance) found++;
        }
        return found;
    }
}
