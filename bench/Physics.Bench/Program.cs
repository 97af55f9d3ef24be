using System.Diagnostics;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

// Ray casts and box casts over a tile map: the tree queries of the physics world beside a loop
// that tests every collider's box one by one (exact for the map's unrotated boxes). Prints queries per second, the speed-up, the bytes
// allocated per query, and checks that both ways find the same hits.
//   dotnet run -c Release --project bench/Physics.Bench [-- side ...]   (default sides: 64 256)

var sides = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 64, 256 };
foreach (int side in sides) Bench.Run(side);

internal static class Bench
{
    private const int Seed = 1234;

    public static void Run(int side)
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
        Func<int, int> treeRay = i => PhysicsWorld.RaycastAll(rays[i].Origin, rays[i].Direction, hits, rayLength);
        Func<int, int> loopRay = i => LoopRaycast(bounds, rays[i].Origin, rays[i].Direction, rayLength);
        Func<int, int> treeBox = i => PhysicsWorld.BoxCastAll(boxes[i], halfExtents, -Vector3.UnitY, hits, maxDistance: boxDistance);
        Func<int, int> loopBox = i => LoopBoxCast(bounds, boxes[i], halfExtents, boxDistance);

        long treeRayHits = Count(rays.Length, treeRay), loopRayHits = Count(rays.Length, loopRay);
        long treeBoxHits = Count(boxes.Length, treeBox), loopBoxHits = Count(boxes.Length, loopBox);
        double treeRays = Measure(rays.Length, treeRay, out double rayBytes);
        double loopRays = Measure(rays.Length, loopRay, out _);
        double treeBoxes = Measure(boxes.Length, treeBox, out double boxBytes);
        double loopBoxes = Measure(boxes.Length, loopBox, out _);

        Console.WriteLine($"  ray casts (all hits): tree {treeRays,12:N0}/s   loop {loopRays,10:N0}/s   ratio {treeRays / loopRays,8:N1} x   {rayBytes:N1} B/query   hits {treeRayHits}/{loopRayHits}");
        Console.WriteLine($"  box casts (all hits): tree {treeBoxes,12:N0}/s   loop {loopBoxes,10:N0}/s   ratio {treeBoxes / loopBoxes,8:N1} x   {boxBytes:N1} B/query   hits {treeBoxHits}/{loopBoxHits}");
        if (treeRayHits != loopRayHits || treeBoxHits != loopBoxHits)
            Console.WriteLine("  MISMATCH: the tree and the loop found different hits");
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

    private static long Count(int count, Func<int, int> query)
    {
        long total = 0;
        for (int i = 0; i < count; i++) total += query(i);
        return total;
    }

    private static double Measure(int count, Func<int, int> query, out double bytesPerQuery)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int runs = 0;
        do
        {
            for (int i = 0; i < count; i++) query(i);
            runs++;
        } while (clock.Elapsed.TotalSeconds < 1.0);
        clock.Stop();
        bytesPerQuery = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)(runs * count);
        return runs * count / clock.Elapsed.TotalSeconds;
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
