using System.Diagnostics;
using System.Security.Cryptography;
using Kelvora.Bench;
using Kelvora.ContentBuild;
using Kelvora.ContentBuild.Sample;
using Kelvora.Engine.Content;
using Server = Kelvora.ContentServer.ContentServer;

// Delta updates: what patches save and what applying one costs.
// - A 20 MiB bundle of 2,000 entries (10 KiB of incompressible bytes each, like pictures), with 1 % of its entries
//   replaced (every hundredth), and with one entry changed: the patch's share of the bundle.
// - Making that bundle from the old one with its patch and checking it (SHA-256) beside
//   downloading the whole bundle from the in-process content service on loopback and checking it.
// - The sample game's update (version 1 to 2): bytes downloaded with patches beside without.
// One ROW line per figure and round for bench/run.
// Usage: dotnet run -c Release --project bench/Delta.Bench [-- --rounds R] [--no-sample]
int rounds = Report.Rounds(ref args, fallback: 3);
bool sample = !args.Contains("--no-sample");
string root = Path.Combine(Path.GetTempPath(), "kelvora-delta-bench-" + Environment.ProcessId);
const int Entries = 2000, EntryBytes = 10 * 1024;
try
{
    string content = Path.Combine(root, "content");
    var random = new Random(11);
    // Already compressed data (pictures, sounds) as most large bundles hold: the archive stores it as it is.
    byte[] Entry()
    {
        var bytes = new byte[EntryBytes];
        random.NextBytes(bytes);
        return bytes;
    }
    for (int i = 0; i < Entries; i++) Write(content, i, Entry());
    string manifest = Path.Combine(root, "manifest.json");
    File.WriteAllText(manifest, """{ "groups": [ { "name": "big", "location": "remote", "packing": "together", "labels": ["default"], "entries": ["e"] } ] }""");
    var v1 = ContentBuilder.Build(new BuildRequest(content, manifest, Path.Combine(root, "v1")));
    for (int i = 50; i < Entries; i += 100) Write(content, i, Entry());
    var v2 = ContentBuilder.Build(new BuildRequest(content, manifest, Path.Combine(root, "v2"), PreviousReleases: [v1.ServerFolder]));
    Write(content, 1234, Entry());
    var v3 = ContentBuilder.Build(new BuildRequest(content, manifest, Path.Combine(root, "v3"), PreviousReleases: [v2.ServerFolder]));

    var (bundle, patch) = Single(v2);
    var (_, onePatch) = Single(v3);
    long size = new FileInfo(bundle).Length;
    Console.WriteLine($"bundle {size / 1048576.0:0.0} MiB in {Entries} entries; patch for 1 % of the entries replaced: {new FileInfo(patch).Length} bytes; for one entry: {new FileInfo(onePatch).Length} bytes");

    var server = new Server(v2.ServerFolder);
    Task.Run(server.StartAsync).Wait();
    using var http = new HttpClient();
    byte[] old = File.ReadAllBytes(Path.Combine(v1.ServerFolder, "update", "bundles", v1.Bundles.Single().Name));
    byte[] patchBytes = File.ReadAllBytes(patch);
    string expected = v2.Bundles.Single().Sha256;
    string url = server.BaseUrl + "update/bundles/" + Path.GetFileName(bundle);
    try
    {
        // The first round warms the JIT and the page cache; it is not reported.
        for (int round = -1; round < rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            byte[] made = BundlePatch.Apply(old, patchBytes, size);
            if (Convert.ToHexStringLower(SHA256.HashData(made)) != expected) throw new InvalidOperationException("the patched bundle does not match");
            double apply = clock.Elapsed.TotalSeconds;
            clock.Restart();
            byte[] whole = Task.Run(() => http.GetByteArrayAsync(url)).Result;
            if (Convert.ToHexStringLower(SHA256.HashData(whole)) != expected) throw new InvalidOperationException("the downloaded bundle does not match");
            double download = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"apply + check {apply * 1000:0} ms; whole download on loopback + check {download * 1000:0} ms");
            if (round < 0) continue;
            Report.Value($"patch for 1 % of a 20 MiB bundle's {Entries} entries replaced, share of the bundle", "Delta.Bench", 100.0 * patchBytes.Length / size, "%", Goal.Max(5, "<= 5 %"));
            Report.Value("patch for one entry of that bundle changed, share of the bundle", "Delta.Bench", 100.0 * new FileInfo(onePatch).Length / size, "%", Goal.Max(1, "<= 1 %"));
            Report.Slower("patch apply + SHA-256 of the 20 MiB bundle vs its whole download on loopback + SHA-256", "Delta.Bench", apply, download, Goal.None);
        }
    }
    finally
    {
        Task.Run(() => server.DisposeAsync().AsTask()).Wait();
    }

    if (sample)
    {
        // The sample's update built with patches from its first version (into a folder of its own, signed with the same key).
        var installed = GameContentPipeline.BuildSample(1, signingKeyFile: null, Console.WriteLine);
        string repository = GameContentPipeline.FindRepositoryRoot() ?? throw new InvalidOperationException("run from the repository");
        var update = GameContentPipeline.Build(new PipelineRequest(repository, Path.Combine(root, "sample-v2"),
            Path.Combine(installed.OutputFolder, GameContentPipeline.SigningFolderName, GameContentPipeline.SigningKeyFileName), 2, [installed.ServerFolder]), Console.WriteLine);
        var diff = CatalogDiff.Compare(installed.ServerFolder, update.ServerFolder);
        Console.Write(diff.Format());
        Report.Row("sample update v1 -> v2: bytes downloaded with patches vs whole bundles", "Delta.Bench", diff.PatchedDownloadBytes, diff.DownloadBytes, "bytes",
            (double)diff.PatchedDownloadBytes / diff.DownloadBytes, "x the bytes", Goal.None);
    }
}
finally
{
    if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
}

static void Write(string content, int i, byte[] bytes)
{
    string path = Path.Combine(content, "e", $"{i:0000}.txt");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}

// The build's one bundle and its one patch.
static (string Bundle, string Patch) Single(BuildResult build)
{
    string folder = Path.Combine(build.ServerFolder, "update", "bundles");
    return (Path.Combine(folder, build.Bundles.Single().Name), Directory.GetFiles(folder, "*" + BundlePatch.Extension).Single());
}
