namespace Kelvora.Engine.Runtime;

/// <summary>Decides in which frame results from other threads run.</summary>
public interface IResultGate
{
    /// <summary>
    /// A result arrived; called on the thread that posted it. <paramref name="name"/> is its
    /// source's name and number ("content 3.2"), "thread N" for the N-th other post from another
    /// thread, or null for the result of work started before the gate was put in place (or posted
    /// from outside the player's flow), which cannot be told apart from run to run and runs in the
    /// next frame.
    /// </summary>
    void Arrive(string? name, Action work);

    /// <summary>Adds the results due in the frame starting now to <paramref name="due"/>, in the order they run; on the main thread.</summary>
    void TakeDue(List<Action> due);

    /// <summary>Passes the results still waiting here to <paramref name="next"/>, which takes this gate's place.</summary>
    void HandOver(IResultGate next);

    /// <summary>Number of results that arrived and have not run yet.</summary>
    int Waiting { get; }
}
