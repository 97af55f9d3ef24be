namespace Kelvora.Play;

/// <summary>What watches one run of the player (a recording, a replay): started once the player exists, finished with the run's exit code.</summary>
public interface IRunWatch : IDisposable
{
    /// <summary>The data folder the run must use instead of the command line's; null keeps it.</summary>
    string? DataFolder { get; }

    /// <summary>Ends the watch after the run; returns the exit code to use.</summary>
    int Finish(int exitCode, TextWriter output, TextWriter errors);
}
