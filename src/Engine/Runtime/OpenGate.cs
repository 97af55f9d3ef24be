using System.Collections.Concurrent;

namespace Kelvora.Engine.Runtime;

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
