namespace Kelvora.Engine.Scenes;

/// <summary>Something that must hear when a transform or one of its ancestors moves.</summary>
public interface ITransformListener
{
    /// <summary>Called on the main thread right after <paramref name="transform"/> or one of its ancestors changed position, rotation, scale or parent.</summary>
    void OnTransformMoved(Transform transform);
}
