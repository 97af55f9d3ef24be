using System.Diagnostics;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Server = Kelvora.ContentServer.ContentServer;

// Downloads 200 MiB in 50 remote bundles from the in-process content server on loopback with
// the content system, and the same files with curl, and prints the times and their ratio; then
// hashes the downloaded files the way the content system verifies them, beside sha256sum.
// Usage: dotnet run -c Release --project bench/Content.Bench [-- --bundles N --mib-per-bundle M --concurrency C --runs R]
int bundles = 50, mibPerBundle = 4, concurrency = 4, runs = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1]);
    switch (args[i])
    {
        case "--bundles": bundles = value; break;
        case "--mib-per-bundle": mibPerBundle = value; break;
        case "--concurrency": concurrency = value; break;
        case "--runs": runs = value; break;
        default: throw new ArgumentException($"unknown argument '{args[i]}'");
    }
}

string root = Path.Combine(Path.GetTempPath(), "kelvora-content-bench-" + Environment.ProcessId);
string content = Path.Combine(root, "content");
var random = new Random(7);
var buffer = new byte[mibPerBundle << 20];
for (int b = 0; b < bundles; b++)
{
    random.NextBytes(buffer);
    Directory.CreateDirectory(Path.Combine(content, $"b{b:00}"));
    File.WriteAllBytes(Path.Combine(content, $"b{b:00}", "data.bytes"), buffer);
}
string manifest = Path.Combine(root, "manifest.json");
File.WriteAllText(manifest, $$"""
    { "groups": [ { "name": "big", "location": "remote", "packing": "separately", "labels": ["default"],
      "entries": [{{string.Join(", ", Enumerable.Range(0, bundles).Select(b => $"\"b{b:00}\""))}}] } ] }
    """);

var clock = Stopwatch.StartNew();
var build = ContentBuilder.Build(new BuildRequest(content, manifest, Path.Combine(root, "out")));
Console.WriteLine($"build: {bundles} bundles, {build.Bundles.Sum(b => b.Size) / 1048576.0:0.0} MiB in {clock.Elapsed.TotalSeconds:0.00} s");

var server = new Server(build.ServerFolder);
Task.Run(server.StartAsync).Wait();
string baseUrl = server.BaseUrl.TrimEnd('/');
long total = build.Bundles.Sum(b => b.Size);

try
{
    for (int run = 0; run < runs; run++)
    {
        string persistent = Path.Combine(root, $"persistent{run}");
        var player = new Player(0.02f);
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        ContentSystem.PersistentDataPath = persistent;
        ContentSystem.Variables["ContentServer"] = baseUrl;
        ContentSystem.MaxConcurrentDownloads = concurrency;
        var init = ContentSystem.InitializeAsync();
        while (!init.IsDone) player.Step();
        if (init.Status != ContentOperationStatus.Succeeded) throw new InvalidOperationException(init.OperationException?.Message);

        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        clock.Restart();
        var download = ContentSystem.DownloadDependenciesAsync(["default"]);
        int frames = 0;
        while (!download.IsDone)
        {
            player.Step();
            frames++;
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        if (download.Status != ContentOperationStatus.Succeeded) throw new InvalidOperationException(download.OperationException?.Message);
        long allocatedMiB = (GC.GetTotalAllocatedBytes(precise: true) - allocated) >> 20;
        Console.WriteLine($"content system, {concurrency} at once: {seconds:0.00} s, {total / 1048576.0 / seconds:0} MiB/s, {frames} frames, {allocatedMiB} MiB allocated, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
        download.Release();
        Directory.Delete(persistent, recursive: true);

        var curlSecondsByParallel = new Dictionary<int, double>();
        foreach (int parallel in new[] { 1, concurrency })
        {
            string target = Path.Combine(root, "curl");
            Directory.CreateDirectory(target);
            var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", parallel.ToString() }) start.ArgumentList.Add(a);
            foreach (var b in build.Bundles)
            {
                start.ArgumentList.Add("-o");
                start.ArgumentList.Add(Path.Combine(target, b.Name));
                start.ArgumentList.Add($"{baseUrl}/update/bundles/{b.Name}");
            }
            clock.Restart();
            using var curl = Process.Start(start)!;
            curl.WaitForExit();
            double curlSeconds = clock.Elapsed.TotalSeconds;
            if (curl.ExitCode != 0) throw new InvalidOperationException($"curl exited {curl.ExitCode}: {curl.StandardError.ReadToEnd()}");
            Console.WriteLine($"curl, {parallel} at once: {curlSeconds:0.00} s, {total / 1048576.0 / curlSeconds:0} MiB/s");
            curlSecondsByParallel[parallel] = curlSeconds;
            if (parallel == concurrency) MeasureVerification(target, total);
            Directory.Delete(target, recursive: true);
        }
        Console.WriteLine($"ratio content system / curl ({concurrency} at once): {seconds / curlSecondsByParallel[concurrency]:0.00}; / curl (1 at once): {seconds / curlSecondsByParallel[1]:0.00}");
    }
}
finally
{
    Task.Run(() => server.DisposeAsync().AsTask()).Wait();
    Directory.Delete(root, recursive: true);
}

// Verification throughput: SHA-256 of every file through a stream, as the bundle store checks a
// finished download, beside sha256sum over the same files.
static void MeasureVerification(string folder, long total)
{
    var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
    var clock = Stopwatch.StartNew();
    foreach (var file in files)
    {
        using var stream = File.OpenRead(file);
        System.Security.Cryptography.SHA256.HashData(stream);
    }
    double ours = clock.Elapsed.TotalSeconds;
    var start = new ProcessStartInfo("sha256sum") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var file in files) start.ArgumentList.Add(file);
    clock.Restart();
    using var tool = Process.Start(start)!;
    tool.StandardOutput.ReadToEnd();
    tool.WaitForExit();
    double theirs = clock.Elapsed.TotalSeconds;
    if (tool.ExitCode != 0) throw new InvalidOperationException($"sha256sum exited {tool.ExitCode}");
    double mib = total / 1048576.0;
    Console.WriteLine($"verification: content system hashing {mib / ours:0} MiB/s, sha256sum {mib / theirs:0} MiB/s, ratio of times {ours / theirs:0.00}");
}
