using System.Diagnostics;
using System.Net.Sockets;

namespace Kelvora.Drills;

/// <summary>
/// nginx run as its own process with the content build's configuration: its own prefix folder
/// (pid file, logs, temporary files) on a free loopback port, in the foreground, stopped by its pid.
/// </summary>
public sealed class NginxProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxProcess(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The request lines of the access log ("GET /path HTTP/1.1").</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            string log = Path.Combine(_prefix, "access.log");
            if (!File.Exists(log)) return [];
            return File.ReadAllLines(log).Select(line => line.Split('"') is { Length: > 1 } parts ? parts[1] : line).ToArray();
        }
    }

    /// <summary>Starts nginx on <paramref name="config"/> (the build's) with its port changed to <paramref name="port"/>.</summary>
    /// <exception cref="DrillException">nginx is not installed or does not answer within 10 seconds.</exception>
    public static NginxProcess Start(string config, string prefix, int port)
    {
        string nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new DrillException("nginx is not installed (Debian package 'nginx'; .ci/run installs it)");
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        string text = File.ReadAllText(config);
        string listen = $"listen 127.0.0.1:{Kelvora.ContentServer.StaticSite.DefaultPort};";
        if (!text.Contains(listen, StringComparison.Ordinal)) throw new DrillException($"'{config}' has no line '{listen}'");
        string own = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(own, text.Replace(listen, $"listen 127.0.0.1:{port};", StringComparison.Ordinal));
        string root = prefix.EndsWith('/') ? prefix : prefix + "/";
        var start = new ProcessStartInfo(nginx, ["-p", root, "-e", Path.Combine(prefix, "error.log"), "-c", own])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new DrillException("nginx did not start");
        var started = new NginxProcess(process, prefix, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Answers(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                string errors = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                started.Dispose();
                throw new DrillException($"nginx did not answer on port {port}: {process.StandardError.ReadToEnd()}{errors}");
            }
            Thread.Sleep(50);
        }
        return started;
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Stops nginx by its pid (SIGTERM) and waits for it.</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        Signals.Terminate(_process.Id);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) throw new DrillException("nginx did not stop within 10 s of SIGTERM");
    }

    public void Dispose() => Signals.KillAndRelease(_process);
}
