namespace Kelvora.Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQueryMode
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    /// <summary>Trigger volumes are not reported.</summary>
    Ignore = 1,
    /// <summary>Trigger volumes are reported like other colliders.</summary>
    Hit = 2,
}
