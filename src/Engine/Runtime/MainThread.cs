namespace Kelvora.Engine.Runtime;

/// <summary>
/// The queue through which work reaches the current player's main thread. Work posted is always
/// run later, in the continuation phase of a frame that starts after the post; order of posting
/// is kept.
/// </summary>
/// <remarks>
/// Work posted from another thread is a result: it passes the queue's gate, which decides in
/// which frame it runs (by default the first frame that starts after it arrived), and results run
/// before the frame's work posted on the main thread. A recording notes the frame each result ran
/// in and a replay holds it until that frame, so a result must be named the same way in every run:
/// work started on the main thread takes a <see cref="ResultSource"/> there and posts its results
/// through it. Other posts from other threads are named by the order they arrive in.
/// </remarks>
public static class MainThread
{
    /// <summary>Whether the calling thread is the one that created the current player; false when there is none.</summary>
    public static bool IsMainThread => Player.Current is { } player && Environment.CurrentManagedThreadId == player.MainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame; callable from any thread of the player's flow.</summary>
    public static void Post(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Same as <see cref="Post"/>: the action runs in the next frame's continuation phase.</summary>
    public static void RunNextFrame(Action action) => Player.Running.Queue.Post(action);

    /// <summary>Number of actions waiting, posts and results alike, for diagnostics.</summary>
    public static int Pending => Player.Running.Queue.Pending;

    /// <summary>
    /// A name for the results of one piece of work started now, on the main thread: the
    /// <paramref name="kind"/> and a count of such work since the naming began (see <see cref="UseGate"/>).
    /// </summary>
    public static ResultSource StartResults(string kind) => Player.Running.Queue.StartResults(kind);

    /// <summary>Decides when results from other threads run.</summary>
    public static IResultGate Gate => Player.Running.Queue.Gate;

    /// <summary>
    /// Puts <paramref name="gate"/> in place and starts naming results afresh, so that the work
    /// started from now on is named the same in a recording and its replay; results of work
    /// started earlier reach the gate unnamed.
    /// </summary>
    public static void UseGate(IResultGate gate) => Player.Running.Queue.UseGate(gate);
}
