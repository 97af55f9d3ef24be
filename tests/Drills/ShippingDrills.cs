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
        new("edge killed mid-download: the player resumes from the other edge", EdgeKilledMidDownload),
        new("origin down while the edges hold the release", OriginDown),
        new("a host serving an older release is passed over for the other edge", StaleHost),
    ];

    /// <summary>A published player and release with ports of their own; the tier is started by the drill.</summary>
    private sealed record Tier(string Player, string Release, int Origin, int Edge1, int Edge2)
    {
        /// <param name="firstHost">The port of the player's first content host instead of edge 1's.</param>
        public static Tier Publish(DrillContext context, int? firstHost = null)
        {
            var tier = new Tier(Path.Combine(context.Folder, "player"), Path.Combine(context.Folder, "release"), DrillBook.FreePort(), DrillBook.FreePort(), DrillBook.FreePort());
            Run(context, "dotnet", ["publish", Path.Combine(context.Tools.Root, "src", "Player"), "-c", "Release", "-o", tier.Player, "-nologo", "-v", "q",
                $"-p:ContentHosts=http://127.0.0.1:{firstHost ?? tier.Edge1}%2Chttp://127.0.0.1:{tier.Edge2}"], TimeSpan.FromMinutes(10));
            ShippingDrills.Publish(context, tier.Release, tier.Origin, tier.Edge1, tier.Edge2, contentVersion: 1);
            return tier;
        }

        public void Cdn(DrillContext context, params string[] command) =>
            Run(context, "bash", [context.Tools.CdnScript, command[0], Release, .. command[1..]], TimeSpan.FromMinutes(1));

        public string Catalogue => Directory.GetFiles(Path.Combine(Release, "site", "update", "catalog"), "*.bundle").Single();

        /// <summary>Checks the data folder's cache against the release's catalogue; returns the files lost (0).</summary>
        public int CacheVerifies(DrillContext context)
        {
            var problems = CacheCheck.Problems(context.DataFolder, Catalogue);
            Expect(problems.Count == 0, "the cache verifies against the release's catalogue: " + string.Join("; ", problems));
            return 0;
        }
    }

    private static int EdgeKilledMidDownload(DrillContext context)
    {
        var tier = Tier.Publish(context);
        // A slow origin, so that the kill meets downloads in flight: the bundles are small (the
        // art is one atlas bundle), and stopping the edge takes a moment after the first bytes land.
        string config = Path.Combine(tier.Release, "origin.nginx.conf");
        File.WriteAllText(config, File.ReadAllText(config).Replace("http {", "http {\n    limit_rate 10k;", StringComparison.Ordinal));
        try
        {
            tier.Cdn(context, "start");
            string cache = Path.Combine(context.DataFolder, Kelvora.Engine.Content.ContentSystem.BundleCacheFolderName);
            using var player = StartPlayer(context, tier.Player);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(Directory.Exists(cache) && Directory.GetFiles(cache, "*.part").Any(HoldsBytes)))
            {
                Expect(DateTime.UtcNow < deadline && !player.HasExited, "the player starts downloading bundles through edge 1");
                Thread.Sleep(50);
            }
            tier.Cdn(context, "stop-edge", "1");
            var (code, output) = player.Finish(TimeSpan.FromSeconds(150));
            context.Notes.Add($"edge 1 killed mid-download: exit {code}");
            Expect(code == 0, $"the player reaches the game after edge 1 died (got {code}):\n{Tail(output)}");
            Expect(System.Text.RegularExpressions.Regex.IsMatch(output, @"retrying from byte [1-9]"), "an interrupted bundle retries from the bytes it has");
            Expect(output.Contains($"trying 'http://127.0.0.1:{tier.Edge2}"), "the download moves on to edge 2");
        }
        finally
        {
            tier.Cdn(context, "stop");
        }
        return tier.CacheVerifies(context);
    }

    // A part file is renamed when its bundle is complete, which may come between listing and reading it.
    private static bool HoldsBytes(string partFile)
    {
        try { return new FileInfo(partFile).Length > 0; }
        catch (FileNotFoundException) { return false; }
    }

    private static int OriginDown(DrillContext context)
    {
        var tier = Tier.Publish(context);
        try
        {
            tier.Cdn(context, "start");
            Play(context, tier.Player, "a first player through edge 1, which fills it");
            Directory.Delete(context.DataFolder, recursive: true);
            tier.Cdn(context, "stop-origin");
            // Past the release files' 5 s, and past the edges' health probe noticing the origin is gone.
            Thread.Sleep(TimeSpan.FromSeconds(7));
            Play(context, tier.Player, "a new installation with the origin down");
        }
        finally
        {
            tier.Cdn(context, "stop");
        }
        return tier.CacheVerifies(context);
    }

    private static int PublishedPlayerThroughEdges(DrillContext context)
    {
        var tier = Tier.Publish(context);
        var installed = Snapshot(tier.Player);
        try
        {
            tier.Cdn(context, "start");
            var first = Play(context, tier.Player, "the installation through edge 1");
            Expect(first.Contains("\"First tide\" (version 1)"), "the installation runs version 1's game code");

            // The update carries patches from the installed release's bundles.
            string installedRelease = Path.Combine(context.Folder, "release-v1");
            Kelvora.ContentBuild.FileTree.Copy(Path.Combine(tier.Release, "site"), Path.Combine(installedRelease, "site"));
            Publish(context, tier.Release, tier.Origin, tier.Edge1, tier.Edge2, contentVersion: 2, previous: installedRelease);
            tier.Cdn(context, "stop-edge", "1");
            // The edge keeps version replies and catalogue files 5 s before it asks the origin again.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            var update = Play(context, tier.Player, "the update with edge 1 down");
            Expect(update.Contains("(version 2)"), "the update runs version 2's game code");
            Expect(update.Contains($"127.0.0.1:{tier.Edge2}"), "the update moves on to edge 2");
            Expect(update.Contains("-byte patch instead of"), "the update makes changed bundles from their patches");
        }
        finally
        {
            tier.Cdn(context, "stop");
        }
        Expect(Snapshot(tier.Player).SequenceEqual(installed), "the player writes nothing into its install folder");
        return tier.CacheVerifies(context);
    }

    private static int StaleHost(DrillContext context)
    {
        int stalePort = DrillBook.FreePort();
        var tier = Tier.Publish(context, firstHost: stalePort);
        string old = Path.Combine(context.Folder, "release-v1", "site");
        Kelvora.ContentBuild.FileTree.Copy(Path.Combine(tier.Release, "site"), old);
        Publish(context, tier.Release, tier.Origin, tier.Edge1, tier.Edge2, contentVersion: 2);
        try
        {
            tier.Cdn(context, "start");
            var installed = Play(context, tier.Player, "release 2 installed from edge 2 (the first host down)");
            Expect(installed.Contains("(version 2)"), "the installation runs release 2's game code");
            // The first host comes up serving release 1, as an edge still holding an old copy would.
            string config = Path.Combine(context.Folder, "stale.nginx.conf");
            File.WriteAllText(config, Kelvora.ContentServer.StaticSite.NginxConfig(old, Directory.GetDirectories(Path.Combine(old, "version")).Select(d => Path.GetFileName(d))));
            using var stale = NginxProcess.Start(config, Path.Combine(context.Folder, "stale-nginx"), stalePort);
            var next = Play(context, tier.Player, "a start with the first host serving release 1");
            Expect(next.Contains("offers an older release"), "the older release is refused and its host passed over");
            Expect(next.Contains("(version 2)"), "the player plays release 2 from edge 2");
            stale.Stop();
        }
        finally
        {
            tier.Cdn(context, "stop");
        }
        return tier.CacheVerifies(context);
    }

    private static void Publish(DrillContext context, string release, int origin, int edge1, int edge2, int contentVersion, string? previous = null) =>
        Run(context, "dotnet", ["run", "--project", Path.Combine(context.Tools.Root, "tools", "ContentBuild"), "--", "publish", "--out", release,
            "--content-version", contentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--origin-port", origin.ToString(System.Globalization.CultureInfo.InvariantCulture), "--edge-ports", $"{edge1},{edge2}",
            .. previous == null ? Array.Empty<string>() : ["--previous", previous]], TimeSpan.FromMinutes(10));


    /// <summary>Runs the published player with an empty environment (only HOME) until the game starts; returns what it printed.</summary>
    private static string Play(DrillContext context, string player, string what)
    {
        using var run = StartPlayer(context, player);
        var (code, output) = run.Finish(TimeSpan.FromSeconds(120));
        context.Notes.Add($"{what}: exit {code}");
        Expect(code == 0, $"{what}: the player reaches the game and exits 0 (got {code}):\n{Tail(output)}");
        return output;
    }

    /// <summary>Starts the published player with an empty environment (only HOME), headless, until the game starts.</summary>
    private static PlayerRun StartPlayer(DrillContext context, string player)
    {
        var start = new ProcessStartInfo(Path.Combine(player, "Kelvora.Player"),
            ["--headless", "--until-scene", ClientProcess.GameScene, "--seconds", "150", "--data-dir", context.DataFolder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = context.Folder,
        };
        start.Environment.Clear();
        start.Environment["HOME"] = Environment.GetEnvironmentVariable("HOME") ?? context.Folder;
        return new PlayerRun(Process.Start(start) ?? throw new DrillException("the published player did not start"));
    }

    /// <summary>A running published player and what it has printed so far.</summary>
    private sealed class PlayerRun : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();

        public PlayerRun(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Waits for the exit (killing the player after <paramref name="timeout"/>); returns the exit code (-1 when killed) and the output.</summary>
        public (int Code, string Output) Finish(TimeSpan timeout)
        {
            bool exited = _process.WaitForExit(timeout);
            if (!exited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            lock (_output) return (exited ? _process.ExitCode : -1, _output.ToString());
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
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

}
