using System.Collections;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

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
