using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// The watched transforms that moved since the last moved-transforms phase. Only transforms with
/// watchers join, so a frame in which nothing moved costs nothing, whatever the size of the scene.
/// </summary>
internal static class MovedTransforms
{
    private static List<Transform> _moved = new();
    private static List<Transform> _telling = new();

    internal static void Reset()
    {
        _moved = new List<Transform>();
        _telling = new List<Transform>();
    }

    internal static void Add(Transform transform) => _moved.Add(transform);

    /// <summary>Tells the watchers of each transform that moved; moves made meanwhile wait for the next frame.</summary>
    internal static void RunDue()
    {
        if (_moved.Count == 0) return;
        (_telling, _moved) = (_moved, _telling);
        foreach (var transform in _telling)
        {
            transform.MoveQueued = false;
            if (!transform.IsDestroyed) transform.TellMoveWatchers();
        }
        _telling.Clear();
    }
}
