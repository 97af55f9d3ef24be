/*
 * Checks that a launch given a public key accepts content signed with the matching private key and
 * stops at a catalogue that was altered or never signed. The private half of the key pair goes
 * into BuildContent and the public half into Launch. For the tampered case the served archive is
 * rewritten between the build and the start of the service, with the old signature left in place.
 * CleanUp disposes the key pair.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Kelvora.Engine.Content;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>A build configured with the content signer's public key enters the game only from signed, unaltered catalogues.</summary>
public sealed class SignedContentTests : DriverTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case signs with a
    /// fresh key.
    /// </summary>
    private readonly ECDsa _signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    [Fact]
    public void Signed_content_enters_the_game_on_the_update_path_and_on_the_no_update_path()
    {
        string publicKey = _signer.ExportSubjectPublicKeyInfoPem();
        BuildContent(signingKeyPem: _signer.ExportPkcs8PrivateKeyPem());
        StartServer();
        Launch(contentPublicKey: publicKey);
        Until(() => GameSceneActive, "the game scene from signed content");
        // The signatures must be stored next to the files they cover.
        Assert.True(File.Exists(CatalogFolder + CatalogName + ".bundle.sig"));
        Assert.True(File.Exists(CatalogFolder + "settings_" + CatalogName + ".json.sig"));
        Assert.Equal(publicKey, ContentSystem.SignaturePublicKey);

        LoadedAssemblies.Clear();
        Launch(isUpdate: false, contentPublicKey: publicKey);
        Until(() => GameSceneActive, "the game scene without the update check");
        Assert.Equal(publicKey, ContentSystem.SignaturePublicKey);
    }

    /// <summary>A tampered catalogue fails the content system's check (message 11); an unsigned one has no signature to download (message 15).</summary>
    public static TheoryData<string, int> Refusals => new() { { "tampered", 11 }, { "unsigned", 15 } };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_update_path_refuses_a_catalogue_that_is_not_signed_by_the_build_key(string kind, int message)
    {
        // A null signing key builds without signatures, yet the launch below still demands them.
        BuildContent(signingKeyPem: kind == "unsigned" ? null : _signer.ExportPkcs8PrivateKeyPem());
        // Each quoted run of 64 lowercase hex digits becomes 64 zeros, so the JSON stays well
        // formed and keeps its length.
        if (kind == "tampered") RewriteServedCatalogue(json => Regex.Replace(json, "\"[0-9a-f]{64}\"", "\"" + new string('0', 64) + "\"", RegexOptions.None, TimeSpan.FromSeconds(1)));
        StartServer();
        Launch(contentPublicKey: _signer.ExportSubjectPublicKeyInfoPem());
        Until(() => Screen.TipTexts.Count > 0, "the refusal");
        // Thirty further frames would expose a launch that shows the refusal but carries on into
        // the game.
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(GameSceneActive);
        Assert.Empty(LoadedAssemblies);
        Assert.False(ContentSystem.IsInitialized);
        Assert.Equal(Text(message), Screen.TipTexts[^1]);
    }

    /// <summary>Changes what the served catalogue says while keeping it a valid archive (its old signature stays beside it).</summary>
    private void RewriteServedCatalogue(Func<string, string> change)
    {
        string served = Path.Combine(Build!.ServerFolder, "update", "catalog", CatalogName + ".bundle");
        string json;
        using (var archive = ZipFile.OpenRead(served))
        using (var reader = new StreamReader(archive.GetEntry(ContentFormats.CatalogEntryName)!.Open()))
            json = reader.ReadToEnd();
        string changed = change(json);
        // If the pattern matched nothing, the catalogue would still be validly signed and the test
        // would prove nothing.
        Assert.NotEqual(json, changed);
        // ZipArchiveMode.Create fails on an existing file, so the old archive goes first, after
        // the reader above has closed it.
        File.Delete(served);
        using (var archive = ZipFile.Open(served, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(archive.CreateEntry(ContentFormats.CatalogEntryName).Open(), new UTF8Encoding(false)))
            writer.Write(changed);
        // Reading back through the regular extractor shows that the archive is still readable, so
        // a later refusal is due to its contents and not to a damaged file.
        Assert.Equal(changed, Encoding.UTF8.GetString(ContentFormats.ExtractCatalogJson(File.ReadAllBytes(served), served)));
    }

    protected override void CleanUp() => _signer.Dispose();
}
