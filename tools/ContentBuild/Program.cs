/*
 * Runs the content build's command line: the first argument selects a command, and anything that
 * is not a command is parsed as the options of a plain content build. Each command except the diff
 * reads its flags through Options, then hands the work to another class of the tool. Helpers
 * report bad input by throwing BuildInputException, and the catch blocks after the commands turn
 * exceptions into a message on stderr and an exit code. A republish shares the release and key
 * checks with the plain build, so these two are handled last.
 */
using Kelvora.ContentBuild;
using Kelvora.ContentBuild.Publish;
using Kelvora.ContentBuild.Sample;

// Usage: see Usage below; README.md describes each command.
// Exit codes: 0 built, 2 bad arguments or input, 1 the build failed otherwise.
const string Usage = "usage: ContentBuild --content DIR --manifest FILE --out DIR --release N [--name NAME] [--sign-key FILE] [--remote-url URL] [--previous DIR,DIR... [--patches N]]\n" +
    "       ContentBuild diff OLD NEW   (catalogue files or build server folders: what the update downloads)\n" +
    "       ContentBuild republish BUILD --release N --out DIR [--name NAME] [--sign-key FILE]   (an earlier build as a new release: a rollback)\n" +
    "       ContentBuild package --out DIR [--hosts URL,URL...] [--sign-key FILE]   (the sample's package a published player ships)\n" +
    "       ContentBuild sample --out DIR [--content-version 1|2] [--sign-key FILE]   (the sample game's content, as the client builds it)\n" +
    "       ContentBuild publish --out DIR [--build DIR | --content-version 1|2 [--sign-key FILE] [--previous DIR,DIR... [--patches N]]] [--origin-port N] [--edge-ports N,N...]";
try
{
    if (args.Length > 0 && args[0] == "diff")
    {
        if (args.Length != 3) throw new BuildInputException("'diff' needs the old and the new catalogue");
        Console.Write(CatalogDiff.Compare(args[1], args[2]).Format());
        return 0;
    }
    if (args.Length > 0 && args[0] == "package")
    {
        var package = Options(args[1..], "--out", "--hosts", "--sign-key");
        if (!package.TryGetValue("--out", out var packageOut)) throw new BuildInputException("'--out' is missing");
        // Blank entries are dropped and the rest trimmed, so "a, ,b" gives "a" and "b".
        var hosts = package.GetValueOrDefault("--hosts", "http://127.0.0.1:8080").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        ShippedPackage.Write(packageOut, hosts, package.GetValueOrDefault("--sign-key"), Console.WriteLine);
        return 0;
    }
    if (args.Length > 0 && args[0] == "sample")
    {
        var sample = Options(args[1..], "--out", "--content-version", "--sign-key");
        if (!sample.TryGetValue("--out", out var sampleOut)) throw new BuildInputException("'--out' is missing");
        // Builds straight into the given folder, so version 2 does not build version 1 first as
        // BuildSample does. Without a key file the pipeline gets null and signs with a key it
        // keeps under that folder.
        var built = GameContentPipeline.Build(new PipelineRequest(GameContentPipeline.RepositoryRoot(), sampleOut,
            sample.TryGetValue("--sign-key", out var sampleKey) ? Path.GetFullPath(sampleKey) : null, ContentVersion(sample)), Console.WriteLine);
        Console.WriteLine($"built catalogue {built.CatalogName}");
        return 0;
    }
    if (args.Length > 0 && args[0] == "publish")
    {
        var publish = Options(args[1..], "--out", "--build", "--content-version", "--sign-key", "--origin-port", "--edge-ports", "--previous", "--patches");
        if (!publish.TryGetValue("--out", out var publishOut)) throw new BuildInputException("'--out' is missing");
        if (publish.ContainsKey("--build") && (publish.ContainsKey("--content-version") || publish.ContainsKey("--sign-key") || publish.ContainsKey("--previous")))
            throw new BuildInputException("'--build' names a finished build: '--content-version', '--sign-key' and '--previous' build the sample instead");
        // The sample is built only when no finished build is given. BuildSample writes to the
        // repository's own artifact folders, and for version 2 it also builds or reuses version 1,
        // whose key signs both when none is supplied.
        string build = publish.TryGetValue("--build", out var given) ? given
            : GameContentPipeline.BuildSample(ContentVersion(publish),
                publish.GetValueOrDefault("--sign-key"), Console.WriteLine, Previous(publish)).OutputFolder;
        // Empty entries are kept here, so "8081,,8082" fails in Port instead of losing an edge
        // unnoticed. ToArray runs the checks now, before Publish touches the output folder.
        int[] edges = publish.GetValueOrDefault("--edge-ports", "8081,8082").Split(',').Select(p => Port("--edge-ports", p)).ToArray();
        ReleasePublisher.Publish(new PublishRequest(Path.Combine(build, "server"), Path.Combine(build, "versions.json"), publishOut,
            Port("--origin-port", publish.GetValueOrDefault("--origin-port", "8080")), edges), Console.WriteLine);
        return 0;
    }
    // The source build must follow the command. A lone "republish" falls through to the plain
    // build, where Options refuses it as an unknown argument.
    bool republish = args.Length > 1 && args[0] == "republish";
    var options = republish
        ? Options(args[2..], "--out", "--name", "--sign-key", "--release")
        : Options(args, "--content", "--manifest", "--out", "--name", "--sign-key", "--remote-url", "--release", "--previous", "--patches");
    // Guards the direct lookups below: a missing key there would throw KeyNotFoundException, which
    // no catch block handles.
    foreach (var required in republish ? ["--out", "--release"] : new[] { "--content", "--manifest", "--out", "--release" })
        if (!options.ContainsKey(required)) throw new BuildInputException($"'{required}' is missing");
    // NumberStyles.None takes digits only, so "-1", "+3" and "1,000" do not parse, nor does a
    // number too big for a long. "0" parses and is stopped by the second test.
    if (!long.TryParse(options["--release"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long release) || release < 1)
        throw new BuildInputException($"'--release' needs a whole number of 1 or more, not '{options["--release"]}'");
    string? key = null;
    if (options.TryGetValue("--sign-key", out var keyFile))
    {
        // Checked explicitly so that a wrong path exits with 2 and the usage text; the read alone
        // would throw an IOException and exit with 1.
        if (!File.Exists(keyFile)) throw new BuildInputException($"signing key file '{keyFile}' does not exist");
        // Republisher and ContentBuilder take the PEM text, while the sample pipeline takes the
        // file's path.
        key = File.ReadAllText(keyFile);
    }
    if (republish)
    {
        string name = Republisher.Republish(args[1], options["--out"], release, key, options.GetValueOrDefault("--name"));
        Console.WriteLine($"published '{args[1]}' as release {release}: catalogue {name}");
        return 0;
    }
    var result = ContentBuilder.Build(new BuildRequest(options["--content"], options["--manifest"], options["--out"],
        options.GetValueOrDefault("--name"), key, options.GetValueOrDefault("--remote-url"), release, Previous(options)), Console.WriteLine);
    Console.WriteLine($"built catalogue {result.CatalogName}");
    return 0;
}
catch (BuildInputException e)
{
    Console.Error.WriteLine($"ContentBuild: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}
catch (ContentPipelineException e)
{
    // The sample pipeline rewraps a BuildInputException of its inner content build as this type,
    // so that failure exits with 1 and prints no usage.
    Console.Error.WriteLine($"ContentBuild: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ContentBuild: build failed: {e.Message}");
    return 1;
}

// "--flag value" pairs, each flag at most once and one of <paramref name="known"/>.
static Dictionary<string, string> Options(string[] args, params string[] known)
{
    var options = new Dictionary<string, string>(StringComparer.Ordinal);
    for (int i = 0; i < args.Length; i++)
    {
        if (!known.Contains(args[i])) throw new BuildInputException($"unknown argument '{args[i]}'");
        // A value may not start with "--", so "--out --release 3" reports that '--out' needs a
        // value instead of using "--release" as the folder.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new BuildInputException($"'{args[i]}' needs a value");
        if (!options.TryAdd(args[i], args[i + 1])) throw new BuildInputException($"'{args[i]}' is given twice");
        // Steps over the value just stored; otherwise the next pass would test it as a flag.
        i++;
    }
    return options;
}

// "--previous DIR[,DIR...]" (newest first), the first "--patches N" of them (3 unless given).
static IReadOnlyList<string> Previous(Dictionary<string, string> options)
{
    // Without the flag the empty default splits into no entries, so the result is an empty list.
    var releases = options.GetValueOrDefault("--previous", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    string count = options.GetValueOrDefault("--patches", PatchMaker.DefaultReleases.ToString(System.Globalization.CultureInfo.InvariantCulture));
    if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        throw new BuildInputException($"'--patches': '{count}' is not a whole number of 0 or more");
    // Take keeps the given order and accepts a count above the length: "a,b,c" with 2 gives a and
    // b, with 9 all three, with 0 none.
    return releases.Take(n).ToArray();
}

// "--content-version 1|2", 1 unless given.
static int ContentVersion(Dictionary<string, string> options) => options.GetValueOrDefault("--content-version", "1") switch
{
    "1" => 1,
    "2" => 2,
    var other => throw new BuildInputException($"'--content-version' must be 1 or 2, not '{other}'"),
};

// The flag only labels the message. "0" and "65536" parse but fall outside the range, and a number
// that overflows int does not parse; both end in the same error.
static int Port(string flag, string text) =>
    int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536
        ? port : throw new BuildInputException($"'{flag}': '{text}' is not a port (1 to 65535)");
