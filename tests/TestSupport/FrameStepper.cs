using Kelvora.Engine.Runtime;

namespace Kelvora.TestSupport;

/// <summary>
/// Steps a player's frames while work on other threads (network, files, the thread pool) finishes.
/// Such work takes real time, so the limit is a wall-clock deadline; game time stays the player's
/// fixed step.
/// </summary>
public static class FrameStepper
{
    /// <summary>The deadline used when a test names none, in seconds of wall time.</summary>
    public const double DefaultSeconds = 30;

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame, so no frame
    /// runs when it already holds).
    /// </summary>
    /// <exception cref="TimeoutException">It still did not hold after <paramref name="seconds"/>; the message names <paramref name="what"/>.</exception>
    public static void StepUntil(Player player, Func<bool> condition, string what = "the condition", double seconds = DefaultSeconds) =>
        StepUntil(player, condition, () => what, seconds);

    /// <summary>As the other overload; <paramref name="describe"/> is asked at the deadline, so it can report the state then.</summary>
    public static void StepUntil(Player player, Func<bool> condition, Func<string> describe, double seconds = DefaultSeconds)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {describe()} after {seconds} s");
            player.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until <paramref name="task"/> ends, then gives its result (or throws its fault).</summary>
    public static T Run<T>(Player player, Task<T> task, double seconds = DefaultSeconds)
    {
        StepUntil(player, () => task.IsCompleted, $"task {task.Id}", seconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until <paramref name="task"/> ends, then throws its fault if it has one.</summary>
    public static void Run(Player player, Task task, double seconds = DefaultSeconds)
    {
        StepUntil(player, () => task.IsCompleted, $"task {task.Id}", seconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits, without stepping, until at least <paramref name="count"/> pieces of work posted to the
    /// main thread are pending: the point where the next frame will deliver what other threads finished.
    /// </summary>
    /// <exception cref="TimeoutException">Fewer were posted within <paramref name="seconds"/>.</exception>
    public static void WaitForPosted(string what, int count = 1, double seconds = 10)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (MainThread.Pending < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what} after {seconds} s");
            Thread.Sleep(1);
        }
    }
}
