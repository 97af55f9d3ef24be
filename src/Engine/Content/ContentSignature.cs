using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Engine.Content;

/// <summary>
/// Detached signatures of content files. A signed file "X" has its signature in "X.sig": one line
/// "ecdsa-p256-sha256 BASE64" or "rsa-pkcs1-sha256 BASE64" over the file's bytes.
/// </summary>
public static class ContentSignature
{
    /// <summary>Appended to a file's path or URL to name its signature.</summary>
    public const string Extension = ".sig";

    private const string EcdsaScheme = "ecdsa-p256-sha256";
    private const string RsaScheme = "rsa-pkcs1-sha256";

    /// <summary>Signs <paramref name="data"/> with a PEM private key (EC P-256 or RSA); returns the signature file's text.</summary>
    /// <exception cref="ArgumentException">The PEM holds no usable private key.</exception>
    public static string Sign(byte[] data, string privateKeyPem)
    {
        if (TryImport(privateKeyPem, out ECDsa? ec, out RSA? rsa))
        {
            if (ec != null)
            {
                using (ec)
                {
                    if (ec.KeySize != 256) throw new ArgumentException($"EC key has {ec.KeySize} bits; only P-256 is supported");
                    return EcdsaScheme + " " + Convert.ToBase64String(ec.SignData(data, HashAlgorithmName.SHA256)) + "\n";
                }
            }
            using (rsa)
                return RsaScheme + " " + Convert.ToBase64String(rsa!.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) + "\n";
        }
        throw new ArgumentException("the key file holds no EC P-256 or RSA private key in PEM form");
    }

    /// <summary>A new EC P-256 private key in PKCS#8 PEM form, for <see cref="Sign"/>.</summary>
    public static string CreatePrivateKeyPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>The PEM public key (SubjectPublicKeyInfo) that verifies what <paramref name="privateKeyPem"/> signs.</summary>
    /// <exception cref="ArgumentException">The PEM holds no EC or RSA private key.</exception>
    public static string PublicKeyPem(string privateKeyPem)
    {
        if (!TryImport(privateKeyPem, out ECDsa? ec, out RSA? rsa))
            throw new ArgumentException("the key file holds no EC P-256 or RSA private key in PEM form");
        using var ecKey = ec;
        using var rsaKey = rsa;
        return ecKey != null ? ecKey.ExportSubjectPublicKeyInfoPem() : rsaKey!.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>Checks a signature file's text against <paramref name="data"/> and a PEM public key.</summary>
    /// <returns>False for a wrong, malformed or mismatched-scheme signature.</returns>
    /// <exception cref="ArgumentException">The PEM holds no usable public key.</exception>
    public static bool Verify(byte[] data, string signatureText, string publicKeyPem)
    {
        if (!TryImport(publicKeyPem, out ECDsa? ec, out RSA? rsa))
            throw new ArgumentException("the configured public key is not an EC or RSA key in PEM form");
        using var ecKey = ec;
        using var rsaKey = rsa;
        var parts = signatureText.Trim().Split(' ', 2);
        if (parts.Length != 2) return false;
        byte[] signature;
        try { signature = Convert.FromBase64String(parts[1]); }
        catch (FormatException) { return false; }
        return parts[0] switch
        {
            EcdsaScheme => ecKey != null && ecKey.VerifyData(data, signature, HashAlgorithmName.SHA256),
            RsaScheme => rsaKey != null && rsaKey.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            _ => false,
        };
    }

    /// <summary>Throws unless <paramref name="signatureBytes"/> is a valid signature of <paramref name="data"/>.</summary>
    internal static void Require(byte[] data, byte[]? signatureBytes, string publicKeyPem, string source)
    {
        if (signatureBytes == null) throw new ContentException($"'{source}' is not signed (no '{source}{Extension}') and a public key is configured");
        if (!Verify(data, Encoding.UTF8.GetString(signatureBytes), publicKeyPem))
            throw new ContentException($"'{source}' does not match its signature; the file was altered or signed with another key");
    }

    private static bool TryImport(string pem, out ECDsa? ec, out RSA? rsa)
    {
        ec = null;
        rsa = null;
        var e = ECDsa.Create();
        try
        {
            e.ImportFromPem(pem);
            ec = e;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            e.Dispose();
        }
        var r = RSA.Create();
        try
        {
            r.ImportFromPem(pem);
            rsa = r;
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            r.Dispose();
            return false;
        }
    }
}
