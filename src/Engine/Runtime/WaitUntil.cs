namespace Kelvora.Engine.Runtime;

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns true.</summary>
    public Func<bool> Condition { get; } = condition;
}
