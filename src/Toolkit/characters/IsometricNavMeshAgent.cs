using System.Collections;
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>
/// A mover whose body is the engine's <see cref="NavMeshAgent"/>. With snapping it walks the
/// agent's path one cell at a time while the agent stands still; without, the agent walks by
/// itself and only the animator is fed. Jumps raise the agent's base offset, off-mesh links are
/// crossed along this component's own arc, a click picks a destination under the mouse, and
/// arrival is announced through <see cref="OnDestinationArrival"/>.
/// </summary>
/// <remarks>Without an agent the character does nothing; a warning names the object once at start-up.</remarks>
public class IsometricNavMeshAgent : IsometricMovement
{
    /// <summary>Called on arrival with the agent and the destination object (null when the destination was a point).</summary>
    public delegate void DestinationArrival(IsometricNavMeshAgent isometricNavMeshAgent, SceneObject? destination);

    /// <summary>Reach of the pointer's ray, world units.</summary>
    private const float PointerRayLength = 1000f;

    /// <summary>Cross off-mesh links with this component's jump instead of the agent's own traversal.</summary>
    public bool IsCustomTravalOffMesh = true;

    /// <summary>The off-mesh jump in progress; null when none runs.</summary>
    [NotStored] public Routine? OffMeshAction;

    /// <summary>The agent; the first one in the object's subtree when unset.</summary>
    public NavMeshAgent? NMAgent;

    [NotStored] private float _baseOffset;

    /// <summary>Raised on arrival.</summary>
    public event DestinationArrival? OnDestinationArrival;

    // Scratch of the calling thread: each player's main thread has its own.
    [ProcessWide("scratch that one thread's queries reuse, empty between calls")]
    [ThreadStatic] private static NavMeshPath? _pathBuffer;
    private static NavMeshPath PathBuffer => _pathBuffer ??= new();

    /// <summary>An off-mesh jump is running.</summary>
    public bool isOnCustomOffMeshAction => OffMeshAction != null;

    private bool isRemainingDistanceForNMA => NMAgent.Alive() is { } a && a.RemainingDistance > fMinMovement;

    private NavMeshAgent? Agent => NMAgent.Alive();

    /// <summary>The agent's on-mesh flag; false without an agent.</summary>
    public override bool isOnGround => Agent is { IsOnNavMesh: true };

    /// <summary>The on-mesh flag: no ray is cast and the ground group is not updated.</summary>
    public override bool Grounding(Vector3 position, float fRayLength) => isOnGround;

    /// <summary>The agent's body: a box at its next position raised by the base offset, sized (radius, height, radius).</summary>
    public override Bounds GetBounds()
    {
        if (Agent is not { } a) return base.GetBounds();
        return new Bounds(a.NextPosition + new Vector3(0f, a.BaseOffset, 0f), new Vector3(a.Radius, a.Height, a.Radius));
    }

    /// <summary>The sorting order of <see cref="IsometricMovement.vJumpOffset"/>, which this class leaves at zero.</summary>
    public override int SortingOrder_Adjustment() => IsometricSortingOrderUtility.IsometricSortingOrder(vJumpOffset);

    /// <summary>The base reset, then the agent's base offset back to where it started.</summary>
    public override void jumpReset()
    {
        base.jumpReset();
        if (Agent is { } a) a.BaseOffset = _baseOffset;
    }

    /// <summary>A jump only raises the body (the base offset); the frame's movement is horizontal alone.</summary>
    protected override Vector3 GetMovementVector()
    {
        if (fJumpingTime > 0f)
        {
            var v = GetVerticalMovementVector();
            if (Agent is { } a) a.BaseOffset = v.Length() + _baseOffset;
        }
        return GetHorizontalMovementVector();
    }

    /// <inheritdoc/>
    protected override Vector3 GetHorizontalMovementVector()
    {
        var r = Vector3.Zero;
        if (isOnCustomOffMeshAction || Agent is not { } agent) return r;
        if (bOnMoving && vHorizontalMovement.Length() > fMinMovement)
        {
            var m = GetTickMovementVector(vHorizontalMovement);
            vHorizontalMovement -= m;
            return m;
        }
        if (bSnapToGroundGrid && agent.HasPath && agent.PathStatus != NavMeshPathStatus.PathInvalid && isRemainingDistanceForNMA)
        {
            var corners = RemainingCorners(agent);
            if (GetTDFromPath(agent.NextPosition, corners, out var t, out var d))
            {
                SetHorizontalMovement(t);
                r = GetTickMovementVector(vHorizontalMovement);
                vHorizontalMovement -= r;
            }
            else if (corners.Length >= 3) SetDestination(ref d, true);
            else Arrival();
        }
        // A remainder within the tolerance counts as none: float residue of the cell steps must not keep the walker moving.
        if (bOnMoving && vHorizontalMovement.Length() <= fMinMovement &&
            (!agent.IsActiveAndEnabled || (!agent.PathPending && !agent.HasPath && agent.RemainingDistance <= fMinMovement)))
        {
            Arrival();
            return r;
        }
        if (agent.HasPath && !bSnapToGroundGrid) UpdateAnimatorParams(bOnMoving, agent.DesiredVelocity.X, agent.DesiredVelocity.Z);
        return r;
    }

    /// <summary>Moves the agent by <paramref name="v"/> along the mesh and starts the crossing of an off-mesh link it stands on.</summary>
    protected override void ApplyMovement(Vector3 v)
    {
        if (Agent is not { } agent) return;
        if (v != Vector3.Zero)
        {
            agent.Move(v);
            var corners = agent.Corners;
            if (corners.Length > 0 && Vector3.Distance(agent.NextPosition, corners[^1]) < fMinMovement) ResetPath();
        }
        if (agent.IsOnOffMeshLink && agent.CurrentOffMeshLinkData.Valid)
        {
            if (IsCustomTravalOffMesh)
            {
                if (OffMeshAction == null) OffMeshAction = StartRoutine(CustomOnOffMeshAction_JumpOver());
            }
            else if (agent.IsStopped) agent.IsStopped = false;
        }
    }

    /// <summary>The base arrival, the agent's path dropped, and <see cref="OnDestinationArrival"/> raised.</summary>
    protected override void Arrival()
    {
        base.Arrival();
        if (isOnGround) ResetPath();
        OnDestinationArrival?.Invoke(this, destination);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Agent == null) NMAgent = GetComponentInChildren<NavMeshAgent>();
        if (Agent is { } agent)
        {
            agent.AutoTraverseOffMeshLink = !IsCustomTravalOffMesh;
            agent.UpdateRotation = bRotateToDirection;
            _baseOffset = agent.BaseOffset;
        }
        else Log.Warning($"IsometricNavMeshAgent on '{SceneObject.Name}' has no NavMeshAgent; the character does not move.");
        base.Start();
        if (Agent is not { } a) return;
        // An agent that stops exactly on its target (stopping distance 0) would leave no tolerance,
        // and a zero cell step would count as a step: the grid tolerance applies instead.
        float m = a.StoppingDistance > 0f ? MathF.Min(a.StoppingDistance, fGridTolerance) : fGridTolerance;
        SetMinMoveDistance(m);
        a.Speed = fSpeed;
        if (a.IsOnNavMesh && destination.Alive() is { } target) a.SetDestination(target.Transform.Position);
        else Arrival();
        StopRoutine(OffMeshAction);
        OffMeshAction = null;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        StopRoutine(OffMeshAction);
        OffMeshAction = null;
    }

    /// <summary>Queues a request and drops the agent's path and destination object; refused without snapping while an off-mesh jump runs.</summary>
    public override bool EnQueueDirection(InGameDirection dir)
    {
        if (!EnQueueDirectionWithoutReset(dir)) return false;
        ResetPath();
        destination = null;
        return true;
    }

    private bool EnQueueDirectionWithoutReset(InGameDirection dir)
    {
        if (!bSnapToGroundGrid && isOnCustomOffMeshAction) return false;
        return base.EnQueueDirection(dir);
    }

    /// <summary>A free move, made only when the mesh lies just ahead of the agent; drops the agent's path and destination object.</summary>
    public override void DirectTranslate(Vector3 vTranslate)
    {
        if (!bSnapToGroundGrid && isOnCustomOffMeshAction) return;
        ResetPath();
        destination = null;
        if (Agent is not { } agent) return;
        var n = NormalisedOrZero(vTranslate);
        if (Grounding(agent.NextPosition + vTranslate * fSpeed + n * agent.Radius, fMaxDropHeight)) SetHorizontalMovement(vTranslate * fSpeed);
    }

    /// <summary>Whether the mesh surface is blocked between <paramref name="from"/> and <paramref name="from"/> + <paramref name="vTranslate"/>.</summary>
    public override bool RayTest(Vector3 from, Vector3 vTranslate) => NavMesh.Raycast(from, from + vTranslate, out _, NavMesh.AllAreas);

    /// <summary>Walks to <paramref name="destinationObject"/>'s position (no rounding, no distance test).</summary>
    public virtual void SetDestinationObject(SceneObject destinationObject)
    {
        destination = destinationObject;
        bOnMoving = true;
        if (Agent is not { } agent) return;
        agent.IsStopped = bSnapToGroundGrid;
        agent.SetDestination(destinationObject.Transform.Position);
    }

    /// <summary>
    /// Picks a destination on the mesh under the mouse (the main camera's ray, nearest hit first):
    /// a hit whose mesh sample lies within 0.125 and has a path is preferred, a later one replaces
    /// it only with a path shorter than 0.75.
    /// </summary>
    /// <param name="destination">The (rounded) destination taken; zero when none.</param>
    /// <returns>False, with nothing changed, when the agent is off the mesh or no hit samples onto it.</returns>
    public bool ClickToMove(out Vector3 destination)
    {
        destination = Vector3.Zero;
        if (!isOnGround || Camera.Main is not { } cam) return false;
        var agent = Agent!;
        float best = 0.75f;
        bool found = false;
        var candidate = Vector3.Zero;
        foreach (var hit in PhysicsWorld.RaycastAll(cam.ScreenPointToRay(Input.MousePosition), PointerRayLength, Layers.AllLayers, TriggerQueryMode.Ignore))
        {
            if (!NavMesh.SamplePosition(hit.Point, out var s, 0.2f, NavMesh.AllAreas)) continue;
            float length = float.MaxValue;
            if (Vector3.Distance(s.Position, hit.Point) <= 0.125f && NavMesh.CalculatePath(agent.NextPosition, s.Position, NavMesh.AllAreas, PathBuffer))
                length = HorizontalLength(agent.NextPosition, PathBuffer.Corners);
            if (found && length >= best) continue;
            candidate = s.Position;
            found = true;
            if (length < best) best = s.Distance;
        }
        if (!found) return false;
        ResetPath();
        if (!SetDestination(ref candidate)) return false;
        destination = candidate;
        return true;
    }

    /// <summary>
    /// The agent's position followed by the path corners still ahead of it: those after the path
    /// segment nearest to the agent (the later one on a tie, so a crossed link counts as passed).
    /// The agent is moved cell by cell rather than along its path, so passed corners are found by
    /// where it stands.
    /// </summary>
    private static Vector3[] RemainingCorners(NavMeshAgent agent)
    {
        var corners = agent.Corners;
        if (corners.Length < 2) return corners;
        var p = agent.NextPosition;
        int next = 1;
        float best = float.MaxValue;
        for (int k = 1; k < corners.Length; k++)
        {
            float d = FlatDistanceToSegment(p, corners[k - 1], corners[k]);
            if (d > best + 1e-4f) continue;
            best = MathF.Min(best, d);
            next = k;
        }
        var remaining = new Vector3[corners.Length - next + 1];
        remaining[0] = p;
        Array.Copy(corners, next, remaining, 1, corners.Length - next);
        return remaining;
    }

    private static float FlatDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }

    private static float HorizontalLength(Vector3 from, Vector3[] corners)
    {
        float length = 0f;
        var prev = from;
        foreach (var c in corners)
        {
            length += new Vector2(c.X - prev.X, c.Z - prev.Z).Length();
            prev = c;
        }
        return length;
    }

    private bool SetDestination(ref Vector3 vDest, bool bDirectly = false)
    {
        if (!bDirectly)
        {
            var snapped = SnapPosition(vDest, bSnapToGroundGrid);
            vDest = new Vector3(snapped.X, vDest.Y, snapped.Z);
        }
        if (Vector3.DistanceSquared(cTransform.Position, vDest) <= fSqrtMinMovement) return false;
        // A point of its own ends a walk to an object; the step toward the path's last corner
        // (directly) continues it.
        if (!bDirectly) destination = null;
        bOnMoving = true;
        if (Agent is not { } agent) return false;
        agent.IsStopped = bSnapToGroundGrid;
        agent.SetDestination(vDest);
        return true;
    }

    private void ResetPath()
    {
        if (Agent is { HasPath: true } agent) agent.ResetPath();
        KeyInputAssist.instance?.ClearAnchor();
    }

    private IEnumerator CustomOnOffMeshAction_JumpOver()
    {
        var agent = Agent!;
        var up = -NormalisedOrZero(PhysicsWorld.Gravity);
        var start = agent.Transform.Position + up * _baseOffset;
        var end = agent.CurrentOffMeshLinkData.EndPos + up * _baseOffset;
        UpdateAnimatorParams(true, end.X - start.X, end.Z - start.Z);
        LastDirection = Convert(end - start);
        float t = 0f;
        float k = 1f / (fJumpCurveDuration * fJumpingDurationMultiplier);
        while (t <= 1f)
        {
            float h = JumpingHeight(t);
            agent.Transform.Position = start + (end - start) * Math.Clamp(t, 0f, 1f) + up * h;
            t += Time.DeltaTime * k;
            yield return null;
        }
        agent.CompleteOffMeshLink();
        OffMeshAction = null;
    }
}
