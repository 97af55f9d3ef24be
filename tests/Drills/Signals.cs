using System.Diagnostics;

namespace Kelvora.Drills;

/// <summary>Sends POSIX signals to processes the drills started, and ends them when a drill is done.</summary>
internal static class Signals
{
    /// <summary>Asks the process to stop (SIGTERM), as a service manager would.</summary>
    public static void Terminate(int processId) => Send("TERM", processId);

    /// <summary>Interrupts the process (SIGINT), as Ctrl+C in its terminal would.</summary>
    public static void Interrupt(int processId) => Send("INT", processId);

    /// <summary>
    /// Kills the process if it still runs (SIGKILL), waits up to 5 seconds for it, and releases it,
    /// so that no drill leaves a process behind, whatever state it stopped in.
    /// </summary>
    public static void KillAndRelease(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { } // the process is gone already
        process.Dispose();
    }

    private static void Send(string signal, int processId)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, processId.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })
            ?? throw new DrillException("'kill' did not start");
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new DrillException($"could not send SIG{signal} to process {processId}");
    }
}
