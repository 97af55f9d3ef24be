using System.Globalization;

namespace Kelvora.Bench.Report;

/// <summary>One figure of one round, as a benchmark printed it.</summary>
internal sealed record Row(string Figure, string Bench, double Project, double Baseline, string Unit, double Ratio, string RatioText,
    string GoalText, bool AtLeast, double Bound)
{
    /// <summary>Reads a line "ROW figure bench project baseline unit ratio ratioText goal op bound" (tab-separated); false for any other line.</summary>
    public static bool TryParse(string line, out Row row)
    {
        row = null!;
        var f = line.Split('\t');
        if (f.Length != 11 || f[0] != "ROW") return false;
        static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        row = new Row(f[1], f[2], D(f[3]), D(f[4]), f[5], D(f[6]), f[7], f[8], f[9] == ">=", D(f[10]));
        return true;
    }

    public bool HasGoal => !double.IsNaN(Bound);

    /// <summary>What the goal is judged on: the ratio when there is one, else the value.</summary>
    public double Judged => double.IsNaN(Ratio) ? Project : Ratio;

    public bool Meets => !HasGoal || (AtLeast ? Judged >= Bound : Judged <= Bound);
}
