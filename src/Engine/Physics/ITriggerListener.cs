namespace Kelvora.Engine.Physics;

/// <summary>
/// A component that hears, in the frame's trigger phase, when a trigger volume begins or stops
/// overlapping a collider of its object. Every component of both objects that implements it is
/// told, disabled ones included.
/// </summary>
public interface ITriggerListener
{
    /// <summary>A trigger volume began to overlap a collider; either may be this object's.</summary>
    void OnTriggerEntered(Collider other) { }

    /// <summary><paramref name="other"/> stopped overlapping a trigger of this object, or one of them was disabled or destroyed.</summary>
    void OnTriggerLeft(Collider other) { }
}
