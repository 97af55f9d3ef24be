using System.Globalization;

namespace Kelvora.Bench;

/// <summary>Whether a larger or a smaller figure is better, and the bound it must meet.</summary>
public readonly record struct Goal(string Text, bool AtLeast, double Bound)
{
    /// <summary>No goal: the figure is reported only.</summary>
    public static readonly Goal None = new("-", true, double.NaN);

    public static Goal Min(double bound, string text) => new(text, true, bound);

    public static Goal Max(double bound, string text) => new(text, false, bound);
}

/// <summary>
/// One line per figure and round, read by the report that sums the rounds up
/// (<c>bench/Report</c>): tab-separated, starting with <c>ROW</c>, invariant culture.
/// </summary>
public static class Report
{
    /// <summary>
    /// Reports a figure of one round. <paramref name="project"/> and <paramref name="baseline"/> are
    /// the measured values in <paramref name="unit"/> (baseline NaN when there is none);
    /// <paramref name="ratio"/> is what the goal is judged on (NaN when the goal is on the project value).
    /// </summary>
    public static void Row(string figure, string bench, double project, double baseline, string unit, double ratio, string ratioText, Goal goal)
    {
        string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Join('\t', "ROW", figure, bench, F(project), F(baseline), unit, F(ratio), ratioText,
            goal.Text, goal.AtLeast ? ">=" : "<=", F(goal.Bound)));
    }

    /// <summary>A project time against a baseline time, as how many times faster the project is.</summary>
    public static void Faster(string figure, string bench, double projectSeconds, double baselineSeconds, Goal goal, string unit = "ms")
        => Row(figure, bench, Scale(projectSeconds, unit), Scale(baselineSeconds, unit), unit, baselineSeconds / projectSeconds, "x faster", goal);

    /// <summary>A project time against a baseline time, as how many times slower the project is.</summary>
    public static void Slower(string figure, string bench, double projectSeconds, double baselineSeconds, Goal goal, string unit = "ms")
        => Row(figure, bench, Scale(projectSeconds, unit), Scale(baselineSeconds, unit), unit, projectSeconds / baselineSeconds, "x the time", goal);

    /// <summary>A value without a baseline; the goal is on the value itself.</summary>
    public static void Value(string figure, string bench, double value, string unit, Goal goal)
        => Row(figure, bench, value, double.NaN, unit, double.NaN, "", goal);

    /// <summary>Seconds in the given unit (s, ms or us).</summary>
    public static double Scale(double seconds, string unit) => unit switch
    {
        "s" => seconds,
        "ms" => seconds * 1e3,
        "us" => seconds * 1e6,
        _ => throw new ArgumentException($"unknown time unit '{unit}'", nameof(unit)),
    };

    /// <summary>The number of rounds asked for with <c>--rounds N</c> (default 5); the argument pair is taken out of <paramref name="args"/>.</summary>
    public static int Rounds(ref string[] args, int fallback = 5)
    {
        int at = Array.IndexOf(args, "--rounds");
        if (at < 0 || at + 1 >= args.Length) return fallback;
        int rounds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        args = args.Take(at).Concat(args.Skip(at + 2)).ToArray();
        return rounds;
    }
}
