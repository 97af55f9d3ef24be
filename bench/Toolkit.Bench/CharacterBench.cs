/*
 * Measures what a crowd of walkers adds to a frame by running the same map twice per round, first
 * with none and then with the requested number, and subtracting the median frame times. Run drives
 * the rounds and reports; Frames sets up one scene, steps it by hand and returns a time per
 * measured frame. The order in Frames matters: the map, the navigation mesh made from it, the
 * walkers, untimed warm-up frames, then the timed ones. Arrival callbacks share a counter and the
 * seeded random generator with the setup.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

/// <summary>
/// Frames of the map with its navigation mesh and walking characters (navigation movers cell by
/// cell, their agents, their sorting) beside the same frames with no characters. A character
/// that arrives is sent across the map again, so all of them walk throughout.
/// </summary>
internal static class CharacterBench
{
    private const int WarmUpFrames = 60, MeasuredFrames = 300;
    private const string Name = "Toolkit.Bench";

    public static void Run(int side, int characters, int rounds)
    {
        for (int round = 0; round < rounds; round++)
        {
            var empty = Frames(side, 0, out _, out _);
            var walking = Frames(side, characters, out int arrivals, out float walked);
            // The cost of all the walkers together, not of one: medians of 3.0 and 4.5 ms give 1.5
            // ms.
            double extra = Median(walking) - Median(empty);
            Console.WriteLine($"frames on the {side} x {side} map with its navigation mesh ({MeasuredFrames} frames, median and range):");
            Console.WriteLine($"  no characters        {Median(empty),8:F3} ms   ({empty.Min(),6:F3} to {empty.Max(),6:F3})");
            Console.WriteLine($"  {characters} characters       {Median(walking),8:F3} ms   ({walking.Min(),6:F3} to {walking.Max(),6:F3})   {arrivals} arrivals, {walked:F1} units walked on average");
            // Sizes other than 64 go into the figure's name, so the 64 and 256 runs report under
            // different names.
            string map = side == 64 ? "" : $", {side} x {side} map";
            Report.Value($"{characters} walking characters' share of a frame (movement, agents, sorting){map}", Name, extra, "ms", Goal.Max(2, "< 2 ms"));
        }
    }

    private static double[] Frames(int side, int characters, out int arrivals, out float walked)
    {
        var movers = new List<IsometricNavMeshAgent>();
        var player = new Player(1f / 60f);
        Map.Build(side);
        // For side 64 this spans -1.5 to 64.5 in x and z and -1 to 3 in y, a margin around the
        // tiles.
        var box = new Bounds(new Vector3(side / 2f - 0.5f, 1f, side / 2f - 0.5f), new Vector3(side + 2, 4, side + 2));
        var sources = new List<NavMeshBuildSource>();
        // Collected before this run's walkers are created, so they are not among the mesh's
        // sources.
        NavMeshBuilder.CollectSources(box, Layers.AllLayers, NavMeshArea.Walkable, null, sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, box, Vector3.Zero, Quaternion.Identity));

        // The fixed seed gives each run of the same size and count the same starts and first
        // targets.
        var random = new Random(7);
        int arrived = 0;
        var sprite = Map.NewSprite("walker");
        for (int i = 0; i < characters; i++)
        {
            var start = Cell(random, side, leftHalf: true);
            var walker = new SceneObject($"Walker {i}");
            walker.Transform.Position = start;
            walker.AddComponent<NavMeshAgent>();
            var mover = walker.AddComponent<IsometricNavMeshAgent>();
            movers.Add(mover);
            walker.AddComponent<IsometricSortingOrder>();
            var look = new SceneObject("Sprite");
            look.AddComponent<SpriteRenderer>().Sprite = sprite;
            look.Transform.SetParent(walker.Transform, false);
            var target = new SceneObject($"Target {i}");
            target.Transform.Position = Cell(random, side, leftHalf: false);
            // Captured per walker: the first arrival flips it to false, so the next target lies on
            // the left.
            bool toRight = true;
            mover.OnDestinationArrival += (m, _) =>
            {
                arrived++;
                toRight = !toRight;
                target.Transform.Position = Cell(random, side, leftHalf: !toRight);
                // Sent again next frame: arrival is announced from inside the mover's own step.
                MainThread.Post(() => m.SetDestinationObject(target));
            };
            MainThread.Post(() => mover.SetDestinationObject(target));
        }
        for (int i = 0; i < WarmUpFrames; i++) player.Step();
        // Drops warm-up arrivals, so the count covers the same frames as the times.
        arrived = 0;
        // ToArray takes the positions now; a lazy query would read them after the walk.
        var before = movers.Select(m => m.Transform.Position).ToArray();
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            player.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        arrivals = arrived;
        // Straight-line distance between the two positions; Average throws on an empty sequence,
        // hence the zero case.
        walked = movers.Count == 0 ? 0f : movers.Select((m, i) => Vector3.Distance(before[i], m.Transform.Position)).Average();
        return times;
    }

    /// <summary>The top of a grass tile (ponds are walkable too) in the left or right third of the map.</summary>
    private static Vector3 Cell(Random random, int side, bool leftHalf)
    {
        // Next excludes its upper bound: side 64 gives x from 1 to 20 or 43 to 62, and z from 1 to
        // 62, clear of the border cells.
        int third = side / 3;
        int x = leftHalf ? random.Next(1, third) : random.Next(side - third, side - 1);
        int z = random.Next(1, side - 1);
        return new Vector3(x, 1f, z);
    }

    private static double Median(double[] values)
    {
        // Order leaves the caller's array as it is; with 300 values the result is index 150, the
        // upper of the middle two.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
