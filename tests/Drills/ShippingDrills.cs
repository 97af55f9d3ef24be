using System.Diagnostics;

namespace Kelvora.Drills;

/// <summary>
/// Drills of the shipped road: the published player (self-contained, no .NET in its environment)
/// against a published release behind the CDN tier of tools/Cdn (nginx origin, Varnish edges).
/// </summary>
public static class ShippingDrills
{
    public static IReadOnlyList<Drill> All =>
    [
        new("published player updates through the edges, and with the first edge down", PublishedPlayerThroughEdges),
    ];

    private static int PublishedPlayerThroughEdges(DrillContext context)
    {
        int origin = FreePort(), edge1 = FreePort(), edge2 = FreePort();
        string player = Path.Combine(context.Folder, "player"), release = Path.Combine(context.Folder, "release");
        Run(context, "dotnet", ["publish", Path.Combine(context.Tools.Root, "src", "Player"), "-c", "Release", "-o", player, "-nologo", "-v", "q",
            $"-p:ContentHosts=http://127.0.0.1:{edge1}%2Chttp://127.0.0.1:{edge2}"], TimeSpan.FromMinutes(10));
        Publish(context, release, origin, edge1, edge2, contentVersion: 1);
        var installed = Snapshot(player);
        try
        {
            Run(context, "bash", [context.Tools.CdnScript, "start", release], TimeSpan.FromMinutes(1));
            var first = Play(context, player, "the installation through edge 1");
            Expect(first.Contains("\"First tide\" (version 1)"), "the installation runs version 1's game code");

            Publish(context, release, origin, edge1, edge2, contentVersion: 2);
            Run(context, "bash", [context.Tools.CdnScript, "stop-edge", release, "1"], TimeSpan.FromMinutes(1));
            // The edge keeps version replies and catalogue files 5 s before it asks the origin again.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            var update = Play(context, player, "the update with edge 1 down");
            Expect(update.Contains("(version 2)"), "the update runs version 2's game code");
            Expect(update.Contains($"127.0.0.1:{edge2}"), "the update moves on to edge 2");
        }
        finally
        {
            Run(context, "bash", [context.Tools.CdnScript, "stop", release], TimeSpan.FromMinutes(1));
        }
        Expect(Snapshot(player).SequenceEqual(installed), "the player writes nothing into its install folder");
        string catalogue = Directory.GetFiles(Path.Combine(release, "site", "update", "catalog"), "*.bundle").Single();
        var problems = CacheCheck.Problems(context.DataFolder, catalogue);
        Expect(problems.Count == 0, "the cache verifies against the release's catalogue: " + string.Join("; ", problems));
        return 0;
    }

    private static void Publish(DrillContext context, string release, int origin, int edge1, int edge2, int contentVersion) =>
        Run(context, "dotnet", ["run", "--project", Path.Combine(context.Tools.Root, "tools", "ContentBuild"), "--", "publish", "--out", release,
            "--content-version", contentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--origin-port", origin.ToString(System.Globalization.CultureInfo.InvariantCulture), "--edge-ports", $"{edge1},{edge2}"], TimeSpan.FromMinutes(10));

    /// <summary>Runs the published player with an empty environment (only HOME) until the game starts; returns what it printed.</summary>
    private static string Play(DrillContext context, string player, string what)
    {
        var start = new ProcessStartInfo(Path.Combine(player, "Kelvora.Player"),
            ["--headless", "--until-scene", ClientProcess.GameScene, "--seconds", "90", "--data-dir", context.DataFolder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = context.Folder,
        };
        start.Environment.Clear();
        start.Environment["HOME"] = Environment.GetEnvironmentVariable("HOME") ?? context.Folder;
        var (code, output) = Wait(start, TimeSpan.FromSeconds(120));
        context.Notes.Add($"{what}: exit {code}");
        Expect(code == 0, $"{what}: the player reaches the game and exits 0 (got {code}):\n{Tail(output)}");
        return output;
    }

    private static void Run(DrillContext context, string program, string[] arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = context.Tools.Root,
        };
        var (code, output) = Wait(start, timeout);
        Expect(code == 0, $"'{program} {string.Join(' ', arguments)}' failed with {code}:\n{Tail(output)}");
    }

    private static (int Code, string Output) Wait(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new DrillException($"'{start.FileName}' did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new DrillException($"'{start.FileName}' did not finish within {timeout.TotalSeconds:0} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Every file under <paramref name="folder"/> with its size and last write time.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}").Order(StringComparer.Ordinal).ToList();

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(30));

    private static void Expect(bool condition, string what)
    {
        if (!condition) throw new DrillException(what);
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
