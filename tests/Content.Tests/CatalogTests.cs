/*
 * Checks how the content system starts from settings and a catalogue, and when it must refuse
 * them: bad signatures, oversized files, stale releases and mismatched pairs. A test builds
 * content, places or fetches the catalogue files, spoils them if the case asks for it, configures
 * the static ContentSystem and then calls Initialise. Tests that start the system more than once
 * create a new Player first and configure it again. Some run against a local server whose faults
 * can be set, and stop it in a finally block.
 */
using System.Security.Cryptography;
using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;

namespace Kelvora.Content.Tests;

public sealed class CatalogTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    /// <summary>
    /// Not readonly, because a test that initialises again replaces it. Paths, hooks and keys are
    /// set anew after each replacement.
    /// </summary>
    private Player _player = new(0.02f);

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Returns the finished handle without judging it, since many callers expect a failure. The
    /// ContentSystem has to be configured before this is called.
    /// </summary>
    private ContentHandle<IReadOnlyList<IResourceLocator>> Initialise()
    {
        var init = ContentSystem.InitializeAsync();
        FrameStepper.StepUntil(_player, () => init.IsDone);
        return init;
    }

    public static TheoryData<string> KeyKinds => new() { "ecdsa", "rsa" };

    [Theory]
    [MemberData(nameof(KeyKinds))]
    public void Signed_settings_and_catalogues_are_checked_against_the_public_key(string kind)
    {
        using AsymmetricAlgorithm key = kind == "ecdsa" ? ECDsa.Create(ECCurve.NamedCurves.nistP256) : RSA.Create(2048);
        using AsymmetricAlgorithm otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The build signs with the private key, while the content system is later given only the
        // public half.
        var build = _fixture.Build(signingKey: key.ExportPkcs8PrivateKeyPem());
        string settings = Path.Combine(_fixture.CatalogFolder, $"settings_{build.CatalogName}.json");
        string catalog = Path.Combine(_fixture.CatalogFolder, $"{build.CatalogName}.bundle");

        // Each case does one kind of damage and gives part of the expected error; null means that
        // the start must succeed. The "intact" case shows that the setup itself works. The added
        // space leaves the JSON's meaning alone, so the signature must cover raw bytes, and the
        // "other.bundle" and release 7 cases show that it binds the file name and release number
        // too.
        var cases = new (string Case, Action Spoil, string? Error)[]
        {
            ("intact", () => { }, null),
            ("catalogue altered", () => Flip(catalog), "does not match its signature"),
            ("settings altered", () => File.AppendAllText(settings, " "), "does not match its signature"),
            ("catalogue unsigned", () => File.Delete(catalog + ".sig"), "is not signed"),
            ("signed with another key", () => File.WriteAllText(catalog + ".sig", ContentSignature.Sign(File.ReadAllBytes(catalog), Path.GetFileName(catalog), 1, otherKey.ExportPkcs8PrivateKeyPem())), "does not match"),
            ("the settings' signature moved to the catalogue", () => File.Copy(settings + ".sig", catalog + ".sig", overwrite: true), "does not match"),
            ("signed for another file", () => File.WriteAllText(catalog + ".sig", ContentSignature.Sign(File.ReadAllBytes(catalog), "other.bundle", 1, key.ExportPkcs8PrivateKeyPem())), "carries the signature of 'other.bundle'"),
            ("signed as another release", () => File.WriteAllText(catalog + ".sig", ContentSignature.Sign(File.ReadAllBytes(catalog), Path.GetFileName(catalog), 7, key.ExportPkcs8PrivateKeyPem())), "release"),
        };
        foreach (var (name, spoil, error) in cases)
        {
            _player = new Player(0.02f);
            // Puts back whatever the case before altered or deleted, so it has to run before
            // spoil; otherwise faults would pile up and the wrong one might answer.
            _fixture.CopyCatalogFiles(build);
            spoil();
            _fixture.UseBuild(build, "http://127.0.0.1:9");
            ContentSystem.SignaturePublicKey = key.ExportSubjectPublicKeyInfoPem();
            var init = Initialise();
            if (error == null)
            {
                Assert.True(init.Status == ContentOperationStatus.Succeeded, $"{name}: {init.OperationException?.Message}");
            }
            else
            {
                Assert.True(init.Status == ContentOperationStatus.Failed, name);
                Assert.Contains(error, init.OperationException!.Message);
                // Files that fail the check must not leave a half-started system behind.
                Assert.False(ContentSystem.IsInitialized, name);
            }
        }
    }

    /// <summary>
    /// Changes a single bit in the middle and keeps the length, so a check of size alone would not
    /// notice. The file must not be empty, or the index would be out of range.
    /// </summary>
    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Without_a_hook_the_settings_come_from_the_package_and_a_missing_catalogue_names_its_file()
    {
        var build = _fixture.Build();
        // The paths are set directly here, without the fixture's UseBuild, so that no hook
        // redirects the settings.
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        ContentSystem.PersistentDataPath = _fixture.PersistentFolder;
        // Waiting blocks the frame and runs the initialisation's main-thread steps inline.
        var init = ContentSystem.InitializeAsync();
        // Remembered to prove that the wait below finishes without a single frame being stepped.
        int frame = Time.FrameCount;
        init.WaitForCompletion();
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
        var text = ContentSystem.LoadAssetAsync<string>(ContentFixture.Greeting);
        FrameStepper.StepUntil(_player, () => text.IsDone);
        Assert.Equal("Hello, Kelvora", text.Result);
        // Remote bundles need the server's address.
        var remote = ContentSystem.LoadAssetAsync<byte[]>(ContentFixture.Dll);
        // Checked without stepping a frame: a missing server address has to fail the load at once,
        // before any request is made.
        Assert.Equal(ContentOperationStatus.Failed, remote.Status);
        Assert.Contains("ContentServer", remote.OperationException!.Message);

        _player = new Player(0.02f);
        // Removes the packaged catalogue but leaves the settings that refer to it, so the failure
        // comes from the catalogue alone.
        File.Delete(Path.Combine(build.PackageFolder, "StreamingAssets/aa", build.CatalogName + ".bundle"));
        ContentSystem.StreamingAssetsPath = Path.Combine(build.PackageFolder, "StreamingAssets");
        var errors = new List<string>();
        // The event is static, so the handler is taken off in the finally block; left on, it would
        // go on collecting messages from other tests.
        Log.MessageReceived += OnLog;
        try
        {
            var failed = Initialise();
            Assert.Equal(ContentOperationStatus.Failed, failed.Status);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        // The error line names the catalogue file, after other text.
        Assert.Contains(errors, e => e.IndexOf(build.CatalogName + ".bundle", StringComparison.Ordinal) > 0);
        void OnLog(string text, string stack, LogKind kind)
        {
            // The lock keeps the list whole if messages are raised on more than one thread.
            if (kind == LogKind.Error) lock (errors) errors.Add(text);
        }
    }

    [Fact]
    public void A_catalogue_fetched_from_the_server_is_cached_and_checked_for_updates()
    {
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        try
        {
            _fixture.FetchCatalogFiles(server, build);
            string settings = Path.Combine(_fixture.CatalogFolder, $"settings_{build.CatalogName}.json");
            // Sends only the settings key to the local file and leaves other locations to their
            // own ids, so the catalogue really comes from the server. The final slash is trimmed
            // because those ids go on with "/update" after the variable.
            void UseServerCatalog()
            {
                ContentSystem.PersistentDataPath = _fixture.PersistentFolder;
                ContentSystem.Variables["ContentServer"] = server.BaseUrl.TrimEnd('/');
                ContentSystem.InternalIdTransformFunc = l => l.PrimaryKey == ContentSystem.SettingsKey ? settings : l.InternalId;
            }

            UseServerCatalog();
            Assert.Equal(ContentOperationStatus.Succeeded, Initialise().Status);
            string cached = ContentSystem.CatalogCachePath + build.CatalogName;
            // The cached hash must equal the server's, since the next start compares the two to
            // decide whether the cached copy is current.
            Assert.Equal(File.ReadAllText(Path.Combine(build.ServerFolder, "update/catalog", build.CatalogName + ".hash")), File.ReadAllText(cached + ".hash"));
            Assert.True(File.Exists(cached + ".json"));

            // A current cached copy is used without fetching the catalogue again.
            _player = new Player(0.02f);
            UseServerCatalog();
            // Clears the requests of the first start, so that the list below holds only those of
            // the second.
            server.ClearRequests();
            Assert.Equal(ContentOperationStatus.Succeeded, Initialise().Status);
            // A single request, for the small hash file, shows that the catalogue itself came from
            // the cache.
            Assert.Equal([$"/update/catalog/{build.CatalogName}.hash"], server.Requests.Select(r => r.Path));

            var check = ContentSystem.CheckForCatalogUpdates();
            FrameStepper.StepUntil(_player, () => check.IsDone);
            Assert.Empty(check.Result!);
            // Only the hash file changes while the catalogue stays the same, so the reported
            // update rests on the hash alone.
            File.WriteAllText(Path.Combine(build.ServerFolder, "update/catalog", build.CatalogName + ".hash"), "0123");
            var changed = ContentSystem.CheckForCatalogUpdates();
            FrameStepper.StepUntil(_player, () => changed.IsDone);
            Assert.Equal([build.CatalogName], changed.Result!);

            // With the server failing, the cached copy still starts the system.
            _player = new Player(0.02f);
            UseServerCatalog();
            // Now requests under the catalogue path get status 500, the hash file included.
            server.Faults.ErrorStatus = 500;
            server.Faults.PathFilter = "/update/catalog/";
            Assert.Equal(ContentOperationStatus.Succeeded, Initialise().Status);
            var failedCheck = ContentSystem.CheckForCatalogUpdates();
            FrameStepper.StepUntil(_player, () => failedCheck.IsDone);
            // Starting can fall back on the cache, but an explicit check has no answer without the
            // server, so it must fail and not report "no updates".
            Assert.Equal(ContentOperationStatus.Failed, failedCheck.Status);
            Assert.Contains("500", failedCheck.OperationException!.Message);
        }
        finally
        {
            ContentServices.Stop(server);
        }
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("catalogue bundle")]
    [InlineData("inflated catalogue")]
    public void Catalogue_files_longer_than_the_limit_are_refused(string which)
    {
        var build = _fixture.Build();
        _fixture.CopyCatalogFiles(build);
        string settings = Path.Combine(_fixture.CatalogFolder, $"settings_{build.CatalogName}.json");
        string catalog = Path.Combine(_fixture.CatalogFolder, $"{build.CatalogName}.bundle");
        // A small limit, set on the system further down, keeps the test files small.
        const long limit = 16 * 1024;
        string expected = "bytes allowed";
        switch (which)
        {
            case "settings":
                // Adding a whole limit's worth of spaces takes the file over the limit whatever
                // its length was, and it remains valid JSON.
                File.AppendAllText(settings, new string(' ', (int)limit));
                break;
            case "catalogue bundle":
                // One byte over, 16385 in all. The zero bytes are no zip archive either, so the
                // expected message shows that length is judged before the content is read.
                File.WriteAllBytes(catalog, new byte[limit + 1]);
                break;
            default:
                // A few kilobytes on disk that inflate to far more than the limit allows the catalogue to grow to.
                string json = new string(' ', (int)(limit * ContentSystem.CatalogInflationLimit) + 1) + "{}";
                // ZipArchiveMode.Create does not replace an existing file, so the built catalogue
                // has to go first.
                File.Delete(catalog);
                using (var archive = System.IO.Compression.ZipFile.Open(catalog, System.IO.Compression.ZipArchiveMode.Create))
                using (var writer = new StreamWriter(archive.CreateEntry(ContentFormats.CatalogEntryName).Open()))
                    writer.Write(json);
                // Makes sure that the file passes the check on its stored length, so that only the
                // limit on inflated size can refuse it.
                Assert.True(new FileInfo(catalog).Length < limit);
                expected = "inflates to more than";
                break;
        }
        _fixture.UseBuild(build, "http://127.0.0.1:9");
        ContentSystem.MaxCatalogFileBytes = limit;

        var init = Initialise();

        Assert.Equal(ContentOperationStatus.Failed, init.Status);
        Assert.Contains(expected, init.OperationException!.Message);
    }

    [Fact]
    public void A_served_reply_past_the_limit_is_refused_as_it_arrives_not_once_all_of_it_is_in()
    {
        var build = _fixture.Build();
        var server = ContentServices.Start(build.ServerFolder);
        try
        {
            _fixture.FetchCatalogFiles(server, build);
            _fixture.UseBuild(build, server.BaseUrl);
            // The system starts normally first; the slow, oversized reply is set up only for the
            // update check.
            Assert.Equal(ContentOperationStatus.Succeeded, Initialise().Status);
            // 200 kB at 20 kB/s: ten seconds to arrive whole, past the time-out; the limit is met in one.
            File.WriteAllBytes(Path.Combine(build.ServerFolder, "update", "catalog", build.CatalogName + ".hash"), new byte[200_000]);
            server.Faults.PathFilter = ".hash";
            server.Faults.BytesPerSecond = 20_000;
            ContentSystem.MaxCatalogFileBytes = 16 * 1024;
            // Set between the two durations: 16384 bytes at 20000 a second take about 0.8 seconds,
            // the whole reply ten. A reader that waited for everything would hit the time-out and
            // fail with another message.
            ContentSystem.CatalogTimeoutSeconds = 4;

            var check = ContentSystem.CheckForCatalogUpdates();
            FrameStepper.StepUntil(_player, () => check.IsDone);

            Assert.Equal(ContentOperationStatus.Failed, check.Status);
            Assert.Contains("bytes allowed", check.OperationException!.Message);
        }
        finally
        {
            ContentServices.Stop(server);
        }
    }

    /// <summary>
    /// The build is release 2. An installed 3 on the same line refuses it, an installed 2 does not
    /// because equal releases may be used again, and an installed 3 on the audit line has no say
    /// over the normal one.
    /// </summary>
    [Theory]
    [InlineData(ContentReleases.NormalLine, 3, true)]
    [InlineData(ContentReleases.NormalLine, 2, false)]
    [InlineData(ContentReleases.AuditLine, 3, false)]
    public void Settings_older_than_the_newest_installed_release_of_their_line_are_refused(string line, long installed, bool refused)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var build = _fixture.Build(signingKey: key.ExportPkcs8PrivateKeyPem(), release: 2);
        _fixture.CopyCatalogFiles(build);
        _fixture.UseBuild(build, "http://127.0.0.1:9");
        ContentSystem.SignaturePublicKey = key.ExportSubjectPublicKeyInfoPem();
        // Recorded before the start, because initialisation compares the offered release with this
        // record.
        ContentReleases.Record(line, installed, "installed");
        ContentSystem.ReleaseLine = ContentReleases.NormalLine;

        var init = Initialise();

        if (!refused)
        {
            Assert.Equal(ContentOperationStatus.Succeeded, init.Status);
            Assert.Equal(2, ContentSystem.LoadedRelease);
            return;
        }
        Assert.Equal(ContentOperationStatus.Failed, init.Status);
        var error = Assert.IsType<ContentException>(init.OperationException);
        // The failure kind lets calling code tell a stale release from other faults without
        // reading the message.
        Assert.Equal(ContentFailure.Stale, error.Failure);
        Assert.Contains("refused release 2 on the 'normal' line: it is older than the installed release 3", error.Message);
        Assert.False(ContentSystem.IsInitialized);
    }

    [Fact]
    public void Settings_and_a_catalogue_of_two_releases_are_not_mixed_and_the_record_only_grows()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Both builds share the name "main", so the older catalogue can take the newer one's place
        // under the same file name. Each is properly signed, so only their releases disagree.
        var older = _fixture.Build("old", name: "main", signingKey: key.ExportPkcs8PrivateKeyPem(), release: 1);
        var newer = _fixture.Build("new", name: "main", signingKey: key.ExportPkcs8PrivateKeyPem(), release: 2);
        // The newer files are copied first, then the catalogue and its signature are overwritten
        // with the older pair. They must move together, or the signature check would refuse them
        // before the releases were compared.
        _fixture.CopyCatalogFiles(newer);
        foreach (var file in new[] { "main.bundle", "main.bundle.sig" })
            File.Copy(Path.Combine(older.ServerFolder, "update", "catalog", file), Path.Combine(_fixture.CatalogFolder, file), overwrite: true);
        _fixture.UseBuild(newer, "http://127.0.0.1:9");
        ContentSystem.SignaturePublicKey = key.ExportSubjectPublicKeyInfoPem();

        var init = Initialise();

        Assert.Equal(ContentOperationStatus.Failed, init.Status);
        Assert.Contains("is of release 1 and its settings of release 2", init.OperationException!.Message);

        ContentReleases.Record(ContentReleases.NormalLine, 2, "main");
        ContentReleases.Record(ContentReleases.NormalLine, 1, "older");
        // Recording 1 after 2 changes nothing, neither the number nor the name, which stays
        // "main".
        Assert.Equal(new InstalledRelease(2, "main"), ContentReleases.Installed(ContentReleases.NormalLine));
        // Lines are recorded separately, and one with no record gives null.
        Assert.Null(ContentReleases.Installed(ContentReleases.AuditLine));
        // The result holds the line, the release offered, 1, and the one installed, 2.
        Assert.Equal(new ReleaseOffer(ContentReleases.NormalLine, 1, 2), ContentReleases.Judge(ContentReleases.NormalLine, 1));
        Assert.False(ContentReleases.Judge(ContentReleases.NormalLine, 1).Acceptable);
        // An equal release is acceptable; only a lower one is turned down.
        Assert.True(ContentReleases.Judge(ContentReleases.NormalLine, 2).Acceptable);
    }
}
