using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// Moves one character over the isometric map: direction requests become moves of one grid cell
/// (or free moves with snapping off), with dashes, jumps along an authored height curve and
/// falling; it keeps an animator told of moving state and facing and hands a sorting adjustment
/// to the character's <see cref="IsometricSortingOrder"/>.
/// </summary>
/// <remarks>
/// The base class sets the world position directly and always stands on the ground. Subclasses
/// replace the ground test (<see cref="isOnGround"/>, <see cref="Grounding"/>), how a frame's
/// movement is applied (<see cref="ApplyMovement"/>) and where horizontal movement comes from
/// (<see cref="GetHorizontalMovementVector"/>). Requests wait in <see cref="DirQ"/> (at most
/// <see cref="iMaxQSize"/>); one runs per frame while the character is idle. A move whose target
/// has no ground below it is dropped without a message.
/// </remarks>
public class IsometricMovement : MethodButtonBehaviour
{
    /// <summary>The animator's float parameter for the x part of the facing direction.</summary>
    public const string Name_X_Axis_Param = "X-Dir";

    /// <summary>The animator's float parameter for the z part of the facing direction.</summary>
    public const string Name_Z_Axis_Param = "Z-Dir";

    /// <summary>The animator's boolean moving parameter.</summary>
    public const string Name_Moving_Param = "OnMoving";

    [Stored] private InGameDirection _currentInGameDirection;

    /// <summary>Camera whose viewing direction <see cref="MoveByDir"/> compensates for.</summary>
    public Camera? buildCamera;

    /// <summary>Pending direction requests, oldest first.</summary>
    [NotStored] public Queue<InGameDirection> DirQ = new();

    /// <summary>Layers that count as ground; 0 becomes the "Default" layer's mask at start-up.</summary>
    public int CollisionLayerMask;

    /// <summary>True: vectors convert to eight directions; false: to the four grid-axis directions.</summary>
    public bool b8DirectionalMovement;

    /// <summary>True: moves go from grid point to grid point; false: continuous movement.</summary>
    public bool bSnapToGroundGrid = true;

    /// <summary>With snapping, lets <see cref="GetRevertVector"/> lead back to a whole cell after a side collision.</summary>
    public bool bRevertPositionOnCollision = true;

    /// <summary>True: a jump starts at once in place and moves may run under it; false: a jump is a queued one-cell hop.</summary>
    public bool bJumpWithMove = true;

    /// <summary>Movement speed, world units per second.</summary>
    public float fSpeed = 2f;

    /// <summary>Speed factor while dashing.</summary>
    public float fDashSpeedMultiplier = 4f;

    /// <summary>Longest downward ray, world units, that may find ground under a move's target.</summary>
    public float fMaxDropHeight = 100f;

    /// <summary>Capacity of <see cref="DirQ"/>.</summary>
    public int iMaxQSize = 2;

    /// <summary>Jump height already applied in the current jump (run-time state).</summary>
    [NotStored] public Vector3 vJumpOffset;

    /// <summary>Height over time of a jump (curve time; the first key should be at time 0).</summary>
    public AnimationCurve JumpCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Factor on the curve's value.</summary>
    public float fJumpingHeightMultiplier = 1f;

    /// <summary>Factor on the jump's duration.</summary>
    public float fJumpingDurationMultiplier = 1f;

    /// <summary>Remaining jump time in curve time; above 0 while jumping (run-time state).</summary>
    [NotStored] public float fJumpingTime;

    /// <summary>Time of the curve's last key minus that of its first; recomputed at start-up.</summary>
    public float fJumpCurveDuration = 1f;

    /// <summary>Face an executed direction at once, before the move begins.</summary>
    public bool bRotateToDirection;

    /// <summary>Collider whose box is the character's bounds; resolved lazily.</summary>
    public Collider? characterCollider;

    /// <summary>The animator told of moving state and facing; found at start-up when unset.</summary>
    public Animator? animator;

    /// <summary>Write the moving flag and the facing direction into the animator.</summary>
    public bool bUseParameterForAnimator;

    /// <summary>Mirror the animator's object along x to face the x direction of motion.</summary>
    public bool bUseXAxisFlipAnimation;

    /// <summary>The animator object's child named "model" (run-time state).</summary>
    [NotStored] public Transform? mModle;

    /// <summary>Last executed or derived movement direction (run-time state).</summary>
    [NotStored] public InGameDirection LastDirection = InGameDirection.Top;

    /// <summary>Destination object of a navigation move.</summary>
    [Stored] protected SceneObject? destination;

    /// <summary>A horizontal movement is in progress (run-time state).</summary>
    protected bool bOnMoving;

    /// <summary>The movement in progress is a dash (run-time state).</summary>
    [NotStored] public bool bDashing;

    /// <summary>Horizontal displacement still to travel, world units (run-time state).</summary>
    protected Vector3 vHorizontalMovement;

    /// <summary>Grid coordinates the current move ends at, accumulated step by step (run-time state).</summary>
    protected Vector3 vDestinationCoordinates;

    /// <summary>Grid coordinates the current move started from (run-time state).</summary>
    protected Vector3 vLastCoordinates;

    /// <summary>Arrival tolerance, world units.</summary>
    protected float fMinMovement;

    /// <summary>The square of the arrival tolerance (the name is kept from stored scenes).</summary>
    protected float fSqrtMinMovement;

    /// <summary>Source of the two tolerances.</summary>
    [Stored] protected float fGridTolerance = 0.05f;

    /// <summary>Tile group last found under the character (run-time state).</summary>
    [NotStored] public IsoTileBulk? groundBulk;

    [Stored] private IsometricSortingOrder? _so;

    /// <summary>Direction last computed by <see cref="Convert"/>.</summary>
    public InGameDirection currentInGameDirection => _currentInGameDirection;

    /// <summary>Not <see cref="bSnapToGroundGrid"/>.</summary>
    public bool bContinuousMovement => !bSnapToGroundGrid;

    /// <summary>This frame's travel limit: speed times frame time, times the dash factor while dashing.</summary>
    public float fTickSpeed => (bDashing ? fDashSpeedMultiplier : 1f) * fSpeed * Time.DeltaTime;

    /// <summary>The jump curve's height at the jump's current time.</summary>
    public float fJumpingHeight => JumpingHeight(Math.Clamp(fJumpCurveDuration - fJumpingTime, 0f, fJumpCurveDuration));

    /// <summary>A jump is running.</summary>
    public bool isOnJumping => fJumpingTime > 0f;

    /// <summary>The jump's length in seconds.</summary>
    public float fTotalJumpingDuration => fJumpCurveDuration * fJumpingDurationMultiplier;

    /// <summary>The character's sorting component, or null.</summary>
    public IsometricSortingOrder? sortingOrder => _so.Alive();

    /// <summary>Whether a horizontal movement is in progress.</summary>
    public bool isOnMoving => bOnMoving;

    /// <summary>Horizontal displacement still to travel, world units.</summary>
    public Vector3 vRemainingMovement => vHorizontalMovement;

    /// <summary>The grid of the ground tile group, else the map's grid; null when neither resolves (the unit grid applies).</summary>
    protected Grid? groundGrid => groundBulk.Alive()?.coordinates?.grid ?? IsoMap.instance?.gGrid;

    // ---- virtual parts ----

    /// <summary>Starts a jump now when allowed, else queues a one-cell hop request.</summary>
    public virtual void Jump()
    {
        if (bJumpWithMove && isOnGround && !isOnJumping) fJumpingTime = fJumpCurveDuration;
        else EnQueueDirection(InGameDirection.Jump_Move);
    }

    /// <summary>Ends the jump: no time left, no offset applied.</summary>
    public virtual void jumpReset()
    {
        fJumpingTime = 0f;
        vJumpOffset = Vector3.Zero;
    }

    /// <summary>Whether the character stands on the ground; always true for the base class.</summary>
    public virtual bool isOnGround => true;

    /// <summary>The transform that moves.</summary>
    public virtual Transform cTransform => Transform;

    /// <summary>
    /// <see cref="characterCollider"/> when set, else the first capsule collider in the object's
    /// subtree, else the first collider of any kind there (cached); null without any.
    /// </summary>
    public virtual Collider? cCollider
    {
        get
        {
            if (characterCollider.Alive() is { } cached) return cached;
            characterCollider = (Collider?)GetComponentInChildren<CapsuleCollider>() ?? GetComponentInChildren<Collider>();
            return characterCollider;
        }
    }

    /// <summary>The world box of <see cref="cCollider"/>; a zero box at the position without one.</summary>
    public virtual Bounds GetBounds() => cCollider is { } c ? c.Bounds : new Bounds(cTransform.Position, Vector3.Zero);

    /// <summary>x and z of the world position, the bottom of <see cref="GetBounds"/> as y.</summary>
    public virtual Vector3 vFeetPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, GetBounds().Min.Y, p.Z);
        }
    }

    /// <summary>
    /// Casts a ray down from <paramref name="position"/>, at most <paramref name="fRayLength"/>
    /// long, against <see cref="CollisionLayerMask"/> (trigger volumes ignored). On a hit the
    /// ground tile group is updated and true returned; on a miss nothing changes.
    /// </summary>
    /// <remarks>The ray starts a hair above the point, so a surface exactly at its height is found.</remarks>
    public virtual bool Grounding(Vector3 position, float fRayLength)
    {
        const float lift = 0.001f;
        if (!PhysicsWorld.Raycast(position + new Vector3(0f, lift, 0f), -Vector3.UnitY, out var hit, fRayLength + lift, CollisionLayerMask, TriggerQueryMode.Ignore))
            return false;
        groundBulkUpdate(hit.Collider.SceneObject);
        return true;
    }

    /// <summary>The amount added to the character's sorting order; the base keeps the sorting component's value.</summary>
    public virtual int SortingOrder_Adjustment() => _so.Alive()?.iExternAdd ?? 0;

    /// <summary>
    /// Requests a move, turn, jump or dash. A dash runs at once (unless one runs) and is never
    /// queued; others are queued, and refused with false when the queue is full.
    /// </summary>
    public virtual bool EnQueueDirection(InGameDirection dir)
    {
        if (dir == InGameDirection.Dash)
        {
            if (!bDashing) ExecuteDir(InGameDirection.Dash);
            return true;
        }
        if (DirQ.Count >= iMaxQSize) return false;
        DirQ.Enqueue(dir);
        return true;
    }

    /// <summary>A free move by <paramref name="vTranslate"/> × <see cref="fSpeed"/>, made only when ground lies just beyond the character's front edge.</summary>
    public virtual void DirectTranslate(Vector3 vTranslate)
    {
        var b = GetBounds();
        var n = vTranslate.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(vTranslate);
        float w = b.Extents.X + b.Extents.Z;
        var probe = b.Center + vTranslate * fSpeed + n * w * 0.5f;
        if (Grounding(probe, fMaxDropHeight)) SetHorizontalMovement(vTranslate * fSpeed);
    }

    /// <summary>This frame's horizontal travel: a tick of the remaining displacement, or arrival once it is within the tolerance.</summary>
    protected virtual Vector3 GetHorizontalMovementVector()
    {
        if (!bOnMoving) return Vector3.Zero;
        var r = vHorizontalMovement;
        if (r.Length() > fMinMovement)
        {
            var m = GetTickMovementVector(r);
            vHorizontalMovement = r - m;
            return m;
        }
        Grounding(Transform.LocalPosition, 1f);
        Arrival();
        return Vector3.Zero;
    }

    /// <summary>This frame's whole movement: the jump's height change or the fall, plus the horizontal travel.</summary>
    protected virtual Vector3 GetMovementVector()
    {
        var v = GetVerticalMovementVector();
        if (fJumpingTime > 0f)
        {
            var u = v - vJumpOffset;
            vJumpOffset = v;
            v = u;
        }
        return v + GetHorizontalMovementVector();
    }

    /// <summary>Adds <paramref name="vMovement"/> to the world position.</summary>
    protected virtual void ApplyMovement(Vector3 vMovement)
    {
        if (vMovement != Vector3.Zero) cTransform.Position += vMovement;
    }

    /// <summary>Ends the movement in progress: idle, not dashing, nothing left to travel.</summary>
    protected virtual void Arrival()
    {
        bOnMoving = false;
        bDashing = false;
        vHorizontalMovement = Vector3.Zero;
        UpdateAnimatorParams(false, 0f, 0f);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (animator.Alive() == null) animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (animator.Alive() is { } a) mModle = a.Transform.Find("model");
        jumpInit();
        if (CollisionLayerMask == 0) CollisionLayerMask = 1 << (Layers.NameToLayer("Default") % 32);
        SetMinMoveDistance(fGridTolerance);
        if (_so.Alive() == null) _so = GetComponent<IsometricSortingOrder>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!bOnMoving && DirQ.Count > 0) ExecuteDir(DirQ.Dequeue());
        ApplyMovement(GetMovementVector());
        if (Transform.HasChanged && IsoMap.instance is { bUseIsometricSorting: true } && _so.Alive() is { } so)
            so.iExternAdd = SortingOrder_Adjustment();
    }

    /// <summary>
    /// The next cell step along a path of world-space <paramref name="corners"/> (the first is the
    /// start): the offset to the first corner that does not snap onto the start, turned along a
    /// grid axis where a ray test finds the straight way blocked.
    /// </summary>
    /// <param name="startPosition">Where the step starts.</param>
    /// <param name="corners">The path; fewer than two corners give no step.</param>
    /// <param name="vTranslate">The step's offset, y 0; zero when none.</param>
    /// <param name="vDestination">The last corner examined, snapped (the last corner when there are fewer than two).</param>
    /// <param name="vStepOffset">Added to the start for the ray tests' origin.</param>
    /// <returns>Whether a step was found.</returns>
    public virtual bool GetTDFromPath(Vector3 startPosition, Vector3[] corners, out Vector3 vTranslate, out Vector3 vDestination, Vector3 vStepOffset = default)
    {
        vDestination = corners.Length > 0 ? corners[^1] : Vector3.Zero;
        vTranslate = Vector3.Zero;
        if (corners.Length < 2) return false;
        var ax = NormalisedOrZero(new Vector3(corners[1].X - startPosition.X, 0f, 0f));
        var az = NormalisedOrZero(new Vector3(0f, 0f, corners[1].Z - startPosition.Z));
        var acc = Vector3.Zero;
        var prev = startPosition;
        bool found = false;
        for (int i = 1; i < corners.Length; i++)
        {
            vDestination = SnapPosition(corners[i], true);
            vTranslate = new Vector3(vDestination.X - startPosition.X, 0f, vDestination.Z - startPosition.Z);
            acc += corners[i] - prev;
            if (vTranslate.X * vTranslate.X + vTranslate.Z * vTranslate.Z >= fSqrtMinMovement)
            {
                found = true;
                break;
            }
            prev = corners[i];
        }
        if (!found)
        {
            vTranslate = Vector3.Zero;
            return false;
        }
        var f = startPosition + vStepOffset;
        float l = vTranslate.LengthSquared();
        Vector3 m;
        if (l > 1f)
        {
            if (RayTest(f, vTranslate))
            {
                if (RayTest(f, ax))
                {
                    vTranslate = az;
                    return true;
                }
                if (RayTest(f, az))
                {
                    vTranslate = ax;
                    return true;
                }
            }
            m = vTranslate;
        }
        else
        {
            if (!HorizontalRayCast(f, vTranslate)) return true;
            int turn = acc.X * vTranslate.Z - acc.Z * vTranslate.X < 0f ? -2 : 2;
            var e = HorizontalVector((InGameDirection)((int)Convert(vTranslate) + turn));
            float ee = e.LengthSquared();
            m = ee < float.Epsilon ? Vector3.Zero : Vector3.Dot(acc, e) / ee * e;
        }
        vTranslate = HorizontalVector(Convert(m));
        return true;
    }

    /// <summary>Whether a horizontal ray from <paramref name="startPosition"/> along <paramref name="vTranslate"/> (y dropped) hits something.</summary>
    public virtual bool HorizontalRayCast(Vector3 startPosition, Vector3 vTranslate) =>
        RayTest(startPosition, new Vector3(vTranslate.X, 0f, vTranslate.Z));

    /// <summary>Whether a ray from <paramref name="from"/> along <paramref name="vTranslate"/>, as long as it, hits a non-trigger collider on any layer.</summary>
    public virtual bool RayTest(Vector3 from, Vector3 vTranslate)
    {
        float length = vTranslate.Length();
        return length > 0f && PhysicsWorld.Raycast(from, vTranslate, length, Layers.AllLayers, TriggerQueryMode.Ignore);
    }

    // ---- requests ----

    /// <summary>Carries a request out now (normally called by the per-frame step); a request that cannot run now is queued again as a move.</summary>
    public void ExecuteDir(InGameDirection dir)
    {
        var d = (InGameDirection)Math.Abs((int)dir);
        if (d != InGameDirection.Dash && (bOnMoving || (!isOnGround && !bJumpWithMove)))
        {
            EnQueueDirection(d);
            return;
        }
        if (d == InGameDirection.Jump_Move)
        {
            if (bJumpWithMove)
            {
                // A hop request left over from the air becomes a jump in place once on the ground.
                if (isOnGround && !isOnJumping) jumpStart();
                return;
            }
            fJumpingTime = fJumpCurveDuration;
            d = LastDirection;
        }
        bDashing = d == InGameDirection.Dash;
        if (bDashing) d = LastDirection;
        else LastDirection = d;
        if (bRotateToDirection)
        {
            var h = HorizontalVector(d);
            UpdateAnimatorParams(false, h.X, h.Z);
        }
        if ((int)dir <= 0) return;

        var s = HorizontalVector(d);
        var current = cTransform.Position;
        if (!bDashing && bSnapToGroundGrid)
        {
            var o = groundGridUnSnapedPosition(current);
            if (o.Length() > 0.2f && Vector3.Dot(NormalisedOrZero(s), NormalisedOrZero(o)) > 0.866f) s = -o;
        }
        var t = current + groundGridPos(s, bSnapToGroundGrid);
        if (bDashing) t += vHorizontalMovement;
        else if (bSnapToGroundGrid) t += groundGridUnSnapedPosition(t);
        if (!Grounding(t, fMaxDropHeight)) return;
        if (!bDashing) vLastCoordinates = vDestinationCoordinates;
        vDestinationCoordinates += s;
        SetHorizontalMovement(t - current);
    }

    /// <summary>Starts a jump now.</summary>
    public void jumpStart() => fJumpingTime = fJumpCurveDuration;

    /// <summary>Takes the jump's duration from the curve's keys and resets the jump.</summary>
    public void jumpInit()
    {
        fJumpCurveDuration = JumpCurve.Duration;
        jumpReset();
    }

    /// <summary>The curve's value at <paramref name="fNormalizedJumingTime"/> times the height multiplier.</summary>
    public float JumpingHeight(float fNormalizedJumingTime) => fJumpingHeightMultiplier * JumpCurve.Evaluate(fNormalizedJumingTime);

    /// <summary>Starts a horizontal displacement by <paramref name="vTmp"/> (y dropped); one shorter than the tolerance leaves the moving state as it was.</summary>
    public void SetHorizontalMovement(Vector3 vTmp)
    {
        LastDirection = Convert(vTmp);
        vHorizontalMovement = new Vector3(vTmp.X, 0f, vTmp.Z);
        if (vTmp.X * vTmp.X + vTmp.Z * vTmp.Z >= fSqrtMinMovement) bOnMoving = true;
        UpdateAnimatorParams(bOnMoving, vTmp.X, vTmp.Z);
    }

    /// <summary>The vertical part of this frame's movement: the jump's height (advancing its clock), or a fall at |gravity| units per second off the ground.</summary>
    public Vector3 GetVerticalMovementVector()
    {
        float dt = Time.DeltaTime;
        var g = PhysicsWorld.Gravity;
        if (fJumpingTime > 0f)
        {
            fJumpingTime -= dt / fJumpingDurationMultiplier;
            if (fJumpingTime <= 0f) jumpReset();
            float h = JumpingHeight(Math.Clamp(fJumpCurveDuration - fJumpingTime, 0f, fJumpCurveDuration));
            return -h * NormalisedOrZero(g);
        }
        if (!isOnGround) return g * dt;
        return Vector3.Zero;
    }

    /// <summary>At most this frame's travel limit of <paramref name="destination"/>, from the origin toward it.</summary>
    public Vector3 GetTickMovementVector(Vector3 destination)
    {
        float limit = fTickSpeed;
        float length = destination.Length();
        if (destination == Vector3.Zero || length <= limit) return destination;
        return destination / length * limit;
    }

    /// <summary>
    /// The displacement back to a whole-cell point on the way to where the move started, after a
    /// side collision; zero unless snapping and reverting are both on. Sets both the start and
    /// the end coordinates of the move to that point.
    /// </summary>
    public Vector3 GetRevertVector()
    {
        if (!bSnapToGroundGrid || !bRevertPositionOnCollision) return Vector3.Zero;
        var position = cTransform.Position;
        var c = groundGridCoordinates(position, false);
        c.Y = 0f;
        var last = vLastCoordinates;
        float distance = Vector3.Distance(last, c);
        var n = distance == 0f ? last : MathUtil.MoveTowards(c, last, distance - MathF.Floor(distance));
        vLastCoordinates = n;
        vDestinationCoordinates = n;
        return groundGridPos(n, bSnapToGroundGrid) - position;
    }

    // ---- animator and facing ----

    /// <summary><see cref="UpdateAnimatorParams(bool, float, float)"/> with the moving state and the remaining displacement.</summary>
    public void UpdateAnimatorParams() => UpdateAnimatorParams(bOnMoving, vHorizontalMovement.X, vHorizontalMovement.Z);

    /// <summary>Writes the moving flag (and, while moving, the facing) into the animator and mirrors its object when asked; nothing without an animator.</summary>
    public void UpdateAnimatorParams(bool bMovingFlag, float xDir, float zDir)
    {
        if (animator.Alive() is not { } a) return;
        if (bUseParameterForAnimator)
        {
            a.SetBool(Name_Moving_Param, bMovingFlag);
            if (bMovingFlag)
            {
                a.SetFloat(Name_X_Axis_Param, xDir);
                a.SetFloat(Name_Z_Axis_Param, zDir);
            }
        }
        if (bUseXAxisFlipAnimation)
        {
            var scale = a.Transform.LocalScale;
            if (scale.X * xDir < 0f) a.Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        }
    }

    /// <summary>Sets <see cref="buildCamera"/> to the camera on <paramref name="cam"/>.</summary>
    public void SetBuildCamera(SceneObject cam) => buildCamera = cam.GetComponent<Camera>();

    /// <summary>
    /// Moves the object straight by screen-relative <paramref name="dir"/> (x right, z up) at
    /// <see cref="fSpeed"/>, lengthened along the view direction against its foreshortening; no
    /// queue, ground test or collision. Nothing without <see cref="buildCamera"/>.
    /// </summary>
    public void MoveByDir(Vector3 dir)
    {
        if (buildCamera.Alive() is not { } cam) return;
        var v = Vector3.Transform(dir, Rotation.Euler(0f, -45f, 0f));
        UpdateAnimatorParams(true, v.X, v.Z);
        float a = AngleBetween(v, cam.Transform.Forward);
        float c = a > 0f ? 1f / MathF.Abs(MathF.Sin(a * MathUtil.Deg2Rad)) : 1f;
        Transform.Position += c * v * Time.DeltaTime * fSpeed;
    }

    /// <summary>Turns the "model" child by <paramref name="angle"/> degrees about the up axis and faces its new forward; nothing without that child.</summary>
    public void RotateTo(float angle)
    {
        if (mModle.Alive() is not { } model) return;
        model.Rotation = Rotation.Euler(0f, angle, 0f) * model.Rotation;
        var forward = model.Forward;
        UpdateAnimatorParams(true, forward.X, forward.Z);
    }

    /// <summary>Clockwise angle in degrees (0 to 360) from <paramref name="from_"/> to <paramref name="to_"/> seen from above; 0 when either is too short.</summary>
    public static float Angle_360(Vector3 from_, Vector3 to_)
    {
        float a = AngleBetween(from_, to_);
        return from_.Z * to_.X - from_.X * to_.Z > 0f ? a : 360f - a;
    }

    /// <summary>Whether the character is moving in <paramref name="direction"/>.</summary>
    public bool bMovingDirection(InGameDirection direction) => bOnMoving && LastDirection == direction;

    /// <summary>Sets the arrival tolerance to |<paramref name="_fMin"/>|.</summary>
    public void SetMinMoveDistance(float _fMin)
    {
        fMinMovement = MathF.Abs(_fMin);
        fSqrtMinMovement = _fMin * _fMin;
    }

    // ---- grid conversions ----

    /// <summary>World position of ground-grid <paramref name="coordinates"/>, rounded first with <paramref name="bSnap"/>.</summary>
    protected Vector3 groundGridPos(Vector3 coordinates, bool bSnap) =>
        groundGrid is { } grid ? grid.CoordinatesToPosition(coordinates, bSnap) : SnapPosition(coordinates, bSnap);

    private Vector3 groundGridCoordinates(Vector3 position, bool bSnap) =>
        groundGrid is { } grid ? grid.PositionToCoordinates(position, bSnap) : SnapPosition(position, bSnap);

    /// <summary>The world vector from <paramref name="position"/> to its nearest ground-grid point.</summary>
    private Vector3 groundGridUnSnapedPosition(Vector3 position) =>
        groundGridPos(groundGridCoordinates(position, true) - groundGridCoordinates(position, false), false);

    /// <summary>x and z rounded when snapping is on, y kept.</summary>
    public Vector3 GetXZPositionWithSnapOption(Vector3 vPosition)
    {
        var s = SnapPosition(vPosition, bSnapToGroundGrid);
        return new Vector3(s.X, vPosition.Y, s.Z);
    }

    // ---- directions ----

    /// <summary>Each component rounded half to even with <paramref name="bSnap"/>; unchanged without.</summary>
    public static Vector3 SnapPosition(Vector3 position, bool bSnap) => bSnap ? Grid.RoundToIntVector(position) : position;

    /// <summary>
    /// The step vector of <paramref name="dir"/>: (0, 0, 1) turned by dir × 45 degrees (+z toward
    /// +x), 1.414 long for the screen-straight directions (1, 3, 5, 7), else 1 long.
    /// </summary>
    public static Vector3 HorizontalVector(InGameDirection dir)
    {
        int d = (int)dir;
        double angle = d * 45.0 * Math.PI / 180.0;
        float length = d is 1 or 3 or 5 or 7 ? 1.414f : 1f;
        return new Vector3((float)Math.Sin(angle) * length, 0f, (float)Math.Cos(angle) * length);
    }

    /// <summary>The step vector of the direction <paramref name="vDir"/> converts to.</summary>
    public Vector3 HorizontalVector(Vector3 vDir) => HorizontalVector(Convert(vDir));

    /// <summary>Facing angle of <paramref name="dir"/> in degrees: dir × 45.</summary>
    public static float AngleOfForward(InGameDirection dir) => (int)dir * 45f;

    /// <summary>The grid-axis direction of <paramref name="vMoveTo"/>; the zero vector gives LT.</summary>
    public static InGameDirection convert_4Dir(Vector3 vMoveTo)
    {
        if (MathF.Abs(vMoveTo.X) >= MathF.Abs(vMoveTo.Z)) return vMoveTo.X > 0f ? InGameDirection.RD : InGameDirection.LT;
        return vMoveTo.Z > 0f ? InGameDirection.RT : InGameDirection.LD;
    }

    /// <summary>
    /// The nearest of the eight directions to <paramref name="vMoveTo"/>: along an axis when one
    /// component is over 1.5 times the other, else the diagonal; the zero vector gives None.
    /// </summary>
    public static InGameDirection convert_8Dir(Vector3 vMoveTo)
    {
        float x = vMoveTo.X, z = vMoveTo.Z;
        if (x * z == 0f)
        {
            if (x > 0f) return InGameDirection.RD;
            if (x < 0f) return InGameDirection.LT;
            if (z > 0f) return InGameDirection.RT;
            if (z < 0f) return InGameDirection.LD;
            return InGameDirection.None;
        }
        float r = MathF.Abs(x) / MathF.Abs(z);
        if (r > 1.5f) return x > 0f ? InGameDirection.RD : InGameDirection.LT;
        if (r < 0.5f) return z > 0f ? InGameDirection.RT : InGameDirection.LD;
        if (x > 0f) return z > 0f ? InGameDirection.Right : InGameDirection.Down;
        return z > 0f ? InGameDirection.Top : InGameDirection.Left;
    }

    /// <summary>Whether the two directions are opposite (four steps apart).</summary>
    public static bool IsOppositSide(InGameDirection dirA, InGameDirection dirB) => Math.Abs((int)dirA - (int)dirB) == 4;

    /// <summary>The direction of <paramref name="vMoveTo"/> in eight or four directions; stored as <see cref="currentInGameDirection"/>.</summary>
    public InGameDirection Convert(Vector3 vMoveTo) =>
        _currentInGameDirection = b8DirectionalMovement ? convert_8Dir(vMoveTo) : convert_4Dir(vMoveTo);

    // ---- helpers ----

    private void groundBulkUpdate(SceneObject groundObject) => groundBulk = groundObject.GetComponentInParent<IsoTileBulk>();

    /// <summary><paramref name="v"/> normalised, or zero when it is at most 1e-5 long.</summary>
    protected static Vector3 NormalisedOrZero(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>Angle in degrees between two vectors; 0 when the product of their lengths is below 1e-15.</summary>
    protected static float AngleBetween(Vector3 a, Vector3 b)
    {
        float product = a.Length() * b.Length();
        if (product < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / product, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
