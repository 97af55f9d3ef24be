using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.ContentBuild;
using Kelvora.Engine.Content;

namespace Kelvora.ContentBuild.Sample;

/// <summary>Where the sample game's sources are and where its built content goes.</summary>
/// <param name="RepositoryRoot">The folder that holds "game/" (the sample game) and "src/Engine/".</param>
/// <param name="OutputFolder">Receives the build; reused while the inputs are unchanged.</param>
/// <param name="SigningKeyFile">
/// PEM private key (EC P-256 or RSA) that signs the settings and catalogues. Null uses the build's
/// own key, "signing/content-signing.pem" under <paramref name="OutputFolder"/>, created on the first build.
/// </param>
/// <param name="ContentVersion">Which content version of the sample game to build: 1, or 2 (the update: its own tile colour, character and game code).</param>
/// <param name="PreviousReleases">Earlier releases to make bundle patches from, newest first (see <see cref="PatchMaker"/>); null makes none.</param>
public sealed record PipelineRequest(string RepositoryRoot, string OutputFolder, string? SigningKeyFile = null, int ContentVersion = 1, IReadOnlyList<string>? PreviousReleases = null);

/// <summary>
/// Builds the sample game's content from the sources: compiles the four hot-update assemblies
/// and the authoring tool, lets the tool write the content folder (scene files, pictures,
/// assembly images), runs the content build, and adds the build configuration texts and the
/// versions file the client and its content service need.
/// </summary>
/// <remarks>
/// The settings and catalogues are always signed, and the build configuration carries the
/// signer's public key, so the client refuses content that did not come from this build's key.
/// </remarks>
/// <remarks>
/// The build is skipped when a fingerprint of every input (the game's sources, the engine's
/// sources, the build settings and the content build tool) matches the one stored with the
/// previous build. The stamp is written last, so an interrupted build is redone. Runs that share
/// an output folder wait for each other.
/// </remarks>
public static class GameContentPipeline
{
    /// <summary>Placeholder in the sample server list for the content service's base URL, filled in by the client at start-up.</summary>
    public const string ServicePlaceholder = "{ContentServer}";

    /// <summary>Folder under the output folder that holds the build's own signing key.</summary>
    public const string SigningFolderName = "signing";

    /// <summary>File name of the build's own signing key in <see cref="SigningFolderName"/>.</summary>
    public const string SigningKeyFileName = "content-signing.pem";

    /// <summary>The nginx configuration beside the build that serves its server folder and version replies statically.</summary>
    public const string NginxConfigFileName = "nginx.conf";

    private const string StampFileName = "content.stamp";

    /// <summary>Changes whenever the pipeline's own steps change, so builds made by the old steps are redone.</summary>
    private const int RecipeVersion = 6;
    private const string LockFileName = "content.lock";
    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan DotnetTimeout = TimeSpan.FromMinutes(4);

    /// <summary>Folder under the repository root that receives the build of the sample's first content version (the installed one).</summary>
    public const string OutputFolderName = "artifacts/content";

    /// <summary>Folder under the repository root that receives the build of the second content version (the update).</summary>
    public const string UpdateOutputFolderName = "artifacts/content-v2";

    /// <summary>Environment variable naming a team's own PEM signing key; unset, the build signs with its own key under the first version's output folder.</summary>
    public const string SigningKeyVariable = "KELVORA_CONTENT_SIGNING_KEY";

    /// <summary>The repository root above the working folder or above this tool; null when neither is inside one.</summary>
    public static string? FindRepositoryRoot() =>
        FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? FindRepositoryRoot(AppContext.BaseDirectory);

    /// <summary>The repository root above the working folder or above this tool.</summary>
    /// <exception cref="ContentPipelineException">Neither is inside a repository.</exception>
    public static string RepositoryRoot() => FindRepositoryRoot()
        ?? throw new ContentPipelineException($"content pipeline: no folder above '{Directory.GetCurrentDirectory()}' or '{AppContext.BaseDirectory}' holds the sample game (game/content/manifest.json); run from the repository");

    /// <summary>
    /// Builds (or reuses) the sample game's content version <paramref name="contentVersion"/> in the
    /// repository: version 1 into <see cref="OutputFolderName"/>, version 2 into
    /// <see cref="UpdateOutputFolderName"/>. Both are signed with the same key: the file named by
    /// <paramref name="signingKeyFile"/>, else by <see cref="SigningKeyVariable"/>, else version 1's own
    /// (created by its first build), so an installed version 1 accepts version 2. The version built
    /// gets patches from <paramref name="previousReleases"/>.
    /// </summary>
    /// <exception cref="ContentPipelineException">The repository root cannot be found, or the build fails.</exception>
    public static GameContentBuild BuildSample(int contentVersion, string? signingKeyFile, Action<string> progress, IReadOnlyList<string>? previousReleases = null)
    {
        string root = RepositoryRoot();
        signingKeyFile ??= Environment.GetEnvironmentVariable(SigningKeyVariable) is { Length: > 0 } given ? Path.GetFullPath(given) : null;
        var installed = Build(new PipelineRequest(root, Path.Combine(root, OutputFolderName), signingKeyFile,
            PreviousReleases: contentVersion == 1 ? previousReleases : null), progress);
        if (contentVersion == 1) return installed;
        string key = signingKeyFile ?? Path.Combine(installed.OutputFolder, SigningFolderName, SigningKeyFileName);
        return Build(new PipelineRequest(root, Path.Combine(root, UpdateOutputFolderName), key, contentVersion, previousReleases), progress);
    }

    /// <summary>The repository root above <paramref name="start"/>: the first folder holding "game/content/manifest.json" and "src/Engine"; null when there is none.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", "content", "manifest.json")) && Directory.Exists(Path.Combine(dir.FullName, "src", "Engine")))
                return dir.FullName;
        return null;
    }

    /// <summary>Builds (or reuses) the content; <paramref name="progress"/> receives one line per step.</summary>
    /// <exception cref="ContentPipelineException">A source folder is missing, the game does not compile, the authoring tool or the content build fails.</exception>
    public static GameContentBuild Build(PipelineRequest request, Action<string>? progress = null)
    {
        progress ??= _ => { };
        string root = Path.GetFullPath(request.RepositoryRoot);
        string output = Path.GetFullPath(request.OutputFolder);
        string game = Path.Combine(root, "game");
        foreach (var required in new[] { Path.Combine(game, "content", "manifest.json"), Path.Combine(game, "package", "buildconfig.json"), Path.Combine(game, "package", "server.json") })
            if (!File.Exists(required)) throw new ContentPipelineException($"content pipeline: '{required}' is missing; is '{root}' the repository root?");
        if (request.ContentVersion is not (1 or 2)) throw new ContentPipelineException($"content pipeline: content version {request.ContentVersion} does not exist (1 or 2)");
        Directory.CreateDirectory(output);

        using var outputLock = LockOutput(output);
        string signingKey = ReadSigningKey(request.SigningKeyFile ?? Path.Combine(output, SigningFolderName, SigningKeyFileName),
            createWhenMissing: request.SigningKeyFile == null, progress);
        string publicKey = ContentSignature.PublicKeyPem(signingKey);
        var previous = (request.PreviousReleases ?? []).Select(Path.GetFullPath).ToArray();
        string fingerprint = Fingerprint(root, publicKey, request.ContentVersion, previous);
        string stampPath = Path.Combine(output, StampFileName);
        if (ReadStamp(stampPath) is { } stamp && stamp.Fingerprint == fingerprint && Describe(output, stamp.CatalogName, game) is { } current)
        {
            progress($"content is current ({stamp.CatalogName}), reused from '{output}'");
            return current with { Reused = true };
        }

        File.Delete(stampPath);
        string buildFolder = Path.Combine(output, "build");
        string authoringProject = Path.Combine(game, "Authoring", "GameAuthoring.csproj");
        progress("building the sample game's assemblies");
        RunDotnet(["build", authoringProject, "-c", "Release", "--artifacts-path", buildFolder, "-nologo", "-v", "q", $"-p:GameContentVersion={request.ContentVersion}",
            // The same sources give the same assembly bytes whichever folder and commit builds them, so an update ships only
            // what changed and a recording stays valid: no build paths, and no git queries (the SDK would put the commit id
            // into the informational version and the source-control data into the embedded symbols).
            "-p:DebugType=embedded", $"-p:PathMap=\"{buildFolder}=/_/build,{root}=/_/\"", "-p:EnableSourceControlManagerQueries=false"],
            root, "building the sample game");
        string authoringDll = Path.Combine(buildFolder, "bin", "GameAuthoring", "release", "Kelvora.GameAuthoring.dll");
        if (!File.Exists(authoringDll)) throw new ContentPipelineException($"building the sample game: '{authoringDll}' was not produced");

        string staging = Path.Combine(output, "staging");
        progress("writing the game's scene files and content folder");
        RunDotnet([authoringDll, "--source", Path.Combine(game, "content"), "--out", staging, "--version", request.ContentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)], root, "writing the game content");

        progress("building content");
        BuildResult result;
        try
        {
            // The sample's content versions are its releases: the update is release 2.
            result = ContentBuilder.Build(new BuildRequest(Path.Combine(staging, "assets"), Path.Combine(staging, "manifest.json"), output,
                SigningKeyPem: signingKey, Release: request.ContentVersion, PreviousReleases: previous), line => progress("  " + line));
        }
        catch (BuildInputException e)
        {
            throw new ContentPipelineException($"content build: {e.Message}", e);
        }

        var package = Path.Combine(output, "package");
        WritePackageArchive(Path.Combine(staging, "package"), Path.Combine(package, PackageArchiveName));
        string resources = Path.Combine(package, "Resources");
        string streaming = Path.Combine(package, "StreamingAssets");
        string buildConfig = WithPublicKey(File.ReadAllText(Path.Combine(game, "package", "buildconfig.json")), publicKey, Path.Combine(game, "package", "buildconfig.json"));
        WriteAtomically(Path.Combine(resources, "buildconfig.json"), buildConfig);
        WriteAtomically(Path.Combine(streaming, "buildconfig.json"), buildConfig);
        WriteAtomically(Path.Combine(resources, "server.json"), File.ReadAllText(Path.Combine(game, "package", "server.json")));

        string buildConfigSource = Path.Combine(game, "package", "buildconfig.json");
        BrowserPackage.Write(streaming, Path.Combine(output, "server", "update", "catalog"), result.CatalogName,
            BrowserPackage.ReviewAddressesOf(Path.Combine(game, "content", "manifest.json")), BrowserPackage.PlatformWordOf(buildConfig, buildConfigSource),
            signingKey, request.ContentVersion);
        var keys = VersionKeysOf(buildConfig, buildConfigSource);
        var browser = new BrowserReplies(BrowserPackage.VersionKeyOf(buildConfig, buildConfigSource), BrowserPackage.AppVersionOf(buildConfig, buildConfigSource));
        WriteAtomically(Path.Combine(output, "versions.json"), VersionsJson(keys, result.CatalogName, catalogUrl: null, browser));
        try { Kelvora.ContentServer.StaticSite.Write(Path.Combine(output, "versions.json"), Path.Combine(output, "server"), Path.Combine(output, NginxConfigFileName)); }
        catch (ArgumentException e) { throw new ContentPipelineException($"static site: {e.Message}", e); }
        WriteAtomically(stampPath, JsonSerializer.Serialize(new Stamp(fingerprint, result.CatalogName)));
        progress($"content built: catalogue {result.CatalogName} in '{output}'");
        return Describe(output, result.CatalogName, game) ?? throw new ContentPipelineException($"content pipeline: the build in '{output}' is incomplete");
    }

    /// <summary>The platform words of the version keys: "android2" (Android and every other platform but iOS) and "ios2".</summary>
    public static readonly IReadOnlyList<string> PlatformWords = ["android2", "ios2"];

    /// <summary>
    /// The version keys of a build configuration text, "WORD_SERVERID_REL" for each platform word,
    /// REL being "1" for a release build and "0" otherwise.
    /// </summary>
    /// <exception cref="ContentPipelineException">The text is not a JSON object, or "ServerID"/"IsRel" have the wrong type.</exception>
    public static IReadOnlyList<string> VersionKeysOf(string buildConfigJson, string source)
    {
        try
        {
            var config = JsonNode.Parse(buildConfigJson) as JsonObject ?? throw new ContentPipelineException($"'{source}' is not a JSON object");
            int serverId = config["ServerID"]?.GetValue<int>() ?? 0;
            bool isRel = config["IsRel"]?.GetValue<bool>() ?? false;
            return PlatformWords.Select(word => $"{word}_{serverId}_{(isRel ? "1" : "0")}").ToArray();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentPipelineException($"'{source}': {e.Message}", e);
        }
    }

    /// <summary>The browser build's key and the application version its replies name as under review.</summary>
    public sealed record BrowserReplies(string Key, string AuditVersion);

    /// <summary>
    /// A versions file answering each key with the catalogue <paramref name="catalogName"/> for
    /// release and development builds on every platform, the first loading background, and
    /// <paramref name="catalogUrl"/> as the catalogue base when given; and, with
    /// <paramref name="browser"/>, the browser key with the catalogue's settings file name (see
    /// <see cref="BrowserPackage.Reply"/>). This is the one source of the service's replies.
    /// </summary>
    public static string VersionsJson(IEnumerable<string> keys, string catalogName, string? catalogUrl, BrowserReplies? browser = null)
    {
        var versions = new JsonObject();
        foreach (var key in keys)
        {
            var versionData = new JsonObject
            {
                ["version"] = 1,
                ["hash"] = catalogName,
                ["dev_hash"] = catalogName,
                ["hash_ios"] = catalogName,
                ["hash_ios_dev"] = catalogName,
                ["changebg"] = "loading_1.png",
            };
            if (catalogUrl != null) versionData["catalog_url"] = catalogUrl;
            versions[key] = new JsonObject { ["versionData"] = versionData };
        }
        if (browser != null) versions[browser.Key] = BrowserPackage.Reply(catalogName, browser.AuditVersion);
        return versions.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private sealed record Stamp(string Fingerprint, string CatalogName);

    private static Stamp? ReadStamp(string path)
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<Stamp>(File.ReadAllText(path)); }
        catch (JsonException) { return null; }
    }

    /// <summary>The build in <paramref name="output"/>, or null when one of its parts is missing.</summary>
    private static GameContentBuild? Describe(string output, string catalogName, string game)
    {
        string server = Path.Combine(output, "server");
        string streaming = Path.Combine(output, "package", "StreamingAssets");
        string resources = Path.Combine(output, "package", "Resources");
        string versions = Path.Combine(output, "versions.json");
        string[] required =
        [
            Path.Combine(server, "update", "catalog", $"settings_{catalogName}.json"),
            Path.Combine(server, "update", "catalog", $"{catalogName}.bundle"),
            Path.Combine(streaming, "aa", "settings.json"),
            Path.Combine(streaming, "aa", BrowserPackage.SettingsName(catalogName)),
            Path.Combine(streaming, "buildconfig.json"),
            Path.Combine(output, "package", PackageArchiveName),
            Path.Combine(resources, "buildconfig.json"),
            Path.Combine(resources, "server.json"),
            versions,
            Path.Combine(output, NginxConfigFileName),
        ];
        if (!required.All(File.Exists)) return null;
        string buildConfigPath = Path.Combine(resources, "buildconfig.json");
        string buildConfig = File.ReadAllText(buildConfigPath);
        var keys = VersionKeysOf(buildConfig, buildConfigPath);
        return new GameContentBuild(output, catalogName, server, streaming, resources, versions, keys,
            BrowserPackage.VersionKeyOf(buildConfig, buildConfigPath), BrowserPackage.AppVersionOf(buildConfig, buildConfigPath),
            Path.Combine(output, "package", PackageArchiveName), Reused: false);
    }

    /// <summary>
    /// The PEM private key in <paramref name="path"/>. With <paramref name="createWhenMissing"/>, a
    /// missing file is made with a new P-256 key, readable by its owner only.
    /// </summary>
    /// <exception cref="ContentPipelineException">The file is missing (and may not be created), unreadable or holds no private key.</exception>
    private static string ReadSigningKey(string path, bool createWhenMissing, Action<string> progress)
    {
        try
        {
            if (!File.Exists(path))
            {
                if (!createWhenMissing) throw new ContentPipelineException($"content signing: the key file '{path}' does not exist");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string temp = path + ".tmp";
                File.WriteAllText(temp, ContentSignature.CreatePrivateKeyPem());
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                File.Move(temp, path, overwrite: false);
                progress($"created a content signing key in '{path}'");
            }
            string pem = File.ReadAllText(path);
            ContentSignature.PublicKeyPem(pem);
            return pem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentPipelineException($"content signing: '{path}': {e.Message}", e);
        }
    }

    /// <summary>The build configuration text with "ContentPublicKey" set to <paramref name="publicKey"/>.</summary>
    private static string WithPublicKey(string buildConfigJson, string publicKey, string source)
    {
        try
        {
            var config = JsonNode.Parse(buildConfigJson) as JsonObject ?? throw new ContentPipelineException($"'{source}' is not a JSON object");
            config["ContentPublicKey"] = publicKey;
            return config.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        catch (JsonException e)
        {
            throw new ContentPipelineException($"'{source}': {e.Message}", e);
        }
    }

    /// <summary>SHA-256 over the content version, the earlier releases patched from, the paths and bytes of every input file, the signer's public key, and the identity of the content build tool in use.</summary>
    private static string Fingerprint(string root, string publicKey, int contentVersion, IReadOnlyList<string> previousReleases)
    {
        var files = new List<string>();
        void AddTree(string folder, params string[] extensions)
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
                if (extensions.Length == 0 || extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)) files.Add(relative);
            }
        }
        AddTree(Path.Combine(root, "game"));
        // The game uses the toolkit; its authoring draws with the showcase's art.
        foreach (var project in new[] { "Engine", "Toolkit", "Showcase" })
            AddTree(Path.Combine(root, "src", project), ".cs", ".csproj");
        foreach (var name in new[] { "Directory.Build.props", "Directory.Packages.props" })
            if (File.Exists(Path.Combine(root, name))) files.Add(name);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"recipe {RecipeVersion}, content version {contentVersion}\n"));
        hash.AppendData(Encoding.UTF8.GetBytes(publicKey));
        // Patches depend on the releases they start from: a different set builds again.
        foreach (var release in previousReleases)
            hash.AppendData(Encoding.UTF8.GetBytes($"from {release}: {CatalogDiff.Read(PatchMaker.UpdateRoot(release)).Name}\n"));
        foreach (var relative in files.Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(root, relative)));
        }
        hash.AppendData(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(typeof(ContentSystem).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static FileStream LockOutput(string output)
    {
        string path = Path.Combine(output, LockFileName);
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(200); }
            catch (IOException e) { throw new ContentPipelineException($"content pipeline: '{output}' stayed locked by another build for {LockWait.TotalMinutes} minutes", e); }
        }
    }

    private static void RunDotnet(IReadOnlyList<string> arguments, string workingDirectory, string step)
    {
        var start = new ProcessStartInfo("dotnet", arguments)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process;
        try { process = Process.Start(start) ?? throw new ContentPipelineException($"{step}: 'dotnet' did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new ContentPipelineException($"{step}: cannot run 'dotnet' (is the .NET SDK on PATH?): {e.Message}", e); }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(DotnetTimeout))
            {
                process.Kill(entireProcessTree: true);
                throw new ContentPipelineException($"{step}: 'dotnet {string.Join(' ', arguments)}' did not finish within {DotnetTimeout.TotalMinutes} minutes");
            }
            if (process.ExitCode != 0)
            {
                string log = (stdout.Result + stderr.Result).Trim();
                throw new ContentPipelineException($"{step}: 'dotnet {string.Join(' ', arguments)}' failed with exit code {process.ExitCode}:\n{log}");
            }
        }
    }

    /// <summary>File name of the installed package archive the client is given (see <see cref="Kelvora.Engine.Platform.Application.DataPath"/>).</summary>
    public const string PackageArchiveName = "package.zip";

    /// <summary>
    /// Zips the authored package folder (its "assets/" pictures) into the package archive, replacing
    /// it atomically. Entries go in name order with the fixed timestamp, so the same pictures give
    /// the same archive whenever and wherever they were written.
    /// </summary>
    /// <exception cref="ContentPipelineException">The authoring step wrote no package folder.</exception>
    private static void WritePackageArchive(string folder, string archive)
    {
        if (!Directory.Exists(folder)) throw new ContentPipelineException($"content pipeline: the game's authoring wrote no package folder '{folder}'");
        var entries = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => (Path: Path.GetRelativePath(folder, file).Replace('\\', '/'), File: file))
            .OrderBy(entry => entry.Path, StringComparer.Ordinal)
            .Select(entry => (entry.Path, File.ReadAllBytes(entry.File)));
        ContentBuilder.WriteAtomically(archive, ContentBuilder.WriteArchive(entries));
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
