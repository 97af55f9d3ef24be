using System.Numerics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>The axes a translation or rotation is expressed in.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World,
    /// <summary>The transform's own rotated axes.</summary>
    Self,
}

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and its place in the tree.
/// </summary>
/// <remarks>
/// Any change of the transform or of an ancestor sets <see cref="HasChanged"/>; only the reader
/// clears it. World values are computed on demand and cached until the next change.
/// </remarks>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Most objects of a large scene are leaves and most parents have one child: a sole child is held
    // in _onlyChild, and a list is made for the second (or when Children is asked for). While the
    // list exists it holds every child and _onlyChild is null.
    private Transform? _onlyChild;
    private List<Transform>? _children;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _hasChanged = true;
    private SmallList<ITransformListener> _listeners;
    private SmallList<IMovedTransformHandler> _moveWatchers;

    /// <summary>Counts the changes of this transform and its ancestors, so caches of world values can tell they are stale.</summary>
    internal int Version;

    /// <summary>In the list of transforms whose watchers are told in the coming moved-transforms phase.</summary>
    internal bool MoveQueued;

    /// <summary>The parent transform, null at the scene root. Setting it keeps the world placement (as <see cref="SetParent"/> with worldPositionStays true).</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor; this transform itself when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children?.Count ?? (_onlyChild != null ? 1 : 0);

    /// <summary>The direct child at <paramref name="index"/>, in sibling order; throws <see cref="ArgumentOutOfRangeException"/> outside 0 to <see cref="ChildCount"/> - 1.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)ChildCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ChildSpan[index];
    }

    /// <summary>The direct children in sibling order; a live view that changes as children are added, moved or removed.</summary>
    public IReadOnlyList<Transform> Children => ChildrenList();

    /// <summary>The direct children in sibling order, as they are now; change them only through <see cref="AddChild"/> and <see cref="RemoveChild"/>.</summary>
    internal ReadOnlySpan<Transform> ChildSpan =>
        _children != null ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children)
        : _onlyChild != null ? new ReadOnlySpan<Transform>(ref _onlyChild) : default;

    // The children as a list from now on, for the live view and for reordering.
    private List<Transform> ChildrenList()
    {
        if (_children == null)
        {
            _children = _onlyChild != null ? new List<Transform>(2) { _onlyChild } : new List<Transform>();
            _onlyChild = null;
        }
        return _children;
    }

    /// <summary>Appends <paramref name="child"/> to the children; the caller sets its parent.</summary>
    internal void AddChild(Transform child)
    {
        if (_children != null) _children.Add(child);
        else if (_onlyChild == null) _onlyChild = child;
        else ChildrenList().Add(child);
    }

    /// <summary>Takes <paramref name="child"/> out of the children, when it is one; the caller clears its parent.</summary>
    internal void RemoveChild(Transform child)
    {
        if (_children != null) _children.Remove(child);
        else if (ReferenceEquals(_onlyChild, child)) _onlyChild = null;
    }

    /// <summary>Set by any change of this transform or an ancestor; cleared only by the reader.</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set => _hasChanged = value;
    }

    /// <summary>Position relative to the parent, in the parent's units (world units at the root).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Rotation relative to the parent; a value set is normalised first.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent, per axis; (1, 1, 1) for a new transform.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>Position in world units. Setting it under a parent stores the matching local position, so it holds only while no ancestor moves.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space: the ancestors' local rotations applied to this one. Setting it stores the matching local rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = _parent; p != null; p = p._parent) q = p._localRotation * q;
            return q;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y); reading gives one of the equivalent triples.</summary>
    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's +z axis in world space, unit length; scale does not apply.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The object's +x axis in world space, unit length; scale does not apply.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's +y axis in world space, unit length; scale does not apply.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: a point p maps to world as Vector3.Transform(p, matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; the identity when that cannot be inverted (a zero scale).</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A point in this transform's local space, in world space (position, rotation and scale apply).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    /// <summary>A world point in this transform's local space; see <see cref="WorldToLocalMatrix"/> for a zero scale.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    /// <summary>A world direction rotated into this transform's local axes; scale does not apply.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    /// <summary>A world vector in local space with rotation and scale undone, without translation.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Sets <see cref="LocalPosition"/> and <see cref="LocalRotation"/> together, marking the transform moved once.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    /// <summary>Moves by <paramref name="translation"/>, in the object's own axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Mathematics.Rotation.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that +z points at <paramref name="worldPosition"/>, with +y toward <paramref name="worldUp"/> (world up by default).</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathematics.Rotation.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Turns so that +z points at <paramref name="target"/>'s world position; see the other overload.</summary>
    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var oldParent = _parent;
        if (oldParent != null) oldParent.RemoveChild(this);
        else SceneObject.SceneRef.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent.AddChild(this);
            if (parent.SceneObject.SceneRef != SceneObject.SceneRef) Scene.MoveSubtree(SceneObject, parent.SceneObject.SceneRef);
        }
        else
        {
            SceneObject.SceneRef.AddRoot(SceneObject);
        }
        if (worldPositionStays)
        {
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Invalidate();
        Lifecycle.OnParentChanged(this, oldParent, parent);
    }

    /// <summary>Links a parent while a subtree is being built outside any live scene; no hooks, no placement change.</summary>
    internal void AttachParentQuiet(Transform parent)
    {
        _parent = parent;
        Invalidate();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Whether this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Position among the parent's children, or among the scene's root objects at the root; 0 is drawn and listed first.</summary>
    public int GetSiblingIndex() => _parent != null ? _parent.ChildSpan.IndexOf(this) : SceneObject.SceneRef.RootIndexOf(SceneObject);

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings; an index past either end is clamped.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.SceneRef.MoveRoot(SceneObject, index);
            return;
        }
        var siblings = _parent.ChildrenList();
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Moves the transform after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the transform before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a slash-separated path of child names ("bg/LoadingNode/Slider"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.ChildSpan)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Registers a listener told of every move of this transform or an ancestor.</summary>
    public void AddListener(ITransformListener listener) => _listeners.Add(listener);

    /// <summary>Stops telling <paramref name="listener"/> of moves; nothing when it was not registered.</summary>
    public void RemoveListener(ITransformListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// Tells <paramref name="watcher"/>, once a frame in the moved-transforms phase, when this transform
    /// or an ancestor moved. When <see cref="HasChanged"/> is set as it is added, it is told in the
    /// coming phase too, so a change nobody has read yet is not missed.
    /// </summary>
    public void AddMoveWatcher(IMovedTransformHandler watcher)
    {
        _moveWatchers.Add(watcher);
        if (_hasChanged) QueueMove();
    }

    /// <summary>Stops telling <paramref name="watcher"/> of moves; nothing when it was not watching.</summary>
    public void RemoveMoveWatcher(IMovedTransformHandler watcher) => _moveWatchers.Remove(watcher);

    internal void TellMoveWatchers()
    {
        // By index: a watcher may stop watching, or start another, while it is told.
        for (int i = 0; i < _moveWatchers.Count; i++)
        {
            try { _moveWatchers[i].OnTransformMovedThisFrame(this); }
            catch (Exception e) { Runtime.Log.Exception(e); }
        }
    }

    private void QueueMove()
    {
        if (MoveQueued) return;
        MoveQueued = true;
        MovedTransforms.Add(this);
    }

    private void Invalidate()
    {
        _worldDirty = true;
        _hasChanged = true;
        Version++;
        if (_moveWatchers.Count > 0) QueueMove();
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnTransformMoved(this);
        foreach (var child in ChildSpan) child.Invalidate();
    }

    /// <inheritdoc />
    protected override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        Invalidate();
    }
}
