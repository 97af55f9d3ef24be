/*
 * Turns the benchmark figures into two Markdown tables, returned as strings for the caller to
 * print. A figure's name decides where it goes: one that ends in a map size is a scale figure,
 * grouped by measure and side in Scaled. Summary lists the other figures and the scale figures
 * with a goal, then adds the rows EditGrowth derives from that grouping. Scale lays the same
 * grouping out with one column per side. Neither table depends on the other having been built.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelvora.Bench.Report;

/// <summary>The report's two tables, in Markdown.</summary>
internal static partial class Tables
{
    /// <summary>
    /// The map size must end the name: "paint one tile, 64 x 64 map" gives measure "paint one tile"
    /// and side 64, while a name with more text after "map" counts as an ordinary figure. The
    /// second number is matched but not captured.
    /// </summary>
    [GeneratedRegex(@"^(?<measure>.*), (?<side>\d+) x \d+ map$")]
    private static partial Regex ScaleFigure();

    private static string N(double v)
    {
        if (double.IsNaN(v)) return "-";
        double a = Math.Abs(v);
        // The band is picked before rounding: 123.4 prints as 123, 12.34 as 12.3 and 0.1234 as
        // 0.123, but 9.996 prints as 10.00.
        string format = a >= 100 ? "0" : a >= 10 ? "0.0" : a >= 1 ? "0.00" : a == 0 ? "0" : "0.000";
        return v.ToString(format, CultureInfo.InvariantCulture);
    }

    private static string WithUnit(double v, string unit) => double.IsNaN(v) ? "-" : $"{N(v)} {unit}";

    /// <summary>Every figure with a baseline or a goal, and the scale figures that carry a goal.</summary>
    public static string Summary(List<Figure> figures)
    {
        var text = new StringBuilder();
        text.AppendLine("| Figure | Bench | Project | Baseline | Ratio: median (range) | Goal | Met |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var f in figures)
        {
            bool scale = ScaleFigure().IsMatch(f.Name);
            if (scale && !f.First.HasGoal) continue;
            var row = f.First;
            string ratio = double.IsNaN(row.Ratio) ? "-" : $"{N(f.Judged)} {row.RatioText} ({N(f.JudgedMin)} - {N(f.JudgedMax)})";
            // Without a ratio the goal is judged on the value itself, so the spread of the rounds
            // goes here instead of in the ratio column.
            string project = double.IsNaN(row.Ratio) && f.Rounds.Count > 1
                ? $"{WithUnit(f.Project, row.Unit)} ({N(f.Rounds.Min(r => r.Project))} - {N(f.Rounds.Max(r => r.Project))})"
                : WithUnit(f.Project, row.Unit);
            string met = !row.HasGoal ? "-" : (f.Met ? "Met" : "**Missed**") + $" ({f.RoundsMeeting}/{f.Rounds.Count} rounds)";
            text.AppendLine($"| {f.Name} | {row.Bench} | {project} | {WithUnit(f.Baseline, row.Unit)} | {ratio} | {row.GoalText} | {met} |");
        }
        foreach (var line in EditGrowth(figures)) text.AppendLine(line);
        return text.ToString().TrimEnd();
    }

    /// <summary>An edit on the largest map against the same edit on the smallest, round by round: within 2 x is the goal.</summary>
    private static IEnumerable<string> EditGrowth(List<Figure> figures)
    {
        var byMeasure = Scaled(figures);
        // These must equal the measure text in the figure names; a measure that is absent or has
        // one size is skipped silently.
        foreach (var measure in new[] { "raise one tile", "paint one tile" })
        {
            if (!byMeasure.TryGetValue(measure, out var sizes) || sizes.Count < 2) continue;
            var small = sizes.First();
            var large = sizes.Last();
            int n = Math.Min(small.Value.Rounds.Count, large.Value.Rounds.Count);
            // Rounds are paired by index, and surplus rounds of the longer list are ignored. The
            // verdict uses the median of these ratios, which can differ from the quotient of the
            // two times printed in the row.
            var ratios = Enumerable.Range(0, n).Select(i => large.Value.Rounds[i].Project / small.Value.Rounds[i].Project).ToArray();
            double median = Figure.Median(ratios);
            int meeting = ratios.Count(r => r <= 2);
            yield return $"| {measure}: {large.Key} x {large.Key} map vs {small.Key} x {small.Key} map | Toolkit.Bench | {WithUnit(large.Value.Project, "ms")} | {WithUnit(small.Value.Project, "ms")} | " +
                $"{N(median)} x the time ({N(ratios.Min())} - {N(ratios.Max())}) | <= 2 x | {(median <= 2 ? "Met" : "**Missed**")} ({meeting}/{n} rounds) |";
        }
    }

    private static Dictionary<string, SortedDictionary<int, Figure>> Scaled(List<Figure> figures)
    {
        var byMeasure = new Dictionary<string, SortedDictionary<int, Figure>>();
        foreach (var f in figures)
        {
            var m = ScaleFigure().Match(f.Name);
            if (!m.Success) continue;
            string measure = m.Groups["measure"].Value;
            if (!byMeasure.TryGetValue(measure, out var sizes)) byMeasure[measure] = sizes = new SortedDictionary<int, Figure>();
            // Sorted keys let callers take First as the smallest map and Last as the largest.
            sizes[int.Parse(m.Groups["side"].Value, CultureInfo.InvariantCulture)] = f;
        }
        return byMeasure;
    }

    /// <summary>
    /// The map figures by size, medians with ranges, and the growth from the smallest map to the
    /// largest: the factor and the power of the tile count it follows (1 linear, 0 flat).
    /// </summary>
    public static string Scale(List<Figure> figures)
    {
        var byMeasure = Scaled(figures);
        if (byMeasure.Count == 0) return "";
        // The union of sides over the measures keeps the columns aligned; a measure not run at
        // some side gets "-" there.
        var sides = byMeasure.Values.SelectMany(s => s.Keys).Distinct().Order().ToArray();
        var text = new StringBuilder();
        text.AppendLine("| Map figure | " + string.Join(" | ", sides.Select(s => $"{s} x {s}")) + " | Growth, smallest to largest map |");
        text.AppendLine("|---|" + string.Concat(sides.Select(_ => "---|")) + "---|");
        foreach (var (measure, sizes) in byMeasure)
        {
            var cells = sides.Select(s => sizes.TryGetValue(s, out var f)
                ? $"{WithUnit(f.Project, f.First.Unit)} ({N(f.Rounds.Min(r => r.Project))} - {N(f.Rounds.Max(r => r.Project))})"
                : "-");
            string growth = "-";
            if (sizes.Count >= 2)
            {
                var (small, large) = (sizes.First(), sizes.Last());
                double factor = large.Value.Project / small.Value.Project;
                // The cast prevents integer division. Sides 64 and 256 give 4 squared, 16 times
                // the tiles.
                double tiles = Math.Pow((double)large.Key / small.Key, 2);
                // Solves factor = tiles^power: 4 times the time for 16 times the tiles gives 0.5,
                // and a time that shrinks gives a negative power.
                double power = Math.Log(factor) / Math.Log(tiles);
                growth = $"{N(factor)} x for {N(tiles)} x the tiles (as tiles^{N(power)})";
            }
            text.AppendLine($"| {measure} | {string.Join(" | ", cells)} | {growth} |");
        }
        return text.ToString().TrimEnd();
    }
}
