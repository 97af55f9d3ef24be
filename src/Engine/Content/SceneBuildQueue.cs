namespace Kelvora.Engine.Content;

/// <summary>
/// Scene builds whose bundles are open, waiting for the main thread. Whichever of their posts runs
/// first builds all that are ready, highest priority first and, for equal priorities, in the order
/// the loads were started; the later posts then find nothing left.
/// </summary>
internal static class SceneBuildQueue
{
    private readonly record struct ReadyBuild(int Priority, long StartOrder, Action Build);

    private static readonly Lock Gate = new();
    private static readonly List<ReadyBuild> Ready = new();
    private static long _startOrder;

    /// <summary>A number that grows with every load started, for ties of priority.</summary>
    internal static long NextStartOrder() => Interlocked.Increment(ref _startOrder);

    /// <summary>Queues <paramref name="build"/> (from any thread) and has the main thread run the queue through <paramref name="handle"/>.</summary>
    internal static void Add(ContentHandle handle, int priority, long startOrder, Action build)
    {
        lock (Gate) Ready.Add(new ReadyBuild(priority, startOrder, build));
        handle.RunOnMainThread(RunReady);
    }

    /// <summary>Forgets queued builds; for a new player, whose main thread never runs the old ones.</summary>
    internal static void Clear()
    {
        lock (Gate) Ready.Clear();
    }

    private static void RunReady()
    {
        while (TakeFirst() is { } build) build();
    }

    private static Action? TakeFirst()
    {
        lock (Gate)
        {
            if (Ready.Count == 0) return null;
            int best = 0;
            for (int i = 1; i < Ready.Count; i++)
            {
                var candidate = Ready[i];
                var current = Ready[best];
                if (candidate.Priority > current.Priority || (candidate.Priority == current.Priority && candidate.StartOrder < current.StartOrder)) best = i;
            }
            var taken = Ready[best];
            Ready.RemoveAt(best);
            return taken.Build;
        }
    }
}
