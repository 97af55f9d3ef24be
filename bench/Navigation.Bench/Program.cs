using System.Diagnostics;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;

// Navigation benchmarks on a 64 × 64 map of one-unit tile columns with heights (the showcase's
// shapes repeated): a full build, a rebuild after one tile edit, and path queries beside a
// breadth-first search over the same walkable cells.
const int Size = 64, Rounds = 7, Queries = 1000;

static int HeightAt(int x, int z)
{
    int lx = x % 16, lz = z % 16;
    if (lx == 0 && lz >= 6) return 3;
    if (lx is >= 2 and <= 5 && lz is >= 0 and <= 3) return 2;
    if ((lx, lz) is (10, 9) or (14, 1) or (3, 12)) return 3;
    return 1;
}

var heights = new int[Size, Size];
for (int x = 0; x < Size; x++) for (int z = 0; z < Size; z++) heights[x, z] = HeightAt(x, z);

List<NavMeshBuildSource> Sources()
{
    var list = new List<NavMeshBuildSource>();
    for (int x = 0; x < Size; x++)
        for (int z = 0; z < Size; z++)
            for (int level = 0; level < heights[x, z]; level++)
                list.Add(NavMeshBuildSource.Box(new Vector3(x, level + 0.5f, z), Vector3.One));
    return list;
}

var settings = NavMesh.GetSettingsByID(0);
var box = new Bounds(new Vector3(Size / 2f - 0.5f, 3, Size / 2f - 0.5f), new Vector3(Size + 2, 10, Size + 2));
var sources = Sources();

static (double Median, double Min, double Max) Measure(int rounds, Action action)
{
    // Warm up long enough for the tiered JIT to replace the first quick code with optimised code.
    var warm = Stopwatch.StartNew();
    for (int i = 0; i < 5 || warm.ElapsedMilliseconds < 1500; i++) action();
    var times = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        var clock = Stopwatch.StartNew();
        action();
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return (times[times.Count / 2], times[0], times[^1]);
}

static string Show((double Median, double Min, double Max) t) => $"{t.Median,8:0.00} ms (range {t.Min:0.00}-{t.Max:0.00})";

NavMeshData data = null!;
var full = Measure(Rounds, () => data = NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity));
Console.WriteLine($"{sources.Count} tile boxes, {data.PolygonCount} polygons in {data.TileCount} tiles");

// One tile edit: the column at (20, 20) rises by one tile, then drops back, alternately. The
// edit changes only that column's sources, as an editor that knows what it changed would.
var edited = new Vector3(20, 1.5f, 20);
var editedSources = new List<NavMeshBuildSource>(sources);
bool raised = false;
int rebuilt = 0;
var edit = Measure(Rounds, () =>
{
    raised = !raised;
    if (raised) editedSources.Add(NavMeshBuildSource.Box(edited, Vector3.One));
    else editedSources.RemoveAt(editedSources.Count - 1);
    rebuilt = NavMeshBuilder.UpdateNavMeshData(data, settings, editedSources, box);
});
var collect = Measure(Rounds, () => Sources());

NavMesh.AddNavMeshData(data);
var random = new Random(7);
var pairs = new (Vector3 A, Vector3 B)[Queries];
for (int i = 0; i < Queries; i++)
{
    Vector3 Pick()
    {
        while (true)
        {
            int x = random.Next(Size), z = random.Next(Size);
            if (heights[x, z] == 1) return new Vector3(x, 1, z);
        }
    }
    pairs[i] = (Pick(), Pick());
}
var path = new NavMeshPath();
int complete = 0;
var paths = Measure(3, () =>
{
    complete = 0;
    foreach (var (a, b) in pairs)
        if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete) complete++;
});

// Breadth-first search over the walkable cells of the same grid (0.25-unit cells, steps between
// cells of one height), with its heights in a flat array and its buffers made once.
int cellsPerUnit = 4, n = Size * cellsPerUnit;
var cellHeight = new int[n * n];
for (int c = 0; c < cellHeight.Length; c++) cellHeight[c] = heights[c % n / cellsPerUnit, c / n / cellsPerUnit];
var seen = new int[n * n];
var queue = new int[n * n];
int stamp = 0, bfsReached = 0;
var bfs = Measure(3, () =>
{
    bfsReached = 0;
    foreach (var (a, b) in pairs)
    {
        stamp++;
        int start = ((int)a.Z * cellsPerUnit + 2) * n + (int)a.X * cellsPerUnit + 2;
        int goal = ((int)b.Z * cellsPerUnit + 2) * n + (int)b.X * cellsPerUnit + 2;
        int head = 0, tail = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        while (head < tail)
        {
            int c = queue[head++];
            if (c == goal) { bfsReached++; break; }
            int cx = c % n, cz = c / n, h = cellHeight[c];
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + (d == 0 ? -1 : d == 2 ? 1 : 0), nz = cz + (d == 1 ? 1 : d == 3 ? -1 : 0);
                if ((uint)nx >= (uint)n || (uint)nz >= (uint)n) continue;
                int next = nz * n + nx;
                if (seen[next] == stamp || cellHeight[next] != h) continue;
                seen[next] = stamp;
                queue[tail++] = next;
            }
        }
    }
});

Console.WriteLine($"full build           {Show(full)}");
Console.WriteLine($"one tile edit        {Show(edit)}   ({rebuilt} tiles rebuilt)");
Console.WriteLine($"  ratio full / edit  {full.Median / edit.Median,8:0.0} x");
Console.WriteLine($"making all sources   {Show(collect)}   (the caller's work, the same for both)");
Console.WriteLine($"{Queries} path queries   {Show(paths)}   ({complete} complete)");
Console.WriteLine($"{Queries} BFS searches   {Show(bfs)}   ({bfsReached} reached)");
Console.WriteLine($"  ratio BFS / paths  {bfs.Median / paths.Median,8:0.0} x");
