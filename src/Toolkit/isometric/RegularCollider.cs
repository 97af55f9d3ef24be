using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// The unit of sorting of a tile: computes one sorting order from its box and hands consecutive
/// orders to the sprite parts on its direct children.
/// </summary>
public class RegularCollider : SubColliderHelper, IISOBasis, IMovedTransformHandler
{
    /// <summary>Offset added to the box centre before the order is computed.</summary>
    [Stored] private Vector3 _vIsoPosFixMultiplier;

    /// <summary>Fixed amount added to this collider's order.</summary>
    [Stored] private int _iExternAdd;

    private Iso2DObject[]? _iso2DsCash;
    private IsoTile? _tile;

    /// <summary>Depth basis that replaces the box centre when set and activated.</summary>
    [Stored] private ISOBasis? _ISOBasis;

    /// <summary>A fixed amount added to this collider's sorting order.</summary>
    public int ExternAdd
    {
        get => _iExternAdd;
        set => _iExternAdd = value;
    }

    /// <summary>Offset added to the collider box's centre before its sorting order is computed, in world units.</summary>
    public Vector3 IsoPosFixMultiplier
    {
        get => _vIsoPosFixMultiplier;
        set => _vIsoPosFixMultiplier = value;
    }

    /// <summary>The parts on the direct children in child order; searched again on next use while there is none.</summary>
    public Iso2DObject[] Iso2Ds => _iso2DsCash ?? findIso2DObject();

    private Iso2DObject[] findIso2DObject()
    {
        // By index: a leaf is asked too, and walking Children would give it a list of its own.
        var transform = Transform;
        var found = new List<Iso2DObject>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++)
            if (transform.GetChild(i).SceneObject.GetComponent<Iso2DObject>() is { } part) found.Add(part);
        if (found.Count == 0) return [];
        return _iso2DsCash = found.ToArray();
    }

    /// <summary>The nearest tile on the collider's object or its ancestors (cached).</summary>
    public IsoTile? Tile => _tile.Alive() ?? (_tile = GetComponentInParent<IsoTile>(true));

    /// <summary>The collider on the immediate parent object, or null.</summary>
    public RegularCollider? ParentRC => Transform.Parent?.SceneObject.GetComponent<RegularCollider>();

    /// <inheritdoc />
    public ISOBasis? GetISOBasis() => ISOBasisSlot.Get(ref _ISOBasis, this);

    /// <inheritdoc />
    public ISOBasis SetUp(ISOBasis? basis = null) => ISOBasisSlot.SetUp(ref _ISOBasis, this, basis);

    /// <inheritdoc />
    public void Remove() => ISOBasisSlot.Remove(ref _ISOBasis, this);

    /// <summary>Destroys the basis at the end of the frame unless it asks to be kept, and sorts without it.</summary>
    public void DestroyISOBasis() => ISOBasisSlot.Destroy(ref _ISOBasis, this);

    /// <summary>The box collider's stateless box; without a box collider, a box of the tile's tile size at the object's position.</summary>
    public Bounds GetBounds()
    {
        var box = BC;
        if (box != null) return ColliderHelper.GetStatelessBounds(box);
        return new Bounds(Transform.Position, Tile?.coordinates?.TileSize ?? Vector3.One);
    }

    /// <summary>The basis's answer when there is one; else false on the tile's own object, else whether the first part is a collider attachment.</summary>
    public bool IsOnGroundObject()
    {
        if (_ISOBasis.Alive() is { } basis) return basis.isOnGroundObject;
        if (Tile is { } tile && tile.SceneObject == SceneObject) return false;
        return Iso2Ds.FirstOrDefault() is { IsColliderAttachment: true };
    }

    /// <summary>
    /// Gives the parts consecutive orders from this collider's order; with <paramref name="bChildRC"/>
    /// the colliders below do the same. Nothing in normal sorting mode.
    /// </summary>
    public void Update_SortingOrder(bool bChildRC = false)
    {
        if (IsoMap.isNormalSOMode) return;
        var parts = Iso2Ds;
        if (parts.Length > 0)
        {
            int order = CalcSortingOrder(true);
            foreach (var part in parts)
                if (!part.IsDestroyed) order = part.Update_SortingOrder(order, false);
        }
        if (!bChildRC) return;
        foreach (var rc in GetComponentsInChildren<RegularCollider>())
            if (rc != this) rc.Update_SortingOrder(true);
    }

    /// <inheritdoc />
    public void Undo_UpdateDepthFudge(float fFudge, bool bNewFudge = false) { }

    /// <summary>
    /// The activated basis's order; otherwise the formula on the box centre plus the offset,
    /// plus this collider's and the parent sorting component's extra amounts.
    /// </summary>
    public int CalcSortingOrder(bool bWithBasis = true)
    {
        if (bWithBasis && _ISOBasis.Alive() is { bActivated: true } basis) return basis.CalcSortingOrder();
        int parentExtra = Transform.Parent?.SceneObject.GetComponent<IsometricSortingOrder>()?.iExternAdd ?? 0;
        var centre = GetBounds().Center + _vIsoPosFixMultiplier;
        return parentExtra + IsometricSortingOrderUtility.IsometricSortingOrder(centre) + _iExternAdd;
    }

    /// <summary>One random placement: local x and z within ±0.45, uniform scale factor in [0.8, 1.2].</summary>
    public void Randomize() => Randomize(new Vector2(0.45f, 0.45f), new Vector2(0.8f, 1.2f), 20);

    /// <summary>
    /// One random placement: local x in ±h.x, local z in ±h.y (y kept), local scale times one
    /// factor in [min, max]. The try count is for callers that repeat.
    /// </summary>
    public void Randomize(Vector2 vHalfExtents_LocalPositionXZ, Vector2 vMinMax_LocalScale, int iMaxTryCount = 20)
    {
        var h = vHalfExtents_LocalPositionXZ;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(RandomValues.Range(-h.X, h.X), p.Y, RandomValues.Range(-h.Y, h.Y));
        Transform.LocalScale *= RandomValues.Range(vMinMax_LocalScale.X, vMinMax_LocalScale.Y);
    }

    /// <inheritdoc />
    protected override void OnEnabled() => Transform.AddMoveWatcher(this);

    /// <inheritdoc />
    protected override void OnDisabled() => Transform.RemoveMoveWatcher(this);

    /// <summary>Re-sorts after the collider's object or an ancestor moved (in auto ISO mode) and clears the transform's changed mark.</summary>
    public void OnTransformMovedThisFrame(Transform transform)
    {
        if (IsoMap.isNormalSOMode) return;
        Update_SortingOrder(false);
        Transform.HasChanged = false;
    }

    /// <inheritdoc />
    protected override void OnParentChanged()
    {
        _tile = null;
        Update_SortingOrder(false);
    }

    /// <inheritdoc />
    protected override void OnChildrenChanged()
    {
        _iso2DsCash = null;
        Update_SortingOrder(false);
    }
}
