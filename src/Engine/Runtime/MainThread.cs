using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// The queue through which work reaches the main thread. Work posted is always run later, in the
/// continuation phase of a frame that starts after the post; order of posting is kept.
/// </summary>
/// <remarks>
/// Work posted from another thread is a result: it passes the <see cref="Gate"/>, which decides
/// in which frame it runs (by default the first frame that starts after it arrived), and results
/// run before the frame's work posted on the main thread. A recording notes the frame each result
/// ran in and a replay holds it until that frame, so a result must be named the same way in every
/// run: work started on the main thread takes a <see cref="ResultSource"/> there, and names its
/// results by it. Other posts from other threads are named by the order they arrive in.
/// </remarks>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();
    private static int _dueThisFrame;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly List<Action> DueResults = new();
    private static readonly Dictionary<string, long> SourceCounts = new(StringComparer.Ordinal);
    private static int _naming;
    private static int _threadPosts;

    /// <summary>Whether the calling thread is the one that created the running player.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Decides when results from other threads run; a recorder or a replay puts its own in place.</summary>
    public static IResultGate Gate { get; private set; } = new OpenGate();

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame; callable from any thread.</summary>
    public static void Post(Action action)
    {
        if (IsMainThread) _queue.Enqueue(action);
        else Gate.Arrive($"thread {Interlocked.Increment(ref _threadPosts)}", action);
    }

    /// <summary>Same as <see cref="Post"/>: the action runs in the next frame's continuation phase.</summary>
    public static void RunNextFrame(Action action) => Post(action);

    /// <summary>Number of actions waiting, posts and results alike, for diagnostics.</summary>
    public static int Pending => _queue.Count + Gate.Waiting;

    /// <summary>
    /// A name for the results of one piece of work started now, on the main thread: the
    /// <paramref name="kind"/> and a count of such work since the naming began (see <see cref="UseGate"/>).
    /// </summary>
    public static ResultSource StartResults(string kind)
    {
        lock (SourceCounts)
        {
            long number = SourceCounts.GetValueOrDefault(kind) + 1;
            SourceCounts[kind] = number;
            return new ResultSource($"{kind} {number}", _naming);
        }
    }

    /// <summary>
    /// Puts <paramref name="gate"/> in place and starts naming results afresh, so that the work
    /// started from now on is named the same in a recording and its replay; results of work
    /// started earlier reach the gate unnamed.
    /// </summary>
    public static void UseGate(IResultGate gate)
    {
        lock (SourceCounts)
        {
            SourceCounts.Clear();
            _naming++;
            _threadPosts = 0;
            Gate.HandOver(gate);
            Gate = gate;
        }
    }

    internal static void PostResult(ResultSource source, string name, Action action)
    {
        if (IsMainThread) _queue.Enqueue(action);
        else Gate.Arrive(source.Naming == _naming ? name : null, action);
    }

    internal static void Reset()
    {
        _queue = new ConcurrentQueue<Action>();
        _dueThisFrame = 0;
        _mainThreadId = Environment.CurrentManagedThreadId;
        DueResults.Clear();
        lock (SourceCounts)
        {
            SourceCounts.Clear();
            _naming++;
            _threadPosts = 0;
            Gate = new OpenGate();
        }
    }

    /// <summary>Fixes which work belongs to this frame: the results the gate lets through and the posts made before it started.</summary>
    internal static void BeginFrame()
    {
        _dueThisFrame = _queue.Count;
        DueResults.Clear();
        Gate.TakeDue(DueResults);
    }

    internal static void RunDue()
    {
        foreach (var result in DueResults) Run(result);
        DueResults.Clear();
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
    private readonly string _name;
    private int _posted;

    internal ResultSource(string name, int naming)
    {
        _name = name;
        Naming = naming;
    }

    internal int Naming { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame as this work's next result; callable from any thread.</summary>
    public void Post(Action action) => MainThread.PostResult(this, $"{_name}.{Interlocked.Increment(ref _posted)}", action);

    /// <inheritdoc />
    public override string ToString() => _name;
}

/// <summary>Decides in which frame results from other threads run.</summary>
public interface IResultGate
{
    /// <summary>
    /// A result arrived; called on the thread that posted it. <paramref name="name"/> is its
    /// source's name and number ("content 3.2"), "thread N" for the N-th other post from another
    /// thread, or null for the result of work started before the gate was put in place, which
    /// cannot be told apart from run to run and runs in the next frame.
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
/// The main thread's synchronization context: awaits on the main thread resume through
/// <see cref="MainThread"/>, so always in a later frame and never inline.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? fault = null;
        MainThread.Post(() =>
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
