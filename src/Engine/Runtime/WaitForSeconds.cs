namespace Kelvora.Engine.Runtime;

/// <summary>Wait this many seconds of game time before resuming.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in seconds of game time; 0 or less resumes in the next frame.</summary>
    public float Seconds { get; } = seconds;
}
