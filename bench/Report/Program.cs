using System.Globalization;
using System.Text;
using Kelvora.Bench.Report;

// Sums up the ROW lines the benchmarks print (one per figure and round) into one table: figure,
// project, baseline, ratio (median and range of the rounds), goal and whether it is met; and a
// table of the map scale figures with how each grows from the smallest map to the largest.
// Usage: Kelvora.Bench.Report ROWS_FILE... [--readme bench/README.md] [--note TEXT]
var files = new List<string>();
string? readme = null, note = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--readme" && i + 1 < args.Length) readme = args[++i];
    else if (args[i] == "--note" && i + 1 < args.Length) note = args[++i];
    else files.Add(args[i]);
}
if (files.Count == 0)
{
    Console.Error.WriteLine("usage: Kelvora.Bench.Report ROWS_FILE... [--readme FILE] [--note TEXT]");
    return 2;
}

var rows = new List<Row>();
foreach (var file in files)
    foreach (var line in File.ReadLines(file))
        if (Row.TryParse(line, out var row)) rows.Add(row);
if (rows.Count == 0)
{
    Console.Error.WriteLine($"no ROW lines in {string.Join(", ", files)}");
    return 1;
}

var figures = rows.GroupBy(r => r.Figure).Select(g => new Figure(g.Key, g.ToList())).ToList();
var text = new StringBuilder();
text.AppendLine(Tables.Summary(figures));
text.AppendLine();
text.AppendLine(Tables.Scale(figures));
string report = text.ToString().TrimEnd();
Console.WriteLine(report);

if (readme != null)
{
    const string Start = "<!-- bench-report:start -->", End = "<!-- bench-report:end -->";
    string existing = File.Exists(readme) ? File.ReadAllText(readme) : "";
    string stamp = $"Last run: {DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}" + (note == null ? "" : $"; {note}") + ".";
    string block = $"{Start}\n{stamp}\n\n{report}\n{End}";
    int a = existing.IndexOf(Start, StringComparison.Ordinal), b = existing.IndexOf(End, StringComparison.Ordinal);
    string updated = a >= 0 && b > a ? existing[..a] + block + existing[(b + End.Length)..] : existing.TrimEnd() + "\n\n" + block + "\n";
    string temp = readme + ".tmp";
    File.WriteAllText(temp, updated);
    File.Move(temp, readme, overwrite: true);
    Console.WriteLine($"\n(table written to {readme})");
}
return 0;
