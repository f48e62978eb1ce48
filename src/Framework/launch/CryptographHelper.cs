using System.Security.Cryptography;
using System.Text;

namespace Vantor;

/// <summary>
/// AES (128-bit blocks) in CBC mode with PKCS#7 padding over whole byte arrays. The key is 16,
/// 24 or 32 bytes and the IV 16; anything else, or a ciphertext that does not decrypt under the
/// key (bad padding, a length that is not whole blocks), throws a <see cref="CryptographicException"/>
/// or an <see cref="ArgumentException"/>. Safe on any thread.
/// </summary>
public static class CryptographHelper
{
    public static byte[] Encrypt(byte[] bytes, byte[] Key, byte[] IV)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var aes = Create(Key);
        return aes.EncryptCbc(bytes, CheckIv(IV), PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] bytes, byte[] Key, byte[] IV)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var aes = Create(Key);
        return aes.DecryptCbc(bytes, CheckIv(IV), PaddingMode.PKCS7);
    }

    /// <summary>The Base64 text of the source's UTF-8 bytes without "=" and with "/" as "-". The key is not used.</summary>
    public static string CrypfString(string source, string? key)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(source)).Replace("=", "").Replace('/', '-');
    }

    private static Aes Create(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("an AES key is 16, 24 or 32 bytes, not " + key.Length, nameof(key));
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static byte[] CheckIv(byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != 16) throw new ArgumentException("an AES IV is 16 bytes, not " + iv.Length, nameof(iv));
        return iv;
    }
}
