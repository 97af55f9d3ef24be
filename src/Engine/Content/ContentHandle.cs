using System.Collections.Concurrent;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Content;

/// <summary>Final state of a content operation.</summary>
public enum ContentOperationStatus
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>Finished with a result.</summary>
    Succeeded,
    /// <summary>Finished without a result; <see cref="ContentHandle.OperationException"/> says why.</summary>
    Failed,
}

/// <summary>
/// A content operation. It finishes on the main thread: completion callbacks run there, and a
/// routine can yield it or a task await it (the await throws when the operation failed).
/// </summary>
/// <remarks>
/// Handles are not released automatically. <see cref="Release"/> frees what the handle holds
/// (loaded assets, open bundles, a download still running) and makes the handle invalid.
/// </remarks>
public abstract class ContentHandle : AsyncOperation
{
    private readonly BlockingCollection<Step> _mainThreadSteps = new();
    private readonly ResultSource _results = MainThread.StartResults("content");

    /// <summary><see cref="ContentOperationStatus.None"/> until done, then succeeded or failed.</summary>
    public ContentOperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null otherwise.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>False once <see cref="Release"/> has been called.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Frees what the handle holds; a running operation is cancelled.</summary>
    /// <exception cref="InvalidOperationException">The handle was already released.</exception>
    public void Release()
    {
        if (!IsValid) throw new InvalidOperationException($"{GetType().Name} was already released");
        IsValid = false;
        OnReleased();
    }

    /// <summary>
    /// Blocks the main thread until the operation is done, running its main-thread steps inline,
    /// so that the caller's frame does not end before the answer is there.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from another thread than the main thread.</exception>
    public void WaitForCompletion()
    {
        if (IsDone) return;
        if (!MainThread.IsMainThread) throw new InvalidOperationException("content operations are waited for on the main thread");
        while (!IsDone) _mainThreadSteps.Take().Run();
    }

    /// <summary>
    /// Runs <paramref name="step"/> on the main thread: in a later frame, as a result of this
    /// operation (so a replay runs it in the frame its recording did), or sooner inside
    /// <see cref="WaitForCompletion"/>.
    /// </summary>
    internal void RunOnMainThread(Action step)
    {
        var once = new Step(step);
        _mainThreadSteps.Add(once);
        _results.Post(once.Run);
    }

    /// <summary>A main-thread step that runs once: from its result or from a wait, whichever comes first.</summary>
    private sealed class Step(Action action)
    {
        private bool _ran;

        public void Run()
        {
            if (_ran) return;
            _ran = true;
            action();
        }
    }

    /// <summary>Sets the completed fraction 0..1; callable from any thread.</summary>
    internal void ReportProgress(float fraction) => SetProgress(fraction);

    /// <summary>Finishes with success; on the main thread.</summary>
    internal void Succeed()
    {
        if (IsDone) return;
        Status = ContentOperationStatus.Succeeded;
        Complete();
    }

    /// <summary>Finishes with failure, logging the error; on the main thread.</summary>
    internal void Fail(Exception error)
    {
        if (IsDone) return;
        OperationException = error;
        Status = ContentOperationStatus.Failed;
        Log.Error($"{Describe()} failed: {error.Message}");
        Complete();
    }

    /// <summary>What the operation is, for log lines.</summary>
    protected abstract string Describe();

    /// <summary>Runs once when the handle is released; derived handles free what they hold.</summary>
    protected virtual void OnReleased() { }

    /// <inheritdoc />
    protected override void OnAwaitResult()
    {
        if (Status == ContentOperationStatus.Failed)
            throw new ContentException($"{Describe()} failed: {OperationException?.Message}", (OperationException as ContentException)?.Failure ?? ContentFailure.Other, OperationException);
    }
}

/// <summary>A content operation with a result.</summary>
public class ContentHandle<T> : ContentHandle
{
    private readonly string _description;
    private readonly Action<ContentHandle<T>>? _onReleased;
    private Action<ContentHandle<T>>? _completed;
    private T? _result;

    internal ContentHandle(string description, Action<ContentHandle<T>>? onReleased = null)
    {
        _description = description;
        _onReleased = onReleased;
        base.Completed += _ =>
        {
            var handlers = _completed;
            _completed = null;
            handlers?.Invoke(this);
        };
    }

    /// <summary>Raised on the main thread when the operation is done; at once when it already is.</summary>
    public new event Action<ContentHandle<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The result; default until the operation has succeeded.</summary>
    /// <exception cref="InvalidOperationException">The handle was released.</exception>
    public T? Result
    {
        get
        {
            if (!IsValid) throw new InvalidOperationException($"{_description}: the handle was released");
            return _result;
        }
    }

    /// <summary>The result as stored, for the code that releases it.</summary>
    internal T? HeldResult => _result;

    internal void Succeed(T result)
    {
        _result = result;
        Succeed();
    }

    /// <summary>Result of an await: the result, or the failure thrown.</summary>
    public new ResultAwaiter GetAwaiter() => new(this);

    /// <summary>Awaiter of a content handle: resumes on the main thread in a frame after completion, with the result.</summary>
    public readonly struct ResultAwaiter(ContentHandle<T> handle) : System.Runtime.CompilerServices.INotifyCompletion
    {
        private readonly OperationAwaiter _inner = ((AsyncOperation)handle).GetAwaiter();
        /// <summary>Always false, so every await yields to the frame loop.</summary>
        public bool IsCompleted => false;
        /// <summary>The handle's result; throws <see cref="ContentException"/> when the operation failed.</summary>
        public T? GetResult()
        {
            _inner.GetResult();
            return handle._result;
        }
        /// <summary>Schedules <paramref name="continuation"/> on the main thread after completion.</summary>
        public void OnCompleted(Action continuation) => _inner.OnCompleted(continuation);
    }

    /// <inheritdoc />
    protected override string Describe() => _description;

    /// <inheritdoc />
    protected override void OnReleased() => _onReleased?.Invoke(this);
}
