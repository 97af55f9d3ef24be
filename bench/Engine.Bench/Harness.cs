using System.Diagnostics;
using Kelvora.Bench;

namespace Kelvora.Engine.Bench;

/// <summary>Times an operation: warms it up, then runs batches and reports the median time per run and the bytes allocated per run.</summary>
internal static class Harness
{
    internal readonly record struct Result(string Name, double MedianMicroseconds, double BytesPerRun)
    {
        public double Seconds => MedianMicroseconds / 1e6;
    }

    internal static Result Measure(string name, Action run, int runsPerBatch = 50, int batches = 15)
    {
        Timing.Warm(run, minRuns: runsPerBatch * 2);
        var times = new double[batches];
        var watch = new Stopwatch();
        for (int b = 0; b < batches; b++)
        {
            watch.Restart();
            for (int i = 0; i < runsPerBatch; i++) run();
            watch.Stop();
            times[b] = watch.Elapsed.TotalMicroseconds / runsPerBatch;
        }
        Array.Sort(times);
        // Allocation is counted apart from the timing, on this thread only, so the clock and the JIT's own work do not show.
        return new Result(name, times[batches / 2], Timing.BytesPerCall(run, runsPerBatch));
    }

    internal static void Print(Result r) => Console.WriteLine($"  {r.Name,-44} {r.MedianMicroseconds,10:F1} us/run {r.BytesPerRun,10:F0} B/run");

    /// <summary>Prints a measurement beside its baseline and their ratio.</summary>
    internal static void Compare(Result measured, Result baseline)
    {
        Print(baseline);
        Print(measured);
        Console.WriteLine($"  ratio {measured.Name} / {baseline.Name}: {measured.MedianMicroseconds / baseline.MedianMicroseconds:F2}");
    }
}
