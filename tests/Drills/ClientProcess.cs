using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelvora.Drills;

/// <summary>
/// The real client, headless, as its own process: started against a content service with a data
/// folder, aiming at the game scene ("--until-scene GameScene"), so its exit code says whether the
/// game was reached (0) or the time ran out first (3).
/// </summary>
public sealed class ClientProcess : IDisposable
{
    /// <summary>The scene the game starts in.</summary>
    public const string GameScene = "GameScene";

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    private long _peakMemory;

    private ClientProcess(Process process)
    {
        _process = process;
        if (OperatingSystem.IsLinux()) Task.Run(WatchMemory);
    }

    /// <summary>The highest resident memory the client has had, in bytes, as Linux counts it (VmHWM); 0 elsewhere.</summary>
    public long PeakMemoryBytes => Interlocked.Read(ref _peakMemory);

    /// <summary>Reads the process's high-water mark of resident memory until it exits; the last reading is its peak.</summary>
    private async Task WatchMemory()
    {
        string status = $"/proc/{_process.Id}/status";
        while (true)
        {
            try
            {
                foreach (var line in await File.ReadAllLinesAsync(status))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    long kib = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    Interlocked.Exchange(ref _peakMemory, Math.Max(PeakMemoryBytes, kib * 1024));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return; // gone
            }
            await Task.Delay(50);
        }
    }

    /// <summary>Everything the client printed (standard output and error), one entry per line.</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the client on <paramref name="serviceUrl"/> with <paramref name="dataFolder"/>; it gives up after <paramref name="seconds"/>.</summary>
    public static ClientProcess Start(Tools tools, string serviceUrl, string dataFolder, float seconds) =>
        Launch(tools, "--content-service", serviceUrl, "--data-dir", dataFolder, "--until-scene", GameScene, "--seconds", Seconds(seconds));

    /// <summary>Starts the client as a player would, on its own embedded content service, to play for <paramref name="seconds"/>.</summary>
    public static ClientProcess StartPlaying(Tools tools, string dataFolder, float seconds) =>
        Launch(tools, "--data-dir", dataFolder, "--seconds", Seconds(seconds));

    /// <summary>Starts the client on its own embedded content service, aiming at the game scene, with <paramref name="flags"/> (such as "--content-version 2").</summary>
    public static ClientProcess StartEmbedded(Tools tools, string dataFolder, float seconds, params string[] flags) =>
        Launch(tools, ["--data-dir", dataFolder, "--until-scene", GameScene, "--seconds", Seconds(seconds), .. flags]);

    private static string Seconds(float seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ClientProcess Launch(Tools tools, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tools.ClientDll);
        start.ArgumentList.Add("--headless");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new DrillException("the client did not start");
        var client = new ClientProcess(process);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) client._output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) client._output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>The client's process id.</summary>
    public int Id => _process.Id;

    /// <summary>Waits for the client to exit; returns its exit code.</summary>
    /// <exception cref="DrillException">It did not exit within its own time limit and a margin.</exception>
    public int WaitForExit(float seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds + 60)))
        {
            _process.Kill(entireProcessTree: true);
            // The last lines say where it stood (a frame loop that stopped, a quit never reached).
            string last = string.Join("\n        ", Output.TakeLast(15));
            throw new DrillException($"the client did not exit within {seconds + 60} s; its last lines:\n        {last}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the client at once (SIGKILL), as a crash or a power cut would.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Whether a printed line contains <paramref name="text"/>.</summary>
    public bool Printed(string text) => Output.Any(line => line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) KillHard();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
