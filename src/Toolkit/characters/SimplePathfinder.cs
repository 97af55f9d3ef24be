using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

namespace Tilvane.Util;

/// <summary>
/// Keeps a route of points on the navigation mesh for a character that moves by other means:
/// re-plans at most once per <see cref="fRefreshInterval"/>, can follow an object while keeping
/// <see cref="fKeepRangeFromTarget"/> away, gives each frame's transition along the route, picks a
/// click-to-move destination and marks it with an anchor, and tells with <see cref="JumpCheck"/>
/// whether the character must jump to go on.
/// </summary>
/// <remarks>A failed re-plan keeps the old route unless the caller asks to drop it.</remarks>
public class SimplePathfinder : Behaviour
{
    /// <summary>Distance, world units, at which a route point counts as reached and below which a mesh sample is ignored.</summary>
    public static readonly float fTolerance = 0.01f;

    /// <summary>Reach of the pointer's ray, world units.</summary>
    private const float PointerRayLength = 1000f;

    [NotStored] private bool _isActive;

    /// <summary>Ignore height differences along the route and toward a followed object.</summary>
    public bool bIgnoreYAxis = true;

    /// <summary>The object followed (run-time state).</summary>
    [NotStored] public Transform? followTransform;

    /// <summary>No re-planning or moving while within this distance of the followed object.</summary>
    public float fKeepRangeFromTarget = 1f;

    /// <summary>While false, a new route keeps the followed object (not stored).</summary>
    [NotStored] public bool bClearFollowTransform;

    /// <summary>The destination marker shown (run-time state).</summary>
    [NotStored] public SceneObject? AnchorInstance;

    /// <summary>Template of the destination marker.</summary>
    public SceneObject? AnchorTemplate;

    /// <summary>The route points, nearest first (run-time state).</summary>
    [NotStored] public Queue<Vector3> vRoutes = new();

    /// <summary>Rebuild the navigation mesh around this object before planning.</summary>
    public bool bSelfUpdateNavMesh;

    /// <summary>Re-planning suspended (run-time state; set while the character is in the air).</summary>
    [NotStored] public bool bHoldRefresh;

    [NotStored] private Vector3 _cachedPosition;

    /// <summary>Seconds between re-plans.</summary>
    [Stored] protected float fRefreshInterval = 1f;

    /// <summary>Time since start, seconds, at which the current route was set (run-time state).</summary>
    [NotStored] protected float fLastRefreshTime;

    // Scratch of the calling thread: each player's main thread has its own.
    [ProcessWide("scratch that one thread's queries reuse, empty between calls")]
    [ThreadStatic] private static NavMeshPath? _pathBuffer;
    private static NavMeshPath PathBuffer => _pathBuffer ??= new();

    /// <summary>The route is in use.</summary>
    public bool isActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    /// <summary>An object is followed and new routes keep it.</summary>
    public bool bKeepFollowing => followTransform.Alive() != null && !bClearFollowTransform;

    /// <summary>Sets <see cref="bHoldRefresh"/>.</summary>
    public bool HoldRefresh
    {
        set => bHoldRefresh = value;
    }

    /// <summary>The route is in use and not empty, or an object is followed.</summary>
    public bool hasPath => (isActive && vRoutes.Count > 0) || followTransform.Alive() != null;

    /// <summary>The offset from <paramref name="nowPosition"/> to <see cref="NextPosition"/> (y 0 when ignoring height).</summary>
    public Vector3 GetTransition(Vector3 nowPosition, float fSpeed)
    {
        var t = NextPosition(nowPosition, fSpeed) - nowPosition;
        if (bIgnoreYAxis) t.Y = 0f;
        return t;
    }

    /// <summary>
    /// Where travelling <paramref name="fSpeed"/> world units along the route from
    /// <paramref name="nowPosition"/> ends, consuming the points reached; the position itself
    /// without a path, within keep range or with no speed.
    /// </summary>
    public Vector3 NextPosition(Vector3 nowPosition, float fSpeed)
    {
        if (!hasPath || isInKeepRange(nowPosition) || vRoutes.Count == 0 || fSpeed <= 0f) return nowPosition;
        float budget = fSpeed;
        var p = nowPosition;
        while (vRoutes.Count > 0 && budget > 0f) p = nextPosFromPath(p, ref budget);
        return p;
    }

    private Vector3 nextPosFromPath(Vector3 p, ref float budget)
    {
        while (true)
        {
            var q = vRoutes.Peek();
            if (bIgnoreYAxis) q.Y = p.Y;
            float d = Vector3.Distance(q, p);
            if (budget > d)
            {
                budget -= d;
                if (d > fTolerance) return q;
                vRoutes.Dequeue();
                if (!hasPath || vRoutes.Count == 0) return q;
                p = q;
                continue;
            }
            var moved = MathUtil.MoveTowards(p, q, budget);
            budget = 0f;
            return moved;
        }
    }

    /// <summary>The last route point; with an empty route the followed object's position, or (0, 0, 0).</summary>
    public Vector3 LastPosition()
    {
        if (vRoutes.Count > 0) return vRoutes.Last();
        return followTransform.Alive()?.Position ?? Vector3.Zero;
    }

    /// <summary>Removes the marker and the route and lifts the hold; unless following, also drops the followed object and deactivates.</summary>
    public void Reset()
    {
        ClearAnchorInstance();
        vRoutes.Clear();
        bHoldRefresh = false;
        if (bKeepFollowing) return;
        followTransform = null;
        isActive = false;
    }

    /// <summary>Replaces the route by <paramref name="vPos"/> and marks its end.</summary>
    public void SetNewPath(Vector3[] vPos)
    {
        Reset();
        addPath(vPos);
        CreateAnchorInstance();
    }

    /// <summary>Follows <paramref name="_target"/> from now on, marking it.</summary>
    public void Follow(Transform? _target)
    {
        Reset();
        followTransform = _target;
        CreateAnchorInstance();
    }

    /// <summary>
    /// Plans again from <paramref name="nowPosition"/> to the followed object or the route's end,
    /// at most once per refresh interval and not while held or within keep range; a failed plan
    /// empties the route with <paramref name="bDropOldPath"/>, else keeps it.
    /// </summary>
    /// <returns>Whether a re-plan was tried.</returns>
    public bool TryToRefresh(Vector3 nowPosition, bool bDropOldPath)
    {
        if (!hasPath || !isTimeToUpdate() || isInKeepRange(nowPosition)) return false;
        UpdateNavmesh();
        ClosestPoisitionOnNavMesh(nowPosition, out var start, 1f);
        var goal = followTransform.Alive()?.Position ?? LastPosition();
        if (CalcPathWithNavMesh(Transform, start, goal, out var corners, out _)) SetNewPath(corners!);
        else
        {
            if (bDropOldPath) vRoutes.Clear();
            UpdateLastPathTime();
        }
        return true;
    }

    /// <summary>
    /// Takes a route to the mesh point under the mouse (the main camera's ray): at once one
    /// shorter than 1, else the first longer than 0.125; drops the followed object.
    /// </summary>
    /// <returns>Whether a route was taken; false (nothing changed) when the click finds no reachable mesh.</returns>
    public bool ClickToMoveWithNavMesh(Vector3 nowPosition)
    {
        var mover = GetComponent<IsometricMovement>();
        UpdateNavmesh();
        ClosestPoisitionOnNavMesh(nowPosition, out var start, 1f);
        if (Camera.Main is not { } cam) return false;
        var candidates = new List<Vector3>();
        foreach (var hit in PhysicsWorld.RaycastAll(cam.ScreenPointToRay(Input.MousePosition), PointerRayLength, Layers.AllLayers, TriggerQueryMode.Ignore))
        {
            if (!NavMesh.SamplePosition(hit.Point, out var sample, 0.2f, NavMesh.AllAreas)) continue;
            candidates.Add(mover != null ? mover.GetXZPositionWithSnapOption(sample.Position) : sample.Position);
        }
        bool found = false;
        foreach (var c in candidates)
        {
            if (!CalcPathWithNavMesh(Transform, start, c, out var corners, out float length)) continue;
            if (length < 1f)
            {
                SetNewPath(corners!);
                followTransform = null;
                CreateAnchorInstance();
                return true;
            }
            if (!found && length > 0.125f)
            {
                SetNewPath(corners!);
                followTransform = null;
                found = true;
            }
        }
        if (found) CreateAnchorInstance();
        return found;
    }

    /// <summary>
    /// <paramref name="closestPosition"/> = the mesh point within <paramref name="fRange"/> of
    /// <paramref name="nowPosition"/> when it lies farther than <see cref="fTolerance"/>, else the position itself.
    /// </summary>
    /// <returns>False (the position kept) when no mesh lies within range.</returns>
    public static bool ClosestPoisitionOnNavMesh(Vector3 nowPosition, out Vector3 closestPosition, float fRange)
    {
        closestPosition = nowPosition;
        if (!NavMesh.SamplePosition(nowPosition, out var hit, fRange, NavMesh.AllAreas)) return false;
        if (Vector3.Distance(hit.Position, nowPosition) > fTolerance) closestPosition = hit.Position;
        return true;
    }

    /// <summary>
    /// A mesh path from <paramref name="nowPosition"/> to the mesh within 0.125 of
    /// <paramref name="destPosition"/>, with its length measured in x and z only.
    /// </summary>
    /// <returns>False (no corners, the largest float as length) when the destination is off the mesh or no path has corners.</returns>
    public static bool CalcPathWithNavMesh(Transform? transform, Vector3 nowPosition, Vector3 destPosition, out Vector3[]? vOut, out float fTotalDistance)
    {
        fTotalDistance = float.MaxValue;
        vOut = null;
        if (!ClosestPoisitionOnNavMesh(destPosition, out var dest, 0.125f)) return false;
        float length = 0f;
        Vector3[] corners = [];
        if (NavMesh.CalculatePath(nowPosition, dest, NavMesh.AllAreas, PathBuffer))
        {
            corners = PathBuffer.Corners;
            var prev = nowPosition;
            foreach (var c in corners)
            {
                length += new Vector2(c.X - prev.X, c.Z - prev.Z).Length();
                prev = c;
            }
        }
        if (corners.Length == 0 || !float.IsFinite(length)) return false;
        vOut = corners;
        fTotalDistance = length;
        return true;
    }

    /// <summary>
    /// Whether a character must jump to make the horizontal move <paramref name="vHorizontal"/>:
    /// something (not another character) blocks its capsule lifted by the step offset within
    /// 0.75, or, with the way clear, nothing but itself lies under the point just ahead.
    /// </summary>
    /// <param name="characterTransform">The character; hits on it and below it are ignored.</param>
    /// <param name="vFeet">The character's feet.</param>
    /// <param name="vHorizontal">The move.</param>
    /// <param name="fSetpOffset">The highest step the character climbs without jumping.</param>
    /// <param name="vCapsuleCenter">World centre of the character's capsule.</param>
    /// <param name="vCapsuleHeight">Height of the capsule.</param>
    /// <param name="vCapsuleRadius">Radius of the capsule.</param>
    public static bool JumpCheck(Transform characterTransform, Vector3 vFeet, Vector3 vHorizontal, float fSetpOffset, Vector3 vCapsuleCenter, float vCapsuleHeight, float vCapsuleRadius)
    {
        var up = -NormalisedOrZero(PhysicsWorld.Gravity);
        if (up == Vector3.Zero) up = Vector3.UnitY;
        var b = vCapsuleCenter + up * fSetpOffset;
        float e = MathF.Max(0f, vCapsuleHeight / 2f - vCapsuleRadius);
        float reach = MathF.Min(vHorizontal.Length(), 0.75f);
        bool blocked = false;
        if (reach > 0f)
        {
            foreach (var hit in PhysicsWorld.CapsuleCastAll(b - up * e, b + up * e, vCapsuleRadius, vHorizontal, reach, Layers.AllLayers, TriggerQueryMode.Ignore))
            {
                if (IsOwn(hit.Transform, characterTransform)) continue;
                if (hit.Collider.SceneObject.GetComponentInParent<IsometricMovement>() != null) return false;
                blocked = true;
            }
        }
        if (blocked) return true;
        var n = NormalisedOrZero(vHorizontal);
        foreach (var hit in PhysicsWorld.RaycastAll(vFeet + (n + up) * 0.1f, -up, 0.5f, Layers.AllLayers, TriggerQueryMode.Ignore))
            if (!IsOwn(hit.Transform, characterTransform)) return false;
        return true;
    }

    /// <summary>Whether an object is followed and <paramref name="nowPosition"/> lies within keep range of it.</summary>
    protected bool isInKeepRange(Vector3 nowPosition) => followTransform.Alive() != null && DistatanceToTarget(nowPosition) <= fKeepRangeFromTarget;

    /// <summary>Not held, and the refresh interval has passed since the route was set.</summary>
    protected bool isTimeToUpdate() => !bHoldRefresh && Time.TimeSinceStart - fLastRefreshTime >= fRefreshInterval;

    /// <summary>Marks now as the time the route was set.</summary>
    protected void UpdateLastPathTime() => fLastRefreshTime = Time.TimeSinceStart;

    private float DistatanceToTarget(Vector3 nowPosition)
    {
        var target = followTransform!.Position;
        if (bIgnoreYAxis) target.Y = nowPosition.Y;
        return Vector3.Distance(nowPosition, target);
    }

    private void addPath(Vector3[] vPos)
    {
        foreach (var p in vPos) vRoutes.Enqueue(p);
        UpdateLastPathTime();
        isActive = true;
    }

    private void CreateAnchorInstance()
    {
        ClearAnchorInstance();
        if (AnchorTemplate.Alive() is not { } template) return;
        if (followTransform.Alive() is { } followed)
        {
            AnchorInstance = SceneObject.Instantiate(template, followed);
            Bounds? union = null;
            foreach (var c in followed.GetComponentsInChildren<Collider>())
            {
                if (c.IsTrigger) continue;
                if (union is { } u)
                {
                    u.Encapsulate(c.Bounds);
                    union = u;
                }
                else union = c.Bounds;
            }
            if (union is { } box) AnchorInstance.Transform.LocalPosition += new Vector3(0f, box.Extents.Y, 0f);
        }
        else AnchorInstance = SceneObject.Instantiate(template, LastPosition() + template.Transform.Position, template.Transform.Rotation);
        AnchorInstance.SetActive(true);
    }

    private void ClearAnchorInstance()
    {
        if (AnchorInstance.Alive() is { } anchor) SceneObject.Destroy(anchor);
        AnchorInstance = null;
    }

    /// <summary>With <see cref="bSelfUpdateNavMesh"/>, asks the scene's run-time mesh builder (if any) to build or update around this object; a move since the last time makes its collected sources stale first.</summary>
    private void UpdateNavmesh()
    {
        if (!bSelfUpdateNavMesh) return;
        var position = Transform.Position;
        bool moved = Vector3.DistanceSquared(position, _cachedPosition) >= MathUtil.EqualityEpsilonSquared;
        if (moved)
        {
            _cachedPosition = position;
            NavMeshUtilForCollider.instance?.CorruptBaseSources();
        }
        NavMeshUtilForCollider.TryToBuildORUpdate(moved, Transform);
    }

    private static bool IsOwn(Transform hit, Transform character) => hit == character || hit.IsChildOf(character);

    private static Vector3 NormalisedOrZero(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
