using System.Text.Json;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Summary of measured frame times, all in milliseconds of real time. Percentiles are nearest-rank:
/// the smallest measured time that at least that share of frames did not exceed. With no frame
/// measured, <see cref="Frames"/> is 0 and every time is 0.
/// </summary>
/// <param name="Frames">Frames measured.</param>
/// <param name="MedianMs">The middle time (the mean of the two middle ones for an even count).</param>
/// <param name="P90Ms">90th percentile.</param>
/// <param name="P95Ms">95th percentile.</param>
/// <param name="P99Ms">99th percentile.</param>
/// <param name="MinMs">The shortest frame.</param>
/// <param name="MaxMs">The longest frame.</param>
/// <param name="MeanMs">The arithmetic mean.</param>
public readonly record struct FrameTimeStats(int Frames, double MedianMs, double P90Ms, double P95Ms, double P99Ms, double MinMs, double MaxMs, double MeanMs)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The summary of <paramref name="frameMilliseconds"/> (in any order; the list is not changed).</summary>
    public static FrameTimeStats From(IReadOnlyCollection<double> frameMilliseconds)
    {
        if (frameMilliseconds.Count == 0) return default;
        double[] sorted = frameMilliseconds.Order().ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double Percentile(int p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1)];
        return new FrameTimeStats(n, median, Percentile(90), Percentile(95), Percentile(99), sorted[0], sorted[^1], sorted.Average());
    }

    /// <summary>The summary as an indented JSON object with camel-case keys ("frames", "medianMs", "p90Ms", ...).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Indented);
}
