/*
 * Runs the game client against a content service made to misbehave, or against content and cache
 * files damaged beforehand, and checks what the client prints, fetches and leaves on disk. The
 * public list pairs a display name with a private method, which gets its folders, tools and
 * process starters from a DrillContext. A drill typically prepares its fault, starts a service,
 * drives one or more clients, reads the service's request log and returns the lost-file count from
 * EndUsable or EndUsableOn. A broken expectation leaves as an exception, not through that count.
 * No static state is shared between drills; within one, the context's data folder carries the
 * installation from start to start.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Kelvora.Engine.Content;
using Kelvora.TestSupport;

namespace Kelvora.Drills;

/// <summary>One drill: a name and what it does; it returns the files lost (see <see cref="DrillContext.EndUsable"/>).</summary>
public sealed record Drill(string Name, Func<DrillContext, int> Run);

/// <summary>The drills: one per fault the content road must survive.</summary>
public static class DrillBook
{
    /// <summary>
    /// Starts and ends with a slash because it serves both as a path prefix for faults and log
    /// filters, and as the front of a full request path when a bundle's PrimaryKey is appended.
    /// </summary>
    private const string Bundles = "/update/bundles/";
    private const string Catalogue = "/update/catalog/";

    /// <summary>
    /// The drill methods are private, so a new one can be reached from outside only once it has an
    /// entry here. The list is built anew at each access.
    /// </summary>
    public static IReadOnlyList<Drill> All =>
    [
        new("first and second start", FirstAndSecondStart),
        new("service down", ServiceDown),
        new("slow service", SlowService),
        new("connection dropped mid-body", DroppedMidBody),
        new("corrupt bundles", CorruptBundles),
        new("500 on the catalogue", context => ServerErrorOnCatalogue(context)),
        new("500 on bundles, twice", ServerErrorOnBundles),
        new("malformed version reply", MalformedReply),
        new("unsafe version reply", UnsafeReply),
        new("unknown version key (404)", UnknownVersionKey),
        new("tampered catalogue, archive valid", TamperedCatalogue),
        new("unsigned catalogue", UnsignedCatalogue),
        new("kill -9 during a download, then start", KillDuringDownload),
        new("damaged cache: byte flipped and truncated", DamagedCache),
        new("corrupt preferences", CorruptPreferences),
        new("full disk", FullDisk),
        new("links in the service root: only inside it, served whole", LinksInTheServiceRoot),
        new("a directory and a link where cached bundles belong", NotFilesInTheCache),
        new("a part file that is a link", LinkedPartFile),
        new("a signed catalogue pointing a bundle at file:///etc/hostname", CatalogueNamesALocalFile),
        new("a bundle trickling under 1 KiB/s", TricklingBundle),
        new("compression bombs on every request", CompressionBombs),
        new("content version 2, then a start offered version 1: version 2's code stays", OlderReleaseRefused),
        new("the game-only road offered an older release keeps the newer", OlderReleaseRefusedOnTheGameOnlyRoad),
        new("a rollback published as a higher release is taken", RollbackAsHigherRelease),
        new("service stops on SIGTERM, finishing the answer in flight", ServiceStopsOnSigterm),
        new("SIGTERM and Ctrl+C end the client in the game", SignalsEndThePlayingClient),
        new("static hosting on nginx: first and second start", NginxFirstAndSecondStart),
        new("five content updates: the cache keeps only the catalogue in use", FiveUpdates),
    ];

    /// <summary>
    /// Baseline without a fault: the same data folder is started twice against one service, so the
    /// second start shows whether the cache filled by the first is used.
    /// </summary>
    private static int FirstAndSecondStart(DrillContext context)
    {
        using var service = context.Service();
        context.ReachesGame(service, "first start");
        var bundles = CacheCheck.RemoteBundles(context.CatalogueBundle);
        Expect(bundles.All(b => service.ServedFor(b.PrimaryKey).Count == 1), "the first start downloads every remote bundle once");
        // The log keeps growing over both starts. Remembering its length here lets Skip(before)
        // look at the second start's requests alone: with 12 entries now, checking begins at the
        // 13th.
        int before = service.Served.Count;
        context.ReachesGame(service, "second start");
        Expect(!service.Served.Skip(before).Any(s => s.Path.StartsWith(Bundles, StringComparison.Ordinal)), "the second start downloads no bundle");
        return context.EndUsable();
    }

    /// <summary>
    /// The port has just been released by FreePort, so no listener answers there and the connection
    /// itself is refused, which is a different failure from an error status.
    /// </summary>
    private static int ServiceDown(DrillContext context)
    {
        context.Refused($"http://127.0.0.1:{FreePort()}", "no service", "Cannot connect to destination host");
        return context.EndUsable();
    }

    private static int SlowService(DrillContext context)
    {
        // No fault path is given, so the delay and the limit of 200000 are not tied to one kind of
        // file. The start must still succeed; slowness alone is no reason to refuse.
        using var service = context.Service("--latency-ms", "300", "--bandwidth", "200000");
        context.ReachesGame(service, "a slow service");
        return context.EndUsable();
    }

    /// <summary>
    /// Proves that an interrupted download resumes instead of starting over. The service's log
    /// gives both halves of the proof: the answer that stopped short, and the later request whose
    /// Range header begins where it stopped.
    /// </summary>
    private static int DroppedMidBody(DrillContext context)
    {
        using var service = context.Service("--drop-after", "3000", "--fault-path", Bundles, "--fault-count", "1");
        context.ReachesGame(service, "a dropped bundle download");
        // Maps the full request path to the size the catalogue states, so log entries can be
        // matched by path and compared with the length a whole answer would have.
        var sizes = CacheCheck.RemoteBundles(context.CatalogueBundle).ToDictionary(b => Bundles + b.PrimaryKey, b => b.Bundle!.Size);
        var bundleRequests = service.Served.Where(s => sizes.ContainsKey(s.Path)).ToArray();
        string served = string.Join("; ", bundleRequests.Select(s => $"{s.Path} {s.Range ?? "whole"} {s.Bytes} bytes"));
        // The dropped answer is the request without a Range that sent fewer bytes than the
        // catalogue states. A resumed request has a Range and is left out, as its answer is
        // rightly shorter. More than one match makes SingleOrDefault throw.
        var dropped = bundleRequests.SingleOrDefault(s => s.Range == null && s.Bytes < sizes[s.Path]);
        // The pattern also fails on null, so a run in which no answer was dropped stops here,
        // before dropped is dereferenced below.
        Expect(dropped is { Bytes: 3000 }, $"one answer is dropped after exactly 3000 body bytes (served: {served})");
        Expect(service.ServedFor(dropped!.Path).Any(s => s.Range == "bytes=3000-"), $"the retry resumes at byte 3000, the bytes that reached the client (served: {served})");
        return context.EndUsable();
    }

    /// <summary>
    /// The corruption has no fault count, unlike the drills that expect a retry to succeed, so the
    /// client has to end in a refusal. The file check then looks for the final cache names, which
    /// must not exist after a failed verification.
    /// </summary>
    private static int CorruptBundles(DrillContext context)
    {
        using var service = context.Service("--corrupt", "--fault-path", Bundles);
        context.Refused(service.BaseUrl, "corrupt bundles", "downloaded bytes do not match the catalogue");
        Expect(CacheCheck.RemoteBundles(context.CatalogueBundle).All(b => !File.Exists(CacheCheck.CachedPath(context.DataFolder, b.PrimaryKey))),
            "nothing damaged enters the cache");
        service.Stop();
        return context.EndUsable();
    }

    /// <summary>
    /// The error has no fault count here, so the expected end is a refusal quoting the status line,
    /// where the bundle drill below allows two errors and expects the game.
    /// </summary>
    private static int ServerErrorOnCatalogue(DrillContext context)
    {
        using var service = context.Service("--error-status", "500", "--fault-path", Catalogue);
        context.Refused(service.BaseUrl, "500 on the catalogue", "HTTP/1.1 500");
        service.Stop();
        return context.EndUsable();
    }

    private static int ServerErrorOnBundles(DrillContext context)
    {
        using var service = context.Service("--error-status", "500", "--fault-path", Bundles, "--fault-count", "2");
        context.ReachesGame(service, "two 500 answers on bundles (retried)");
        // Reaching the game alone would not prove a retry, because the fault might never have been
        // met. Exactly two logged 500 answers show that both were sent and that the start got past
        // them.
        Expect(service.Served.Count(s => s.Status == 500) == 2, "both 500 answers were met and retried");
        return context.EndUsable();
    }

    private static int MalformedReply(DrillContext context)
    {
        // The JSON is well formed but its types are swapped: version is text and dev_hash a
        // number, where the next drill's reply has a number and a string. The refusal therefore
        // comes from reading the fields, not from parsing.
        string versions = context.VersionsFile("""{ "android2_0_0": { "versionData": { "version": "one", "dev_hash": 42 } } }""");
        using var service = context.ServiceOn(context.Tools.ServerFolder, versions);
        context.Refused(service.BaseUrl, "a malformed reply", "热更接口返回数据错误！");
        service.Stop();
        return context.EndUsable();
    }

    private static int UnsafeReply(DrillContext context)
    {
        // The types are right this time, so the reply gets past the reading of its fields and is
        // judged by its values: two names that climb out of their folder and a catalogue address
        // on the local disk.
        string versions = context.VersionsFile("""
            { "android2_0_0": { "versionData": { "version": 1, "dev_hash": "../../../escaped", "changebg": "../escaped.png",
              "catalog_url": "file:///etc/" } } }
            """);
        using var service = context.ServiceOn(context.Tools.ServerFolder, versions);
        context.Refused(service.BaseUrl, "an unsafe reply", "is not a plain file name");
        // The pattern catches both escaped and escaped.png, at whatever depth below the drill's
        // folder they might have landed.
        Expect(!Directory.EnumerateFileSystemEntries(context.Folder, "escaped*", SearchOption.AllDirectories).Any(), "nothing was written under the unsafe names");
        service.Stop();
        return context.EndUsable();
    }

    private static int UnknownVersionKey(DrillContext context)
    {
        // The file holds an ios key only, while the replies in the other drills are filed under
        // android2_0_0, so the lookup finds nothing and answers 404.
        string versions = context.VersionsFile("""{ "ios2_0_0": { "versionData": { "version": 1, "dev_hash": "catalog_x" } } }""");
        using var service = context.ServiceOn(context.Tools.ServerFolder, versions);
        var client = context.Refused(service.BaseUrl, "an unknown version key", "does not know this build's key (404");
        // A 404 is a definite answer that asking again would not change. A count of 2 or more
        // would mean that the client treats it like a passing network fault.
        Expect(service.ServedFor("/version").Count == 1, "the unknown key is asked once, not retried");
        service.Stop();
        return context.EndUsable();
    }

    /// <summary>
    /// Changes the catalogue but leaves the signature file beside it, so the archive still opens
    /// and only the signature comparison can tell that the content differs.
    /// </summary>
    private static int TamperedCatalogue(DrillContext context)
    {
        string root = CopyServerFolder(context);
        string bundle = Path.Combine(root, "update", "catalog", context.CatalogName + ".bundle");
        // The replacement keeps the shape of 64 hex digits, so the JSON stays readable and the
        // refusal cannot come from a malformed field. The one second limit makes the regex throw
        // instead of running on.
        RewriteCatalogue(bundle, json => Regex.Replace(json, "\"sha256\"\\s*:\\s*\"[0-9a-f]{64}\"", "\"sha256\": \"" + new string('0', 64) + "\"",
            RegexOptions.None, TimeSpan.FromSeconds(1)));
        using var service = context.ServiceOn(root, context.Tools.VersionsFile);
        context.Refused(service.BaseUrl, "a tampered catalogue", "does not match its signature");
        service.Stop();
        return context.EndUsable();
    }

    private static int UnsignedCatalogue(DrillContext context)
    {
        string root = CopyServerFolder(context);
        // Works on the drill's own copy of the server folder, because deleting the signatures in
        // the shared tools folder would break the drills that serve it.
        foreach (var signature in Directory.GetFiles(root, "*" + ContentSignature.Extension, SearchOption.AllDirectories)) File.Delete(signature);
        using var service = context.ServiceOn(root, context.Tools.VersionsFile);
        context.Refused(service.BaseUrl, "an unsigned catalogue", "is not signed");
        service.Stop();
        return context.EndUsable();
    }

    /// <summary>
    /// Kills the client while a part file is growing, then starts it again on the same data folder.
    /// The length of the file left on disk is the number the next request's Range must carry.
    /// </summary>
    private static int KillDuringDownload(DrillContext context)
    {
        string cache = Path.Combine(context.DataFolder, ContentSystem.BundleCacheFolderName);
        long received;
        string part;
        // The low bandwidth stretches the download so that the polling loop below, which looks
        // every 50 ms, can catch it half done: at 1500 bytes a second, 2000 bytes take over a
        // second.
        using (var slow = context.Service("--bandwidth", "1500", "--fault-path", Bundles))
        {
            var client = context.StartClient(slow.BaseUrl, DrillContext.StartSeconds);
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (true)
            {
                // The cache folder may not exist yet in a new installation, hence the test before
                // listing. Waiting for 2000 bytes makes sure that there is something worth
                // resuming.
                var parts = Directory.Exists(cache) ? new DirectoryInfo(cache).GetFiles("*.part").Where(f => f.Length >= 2000).ToArray() : [];
                if (parts.Length > 0)
                {
                    client.KillHard();
                    part = parts[0].FullName;
                    break;
                }
                // Without this exit a client that ended early, or never began a bundle, would keep
                // the loop going for ever. It also means that part is set whenever the loop is
                // left normally.
                if (client.HasExited || DateTime.UtcNow > deadline) throw context.Failed(client, "no bundle download got under way");
                Thread.Sleep(50);
            }
            // Measured after the kill, because the client could still have been writing when the
            // loop listed the file. The length from that listing might be too small for the exact
            // Range comparison below.
            received = new FileInfo(part).Length;
            context.Notes.Add($"killed with {received} bytes of '{Path.GetFileName(part)}' on disk");
            slow.Stop();
        }
        // Only the last extension is removed, so a.bundle.part becomes a.bundle, the name the
        // service logs.
        string bundle = Path.GetFileNameWithoutExtension(part);
        using var service = context.Service();
        context.ReachesGame(service, "the start after the kill");
        var fetched = service.ServedFor(bundle);
        // With 2300 bytes on disk the one request must read bytes=2300-. A request without a
        // Range, or a second one, means that the kept bytes were thrown away or refused.
        Expect(fetched.Count == 1 && fetched[0].Range == $"bytes={received}-", $"the start after the kill asks only for the rest (served: {string.Join(", ", fetched)})");
        service.Stop();
        return context.EndUsable();
    }

    /// <summary>
    /// Damages two cached bundles in different ways between two starts. The list needs at least two
    /// bundles, since the first and the last stand for the two kinds of damage.
    /// </summary>
    private static int DamagedCache(DrillContext context)
    {
        var bundles = CacheCheck.RemoteBundles(context.CatalogueBundle);
        using (var service = context.Service()) context.ReachesGame(service, "the first start");
        string flipped = CacheCheck.CachedPath(context.DataFolder, bundles[0].PrimaryKey);
        byte[] bytes = File.ReadAllBytes(flipped);
        // Flips one bit in the middle and keeps the length, so comparing sizes cannot find it: in
        // a file of 5000 bytes only byte 2500 changes. The client has to check the content.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(flipped, bytes);
        string truncated = CacheCheck.CachedPath(context.DataFolder, bundles[^1].PrimaryKey);
        // The other kind of damage: the first 100 bytes are intact and the rest is gone. The range
        // throws if the file is shorter than that.
        File.WriteAllBytes(truncated, File.ReadAllBytes(truncated)[..100]);

        // A new service starts with its own log, so a count of 1 below means fetched during this
        // start and does not include the download of the first.
        using var again = context.Service();
        context.ReachesGame(again, "the start with a damaged cache");
        foreach (var bundle in new[] { bundles[0], bundles[^1] })
            Expect(again.ServedFor(bundle.PrimaryKey).Count == 1, $"'{bundle.PrimaryKey}' was downloaded again");
        again.Stop();
        return context.EndUsable();
    }

    private static int CorruptPreferences(DrillContext context)
    {
        using (var service = context.Service()) context.ReachesGame(service, "the first start");
        // Cuts the JSON off after a key, as an interrupted write would, so the file exists but
        // cannot be parsed.
        File.WriteAllText(Path.Combine(context.DataFolder, "prefs.json"), "{ \"addressableHash\": ");
        // Has to come before the check for the kept copy: it is the only call after the damage
        // that can bring a client to read the preferences. Its result is held back until that
        // check has passed.
        int lost = context.EndUsable();
        Expect(Directory.GetFiles(context.DataFolder, "prefs.json.corrupt-*").Length == 1, "the unreadable preferences are kept aside");
        return lost;
    }

    /// <summary>
    /// Mounts a small tmpfs over the data folder, expects a refusal, then enlarges the same disk
    /// and expects a usable end. The mount has to last until the return, because the kept files
    /// live on it.
    /// </summary>
    private static int FullDisk(DrillContext context)
    {
        if (!SmallDisk.CanMount)
        {
            context.Notes.Add("skipped: a real full disk is a small tmpfs mounted as the data folder, which needs root on Linux (CI runs as root)");
            // A skip returns 0, the same as a run that lost no files; only the note tells the two
            // apart.
            return 0;
        }
        // Room for the preferences and the catalogue files, not for the bundles (nor the loading picture, whose failure is only logged).
        var bundles = CacheCheck.RemoteBundles(context.CatalogueBundle);
        long catalogue = Directory.GetFiles(Path.GetDirectoryName(context.CatalogueBundle)!).Sum(f => new FileInfo(f).Length);
        // The spare 96 KiB are for the small files. With a catalogue folder of 20 KiB the disk
        // gets 116 KiB, and the check below asks for more than 180 KiB of bundles, so the disk is
        // sure to fill while they download.
        long size = catalogue + 96 * 1024;
        Expect(bundles.Sum(b => b.Bundle!.Size) > size + 64 * 1024, "the bundles are larger than the small disk");
        // A mount point has to exist before something can be mounted on it.
        Directory.CreateDirectory(context.DataFolder);
        using var disk = SmallDisk.Mount(context.DataFolder, size);
        using (var service = context.Service())
        {
            context.Refused(service.BaseUrl, "a full disk", "the disk is full");
            // Zero is allowed because the client may stop before it reaches a given bundle. Two
            // requests for one bundle would be a retry, which cannot help while the disk stays
            // full.
            Expect(bundles.All(b => service.ServedFor(b.PrimaryKey).Count <= 1), "a full disk is not retried");
            service.Stop();
        }
        // Space freed: the next start finishes what it kept.
        disk.Resize(512L * 1024 * 1024);
        return context.EndUsable();
    }

    /// <summary>
    /// Covers both sides of one rule: a link that leaves the service root is refused, while links
    /// that stay below it are followed and served.
    /// </summary>
    private static int LinksInTheServiceRoot(DrillContext context)
    {
        string root = CopyServerFolder(context);
        string bundles = Path.Combine(root, "update", "bundles");
        Directory.CreateSymbolicLink(Path.Combine(root, "update", "etclink"), "/etc");
        // A deployment that links unchanged bundles between releases: every bundle is a link into a shared folder.
        string shared = Path.Combine(root, "shared");
        Directory.CreateDirectory(shared);
        foreach (var bundle in Directory.GetFiles(bundles))
        {
            File.Move(bundle, Path.Combine(shared, Path.GetFileName(bundle)));
            // A relative target is resolved from the folder that holds the link, so two steps up
            // from update/bundles reach the root, and shared lies directly below it.
            File.CreateSymbolicLink(bundle, Path.Combine("..", "..", "shared", Path.GetFileName(bundle)));
        }
        using var service = context.ServiceOn(root, context.Tools.VersionsFile);
        using (var http = new HttpClient())
        {
            var passwd = http.GetAsync(service.BaseUrl + "/update/etclink/passwd").Result;
            Expect(passwd.StatusCode == System.Net.HttpStatusCode.Forbidden, $"a link out of the root is refused with 403 (got {(int)passwd.StatusCode})");
        }
        context.ReachesGame(service, "bundles served through links");
        var sizes = CacheCheck.RemoteBundles(context.CatalogueBundle).ToDictionary(b => Bundles + b.PrimaryKey, b => b.Bundle!.Size);
        // Comparing with the catalogue's sizes catches a service that measures the link instead of
        // its target, which would announce and send only a few dozen bytes.
        Expect(service.Served.Where(s => sizes.ContainsKey(s.Path)).All(s => s.Bytes == sizes[s.Path]), "each linked bundle is served whole, with its target's length");
        service.Stop();
        return context.EndUsable();
    }

    private static int NotFilesInTheCache(DrillContext context)
    {
        var bundles = CacheCheck.RemoteBundles(context.CatalogueBundle);
        string directory = CacheCheck.CachedPath(context.DataFolder, bundles[0].PrimaryKey);
        // The child folder makes the obstacle a directory that is not empty, which a plain,
        // non-recursive delete cannot remove. This call also creates the cache folder that the
        // link below is placed in.
        Directory.CreateDirectory(Path.Combine(directory, "below"));
        string outside = Path.Combine(context.Folder, "outside.bundle");
        // The target has exactly the size the catalogue states, so the length gives no hint. Its
        // zero bytes also make any later write through the link visible.
        File.WriteAllBytes(outside, new byte[bundles[^1].Bundle!.Size]);
        File.CreateSymbolicLink(CacheCheck.CachedPath(context.DataFolder, bundles[^1].PrimaryKey), outside);
        using (var service = context.Service())
        {
            context.ReachesGame(service, "the start with a directory and a link in the cache");
            Expect(service.ServedFor(bundles[0].PrimaryKey).Count == 1 && service.ServedFor(bundles[^1].PrimaryKey).Count == 1, "both bundles are fetched again");
            service.Stop();
        }
        Expect(File.ReadAllBytes(outside).All(b => b == 0), "the link's target is untouched");
        // LinkTarget is null for an ordinary file. Together with the untouched target this shows
        // that the link itself was replaced, not followed.
        Expect(new FileInfo(CacheCheck.CachedPath(context.DataFolder, bundles[^1].PrimaryKey)).LinkTarget == null, "the link is replaced by the bundle");
        return context.EndUsable();
    }

    /// <summary>
    /// Places a link where an unfinished download would be kept. Appending to it would write into
    /// the file outside, and resuming from it would ask for a range based on that file's length.
    /// </summary>
    private static int LinkedPartFile(DrillContext context)
    {
        var bundle = CacheCheck.RemoteBundles(context.CatalogueBundle)[0];
        string outside = Path.Combine(context.Folder, "victim.txt");
        File.WriteAllText(outside, "not the client's");
        Directory.CreateDirectory(Path.Combine(context.DataFolder, ContentSystem.BundleCacheFolderName));
        File.CreateSymbolicLink(CacheCheck.CachedPath(context.DataFolder, bundle.PrimaryKey) + ".part", outside);
        using (var service = context.Service())
        {
            context.ReachesGame(service, "the start with a linked part file");
            // Resuming from the linked text would show up as a Range starting at its length, 16
            // bytes. No request for the bundle may have a Range at all.
            Expect(service.ServedFor(bundle.PrimaryKey).All(s => s.Range == null), "the bundle is fetched whole, not resumed from the link's length");
            service.Stop();
        }
        Expect(File.ReadAllText(outside) == "not the client's", "the link's target is never written");
        return context.EndUsable();
    }

    /// <summary>
    /// Here the signature is made valid again after the change, unlike in the tampered drill, so
    /// the catalogue gets past that check and must be refused for what it says.
    /// </summary>
    private static int CatalogueNamesALocalFile(DrillContext context)
    {
        string root = CopyServerFolder(context);
        string bundle = Path.Combine(root, "update", "catalog", context.CatalogName + ".bundle");
        string target = CacheCheck.RemoteBundles(context.CatalogueBundle)[0].PrimaryKey;
        RewriteCatalogue(bundle, json => json.Replace("{ContentServer}/update/bundles/" + target, "file:///etc/hostname", StringComparison.Ordinal));
        // Must follow the rewrite, since the signature has to match the changed archive; signed
        // earlier, the drill would end in the signature refusal instead.
        Signing.Resign(context.Tools, bundle, release: 1);
        using var service = context.ServiceOn(root, context.Tools.VersionsFile);
        var client = context.Refused(service.BaseUrl, "a catalogue naming a local file", "the catalogue is damaged");
        // Either language of the message is accepted, so the drill does not depend on which one
        // the client shows.
        Expect(client.Printed("Data error") || client.Printed("热更数据错误"), "the client shows the data error");
        service.Stop();
        return context.EndUsable();
    }

    private static int TricklingBundle(DrillContext context)
    {
        // The largest bundle keeps the trickle going longest, so that the download does not end
        // before the client has judged its speed.
        var bundle = CacheCheck.RemoteBundles(context.CatalogueBundle).MaxBy(b => b.Bundle!.Size)!;
        using var service = context.Service("--bandwidth", "200", "--fault-path", bundle.PrimaryKey, "--fault-count", "1");
        const float seconds = 90f;
        var client = context.StartClient(service.BaseUrl, seconds);
        int code = client.WaitForExit(seconds);
        if (code != 0) throw context.Failed(client, $"a trickling bundle: the client exited with {code} instead of reaching the game after a retry");
        Expect(client.Printed("slower than 1024 bytes/s"), "the trickle counts as a failed attempt");
        var fetched = service.ServedFor(bundle.PrimaryKey);
        // The first digit must not be 0: bytes=1024- passes, while bytes=0- would be a restart
        // from nothing and fails.
        Expect(fetched.Any(s => s.Range != null && Regex.IsMatch(s.Range, "^bytes=[1-9][0-9]*-$", RegexOptions.None, TimeSpan.FromSeconds(1))),
            $"the retry resumes from the bytes the trickle brought (served: {string.Join(", ", fetched)})");
        service.Stop();
        return context.EndUsable();
    }

    /// <summary>
    /// Sends the same bomb in place of one kind of file after another and measures the client's
    /// peak memory and data folder each time. Only the loading picture may be lost without ending
    /// the start; the other targets must end in one of the three messages.
    /// </summary>
    private static int CompressionBombs(DrillContext context)
    {
        string bomb = GzipBomb.Write(Path.Combine(context.Folder, "bomb.gz"));
        context.Notes.Add($"bomb: {new FileInfo(bomb).Length} bytes of gzip inflating to {GzipBomb.InflatedBytes} bytes");
        string[] targets = ["/update/bg/", "/version", "/update/catalog/settings_", "/update/catalog/" + context.CatalogName + ".bundle", Bundles];
        string[] messages = ["Poor network connection", "The network is not in good condition", "Data error"];
        long worstMemory = 0, worstFolder = 0;
        foreach (var target in targets)
        {
            // Each from a new installation, which fetches every file once.
            if (Directory.Exists(context.DataFolder)) Directory.Delete(context.DataFolder, recursive: true);
            using var service = context.Service("--gzip-bomb", bomb, "--fault-path", target);
            var client = context.StartClient(service.BaseUrl, DrillContext.RefusalSeconds * 2);
            int code = client.WaitForExit(DrillContext.RefusalSeconds * 2);
            // A client that stopped early may have created no data folder, which counts as 0
            // bytes.
            long folder = Directory.Exists(context.DataFolder) ? new DirectoryInfo(context.DataFolder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
            context.Notes.Add($"bomb on {target}: exit {code}, peak memory {client.PeakMemoryBytes / 1048576} MiB, data folder {folder / 1024} KiB");
            worstMemory = Math.Max(worstMemory, client.PeakMemoryBytes);
            worstFolder = Math.Max(worstFolder, folder);
            // Without this the limits below could pass just because the client never asked for the
            // target.
            Expect(service.ServedFor(target).Any(s => s.Bytes > 0), $"the bomb on {target} was sent");
            if (target == "/update/bg/")
            {
                // The loading picture is optional: a bad one is dropped and the start goes on.
                if (code != 0) throw context.Failed(client, $"a bomb as the loading picture: the client exited with {code} instead of reaching the game");
            }
            else if (code == 0 || !messages.Any(client.Printed))
            {
                throw context.Failed(client, $"a bomb on {target}: the client did not end in the network or data message (exit {code})");
            }
            // The limit is 600 times 1024 times 1024, or 629145600 bytes. The figures in the texts
            // are divided down to whole MiB and are for reading only; the comparison uses bytes.
            Expect(client.PeakMemoryBytes < 600L * 1024 * 1024, $"a bomb on {target} keeps the client under 600 MB (peak {client.PeakMemoryBytes / 1048576} MiB)");
            Expect(folder < 100L * 1024 * 1024, $"a bomb on {target} keeps the data folder under 100 MB ({folder / 1048576} MiB)");
            service.Stop();
        }
        context.Notes.Add($"worst: peak memory {worstMemory / 1048576} MiB, data folder {worstFolder / 1024} KiB");
        return context.EndUsable();
    }

    private const string VersionTwo = "(version 2)";

    /// <summary>
    /// Both runs share the context's data folder: the first installs version 2, the second is given
    /// no content version and so is offered version 1. The client has to compare the offer with
    /// what it has installed.
    /// </summary>
    private static int OlderReleaseRefused(DrillContext context)
    {
        var updated = context.PlaysEmbedded("the update to version 2", "--content-version", "2");
        Expect(updated.Printed(VersionTwo), "the update runs version 2's code");
        var offeredOld = context.PlaysEmbedded("the start offered version 1");
        Expect(offeredOld.Printed(VersionTwo) && !offeredOld.Printed("(version 1)"), "the start offered version 1 keeps running version 2's code");
        Expect(offeredOld.Printed("refused release 1 on the 'development' line: it is older than the installed release 2"), "the refusal is logged with both numbers");
        // Single throws unless the folder holds exactly one catalogue, so the cache cannot be
        // checked against the wrong one.
        string updateCatalogue = Directory.GetFiles(Path.Combine(context.Tools.UpdateFolder, "server", "update", "catalog"), "*.bundle").Single();
        Expect(CacheCheck.Problems(context.DataFolder, updateCatalogue).Count == 0, "version 2's bundles are all still cached");
        // Ends on the update's content rather than the default, because version 2 is what the data
        // folder holds by now.
        return context.EndUsableOn(context.Tools.UpdateFolder);
    }

    /// <summary>
    /// Repeats the refusal with the gameonly scene, to show that this way into the game applies the
    /// same rule.
    /// </summary>
    private static int OlderReleaseRefusedOnTheGameOnlyRoad(DrillContext context)
    {
        var updated = context.PlaysEmbedded("the game-only road on version 2", "--scene", "gameonly", "--content-version", "2");
        Expect(updated.Printed(VersionTwo), "the game-only road runs version 2's code");
        var offeredOld = context.PlaysEmbedded("the game-only road offered version 1", "--scene", "gameonly");
        Expect(offeredOld.Printed(VersionTwo) && offeredOld.Printed("refused release 1"), "the game-only road keeps version 2 and says why");
        return context.EndUsableOn(context.Tools.UpdateFolder);
    }

    /// <summary>
    /// The counterpart of the two refusals: old content is accepted when its release number is
    /// higher. Release 2 is installed, so the same version 1 content is taken as release 3.
    /// </summary>
    private static int RollbackAsHigherRelease(DrillContext context)
    {
        var updated = context.PlaysEmbedded("the update to version 2", "--content-version", "2");
        Expect(updated.Printed(VersionTwo), "the update runs version 2's code");
        // The team rolls back: version 1's content published again as release 3.
        string rollback = Path.Combine(context.Folder, "rollback");
        string name = Kelvora.ContentBuild.Republisher.Republish(context.Tools.ContentFolder, rollback, 3, File.ReadAllText(Signing.KeyFile(context.Tools)));
        // Republishing gives the catalogue a new name, so the version reply has to name that one;
        // with the old name the client would be sent to a catalogue that this folder does not
        // offer.
        File.WriteAllText(Path.Combine(rollback, "versions.json"), File.ReadAllText(context.Tools.VersionsFile).Replace(context.CatalogName, name, StringComparison.Ordinal));
        using var service = context.ServiceOn(Path.Combine(rollback, "server"), Path.Combine(rollback, "versions.json"));
        var rolledBack = context.ReachesGame(service, "the start offered the rollback");
        Expect(rolledBack.Printed("(version 1)"), "the rollback runs version 1's code again");
        service.Stop();
        return context.EndUsableOn(rollback);
    }

    private static int ServiceStopsOnSigterm(DrillContext context)
    {
        var bundle = CacheCheck.RemoteBundles(context.CatalogueBundle).MinBy(b => b.Bundle!.Size)!;
        // About two seconds of answer, most of it still to send when the signal comes.
        var service = context.Service("--bandwidth", (bundle.Bundle!.Size / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var http = new HttpClient();
        var download = http.GetByteArrayAsync(service.BaseUrl + "/update/bundles/" + bundle.PrimaryKey);
        Thread.Sleep(400);
        int code = service.Stop();
        Expect(code == 0, $"the service exits with 0 after SIGTERM (got {code})");
        // Wait returns false on a timeout but throws if the download failed, so a cut connection
        // appears as an exception. Result is read only after a finished wait and does not block.
        Expect(download.Wait(TimeSpan.FromSeconds(5)) && download.Result.Length == bundle.Bundle!.Size, "the answer in flight was finished");
        return context.EndUsable();
    }

    private static int SignalsEndThePlayingClient(DrillContext context)
    {
        // Each signal gets a new client, since the one before has ended by then.
        foreach (var (name, send) in new (string, Action<int>)[] { ("SIGTERM", Signals.Terminate), ("SIGINT", Signals.Interrupt) })
        {
            var client = context.StartPlaying(120f);
            var deadline = DateTime.UtcNow.AddSeconds(DrillContext.StartSeconds);
            // The signal must meet a client that is already playing. Sent during loading, it would
            // test a different moment of the start.
            while (!client.Printed("island ready"))
            {
                if (client.HasExited || DateTime.UtcNow > deadline) throw context.Failed(client, $"{name}: the client did not reach the island");
                Thread.Sleep(100);
            }
            send(client.Id);
            var stopwatch = System.Diagnostics.Stopwatch.StartNew();
            int code = client.WaitForExit(0f);
            context.Notes.Add($"{name}: exited with {code} after {stopwatch.Elapsed.TotalSeconds:0.0} s");
            // An exit code of 0 shows that the client handled the signal and quit by itself, as a
            // process ended by an unhandled signal does not report 0.
            Expect(code == 0 && stopwatch.Elapsed < TimeSpan.FromSeconds(15), $"{name} ends the client with 0 within 15 s (got {code} after {stopwatch.Elapsed.TotalSeconds:0.0} s)");
            Expect(client.Printed($"{name} received, quitting"), $"{name}: the client says it quits");
        }
        return context.EndUsable();
    }

    /// <summary>
    /// Repeats the baseline against nginx with the configuration from the content folder. Its log
    /// is a list of request texts, so bundles are found by searching for their names instead of
    /// comparing paths.
    /// </summary>
    private static int NginxFirstAndSecondStart(DrillContext context)
    {
        string config = Path.Combine(context.Tools.ContentFolder, "nginx.conf");
        using (var nginx = NginxProcess.Start(config, Path.Combine(context.Folder, "nginx"), FreePort()))
        {
            context.StartsGame(nginx.BaseUrl, "first start on nginx");
            var bundles = CacheCheck.RemoteBundles(context.CatalogueBundle);
            int first = nginx.Requests.Count;
            Expect(bundles.All(b => nginx.Requests.Count(r => r.Contains(b.PrimaryKey, StringComparison.Ordinal)) == 1), "the first start downloads every remote bundle from nginx once");
            context.StartsGame(nginx.BaseUrl, "second start on nginx");
            Expect(!nginx.Requests.Skip(first).Any(r => r.Contains(Bundles, StringComparison.Ordinal)), "the second start downloads no bundle");
            // Shows that the second start did go to the server. Without it, a client that ran
            // purely from its cache would also pass the check for no bundle downloads.
            Expect(nginx.Requests.Skip(first).Any(r => r.StartsWith("GET /version?key=", StringComparison.Ordinal)), "the second start asks nginx for its version");
            nginx.Stop();
        }
        return context.EndUsable();
    }

    private static int FiveUpdates(DrillContext context)
    {
        string cache = Path.Combine(context.DataFolder, ContentSystem.BundleCacheFolderName);
        using (var first = context.Service()) context.ReachesGame(first, "the installation");
        long downloaded = 0;
        string last = context.Tools.ContentFolder;
        string key = File.ReadAllText(Signing.KeyFile(context.Tools));
        // Update 1 uses the update folder as it stands; updates 2 to 5 are republished as releases
        // 3 to 6. An equal or lower number would be refused as an older release and leave the
        // cache unchanged.
        for (int update = 1; update <= 5; update++)
        {
            // The two content versions take turns, each time published as the next release: every
            // start after the first meets a new catalogue of a higher release.
            string source = update % 2 == 1 ? context.Tools.UpdateFolder : context.Tools.ContentFolder;
            string folder = source;
            if (update > 1)
            {
                folder = Path.Combine(context.Folder, $"release-{update + 1}");
                string sourceName = Path.GetFileNameWithoutExtension(Directory.GetFiles(Path.Combine(source, "server", "update", "catalog"), "*.bundle").Single());
                string name = Kelvora.ContentBuild.Republisher.Republish(source, folder, update + 1, key);
                // The reply copied from the source still names the source's catalogue, so that
                // name is replaced with the one Republish returned.
                File.WriteAllText(Path.Combine(folder, "versions.json"), File.ReadAllText(Path.Combine(source, "versions.json")).Replace(sourceName, name, StringComparison.Ordinal));
            }
            using var service = context.ServiceOn(Path.Combine(folder, "server"), Path.Combine(folder, "versions.json"));
            context.ReachesGame(service, $"update {update}");
            // The shared prefix is given instead of one name, so the sum covers the requests for
            // bundles during this update, and the total grows over the five.
            downloaded += service.ServedFor(Bundles).Sum(s => s.Bytes);
            string catalogue = Directory.GetFiles(Path.Combine(folder, "server", "update", "catalog"), "*.bundle").Single();
            long named = CacheCheck.RemoteBundles(catalogue).Sum(b => b.Bundle!.Size);
            long size = new DirectoryInfo(cache).GetFiles().Sum(f => f.Length);
            context.Notes.Add($"after update {update}: cache {size} bytes, the catalogue in use names {named} bytes; {downloaded} bytes of bundles downloaded by the updates");
            // Equality works in both directions: a bundle left from an earlier release or a stray
            // part file makes the folder larger, and a missing bundle makes it smaller. The next
            // check is still needed, as equal totals say nothing about content.
            Expect(size == named, $"after update {update} the cache holds {size} bytes, not the {named} bytes the catalogue in use names");
            Expect(CacheCheck.Problems(context.DataFolder, catalogue).Count == 0, $"after update {update} the cache verifies");
            service.Stop();
            // The closing check has to use the release installed last; the folder from before the
            // loop would offer an older one.
            last = folder;
        }
        return context.EndUsableOn(last);
    }

    /// <summary>
    /// The first unmet expectation ends the drill, and the using blocks dispose their services and
    /// disks on the way out. The text is built even when the condition holds, so it must not fail
    /// by itself.
    /// </summary>
    private static void Expect(bool condition, string what)
    {
        if (!condition) throw new DrillException(what);
    }

    internal static int FreePort()
    {
        // Port 0 asks the system to choose an unused port, which can be read only after Start. The
        // listener is closed before returning, so nothing holds the port and the caller should use
        // it at once.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string CopyServerFolder(DrillContext context)
    {
        string copy = Path.Combine(context.Folder, "server");
        foreach (var file in Directory.GetFiles(context.Tools.ServerFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(context.Tools.ServerFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a second call in the same drill folder throws. Only
            // files are walked, and their folders are made on the way; an empty folder is not
            // carried over.
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>Changes what a catalogue bundle says, keeping it a valid archive (its signature beside it stays the old one).</summary>
    private static void RewriteCatalogue(string bundle, Func<string, string> change)
    {
        string json = Encoding.UTF8.GetString(ContentFormats.ExtractCatalogJson(File.ReadAllBytes(bundle), bundle));
        string changed = change(json);
        // A pattern that matched nothing would leave a good catalogue in place, and the drill
        // would then test no fault. The check comes before the delete, so the bundle is still
        // there when it fails.
        Expect(changed != json, "the catalogue was changed");
        // Create mode does not overwrite: opening the archive would throw if the old file were
        // still there.
        File.Delete(bundle);
        using var archive = ZipFile.Open(bundle, ZipArchiveMode.Create);
        // Declared after the archive and therefore disposed before it, which flushes the text into
        // the entry before the archive writes its directory. The encoding leaves out the byte
        // order mark, which would otherwise stand before the JSON.
        using var writer = new StreamWriter(archive.CreateEntry(ContentFormats.CatalogEntryName).Open(), new UTF8Encoding(false));
        writer.Write(changed);
    }
}
