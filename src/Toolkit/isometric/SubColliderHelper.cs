using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>A component that works with the box collider on its object.</summary>
public class SubColliderHelper : Behaviour
{
    private BoxCollider? _box;

    /// <summary>The box collider on the same object, or null.</summary>
    public BoxCollider? BC => _box.Alive() ?? (_box = GetComponent<BoxCollider>());

    /// <summary>The collider's world box from its own centre, size and transform.</summary>
    public Bounds GlobalBounds => ColliderHelper.GetStatelessBounds(BC);
}
