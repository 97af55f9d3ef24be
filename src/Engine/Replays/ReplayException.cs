namespace Kelvora.Engine.Replays;

/// <summary>Why a replay stopped.</summary>
public enum ReplayFailure
{
    /// <summary>The recording cannot be replayed here: unreadable, a newer format, other content, or another save in the data folder.</summary>
    Refused,
    /// <summary>The replay left the recording: a recorded result never came, or the state at the end differs.</summary>
    Diverged,
}

/// <summary>A recording that cannot be replayed, or a replay that left its recording; the message says which and why.</summary>
public sealed class ReplayException(ReplayFailure failure, string message) : Exception(message)
{
    /// <summary>Refused before it ran, or diverged while it ran.</summary>
    public ReplayFailure Failure { get; } = failure;
}
