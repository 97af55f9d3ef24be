namespace Kelvora.Engine.Scenes;

/// <summary>Something told once a frame, in the moved-transforms phase, about a watched transform that moved.</summary>
public interface IMovedTransformHandler
{
    /// <summary>
    /// Called on the main thread in the frame's moved-transforms phase when <paramref name="transform"/>
    /// or one of its ancestors moved since the last such phase; once per transform and frame however
    /// many times it moved. Moves made during the phase are told in the next frame's.
    /// </summary>
    void OnTransformMovedThisFrame(Transform transform);
}
