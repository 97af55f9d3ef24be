using System.Numerics;
using Jitter2.Collision;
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
/// tree before the next one runs. Each creation of a <see cref="Player"/> empties the world and
/// resets <see cref="Gravity"/> and <see cref="QueriesHitTriggers"/>.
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

    private static DynamicTree _tree = NewTree();
    private static readonly List<Collider> Moved = new();
    private static readonly List<Rigidbody> Bodies = new();
    private static readonly List<CharacterController> Controllers = new();
    private static int _colliderCount;

    /// <summary>Acceleration applied to rigid bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries with <see cref="TriggerQueryMode.UseGlobal"/> report trigger volumes; true by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders in the world now.</summary>
    public static int ColliderCount => _colliderCount;

    // Only the tree's queries are used, never its list of overlapping pairs: a filter that takes no
    // pair spares every insert and move the upkeep of that list.
    private static DynamicTree NewTree() => new(static (_, _) => false);

    /// <summary>An empty world with default settings, stepped in the new player's trigger phase.</summary>
    internal static void ResetForPlayer(Player player)
    {
        _tree = NewTree();
        Moved.Clear();
        Bodies.Clear();
        Controllers.Clear();
        _colliderCount = 0;
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        TriggerPairs.Reset();
        player.AddPhaseHandler(FramePhase.Triggers, RunPhysicsPhase);
    }

    private static void RunPhysicsPhase()
    {
        Rigidbody.Integrate(Bodies, Time.DeltaTime);
        SyncMoved();
        TriggerPairs.Update(_tree, Bodies, Controllers);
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
        var proxy = new ColliderProxy(collider);
        proxy.SetPose(pose);
        _tree.AddProxy(proxy, active: false);
        proxy.Tree = _tree;
        collider.Proxy = proxy;
        collider.PoseDirty = false;
        collider.Transform.AddListener(collider);
        if (collider is CharacterController controller) Controllers.Add(controller);
        _colliderCount++;
    }

    internal static void Remove(Collider collider)
    {
        var proxy = collider.Proxy;
        if (proxy == null) return;
        collider.Proxy = null;
        collider.Transform.RemoveListener(collider);
        if (collider is CharacterController controller) Controllers.Remove(controller);
        // A proxy of a world from an earlier player is simply dropped.
        if (proxy.Tree == _tree)
        {
            _tree.RemoveProxy(proxy);
            _colliderCount--;
        }
    }

    internal static void MarkMoved(Collider collider)
    {
        if (collider.PoseDirty || collider.Proxy == null) return;
        collider.PoseDirty = true;
        Moved.Add(collider);
    }

    internal static void AddBody(Rigidbody body) => Bodies.Add(body);

    internal static void RemoveBody(Rigidbody body) => Bodies.Remove(body);

    /// <summary>Re-places in the tree every collider moved since the last query.</summary>
    internal static void SyncMoved()
    {
        if (Moved.Count == 0) return;
        foreach (var collider in Moved)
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
            _tree.Update(proxy);
        }
        Moved.Clear();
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
