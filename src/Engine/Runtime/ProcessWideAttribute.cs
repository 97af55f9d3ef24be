namespace Kelvora.Engine.Runtime;

/// <summary>
/// Marks a static field whose state is shared by every player of the process, with the reason.
/// Every other piece of state of the engine, the toolkit, the bridges and the launcher lives in a
/// <see cref="PlayerModule"/>; their tests fail on a mutable static field without this mark, and
/// docs/engine.md lists the marked ones.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    /// <summary>Why the state is the process's and not a player's.</summary>
    public string Reason { get; } = reason;
}
