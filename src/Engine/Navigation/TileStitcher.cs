namespace Kelvora.Engine.Navigation;

/// <summary>Joins neighbouring tiles of a mesh by the walkable spans of their shared edge; runs on the main thread.</summary>
internal static class TileStitcher
{
    /// <summary>Installs <paramref name="set"/> into <paramref name="data"/> and joins its new tiles to their neighbours.</summary>
    public static void Install(NavMeshData data, TileSet set)
    {
        bool gridChanged = data.TileMinX != set.MinX || data.TileMinZ != set.MinZ || data.TilesX != set.CountX || data.TilesZ != set.CountZ;
        data.Tiles = set.Tiles;
        data.TileHashes = set.Hashes;
        data.TileMinX = set.MinX;
        data.TileMinZ = set.MinZ;
        data.TilesX = set.CountX;
        data.TilesZ = set.CountZ;
        Join(data, gridChanged ? null : set.Fresh);
    }

    /// <summary>Rebuilds the links across tile edges that touch a fresh tile (every edge when <paramref name="fresh"/> is null).</summary>
    private static void Join(NavMeshData data, bool[]? fresh)
    {
        int nx = data.TilesX, nz = data.TilesZ;
        bool IsFresh(int i) => fresh == null || fresh[i];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                var tile = data.Tiles[i];
                if (tile == null) continue;
                if (IsFresh(i))
                {
                    tile.External = new List<NavLink>?[tile.Polys.Length];
                    continue;
                }
                foreach (var list in tile.External)
                    list?.RemoveAll(l => IsFresh(l.Tile));
            }
        }
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                if (x + 1 < nx && (IsFresh(i) || IsFresh(i + 1))) Stitch(data, i, i + 1, 2, data.Settings.TileSize);
                if (z + 1 < nz && (IsFresh(i) || IsFresh(i + nx))) Stitch(data, i, i + nx, 1, data.Settings.TileSize);
            }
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
