using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kelvora.Drills;

/// <summary>One answered request as the content service printed it.</summary>
public sealed record ServedLine(string Path, string? Range, int Status, long Bytes);

/// <summary>
/// The content service run as its own process on a free loopback port, with its fault flags.
/// Its printed request lines are collected; <see cref="Stop"/> ends it with SIGTERM.
/// </summary>
public sealed partial class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<ServedLine> _served = new();
    private readonly ConcurrentQueue<string> _output = new();
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceProcess(Process process) => _process = process;

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int ProcessId => _process.Id;

    public IReadOnlyList<ServedLine> Served => _served.ToArray();

    /// <summary>Everything the service printed, one entry per line.</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    /// <summary>Starts the service on <paramref name="root"/> answering versions from <paramref name="versions"/>, with extra flags.</summary>
    /// <exception cref="DrillException">It did not start listening within 30 seconds.</exception>
    public static ServiceProcess Start(Tools tools, string root, string versions, params string[] flags)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { tools.ContentServerDll, "--root", root, "--versions", versions }.Concat(flags)) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new DrillException("the content service did not start");
        var service = new ServiceProcess(process);
        process.OutputDataReceived += (_, e) => service.Take(e.Data);
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) service._output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!service._listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            service.Dispose();
            throw new DrillException($"the content service did not listen within 30 s: {string.Join(" | ", service.Output)}");
        }
        service.BaseUrl = service._listening.Task.Result.TrimEnd('/');
        return service;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        _output.Enqueue(line);
        const string listening = "ContentServer listening on ";
        if (line.StartsWith(listening, StringComparison.Ordinal)) _listening.TrySetResult(line[listening.Length..].Trim());
        var served = ServedPattern().Match(line);
        if (served.Success)
        {
            string range = served.Groups[2].Value;
            _served.Enqueue(new ServedLine(served.Groups[1].Value, range == "-" ? null : range, int.Parse(served.Groups[3].Value), long.Parse(served.Groups[4].Value)));
        }
    }

    /// <summary>Requests whose path contains <paramref name="text"/>.</summary>
    public IReadOnlyList<ServedLine> ServedFor(string text) => Served.Where(s => s.Path.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Sends SIGTERM and waits for the service to exit.</summary>
    /// <returns>The exit code.</returns>
    /// <exception cref="DrillException">It did not stop within 20 seconds (it is then killed).</exception>
    public int Stop()
    {
        if (!_process.HasExited) Signals.Terminate(_process.Id);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            _process.Kill();
            throw new DrillException("the content service did not stop within 20 s of SIGTERM");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose() => Signals.KillAndRelease(_process);

    [GeneratedRegex(@"^served (\S+) range=(\S+) status=(\d+) bytes=(\d+)$")]
    private static partial Regex ServedPattern();
}
