using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Physics;

/// <summary>A shape of the physics world attached to a scene object.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    [Stored] private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }
}
