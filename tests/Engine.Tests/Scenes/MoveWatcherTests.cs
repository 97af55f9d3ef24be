/*
 * Checks when and how often a move watcher hears that a transform moved. Each test attaches
 * Watcher components with AddMoveWatcher, moves a transform and steps the player, then compares
 * the log with frame-stamped entries. Telling comes after the late hooks and covers moves of the
 * transform itself and of its ancestors. The HasChanged flag matters for the setup, because a
 * change still unread when watching starts is told in the next frame.
 */
using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Scenes;

public class MoveWatcherTests
{
    private sealed class Watcher : Behaviour, IMovedTransformHandler
    {
        public readonly List<string> Told = new();
        /// <summary>
        /// A transform to move from inside the callback, used once.
        /// </summary>
        public Transform? MoveDuringPhase;
        /// <summary>
        /// A watcher to take off a transform from inside the callback.
        /// </summary>
        public (Transform From, Watcher Watcher)? StopWhileTold;
        /// <summary>
        /// A log common to several watchers, with this one's label, to show the order between them.
        /// </summary>
        public (List<string> Log, string Label)? Shared;

        public void OnTransformMovedThisFrame(Transform transform)
        {
            Told.Add($"{transform.Name}@{Time.FrameCount}");
            if (MoveDuringPhase is { } t)
            {
                // Cleared before the move. Otherwise the move would cause another telling in the
                // next frame, which would move the transform again, and so on each frame.
                MoveDuringPhase = null;
                t.LocalPosition += Vector3.UnitX;
            }
            if (Shared is var (log, label)) log.Add($"{label}@{Time.FrameCount}");
            if (StopWhileTold is var (from, other)) from.RemoveMoveWatcher(other);
        }

        // Records the moment of each per-frame hook, to show the watchers are told after them.
        protected override void LateUpdate() => Told.Add($"late@{Time.FrameCount}");
    }

    [Fact]
    public void Watchers_hear_once_a_frame_after_late_hooks_of_own_and_ancestor_moves_only()
    {
        var player = new Player(0.1f);
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var watcher = parent.AddComponent<Watcher>();
        // A new object starts with its change flag set, which would add a telling in frame 1.
        child.Transform.HasChanged = false;
        // The watcher component sits on the parent but listens to the child, so the entries carry
        // the name c.
        child.Transform.AddMoveWatcher(watcher);

        player.Step(); // nothing moved: only the late hook
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Position = new Vector3(2, 0, 0);
        player.Step(); // the ancestor moved twice: told once, after the late hook
        player.Step(); // idle again
        Assert.Equal(new[] { "late@1", "late@2", "c@2", "late@3" }, watcher.Told);

        watcher.Told.Clear();
        watcher.MoveDuringPhase = child.Transform;
        // A change of scale counts as a move too. It is told in frame 4, and the move made during
        // that telling is told in frame 5.
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        player.Step(); // the move made while telling waits for the next frame
        player.Step();
        // After removal the move in frame 6 goes unheard, and only the late hook is logged.
        child.Transform.RemoveMoveWatcher(watcher);
        child.Transform.LocalPosition = Vector3.Zero;
        player.Step();
        Assert.Equal(new[] { "late@4", "c@4", "late@5", "c@5", "late@6" }, watcher.Told);
    }

    [Fact]
    public void A_change_not_yet_read_is_told_in_the_first_phase_after_watching_starts()
    {
        var player = new Player(0.1f);
        var obj = new SceneObject("o");
        var watcher = obj.AddComponent<Watcher>();
        // Creation alone sets the flag. The first step tells it once, and the second has nothing
        // left to tell.
        Assert.True(obj.Transform.HasChanged);
        obj.Transform.AddMoveWatcher(watcher);
        player.Step();
        player.Step();
        Assert.Equal(new[] { "late@1", "o@1", "late@2" }, watcher.Told);
    }

    [Fact]
    public void Several_watchers_of_one_transform_are_told_in_the_order_they_started_and_one_stopped_while_telling_is_not_told()
    {
        var player = new Player(0.1f);
        var obj = new SceneObject("o");
        var told = new List<string>();
        var watchers = new[] { "first", "second", "third" }.Select(label =>
        {
            var w = obj.AddComponent<Watcher>();
            w.Shared = (told, label);
            return w;
        }).ToArray();
        obj.Transform.HasChanged = false;
        foreach (var w in watchers) obj.Transform.AddMoveWatcher(w);
        // The second watcher removes the third in frame 1 before its turn, so third@1 must be
        // missing from the log.
        watchers[1].StopWhileTold = (obj.Transform, watchers[2]);

        obj.Transform.LocalPosition = Vector3.UnitX;
        player.Step();
        obj.Transform.RemoveMoveWatcher(watchers[0]);
        obj.Transform.RemoveMoveWatcher(watchers[1]);
        // A watcher stopped during a telling can start again. With the other two removed, frame 2
        // logs third@2 alone.
        obj.Transform.AddMoveWatcher(watchers[2]);
        obj.Transform.LocalPosition = Vector3.UnitY;
        player.Step();
        Assert.Equal(new[] { "first@1", "second@1", "third@2" }, told);
    }
}
