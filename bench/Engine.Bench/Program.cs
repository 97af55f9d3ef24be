using Kelvora.Engine.Bench;

// Usage: Kelvora.Engine.Bench [name ...]; without names every benchmark runs.
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["renderlist"] = RenderListBenchmark.Run,
    ["frame"] = FrameCostBenchmark.Run,
    ["animation"] = AnimationBenchmark.Run,
    ["maskedtarget"] = MaskedTargetBenchmark.Run,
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
    run();
}
return 0;
