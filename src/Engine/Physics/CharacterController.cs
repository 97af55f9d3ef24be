using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// An upright capsule that moves by <see cref="Move"/>: it slides along colliders, climbs steps up
/// to <see cref="StepOffset"/> high and keeps <see cref="SkinWidth"/> of space around itself.
/// </summary>
/// <remarks>
/// The capsule stands on the transform's world position plus <see cref="RoundCollider.Center"/> and stays
/// upright whatever the transform's rotation; its sizes are world units (the transform's scale
/// does not apply). Moves are blocked by every non-trigger collider in the world, on any layer,
/// except colliders on this object and below it. The controller is itself a collider: rays and
/// casts hit its capsule (without the skin), and it takes part in trigger volumes as a body.
/// </remarks>
public sealed class CharacterController : CapsuleShapedCollider
{
    /// <summary>Space kept between the skin and a surface after a move, so the next sweep starts clear of it.</summary>
    private const float ContactGap = 0.001f;
    private const int MaxSlides = 4;
    /// <summary>How far above the step offset a landing point may lie and still count as a step (rounding of the contact search).</summary>
    private const float StepTolerance = 0.005f;

    [Stored] private float _slopeLimit = 45f;
    [Stored] private float _stepOffset = 0.3f;
    [Stored] private float _skinWidth = 0.08f;
    [Stored] private float _minMoveDistance = 0.001f;

    /// <summary>Steepest slope, in degrees from horizontal (0 to 180), that the controller walks up; steeper surfaces stop it like walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!(value is >= 0f and <= 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"slope limit of the character controller on '{SceneObject.Name}' must be 0 to 180 degrees");
            _slopeLimit = value;
        }
    }

    /// <summary>Highest step, in world units, that a grounded controller climbs while moving sideways; at least 0.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            RequireNonNegative(value, nameof(StepOffset), this);
            _stepOffset = value;
        }
    }

    /// <summary>Width of the shell around the capsule that moves keep free of other colliders, world units; at least 0.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            RequireNonNegative(value, nameof(SkinWidth), this);
            _skinWidth = value;
        }
    }

    /// <summary>Moves shorter than this (world units) are not made at all; at least 0.</summary>
    public float MinMoveDistance
    {
        get => _minMoveDistance;
        set
        {
            RequireNonNegative(value, nameof(MinMoveDistance), this);
            _minMoveDistance = value;
        }
    }

    /// <summary>Whether the last move ended standing on something (<see cref="CollisionFlags.Below"/>).</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance the last move covered divided by the frame time, units per second.</summary>
    public Vector3 Velocity { get; private set; }

    internal override ColliderPose GetPose() => new(Capsule(Radius), Quaternion.Identity, Transform.Position + Center);

    private ShapeSupport Capsule(float radius) => ShapeSupport.Capsule(radius, MathF.Max(0f, Height * 0.5f - Radius));

    /// <summary>
    /// Moves the controller by <paramref name="motion"/> (world units), stopped and deflected by
    /// colliders, and returns where it touched them.
    /// </summary>
    /// <remarks>
    /// The move is made in three passes: up (the upward part of the motion, plus the step offset
    /// when a grounded controller moves sideways), sideways (sliding along walls and up walkable
    /// slopes), and down (the downward part, plus the step taken up). A move shorter than
    /// <see cref="MinMoveDistance"/> is not made: it returns <see cref="CollisionFlags.None"/> and
    /// leaves <see cref="IsGrounded"/>, <see cref="CollisionFlags"/> and <see cref="Velocity"/> as
    /// they were. A controller that is not in the world (disabled or inactive) does not move and
    /// logs an error.
    /// </remarks>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!InWorld)
        {
            Log.Error($"Move was called on the character controller of '{SceneObject.Name}', which is disabled or inactive; it does not move.");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException($"motion {motion} for the character controller on '{SceneObject.Name}' is not finite", nameof(motion));
        if (motion.Length() < _minMoveDistance) return CollisionFlags.None;

        var start = Transform.Position;
        var shape = Capsule(Radius + _skinWidth);
        var from = start + Center;
        PhysicsWorld.Depenetrate(shape, ref from, Transform, ContactGap);

        bool stepping = IsGrounded && motion.Y <= 0f && _stepOffset > 0f && (motion.X != 0f || motion.Z != 0f);
        var c = from;
        var stepped = stepping ? TryMove(shape, ref c, motion, _stepOffset) : null;
        if (stepped is not { } flags)
        {
            c = from;
            flags = TryMove(shape, ref c, motion, 0f)!.Value;
        }

        Transform.Position = c - Center;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>
    /// The three passes of a move from <paramref name="c"/>, stepping up by <paramref name="step"/>.
    /// Null when the step lands on something higher than the step allows (the move is then made
    /// again without stepping, so the obstacle acts as a wall).
    /// </summary>
    private CollisionFlags? TryMove(in ShapeSupport shape, ref Vector3 c, Vector3 motion, float step)
    {
        float bottom = c.Y - shape.HalfLength - shape.Radius;
        var flags = CollisionFlags.None;
        float up = MathF.Max(motion.Y, 0f);
        float down = MathF.Max(-motion.Y, 0f);

        if (step + up > 0f)
        {
            float before = c.Y;
            if (Cast(shape, ref c, Vector3.UnitY, step + up, out _, out _) && up > 0f) flags |= CollisionFlags.Above;
            step = Math.Clamp(c.Y - before, 0f, step);
        }

        Slide(shape, ref c, new Vector3(motion.X, 0f, motion.Z), ref flags);

        if (step + down > 0f && Cast(shape, ref c, -Vector3.UnitY, step + down, out _, out var contact))
        {
            if (step > 0f && contact.Y > bottom + step + StepTolerance) return null;
            flags |= CollisionFlags.Below;
        }
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f)
        {
            // Something within the contact gap below still carries the controller.
            var probe = c;
            if (Cast(shape, ref probe, -Vector3.UnitY, 2f * ContactGap, out _, out _))
            {
                flags |= CollisionFlags.Below;
                c = probe;
            }
        }
        return flags;
    }

    private void Slide(in ShapeSupport shape, ref Vector3 c, Vector3 motion, ref CollisionFlags flags)
    {
        float walkable = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        var remaining = motion;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < 1e-5f) return;
            var direction = remaining / length;
            var before = c;
            if (!Cast(shape, ref c, direction, length, out var normal, out _)) return;
            float travelled = Vector3.Dot(c - before, direction);
            var rest = direction * MathF.Max(0f, length - travelled);
            if (normal.Y >= walkable)
            {
                rest -= normal * Vector3.Dot(rest, normal);
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var across = new Vector3(normal.X, 0f, normal.Z);
                if (across.LengthSquared() < 1e-12f) return;
                across = Vector3.Normalize(across);
                rest -= across * Vector3.Dot(rest, across);
                rest.Y = 0f;
            }
            remaining = rest;
        }
    }

    /// <summary>Sweeps the skin from <paramref name="c"/>; moves it to the first contact (less the gap) or the full distance.</summary>
    /// <returns>Whether something stopped the sweep.</returns>
    private bool Cast(in ShapeSupport shape, ref Vector3 c, Vector3 direction, float distance, out Vector3 normal, out Vector3 contact)
    {
        if (!PhysicsWorld.SweepClosest(shape, c, direction, distance, Transform, out contact, out normal, out float hitDistance))
        {
            c += direction * distance;
            return false;
        }
        c += direction * hitDistance + normal * ContactGap;
        return true;
    }
}
