using System.Runtime.CompilerServices;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// An operation that finishes on the main thread. Yield it from a routine or await it; both
/// resume in a frame after completion. <see cref="Completed"/> handlers run on the main thread,
/// at once when attached to an operation that is already done.
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;
    private List<Action>? _continuations;

    /// <summary>True once the operation has completed (successfully or not); set on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Runs once on the main thread when the operation completes; a handler attached afterwards runs at once. A throwing handler is logged and the others still run.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Sets <see cref="Progress"/>, clamped to 0 to 1.</summary>
    protected void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done and runs its completion handlers; call on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        var continuations = _continuations;
        _continuations = null;
        if (continuations != null)
            foreach (var c in continuations) MainThread.Post(c);
    }

    /// <summary>Lets the operation be awaited; the await resumes on the main thread in a frame after completion.</summary>
    public OperationAwaiter GetAwaiter() => new(this);

    /// <summary>Awaiter of an <see cref="AsyncOperation"/>; never completes inline.</summary>
    public readonly struct OperationAwaiter(AsyncOperation operation) : INotifyCompletion
    {
        /// <summary>Always false, so every await yields to the frame loop.</summary>
        public bool IsCompleted => false; // always yield to the frame loop
        /// <summary>Ends the await; throws when the operation failed in a way its type reports (see <see cref="OnAwaitResult"/>).</summary>
        public void GetResult() => operation.OnAwaitResult();
        /// <summary>Schedules <paramref name="continuation"/> on the main thread after completion (in the next frame when already complete).</summary>
        public void OnCompleted(Action continuation)
        {
            if (operation.IsDone) MainThread.Post(continuation);
            else (operation._continuations ??= new()).Add(continuation);
        }
    }

    /// <summary>Called when an await of this operation resumes; throws when the operation failed.</summary>
    protected virtual void OnAwaitResult() { }
}
