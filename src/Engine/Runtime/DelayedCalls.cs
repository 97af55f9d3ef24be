using System.Reflection;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Runtime;

/// <summary>Runs a behaviour's own parameterless operations by name after a delay of game time.</summary>
internal static class DelayedCalls
{
    private sealed record Pending(Behaviour Owner, string Name, MethodInfo Method, double Due);

    private static List<Pending> _pending = new();

    internal static void Reset() => _pending = new List<Pending>();

    internal static void Schedule(Behaviour owner, string name, float delaySeconds)
    {
        var method = FindMethod(owner.GetType(), name);
        if (method == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        _pending.Add(new Pending(owner, name, method, Time.TimeSinceStartAsDouble + Math.Max(0f, delaySeconds)));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    internal static void Cancel(Behaviour owner, string? name) =>
        _pending.RemoveAll(p => p.Owner == owner && (name == null || p.Name == name));

    internal static bool IsPending(Behaviour owner, string name) => _pending.Exists(p => p.Owner == owner && p.Name == name);

    /// <summary>Runs the calls that are due; calls scheduled by them wait at least until the next frame.</summary>
    internal static void RunDue()
    {
        if (_pending.Count == 0) return;
        double now = Time.TimeSinceStartAsDouble;
        // Checked with a plain loop first: a lambda capturing the time would allocate on every frame.
        bool anyDue = false;
        foreach (var pending in _pending) anyDue |= pending.Due <= now + 1e-6;
        if (anyDue) RunCallsDueAt(now);
    }

    private static void RunCallsDueAt(double now)
    {
        var due = _pending.Where(p => p.Due <= now + 1e-6).OrderBy(p => p.Due).ToList();
        _pending.RemoveAll(due.Contains);
        foreach (var call in due)
        {
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Method.Invoke(call.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
    }
}
