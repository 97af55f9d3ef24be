using System.Collections;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Runtime;

/// <summary>Wait this many seconds of game time before resuming.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in seconds of game time; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of wall-clock time before resuming.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in seconds of wall-clock time, unaffected by the fixed step; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns true.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns false.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine started on a behaviour: an enumerator stepped once a frame in the continuation
/// phase. What it yields decides when it resumes: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
/// enumerator (run nested, to its end), a <see cref="Routine"/> (until it ends), an
/// <see cref="IWaitable"/> or a <see cref="Task"/> (until done).
/// </summary>
public sealed class Routine : IWaitable
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Func<bool>? ResumeWhen;
    internal int ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>Finished, stopped, or ended by a fault.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the routines of all behaviours.</summary>
internal static class Routines
{
    private static List<Routine> _active = new();

    internal static void Reset() => _active = new List<Routine>();

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name}");
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{owner.Name}': the object is inactive");
        var routine = new Routine(owner, body);
        _active.Add(routine);
        Step(routine);
        return routine;
    }

    internal static void Stop(Behaviour owner, Routine? routine)
    {
        if (routine == null || routine.Owner != owner) return;
        routine.IsDone = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in _active)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal static void RunDue()
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.IsDone) continue;
            if (r.ResumeFrame > Time.FrameCount) continue;
            if (r.ResumeWhen != null && !SafeCheck(r)) continue;
            Step(r);
        }
        _active.RemoveAll(r => r.IsDone);
    }

    private static bool SafeCheck(Routine r)
    {
        try
        {
            return r.ResumeWhen!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.IsDone = true;
            return false;
        }
    }

    private static void Step(Routine r)
    {
        r.ResumeWhen = null;
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                return;
            }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) r.IsDone = true;
                continue;
            }
            if (Wait(r, top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once (a nested enumerator).</summary>
    private static bool Wait(Routine r, object? yielded)
    {
        r.ResumeFrame = Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                return true;
            case WaitForSeconds w:
                double until = Time.TimeSinceStartAsDouble + w.Seconds;
                r.ResumeWhen = () => Time.TimeSinceStartAsDouble >= until - 1e-6;
                return true;
            case WaitForSecondsRealtime w:
                float untilReal = Time.RealTimeSinceStartup + w.Seconds;
                r.ResumeWhen = () => Time.RealTimeSinceStartup >= untilReal;
                return true;
            case WaitUntil w:
                r.ResumeWhen = w.Condition;
                return true;
            case WaitWhile w:
                r.ResumeWhen = () => !w.Condition();
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case IWaitable waitable:
                r.ResumeWhen = () => waitable.IsDone;
                return true;
            case Task task:
                r.ResumeWhen = () => task.IsCompleted;
                return true;
            default:
                return true;
        }
    }
}
