using Kelvora.Bench;
using Kelvora.Engine.Bench;

// Usage: Kelvora.Engine.Bench [name ...] [--rounds R]; without names every benchmark runs.
// Each round prints its figures and one ROW line per figure for bench/run.
int rounds = Report.Rounds(ref args);
var benchmarks = new Dictionary<string, Action<int>>(StringComparer.OrdinalIgnoreCase)
{
    ["renderlist"] = RenderListBenchmark.Run,
    ["frame"] = FrameCostBenchmark.Run,
    ["animation"] = AnimationBenchmark.Run,
    ["maskedtarget"] = _ => MaskedTargetBenchmark.Run(),
};
var chosen = args.Length == 0 ? benchmarks.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    Console.WriteLine($"{name}:");
    run(rounds);
}
return 0;
