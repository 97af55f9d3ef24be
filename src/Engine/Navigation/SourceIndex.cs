namespace Kelvora.Engine.Navigation;

/// <summary>
/// The sources of one mesh data by the tiles they touch (a tile's border included), with the
/// tiles whose sources changed since they were last installed. Kept in the data between updates
/// and changed on the main thread only, so an update reads only the sources that changed.
/// </summary>
/// <remarks>
/// A tile is dirty from the update that changed one of its sources until an update asked at or
/// after that one is installed: an update includes every tile dirty when it is asked, so the one
/// installed last holds all edits before it, whichever finished first.
/// </remarks>
internal sealed class SourceIndex
{
    public readonly NavMeshSourceSet Set;
    public readonly TileGrid Grid;
    private readonly List<int>?[] _perTile;
    private (int Tx0, int Tx1, int Tz0, int Tz1)[] _ranges;
    private ulong[] _hashes;
    private readonly int[] _dirtyAt;
    private readonly List<int> _dirty = new();

    private SourceIndex(NavMeshSourceSet set, TileGrid grid)
    {
        Set = set;
        Grid = grid;
        _perTile = new List<int>?[grid.TileCount];
        _dirtyAt = new int[grid.TileCount];
        _ranges = new (int, int, int, int)[Math.Max(16, set.End)];
        Array.Fill(_ranges, TileGrid.Nowhere);
        _hashes = new ulong[_ranges.Length];
    }

    /// <summary>
    /// The index of <paramref name="set"/> on <paramref name="grid"/>, brought up to date for
    /// update number <paramref name="request"/>: <paramref name="current"/> when it follows the
    /// same set on the same grid (only the changed sources are read), otherwise a new index with
    /// every tile dirty. So does a change of more than a quarter of the sources (a list whose
    /// entries moved, say): reading them all is then cheaper than moving each, and the tiles whose
    /// sources did not change are still kept by their hashes.
    /// </summary>
    public static SourceIndex Update(SourceIndex? current, NavMeshSourceSet set, TileGrid grid, int request)
    {
        if (current != null && current.Set == set && set.ReadBy == current && current.Grid.Equals(grid) && set.Changed.Count <= set.End / 4)
        {
            current.ReadChanges(request);
            return current;
        }
        var index = new SourceIndex(set, grid);
        index.ReadAll(request);
        return index;
    }

    /// <summary>The tiles dirty now, by tile number.</summary>
    public IReadOnlyList<int> Dirty => _dirty;

    /// <summary>The handles of the sources touching tile <paramref name="tile"/>, in ascending order; valid until the index next changes.</summary>
    public ReadOnlySpan<int> SourcesOf(int tile) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_perTile[tile]);

    /// <summary>The hash of the sources of <paramref name="tile"/>, the same for the same sources in any order of edits.</summary>
    public ulong TileHash(int tile)
    {
        ulong sum = 0;
        if (_perTile[tile] is { } handles)
            foreach (int h in handles) sum += _hashes[h];
        return Grid.TileHash(tile) ^ (sum * 0x9E3779B97F4A7C15UL);
    }

    /// <summary>Marks as clean the <paramref name="tiles"/> of update <paramref name="request"/>, now installed, unless a later update dirtied them again.</summary>
    public void Installed(IReadOnlyList<int> tiles, int request)
    {
        foreach (int tile in tiles)
            if (_dirtyAt[tile] != 0 && _dirtyAt[tile] <= request) _dirtyAt[tile] = 0;
        _dirty.RemoveAll(tile => _dirtyAt[tile] == 0);
    }

    private void ReadAll(int request)
    {
        int end = Set.End;
        // Each source's tiles and hash on its own, so the work is spread over cores; then the tile lists in handle order.
        var ranges = _ranges;
        var hashes = _hashes;
        var grid = Grid;
        var set = Set;
        const int Chunk = 4096;
        void Place(int chunk)
        {
            for (int h = chunk * Chunk; h < Math.Min(end, chunk * Chunk + Chunk); h++)
            {
                if (set.IsLive(h)) grid.Place(set.At(h), out ranges[h], out hashes[h]);
                else ranges[h] = TileGrid.Nowhere;
            }
        }
        int chunks = (end + Chunk - 1) / Chunk;
        if (chunks < 4) for (int chunk = 0; chunk < chunks; chunk++) Place(chunk);
        else Parallel.For(0, chunks, Place);
        for (int h = 0; h < end; h++)
        {
            var (tx0, tx1, tz0, tz1) = ranges[h];
            for (int tz = tz0; tz <= tz1; tz++)
                for (int tx = tx0; tx <= tx1; tx++)
                    (_perTile[tz * grid.CountX + tx] ??= new List<int>()).Add(h);
        }
        for (int tile = 0; tile < grid.TileCount; tile++) MarkDirty(tile, request);
        set.Changed.Clear();
        set.ReadBy = this;
    }

    private void ReadChanges(int request)
    {
        foreach (int h in Set.Changed)
        {
            if (h >= _ranges.Length)
            {
                int n = Math.Max(h + 1, _ranges.Length * 2);
                int old = _ranges.Length;
                Array.Resize(ref _ranges, n);
                Array.Resize(ref _hashes, n);
                Array.Fill(_ranges, TileGrid.Nowhere, old, n - old);
            }
            // Out of the tiles it touched, then into those it touches now (a handle may have been
            // removed and given out again, or changed twice: the set holds its latest state).
            ForTiles(_ranges[h], tile =>
            {
                int at = _perTile[tile]!.BinarySearch(h);
                if (at >= 0) _perTile[tile]!.RemoveAt(at);
                MarkDirty(tile, request);
            });
            if (Set.IsLive(h)) Grid.Place(Set.At(h), out _ranges[h], out _hashes[h]);
            else _ranges[h] = TileGrid.Nowhere;
            ForTiles(_ranges[h], tile =>
            {
                var list = _perTile[tile] ??= new List<int>();
                int at = list.BinarySearch(h);
                if (at < 0) list.Insert(~at, h);
                MarkDirty(tile, request);
            });
        }
        Set.Changed.Clear();
    }

    private void ForTiles((int Tx0, int Tx1, int Tz0, int Tz1) range, Action<int> action)
    {
        for (int tz = range.Tz0; tz <= range.Tz1; tz++)
            for (int tx = range.Tx0; tx <= range.Tx1; tx++) action(tz * Grid.CountX + tx);
    }

    private void MarkDirty(int tile, int request)
    {
        if (_dirtyAt[tile] == 0) _dirty.Add(tile);
        _dirtyAt[tile] = request;
    }
}
