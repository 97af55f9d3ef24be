/*
 * Checks when and how often a transform tells its move watchers about a change. The nested Watcher
 * writes both its LateUpdate calls and its move notices into one list, each tagged with the frame
 * number, so a single comparison proves order, count and frame. Each test builds a Player, steps
 * it by hand and compares the list; the expected frames start at 1, so they depend on a fresh
 * Player restarting the count.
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
        public Transform? MoveDuringPhase;

        public void OnTransformMovedThisFrame(Transform transform)
        {
            // The name is that of the watched transform, even when an ancestor caused the move:
            // moving "p" is logged as "c@2".
            Told.Add($"{transform.Name}@{Time.FrameCount}");
            if (MoveDuringPhase is { } t)
            {
                // Cleared before the move, so the next notice does not move the transform again
                // and the chain ends after one extra frame.
                MoveDuringPhase = null;
                t.LocalPosition += Vector3.UnitX;
            }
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
        // A new transform starts out flagged as changed; without this reset the first step would
        // also log "c@1".
        child.Transform.HasChanged = false;
        child.Transform.AddMoveWatcher(watcher);

        player.Step(); // nothing moved: only the late hook
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Position = new Vector3(2, 0, 0);
        player.Step(); // the ancestor moved twice: told once, after the late hook
        player.Step(); // idle again
        Assert.Equal(new[] { "late@1", "late@2", "c@2", "late@3" }, watcher.Told);

        watcher.Told.Clear();
        watcher.MoveDuringPhase = child.Transform;
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        player.Step(); // the move made while telling waits for the next frame
        player.Step();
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
        Assert.True(obj.Transform.HasChanged);
        obj.Transform.AddMoveWatcher(watcher);
        player.Step();
        player.Step();
        Assert.Equal(new[] { "late@1", "o@1", "late@2" }, watcher.Told);
    }
}
