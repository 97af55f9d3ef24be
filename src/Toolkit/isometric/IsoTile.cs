using System.Collections.Immutable;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// The root component of a tile: a scene object with grid coordinates, box colliders and sprite
/// parts for its sides and attachments. Tiles find their neighbours with physics box casts and
/// refresh their side sprites from their neighbours through their tile set.
/// </summary>
/// <remarks>
/// Undo flags and names are labels for an editor's history; at run time nothing is recorded, and
/// a destruction asked for as undoable happens at once like the plain form.
/// </remarks>
public partial class IsoTile : Behaviour
{
    // Each player has its own: the option set by one game does not change another's copies.
    private sealed class Options : PlayerModule
    {
        public bool AddAttachment;
    }

    /// <summary>When true, copying a tile keeps the target's old attachments and adds the copied ones; the current player's, false for a new one.</summary>
    public static bool bGlobalOption_AddAttachment
    {
        get => Player.Module<Options>().AddAttachment;
        set => Player.Module<Options>().AddAttachment = value;
    }

    private GridCoordinates? _coordinates;
    private IsoTileBulk? _bulk;
    private IsometricSortingOrder? _so;
    // Where the tile is filed in its group's columns, to move or drop the entry.
    private IsoTileBulk? _filedIn;
    private (int X, int Z) _filedColumn;

    /// <summary>The tile set that chooses the tile's side sprites from its neighbours; a tile without one never changes its own sprites.</summary>
    public TileSetSprites? _tileSetSprites;

    /// <summary>The coordinates component on the tile's object.</summary>
    public GridCoordinates? coordinates => _coordinates.Alive() ?? (_coordinates = GetComponent<GridCoordinates>());

    /// <summary>The group on the immediate parent object, or null.</summary>
    public IsoTileBulk? Bulk => _bulk.Alive() ?? (_bulk = Transform.Parent?.SceneObject.GetComponent<IsoTileBulk>());

    /// <summary>The sorting component on the tile's object.</summary>
    public IsometricSortingOrder? sortingOrder => _so.Alive() ?? (_so = GetComponent<IsometricSortingOrder>());

    /// <summary>The tile's tile set: the sprites and rules its sides come from; null for none.</summary>
    public TileSetSprites? tileSetSprites
    {
        get => _tileSetSprites;
        set => _tileSetSprites = value;
    }

    private static readonly ImmutableArray<Iso2DObject.Type> DefaultPartTypes =
    [
        Iso2DObject.Type.Obstacle, Iso2DObject.Type.Overlay, Iso2DObject.Type.Side_Union,
        Iso2DObject.Type.Side_X, Iso2DObject.Type.Side_Y, Iso2DObject.Type.Side_Z,
    ];

    /// <summary>The box of the colliders of the four side types.</summary>
    public Bounds GetBounds_SideOnly() => GetBounds(Iso2DObject.SideTypes.AsSpan());

    /// <summary>
    /// The box over every collider on an active object of the tile, grown by
    /// <see cref="Grid.fGridTolerance"/> in each dimension; a zero box at the tile's position when there is none.
    /// </summary>
    public Bounds GetBounds()
    {
        var colliders = GetComponentsInChildren<Collider>();
        if (colliders.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        Bounds BoxOf(Collider c) => c is BoxCollider box ? ColliderHelper.GetStatelessBounds(box) : c.Bounds;
        var bounds = new Bounds(BoxOf(colliders[0]).Center, Vector3.Zero);
        foreach (var c in colliders) bounds.Encapsulate(BoxOf(c));
        bounds.Expand(Grid.fGridTolerance);
        return bounds;
    }

    /// <summary>
    /// The box, starting at the tile's position, over the box colliders of the parts of the given
    /// types. Parts without a box collider add nothing.
    /// </summary>
    public Bounds GetBounds(params ReadOnlySpan<Iso2DObject.Type> types)
    {
        var bounds = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var part in GetSideObjects(types))
            if (part.RC?.BC is { } box) bounds.Encapsulate(ColliderHelper.GetStatelessBounds(box));
        return bounds;
    }

    /// <summary>The first part of <paramref name="_type"/> on the tile or below it (inactive ones included), or null.</summary>
    public Iso2DObject? GetSideObject(Iso2DObject.Type _type) => FirstPart(SceneObject, _type);

    /// <summary>Every part of the given types, depth first; none or empty means every type but <see cref="Iso2DObject.Type.Through"/>.</summary>
    public Iso2DObject[] GetSideObjects(params ReadOnlySpan<Iso2DObject.Type> _types)
    {
        var types = _types.Length > 0 ? _types : DefaultPartTypes.AsSpan();
        var parts = new List<Iso2DObject>();
        CollectParts(SceneObject, types, parts);
        return parts.ToArray();
    }

    // The parts of the tile's tree in depth-first pre-order, inactive objects included.
    private static Iso2DObject? FirstPart(SceneObject obj, Iso2DObject.Type type)
    {
        if (obj.GetComponent<Iso2DObject>() is { } part && part._Type == type) return part;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstPart(t.GetChild(i).SceneObject, type) is { } found) return found;
        return null;
    }

    private static void CollectParts(SceneObject obj, ReadOnlySpan<Iso2DObject.Type> types, List<Iso2DObject> parts)
    {
        if (obj.GetComponent<Iso2DObject>() is { } part && IsOneOf(part._Type, types)) parts.Add(part);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectParts(t.GetChild(i).SceneObject, types, parts);
    }

    private static bool IsOneOf(Iso2DObject.Type type, ReadOnlySpan<Iso2DObject.Type> types)
    {
        foreach (var t in types)
            if (t == type) return true;
        return false;
    }

    /// <summary>Recomputes the orders of the tile's sorting component, if it has one: its sprites', then its particle systems'.</summary>
    public void Update_SortingOrder()
    {
        sortingOrder?.update_SortingOrder(true);
        sortingOrder?.update_particleSortingOrder(true);
    }

    /// <summary>Refreshes each tile (and, unless <paramref name="bSelfOnly"/>, its neighbours once).</summary>
    public static void UpdateTileSet(IEnumerable<IsoTile?> _tiles, bool bSelfOnly = false, bool bRecordForUndo = true, string undoName = "Changed: TileSetSprites", IEnumerable<IsoTile?>? TileRestrictions = null)
    {
        var restrictions = TileRestrictions?.ToList();
        foreach (var tile in _tiles.ToList())
            UpdateTileSet(tile, bSelfOnly, bRecordForUndo, undoName, restrictions, null, -1);
    }

    /// <summary>
    /// Lets the tile's tile set choose its side sprites from its eight neighbours, then (unless
    /// <paramref name="bSelfOnly"/>) lets each neighbour do the same once. Skipped for tiles that
    /// are disabled, have no tile set, lie in no valid scene, or are transient preview copies
    /// (hide flags exactly 61) when no <paramref name="allowedTiles"/> are given.
    /// </summary>
    public static void UpdateTileSet(IsoTile? _tile, bool bSelfOnly = false, bool bRecordForUndo = true, string undoName = "Changed: TileSetSprites",
        IEnumerable<IsoTile?>? allowedTiles = null, IEnumerable<IsoTile?>? exceptedTiles = null, int iLayerMask = -1)
    {
        var found = bSelfOnly ? null : new List<IsoTile>();
        if (Refresh(_tile, apply: true, found, bRecordForUndo, undoName, allowedTiles, exceptedTiles, iLayerMask) && found != null)
            UpdateTileSet(found, true, bRecordForUndo, undoName);
    }

    /// <summary>
    /// Finds the tile's neighbours (into <paramref name="found"/> when given) and, with
    /// <paramref name="apply"/>, lets its tile set choose its sprites from them; false when the tile
    /// takes no part in refreshes (see <see cref="UpdateTileSet(IsoTile?, bool, bool, string, IEnumerable{IsoTile?}?, IEnumerable{IsoTile?}?, int)"/>).
    /// </summary>
    private static bool Refresh(IsoTile? _tile, bool apply, List<IsoTile>? found, bool bRecordForUndo, string undoName,
        IEnumerable<IsoTile?>? allowedTiles, IEnumerable<IsoTile?>? exceptedTiles, int iLayerMask)
    {
        if (_tile == null || _tile.IsDestroyed || !_tile.Enabled || _tile._tileSetSprites == null) return false;
        if (!_tile.SceneObject.Scene.IsValid) return false;
        if (allowedTiles == null && _tile.SceneObject.HideFlags == HideFlags.HideAndDontSave) return false;
        var allowed = allowedTiles?.ToList();
        var excepted = exceptedTiles?.ToList();
        var around = new NeighbourSets();
        // A tile of a group searched on every layer reads its group's columns: what the eight searches share is looked up once.
        var column = iLayerMask == -1 && allowed == null && excepted == null ? ColumnSearch.Of(_tile) : null;
        for (int d = 1; d <= InGameDirectionUtil.way; d++)
        {
            var neighbour = column is { } c
                ? c.Find(_tile, (InGameDirection)d)
                : FindNeighbourTile(_tile, Vector3.Zero, (InGameDirection)d, false, false, allowed, excepted, iLayerMask);
            around[d] = neighbour?._tileSetSprites;
            if (neighbour != null) found?.Add(neighbour);
        }
        if (apply) _tile._tileSetSprites.Apply(_tile, around, bRecordForUndo, undoName);
        return true;
    }

    /// <summary>Makes the tiles around this one refresh as if it were absent; nothing for a tile without a tile set.</summary>
    public void UpdateTileSet_LastNeighbours(bool bRecordForUndo = true, string undoName = "Changed: TileSetSprites", int iLayerMask = -1) =>
        UpdateTileSet_LastNeighbours(Transform.LocalPosition, bRecordForUndo, undoName, iLayerMask);

    /// <summary>
    /// Makes the tiles around the place at <paramref name="localPosition"/> (in the tile's parent)
    /// refresh as if this tile were absent; used for the place a tile is leaving.
    /// </summary>
    internal void UpdateTileSet_LastNeighbours(Vector3 localPosition, bool bRecordForUndo, string undoName, int iLayerMask)
    {
        if (_tileSetSprites == null) return;
        IsoTile[] self = [this];
        for (int d = 1; d <= InGameDirectionUtil.way; d++)
        {
            var neighbour = FindNeighbourTileAt(this, localPosition, (InGameDirection)d, false, false, null, self, iLayerMask);
            if (neighbour?._tileSetSprites != null) UpdateTileSet(neighbour, true, bRecordForUndo, undoName, null, self, -1);
        }
    }

    /// <summary>
    /// The tile next to <paramref name="_this"/> in <paramref name="_dir"/>, found by casting a box of
    /// half the tile size down from one tile height above the neighbouring cell (for a tile of a
    /// group searched on every layer, the group's tiles that such a cast meets are read from its
    /// column index instead). Among several, the
    /// highest with <paramref name="bSurfaceTile"/>; otherwise among relatives (tiles whose set reacts
    /// to this tile's set) the one farthest in y, else the one nearest in y; ties go to the later hit.
    /// <paramref name="_vDelta"/> takes no part; <paramref name="bSameBulkOnly"/> true keeps only tiles of the same group.
    /// </summary>
    public static IsoTile? FindNeighbourTile(IsoTile? _this, Vector3 _vDelta, InGameDirection _dir, bool bSameBulkOnly = false, bool bSurfaceTile = false,
        IEnumerable<IsoTile?>? allowedTiles = null, IEnumerable<IsoTile?>? exceptedTiles = null, int iLayerMask = -1)
    {
        if (_this == null || _this.IsDestroyed) return null;
        return FindNeighbourTileAt(_this, _this.Transform.LocalPosition, _dir, bSameBulkOnly, bSurfaceTile, allowedTiles, exceptedTiles, iLayerMask);
    }

    private static IsoTile? FindNeighbourTileAt(IsoTile _this, Vector3 localPosition, InGameDirection _dir, bool bSameBulkOnly, bool bSurfaceTile,
        IEnumerable<IsoTile?>? allowedTiles, IEnumerable<IsoTile?>? exceptedTiles, int iLayerMask)
    {
        var step = InGameDirectionToVector.ToVector3(_dir);
        var size = _this.coordinates?.TileSize ?? Vector3.One;
        // Searches run on the main thread and call no user code, so one scratch list serves them all.
        var candidates = CandidateScratch;
        candidates.Clear();
        // A tile of a group on every layer looks in the group's column index; others cast for colliders.
        if (iLayerMask == -1 && _this.Bulk is { coordinates: not null } bulk && _this.coordinates is { } coords)
            CollectFromColumn(_this, bulk, coords, coords.GridInterval, localPosition, step, size.Y, candidates);
        else
            CollectByBoxCast(_this, localPosition, step, size, iLayerMask, candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var tile = candidates[i];
            if ((bSameBulkOnly && tile.Bulk != _this.Bulk)
                || (allowedTiles != null && !allowedTiles.Contains(tile))
                || (exceptedTiles != null && exceptedTiles.Contains(tile)))
                candidates.RemoveAt(i);
        }
        var picked = Pick(_this, candidates, bSurfaceTile);
        candidates.Clear();
        return picked;
    }

    /// <summary>
    /// What the neighbour searches of one tile of a group share when they read the group's
    /// columns (see <see cref="FindNeighbourTile"/>): the group, the grid interval, the tile height and the tile's place.
    /// </summary>
    private readonly record struct ColumnSearch(IsoTileBulk Bulk, GridCoordinates Coordinates, Vector3 Interval, float Height, Vector3 LocalPosition)
    {
        /// <summary>The shared part for <paramref name="tile"/>, or null when its searches cast for colliders instead.</summary>
        public static ColumnSearch? Of(IsoTile tile)
        {
            if (tile.Bulk is not { coordinates: not null } bulk || tile.coordinates is not { } coords) return null;
            return new ColumnSearch(bulk, coords, coords.GridInterval, coords.TileSize.Y, tile.Transform.LocalPosition);
        }

        public IsoTile? Find(IsoTile tile, InGameDirection direction)
        {
            var candidates = CandidateScratch;
            candidates.Clear();
            CollectFromColumn(tile, Bulk, Coordinates, Interval, LocalPosition, InGameDirectionToVector.ToVector3(direction), Height, candidates);
            var picked = Pick(tile, candidates, false);
            candidates.Clear();
            return picked;
        }
    }

    // Scratch of the calling thread: each player's main thread has its own.
    [ProcessWide("scratch that one thread's queries reuse, empty between calls")]
    [ThreadStatic] private static List<IsoTile>? _candidateScratch;
    private static List<IsoTile> CandidateScratch => _candidateScratch ??= new();
    // Scratch of the calling thread: each player's main thread has its own.
    [ProcessWide("scratch that one thread's queries reuse, empty between calls")]
    [ThreadStatic] private static List<(float Distance, IsoTile Tile)>? _metScratch;
    private static List<(float Distance, IsoTile Tile)> MetScratch => _metScratch ??= new();

    /// <summary>
    /// Among the candidates, the highest with <paramref name="bSurfaceTile"/>; otherwise among
    /// relatives the farthest in y, else the nearest in y; ties go to the later candidate. Null for none.
    /// </summary>
    private static IsoTile? Pick(IsoTile _this, List<IsoTile> candidates, bool bSurfaceTile)
    {
        // Every rule below picks the only candidate when there is one.
        if (candidates.Count <= 1) return candidates.Count == 1 ? candidates[0] : null;
        static float Y(IsoTile tile) => tile.coordinates?._xyz.Y ?? 0f;
        IsoTile? best = null;
        if (bSurfaceTile)
        {
            foreach (var c in candidates)
                if (best == null || Y(c) >= Y(best)) best = c;
            return best;
        }
        float y = Y(_this);
        foreach (var c in candidates)
            if (c._tileSetSprites?.IsRelative(_this._tileSetSprites) == true && (best == null || MathF.Abs(Y(c) - y) >= MathF.Abs(Y(best) - y))) best = c;
        if (best != null) return best;
        foreach (var c in candidates)
            if (best == null || MathF.Abs(Y(c) - y) <= MathF.Abs(Y(best) - y)) best = c;
        return best;
    }

    /// <summary>
    /// The tiles a box of a quarter of the tile size, cast down one tile height from a tile height
    /// above the neighbouring cell, touches, in the order the cast meets them (nearest first, then
    /// creation order).
    /// </summary>
    private static void CollectByBoxCast(IsoTile _this, Vector3 localPosition, Vector3 step, Vector3 size, int iLayerMask, List<IsoTile> candidates)
    {
        var p = localPosition + (_this.Transform.Parent?.Position ?? Vector3.Zero);
        float h = size.Y;
        var centre = p + new Vector3(0f, h, 0f) + step;
        foreach (var hit in PhysicsWorld.BoxCastAll(centre, size / 4f, -Vector3.UnitY, Quaternion.Identity, h, iLayerMask))
        {
            var tile = Find(hit.Collider.SceneObject);
            if (tile != null && tile != _this && !candidates.Contains(tile)) candidates.Add(tile);
        }
    }

    /// <summary>
    /// The same tiles as <see cref="CollectByBoxCast"/> for tiles of one tile height standing on
    /// their coordinates, read from the group's column at the neighbouring cell: the tiles on
    /// active objects whose height span meets the cast's span, in the order the cast would meet
    /// them. Their colliders take no part.
    /// </summary>
    private static void CollectFromColumn(IsoTile _this, IsoTileBulk bulk, GridCoordinates coords, Vector3 interval, Vector3 localPosition, Vector3 step, float h,
        List<IsoTile> candidates)
    {
        float y = localPosition.Y;
        // As coords.PositionToCoordinates, with the interval looked up once by the caller.
        var cell = coords.grid == null ? localPosition + step : GridMath.ToCoordinates(localPosition + step, interval, true);
        // The cast box spans a quarter tile around its centre, which travels from y + h down to y.
        float castBottom = y - h / 4f, castTop = y + h * 1.25f;
        // Most cells meet one tile: it goes straight into the candidates, the list and its sort are for several.
        var met = MetScratch;
        (float Distance, IsoTile? Tile) first = default;
        int count = 0;
        var column = bulk.ColumnAt(cell);
        for (int i = 0; i < column.Count; i++)
        {
            var tile = column[i];
            // The cheap tests on the stored coordinates first, membership (a walk up the hierarchy) last.
            if (tile == _this || tile.IsDestroyed || tile.coordinates is not { } tileCoords) continue;
            var at = tileCoords._xyz;
            if (MathF.Abs(at.X - cell.X) >= Grid.fGridTolerance || MathF.Abs(at.Z - cell.Z) >= Grid.fGridTolerance) continue;
            float bottom = at.Y * interval.Y, top = bottom + h;
            if (bottom > castTop || top < castBottom || !bulk.IsMember(tile)) continue;
            float distance = MathF.Max(0f, y + h * 0.75f - top);
            if (count == 0) first = (distance, tile);
            else
            {
                if (count == 1) met.Add((first.Distance, first.Tile!));
                met.Add((distance, tile));
            }
            count++;
        }
        if (count == 1) candidates.Add(first.Tile!);
        else if (count > 1)
        {
            met.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Tile.InstanceId.CompareTo(b.Tile.InstanceId));
            foreach (var (_, tile) in met) candidates.Add(tile);
            met.Clear();
        }
    }

    /// <summary>Shows <paramref name="newSprite"/> on the union side and the top; a null sprite is ignored unless <paramref name="bNullable"/>.</summary>
    public void ChangeBaseSprite(Sprite? newSprite, bool bNullable = false, bool bRecordForUndo = true, string undoName = "Changed: Sprites")
    {
        if (newSprite == null && !bNullable) return;
        ChangeSprites(SceneObject, newSprite, bRecordForUndo, undoName);
    }

    // The union sides and tops of the tile's tree, depth first as GetSideObjects lists them, without a list.
    private static void ChangeSprites(SceneObject obj, Sprite? newSprite, bool bRecordForUndo, string undoName)
    {
        if (obj.GetComponent<Iso2DObject>() is { _Type: Iso2DObject.Type.Side_Union or Iso2DObject.Type.Side_Y } part)
            part.ChangeSprite(newSprite, false, bRecordForUndo, undoName);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) ChangeSprites(t.GetChild(i).SceneObject, newSprite, bRecordForUndo, undoName);
    }

    /// <summary>Uses <paramref name="newSprites"/> as the tile set and refreshes the tile (and its neighbours unless <paramref name="bSelfOnly"/>); always true.</summary>
    public bool ChangeTileSet(TileSetSprites? newSprites, bool bSelfOnly = false, bool bRecordForUndo = true, string undoName = "Changed: TileSetSprites",
        IEnumerable<IsoTile?>? TileRestrictions = null, int iLayerMask = -1)
    {
        _tileSetSprites = newSprites;
        UpdateTileSet(this, bSelfOnly, bRecordForUndo, undoName, TileRestrictions, null, iLayerMask);
        return true;
    }

    /// <summary>Mirrors every active part of the tile on the chosen axes.</summary>
    public void Flip(bool xAxis = true, bool yAxis = false)
    {
        foreach (var part in GetComponentsInChildren<Iso2DObject>())
        {
            var s = part.Transform.LocalScale;
            part.Transform.LocalScale = new Vector3(xAxis ? -s.X : s.X, yAxis ? -s.Y : s.Y, s.Z);
        }
    }

    /// <summary>
    /// The first active tile on <paramref name="go"/> or below it (the object first, then depth
    /// first), else the nearest tile on its ancestors; null for none.
    /// </summary>
    public static IsoTile? Find(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return null;
        return go.GetComponentInChildren<IsoTile>() ?? go.GetComponentInParent<IsoTile>();
    }

    /// <summary>Whether another tile of the group, in the cells one tile span along <paramref name="_direction"/>, overlaps this tile's collider box.</summary>
    public bool IsAccumulatedTile_Collider(Vector3 _direction)
    {
        if (Bulk is not { } bulk || coordinates is not { } coords) return false;
        var mine = GetBounds();
        return bulk.GetTiles_At(coords._xyz, _direction, false, true).Any(t => t != this && t.GetBounds().Intersects(mine));
    }

    /// <summary>
    /// Destroys the attachments on the tile (at once); with <paramref name="bSaveBasicOverlay"/> only
    /// collider attachments go and plain overlays stay.
    /// </summary>
    public void Clear_Attachment(bool bCanUndo, bool bSaveBasicOverlay = false)
    {
        foreach (var part in GetComponentsInChildren<Iso2DObject>())
        {
            if (part.IsDestroyed) continue;
            bool remove = bSaveBasicOverlay ? part.IsColliderAttachment : part.IsAttachment;
            if (remove) part.DestorySceneObject(bCanUndo, false);
        }
    }

    /// <summary>Whether an active part on <paramref name="go"/> or below belongs to the tile body (with <paramref name="bIncludeSide"/>) or is an attachment (with <paramref name="bIncludeAttachment"/>).</summary>
    public static bool KeepOrKick(SceneObject go, bool bIncludeSide, bool bIncludeAttachment) =>
        go.GetComponentsInChildren<Iso2DObject>().Any(p =>
            (bIncludeSide && (p.IsTileRCAttachment || p.IsSideOfTile)) || (bIncludeAttachment && p.IsColliderAttachment));

    /// <summary>The tiles whose colliders overlap the box, each once.</summary>
    public static List<IsoTile> GetTile_At_OverlapBox(Vector3 vCentor, Vector3 vHalfExtents)
    {
        var tiles = new List<IsoTile>();
        foreach (var collider in PhysicsWorld.OverlapBox(vCentor, vHalfExtents))
            if (Find(collider.SceneObject) is { } tile && !tiles.Contains(tile)) tiles.Add(tile);
        return tiles;
    }

    /// <inheritdoc cref="GetTile_At_OverlapBox(Vector3, Vector3)"/>
    public static List<IsoTile> GetTile_At_OverlapBox(Bounds box) => GetTile_At_OverlapBox(box.Center, box.Extents);

    /// <summary>Files the tile in its group's column for its stored coordinates, or takes it out when it has no group, no coordinates or is destroyed.</summary>
    internal void Refile()
    {
        var bulk = IsDestroyed ? null : Bulk;
        var coords = IsDestroyed ? null : coordinates;
        if (bulk == null || coords == null)
        {
            Unfile();
            return;
        }
        var column = IsoTileBulk.ColumnOf(coords._xyz);
        if (ReferenceEquals(bulk, _filedIn) && column == _filedColumn) return;
        Unfile();
        bulk.AddToColumn(this, column);
        _filedIn = bulk;
        _filedColumn = column;
    }

    private void Unfile()
    {
        _filedIn?.RemoveFromColumn(this, _filedColumn);
        _filedIn = null;
    }

    /// <inheritdoc />
    protected override void OnEnabled() => Refile();

    /// <summary>A new parent may mean another group.</summary>
    protected override void OnParentChanged()
    {
        _bulk = null;
        Refile();
    }

    /// <summary>A destroyed tile lets its neighbours refresh without it, unless it is a transient copy.</summary>
    protected override void OnDestroyed()
    {
        Unfile();
        if ((SceneObject.HideFlags & HideFlags.HideAndDontSave) != 0) return;
        UpdateTileSet_LastNeighbours(true, "Changed: TileSetSprites", -1);
    }
}
