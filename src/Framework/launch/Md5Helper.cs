using System.Security.Cryptography;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// MD5 digests in two text forms. Unpadded (each byte as lower-case hex without a leading zero,
/// 16 to 32 characters) is the form of the md5 lists and every file check; padded (two digits a
/// byte, 32 characters) is the form of text digests such as request signatures.
/// </summary>
public static class Md5Helper
{
    /// <summary>The unpadded form of a digest.</summary>
    public static string CalcMd5StringFromHash(byte[] bytes)
    {
        var sb = new StringBuilder(32);
        foreach (var b in bytes) sb.Append(b.ToString("x"));
        return sb.ToString();
    }

    /// <summary>The unpadded digest of the whole file, read in blocks; "" when the file does not exist.</summary>
    public static string GetFileMd5(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            return CalcMd5StringFromHash(MD5.HashData(fs));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("GetFileMd5 fail, file:{0}, msg:{1}", path, ex.Message);
            return "";
        }
    }

    /// <summary>null when the file's unpadded digest equals <paramref name="md5value"/> (or no value is given); otherwise an error text.</summary>
    public static string? CheckFileMd5(string path, string? md5value)
    {
        if (string.IsNullOrEmpty(md5value)) return null;
        var real = GetFileMd5(path);
        return string.Equals(real, md5value, StringComparison.Ordinal)
            ? null
            : string.Format("CheckFileMd5 fail, file:{0}, inmd5:{1}, realMd5:{2}", path, md5value, real);
    }

    /// <summary>The unpadded digest of the bytes.</summary>
    public static string GetMd5(byte[] bytes) => CalcMd5StringFromHash(MD5.HashData(bytes));

    /// <summary>The padded digest of the text's UTF-8 bytes.</summary>
    public static string GetMd5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));
}
