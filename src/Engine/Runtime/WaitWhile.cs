namespace Kelvora.Engine.Runtime;

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns false.</summary>
    public Func<bool> Condition { get; } = condition;
}
