namespace Kelvora.Engine.Navigation;

/// <summary>Joins neighbouring tiles of a mesh by the walkable spans of their shared edge; runs on the main thread.</summary>
internal static class TileStitcher
{
    /// <summary>
    /// Installs the tiles of <paramref name="set"/> into <paramref name="data"/> in place of the
    /// ones there and joins the new tiles to their neighbours; every tile when the grid changed or
    /// <paramref name="joinAll"/> (the data's tiles changed since the set was prepared, so the
    /// joins of the tiles it kept may no longer match the tiles beside them).
    /// </summary>
    public static void Install(NavMeshData data, TileSet set, bool joinAll = false)
    {
        var grid = set.Grid;
        bool gridChanged = data.TileMinX != grid.MinX || data.TileMinZ != grid.MinZ || data.TilesX != grid.CountX || data.TilesZ != grid.CountZ;
        var tiles = gridChanged ? new NavMeshTile?[grid.TileCount] : (NavMeshTile?[])data.Tiles.Clone();
        var hashes = gridChanged ? new ulong[grid.TileCount] : (ulong[])data.TileHashes.Clone();
        var fresh = new bool[grid.TileCount];
        for (int k = 0; k < set.Covered.Length; k++)
        {
            int tile = set.Covered[k];
            tiles[tile] = set.Tiles[k];
            hashes[tile] = set.Hashes[k];
            fresh[tile] = set.Fresh[k];
        }
        data.Tiles = tiles;
        data.TileHashes = hashes;
        data.TileMinX = grid.MinX;
        data.TileMinZ = grid.MinZ;
        data.TilesX = grid.CountX;
        data.TilesZ = grid.CountZ;
        Join(data, gridChanged || joinAll ? null : fresh);
    }

    /// <summary>Rebuilds the links across tile edges that touch a fresh tile (every edge when <paramref name="fresh"/> is null).</summary>
    private static void Join(NavMeshData data, bool[]? fresh)
    {
        int nx = data.TilesX, nz = data.TilesZ, size = data.Settings.TileSize;
        if (fresh == null)
        {
            foreach (var tile in data.Tiles)
                if (tile != null) tile.External = new List<NavLink>?[tile.Polys.Length];
            for (int z = 0; z < nz; z++)
            {
                for (int x = 0; x < nx; x++)
                {
                    int i = z * nx + x;
                    if (x + 1 < nx) Stitch(data, i, i + 1, 2, size);
                    if (z + 1 < nz) Stitch(data, i, i + nx, 1, size);
                }
            }
            return;
        }
        // Only the fresh tiles and the edges they share with their neighbours change.
        for (int i = 0; i < fresh.Length; i++)
        {
            if (!fresh[i] || data.Tiles[i] is not { } tile) continue;
            tile.External = new List<NavLink>?[tile.Polys.Length];
            int x = i % nx, z = i / nx;
            if (x > 0) Unlink(data.Tiles[i - 1], i);
            if (x + 1 < nx) Unlink(data.Tiles[i + 1], i);
            if (z > 0) Unlink(data.Tiles[i - nx], i);
            if (z + 1 < nz) Unlink(data.Tiles[i + nx], i);
        }
        for (int i = 0; i < fresh.Length; i++)
        {
            if (!fresh[i]) continue;
            int x = i % nx, z = i / nx;
            // A pair of fresh tiles is stitched once, by the lower one.
            if (x + 1 < nx) Stitch(data, i, i + 1, 2, size);
            if (z + 1 < nz) Stitch(data, i, i + nx, 1, size);
            if (x > 0 && !fresh[i - 1]) Stitch(data, i - 1, i, 2, size);
            if (z > 0 && !fresh[i - nx]) Stitch(data, i - nx, i, 1, size);
        }
    }

    /// <summary>Drops the links of <paramref name="tile"/> that lead into tile <paramref name="rebuilt"/>.</summary>
    private static void Unlink(NavMeshTile? tile, int rebuilt)
    {
        if (tile == null) return;
        foreach (var list in tile.External)
        {
            if (list == null) continue;
            for (int k = list.Count - 1; k >= 0; k--)
                if (list[k].Tile == rebuilt) list.RemoveAt(k);
        }
    }

    /// <summary>Links tile <paramref name="a"/>'s side <paramref name="side"/> (+x or +z) to tile <paramref name="b"/>'s opposite side.</summary>
    private static void Stitch(NavMeshData data, int a, int b, int side, int tileSize)
    {
        var ta = data.Tiles[a];
        var tb = data.Tiles[b];
        if (ta == null || tb == null) return;
        var ea = ta.Edges[side];
        var eb = tb.Edges[(side + 2) % 4];
        if (ea.Length == 0 || eb.Length == 0) return;
        var matches = new List<(int PolyA, int PolyB, int Along)>();
        int j = 0;
        for (int i = 0; i < ea.Length; i++)
        {
            var sa = ea[i];
            while (j < eb.Length && eb[j].Along < sa.Along) j++;
            for (int k = j; k < eb.Length && eb[k].Along == sa.Along; k++)
                if (eb[k].Y == sa.NeighbourY && eb[k].NeighbourY == sa.Y) matches.Add((sa.Poly, eb[k].Poly, sa.Along));
        }
        if (matches.Count == 0) return;
        matches.Sort();
        float cs = data.Settings.VoxelSize;
        float edge = (side == 2 ? ta.X + 1 : ta.Z + 1) * tileSize * cs;
        int start = 0;
        for (int m = 1; m <= matches.Count; m++)
        {
            bool runEnds = m == matches.Count || matches[m].PolyA != matches[start].PolyA || matches[m].PolyB != matches[start].PolyB
                || matches[m].Along != matches[m - 1].Along + 1;
            if (!runEnds) continue;
            float from = matches[start].Along * cs, to = (matches[m - 1].Along + 1) * cs;
            var link = side == 2
                ? new NavLink { AX = edge, BX = edge, AZ = from, BZ = to }
                : new NavLink { AZ = edge, BZ = edge, AX = from, BX = to };
            var (pa, pb, _) = matches[start];
            Add(ta, pa, link with { Tile = b, Poly = pb });
            Add(tb, pb, link with { Tile = a, Poly = pa });
            start = m;
        }
    }

    private static void Add(NavMeshTile tile, int poly, NavLink link) => (tile.External[poly] ??= new List<NavLink>()).Add(link);
}
