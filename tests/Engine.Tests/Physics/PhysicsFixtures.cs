/*
 * Builds a scene object with one box collider on it and turns query results into arrays of names,
 * so a test can compare hits and their order with plain strings.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Physics;

internal static class PhysicsFixtures
{
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = Layers.Default)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        // Without a size the component's own default stays, which the tests count on being a unit
        // cube.
        if (size is { } s) box.Size = s;
        box.IsTrigger = trigger;
        return box;
    }

    public static string[] Names(IEnumerable<RaycastHit> hits) => hits.Select(h => h.Collider.Name).ToArray();

    public static string[] Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.Name).ToArray();
}
