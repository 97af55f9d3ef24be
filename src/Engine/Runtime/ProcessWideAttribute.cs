namespace Kelvora.Engine.Runtime;

/// <summary>
/// Marks a static field whose state is shared by every player of the process, with the reason.
/// Every other piece of engine state lives in a <see cref="PlayerModule"/>; a test of the engine
/// fails on a mutable static field without this mark, and docs/engine.md lists the marked ones.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
internal sealed class ProcessWideAttribute(string reason) : Attribute
{
    /// <summary>Why the state is the process's and not a player's.</summary>
    public string Reason { get; } = reason;
}
