using Jitter2.Collision;
using Jitter2.LinearMath;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>
/// Finds, once a frame, which trigger volumes overlap which colliders, and tells both objects
/// when a pair begins or stops overlapping.
/// </summary>
/// <remarks>
/// A pair counts when at least one collider is a trigger and at least one belongs to a body: a
/// <see cref="Rigidbody"/> on its object or an ancestor, or a <see cref="CharacterController"/>.
/// Colliders of the same body never pair. A pair whose collider left the world (disabled,
/// deactivated or destroyed) is reported as left in the next check, to the side that is still
/// awake. Every component of the object hears it, disabled ones included, and decides for itself.
/// </remarks>
internal sealed class TriggerPairs
{
    private readonly record struct Pair(Collider A, Collider B);

    private Dictionary<long, Pair> _current = new();
    private Dictionary<long, Pair> _previous = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    internal void Update(DynamicTree tree, List<Rigidbody> bodies, List<CharacterController> controllers)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        foreach (var body in bodies)
        {
            _bodyColliders.Clear();
            body.SceneObject.GetComponentsInChildren(_bodyColliders);
            foreach (var collider in _bodyColliders) Probe(tree, collider, body.Transform);
        }
        _bodyColliders.Clear();
        foreach (var controller in controllers) Probe(tree, controller, controller.Transform);

        foreach (var (key, pair) in _previous)
            if (!_current.ContainsKey(key)) Notify(pair, entered: false);
        foreach (var (key, pair) in _current)
            if (!_previous.ContainsKey(key)) Notify(pair, entered: true);
    }

    private void Probe(DynamicTree tree, Collider collider, Transform body)
    {
        var proxy = collider.Proxy;
        if (proxy == null) return;
        var box = proxy.WorldBoundingBox;
        _candidates.Clear();
        tree.Query(_candidates, box);
        foreach (var candidate in _candidates)
        {
            var other = (ColliderProxy)candidate;
            if (other == proxy) continue;
            var otherCollider = other.Collider;
            if (!collider.IsTrigger && !otherCollider.IsTrigger) continue;
            if (otherCollider.Transform.IsChildOf(body)) continue;
            if (JBoundingBox.Disjoint(box, other.WorldBoundingBox)) continue;
            if (!other.Overlaps(proxy.Shape, proxy.Orientation, proxy.Position)) continue;
            var (a, b) = collider.InstanceId < otherCollider.InstanceId ? (collider, otherCollider) : (otherCollider, collider);
            _current.TryAdd(((long)a.InstanceId << 32) | (uint)b.InstanceId, new Pair(a, b));
        }
        _candidates.Clear();
    }

    private static void Notify(Pair pair, bool entered)
    {
        Send(pair.A.SceneObject, pair.B, entered);
        Send(pair.B.SceneObject, pair.A, entered);
    }

    private static void Send(SceneObject target, Collider other, bool entered)
    {
        // Hooks run only on objects awake in a live scene.
        if (target.IsDestroyed || !target.IsAwake) return;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || !component.Created || component is not ITriggerListener listener) continue;
            try
            {
                if (entered) listener.OnTriggerEntered(other);
                else listener.OnTriggerLeft(other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
