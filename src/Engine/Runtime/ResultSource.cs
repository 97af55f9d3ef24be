namespace Kelvora.Engine.Runtime;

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
