using System.Diagnostics;
using Kelvora.Drills;

// Runs every drill against the real client and content service, each in its own installation.
// Usage: Kelvora.Drills [--only TEXT]   (only the drills whose name contains TEXT)
// Prints a line per drill and the summary "drills: N passed of N; files lost: N".
// Exit codes: 0 every drill passed and nothing was lost, 1 otherwise, 2 bad arguments.
string? only = null;
if (args.Length == 2 && args[0] == "--only") only = args[1];
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: Kelvora.Drills [--only TEXT]");
    return 2;
}

Tools tools;
try
{
    tools = Tools.Locate();
    Prepare(tools);
}
catch (DrillException e)
{
    Console.Error.WriteLine($"drills: cannot start: {e.Message}");
    return 1;
}

var drills = DrillBook.All.Concat(ShippingDrills.All).Where(d => only == null || d.Name.Contains(only, StringComparison.Ordinal)).ToArray();
string root = Path.Combine(Path.GetTempPath(), "kelvora-drills-" + Guid.NewGuid().ToString("N")[..8]);
int passed = 0, lost = 0;
foreach (var drill in drills)
{
    string folder = Path.Combine(root, string.Concat(drill.Name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')));
    Directory.CreateDirectory(folder);
    var watch = Stopwatch.StartNew();
    using var context = new DrillContext(tools, folder);
    string? failure;
    try
    {
        int lostHere = drill.Run(context);
        lost += lostHere;
        failure = lostHere == 0 ? null : $"{lostHere} files lost";
    }
    catch (Exception e) when (e is DrillException or IOException or InvalidOperationException or UnauthorizedAccessException)
    {
        failure = e.Message;
    }
    if (failure == null) passed++;
    Console.WriteLine($"{(failure == null ? "pass" : "FAIL")}  {drill.Name} ({watch.Elapsed.TotalSeconds:0.0} s){(failure == null ? "" : ": " + failure)}");
    foreach (var note in context.Notes) Console.WriteLine("      " + note);
}
try { Directory.Delete(root, recursive: true); }
catch (IOException) { }
Console.WriteLine($"drills: {passed} passed of {drills.Length}; files lost: {lost}");
return passed == drills.Length && lost == 0 ? 0 : 1;

// The client builds the sample content (and, with "--content-version 2", its update) on its first
// start; the drills' services serve those builds.
static void Prepare(Tools tools)
{
    RunClient(tools, "--content-version", "2");
    if (!File.Exists(tools.VersionsFile) || !File.Exists(Path.Combine(tools.UpdateFolder, "versions.json")))
        throw new DrillException($"the content builds are missing after the client's first start ('{tools.VersionsFile}', '{tools.UpdateFolder}')");
}

static void RunClient(Tools tools, params string[] flags)
{
    string[] arguments = [tools.ClientDll, "--headless", "--frames", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "kelvora-drills-prepare"), .. flags];
    var start = new ProcessStartInfo("dotnet", arguments)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    using var client = Process.Start(start) ?? throw new DrillException("the client did not start");
    var output = client.StandardOutput.ReadToEndAsync();
    var errors = client.StandardError.ReadToEndAsync();
    if (!client.WaitForExit(TimeSpan.FromMinutes(8))) throw new DrillException("building the content took more than 8 minutes");
    client.WaitForExit();
    if (client.ExitCode != 0) throw new DrillException($"building the content failed (exit {client.ExitCode}):\n{output.Result}{errors.Result}");
}
