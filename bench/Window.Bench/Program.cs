using System.Diagnostics;
using System.Globalization;
using Kelvora.Bench;

// Glow Island in the window on the display in DISPLAY (bench/run starts Xvfb), beside the limit
// program (bench/Limit: plain Raylib-cs drawing the same quads). Each round, one after the other:
// the client capped at 60 frames a second (the pacer), the client uncapped writing its frame log
// and its last frame's draw list, then the limit program drawing that list from the game's own
// textures and from one atlas; and the client's start-up from its frame log's marks: process start
// to the launcher's first frame, and the launcher's last frame (the one before "scene GameScene")
// and the end of the notice's fixed time (the frame before "notice time over") to the island's
// first frame ("island shown"). In the first round only, Glow Island's resident memory after 60 s,
// with the mappings that hold most of it. One ROW line per figure and round for bench/run.
// Usage: Kelvora.Window.Bench CLIENT_DLL LIMIT_DLL [--rounds N]
int rounds = Report.Rounds(ref args, fallback: 3);
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Kelvora.Window.Bench CLIENT_DLL LIMIT_DLL [--rounds N]");
    return 2;
}
string client = Path.GetFullPath(args[0]), limit = Path.GetFullPath(args[1]);
const string Bench = "Window.Bench";
// Frames before these are the game's loading and first frames, not the island's steady frames.
const int SkippedFrames = 300, MeasuredFrames = 600;
const double Interval = 1000.0 / 60;

string root = Path.Combine(Path.GetTempPath(), "kelvora-window-bench-" + Environment.ProcessId);
// One data folder for every run, so only the first run downloads the game's content.
string data = Path.Combine(root, "data");
try
{
    for (int round = 0; round < rounds; round++)
    {
        string capped = Path.Combine(root, $"capped{round}.tsv"), uncapped = Path.Combine(root, $"uncapped{round}.tsv");
        string draws = Path.Combine(root, $"draws{round}");
        Run(client, "--scene", "gameonly", "--data-dir", data, "--frames", $"{SkippedFrames + MeasuredFrames}", "--frame-log", capped);
        Run(client, "--scene", "gameonly", "--data-dir", data, "--frames", $"{SkippedFrames + MeasuredFrames}", "--uncapped", "--frame-log", uncapped, "--draw-list", draws);
        string startup = Path.Combine(root, $"startup{round}.tsv");
        // Long enough for the notice's fixed time and the island's build; the marks say which frame is which.
        Run(client, "--data-dir", data, "--seconds", "12", "--frame-log", startup);
        double limitOwn = LimitMedian(Run(limit, draws, "--frames", $"{MeasuredFrames}"));
        double limitAtlas = LimitMedian(Run(limit, draws, "--atlas", "--frames", $"{MeasuredFrames}"));

        var cappedFrames = SteadyFrames(capped);
        double cappedMedian = Median(cappedFrames.Select(f => f.Frame));
        Report.Row("pacer: capped frame interval, 600 frames of Glow Island (median)", Bench, cappedMedian, double.NaN, "ms",
            Math.Abs(cappedMedian - Interval), "ms from 16.67 ms", Goal.Max(0.2, "16.67 ms +- 0.2"));

        var game = SteadyFrames(uncapped);
        double gameMedian = Median(game.Select(f => f.Frame));
        Report.Slower("limit: Glow Island's frame uncapped vs the limit program drawing the same quads from one atlas", Bench,
            gameMedian / 1e3, limitAtlas / 1e3, Goal.Max(1.2, "<= 1.2 x"));
        Report.Slower("limit: Glow Island's frame uncapped vs the limit program drawing the same quads from the game's textures", Bench,
            gameMedian / 1e3, limitOwn / 1e3, Goal.None);
        Report.Slower("limit: the limit program from the game's textures vs from one atlas", Bench, limitOwn / 1e3, limitAtlas / 1e3, Goal.None);
        Report.Value("Glow Island's frame time outside the window library's drawing and buffer swap, uncapped", Bench,
            Median(game.Select(f => f.Frame - f.Window)), "ms", Goal.Max(1.0, "<= 1.0 ms"));
        var start = StartupFrames(startup);
        Report.Value("start-up: process start to the launcher's first frame presented", Bench, start[0].Presented, "s", Goal.Max(0.3, "<= 0.3 s"));
        double islandShown = start[MarkedFrame(start, "island shown", startup)].Presented;
        Report.Value("start-up: the launcher's last frame to the island's first frame, presented", Bench,
            islandShown - start[MarkedFrame(start, "scene GameScene", startup) - 1].Presented, "s", Goal.Max(0.3, "<= 0.3 s"));
        Report.Value("start-up: end of the notice's fixed time to the island's first frame, presented", Bench,
            islandShown - start[MarkedFrame(start, "notice time over", startup) - 1].Presented, "s", Goal.Max(0.3, "<= 0.3 s"));
        if (round == 0) ResidentMemory(client, data);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round + 1}: capped {cappedMedian:0.00} ms; uncapped {gameMedian:0.00} ms; limit {limitOwn:0.00} ms, from one atlas {limitAtlas:0.00} ms; draw list {QuadsAndSwitches(draws)}"));
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
return 0;

// Glow Island's resident set 60 s after its process started, and the mappings that hold most of it
// (from /proc: the GC's heap and the native heaps are anonymous memory, the rest mostly libraries).
static void ResidentMemory(string client, string data)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    string log = Path.Combine(Path.GetDirectoryName(data)!, "memory.tsv");
    foreach (string a in new[] { client, "--scene", "gameonly", "--data-dir", data, "--seconds", "66", "--frame-log", log }) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEndAsync();
    var errors = process.StandardError.ReadToEndAsync();
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < 60 && !process.HasExited) Thread.Sleep(100);
    if (process.HasExited) throw new InvalidOperationException($"the client exited with {process.ExitCode} before 60 s:\n{errors.Result}");
    var byMapping = new Dictionary<string, long>();
    string mapping = "";
    foreach (string line in File.ReadLines($"/proc/{process.Id}/smaps"))
    {
        var f = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (f.Length >= 5 && f[0].Contains('-') && !f[0].EndsWith(':')) mapping = f.Length >= 6 ? string.Join(' ', f[5..]) : "[anonymous]";
        else if (f.Length >= 2 && f[0] == "Rss:") byMapping[mapping] = byMapping.GetValueOrDefault(mapping) + long.Parse(f[1], CultureInfo.InvariantCulture);
    }
    process.WaitForExit();
    _ = output.Result;
    double total = byMapping.Values.Sum() / 1024.0;
    Report.Value("Glow Island's resident memory 60 s after its start", Bench, total, "MiB", Goal.None);
    // What the client itself counted as it quit (6 s later): its managed heap and the textures it uploaded.
    var held = File.ReadLines(log).First(l => l.StartsWith("# memory ", StringComparison.Ordinal))["# memory ".Length..]
        .Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    Report.Value("Glow Island's managed heap (objects after the last collection) at 66 s", Bench, held["managed_heap"], "MiB", Goal.None);
    Report.Value("Glow Island's textures uploaded to the window at 66 s", Bench, held["window_textures"], "MiB", Goal.None);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"at 66 s: resident {held["resident"]:0} MiB, managed heap {held["managed_heap"]:0.0} MiB (committed {held["managed_committed"]:0.0} MiB), {held["textures"]:0} textures uploaded, {held["window_textures"]:0.0} MiB"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory after 60 s: {total:0} MiB; largest:"));
    foreach (var (name, kib) in byMapping.OrderByDescending(p => p.Value).Take(8))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kib / 1024.0,7:0.0} MiB  {name}"));
}

// Runs a program under dotnet to its end; its output, which fails the bench when it exits non-zero.
static string Run(string dll, params string[] arguments)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    start.ArgumentList.Add(dll);
    foreach (string a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', arguments)} exited with {process.ExitCode}:\n{errors.Result}\n{output[Math.Max(0, output.Length - 2000)..]}");
    return output;
}

static double LimitMedian(string output)
{
    var line = output.Split('\n').Single(l => l.StartsWith("median_frame_ms\t", StringComparison.Ordinal)).Split('\t');
    return double.Parse(line[1], CultureInfo.InvariantCulture);
}

// The measured frames of a client's frame log: frame time and the window's drawing and swap.
static List<(double Frame, double Window)> SteadyFrames(string log)
{
    var frames = File.ReadLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t'))
        .Select(f => (double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture))).ToList();
    if (frames.Count < SkippedFrames + MeasuredFrames - 1) throw new InvalidDataException($"'{log}' has {frames.Count} frames, fewer than the {SkippedFrames + MeasuredFrames - 1} expected");
    return frames.Skip(frames.Count - MeasuredFrames).ToList();
}

// A start-up frame log: when each frame was presented (s since the process started) and its marks.
static List<(double Presented, string[] Marks)> StartupFrames(string log) =>
    File.ReadLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t'))
        .Select(f => (double.Parse(f[2], CultureInfo.InvariantCulture), f.Length > 3 ? f[3].Split("; ") : [])).ToList();

// The index of the first frame that carries MARK; the launcher's last frame and the like are the frame before one.
static int MarkedFrame(List<(double Presented, string[] Marks)> frames, string mark, string log)
{
    int index = frames.FindIndex(f => f.Marks.Contains(mark));
    if (index < 1) throw new InvalidDataException($"'{log}': no frame after the first is marked \"{mark}\"");
    return index;
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string QuadsAndSwitches(string folder)
{
    int quads = 0, switches = 0;
    string? last = null;
    foreach (var f in File.ReadLines(Path.Combine(folder, "draws.tsv")).Select(l => l.Split('\t')).Where(f => f[0] == "quad"))
    {
        quads++;
        if (f[1] != last) switches++;
        last = f[1];
    }
    return $"{quads} quads, {switches} texture switches";
}
