/*
 * Generates random source data under a temporary root, builds it into bundles and serves them in
 * process, then takes each round through one fixed sequence. A round initialises the content
 * system, downloads through it, downloads with curl, then renames the cached files and downloads
 * again so that only their check is timed. That order matters: the check needs the files the first
 * download cached, and openssl and sha256sum read them after it. Download steps the player by hand
 * until its operation is done, while Curl and Tool time outside processes. A failure at any stage
 * inside the loop throws, and the finally block still stops the server and removes the root.
 */
using System.Diagnostics;
using Kelvora.Bench;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;
using Server = Kelvora.ContentServer.ContentServer;

// Downloads 200 MiB in 50 remote bundles from the in-process content server on loopback with
// the content system, and the same files with curl at the same concurrency; then times the bundle
// store's own check of finished downloads (size and SHA-256, before a bundle enters the cache)
// beside openssl dgst -sha256 and sha256sum over the same files. One ROW line per figure and round for bench/run.
// Usage: dotnet run -c Release --project bench/Content.Bench [-- --bundles N --mib-per-bundle M --concurrency C --rounds R]
int rounds = Report.Rounds(ref args, fallback: 3);
int bundles = 50, mibPerBundle = 4, concurrency = 4;
// Arguments are read as name and value pairs, so "--bundles 10 --concurrency 8" is handled at i =
// 0 and i = 2. An unknown name throws, so --rounds must already be gone from args here.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1]);
    switch (args[i])
    {
        case "--bundles": bundles = value; break;
        case "--mib-per-bundle": mibPerBundle = value; break;
        case "--concurrency": concurrency = value; break;
        default: throw new ArgumentException($"unknown argument '{args[i]}'");
    }
}

string root = Path.Combine(Path.GetTempPath(), "kelvora-content-bench-" + Environment.ProcessId);
string content = Path.Combine(root, "content");
// The fixed seed gives the same bytes on each run, and random bytes leave a compressor almost
// nothing to gain.
var random = new Random(7);
// A shift by 20 turns MiB into bytes: 4 << 20 is 4,194,304. The shift is done on an int, so 2048
// MiB and more would overflow.
var buffer = new byte[mibPerBundle << 20];
for (int b = 0; b < bundles; b++)
{
    random.NextBytes(buffer);
    // The folder name must match the entry written to the manifest below. Both use the 00 format,
    // so b = 7 gives b07 and b = 100 gives b100.
    Directory.CreateDirectory(Path.Combine(content, $"b{b:00}"));
    File.WriteAllBytes(Path.Combine(content, $"b{b:00}", "data.bytes"), buffer);
}
string manifest = Path.Combine(root, "manifest.json");
// With $$ a single brace is plain JSON and only double braces insert a value. The "default" label
// is the key Download asks for, and "separately" goes with the later check that there are as many
// cached bundles as entries.
File.WriteAllText(manifest, $$"""
    { "groups": [ { "name": "big", "location": "remote", "packing": "separately", "labels": ["default"],
      "entries": [{{string.Join(", ", Enumerable.Range(0, bundles).Select(b => $"\"b{b:00}\""))}}] } ] }
    """);

var clock = Stopwatch.StartNew();
var build = ContentBuilder.Build(new BuildRequest(content, manifest, Path.Combine(root, "out")));
Console.WriteLine($"build: {bundles} bundles, {build.Bundles.Sum(b => b.Size) / 1048576.0:0.0} MiB in {clock.Elapsed.TotalSeconds:0.00} s");

var server = new Server(build.ServerFolder);
// Started on the thread pool, so blocking here cannot hold up continuations that would want this
// thread.
Task.Run(server.StartAsync).Wait();
// Curl adds its own slash after the base address, so a trailing one is removed.
string baseUrl = server.BaseUrl.TrimEnd('/');
long total = build.Bundles.Sum(b => b.Size);
// The cache is searched by file length later, so files of other sizes stored beside the bundles
// are passed over.
var bundleSizes = build.Bundles.Select(b => b.Size).ToHashSet();

try
{
    // The first round warms the JIT and the page cache; it is not reported.
    for (int round = -1; round < rounds; round++)
    {
        // Round -1 uses persistent0, round 0 persistent1 and so on. An empty folder each time
        // makes the first download fetch every bundle instead of finding it cached.
        string persistent = Path.Combine(root, $"persistent{round + 1}");
        var player = new Player(0.02f);
        // These static settings are in place before InitializeAsync, so it starts with this
        // round's folders, server address and concurrency.
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        ContentSystem.PersistentDataPath = persistent;
        ContentSystem.Variables["ContentServer"] = baseUrl;
        ContentSystem.MaxConcurrentDownloads = concurrency;
        var init = ContentSystem.InitializeAsync();
        while (!init.IsDone) player.Step();
        // A failed operation ends the loop without throwing by itself, so the status is turned
        // into an exception here.
        if (init.Status != ContentOperationStatus.Succeeded) throw new InvalidOperationException(init.OperationException?.Message);

        double seconds = Download(player, out int frames);
        // The peak working set belongs to the whole process since its start, so it also includes
        // the build, the in-process server and earlier rounds.
        Console.WriteLine($"content system, {concurrency} at once: {seconds:0.00} s, {total / 1048576.0 / seconds:0} MiB/s, {frames} frames, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB");
        double curl = Curl(concurrency);
        Console.WriteLine($"curl, {concurrency} at once: {curl:0.00} s, {total / 1048576.0 / curl:0} MiB/s");

        // The cached bundles become finished-but-unchecked downloads again: the next download only checks and keeps them.
        var cached = Directory.GetFiles(persistent, "*", SearchOption.AllDirectories).Where(f => bundleSizes.Contains(new FileInfo(f).Length)).Order(StringComparer.Ordinal).ToArray();
        // A missing bundle, or another file that happens to have a bundle's size, would make the
        // check below cover the wrong data, so the count must match exactly.
        if (cached.Length != bundles) throw new InvalidOperationException($"expected {bundles} cached bundles, found {cached.Length}");
        foreach (var file in cached) File.Move(file, file + ".part");
        // This call must put the files back under their old names, because the two tools below
        // open them by the paths in cached.
        double check = Download(player, out _);
        double openssl = Tool("openssl", ["dgst", "-sha256"], cached);
        double sha256sum = Tool("sha256sum", [], cached);
        double mib = total / 1048576.0;
        Console.WriteLine($"check of finished downloads: bundle store {mib / check:0} MiB/s, openssl {mib / openssl:0} MiB/s, sha256sum {mib / sha256sum:0} MiB/s");
        Directory.Delete(persistent, recursive: true);
        // The warm-up round still prints its console lines and has its folder deleted; only the
        // Report calls are skipped.
        if (round < 0) continue;
        Report.Slower($"download of {bundles} bundles ({mib:0} MiB), {concurrency} at once, vs curl at the same concurrency", "Content.Bench", seconds, curl, Goal.None, "s");
        Report.Slower($"check of {bundles} finished downloads by the bundle store vs openssl dgst -sha256", "Content.Bench", check, openssl, Goal.None, "s");
        Report.Slower($"check of {bundles} finished downloads by the bundle store vs sha256sum", "Content.Bench", check, sha256sum, Goal.None, "s");
    }
}
finally
{
    // The server goes first, since it serves files from the build output that the next line
    // deletes.
    Task.Run(() => server.DisposeAsync().AsTask()).Wait();
    Directory.Delete(root, recursive: true);
}

// Returns the seconds from the request until the loop sees it done, and the number of player steps
// that took. The end is noticed only between steps, so the time can include up to one step and one
// sleep too many.
double Download(Player player, out int frames)
{
    var clock = Stopwatch.StartNew();
    var download = ContentSystem.DownloadDependenciesAsync(["default"]);
    frames = 0;
    while (!download.IsDone)
    {
        player.Step();
        frames++;
        // Yields the processor between steps, so that polling does not compete with the server and
        // the transfers in the same process.
        Thread.Sleep(1);
    }
    // Read before the status check and Release, so neither is part of the figure.
    double seconds = clock.Elapsed.TotalSeconds;
    if (download.Status != ContentOperationStatus.Succeeded) throw new InvalidOperationException(download.OperationException?.Message);
    download.Release();
    return seconds;
}

double Curl(int parallel)
{
    string target = Path.Combine(root, "curl");
    Directory.CreateDirectory(target);
    // With -f an HTTP error becomes a failing exit code, which Tool turns into an exception;
    // without it an error page would count as a download.
    var arguments = new List<string> { "-s", "-f", "--parallel", "--parallel-max", parallel.ToString() };
    foreach (var b in build.Bundles) arguments.AddRange(["-o", Path.Combine(target, b.Name), $"{baseUrl}/update/bundles/{b.Name}"]);
    double seconds = Tool("curl", arguments, []);
    // Deleted after the timing, so each round writes new files and the cleanup costs nothing in
    // the result.
    Directory.Delete(target, recursive: true);
    return seconds;
}

// Seconds a tool takes over the files; its output is read and dropped.
static double Tool(string name, IEnumerable<string> arguments, IEnumerable<string> files)
{
    var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments.Concat(files)) start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var tool = Process.Start(start)!;
    // Standard error is read in the background while standard output is drained. Reading one to
    // its end before the other could deadlock once the tool filled the unread pipe.
    var error = tool.StandardError.ReadToEndAsync();
    tool.StandardOutput.ReadToEnd();
    tool.WaitForExit();
    // The clock started before the process did, so the tool's start-up time is included.
    double seconds = clock.Elapsed.TotalSeconds;
    if (tool.ExitCode != 0) throw new InvalidOperationException($"{name} exited {tool.ExitCode}: {error.Result}");
    return seconds;
}
