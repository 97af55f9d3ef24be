namespace Kelvora.Engine.Runtime;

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
