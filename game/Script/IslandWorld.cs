using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>Why the world refuses a step.</summary>
public enum StepRefusal
{
    /// <summary>The step is allowed.</summary>
    None,

    /// <summary>No column to stand on at one end.</summary>
    NoGround,

    /// <summary>The column's top is of a set no one stands on (water).</summary>
    Water,

    /// <summary>A blocking prop (a tree, a rock) stands there.</summary>
    Blocked,

    /// <summary>More than one tile up.</summary>
    TooHigh,

    /// <summary>More than two tiles down.</summary>
    TooDeep,
}

/// <summary>
/// The live map: the tile objects built from an <see cref="IslandMap"/>, the props standing on
/// them, and the columns by cell, which <see cref="Reindex"/> refreshes after an edit.
/// </summary>
public sealed class IslandWorld
{
    /// <summary>How far up a character may step from one column's top to the next, in world units.</summary>
    public const float Climb = 1.05f;

    /// <summary>How far down a character may step, in world units.</summary>
    public const float Drop = 2.05f;

    private readonly Dictionary<(int, int), IsoTile> _tops = new();
    private readonly List<(MapProp Prop, SceneObject Holder)> _props = new();
    private readonly HashSet<(int, int)> _blocked = new();
    private readonly HashSet<IsoTile> _hidden = new();
    private readonly IslandTileSets _sets;

    /// <summary>Builds the map's objects into <paramref name="scene"/>: the map object, its tile group, the tiles and the props.</summary>
    /// <exception cref="FormatException">A tile names a set the tile set table lacks, or a prop's picture was not loaded.</exception>
    public IslandWorld(Scene scene, IslandMap map, IslandTileSets sets, IReadOnlyDictionary<string, Sprite> propPictures)
    {
        _sets = sets;
        var mapObject = MapObject = new SceneObject("Island Map", scene);
        mapObject.AddComponent<Grid>();
        var isoMap = mapObject.AddComponent<IsoMap>();
        TileAngle = isoMap.TileAngle;
        Facing = Rotation.Euler(TileAngle.X, TileAngle.Y, 0);
        var bulkObject = new SceneObject("Tiles", scene);
        bulkObject.Transform.SetParent(mapObject.Transform, false);
        bulkObject.AddComponent<GridCoordinates>();
        Bulk = bulkObject.AddComponent<IsoTileBulk>();

        foreach (var tile in map.Tiles)
        {
            var set = sets.Get(tile.Set) ?? throw new FormatException($"map tile at {tile.Position} names tile set \"{tile.Set}\", which the tile set table lacks");
            IsoTileBuilder.AddTile(bulkObject, set, tile.Position, Facing);
        }
        // The props stand on the tops; the rest of the index waits until they are placed.
        IndexTops(Bulk.GetAllTiles());
        foreach (var prop in map.Props)
        {
            if (!propPictures.TryGetValue(prop.Picture, out var sprite)) throw new FormatException($"map prop \"{prop.Name}\": picture '{prop.Picture}' was not loaded");
            if (TopAt(prop.X, prop.Z) is not { } top) continue;
            var holder = IsoTileBuilder.Attach(top, prop.Name, sprite, Iso2DObject.Type.Obstacle, new Vector3(0.4f, 0.9f, 0.4f), Facing);
            _props.Add((prop, holder));
        }
        Reindex();
    }

    /// <summary>
    /// Makes the tiles choose their sprites from their neighbours. Call a frame after building:
    /// the neighbour search uses the colliders, which reach their tiles' places with the frame's
    /// transform work. Only tiles with a neighbour of another set take part: a tile among its own
    /// set matches no rule and keeps the base sprite it was built with. On the island that is
    /// about a fifth of the tiles, and the choosing is most of the island's build time.
    /// </summary>
    public void RefreshTileSprites() => IsoTile.UpdateTileSet(TilesBesideAnotherSet(), bSelfOnly: true);

    private List<IsoTile> TilesBesideAnotherSet()
    {
        static (int, int, int) Place(IsoTile tile)
        {
            var p = tile.Transform.LocalPosition;
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
        }
        var tiles = Bulk.GetAllTiles().Where(t => !t.IsDestroyed).ToList();
        var sets = new Dictionary<(int, int, int), TileSetSprites?>();
        foreach (var tile in tiles) sets[Place(tile)] = tile.tileSetSprites;
        return tiles.Where(tile =>
        {
            var (x, y, z) = Place(tile);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                        if (sets.TryGetValue((x + dx, y + dy, z + dz), out var set) && set != tile.tileSetSprites) return true;
            return false;
        }).ToList();
    }

    /// <summary>The root of the map's objects (the grid, the tiles and what stands on them).</summary>
    public SceneObject MapObject { get; }

    /// <summary>The group that holds every tile.</summary>
    public IsoTileBulk Bulk { get; }

    /// <summary>The map's tile angle (degrees about x, then y) and the rotation that turns sprites toward its camera.</summary>
    public Vector2 TileAngle { get; }

    /// <inheritdoc cref="TileAngle"/>
    public Quaternion Facing { get; }

    /// <summary>How many tiles the map has.</summary>
    public int TileCount { get; private set; }

    /// <summary>Finds every column's top and every cell a blocking prop stands on again; call after tiles were added, moved or removed.</summary>
    public void Reindex()
    {
        var tiles = Bulk.GetAllTiles();
        IndexTops(tiles);
        HideCoveredTiles(tiles);
        // Props move with the tile they stand on, so their cells are found from that tile.
        _blocked.Clear();
        foreach (var (prop, holder) in _props)
            if (prop.Blocks && !holder.IsDestroyed && holder.Transform.Parent?.SceneObject.GetComponent<IsoTile>() is { } under) _blocked.Add(CellOf(under));
    }

    private void IndexTops(IsoTile[] tiles)
    {
        _tops.Clear();
        TileCount = tiles.Length;
        foreach (var tile in tiles)
        {
            if (tile.IsDestroyed) continue;
            var cell = CellOf(tile);
            if (!_tops.TryGetValue(cell, out var top) || tile.Transform.LocalPosition.Y > top.Transform.LocalPosition.Y) _tops[cell] = tile;
        }
    }

    /// <summary>
    /// Switches off the sprites of every tile that the tile above it and its two neighbours toward
    /// the camera (+x and -z) cover whole, and back on when one of them goes. Such a tile would be
    /// drawn only to be painted over; about a quarter of the island's tiles are. Positions are
    /// compared in thirds of a tile, the toolkit's press step, so a tile off whole heights counts
    /// as uncovered. Only tiles whose state changes are touched, so an edit costs a few lookups.
    /// </summary>
    private void HideCoveredTiles(IsoTile[] tiles)
    {
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y * 3f), (int)MathF.Round(p.Z));
        var taken = new HashSet<(int, int, int)>();
        foreach (var tile in tiles)
            if (!tile.IsDestroyed) taken.Add(Key(tile.Transform.LocalPosition));
        _hidden.RemoveWhere(tile => tile.IsDestroyed);
        foreach (var tile in tiles)
        {
            if (tile.IsDestroyed) continue;
            var (x, y, z) = Key(tile.Transform.LocalPosition);
            bool covered = taken.Contains((x, y + 3, z)) && taken.Contains((x + 1, y, z)) && taken.Contains((x, y, z - 1));
            if (covered == _hidden.Contains(tile)) continue;
            if (covered) _hidden.Add(tile);
            else _hidden.Remove(tile);
            foreach (var renderer in tile.GetComponentsInChildren<SpriteRenderer>(true)) renderer.Enabled = !covered;
        }
    }

    /// <summary>The cell (x, z) a tile stands in.</summary>
    public static (int X, int Z) CellOf(IsoTile tile)
    {
        var p = tile.Transform.LocalPosition;
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
    }

    /// <summary>Every cell that has a column.</summary>
    public IEnumerable<(int X, int Z)> Cells => _tops.Keys;

    /// <summary>The top tile of the column at (x, z), or null for an empty cell.</summary>
    public IsoTile? TopAt(int x, int z) => _tops.GetValueOrDefault((x, z));

    /// <summary>Height of the column's top surface at (x, z) in world units; null for an empty cell.</summary>
    public float? SurfaceAt(int x, int z) => TopAt(x, z) is { } top ? top.Transform.LocalPosition.Y + 1f : null;

    /// <summary>Whether a character may stand at (x, z): a column whose top is walkable and no blocking prop stands there.</summary>
    public bool IsStandable(int x, int z)
    {
        return TopAt(x, z) is { } top && _sets.IsWalkable(top.tileSetSprites) && !_blocked.Contains((x, z));
    }

    /// <summary>Whether a character may step from one cell to a neighbouring one: both standable, at most <see cref="Climb"/> up and <see cref="Drop"/> down.</summary>
    public bool CanStep(int fromX, int fromZ, int toX, int toZ) => WhyNotStep(fromX, fromZ, toX, toZ) == StepRefusal.None;

    /// <summary>Why a step from one cell to another is refused; <see cref="StepRefusal.None"/> when it is allowed.</summary>
    public StepRefusal WhyNotStep(int fromX, int fromZ, int toX, int toZ)
    {
        if (SurfaceAt(fromX, fromZ) is not float from || TopAt(toX, toZ) is not { } top) return StepRefusal.NoGround;
        if (!_sets.IsWalkable(top.tileSetSprites)) return StepRefusal.Water;
        if (_blocked.Contains((toX, toZ))) return StepRefusal.Blocked;
        float to = top.Transform.LocalPosition.Y + 1f;
        if (to - from > Climb) return StepRefusal.TooHigh;
        return from - to > Drop ? StepRefusal.TooDeep : StepRefusal.None;
    }

    /// <summary>
    /// The fewest-steps way from one cell to another over steps <see cref="CanStep"/> allows, both
    /// ends included; null when the goal cannot be reached or is not standable.
    /// </summary>
    public List<(int X, int Z)>? WayBetween((int X, int Z) from, (int X, int Z) to)
    {
        if (!IsStandable(to.X, to.Z) || SurfaceAt(from.X, from.Z) == null) return null;
        var cameFrom = new Dictionary<(int X, int Z), (int X, int Z)> { [from] = from };
        var open = new Queue<(int X, int Z)>();
        open.Enqueue(from);
        (int, int)[] steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (open.TryDequeue(out var cell) && cell != to)
            foreach (var (dx, dz) in steps)
            {
                var next = (cell.X + dx, cell.Z + dz);
                if (cameFrom.ContainsKey(next) || !CanStep(cell.X, cell.Z, next.Item1, next.Item2)) continue;
                cameFrom[next] = cell;
                open.Enqueue(next);
            }
        if (!cameFrom.ContainsKey(to)) return null;
        var way = new List<(int X, int Z)> { to };
        while (way[^1] != from) way.Add(cameFrom[way[^1]]);
        way.Reverse();
        return way;
    }

    /// <summary>The map as it is now, for a save: every tile's position and set, the props where their tiles stand, and the count of edits made so far.</summary>
    public IslandMap Snapshot((int X, int Z) player, IEnumerable<MapItem> items, IEnumerable<int> collected, int edits = 0)
    {
        var map = new IslandMap { Player = player, Edits = edits };
        foreach (var tile in Bulk.GetAllTiles())
            if (!tile.IsDestroyed && tile.tileSetSprites?.Name is { } set) map.Tiles.Add(new MapTile(tile.Transform.LocalPosition, set));
        foreach (var (prop, holder) in _props)
        {
            if (holder.IsDestroyed || holder.Transform.Parent?.SceneObject.GetComponent<IsoTile>() is not { } under) continue;
            var (x, z) = CellOf(under);
            map.Props.Add(prop with { X = x, Z = z });
        }
        map.Items.AddRange(items);
        foreach (var id in collected) map.Collected.Add(id);
        return map;
    }
}
