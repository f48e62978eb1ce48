/*
 * Hashes a byte span in one call and returns a new 20-byte digest. Whole 64-byte blocks are read
 * straight from the input, while the leftover bytes and the padding go through a stack buffer, so
 * the input is never copied in full. No state outlives a call.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// SHA-1 in managed code, for the device id that every start computes before its first frame:
/// the system's implementation loads the native crypto libraries, which costs more than the
/// whole hash of a few dozen bytes. The digests are the standard ones.
/// </summary>
internal static class Sha1
{
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        uint h0 = 0x67452301, h1 = 0xEFCDAB89, h2 = 0x98BADCFE, h3 = 0x10325476, h4 = 0xC3D2E1F0;
        Span<uint> w = stackalloc uint[80];
        Span<byte> tail = stackalloc byte[128];
        // Bytes covered by whole blocks: an input of 130 gives full = 128 and rest = 2.
        int full = data.Length / 64 * 64;
        int rest = data.Length - full;
        data[full..].CopyTo(tail);
        tail[rest] = 0x80;
        // The 0x80 marker and the 8-byte length need 9 bytes after the rest: 55 leftover bytes
        // still fit one block, 56 need a second.
        int tailLength = rest + 9 <= 64 ? 64 : 128;
        tail[rest..tailLength][1..].Clear();
        // The length goes last, in bits and big-endian, and counts the data without its padding.
        BinaryPrimitives.WriteUInt64BigEndian(tail[(tailLength - 8)..], (ulong)data.Length * 8);

        for (int offset = 0; offset < full + tailLength; offset += 64)
        {
            var block = offset < full ? data.Slice(offset, 64) : tail.Slice(offset - full, 64);
            for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
            for (int i = 16; i < 80; i++) w[i] = BitOperations.RotateLeft(w[i - 3] ^ w[i - 8] ^ w[i - 14] ^ w[i - 16], 1);
            uint a = h0, b = h1, c = h2, d = h3, e = h4;
            for (int i = 0; i < 80; i++)
            {
                uint f, k;
                if (i < 20) { f = (b & c) | (~b & d); k = 0x5A827999; }
                else if (i < 40) { f = b ^ c ^ d; k = 0x6ED9EBA1; }
                else if (i < 60) { f = (b & c) | (b & d) | (c & d); k = 0x8F1BBCDC; }
                else { f = b ^ c ^ d; k = 0xCA62C1D6; }
                // The sum must wrap modulo 2^32, so this arithmetic cannot run in a checked
                // context.
                uint t = BitOperations.RotateLeft(a, 5) + f + e + k + w[i];
                e = d; d = c; c = BitOperations.RotateLeft(b, 30); b = a; a = t;
            }
            h0 += a; h1 += b; h2 += c; h3 += d; h4 += e;
        }
        var digest = new byte[20];
        BinaryPrimitives.WriteUInt32BigEndian(digest, h0);
        BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(4), h1);
        BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(8), h2);
        BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(12), h3);
        BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(16), h4);
        return digest;
    }
}
