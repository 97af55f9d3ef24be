using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// The watched transforms that moved since the last moved-transforms phase. Only transforms with
/// watchers join, so a frame in which nothing moved costs nothing, whatever the size of the scene.
/// </summary>
internal static class MovedTransforms
{
    /// <summary>The current player's moved transforms; its watchers are told first in the transform-changed phase.</summary>
    [CreatedWithPlayer(130)]
    internal sealed class State : PlayerModule
    {
        internal List<Transform> Moved = new();
        private List<Transform> _telling = new();

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.TransformChanged, RunDue);

        /// <summary>Tells the watchers of each transform that moved; moves made meanwhile wait for the next frame.</summary>
        private void RunDue()
        {
            if (Moved.Count == 0) return;
            (_telling, Moved) = (Moved, _telling);
            foreach (var transform in _telling)
            {
                transform.MoveQueued = false;
                if (!transform.IsDestroyed) transform.TellMoveWatchers();
            }
            _telling.Clear();
        }
    }

    internal static void Add(Transform transform) => Player.Module<State>().Moved.Add(transform);
}
