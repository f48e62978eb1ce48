using System.Runtime.InteropServices;

namespace Vantor;

/// <summary>
/// XXTEA (Corrected Block TEA) over little-endian 32-bit words. <see cref="Encrypt(byte[],byte[])"/>
/// appends a length word, so its output is 4 × (⌈n / 4⌉ + 1) bytes.
/// </summary>
public static class XxteaHelper
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        if (Data.Length == 0) return Data;
        return ToByteArray(Encrypt(ToUInt32Array(Data, true), KeyWords(Key)), false);
    }

    /// <summary>
    /// Reverses <see cref="Encrypt(byte[],byte[])"/>. A length word that does not fit the data
    /// (a wrong key or damaged input) gives an empty result; nothing past the data is read.
    /// </summary>
    public static byte[] Decrypt(byte[] Data, byte[] Key)
    {
        if (Data.Length == 0) return Data;
        return ToByteArray(Decrypt(ToUInt32Array(Data, false), KeyWords(Key)), true);
    }

    private static uint[] KeyWords(byte[] key)
    {
        var k = ToUInt32Array(key ?? Array.Empty<byte>(), false);
        if (k.Length >= 4) return k;
        var padded = new uint[4];
        k.CopyTo(padded, 0);
        return padded;
    }

    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (q-- > 0)
            {
                sum += Delta;
                e = (sum >> 2) & 3;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n] += Mx(sum, y, z, p, e, k);
            }
        }
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0], sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            sum = (uint)(q * Delta);
            while (sum != 0)
            {
                e = (sum >> 2) & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }
                z = v[n];
                y = v[0] -= Mx(sum, y, z, p, e, k);
                sum -= Delta;
            }
        }
        return v;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    /// <summary>Packs bytes four to a word, little-endian; with <paramref name="IncludeLength"/> a last word holds the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        int n = (Data.Length + 3) >> 2;
        if (!BitConverter.IsLittleEndian)
        {
            var words = new uint[IncludeLength ? n + 1 : n];
            if (IncludeLength) words[n] = (uint)Data.Length;
            for (int i = 0; i < Data.Length; i++) words[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
            return words;
        }
        // Every word is written below, so the array needs no clearing first.
        var result = GC.AllocateUninitializedArray<uint>(IncludeLength ? n + 1 : n);
        if (n > 0) result[n - 1] = 0; // the last word may be partly filled
        if (IncludeLength) result[n] = (uint)Data.Length;
        Data.AsSpan().CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    /// <summary>Unpacks words into bytes; with <paramref name="IncludeLength"/> the last word gives the byte count.</summary>
    public static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        long n = (long)Data.Length << 2;
        if (IncludeLength)
        {
            if (Data.Length == 0) return Array.Empty<byte>();
            long m = Data[^1];
            if (m > n - 4 || m < n - 7) return Array.Empty<byte>();
            n = m;
        }
        var result = GC.AllocateUninitializedArray<byte>((int)n);
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(Data.AsSpan())[..(int)n].CopyTo(result);
        else for (long i = 0; i < n; i++) result[i] = (byte)(Data[i >> 2] >> (int)((i & 3) << 3));
        return result;
    }
}
