using System.Security.Cryptography;
using System.Text;

namespace Vantor.Engine.Patch;

/// <summary>
/// Detached signatures of update files (ECDSA over the NIST P-256 curve with SHA-256). A file F
/// is signed by the file F + <see cref="Suffix"/> beside it, whose content is the Base64 text of
/// the 64-byte signature (r then s, big-endian) and a line feed; the signature covers F's exact
/// bytes. Private keys are PKCS#8 PEM ("PRIVATE KEY"); a public key is the Base64 text of its
/// SubjectPublicKeyInfo, which is the body of its PEM file ("PUBLIC KEY") — either form is read.
/// </summary>
public static class ListSignature
{
    /// <summary>Appended to a signed file's name (and URL) to name its signature.</summary>
    public const string Suffix = ".sig";
    /// <summary>The environment variable a release tool reads the private key's PEM text from.</summary>
    public const string PrivateKeyVariable = "VANTOR_UPDATE_SIGNING_KEY";
    /// <summary>A signature file holds at most this many bytes; anything longer is not one.</summary>
    public const int MaxSignatureFileSize = 256;

    private const int SignatureBytes = 64;

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as SubjectPublicKeyInfo PEM.</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Reads a private key from its PEM text; refuses anything but a P-256 private key.</summary>
    public static ECDsa ReadPrivateKey(string pem, string what)
    {
        var key = ECDsa.Create();
        string? fault = null;
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(true).D == null) fault = "a public key; signing needs the private key";
            else if (!IsP256(key)) fault = "not on the P-256 curve";
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            fault = "not an ECDSA P-256 private key in PEM form (" + ex.Message + ")";
        }
        if (fault == null) return key;
        key.Dispose();
        throw new ArgumentException($"{what} is {fault}");
    }

    /// <summary>The public key of <paramref name="key"/> as it goes into a build record: Base64 SubjectPublicKeyInfo, one line.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The signature file's content for <paramref name="data"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n");

    /// <summary>
    /// Checks <paramref name="signatureFile"/> (the content of a signature file) against
    /// <paramref name="data"/> and <paramref name="publicKey"/> (Base64 SubjectPublicKeyInfo or
    /// its PEM). Null when the signature holds; otherwise why not, in words fit for a log line.
    /// </summary>
    public static string? Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile, string publicKey)
    {
        using var key = ReadPublicKey(publicKey, out string? keyError);
        if (key == null) return keyError;
        if (signatureFile.Length == 0) return "the signature is empty";
        if (signatureFile.Length > MaxSignatureFileSize) return "the signature file is too long to be one";
        Span<byte> sig = stackalloc byte[SignatureBytes + 3];
        string text = Encoding.ASCII.GetString(signatureFile).Trim();
        if (!Convert.TryFromBase64String(text, sig, out int n) || n != SignatureBytes) return "the signature is not the Base64 text of 64 bytes";
        return key.VerifyData(data, sig[..SignatureBytes], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not match the file (changed after signing, or signed with another key)";
    }

    /// <summary>A public key from Base64 SubjectPublicKeyInfo or its PEM; null and the reason when it is not a P-256 key.</summary>
    public static ECDsa? ReadPublicKey(string text, out string? error)
    {
        error = null;
        var key = ECDsa.Create();
        try
        {
            string t = text.Trim();
            if (t.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(t);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(t), out _);
            if (IsP256(key)) return key;
            error = "the public key of the build record is not on the P-256 curve";
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException)
        {
            error = "the public key of the build record is not an ECDSA P-256 key (" + ex.Message + ")";
        }
        key.Dispose();
        return null;
    }

    private static bool IsP256(ECDsa key)
    {
        var curve = key.ExportParameters(false).Curve;
        return curve.IsNamed && curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;
    }
}
