using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Defines how far apart grid coordinates lie in world space. A grid uses its own tile size and
/// interval, or inherits them from its parent grid (the grid on its parent object, else the map's
/// grid), or estimates them from the tiles below it.
/// </summary>
public class Grid : Behaviour, IGridOperator
{
    private const float DefaultTolerance = 0.01f;

    // Each player has its own: a script that changes the tolerance changes it for its own game only.
    private sealed class Settings : PlayerModule
    {
        public float Tolerance = DefaultTolerance;
    }

    /// <summary>
    /// Default tolerance for comparing coordinates: the current player's, 0.01 for a new one and
    /// where no player runs (coordinate arithmetic in tools); setting it needs a player.
    /// </summary>
    public static float fGridTolerance
    {
        get => Player.Current?.GetModule<Settings>().Tolerance ?? DefaultTolerance;
        set => Player.Module<Settings>().Tolerance = value;
    }

    /// <summary>True: this grid's own tile size and interval apply; false: inherit or estimate.</summary>
    public bool bUseLocalGrid = true;

    [Stored] private Grid? _parentGrid;
    [Stored] private Vector3 _TileSize = Vector3.One;
    [Stored] private Vector3 _vEstimatedTileSize = Vector3.Zero;
    [Stored] private Vector3 _vEstimatedGridInterval = Vector3.Zero;
    /// <summary>Distance between neighbouring coordinates as a fraction of the tile size; one tile height spans three y coordinates.</summary>
    [Stored] private Vector3 _GridInterval = new(1f, 0.33333334f, 1f);

    /// <summary>
    /// The grid on the immediate parent object, else the map's grid (never the map's grid for
    /// itself); cached once found.
    /// </summary>
    public Grid? parentGrid
    {
        get
        {
            if (_parentGrid.Alive() == null && Transform.Parent != null) _parentGrid = Transform.Parent.GetComponent<Grid>();
            if (_parentGrid.Alive() == null && IsoMap.instance is { } map)
            {
                var mapGrid = map.gGrid;
                _parentGrid = ReferenceEquals(mapGrid, this) ? null : mapGrid;
            }
            return _parentGrid.Alive();
        }
    }

    /// <summary>World size of one tile per axis: own, inherited or estimated.</summary>
    public Vector3 TileSize => bUseLocalGrid ? _TileSize : parentGrid?.TileSize ?? CalcEstimatedTileSize();

    /// <summary>World distance between neighbouring coordinates per axis: own (tile size times interval), inherited or estimated.</summary>
    public Vector3 GridInterval => bUseLocalGrid ? TileSize * _GridInterval : parentGrid?.GridInterval ?? CalcEstimatedGridInterval();

    /// <summary>Whether the grid takes its tile size and interval from its parent grid (no local grid).</summary>
    public bool IsInheritGrid => !bUseLocalGrid;

    /// <summary>Sets the grid's own tile size (world units) and interval (fractions of the tile size).</summary>
    public void SetLocalGrid(Vector3 tileSize, Vector3 gridInterval)
    {
        _TileSize = tileSize;
        _GridInterval = gridInterval;
    }

    /// <summary>Forgets both estimates so that they are computed again on next use.</summary>
    public void ResetEstimatedValue()
    {
        _vEstimatedTileSize = Vector3.Zero;
        _vEstimatedGridInterval = Vector3.Zero;
    }

    /// <summary>The smallest side box of the active tiles below, per axis and at most 1; (1, 1, 1) without tiles. Kept until reset.</summary>
    internal Vector3 CalcEstimatedTileSize()
    {
        if (MathUtil.Approximately(_vEstimatedTileSize, Vector3.Zero))
        {
            var estimate = Vector3.One;
            foreach (var tile in GetComponentsInChildren<IsoTile>())
                estimate = Vector3.Min(estimate, tile.GetBounds_SideOnly().Size);
            _vEstimatedTileSize = estimate;
        }
        return _vEstimatedTileSize;
    }

    /// <summary>
    /// Per axis, the world distance between the first active tile below and the first other tile
    /// whose coordinate differs on that axis; axes without such a tile keep the estimated tile size.
    /// Kept until reset.
    /// </summary>
    internal Vector3 CalcEstimatedGridInterval()
    {
        if (!MathUtil.Approximately(_vEstimatedGridInterval, Vector3.Zero)) return _vEstimatedGridInterval;
        var estimate = CalcEstimatedTileSize();
        var tiles = GetComponentsInChildren<IsoTile>();
        if (tiles.Length > 0 && tiles[0].coordinates is { } reference)
        {
            var set = new bool[3];
            var refXYZ = reference._xyz;
            var refPos = tiles[0].Transform.Position;
            for (int i = 1; i < tiles.Length && !(set[0] && set[1] && set[2]); i++)
            {
                if (tiles[i].coordinates is not { } other) continue;
                var xyz = other._xyz;
                var pos = tiles[i].Transform.Position;
                for (int axis = 0; axis < 3; axis++)
                {
                    if (set[axis] || xyz[axis] == refXYZ[axis]) continue;
                    estimate[axis] = MathF.Abs(pos[axis] - refPos[axis]);
                    set[axis] = true;
                }
            }
        }
        _vEstimatedGridInterval = estimate;
        return _vEstimatedGridInterval;
    }

    /// <inheritdoc />
    public Vector3 PositionToCoordinates(Vector3 globalPosition, bool bSnap = false) => GridMath.ToCoordinates(globalPosition, GridInterval, bSnap);

    /// <inheritdoc />
    public Vector3 CoordinatesToPosition(Vector3 coordinates, bool bSnap = false) => GridMath.ToPosition(coordinates, GridInterval, bSnap);

    /// <inheritdoc />
    public int CoordinatesCountInTile(Vector3 _direction) => GridMath.CountInTile(_direction, TileSize, GridInterval);

    /// <summary>
    /// The grid point nearest to <paramref name="position"/>. With <paramref name="bIsGlobalPosition"/>
    /// the position is a world position and the grid object's position is the origin.
    /// </summary>
    public Vector3 SnapedPosition(Vector3 position, bool bIsGlobalPosition = false)
    {
        var origin = bIsGlobalPosition ? Transform.Position : Vector3.Zero;
        return CoordinatesToPosition(PositionToCoordinates(position - origin, true), false) + origin;
    }

    /// <summary>Each component rounded half to even through a 32-bit integer (saturating; +infinity gives -2147483648).</summary>
    public static Vector3 RoundToIntVector(Vector3 vector) =>
        new(MathUtil.RoundToInt(vector.X), MathUtil.RoundToInt(vector.Y), MathUtil.RoundToInt(vector.Z));
}
