using System.Diagnostics;

namespace Kelvora.Bench;

/// <summary>
/// Timing for the benchmarks: a warm-up long enough for the JIT to replace the first, unoptimised
/// code with its optimised code, then the median of several timed runs.
/// </summary>
public static class Timing
{
    /// <summary>
    /// Warm-up length. Methods are recompiled optimised after 30 calls once the JIT has seen no new
    /// methods for 100 ms, in the background; half a second of steady calls covers that with margin.
    /// </summary>
    public static TimeSpan WarmUp { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Runs <paramref name="work"/> (after an untimed <paramref name="before"/> each time) until the warm-up time and at least <paramref name="minRuns"/> runs have passed.</summary>
    public static void Warm(Action work, Action? before = null, int minRuns = 50)
    {
        var clock = Stopwatch.StartNew();
        for (int runs = 0; runs < minRuns || clock.Elapsed < WarmUp; runs++)
        {
            before?.Invoke();
            work();
        }
    }

    /// <summary>The median seconds of one run of <paramref name="work"/> over <paramref name="runs"/> runs, each after an untimed <paramref name="before"/>.</summary>
    public static double Median(Action work, Action? before = null, int runs = 9)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            before?.Invoke();
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>Seconds per call of <paramref name="work"/>, timed over batches of <paramref name="batch"/> calls for at least <paramref name="minSeconds"/>; the median batch.</summary>
    public static double PerCall(Action work, int batch, double minSeconds = 0.3)
    {
        var times = new List<double>();
        var total = Stopwatch.StartNew();
        do
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) work();
            times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds / batch);
        } while (total.Elapsed.TotalSeconds < minSeconds || times.Count < 5);
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Bytes this thread allocates in one call of <paramref name="work"/>, averaged over <paramref name="calls"/> calls.</summary>
    public static double BytesPerCall(Action work, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) work();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
