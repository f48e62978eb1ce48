/*
 * Extracts the first face of a font collection by copying its table directory and tables into a
 * new array. It walks the directory twice: the first pass checks each table's bounds and adds up
 * the output size, the second copies the tables and rewrites their offsets.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Vantor.Engine;

/// <summary>Font file helpers.</summary>
internal static class FontFile
{
    /// <summary>
    /// A TrueType collection (.ttc) rewritten as a single font file holding its first face;
    /// other files are returned unchanged.
    /// </summary>
    public static byte[] FirstFace(byte[] file)
    {
        if (file.Length < 16 || file[0] != 't' || file[1] != 't' || file[2] != 'c' || file[3] != 'f') return file;
        static uint U32(byte[] b, long o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
        static int U16(byte[] b, long o) => b[o] << 8 | b[o + 1];
        long face = U32(file, 12);
        int tables = U16(file, face + 4);
        long dirEnd = face + 12 + 16L * tables;
        if (dirEnd > file.Length) throw new InvalidDataException("broken font collection");
        int headerLen = 12 + 16 * tables;
        long total = headerLen;
        for (int i = 0; i < tables; i++)
        {
            long rec = face + 12 + 16L * i;
            // Offsets in a collection count from the start of the whole file, not from the face,
            // so no face offset is added here.
            long off = U32(file, rec + 8), len = U32(file, rec + 12);
            if (off + len > file.Length) throw new InvalidDataException("broken font collection");
            // Each table is padded to a multiple of 4 bytes: a length of 5 takes 8.
            total += (len + 3) & ~3L;
        }
        var output = new byte[total];
        Array.Copy(file, face, output, 0, headerLen);
        long pos = headerLen;
        for (int i = 0; i < tables; i++)
        {
            long rec = face + 12 + 16L * i;
            long off = U32(file, rec + 8), len = U32(file, rec + 12);
            Array.Copy(file, off, output, pos, len);
            int outRec = 12 + 16 * i + 8;
            // The copied record still holds the old offset; the new one is stored big-endian,
            // while tag, checksum and length stay as copied.
            output[outRec] = (byte)(pos >> 24); output[outRec + 1] = (byte)(pos >> 16);
            output[outRec + 2] = (byte)(pos >> 8); output[outRec + 3] = (byte)pos;
            pos += (len + 3) & ~3L;
        }
        return output;
    }
}
