using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>A shape of the physics world attached to a scene object.</summary>
/// <remarks>
/// A collider is in the world while it is enabled on an object active in a live scene; queries
/// and trigger volumes see it only then. It follows its transform: a move of the object or of an
/// ancestor is picked up before the next query, so a collider moved this frame is found where it
/// now is. Layer masks are matched against the object's layer at query time.
/// </remarks>
public abstract class Collider : Behaviour, ITransformListener
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    [Stored] private bool _isTrigger;

    /// <summary>The tree entry while the collider is in the world.</summary>
    internal ColliderProxy? Proxy;
    internal bool PoseDirty;

    /// <summary>A trigger volume reports overlaps (enter and leave notifications) and does not block character controllers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>
    /// The world axis-aligned box around the collider's shape as its transform places it now;
    /// computed on each read, so it never lags behind a move. It is available whether or not the
    /// collider is in the world.
    /// </summary>
    public Bounds Bounds => GetPose().GetBounds();

    /// <summary>The rigid body on this object or its nearest ancestor that has one, or null.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Whether the collider is in the physics world now.</summary>
    internal bool InWorld => Proxy != null;

    /// <summary>The shape as the transform places it now.</summary>
    internal abstract ColliderPose GetPose();

    /// <inheritdoc />
    protected override void OnEnabled() => PhysicsWorld.Add(this);

    /// <inheritdoc />
    protected override void OnDisabled() => PhysicsWorld.Remove(this);

    void ITransformListener.OnTransformMoved(Transform transform) => PhysicsWorld.MarkMoved(this);

    /// <summary>Shape properties call this after a change so the world picks up the new shape.</summary>
    protected void ShapeChanged()
    {
        if (InWorld) PhysicsWorld.MarkMoved(this);
    }

    /// <summary>The world scale of the transform, for shapes that scale with it.</summary>
    private protected Vector3 WorldScale => Transform.LossyScale;

    private protected static void RequireNonNegative(float value, string name, Collider owner)
    {
        if (!(value >= 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} of the {owner.GetType().Name} on '{owner.SceneObject.Name}' must be a finite number of at least 0");
    }
}
