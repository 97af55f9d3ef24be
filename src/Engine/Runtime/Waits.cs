namespace Kelvora.Engine.Runtime;

/// <summary>Wait this many seconds of game time before resuming.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in seconds of game time; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of wall-clock time before resuming.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in seconds of wall-clock time, unaffected by the fixed step; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns true.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>Checked once a frame on the main thread, from the frame after the yield; the routine resumes in the first frame it returns false.</summary>
    public Func<bool> Condition { get; } = condition;
}
