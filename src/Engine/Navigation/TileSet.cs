namespace Kelvora.Engine.Navigation;

/// <summary>
/// The tiles one update builds: which tiles of the grid it covers (every tile dirty when it was
/// asked for), the sources of each, and, once computed, each tile's hash and polygons, reusing an
/// earlier tile whose hash did not change. Prepared on the main thread, computed on any thread,
/// installed into a <see cref="NavMeshData"/> on the main thread.
/// </summary>
internal sealed class TileSet
{
    public readonly TileGrid Grid;
    /// <summary>The update this set belongs to, by the number it was asked for with.</summary>
    public readonly int Request;
    /// <summary>The tile numbers covered, and per tile its hash, polygons and whether they are new.</summary>
    public readonly int[] Covered;
    public readonly ulong[] Hashes;
    public readonly NavMeshTile?[] Tiles;
    public readonly bool[] Fresh;
    public int Rebuilt;

    // The sources of covered tile k: with a copy, _sources[_indices[_runStart[k] .. _runStart[k + 1]]];
    // read in place, the set's sources under the handles the index lists for the tile.
    private readonly NavMeshBuildSource[] _sources;
    private readonly int[] _indices, _runStart;
    private readonly SourceIndex? _inPlace;

    private TileSet(TileGrid grid, int request, int[] covered, NavMeshBuildSource[] sources, int[] indices, int[] runStart, SourceIndex? inPlace)
    {
        Grid = grid;
        Request = request;
        Covered = covered;
        Hashes = new ulong[covered.Length];
        Tiles = new NavMeshTile?[covered.Length];
        Fresh = new bool[covered.Length];
        _sources = sources;
        _indices = indices;
        _runStart = runStart;
        _inPlace = inPlace;
    }

    /// <summary>
    /// The set of the tiles dirty in <paramref name="index"/>, with their hashes. With
    /// <paramref name="copy"/> the sources are copied (for a worker thread, while the set and the
    /// index change); otherwise they are read in place and neither may change until
    /// <see cref="Compute"/> returns.
    /// </summary>
    public static TileSet Prepare(SourceIndex index, int request, bool copy)
    {
        var covered = index.Dirty.ToArray();
        Array.Sort(covered);
        TileSet set;
        if (copy)
        {
            var runStart = new int[covered.Length + 1];
            for (int k = 0; k < covered.Length; k++) runStart[k + 1] = runStart[k] + index.SourcesOf(covered[k]).Length;
            var sources = new NavMeshBuildSource[runStart[^1]];
            var indices = new int[sources.Length];
            for (int k = 0, i = 0; k < covered.Length; k++)
            {
                foreach (int handle in index.SourcesOf(covered[k]))
                {
                    sources[i] = index.Set.At(handle);
                    indices[i] = i;
                    i++;
                }
            }
            set = new TileSet(index.Grid, request, covered, sources, indices, runStart, null);
        }
        else set = new TileSet(index.Grid, request, covered, index.Set.Items, [], [], index);
        for (int k = 0; k < covered.Length; k++) set.Hashes[k] = index.TileHash(covered[k]);
        return set;
    }

    /// <summary>
    /// Builds the covered tiles whose hash differs from <paramref name="previous"/>'s (all of
    /// them without one) for <paramref name="settings"/>; keeps the others.
    /// </summary>
    public void Compute(in NavMeshBuildSettings settings, PreviousTiles? previous)
    {
        var toBuild = new List<int>();
        for (int k = 0; k < Covered.Length; k++)
        {
            var (gx, gz) = Grid.Coordinates(Covered[k]);
            if (previous?.Find(gx, gz, Hashes[k]) is { } kept) Tiles[k] = kept;
            else toBuild.Add(k);
        }
        // Tiles are independent of each other, so many are built at once, each worker with a
        // builder of its own; a tile comes out the same whichever worker builds it.
        var tileSettings = settings;
        if (toBuild.Count < ParallelFrom)
        {
            var builder = new TileBuilder(tileSettings);
            foreach (int k in toBuild) BuildTile(k, builder);
        }
        else
            Parallel.For(0, toBuild.Count, () => new TileBuilder(tileSettings), (int j, ParallelLoopState _, TileBuilder own) =>
            {
                BuildTile(toBuild[j], own);
                return own;
            }, _ => { });
        Rebuilt = toBuild.Count;
    }

    // Fewer tiles than this are built on the calling thread: handing them out costs more than it saves.
    private const int ParallelFrom = 4;

    private void BuildTile(int k, TileBuilder builder)
    {
        int tile = Covered[k];
        var (gx, gz) = Grid.Coordinates(tile);
        var indices = _inPlace != null ? _inPlace.SourcesOf(tile) : _indices.AsSpan(_runStart[k], _runStart[k + 1] - _runStart[k]);
        Tiles[k] = indices.IsEmpty
            ? new NavMeshTile(gx, gz, [], [], [[], [], [], []])
            : builder.Build(gx, gz, _sources, indices, Grid.ToLocal, Grid.Origin, Grid.TileLimits(tile));
        Fresh[k] = true;
    }
}
