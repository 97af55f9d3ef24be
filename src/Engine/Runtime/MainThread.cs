using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// The queue through which work reaches the current player's main thread. Work posted is always
/// run later, in the continuation phase of a frame that starts after the post; order of posting
/// is kept.
/// </summary>
/// <remarks>
/// Work posted from another thread is a result: it passes the queue's gate, which decides in
/// which frame it runs (by default the first frame that starts after it arrived), and results run
/// before the frame's work posted on the main thread. A recording notes the frame each result ran
/// in and a replay holds it until that frame, so a result must be named the same way in every run:
/// work started on the main thread takes a <see cref="ResultSource"/> there and posts its results
/// through it. Other posts from other threads are named by the order they arrive in.
/// </remarks>
public static class MainThread
{
    /// <summary>Whether the calling thread is the one that created the current player; false when there is none.</summary>
    public static bool IsMainThread => Player.Current is { } player && Environment.CurrentManagedThreadId == player.MainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame; callable from any thread of the player's flow.</summary>
    public static void Post(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Same as <see cref="Post"/>: the action runs in the next frame's continuation phase.</summary>
    public static void RunNextFrame(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Number of actions waiting, posts and results alike, for diagnostics.</summary>
    public static int Pending => Player.Running.Queue.Pending;

    /// <summary>
    /// A name for the results of one piece of work started now, on the main thread: the
    /// <paramref name="kind"/> and a count of such work since the naming began (see <see cref="UseGate"/>).
    /// </summary>
    public static ResultSource StartResults(string kind) => Player.Running.Queue.StartResults(kind);

    /// <summary>Decides when results from other threads run.</summary>
    public static IResultGate Gate => Player.Running.Queue.Gate;

    /// <summary>
    /// Puts <paramref name="gate"/> in place and starts naming results afresh, so that the work
    /// started from now on is named the same in a recording and its replay; results of work
    /// started earlier reach the gate unnamed.
    /// </summary>
    public static void UseGate(IResultGate gate) => Player.Running.Queue.UseGate(gate);
}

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

/// <summary>
/// The name of one piece of asynchronous work, taken on the main thread when it starts
/// (<see cref="MainThread.StartResults"/>); its results are posted through it, numbered in order.
/// </summary>
public sealed class ResultSource
{
    private readonly MainThreadQueue _queue;
    private readonly string _name;
    private int _posted;

    internal ResultSource(MainThreadQueue queue, string name, int naming)
    {
        _queue = queue;
        _name = name;
        Naming = naming;
    }

    internal int Naming { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame as this work's next result; callable from any thread.</summary>
    public void Post(Action action) => _queue.PostResult(this, $"{_name}.{Interlocked.Increment(ref _posted)}", action);

    /// <inheritdoc />
    public override string ToString() => _name;
}

/// <summary>Decides in which frame results from other threads run.</summary>
public interface IResultGate
{
    /// <summary>
    /// A result arrived; called on the thread that posted it. <paramref name="name"/> is its
    /// source's name and number ("content 3.2"), "thread N" for the N-th other post from another
    /// thread, or null for the result of work started before the gate was put in place (or posted
    /// from outside the player's flow), which cannot be told apart from run to run and runs in the
    /// next frame.
    /// </summary>
    void Arrive(string? name, Action work);

    /// <summary>Adds the results due in the frame starting now to <paramref name="due"/>, in the order they run; on the main thread.</summary>
    void TakeDue(List<Action> due);

    /// <summary>Passes the results still waiting here to <paramref name="next"/>, which takes this gate's place.</summary>
    void HandOver(IResultGate next);

    /// <summary>Number of results that arrived and have not run yet.</summary>
    int Waiting { get; }
}

/// <summary>The gate of a normal run: a result runs in the first frame that starts after it arrived, in the order they arrived.</summary>
public class OpenGate : IResultGate
{
    private readonly ConcurrentQueue<(string? Name, Action Work)> _arrived = new();

    /// <inheritdoc />
    public virtual void Arrive(string? name, Action work) => _arrived.Enqueue((name, work));

    /// <inheritdoc />
    public void TakeDue(List<Action> due)
    {
        for (int count = _arrived.Count; count > 0 && _arrived.TryDequeue(out var result); count--)
        {
            Taken(result.Name);
            due.Add(result.Work);
        }
    }

    /// <summary>Called on the main thread for each result let through, in order.</summary>
    protected virtual void Taken(string? name) { }

    /// <inheritdoc />
    public void HandOver(IResultGate next)
    {
        while (_arrived.TryDequeue(out var result)) next.Arrive(null, result.Work);
    }

    /// <inheritdoc />
    public int Waiting => _arrived.Count;
}

/// <summary>
/// A player's main-thread synchronization context: awaits on the main thread resume through the
/// player's <see cref="MainThread"/> queue, so always in a later frame and never inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private readonly int _mainThreadId;

    internal MainThreadContext(MainThreadQueue queue, int mainThreadId)
    {
        _queue = queue;
        _mainThreadId = mainThreadId;
    }

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? fault = null;
        _queue.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { fault = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (fault != null) throw new AggregateException(fault);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Helpers for tasks started from game code.</summary>
public static class TaskExtensions
{
    /// <summary>Lets a task run detached; a fault reaches the log as an unhandled fault.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t =>
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Log.Write(LogKind.Exception, $"Unhandled fault: {e.GetType().Name}: {e.Message}", e.ToString());
        }, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }
}
