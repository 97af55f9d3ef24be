using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// The physics world: every collider in a live scene, the queries over them (ray casts, shape
/// casts, overlaps), gravity and the per-frame trigger volume notifications.
/// </summary>
/// <remarks>
/// Colliders live in a dynamic bounding-volume tree, so a query only tests the few colliders near
/// it. Queries run on the main thread. A collider moved since the last query is re-placed in the
/// tree before the next one runs. Each <see cref="Player"/> has a world of its own, empty and
/// with the default <see cref="Gravity"/> and <see cref="QueriesHitTriggers"/> when it is created.
/// </remarks>
public static partial class PhysicsWorld
{
    /// <summary>
    /// How far from the origin, on each axis, colliders may reach. A collider reaching beyond it
    /// (or placed at a position that is not a number) stays out of the world, with an error.
    /// </summary>
    public const float WorldLimit = 1_000_000f;

    /// <summary>The gravity of a new world, in units per second squared.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The current player's world: its colliders, bodies and settings, and the scratch state of its queries.</summary>
    [CreatedWithPlayer(450)]
    internal sealed class State : PlayerModule
    {
        // Only the tree's queries are used, never its list of overlapping pairs: a filter that takes no
        // pair spares every insert and move the upkeep of that list.
        internal readonly DynamicTree Tree = new(static (_, _) => false);
        internal readonly List<Collider> Moved = new();
        internal readonly List<Rigidbody> Bodies = new();
        internal readonly List<CharacterController> Controllers = new();
        internal readonly TriggerPairs Triggers = new();
        internal int ColliderCount;
        internal Vector3 Gravity = DefaultGravity;
        internal bool QueriesHitTriggers = true;
        // Scratch state of the query running now, so the tree's filters need no closure.
        internal readonly List<Collider> ColliderBuffer = new();
        internal readonly List<RaycastHit> HitBuffer = new();
        internal readonly List<IDynamicTreeProxy> CandidateBuffer = new();
        /// <summary>Nodes still to visit in a tree walk.</summary>
        internal int[] NodeStack = new int[64];
        internal int QueryMask;
        internal bool QueryHitsTriggers;
        internal Transform? QueryIgnoredSubtree;
        internal JVector QueryOrigin;
        internal JVector QueryDirection;
        internal ShapeSupport SweepShape;

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Triggers, RunPhysicsPhase);
    }

    private static State S => Player.Module<State>();

    /// <summary>Acceleration applied to rigid bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>Whether queries with <see cref="TriggerQueryMode.UseGlobal"/> report trigger volumes; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    /// <summary>Colliders in the world now.</summary>
    public static int ColliderCount => S.ColliderCount;

    private static void RunPhysicsPhase()
    {
        var s = S;
        Rigidbody.Integrate(s.Bodies, Time.DeltaTime);
        SyncMoved(s);
        s.Triggers.Update(s.Tree, s.Bodies, s.Controllers);
    }

    internal static void Add(Collider collider)
    {
        if (collider.Proxy != null) return;
        var pose = collider.GetPose();
        if (!IsInsideWorld(pose))
        {
            Log.Error($"The {collider.GetType().Name} on '{collider.SceneObject.Name}' reaches outside the physics world (bounds {pose.GetBounds()}, limit {WorldLimit} units from the origin on each axis); it stays out of it.");
            return;
        }
        // The proxy enters the tree at the next sync, where it already is: a collider added and then
        // moved (an object built at the origin and then parented and placed, as maps are) is inserted
        // once instead of inserted and moved.
        collider.Proxy = new ColliderProxy(collider) { Tree = S.Tree };
        if (!collider.PoseDirty)
        {
            collider.PoseDirty = true;
            S.Moved.Add(collider);
        }
        collider.Transform.AddListener(collider);
        if (collider is CharacterController controller) S.Controllers.Add(controller);
        S.ColliderCount++;
    }

    internal static void Remove(Collider collider)
    {
        var proxy = collider.Proxy;
        if (proxy == null) return;
        collider.Proxy = null;
        collider.Transform.RemoveListener(collider);
        if (collider is CharacterController controller) S.Controllers.Remove(controller);
        // A proxy of a world from an earlier player is simply dropped.
        if (proxy.Tree == S.Tree)
        {
            if (proxy.InTree) S.Tree.RemoveProxy(proxy);
            S.ColliderCount--;
        }
    }

    internal static void MarkMoved(Collider collider)
    {
        if (collider.PoseDirty || collider.Proxy == null) return;
        collider.PoseDirty = true;
        S.Moved.Add(collider);
    }

    internal static void AddBody(Rigidbody body) => S.Bodies.Add(body);

    internal static void RemoveBody(Rigidbody body) => S.Bodies.Remove(body);

    /// <summary>Places in the tree every collider added or moved since the last query.</summary>
    private static void SyncMoved(State s)
    {
        if (s.Moved.Count == 0) return;
        foreach (var collider in s.Moved)
        {
            collider.PoseDirty = false;
            var proxy = collider.Proxy;
            if (proxy == null) continue;
            var pose = collider.GetPose();
            if (!IsInsideWorld(pose))
            {
                Log.Error($"The {collider.GetType().Name} on '{collider.SceneObject.Name}' now reaches outside the physics world (bounds {pose.GetBounds()}, limit {WorldLimit} units from the origin on each axis); it leaves it until it is enabled again.");
                Remove(collider);
                continue;
            }
            proxy.SetPose(pose);
            if (proxy.InTree)
            {
                s.Tree.Update(proxy);
            }
            else
            {
                s.Tree.AddProxy(proxy, active: false);
                proxy.InTree = true;
            }
        }
        s.Moved.Clear();
    }

    /// <summary>Whether the shape's box lies within <see cref="WorldLimit"/> of the origin on every axis (false for NaN too).</summary>
    private static bool IsInsideWorld(in ColliderPose pose)
    {
        var b = pose.GetBounds();
        var min = b.Min;
        var max = b.Max;
        return min.X >= -WorldLimit && min.Y >= -WorldLimit && min.Z >= -WorldLimit
            && max.X <= WorldLimit && max.Y <= WorldLimit && max.Z <= WorldLimit;
    }
}
