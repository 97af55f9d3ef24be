using System.Security.Cryptography;
using Kelvora.Engine.Scenes;

namespace Kelvora.Launcher.Tests.Driver;

/// <summary>A build configured with the content signer's public key accepts only signed catalogues.</summary>
public sealed class SignedContentTests : DriverTestBase
{
    [Fact]
    public void Signed_content_enters_the_game_and_a_tampered_catalogue_is_refused()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicKey = signer.ExportSubjectPublicKeyInfoPem();
        BuildContent(signingKeyPem: signer.ExportPkcs8PrivateKeyPem());
        StartServer();
        Launch(contentPublicKey: publicKey);
        Until(() => GameSceneActive, "the game scene from signed content");
        Assert.True(File.Exists(CatalogFolder + CatalogName + ".bundle.sig"));
        Assert.True(File.Exists(CatalogFolder + "settings_" + CatalogName + ".json.sig"));

        // A catalogue altered on the server after signing: a fresh client must not load it.
        Directory.Delete(CatalogFolder, recursive: true);
        string served = Path.Combine(Build!.ServerFolder, "update", "catalog", CatalogName + ".bundle");
        byte[] bytes = File.ReadAllBytes(served);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(served, bytes);
        LoadedAssemblies.Clear();
        Launch(contentPublicKey: publicKey);
        Until(() => Screen.TipTexts.Count > 0, "the refusal");
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(GameSceneActive);
        Assert.Empty(LoadedAssemblies);
        Assert.Equal(Text(11), Screen.TipTexts[^1]);
    }
}
