namespace Kelvora.Engine.Content;

/// <summary>
/// One player's scene builds whose bundles are open, waiting for the main thread. Whichever of their posts runs
/// first builds all that are ready, highest priority first and, for equal priorities, in the order
/// the loads were started; the later posts then find nothing left.
/// </summary>
internal sealed class SceneBuildQueue
{
    private readonly record struct ReadyBuild(int Priority, long StartOrder, Action Build);

    private readonly Lock _gate = new();
    private readonly List<ReadyBuild> _ready = new();
    private long _startOrder;

    /// <summary>A number that grows with every load started, for ties of priority.</summary>
    internal long NextStartOrder() => Interlocked.Increment(ref _startOrder);

    /// <summary>Queues <paramref name="build"/> (from any thread) and has the main thread run the queue through <paramref name="handle"/>.</summary>
    internal void Add(ContentHandle handle, int priority, long startOrder, Action build)
    {
        lock (_gate) _ready.Add(new ReadyBuild(priority, startOrder, build));
        handle.RunOnMainThread(RunReady);
    }

    /// <summary>Forgets queued builds; for a player that was replaced, whose main thread never runs them.</summary>
    internal void Clear()
    {
        lock (_gate) _ready.Clear();
    }

    private void RunReady()
    {
        while (TakeFirst() is { } build) build();
    }

    private Action? TakeFirst()
    {
        lock (_gate)
        {
            if (_ready.Count == 0) return null;
            int best = 0;
            for (int i = 1; i < _ready.Count; i++)
            {
                var candidate = _ready[i];
                var current = _ready[best];
                if (candidate.Priority > current.Priority || (candidate.Priority == current.Priority && candidate.StartOrder < current.StartOrder)) best = i;
            }
            var taken = _ready[best];
            _ready.RemoveAt(best);
            return taken.Build;
        }
    }
}
