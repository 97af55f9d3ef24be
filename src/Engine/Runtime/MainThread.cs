using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// The queue through which work reaches the main thread. Work posted is always run later, in the
/// continuation phase of a frame that starts after the post; order of posting is kept.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();
    private static int _dueThisFrame;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Whether the calling thread is the one that created the running player.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame; callable from any thread.</summary>
    public static void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Same as <see cref="Post"/>: the action runs in the next frame's continuation phase.</summary>
    public static void RunNextFrame(Action action) => _queue.Enqueue(action);

    /// <summary>Number of actions waiting, for diagnostics.</summary>
    public static int Pending => _queue.Count;

    internal static void Reset()
    {
        _queue = new ConcurrentQueue<Action>();
        _dueThisFrame = 0;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Fixes which posts belong to this frame: those made before it started.</summary>
    internal static void BeginFrame() => _dueThisFrame = _queue.Count;

    internal static void RunDue()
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
