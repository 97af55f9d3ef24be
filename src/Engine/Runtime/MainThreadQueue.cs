using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

/// <summary>One player's queue of work for its main thread, with the gate its results pass.</summary>
internal sealed class MainThreadQueue(int mainThreadId)
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly List<Action> _dueResults = new();
    private readonly Dictionary<string, long> _sourceCounts = new(StringComparer.Ordinal);
    private int _dueThisFrame;
    private int _naming;
    private int _threadPosts;

    internal IResultGate Gate { get; private set; } = new OpenGate();

    internal int Pending => _queue.Count + Gate.Waiting;

    internal void Post(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) _queue.Enqueue(action);
        else Gate.Arrive($"thread {Interlocked.Increment(ref _threadPosts)}", action);
    }

    /// <summary>Work from outside the player's flow (a signal handler): it runs in the next frame, recorded or not.</summary>
    internal void PostFromOutside(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) _queue.Enqueue(action);
        else Gate.Arrive(null, action);
    }

    internal ResultSource StartResults(string kind)
    {
        lock (_sourceCounts)
        {
            long number = _sourceCounts.GetValueOrDefault(kind) + 1;
            _sourceCounts[kind] = number;
            return new ResultSource(this, $"{kind} {number}", _naming);
        }
    }

    internal void UseGate(IResultGate gate)
    {
        lock (_sourceCounts)
        {
            _sourceCounts.Clear();
            _naming++;
            _threadPosts = 0;
            Gate.HandOver(gate);
            Gate = gate;
        }
    }

    internal void PostResult(ResultSource source, string name, Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) _queue.Enqueue(action);
        else Gate.Arrive(source.Naming == _naming ? name : null, action);
    }

    /// <summary>Fixes which work belongs to this frame: the results the gate lets through and the posts made before it started.</summary>
    internal void BeginFrame()
    {
        _dueThisFrame = _queue.Count;
        _dueResults.Clear();
        Gate.TakeDue(_dueResults);
    }

    internal void RunDue()
    {
        foreach (var result in _dueResults) Run(result);
        _dueResults.Clear();
        for (int i = 0; i < _dueThisFrame && _queue.TryDequeue(out var action); i++) Run(action);
        _dueThisFrame = 0;
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Write(LogKind.Exception, $"Unhandled fault: {e.GetType().Name}: {e.Message}", e.ToString());
        }
    }
}
