using Kelvora.ContentBuild;

// Usage: --content DIR --manifest FILE --out DIR --release N [--name NAME] [--sign-key FILE] [--remote-url URL]
// Exit codes: 0 built, 2 bad arguments or input, 1 the build failed otherwise.
const string Usage = "usage: ContentBuild --content DIR --manifest FILE --out DIR --release N [--name NAME] [--sign-key FILE] [--remote-url URL]\n" +
    "       ContentBuild diff OLD NEW   (catalogue files or build server folders: what the update downloads)\n" +
    "       ContentBuild republish BUILD --release N --out DIR [--name NAME] [--sign-key FILE]   (an earlier build as a new release: a rollback)";
try
{
    if (args.Length > 0 && args[0] == "diff")
    {
        if (args.Length != 3) throw new BuildInputException("'diff' needs the old and the new catalogue");
        Console.Write(CatalogDiff.Compare(args[1], args[2]).Format());
        return 0;
    }
    bool republish = args.Length > 1 && args[0] == "republish";
    var options = new Dictionary<string, string>(StringComparer.Ordinal);
    string[] known = republish ? ["--out", "--name", "--sign-key", "--release"] : ["--content", "--manifest", "--out", "--name", "--sign-key", "--remote-url", "--release"];
    for (int i = republish ? 2 : 0; i < args.Length; i++)
    {
        if (!known.Contains(args[i])) throw new BuildInputException($"unknown argument '{args[i]}'");
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new BuildInputException($"'{args[i]}' needs a value");
        if (!options.TryAdd(args[i], args[i + 1])) throw new BuildInputException($"'{args[i]}' is given twice");
        i++;
    }
    foreach (var required in republish ? ["--out", "--release"] : new[] { "--content", "--manifest", "--out", "--release" })
        if (!options.ContainsKey(required)) throw new BuildInputException($"'{required}' is missing");
    if (!long.TryParse(options["--release"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long release) || release < 1)
        throw new BuildInputException($"'--release' needs a whole number of 1 or more, not '{options["--release"]}'");
    string? key = null;
    if (options.TryGetValue("--sign-key", out var keyFile))
    {
        if (!File.Exists(keyFile)) throw new BuildInputException($"signing key file '{keyFile}' does not exist");
        key = File.ReadAllText(keyFile);
    }
    if (republish)
    {
        string name = Republisher.Republish(args[1], options["--out"], release, key, options.GetValueOrDefault("--name"));
        Console.WriteLine($"published '{args[1]}' as release {release}: catalogue {name}");
        return 0;
    }
    var result = ContentBuilder.Build(new BuildRequest(options["--content"], options["--manifest"], options["--out"],
        options.GetValueOrDefault("--name"), key, options.GetValueOrDefault("--remote-url"), release), Console.WriteLine);
    Console.WriteLine($"built catalogue {result.CatalogName}");
    return 0;
}
catch (BuildInputException e)
{
    Console.Error.WriteLine($"ContentBuild: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ContentBuild: build failed: {e.Message}");
    return 1;
}
