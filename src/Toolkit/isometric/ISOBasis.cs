using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// A better point to sort an object by (a tree by its foot, a lamp by its wall), computed from
/// the object's box and a relative offset and chained through parent bases. It also moves the
/// collider-less visual parts of ground objects toward the camera along the line of sight, and
/// can move them back.
/// </summary>
/// <remarks>
/// <see cref="transforms"/> says which transforms should carry the ground offset;
/// <c>_depthedTrasforms</c> records what has been applied, so later changes move each transform
/// by exactly the difference. All depth operations do nothing without a map.
/// </remarks>
public class ISOBasis : Behaviour
{
    /// <summary>A transform moved by a depth offset and the offset applied to it, in world units along the line of sight.</summary>
    public sealed class TransformNFloat
    {
        /// <summary>The transform moved.</summary>
        public Transform? _t;
        /// <summary>The offset applied to it, in world units along the line of sight.</summary>
        public float _f;

        /// <summary>An empty record, for stored data to fill.</summary>
        public TransformNFloat() { }

        /// <summary>The record of offset <paramref name="f"/> applied to <paramref name="t"/>.</summary>
        public TransformNFloat(Transform t, float f)
        {
            _t = t;
            _f = f;
        }

        /// <summary>Replaces the recorded offset; the transform is not moved.</summary>
        public void SetF(float __f) => _f = __f;
    }

    /// <summary>The basis replaces its targets' own sorting point only when true.</summary>
    public bool bActivated = true;

    /// <summary>When true, a target's DestroyISOBasis leaves the basis alone.</summary>
    public bool bDoNotDestroyAutomatically = true;

    /// <summary>The object stands on the ground: the ground offset applies.</summary>
    public bool isOnGroundObject = true;

    /// <summary>Sorting point relative to the box centre, in box sizes per axis; the default is the middle of the bottom face.</summary>
    [Stored] private Vector3 _ISO_Offset = new(0f, -0.5f, 0f);

    private IISOBasis[]? _ISOTarget;
    [Stored] private List<TransformNFloat> _depthedTrasforms = new();

    /// <summary>The transforms chosen to receive the ground offset.</summary>
    public List<Transform?>? transforms;

    /// <summary>The sorting point relative to the box centre, in box sizes per axis; (0, -0.5, 0) is the middle of the bottom face.</summary>
    public Vector3 ISO_Offset
    {
        get => _ISO_Offset;
        set => _ISO_Offset = value;
    }

    /// <summary>The transforms moved so far with their applied offsets.</summary>
    public IReadOnlyList<TransformNFloat> DepthedTransforms => _depthedTrasforms;

    /// <summary>The components on the same object that this basis drives.</summary>
    public IISOBasis[] ISOTarget => _ISOTarget is { Length: > 0 } ? _ISOTarget : _ISOTarget = GetComponents<IISOBasis>();

    /// <summary>The basis on the immediate parent object, or null.</summary>
    public ISOBasis? Parent => Transform.Parent?.SceneObject.GetComponent<ISOBasis>();

    private Vector3 GetOffsetViaParentRC()
    {
        var parent = Parent;
        if (parent == null)
            return isOnGroundObject && IsoMap.instance is { } map ? new Vector3(0f, map.fOnGroundOffset, 0f) : Vector3.Zero;
        var parentBox = parent.GetBounds();
        return parent.getSortingOrderBasis(parentBox) - parentBox.Center + parent.GetOffsetViaParentRC();
    }

    private Bounds GetBounds()
    {
        var targets = ISOTarget;
        if (targets.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        foreach (var target in targets)
            if (target is RegularCollider rc) return rc.GetBounds();
        Bounds? union = null;
        foreach (var collider in GetComponents<Collider>())
        {
            if (collider.IsTrigger) continue;
            union = Union(union, collider.Bounds);
        }
        if (union == null)
            foreach (var target in targets) union = Union(union, target.GetBounds());
        return union!.Value;
    }

    private static Bounds Union(Bounds? so, Bounds box)
    {
        if (so is not { } b) return box;
        b.Encapsulate(box);
        return b;
    }

    private Vector3 getSortingOrderBasis(Bounds box)
    {
        var p = box.Center + _ISO_Offset * box.Size;
        if (Parent == null && isOnGroundObject && IsoMap.instance is { } map) p += map.VOnGroundOffset;
        return p;
    }

    /// <summary>The formula on the sorting point plus the offset chained through the parent bases.</summary>
    public int CalcSortingOrder() => IsometricSortingOrderUtility.IsometricSortingOrder(getSortingOrderBasis(GetBounds()) + GetOffsetViaParentRC());

    /// <summary>Moves <paramref name="_t"/> by the map's ground offset toward the camera; returns the offset (0 without a map).</summary>
    public static float applyFudgeToTranforms(Transform _t) =>
        IsoMap.instance is { } map ? applyDepthToTranforms(_t, map.fOnGroundOffset) : 0f;

    /// <summary>Moves <paramref name="_t"/> by <paramref name="fFudge"/> world units toward the camera along the line of sight (when a map exists); returns <paramref name="fFudge"/>.</summary>
    public static float applyDepthToTranforms(Transform _t, float fFudge)
    {
        if (IsoMap.instance != null) _t.Position -= IsoMap.vDepthFudge(fFudge);
        return fFudge;
    }

    /// <summary>Moves <paramref name="_t"/> back by <paramref name="fFudge"/> (when it exists and a map exists).</summary>
    public static void revertDepthedTransforms(Transform? _t, float fFudge)
    {
        if (_t.Alive() != null && IsoMap.instance != null) _t!.Position += IsoMap.vDepthFudge(fFudge);
    }

    /// <summary>Brings every applied offset to the current ground offset (0 for objects off the ground).</summary>
    public void UpdateDepth_Transforms()
    {
        if (_depthedTrasforms.Count == 0 || IsoMap.instance is not { } map) return;
        float x = isOnGroundObject ? map.fOnGroundOffset : 0f;
        foreach (var entry in _depthedTrasforms)
        {
            if (entry._t.Alive() is not { } t) continue;
            applyDepthToTranforms(t, x - entry._f);
            entry.SetF(x);
        }
    }

    /// <summary>Updates the applied offsets, then gives the full ground offset to every chosen transform not moved yet.</summary>
    public void ApplyDepth_Transforms()
    {
        UpdateDepth_Transforms();
        if (transforms == null || transforms.Count == 0 || IsoMap.instance is not { } map) return;
        var chosen = transforms.Where(t => t.Alive() != null).Distinct().ToList();
        transforms.Clear();
        transforms.AddRange(chosen);
        foreach (var t in chosen)
        {
            if (_depthedTrasforms.Any(e => e._t == t)) continue;
            applyFudgeToTranforms(t!);
            _depthedTrasforms.Add(new TransformNFloat(t!, map.fOnGroundOffset));
        }
    }

    /// <summary>Moves back the transforms no longer chosen (all with <paramref name="bAllClear"/>) and forgets them and any destroyed ones.</summary>
    public void RevertDepth_Transforms(bool bAllClear = true)
    {
        if (_depthedTrasforms.Count == 0 || IsoMap.instance == null) return;
        var reverted = new List<TransformNFloat>();
        foreach (var entry in _depthedTrasforms)
        {
            if (!bAllClear && transforms != null && entry._t != null && transforms.Contains(entry._t)) continue;
            revertDepthedTransforms(entry._t, entry._f);
            reverted.Add(entry);
        }
        _depthedTrasforms.RemoveAll(e => reverted.Contains(e) || e._t.Alive() == null);
    }

    /// <summary>Moves back what is no longer chosen, then applies the offset to what is.</summary>
    public void CheckDepth_Transform()
    {
        RevertDepth_Transforms(false);
        ApplyDepth_Transforms();
    }

    /// <summary>Sets the ground-offset mark of every part on active objects below the moved transforms.</summary>
    public void MarkToDepthedTransformsIso2DObjects(bool bMark)
    {
        foreach (var entry in _depthedTrasforms)
        {
            if (entry._t.Alive() is not { } t) continue;
            foreach (var part in t.GetComponentsInChildren<Iso2DObject>()) part.bGroundOffsetMark = bMark;
        }
    }

    /// <summary>
    /// Chooses the tops of the collider-less branches of the subtree, adopts those already carrying
    /// the ground offset (all their parts marked) without moving them, and applies the offset to the rest.
    /// </summary>
    public void AutoSetup_DepthTransforms()
    {
        var bare = GetComponentsInChildren<Transform>().Where(t => t.SceneObject.GetComponent<Collider>() == null).ToList();
        transforms = bare.Where(t => !bare.Any(o => o != t && t.IsChildOf(o))).Select(t => (Transform?)t).ToList();
        if (isOnGroundObject)
        {
            foreach (var t in transforms)
            {
                if (_depthedTrasforms.Any(e => e._t == t)) continue;
                if (t!.GetComponentsInChildren<Iso2DObject>().All(p => p.bGroundOffsetMark))
                    _depthedTrasforms.Add(new TransformNFloat(t, IsoMap.fCurrentOnGroundOffset));
            }
        }
        RevertDepth_Transforms(false);
        ApplyDepth_Transforms();
        MarkToDepthedTransformsIso2DObjects(true);
    }

    /// <summary>Clears the marks, moves everything back (ground objects) or forgets it, and empties the chosen list.</summary>
    public void Clear_DepthTransforms()
    {
        MarkToDepthedTransformsIso2DObjects(false);
        if (isOnGroundObject) RevertDepth_Transforms(true);
        else _depthedTrasforms.Clear();
        transforms?.Clear();
    }
}
