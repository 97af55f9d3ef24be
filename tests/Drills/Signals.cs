using System.Diagnostics;

namespace Kelvora.Drills;

/// <summary>Sends POSIX signals to processes the drills started, by their id.</summary>
internal static class Signals
{
    /// <summary>Asks the process to stop (SIGTERM), as a service manager would.</summary>
    public static void Terminate(int processId)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", processId.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })
            ?? throw new DrillException("'kill' did not start");
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new DrillException($"could not send SIGTERM to process {processId}");
    }
}
