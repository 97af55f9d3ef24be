using Kelvora.Engine.Runtime;

namespace TEngine;

/// <summary>
/// A typed event bus: listeners subscribe to an event type and receive every value sent of it.
/// </summary>
/// <remarks>
/// Main thread only. Listeners run in the order they subscribed; a listener that subscribes or
/// unsubscribes while an event is being sent takes effect from the next send. Each player has its
/// own listeners, so a new player starts with none.
/// </remarks>
public static class GameEvent
{
    private sealed class Subscriptions : PlayerModule
    {
        public readonly Dictionary<Type, List<Delegate>> Listeners = new();
    }

    private static Dictionary<Type, List<Delegate>> Listeners => Player.Module<Subscriptions>().Listeners;

    public static void Subscribe<T>(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!Listeners.TryGetValue(typeof(T), out var list)) Listeners[typeof(T)] = list = new List<Delegate>();
        list.Add(listener);
    }

    /// <summary>Removes one subscription of <paramref name="listener"/>; nothing when it is not subscribed.</summary>
    public static void Unsubscribe<T>(Action<T> listener)
    {
        if (Listeners.TryGetValue(typeof(T), out var list)) list.Remove(listener);
    }

    /// <summary>Sends <paramref name="value"/> to the listeners of <typeparamref name="T"/>; returns how many received it.</summary>
    public static int Send<T>(T value)
    {
        if (!Listeners.TryGetValue(typeof(T), out var list)) return 0;
        var snapshot = list.ToArray();
        foreach (var listener in snapshot) ((Action<T>)listener)(value);
        return snapshot.Length;
    }

    /// <summary>Drops every listener.</summary>
    public static void Clear() => Listeners.Clear();
}
