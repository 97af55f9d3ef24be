using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// Keeps a tall character from showing over obstacles in front of it: when another object's
/// collider enters the trigger box around the character, every sprite of that object becomes a
/// mask (a <see cref="SpriteMaskAssist"/>) that hides the parts of the character behind it;
/// when it leaves, the masks are released.
/// </summary>
/// <remarks>
/// Works only in the map's automatic sorting mode, with a box and sprites; otherwise it switches
/// itself off. Masks are made lazily, one per obstacle sprite, and reused on the next encounter.
/// The character's sprites are visible outside masks while at least one mask is registered.
/// Adding the component adds a rigid body and a box collider to its object.
/// </remarks>
public class TallCharacterHelper : MethodButtonBehaviour, ITriggerListener
{
    /// <summary>The trigger volume that detects obstacles (the object's own).</summary>
    public BoxCollider? boxCollider;
    /// <summary>When set, made kinematic.</summary>
    public Rigidbody? _kineticRigidbody;
    /// <summary>The character whose bounds size the box (the first under the object's root).</summary>
    public IsometricMovement? _character;
    /// <summary>Stands in for the character's bounds when there is no character.</summary>
    public Collider? _alternativeCollider;
    /// <summary>The character's sorting component (the first under the object's root).</summary>
    public IsometricSortingOrder? iso;
    /// <summary>Alpha cutoff of the masks created.</summary>
    public float fAlphaCutoff = 1f;
    /// <summary>The character's sprites, to be masked (all sprites under the object's root).</summary>
    public List<SpriteRenderer?> sprrs = new();
    /// <summary>Masks currently registered.</summary>
    public List<SpriteMaskAssist?> masks = new();
    /// <summary>Box centre offsets as fractions of the bounds size.</summary>
    public float Offset_X = 0.1f, Offset_Y = 0.1f, Offset_Z = 0.1f;
    /// <summary>Box growth as fractions of the map's tile size.</summary>
    public float Size_X = 0.8f, Size_Y = 0.8f, Size_Z = 0.8f;

    /// <summary>Finds the components and, unless <paramref name="bNoSizeUpdate"/>, sizes the box when the component is on.</summary>
    public void Init(bool bNoSizeUpdate = false)
    {
        findComponents();
        if (Enabled && !bNoSizeUpdate) updateSize();
    }

    private Transform getCharacterTransform() =>
        _character.Alive()?.Transform ?? iso.Alive()?.Transform ?? _alternativeCollider.Alive()?.Transform ?? Transform.Root;

    private void findComponents()
    {
        boxCollider ??= GetComponent<BoxCollider>();
        var root = Transform.Root.SceneObject;
        if (sprrs.Count == 0) sprrs = root.GetComponentsInChildren<SpriteRenderer>().Cast<SpriteRenderer?>().ToList();
        _character ??= root.GetComponentInChildren<IsometricMovement>();
        iso ??= root.GetComponentInChildren<IsometricSortingOrder>();
        if (boxCollider == null || sprrs.Count == 0)
        {
            Enabled = false;
            return;
        }
        if (IsoMap.isNormalSOMode)
        {
            Log.Debug("TallCharacterHelper is available in Auto ISO Mode!");
            Enabled = false;
            boxCollider.Enabled = false;
            return;
        }
        Enabled = true;
        boxCollider.Enabled = true;
        boxCollider.IsTrigger = true;
        if (_kineticRigidbody != null) _kineticRigidbody.IsKinematic = true;
    }

    private void updateSize()
    {
        if (boxCollider == null) return;
        Kelvora.Engine.Mathematics.Bounds b;
        Vector3 t;
        if (_character.Alive() is { } character)
        {
            b = character.GetBounds();
            t = character.Transform.Position;
        }
        else if (_alternativeCollider.Alive() is { } alternative)
        {
            b = alternative.Bounds;
            t = alternative.Transform.Position;
        }
        else return;
        var s = IsoMap.instance?.gGrid?.TileSize ?? Vector3.One;
        var size = b.Size;
        boxCollider.Size = new Vector3(s.X * Size_X + size.X, s.Y * Size_Y + size.Y, s.Z * Size_Z + size.Z);
        boxCollider.Center = new Vector3(
            s.X * Size_X * 0.5f + (b.Center.X - t.X) + size.X * Offset_X,
            s.Y * Size_Y * 0.5f + (b.Center.Y - t.Y) + size.Y * Offset_Y,
            (b.Center.Z - t.Z) - s.Z * Size_Z * 0.5f - size.Z * Offset_Z);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (GetComponent<Rigidbody>() == null) SceneObject.AddComponent<Rigidbody>();
        if (GetComponent<BoxCollider>() == null) SceneObject.AddComponent<BoxCollider>();
        findComponents();
    }

    /// <inheritdoc/>
    public void OnTriggerEntered(Collider other)
    {
        if (!Enabled || sprrs.Count == 0) return;
        if (other.IsTrigger && other.SceneObject.Tag != "NoTrigger") return;
        if (other.Transform.IsChildOf(getCharacterTransform())) return;
        var obstacle = other.SceneObject;
        var existing = obstacle.GetComponentsInChildren<SpriteMaskAssist>(true);
        foreach (var r in obstacle.GetComponentsInChildren<SpriteRenderer>())
        {
            if (sprrs.Contains(r)) continue;
            var mask = existing.FirstOrDefault(a => a.IsThis(r));
            if (mask == null)
            {
                var maskObject = new SceneObject("SpriteMask: " + r.SceneObject.Name, r.SceneObject.Scene);
                maskObject.Transform.SetParent(r.Transform, false);
                maskObject.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                maskObject.Layer = r.SceneObject.Layer;
                mask = maskObject.AddComponent<SpriteMaskAssist>();
                mask.Init(r, fAlphaCutoff);
            }
            mask.Regist(sprrs, this);
            if (!masks.Contains(mask)) masks.Add(mask);
            iso?.AddUpdateCallBack(mask);
        }
        SetMaskInteraction(SpriteMaskInteraction.VisibleOutsideMask);
    }

    /// <inheritdoc/>
    public void OnTriggerLeft(Collider other) => Remove(other);

    /// <summary>Releases the masks of the leaving object's sprites; with no mask left, the character's sprites stop interacting with masks.</summary>
    public void Remove(Collider other)
    {
        if (sprrs.Count == 0 || masks.Count == 0) return;
        masks.RemoveAll(m => m.Alive() == null);
        foreach (var mask in other.SceneObject.GetComponentsInChildren<SpriteMaskAssist>(true))
            if (masks.Contains(mask)) Remove(mask, false);
        if (masks.Count == 0) SetMaskInteraction(SpriteMaskInteraction.None);
    }

    /// <summary>
    /// Removes one registration of the character with <paramref name="_assist"/>; when it was the
    /// last, the mask leaves <see cref="masks"/> and, with <paramref name="bUpdateMaskInteraction"/>
    /// and no mask left, the character's sprites stop interacting with masks.
    /// </summary>
    public void Remove(SpriteMaskAssist _assist, bool bUpdateMaskInteraction = false)
    {
        if (!_assist.UnRegist(sprrs, this)) return;
        masks.Remove(_assist);
        iso?.RemoveUpdateCallBack(_assist);
        if (bUpdateMaskInteraction && masks.Count == 0) SetMaskInteraction(SpriteMaskInteraction.None);
    }

    private void SetMaskInteraction(SpriteMaskInteraction interaction)
    {
        foreach (var r in sprrs)
            if (r.Alive() is { } live && live.MaskInteraction != interaction) live.MaskInteraction = interaction;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!Transform.HasChanged) return;
        iso?.Update_Transform_SortingOrder();
        Transform.HasChanged = false;
    }
}
