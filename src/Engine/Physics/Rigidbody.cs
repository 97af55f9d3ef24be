using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// Makes an object a body of the physics world: its colliders (on it and below it) take part in
/// trigger volume notifications, and a non-kinematic body that uses gravity falls.
/// </summary>
/// <remarks>
/// The motion is a plain integration once a frame, before trigger volumes are checked: velocity
/// gains <see cref="PhysicsWorld.Gravity"/> times the frame time and the object moves by velocity
/// times the frame time. Bodies do not collide with each other or with colliders; kinematic bodies
/// move only when their transform is set.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    [Stored] private bool _isKinematic;
    [Stored] private bool _useGravity = true;

    /// <summary>A kinematic body is moved only by its transform: no gravity, no velocity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    /// <summary>Whether gravity accelerates this body (when it is not kinematic).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>World velocity in units per second; run-time state, not stored.</summary>
    public Vector3 Velocity { get; set; }

    /// <inheritdoc />
    protected override void OnEnabled() => PhysicsWorld.AddBody(this);

    /// <inheritdoc />
    protected override void OnDisabled() => PhysicsWorld.RemoveBody(this);

    internal static void Integrate(List<Rigidbody> bodies, float deltaTime)
    {
        if (deltaTime <= 0f) return;
        foreach (var body in bodies)
        {
            if (body._isKinematic) continue;
            if (body._useGravity) body.Velocity += PhysicsWorld.Gravity * deltaTime;
            if (body.Velocity != Vector3.Zero) body.Transform.Position += body.Velocity * deltaTime;
        }
    }
}
