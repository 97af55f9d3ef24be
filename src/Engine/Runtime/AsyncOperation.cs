using System.Runtime.CompilerServices;

namespace Kelvora.Engine.Runtime;

/// <summary>Anything a routine can wait for: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// An operation that finishes on the main thread. Yield it from a routine or await it; both
/// resume in a frame after completion. <see cref="Completed"/> handlers run on the main thread,
/// at once when attached to an operation that is already done.
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;
    private List<Action>? _continuations;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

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

    public OperationAwaiter GetAwaiter() => new(this);

    public readonly struct OperationAwaiter(AsyncOperation operation) : INotifyCompletion
    {
        public bool IsCompleted => false; // always yield to the frame loop
        public void GetResult() => operation.OnAwaitResult();
        public void OnCompleted(Action continuation)
        {
            if (operation.IsDone) MainThread.Post(continuation);
            else (operation._continuations ??= new()).Add(continuation);
        }
    }

    /// <summary>Called when an await of this operation resumes; throws when the operation failed.</summary>
    protected virtual void OnAwaitResult() { }
}
