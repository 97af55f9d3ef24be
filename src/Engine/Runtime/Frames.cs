using System.Runtime.CompilerServices;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// Awaitables that yield to the frame loop. Continuations run on the main thread in the
/// continuation phase of a later frame, never inline.
/// </summary>
public static class Frames
{
    /// <summary>Resumes in the next frame.</summary>
    public static FrameAwaitable NextFrame() => new(static () => true);

    /// <summary>Resumes in the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public static FrameAwaitable Delay(float seconds)
    {
        double until = Time.TimeSinceStartAsDouble + seconds;
        return new FrameAwaitable(() => Time.TimeSinceStartAsDouble >= until - 1e-6);
    }

    /// <summary>Resumes in the first later frame in which <paramref name="condition"/> holds.</summary>
    public static FrameAwaitable WaitUntil(Func<bool> condition) => new(condition);

    /// <summary>An await that resumes on the main thread in the first frame in which a condition holds.</summary>
    public readonly struct FrameAwaitable(Func<bool> ready)
    {
        /// <summary>The awaiter; the condition is first checked in a later frame, never inline.</summary>
        public Awaiter GetAwaiter() => new(ready);

        /// <summary>Awaiter of a <see cref="FrameAwaitable"/>.</summary>
        public readonly struct Awaiter(Func<bool> ready) : INotifyCompletion
        {
            /// <summary>Always false, so every await yields to the frame loop.</summary>
            public bool IsCompleted => false;
            /// <summary>Ends the await; there is no result.</summary>
            public void GetResult() { }
            /// <summary>Registers <paramref name="continuation"/> to run when the condition holds; from another thread the registration itself goes through the main thread.</summary>
            public void OnCompleted(Action continuation)
            {
                var condition = ready;
                var player = Player.Running;
                if (Environment.CurrentManagedThreadId == player.MainThreadId) player.Waiters.Add(condition, continuation, player.Clock.FrameCount + 1);
                else player.Queue.Post(() => player.Waiters.Add(condition, continuation, player.Clock.FrameCount + 1));
            }
        }
    }
}

/// <summary>One player's frame awaits waiting for their condition.</summary>
internal sealed class FrameWaiters
{
    private sealed record Waiter(Func<bool> Ready, Action Continuation, int EarliestFrame);

    private List<Waiter> _waiters = new();

    internal void Add(Func<bool> ready, Action continuation, int earliestFrame) => _waiters.Add(new Waiter(ready, continuation, earliestFrame));

    internal void RunDue(int frameCount)
    {
        if (_waiters.Count == 0) return;
        var current = _waiters;
        _waiters = new List<Waiter>();
        foreach (var w in current)
        {
            bool ready;
            try
            {
                ready = w.EarliestFrame <= frameCount && w.Ready();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                continue;
            }
            if (!ready)
            {
                _waiters.Add(w);
                continue;
            }
            try
            {
                w.Continuation();
            }
            catch (Exception e)
            {
                Log.Write(LogKind.Exception, $"Unhandled fault: {e.GetType().Name}: {e.Message}", e.ToString());
            }
        }
    }
}
