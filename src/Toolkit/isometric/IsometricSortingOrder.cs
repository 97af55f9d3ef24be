using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Keeps the sorting orders of everything below its object current from the object's world
/// position: its loose sprites take orders upward from the object's order, each collider orders
/// its own parts, override targets take the object's order, and each particle system takes the
/// order of its own position.
/// </summary>
/// <remarks>
/// In normal sorting mode (no map, or the map's isometric sorting off) orders are left alone
/// except by <see cref="Reset_SortingOrder"/>. The lists below the object are rebuilt on enabling,
/// when direct children change and after <see cref="Corrupt_Child"/>(true).
/// </remarks>
public class IsometricSortingOrder : Behaviour, IISOBasis, IMovedTransformHandler
{
    /// <summary>Marks <see cref="iLastSortingOrder"/> as never computed or invalidated.</summary>
    public const int Default_LastSortingOrder = int.MinValue;

    /// <summary>The map's isometric sorting switch at the last computation.</summary>
    public bool bLastISOMode;

    /// <summary>The object's order from the last computation or reset.</summary>
    public int iLastSortingOrder;

    /// <summary>Extra amount added to the orders of the particle systems below the object.</summary>
    public int iParticleSortingAdd;

    // The lists are made when first needed: most objects (a map's tiles) have nothing of most kinds
    // below them, and a map has many tiles.
    private List<IOverrideSortingOrder>? _iOverrideSOList;
    private List<SpriteRenderer>? _dependentList;
    // Parallel to _particleSystemRendererList: where each system was when its order was last set.
    private List<Vector3>? _particleLastPositionList;
    private List<ParticleSystemRenderer>? _particleSystemRendererList;
    private bool bCorrupted;
    private List<RegularCollider>? _regularColliderList;
    private List<IUpdateSortingOrder>? _updateCallBack;
    // While enabled: the object's transform and its particle systems' transforms are watched for moves.
    private bool _watching;
    private List<Transform>? _watchedParticleTransforms;

    /// <summary>Fixed amount added to the object's order and to its colliders' orders.</summary>
    [Stored] private int _iExternAdd;

    [Stored] private ISOBasis? _ISOBasis;

    /// <summary>Marks the last computed order invalid (<see cref="Default_LastSortingOrder"/>), so the next update recomputes it.</summary>
    public void Corrupt_LastSortingOrder() => iLastSortingOrder = Default_LastSortingOrder;

    /// <summary>Whether the last computed order is invalid or was never computed.</summary>
    public bool IsCorrupted_LastSortingOrder() => iLastSortingOrder == Default_LastSortingOrder;

    /// <summary>With true, the lists below the object are rebuilt before their next use.</summary>
    public void Corrupt_Child(bool bFlag) => bCorrupted = bFlag;

    /// <summary>Components below the object that take the object's order as a whole.</summary>
    public List<IOverrideSortingOrder> IOverrideSOList
    {
        get
        {
            update_Child(false);
            return _iOverrideSOList ??= new();
        }
    }

    /// <summary>Sprites below the object that no collider orders.</summary>
    public List<SpriteRenderer> DependentList
    {
        get
        {
            update_Child(false);
            return _dependentList ??= new();
        }
    }

    /// <summary>Particle systems below the object.</summary>
    public List<ParticleSystemRenderer> ParticleSystemRendererList
    {
        get
        {
            update_Child(false);
            return _particleSystemRendererList ??= new();
        }
    }

    /// <summary>Colliders below the object, which order their own parts after each update.</summary>
    public List<RegularCollider> RegularColliderList
    {
        get
        {
            update_Child(false);
            return _regularColliderList ??= new();
        }
    }

    /// <summary>Tells <paramref name="add"/> after each position-driven update; adding it twice has no effect.</summary>
    public void AddUpdateCallBack(IUpdateSortingOrder add)
    {
        _updateCallBack ??= new();
        if (!_updateCallBack.Contains(add)) _updateCallBack.Add(add);
    }

    /// <summary>Stops telling <paramref name="remove"/>; nothing when it was not registered.</summary>
    public void RemoveUpdateCallBack(IUpdateSortingOrder remove) => _updateCallBack?.Remove(remove);

    /// <summary>A fixed amount added to every order the component computes.</summary>
    public int iExternAdd
    {
        get => _iExternAdd;
        set => _iExternAdd = value;
    }

    /// <summary>Re-sorts from the position, runs the after-sort callbacks and clears the transform's changed mark.</summary>
    public void Update_Transform_SortingOrder()
    {
        update_SortingOrder(false);
        if (_updateCallBack is { Count: > 0 } callbacks)
            foreach (var callback in callbacks.ToArray()) callback.UpdateSortingOrder();
        Transform.HasChanged = false;
    }

    /// <summary>Rebuilds the lists of particle systems, colliders, loose sprites and override targets below the object, when asked or when marked corrupted.</summary>
    public void update_Child(bool bJustDoIt = false)
    {
        if (bJustDoIt || bCorrupted)
        {
            UnwatchParticles();
            // Filled in place: a tile's lists are rebuilt as its parts are attached, and a map has many tiles.
            var obj = SceneObject;
            Refill(ref _particleSystemRendererList, obj);
            // The origin as "last position": a system standing there is first sorted by a forced update.
            _particleLastPositionList?.Clear();
            for (int i = 0; i < Count(_particleSystemRendererList); i++) (_particleLastPositionList ??= new()).Add(Vector3.Zero);
            Refill(ref _regularColliderList, obj);
            // Most sprites below a tile are ordered by its colliders, so the list is kept only when some are loose.
            var dependent = _dependentList ?? new List<SpriteRenderer>();
            dependent.Clear();
            obj.GetComponentsInChildren(dependent);
            dependent.RemoveAll(sprite => !IsLoose(sprite));
            if (dependent.Count > 0) _dependentList = dependent;
            Refill(ref _iOverrideSOList, obj);
            WatchParticles();
        }
        bCorrupted = false;
    }

    private void WatchParticles()
    {
        if (!_watching || _particleSystemRendererList == null) return;
        foreach (var renderer in _particleSystemRendererList)
        {
            var t = renderer.Transform;
            if (t == Transform) continue;
            t.AddMoveWatcher(this);
            (_watchedParticleTransforms ??= new()).Add(t);
        }
    }

    private void UnwatchParticles()
    {
        if (_watchedParticleTransforms == null) return;
        foreach (var t in _watchedParticleTransforms) t.RemoveMoveWatcher(this);
        _watchedParticleTransforms.Clear();
    }

    /// <summary>Fills <paramref name="list"/> in place with the components below <paramref name="obj"/>, making it only when there is one.</summary>
    private static void Refill<T>(ref List<T>? list, SceneObject obj) where T : class
    {
        list?.Clear();
        if (list == null && obj.GetComponentInChildren<T>() == null) return;
        list ??= new();
        obj.GetComponentsInChildren(list);
    }

    private static int Count<T>(List<T>? list) => list?.Count ?? 0;

    private static bool IsLoose(SpriteRenderer sprite)
    {
        var obj = sprite.SceneObject;
        if (obj.GetComponent<IDontSortSp>() != null) return false;
        return obj.GetComponent<Iso2DObject>() is not { } part || part.RC == null;
    }

    /// <summary>
    /// Recomputes the object's order from its position (or basis) and hands it on: loose sprites get
    /// it plus their index, override targets get it, colliders order their parts. Nothing without a map.
    /// </summary>
    public void update_SortingOrder(bool bJustDoIt = false)
    {
        var map = IsoMap.instance;
        if (map == null) return;
        iLastSortingOrder = Default_LastSortingOrder;
        bool iso = map.bUseIsometricSorting;
        bLastISOMode = iso;
        if (iso) iLastSortingOrder = CalcSortingOrder(true);
        update_Child(false);
        if (iso)
        {
            for (int i = 0; i < Count(_dependentList); i++)
                if (!_dependentList![i].IsDestroyed) _dependentList[i].SortingOrder = iLastSortingOrder + i;
            for (int i = 0; i < Count(_iOverrideSOList); i++) _iOverrideSOList![i].sortingOrder = iLastSortingOrder;
        }
        for (int i = 0; i < Count(_regularColliderList); i++)
            if (_regularColliderList![i] is { IsDestroyed: false } rc) rc.Update_SortingOrder(false);
    }

    /// <summary>
    /// In auto ISO mode, gives each particle system below the object that moved since its order was
    /// last set (or every one, with <paramref name="bJustDoIt"/>) the order of its own position plus
    /// <see cref="iExternAdd"/> and the particle amount. Nothing in normal mode.
    /// </summary>
    public void update_particleSortingOrder(bool bJustDoIt = false)
    {
        if (IsoMap.isNormalSOMode) return;
        update_Child(false);
        for (int i = 0; i < Count(_particleSystemRendererList); i++)
        {
            var renderer = _particleSystemRendererList![i];
            if (renderer.IsDestroyed) continue;
            var position = renderer.Transform.Position;
            if (!bJustDoIt && MathUtil.Approximately(position, _particleLastPositionList![i])) continue;
            _particleLastPositionList![i] = position;
            renderer.SortingOrder = _iExternAdd + iParticleSortingAdd + IsometricSortingOrderUtility.IsometricSortingOrder(position);
        }
    }

    /// <summary>
    /// Sets the object's order to <paramref name="iNewSortingOrder"/>: loose sprites get it (plus
    /// their index in auto ISO mode), particle systems get it in normal mode only, and override
    /// targets get it. Colliders are not touched.
    /// </summary>
    public void Reset_SortingOrder(int iNewSortingOrder, bool bUndoable)
    {
        iLastSortingOrder = iNewSortingOrder;
        update_Child(false);
        bool auto = IsoMap.isAutoISOMode;
        for (int i = 0; i < Count(_dependentList); i++)
            if (!_dependentList![i].IsDestroyed) _dependentList[i].SortingOrder = auto ? iNewSortingOrder + i : iNewSortingOrder;
        if (!auto)
            for (int i = 0; i < Count(_particleSystemRendererList); i++)
                if (_particleSystemRendererList![i] is { IsDestroyed: false } renderer) renderer.SortingOrder = iNewSortingOrder;
        for (int i = 0; i < Count(_iOverrideSOList); i++) _iOverrideSOList![i].sortingOrder = iNewSortingOrder;
    }

    /// <inheritdoc />
    public ISOBasis? GetISOBasis() => ISOBasisSlot.Get(ref _ISOBasis, this);

    /// <inheritdoc />
    public ISOBasis SetUp(ISOBasis? basis = null) => ISOBasisSlot.SetUp(ref _ISOBasis, this, basis);

    /// <inheritdoc />
    public void Remove() => ISOBasisSlot.Remove(ref _ISOBasis, this);

    /// <summary>Destroys the basis at the end of the frame unless it asks to be kept, and sorts without it.</summary>
    public void DestroyISOBasis() => ISOBasisSlot.Destroy(ref _ISOBasis, this);

    /// <summary>The union of the renderer boxes below the object; without renderers, a box of the map grid's tile size at the object's position.</summary>
    public Bounds GetBounds()
    {
        Bounds? union = null;
        foreach (var renderer in GetComponentsInChildren<Renderer>())
        {
            if (union is { } b)
            {
                b.Encapsulate(renderer.Bounds);
                union = b;
            }
            else union = renderer.Bounds;
        }
        return union ?? new Bounds(Transform.Position, IsoMap.instance?.gGrid?.TileSize ?? Vector3.One);
    }

    /// <summary>
    /// The basis's answer when there is one; otherwise, while the map uses the global ground
    /// offset, whether the object or an ancestor is a moving character; otherwise false.
    /// </summary>
    public bool IsOnGroundObject()
    {
        if (_ISOBasis.Alive() is { } basis) return basis.isOnGroundObject;
        return IsoMap.isUsingGlobalGroundOffset && GetComponentInParent<IsometricMovement>() != null;
    }

    /// <summary>Position-driven update of all orders below the object, particle systems included.</summary>
    public void Update_SortingOrder(bool bJustDoIt = false)
    {
        update_SortingOrder(bJustDoIt);
        update_particleSortingOrder(bJustDoIt);
    }

    /// <inheritdoc />
    public void Undo_UpdateDepthFudge(float fFudge, bool bNewFudge = false) { }

    /// <summary>The activated basis's order, else the formula on the object's position plus <see cref="iExternAdd"/>.</summary>
    public int CalcSortingOrder(bool bWithBasis = true)
    {
        if (bWithBasis && _ISOBasis.Alive() is { bActivated: true } basis) return basis.CalcSortingOrder();
        return IsometricSortingOrderUtility.IsometricSortingOrder(Transform.Position) + _iExternAdd;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _watching = true;
        Transform.AddMoveWatcher(this);
        update_Child(true);
        Update_SortingOrder(true);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        _watching = false;
        Transform.RemoveMoveWatcher(this);
        UnwatchParticles();
    }

    /// <inheritdoc />
    protected override void OnChildrenChanged()
    {
        update_Child(true);
        Update_SortingOrder(true);
    }

    /// <inheritdoc />
    protected override void OnParentChanged() => Update_SortingOrder(true);

    /// <summary>In auto ISO mode: re-sorts after the object moved, and re-sorts the particle systems below it that moved.</summary>
    public void OnTransformMovedThisFrame(Transform transform)
    {
        if (IsoMap.isNormalSOMode) return;
        if (transform == Transform) Update_Transform_SortingOrder();
        update_particleSortingOrder(false);
    }
}
