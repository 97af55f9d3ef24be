using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// The integer position of an object on its grid. Coordinates are computed from the local
/// position, so an object keeps its coordinates under a moved parent.
/// </summary>
/// <remarks>
/// Coordinates change only through the operations here; each change is announced to the owning
/// tile before the stored coordinates change. Undo flags and names are labels for an editor's
/// history and have no effect at run time.
/// </remarks>
public class GridCoordinates : Behaviour, IGridOperator
{
    private Grid? _grid;

    /// <summary>The object is not snapped: its coordinates are its local position divided by the interval, unrounded.</summary>
    public bool bSnapFree;

    [Stored] private Vector3 _lastXYZ;
    // False until the coordinates were first computed.
    private bool _hasPlace;

    private IsoTile? _tile;

    /// <summary>The grid on this object, else on the nearest ancestor, else the map's grid; null when none resolves.</summary>
    public Grid? grid => _grid.Alive() ?? (_grid = ResolveGrid());

    /// <summary>The last computed coordinates (whole numbers unless <see cref="bSnapFree"/>).</summary>
    public Vector3 _xyz => _lastXYZ;

    /// <summary>Resolves the grid anew.</summary>
    public void GridReset() => _grid = ResolveGrid();

    private Grid? ResolveGrid()
    {
        var own = GetComponent<Grid>();
        if (own != null) return own;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<Grid>();
            if (found != null) return found;
        }
        return IsoMap.instance?.gGrid;
    }

    /// <summary>The tile this object belongs to.</summary>
    private IsoTile? Tile => _tile.Alive() ?? (_tile = IsoTile.Find(SceneObject));

    /// <summary>The grid's tile size; without a grid, the size of the owning tile's side box, else (1, 1, 1).</summary>
    public Vector3 TileSize => grid?.TileSize ?? Tile?.GetBounds_SideOnly().Size ?? Vector3.One;

    /// <summary>The grid's interval; without a grid, the size of the owning tile's side box, else zero.</summary>
    public Vector3 GridInterval => grid?.GridInterval ?? Tile?.GetBounds_SideOnly().Size ?? Vector3.Zero;

    /// <summary>True only when a grid resolves and it does not use its own values.</summary>
    public bool IsInheritGrid => grid is { bUseLocalGrid: false };

    /// <summary>Input unchanged when no grid resolves.</summary>
    public Vector3 PositionToCoordinates(Vector3 globalPosition, bool bSnap = false) =>
        grid == null ? globalPosition : GridMath.ToCoordinates(globalPosition, GridInterval, bSnap);

    /// <summary>Input unchanged when no grid resolves.</summary>
    public Vector3 CoordinatesToPosition(Vector3 coordinates, bool bSnap = false) =>
        grid == null ? coordinates : GridMath.ToPosition(coordinates, GridInterval, bSnap);

    /// <inheritdoc />
    public int CoordinatesCountInTile(Vector3 _direction) => GridMath.CountInTile(_direction, TileSize, GridInterval);

    /// <summary>The local position the stored coordinates stand for; the actual local position when snap-free or without a grid.</summary>
    public Vector3 XYZPosition() => bSnapFree || grid == null ? Transform.LocalPosition : _lastXYZ * GridInterval;

    /// <summary>The offset of the local position from <see cref="XYZPosition"/>; zero when snap-free, without a grid or disabled.</summary>
    public Vector3 GetDelta() => bSnapFree || grid == null || !Enabled ? Vector3.Zero : Transform.LocalPosition - XYZPosition();

    /// <summary>
    /// Recomputes the coordinates from the local position. False when they did not change; true
    /// when they changed, and also when no grid resolves (then nothing changes).
    /// </summary>
    public bool UpdateXYZ(bool bRecordForUndo = false, string undoName = "GridCoordinates: Position Changed")
    {
        if (grid == null) return true;
        var xyz = PositionToCoordinates(Transform.LocalPosition, !bSnapFree);
        if (MathUtil.Approximately(xyz, _lastXYZ))
        {
            _hasPlace = true;
            return false;
        }
        JustBeforeMoving(bRecordForUndo, undoName);
        _lastXYZ = xyz;
        _hasPlace = true;
        RefileTile();
        return true;
    }

    /// <summary>
    /// Announces a change of coordinates before it is stored: the tiles around the place the owning
    /// tile leaves refresh at once as if it were absent, and the tile with its new neighbours refreshes later.
    /// </summary>
    private void JustBeforeMoving(bool bRecordForUndo = false, string undoName = "GridCoordinates: Position Changed")
    {
        if (Tile is not { } tile) return;
        // The object has already moved; the tiles to refresh are those around the place it leaves.
        // A new object's first coordinates leave no place: its unset zero was never where it stood.
        // Stored coordinates that came with a copy or a loaded scene are a place.
        if (_hasPlace || _lastXYZ != Vector3.Zero)
        {
            var leaving = _lastXYZ * GridInterval;
            tile.UpdateTileSet_LastNeighbours(leaving, bRecordForUndo, undoName, -1);
        }
        tile.NextUpdateTileSprite(bRecordForUndo, undoName);
    }

    /// <summary>Updates the coordinates and puts the object exactly on them; returns what <see cref="UpdateXYZ"/> returned (true without a grid).</summary>
    public bool Apply_SnapToGrid()
    {
        if (grid == null) return true;
        bool changed = UpdateXYZ(false, "GridCoordinates: Position Changed");
        var delta = Transform.LocalPosition - XYZPosition();
        if (!MathUtil.Approximately(delta, Vector3.Zero)) Transform.LocalPosition -= delta;
        return changed;
    }

    /// <summary>Places the object at coordinates (<paramref name="_x"/>, <paramref name="_y"/>, <paramref name="_z"/>).</summary>
    public void Move(int _x, int _y, int _z, string _undoName = "Coordinates:Move")
    {
        var g = GridInterval;
        Transform.LocalPosition = new Vector3(_x * g.X, _y * g.Y, _z * g.Z);
        UpdateXYZ(false, "GridCoordinates: Position Changed");
    }

    /// <summary>Places the object at the coordinates rounded half to even.</summary>
    public void Move(Vector3 _coord, string _undoName = "Coordinates:Move") => Move(_coord.X, _coord.Y, _coord.Z, _undoName);

    /// <inheritdoc cref="Move(Vector3, string)"/>
    public void Move(float _x, float _y, float _z, string _undoName = "Coordinates:Move") =>
        Move(MathUtil.RoundToInt(_x), MathUtil.RoundToInt(_y), MathUtil.RoundToInt(_z), _undoName);

    /// <summary>Shifts the object by whole coordinates.</summary>
    public void Translate(int _x, int _y, int _z, string _undoName = "Coordinates:Move")
    {
        var g = GridInterval;
        Transform.LocalPosition += new Vector3(_x * g.X, _y * g.Y, _z * g.Z);
        UpdateXYZ(false, "GridCoordinates: Position Changed");
    }

    /// <summary>Shifts the object by the coordinates rounded half to even.</summary>
    public void Translate(Vector3 _coord, string _undoName = "Coordinates:Move") =>
        Translate(MathUtil.RoundToInt(_coord.X), MathUtil.RoundToInt(_coord.Y), MathUtil.RoundToInt(_coord.Z), _undoName);

    /// <summary>Puts the object at a world position and snaps it onto the grid.</summary>
    public void MoveToWorldPosition(Vector3 position)
    {
        Transform.Position = position;
        Apply_SnapToGrid();
    }

    /// <summary>Whether every selected axis of the stored coordinates equals that of <paramref name="_ref_coordinates"/> exactly (NaN equals NaN).</summary>
    public bool IsSame(Vector3 _ref_coordinates, bool X = true, bool Y = true, bool Z = true) =>
        (!X || _lastXYZ.X.Equals(_ref_coordinates.X)) && (!Y || _lastXYZ.Y.Equals(_ref_coordinates.Y)) && (!Z || _lastXYZ.Z.Equals(_ref_coordinates.Z));

    /// <summary>Whether A and B lie strictly closer than <paramref name="fTolerance"/>; a negative tolerance means <see cref="Grid.fGridTolerance"/>.</summary>
    public static bool IsSameWithTolerance(Vector3 _coordinatesA, Vector3 _coordinatesB, float fTolerance = -1f)
    {
        if (fTolerance < 0) fTolerance = Grid.fGridTolerance;
        return Vector3.Distance(_coordinatesA, _coordinatesB) < fTolerance;
    }

    private void _reset(bool bRecordForUndo = false, string undoName = "GridCoordinates: reset")
    {
        _grid = null;
        UpdateXYZ(bRecordForUndo, undoName);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _reset(false, "GridCoordinates: reset");
        RefileTile();
    }

    /// <summary>Keeps the group's column index in step when these are the owning tile's own coordinates.</summary>
    private void RefileTile()
    {
        if (Tile is { } tile && ReferenceEquals(tile.coordinates, this)) tile.Refile();
    }
}
