using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.UI;

/// <summary>Listeners of a widget event, called in the order they were added.</summary>
/// <remarks>
/// Listeners are run-time state: they are not stored with the scene, and a cloned widget starts
/// without them. A listener that throws is logged and the others still run; listeners added or
/// removed while the event runs take effect from its next invocation.
/// </remarks>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>How many listeners are attached, counting repeats.</summary>
    public int ListenerCount => _listeners.Count;

    /// <exception cref="ArgumentNullException"><paramref name="listener"/> is null.</exception>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the earliest added occurrence of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Listeners of a widget event that carries a value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>How many listeners are attached, counting repeats.</summary>
    public int ListenerCount => _listeners.Count;

    /// <exception cref="ArgumentNullException"><paramref name="listener"/> is null.</exception>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the earliest added occurrence of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
