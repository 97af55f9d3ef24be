using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Engine.Content;

/// <summary>
/// Detached signatures of content files. A signed file "X" has its signature in "X.sig": one line
/// "SCHEME BASE64 NAME RELEASE", SCHEME being "ecdsa-p256-sha256" or "rsa-pkcs1-sha256". The
/// signature covers the statement "kelvora-content-signature", NAME and RELEASE (each ended by a
/// line feed) followed by the file's bytes: it holds only for a file of that name, published as
/// that release, so it cannot be moved to another file nor a file of one release passed off as
/// one of another.
/// </summary>
public static class ContentSignature
{
    /// <summary>Appended to a file's path or URL to name its signature.</summary>
    public const string Extension = ".sig";

    private const string EcdsaScheme = "ecdsa-p256-sha256";
    private const string RsaScheme = "rsa-pkcs1-sha256";
    private const string Statement = "kelvora-content-signature\n";

    /// <summary>What a signature file says and whether it holds.</summary>
    /// <param name="Valid">The signature holds for the bytes, the name and the release it names.</param>
    /// <param name="FileName">The file name it was made for; null when the text is not a signature line.</param>
    /// <param name="Release">The release it was made for.</param>
    public readonly record struct Checked(bool Valid, string? FileName, long Release);

    /// <summary>
    /// Signs <paramref name="data"/> as the file <paramref name="fileName"/> of release
    /// <paramref name="release"/> with a PEM private key (EC P-256 or RSA); returns the signature file's text.
    /// </summary>
    /// <exception cref="ArgumentException">The PEM holds no usable private key, or the name is not a plain file name.</exception>
    public static string Sign(byte[] data, string fileName, long release, string privateKeyPem)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Any(c => char.IsWhiteSpace(c) || c is '/' or '\\'))
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        ArgumentOutOfRangeException.ThrowIfNegative(release);
        byte[] signed = SignedBytes(data, fileName, release);
        string tail = " " + fileName + " " + release.ToString(CultureInfo.InvariantCulture) + "\n";
        if (TryImport(privateKeyPem, out ECDsa? ec, out RSA? rsa))
        {
            if (ec != null)
            {
                using (ec)
                {
                    if (ec.KeySize != 256) throw new ArgumentException($"EC key has {ec.KeySize} bits; only P-256 is supported");
                    return EcdsaScheme + " " + Convert.ToBase64String(ec.SignData(signed, HashAlgorithmName.SHA256)) + tail;
                }
            }
            using (rsa)
                return RsaScheme + " " + Convert.ToBase64String(rsa!.SignData(signed, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) + tail;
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

    /// <summary>Reads a signature file's text and checks it against <paramref name="data"/> and a PEM public key.</summary>
    /// <returns>Not valid for a wrong, malformed or mismatched-scheme signature; the name and release it names, when it names them.</returns>
    /// <exception cref="ArgumentException">The PEM holds no usable public key.</exception>
    public static Checked Check(byte[] data, string signatureText, string publicKeyPem)
    {
        if (!TryImport(publicKeyPem, out ECDsa? ec, out RSA? rsa))
            throw new ArgumentException("the configured public key is not an EC or RSA key in PEM form");
        using var ecKey = ec;
        using var rsaKey = rsa;
        var parts = signatureText.Trim().Split(' ');
        if (parts.Length != 4 || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long release))
            return new Checked(false, null, 0);
        byte[] signature;
        try { signature = Convert.FromBase64String(parts[1]); }
        catch (FormatException) { return new Checked(false, parts[2], release); }
        byte[] signed = SignedBytes(data, parts[2], release);
        bool valid = parts[0] switch
        {
            EcdsaScheme => ecKey != null && ecKey.VerifyData(signed, signature, HashAlgorithmName.SHA256),
            RsaScheme => rsaKey != null && rsaKey.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            _ => false,
        };
        return new Checked(valid, parts[2], release);
    }

    /// <summary>
    /// Throws unless <paramref name="signatureBytes"/> is a valid signature of <paramref name="data"/>
    /// made for the file name <paramref name="fileName"/>; returns the release it was made for.
    /// <paramref name="source"/> is the file's path or URL, for the messages.
    /// </summary>
    internal static long Require(byte[] data, byte[]? signatureBytes, string publicKeyPem, string source, string fileName)
    {
        if (signatureBytes == null) throw new ContentException($"'{source}' is not signed (no '{source}{Extension}') and a public key is configured");
        var result = Check(data, Encoding.UTF8.GetString(signatureBytes), publicKeyPem);
        if (!result.Valid) throw new ContentException($"'{source}' does not match its signature; the file was altered or signed with another key");
        if (!string.Equals(result.FileName, fileName, StringComparison.Ordinal))
            throw new ContentException($"'{source}' carries the signature of '{result.FileName}': a signature holds only for the file it was made for", ContentFailure.Damaged);
        return result.Release;
    }

    private static byte[] SignedBytes(byte[] data, string fileName, long release)
    {
        byte[] head = Encoding.UTF8.GetBytes(Statement + fileName + "\n" + release.ToString(CultureInfo.InvariantCulture) + "\n");
        var signed = new byte[head.Length + data.Length];
        head.CopyTo(signed, 0);
        data.CopyTo(signed, head.Length);
        return signed;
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
