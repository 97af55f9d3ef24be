namespace Kelvora.Engine.Runtime;

/// <summary>Wait this many seconds of wall-clock time before resuming.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in seconds of wall-clock time, unaffected by the fixed step; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}
