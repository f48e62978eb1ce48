using System.Globalization;
using System.Text;

namespace Vantor;

/// <summary>Hexadecimal text and little-endian byte writes. Stateless; any thread.</summary>
public static class ByteUtil
{
    /// <summary>Two upper-case hexadecimal digits.</summary>
    public static string ToHex(byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Two upper-case hexadecimal digits per byte, no separators.</summary>
    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>Each byte in the given number format, concatenated.</summary>
    public static string ToHex(byte[] bytes, string format)
    {
        var b = new StringBuilder(bytes.Length * 2);
        foreach (var x in bytes) b.Append(x.ToString(format, CultureInfo.InvariantCulture));
        return b.ToString();
    }

    /// <summary>Like <see cref="ToHex(byte[])"/> for <paramref name="count"/> bytes from <paramref name="offset"/>; "" when count is 0 or less.</summary>
    public static string ToHex(byte[] bytes, int offset, int count)
    {
        if (count <= 0) return "";
        CheckRange(bytes, offset, count);
        return Convert.ToHexString(bytes, offset, count);
    }

    /// <summary>Decodes with the platform's default text encoding (UTF-8 here).</summary>
    public static string ToStr(byte[] bytes) => Encoding.Default.GetString(bytes);
    public static string ToStr(byte[] bytes, int index, int count) => Encoding.Default.GetString(bytes, index, count);

    public static string Utf8ToStr(byte[] bytes) => Encoding.UTF8.GetString(bytes);
    public static string Utf8ToStr(byte[] bytes, int index, int count) => Encoding.UTF8.GetString(bytes, index, count);

    /// <summary>Writes the four bytes, least significant first, at offset .. offset + 3.</summary>
    public static void WriteTo(byte[] bytes, int offset, uint value)
    {
        CheckRange(bytes, offset, 4);
        bytes[offset] = (byte)value;
        bytes[offset + 1] = (byte)(value >> 8);
        bytes[offset + 2] = (byte)(value >> 16);
        bytes[offset + 3] = (byte)(value >> 24);
    }

    public static void WriteTo(byte[] bytes, int offset, int value) => WriteTo(bytes, offset, unchecked((uint)value));

    /// <summary>Writes the two bytes, least significant first.</summary>
    public static void WriteTo(byte[] bytes, int offset, ushort value)
    {
        CheckRange(bytes, offset, 2);
        bytes[offset] = (byte)value;
        bytes[offset + 1] = (byte)(value >> 8);
    }

    public static void WriteTo(byte[] bytes, int offset, short value) => WriteTo(bytes, offset, unchecked((ushort)value));

    public static void WriteTo(byte[] bytes, int offset, byte value) => bytes[offset] = value;

    private static void CheckRange(byte[] bytes, int offset, int count)
    {
        if (offset < 0 || offset > bytes.Length - count) throw new IndexOutOfRangeException();
    }
}
