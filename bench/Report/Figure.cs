/*
 * Holds the rows that one figure got over its rounds and reduces them to medians, a range and a
 * verdict. The goal text and bound come from the first row, so the list must not be empty and its
 * rows should share one goal.
 */
namespace Kelvora.Bench.Report;

/// <summary>Every round of one figure, summed up.</summary>
internal sealed class Figure(string name, List<Row> rounds)
{
    public string Name { get; } = name;
    public List<Row> Rounds { get; } = rounds;
    public Row First => Rounds[0];

    public static double Median(IEnumerable<double> values)
    {
        // NaN stands for a missing value and is left out; if nothing remains, the result is NaN.
        // An even count averages the two middle values: 1, 2, 3, 10 gives 2.5.
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public double Project => Median(Rounds.Select(r => r.Project));
    public double Baseline => Median(Rounds.Select(r => r.Baseline));
    public double Judged => Median(Rounds.Select(r => r.Judged));
    public double JudgedMin => Rounds.Min(r => r.Judged);
    public double JudgedMax => Rounds.Max(r => r.Judged);

    /// <summary>A goal "in every round" must hold in each round; any other goal on the median.</summary>
    public bool EveryRound => First.GoalText.Contains("every round", StringComparison.Ordinal);

    public int RoundsMeeting => Rounds.Count(r => r.Meets);

    public bool Met => EveryRound ? RoundsMeeting == Rounds.Count
        : !First.HasGoal || (First.AtLeast ? Judged >= First.Bound : Judged <= First.Bound);
}
