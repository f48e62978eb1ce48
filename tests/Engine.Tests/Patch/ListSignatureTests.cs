/*
 * Signs a short list with freshly made ECDSA keys and checks what ListSignature.Verify says about
 * it. Verify returns null when the signature holds and otherwise a text naming the fault, so the
 * table pairs each kind of damage with part of that text. The second test checks that a public key
 * works both as PEM and as the text from PublicKeyText.
 */
using System.Security.Cryptography;
using System.Text;
using Vantor.Engine.Patch;

namespace Vantor.Engine.Tests;

/// <summary>Signature files against lists and public keys: what holds, and why what does not.</summary>
public class ListSignatureTests
{
    private static readonly byte[] s_list = Encoding.UTF8.GetBytes("a.vantor3d:9e107d9d372bb6826bd81d3542a419d6:10:20:1.0.0.7::0:0\n");

    public static TheoryData<string, string?> Cases => new()
    {
        { "good", null },
        { "another key", "does not match" },
        { "one byte", "does not match" },
        { "empty", "is empty" },
        { "too long", "too long" },
        { "truncated", "not the Base64 text of 64 bytes" },
        { "P-384 key", "not on the P-256 curve" },
        { "no key", "not an ECDSA P-256 key" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AListVerifiesOnlyWithItsOwnSignatureAndAP256Key(string how, string? fault)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The list is cloned because the "one byte" case changes it in place, and s_list is shared
        // by the tests.
        byte[] list = (byte[])s_list.Clone(), sig = ListSignature.Sign(list, key);
        string pub = ListSignature.PublicKeyText(key);
        // "good" matches no case and so verifies the untouched values.
        switch (how)
        {
            case "another key": sig = ListSignature.Sign(list, other); break;
            // Flips the lowest bit of one byte after signing, so the length stays the same.
            case "one byte": list[^3] ^= 1; break;
            case "empty": sig = Array.Empty<byte>(); break;
            case "too long": sig = Encoding.ASCII.GetBytes(new string('A', 400)); break;
            // The signature is Base64 text, so its first 40 characters still decode, but to 30
            // bytes instead of 64.
            case "truncated": sig = sig[..40]; break;
            // This is a well-formed ECDSA public key, so the curve is what gets it refused.
            case "P-384 key": pub = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()); break;
            case "no key": pub = "not a key"; break;
        }
        string? got = ListSignature.Verify(list, sig, pub);
        if (fault == null) Assert.Null(got);
        else Assert.Contains(fault, got);
    }

    [Fact]
    public void APublicKeyReadsFromItsPemFileAsFromTheBuildRecordsText()
    {
        var (priv, pubPem) = ListSignature.NewKeyPair();
        using var key = ListSignature.ReadPrivateKey(priv, "test key");
        var sig = ListSignature.Sign(s_list, key);
        Assert.Null(ListSignature.Verify(s_list, sig, pubPem));
        Assert.Null(ListSignature.Verify(s_list, sig, ListSignature.PublicKeyText(key)));
        // A public key passed where a private one is needed must throw rather than be accepted.
        Assert.Throws<ArgumentException>(() => ListSignature.ReadPrivateKey(pubPem, "a public key"));
    }
}
