using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// The tiles of a mesh for one set of sources: which tiles the box covers, each tile's source
/// hash, and the tiles themselves, reusing earlier tiles whose hash did not change. Computed on
/// any thread; installed into a <see cref="NavMeshData"/> on the main thread.
/// </summary>
internal sealed class TileSet
{
    public int MinX, MinZ, CountX, CountZ;
    public NavMeshTile?[] Tiles = [];
    public ulong[] Hashes = [];
    public int Rebuilt;
    public bool[] Fresh = [];

    /// <summary>The tile grid, hashes and tiles for <paramref name="sources"/> within <paramref name="localBounds"/>.</summary>
    /// <param name="settings">The agent and voxel settings of the build.</param>
    /// <param name="sources">The geometry, in world space.</param>
    /// <param name="localBounds">The box to build in, in the data's own frame.</param>
    /// <param name="position">Where the data's frame sits in the world.</param>
    /// <param name="rotation">How the data's frame is turned in the world.</param>
    /// <param name="previous">The data whose unchanged tiles are kept, or null to build every tile.</param>
    public static TileSet Compute(in NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds localBounds,
        Vector3 position, Quaternion rotation, PreviousTiles? previous)
    {
        var toLocal = Quaternion.Conjugate(rotation);
        float cs = settings.VoxelSize, ch = settings.VoxelHeight;
        int t = settings.TileSize;
        var min = localBounds.Min;
        var max = localBounds.Max;
        var limits = new CellLimits(
            (int)MathF.Ceiling(min.X / cs - 0.5f), (int)MathF.Ceiling(min.Z / cs - 0.5f),
            (int)MathF.Floor(max.X / cs - 0.5f), (int)MathF.Floor(max.Z / cs - 0.5f),
            (int)MathF.Round(min.Y / ch), (int)MathF.Round(max.Y / ch));
        var set = new TileSet();
        if (limits.MinX > limits.MaxX || limits.MinZ > limits.MaxZ) return set;
        set.MinX = FloorDiv(limits.MinX, t);
        set.MinZ = FloorDiv(limits.MinZ, t);
        set.CountX = FloorDiv(limits.MaxX, t) - set.MinX + 1;
        set.CountZ = FloorDiv(limits.MaxZ, t) - set.MinZ + 1;
        int tileCount = set.CountX * set.CountZ;
        set.Tiles = new NavMeshTile?[tileCount];
        set.Hashes = new ulong[tileCount];
        set.Fresh = new bool[tileCount];

        var builder = new TileBuilder(settings);
        int border = builder.Border;
        // The sources touching each tile (its border included), as runs of one flat array: count
        // per tile, then place, so no list is made per tile. Only a source's box and hash are
        // needed here; its shape is made when a tile it touches is built, so an update that
        // rebuilds one tile makes only that tile's shapes.
        int count = sources.Count;
        var tileRanges = new (int Tx0, int Tx1, int Tz0, int Tz1)[count];
        var sourceHashes = new ulong[count];
        var runStart = new int[tileCount + 1];
        for (int i = 0; i < count; i++)
        {
            var source = sources[i];
            tileRanges[i] = (0, -1, 0, -1);
            if (!source.HasVolume) continue;
            LocalShape.BoundsOf(source, toLocal, position, out var shapeMin, out var shapeMax);
            var (c0x, c1x) = TileBuilder.CellsOverlapping(shapeMin.X, shapeMax.X, cs);
            var (c0z, c1z) = TileBuilder.CellsOverlapping(shapeMin.Z, shapeMax.Z, cs);
            if (c0x > c1x || c0z > c1z) continue;
            if (shapeMax.Y / ch < limits.MinY - 1 || shapeMin.Y / ch > limits.MaxY + 1) continue;
            sourceHashes[i] = LocalShape.HashOf(source);
            var range = (
                Math.Max(set.MinX, FloorDiv(c0x - border, t)), Math.Min(set.MinX + set.CountX - 1, FloorDiv(c1x + border, t)),
                Math.Max(set.MinZ, FloorDiv(c0z - border, t)), Math.Min(set.MinZ + set.CountZ - 1, FloorDiv(c1z + border, t)));
            tileRanges[i] = range;
            for (int tz = range.Item3; tz <= range.Item4; tz++)
                for (int tx = range.Item1; tx <= range.Item2; tx++)
                    runStart[(tz - set.MinZ) * set.CountX + (tx - set.MinX) + 1]++;
        }
        for (int i = 0; i < tileCount; i++) runStart[i + 1] += runStart[i];
        var perTile = new int[runStart[tileCount]];
        var filled = runStart[..tileCount];
        for (int i = 0; i < count; i++)
        {
            var (tx0, tx1, tz0, tz1) = tileRanges[i];
            for (int tz = tz0; tz <= tz1; tz++)
                for (int tx = tx0; tx <= tx1; tx++)
                    perTile[filled[(tz - set.MinZ) * set.CountX + (tx - set.MinX)]++] = i;
        }

        ulong settingsHash = (ulong)HashCode.Combine(settings.AgentRadius, settings.AgentHeight, settings.AgentClimb, settings.AgentSlope, settings.VoxelSize, settings.VoxelHeight, settings.TileSize);
        var toBuild = new List<int>();
        var tileSettings = settings;
        for (int index = 0; index < tileCount; index++)
        {
            int gx = index % set.CountX + set.MinX, gz = index / set.CountX + set.MinZ;
            ulong hash = settingsHash * 31 + (ulong)TileLimits(limits, gx, gz, t, border).GetHashCode();
            foreach (int i in perTile.AsSpan(runStart[index], runStart[index + 1] - runStart[index])) hash = (hash ^ sourceHashes[i]) * 1099511628211UL;
            set.Hashes[index] = hash;
            if (previous?.Find(gx, gz, hash) is { } kept) set.Tiles[index] = kept;
            else toBuild.Add(index);
        }
        // Tiles are independent of each other, so many are built at once, each worker with a
        // builder of its own; a tile comes out the same whichever worker builds it.
        void BuildTile(int index, TileBuilder builder)
        {
            int gx = index % set.CountX + set.MinX, gz = index / set.CountX + set.MinZ;
            var indices = perTile.AsSpan(runStart[index], runStart[index + 1] - runStart[index]);
            set.Tiles[index] = indices.IsEmpty
                ? new NavMeshTile(gx, gz, [], [], [[], [], [], []])
                : builder.Build(gx, gz, sources, indices, toLocal, position, TileLimits(limits, gx, gz, t, border));
            set.Fresh[index] = true;
        }
        if (toBuild.Count < ParallelFrom)
            foreach (int index in toBuild) BuildTile(index, builder);
        else
            Parallel.For(0, toBuild.Count, () => new TileBuilder(tileSettings), (int k, ParallelLoopState _, TileBuilder own) =>
            {
                BuildTile(toBuild[k], own);
                return own;
            }, _ => { });
        set.Rebuilt = toBuild.Count;
        return set;
    }

    // Fewer tiles than this are built on the calling thread: handing them out costs more than it saves.
    private const int ParallelFrom = 4;

    /// <summary>The cells tile (<paramref name="gx"/>, <paramref name="gz"/>) samples: its own and its border, within the build's limits.</summary>
    private static CellLimits TileLimits(in CellLimits limits, int gx, int gz, int t, int border) => new(
        Math.Max(limits.MinX, gx * t - border), Math.Max(limits.MinZ, gz * t - border),
        Math.Min(limits.MaxX, gx * t + t - 1 + border), Math.Min(limits.MaxZ, gz * t + t - 1 + border),
        limits.MinY, limits.MaxY);

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
