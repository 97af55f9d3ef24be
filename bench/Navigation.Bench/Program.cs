using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Navigation.Bench;

// Navigation benchmarks on a 64 × 64 map of one-unit tile columns with heights (the showcase's
// shapes repeated): a full build, a rebuild after one tile edit beside the full build, and 1,000
// path queries beside a breadth-first search over the same walkable cells, and the paths' length
// against the exact shortest paths (PathQuality: the search is exact over ground of cost 1, so
// the worst ratio must be 1 but for rounding); then the build and 1,000 paths on a 256 x 256
// map of the same shapes, and the one-tile rebuild on 128 x 128 and 256 x 256 maps beside the
// 64 x 64 one. Each side is warmed up until the JIT's optimised code runs; each round then times
// every figure once. Prints each round, then the median and range of the rounds, and one ROW
// line per figure and round for bench/run.
//   dotnet run -c Release --project bench/Navigation.Bench [-- --rounds R]   (default 5)
const string Name = "Navigation.Bench";
const int Size = 64, Queries = 1000;
int rounds = Report.Rounds(ref args);
new Kelvora.Engine.Runtime.Player(1f / 60f);

static int HeightAt(int x, int z)
{
    int lx = x % 16, lz = z % 16;
    if (lx == 0 && lz >= 6) return 3;
    if (lx is >= 2 and <= 5 && lz is >= 0 and <= 3) return 2;
    if ((lx, lz) is (10, 9) or (14, 1) or (3, 12)) return 3;
    return 1;
}

// The map's column boxes and its build box, for a map of side `size`.
static (List<NavMeshBuildSource> Sources, Bounds Box, int[,] Heights) Map(int size)
{
    var heights = new int[size, size];
    for (int x = 0; x < size; x++) for (int z = 0; z < size; z++) heights[x, z] = HeightAt(x, z);
    var sources = new List<NavMeshBuildSource>();
    for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
            for (int level = 0; level < heights[x, z]; level++)
                sources.Add(NavMeshBuildSource.Box(new Vector3(x, level + 0.5f, z), Vector3.One));
    return (sources, new Bounds(new Vector3(size / 2f - 0.5f, 3, size / 2f - 0.5f), new Vector3(size + 2, 10, size + 2)), heights);
}

var (sources, box, heights) = Map(Size);
var settings = NavMesh.GetSettingsByID(0);

NavMeshData data = NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity);
Console.WriteLine($"{sources.Count} tile boxes, {data.PolygonCount} polygons in {data.TileCount} tiles");
Action fullBuild = () => NavMeshBuilder.BuildNavMeshData(settings, sources, box, Vector3.Zero, Quaternion.Identity);

// One tile edit: the column at (20, 20) rises by one tile, then drops back, alternately. An editor
// that knows what it changed hands only that to a source set; a caller that collects every source
// again hands the whole list, which the update compares with the last one entry by entry.
int rebuilt = 0;
(Action Set, Action List) OneTileEdits(List<NavMeshBuildSource> mapSources, Bounds mapBox)
{
    var set = new NavMeshSourceSet();
    foreach (var source in mapSources) set.Add(source);
    var setData = NavMeshBuilder.BuildNavMeshData(settings, set, mapBox, Vector3.Zero, Quaternion.Identity);
    var raisedColumn = NavMeshBuildSource.Box(new Vector3(20, 1.5f, 20), Vector3.One);
    int raisedHandle = -1;
    var listData = NavMeshBuilder.BuildNavMeshData(settings, mapSources, mapBox, Vector3.Zero, Quaternion.Identity);
    var edited = new List<NavMeshBuildSource>(mapSources);
    return (() =>
    {
        if (raisedHandle < 0) raisedHandle = set.Add(raisedColumn);
        else
        {
            set.Remove(raisedHandle);
            raisedHandle = -1;
        }
        rebuilt = NavMeshBuilder.UpdateNavMeshData(setData, settings, set, mapBox);
    }, () =>
    {
        if (edited.Count == mapSources.Count) edited.Add(raisedColumn);
        else edited.RemoveAt(edited.Count - 1);
        NavMeshBuilder.UpdateNavMeshData(listData, settings, edited, mapBox);
    });
}
var (oneTileEdit, oneTileListEdit) = OneTileEdits(sources, box);

// Path quality: the worst ratio of a mesh path to the exact shortest path over the same area,
// on an open floor, on a floor with pillars and walls, and on the map above.
var floor = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(16, -0.5f, 16), new Vector3(32, 1, 32)) };
var obstacles = new List<NavMeshBuildSource>(floor);
foreach (var (x, z) in new[] { (6f, 6f), (6f, 14f), (14f, 6f), (11.6f, 12.3f), (20.5f, 9.25f), (27f, 27f), (4.5f, 25f) })
    obstacles.Add(NavMeshBuildSource.Box(new Vector3(x, 1, z), new Vector3(1, 2, 1)));
obstacles.Add(NavMeshBuildSource.Box(new Vector3(16, 1, 20), new Vector3(12, 2, 0.5f)));
obstacles.Add(NavMeshBuildSource.Box(new Vector3(24, 1, 10), new Vector3(0.5f, 2, 12)));
obstacles.Add(NavMeshBuildSource.Box(new Vector3(8, 1, 28), new Vector3(6, 2, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)));
var floorBox = new Bounds(new Vector3(16, 0, 16), new Vector3(36, 10, 36));
foreach (var (scene, quality) in new[]
{
    ("an open floor", PathQuality.Of(floor, floorBox, 0, 0, 32, 32, 0, 3000, 11)),
    ("a floor with pillars and walls", PathQuality.Of(obstacles, floorBox, 0, 0, 32, 32, 0, 3000, 12)),
    ($"the {Size} x {Size} map", PathQuality.Of(sources, box, -0.5f, -0.5f, Size - 0.5f, Size - 0.5f, 1, 3000, 13)),
})
{
    Console.WriteLine($"path quality on {scene}: worst {quality.Worst:0.0000} x the exact path over {quality.Measured} pairs ({quality.Corners} corners){(quality.Where == "" ? "" : ", at " + quality.Where)}");
    for (int round = 0; round < rounds; round++)
        // The search is exact over ground of one cost, so anything above rounding is a fault (the
        // goal for paths is 1.02).
        Report.Value($"navigation: worst path length vs the exact shortest path, {scene}", Name, quality.Worst, "x", Goal.Max(1.001, "<= 1.001"));
}

var smallInstance = NavMesh.AddNavMeshData(data);
var random = new Random(7);
var pairs = new (Vector3 A, Vector3 B)[Queries];
Vector3 Pick()
{
    while (true)
    {
        int x = random.Next(Size), z = random.Next(Size);
        if (heights[x, z] == 1) return new Vector3(x, 1, z);
    }
}
for (int i = 0; i < Queries; i++) pairs[i] = (Pick(), Pick());
var path = new NavMeshPath();
int complete = 0, next = 0;
Action pathQueries = () =>
{
    complete = 0;
    foreach (var (a, b) in pairs)
        if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete) complete++;
};
Action oneQuery = () => { var (a, b) = pairs[next++ % Queries]; NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path); };
// The result of a query is its corners array: 24 bytes of header and length, 12 per corner, in 8-byte steps.
double resultBytes = pairs.Average(p =>
{
    NavMesh.CalculatePath(p.A, p.B, NavMesh.AllAreas, path);
    return (24 + 12 * path.CornerCount + 7) / 8 * 8;
});

// Breadth-first search over the walkable cells of the same grid (0.25-unit cells, steps between
// cells of one height), with its heights in a flat array and its buffers made once.
const int CellsPerUnit = 4, N = Size * CellsPerUnit;
var cellHeight = new int[N * N];
for (int c = 0; c < cellHeight.Length; c++) cellHeight[c] = heights[c % N / CellsPerUnit, c / N / CellsPerUnit];
var seen = new int[N * N];
var queue = new int[N * N];
int stamp = 0, bfsReached = 0;
Action bfsSearches = () =>
{
    bfsReached = 0;
    foreach (var (a, b) in pairs)
    {
        stamp++;
        int start = ((int)a.Z * CellsPerUnit + 2) * N + (int)a.X * CellsPerUnit + 2;
        int goal = ((int)b.Z * CellsPerUnit + 2) * N + (int)b.X * CellsPerUnit + 2;
        int head = 0, tail = 0;
        queue[tail++] = start;
        seen[start] = stamp;
        while (head < tail)
        {
            int c = queue[head++];
            if (c == goal) { bfsReached++; break; }
            int cx = c % N, cz = c / N, h = cellHeight[c];
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + (d == 0 ? -1 : d == 2 ? 1 : 0), nz = cz + (d == 1 ? 1 : d == 3 ? -1 : 0);
                if ((uint)nx >= N || (uint)nz >= N) continue;
                int cell = nz * N + nx;
                if (seen[cell] == stamp || cellHeight[cell] != h) continue;
                seen[cell] = stamp;
                queue[tail++] = cell;
            }
        }
    }
};

Timing.Warm(fullBuild, minRuns: 20);
Timing.Warm(oneTileEdit, minRuns: 50);
Timing.Warm(oneTileListEdit, minRuns: 50);
Timing.Warm(pathQueries, minRuns: 10);
Timing.Warm(bfsSearches, minRuns: 3);

var full = new List<double>();
var edit = new List<double>();
var listEdit = new List<double>();
var paths = new List<double>();
var bfs = new List<double>();
double bytes = 0;
for (int round = 0; round < rounds; round++)
{
    full.Add(Timing.Median(fullBuild, runs: 5));
    edit.Add(Timing.Median(oneTileEdit, runs: 9));
    listEdit.Add(Timing.Median(oneTileListEdit, runs: 9));
    paths.Add(Timing.Median(pathQueries, runs: 3));
    bfs.Add(Timing.Median(bfsSearches, runs: 1));
    bytes = Timing.BytesPerCall(oneQuery, Queries);
    Report.Value("navigation: full build of the 64 x 64 map", Name, Report.Scale(full[^1], "ms"), "ms", Goal.Max(100, "< 100 ms"));
    Report.Faster("navigation: one-tile rebuild vs the full build", Name, edit[^1], full[^1], Goal.Min(10, ">= 10 x"));
    Report.Faster($"navigation: {Queries:N0} path queries vs a breadth-first search over the same cells", Name, paths[^1], bfs[^1], Goal.Min(10, ">= 10 x"));
    Report.Value($"navigation: {Queries:N0} path queries on the {Size} x {Size} map", Name, Report.Scale(paths[^1], "ms"), "ms", Goal.None);
    // Any object a query made would add at least 24 bytes to every query's average; under one byte
    // is the runtime's own occasional allocation on the thread, not the query's.
    Report.Value("navigation: bytes allocated per path query beyond its corners array", Name, bytes - resultBytes, "B", Goal.Max(1, "< 1 B"));
    Console.WriteLine($"round {round + 1}: full {full[^1] * 1e3:0.00} ms, edit {edit[^1] * 1e3:0.000} ms ({rebuilt} tile; from the list {listEdit[^1] * 1e3:0.000} ms), " +
        $"paths {paths[^1] * 1e3:0.00} ms ({complete} complete), BFS {bfs[^1] * 1e3:0.0} ms ({bfsReached} reached), {bytes:0} B per query, {bytes - resultBytes:0} beyond its corners");
}

static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
static string Show(List<double> v) => $"{Median(v) * 1e3,8:0.000} ms (range {v.Min() * 1e3:0.000}-{v.Max() * 1e3:0.000})";
var editRatio = edit.Select((e, i) => full[i] / e).ToList();
var pathRatio = paths.Select((p, i) => bfs[i] / p).ToList();
Console.WriteLine($"full build           {Show(full)}");
Console.WriteLine($"one tile edit        {Show(edit)}   ratio full / edit  {Median(editRatio),5:0.0} x (range {editRatio.Min():0.0}-{editRatio.Max():0.0})");
Console.WriteLine($"  from the list      {Show(listEdit)}");
Console.WriteLine($"{Queries} path queries   {Show(paths)}");
Console.WriteLine($"{Queries} BFS searches   {Show(bfs)}   ratio BFS / paths  {Median(pathRatio),5:0.0} x (range {pathRatio.Min():0.0}-{pathRatio.Max():0.0})");

// The same on a 256 x 256 map: the full build and 1,000 path queries between random floor cells
// of the whole map; and the one-tile rebuild on 128 x 128 and 256 x 256 maps against the 64 x 64
// map's, both ways.
const int Large = 256;
smallInstance.Remove();
var (largeSources, largeBox, largeHeights) = Map(Large);
var largeData = NavMeshBuilder.BuildNavMeshData(settings, largeSources, largeBox, Vector3.Zero, Quaternion.Identity);
NavMesh.AddNavMeshData(largeData);
Console.WriteLine($"{Large} x {Large}: {largeSources.Count} tile boxes, {largeData.PolygonCount} polygons in {largeData.TileCount} tiles");
Action largeFullBuild = () => NavMeshBuilder.BuildNavMeshData(settings, largeSources, largeBox, Vector3.Zero, Quaternion.Identity);
var (middleSources, middleBox, _) = Map(128);
var edits = new[] { OneTileEdits(middleSources, middleBox), OneTileEdits(largeSources, largeBox) };
var largePairs = new (Vector3 A, Vector3 B)[Queries];
for (int i = 0; i < Queries; i++)
{
    Vector3 PickLarge()
    {
        while (true)
        {
            int x = random.Next(Large), z = random.Next(Large);
            if (largeHeights[x, z] == 1) return new Vector3(x, 1, z);
        }
    }
    largePairs[i] = (PickLarge(), PickLarge());
}
Action largePaths = () =>
{
    foreach (var (a, b) in largePairs) NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
};
Timing.Warm(largeFullBuild, minRuns: 3);
foreach (var (setEdit, listEditOf) in edits)
{
    Timing.Warm(setEdit, minRuns: 50);
    Timing.Warm(listEditOf, minRuns: 20);
}
Timing.Warm(largePaths, minRuns: 3);
var largeFull = new List<double>();
var editTimes = new[] { new List<double>(), new List<double>() };
var listEditTimes = new[] { new List<double>(), new List<double>() };
var largePathTimes = new List<double>();
for (int round = 0; round < rounds; round++)
{
    largeFull.Add(Timing.Median(largeFullBuild, runs: 3));
    for (int e = 0; e < edits.Length; e++)
    {
        editTimes[e].Add(Timing.Median(edits[e].Set, runs: 9));
        listEditTimes[e].Add(Timing.Median(edits[e].List, runs: 9));
    }
    largePathTimes.Add(Timing.Median(largePaths, runs: 3));
    Report.Value($"navigation: full build of the {Large} x {Large} map", Name, Report.Scale(largeFull[^1], "ms"), "ms", Goal.Max(50, "< 50 ms"));
    for (int e = 0; e < edits.Length; e++)
    {
        int side = e == 0 ? 128 : Large;
        Report.Slower($"navigation: one-tile rebuild on the {side} x {side} map vs on the {Size} x {Size} map", Name, editTimes[e][^1], edit[round], Goal.Max(1.5, "<= 1.5 x"));
        Report.Slower($"navigation: one-tile rebuild from the whole list on the {side} x {side} map vs on the {Size} x {Size} map", Name, listEditTimes[e][^1], listEdit[round], Goal.None);
    }
    Report.Value($"navigation: {Queries:N0} path queries on the {Large} x {Large} map", Name, Report.Scale(largePathTimes[^1], "ms"), "ms", Goal.Max(40, "< 40 ms"));
    Console.WriteLine($"{Large} x {Large} round {round + 1}: full {largeFull[^1] * 1e3:0.00} ms, edit {editTimes[1][^1] * 1e3:0.000} ms (from the list {listEditTimes[1][^1] * 1e3:0.000} ms), " +
        $"128 x 128 edit {editTimes[0][^1] * 1e3:0.000} ms (from the list {listEditTimes[0][^1] * 1e3:0.000} ms), paths {largePathTimes[^1] * 1e3:0.00} ms");
}
Console.WriteLine($"{Large} x {Large} full build   {Show(largeFull)}");
Console.WriteLine($"128 x 128 tile edit    {Show(editTimes[0])}   from the list {Show(listEditTimes[0])}");
Console.WriteLine($"{Large} x {Large} tile edit    {Show(editTimes[1])}   from the list {Show(listEditTimes[1])}");
Console.WriteLine($"{Large} x {Large} {Queries} paths  {Show(largePathTimes)}");
