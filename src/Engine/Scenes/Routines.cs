/*
 * Steps enumerators on the main loop's Continuations phase. Start runs a routine up to its first
 * wait, Wait records when it may resume, and RunDue steps it again once ResumeFrame is reached and
 * ResumeWhen, if set, holds. Stopping only sets IsDone; RunDue drops finished routines from the
 * shared Active list at the end of its pass.
 */
using System.Collections;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>Runs the routines of all behaviours.</summary>
internal static class Routines
{
    /// <summary>The current player's running routines.</summary>
    [CreatedWithPlayer(110)]
    internal sealed class Running : PlayerModule
    {
        internal readonly List<Routine> Active = new();

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Continuations, RunDue);
    }

    private static List<Routine> Active => Player.Module<Running>().Active;

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name}");
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{owner.Name}': the object is inactive");
        var routine = new Routine(owner, body);
        // Added before the first step, so a body that stops its owner's routines, or puts its
        // object to sleep, is found by StopAll.
        Active.Add(routine);
        Step(routine);
        return routine;
    }

    internal static void Stop(Behaviour owner, Routine? routine)
    {
        if (routine == null || routine.Owner != owner) return;
        // Only flagged, because removing it here could shift the list under a running pass. A
        // routine that stops itself still runs on to its next yield.
        routine.IsDone = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in Active)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    private static void RunDue()
    {
        var active = Active;
        // New routines are appended past this count. They have already taken their first step in
        // Start.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.IsDone) continue;
            // A routine that yields in frame 10 gets ResumeFrame 11, so it is skipped until the
            // frame count reaches 11, whatever its condition says.
            if (r.ResumeFrame > Time.FrameCount) continue;
            if (r.ResumeWhen != null && !SafeCheck(r)) continue;
            Step(r);
        }
        active.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// A condition that throws is logged and ends its routine, so the pass goes on with the others.
    /// </summary>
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
            // Checked on each round, since the code just run may have destroyed the owner.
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
                // A finished nested enumerator hands control back to the one that yielded it,
                // which goes on in the same frame; the routine is done when the last one is
                // popped.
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
                // Due up to a millionth of a second early: waiting 0.5 from 2.0 gives 2.5, and the
                // wait is over from 2.499999.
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
                // A faulted or cancelled task counts as completed too; the routine resumes and the
                // task's exception is not rethrown into it.
                r.ResumeWhen = () => task.IsCompleted;
                return true;
            // A value of any other type waits for the next frame, as null does.
            default:
                return true;
        }
    }
}
