using System.Reflection;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>Runs a behaviour's own parameterless operations by name after a delay of game time.</summary>
internal static class DelayedCalls
{
    internal sealed record Pending(Behaviour Owner, string Name, MethodInfo Method, double Due);

    /// <summary>The current player's scheduled calls.</summary>
    [CreatedWithPlayer(120)]
    internal sealed class Schedule : PlayerModule
    {
        internal readonly List<Pending> Calls = new();

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Continuations, RunDue);
    }

    private static List<Pending> Calls => Player.Module<Schedule>().Calls;

    internal static void Add(Behaviour owner, string name, float delaySeconds)
    {
        var method = FindMethod(owner.GetType(), name);
        if (method == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        Calls.Add(new Pending(owner, name, method, Time.TimeSinceStartAsDouble + Math.Max(0f, delaySeconds)));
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
        Calls.RemoveAll(p => p.Owner == owner && (name == null || p.Name == name));

    internal static bool IsPending(Behaviour owner, string name) => Calls.Exists(p => p.Owner == owner && p.Name == name);

    /// <summary>Runs the calls that are due; calls scheduled by them wait at least until the next frame.</summary>
    private static void RunDue()
    {
        var calls = Calls;
        if (calls.Count == 0) return;
        double now = Time.TimeSinceStartAsDouble;
        // Checked with a plain loop first: a lambda capturing the time would allocate on every frame.
        bool anyDue = false;
        foreach (var pending in calls) anyDue |= pending.Due <= now + 1e-6;
        if (anyDue) RunCallsDueAt(calls, now);
    }

    private static void RunCallsDueAt(List<Pending> calls, double now)
    {
        var due = calls.Where(p => p.Due <= now + 1e-6).OrderBy(p => p.Due).ToList();
        calls.RemoveAll(due.Contains);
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
