using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// The queue through which work reaches the current player's main thread. Work posted is always
/// run later, in the continuation phase of a frame that starts after the post; order of posting
/// is kept.
/// </summary>
public static class MainThread
{
    /// <summary>Whether the calling thread is the one that created the current player; false when there is none.</summary>
    public static bool IsMainThread => Player.Current is { } player && Environment.CurrentManagedThreadId == player.MainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame; callable from any thread of the player's flow.</summary>
    public static void Post(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Same as <see cref="Post"/>: the action runs in the next frame's continuation phase.</summary>
    public static void RunNextFrame(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Number of actions waiting, for diagnostics.</summary>
    public static int Pending => Player.Running.Queue.Pending;
}

/// <summary>One player's queue of work for its main thread.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _dueThisFrame;

    internal int Pending => _queue.Count;

    internal void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Fixes which posts belong to this frame: those made before it started.</summary>
    internal void BeginFrame() => _dueThisFrame = _queue.Count;

    internal void RunDue()
    {
        for (int i = 0; i < _dueThisFrame && _queue.TryDequeue(out var action); i++)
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
        _dueThisFrame = 0;
    }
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
