/*
 * Creates binary patches and offers file-level entry points for creating and applying them. Create
 * walks the new file from start to end, asks Search for a match in the old file, and emits one
 * control triple whenever it settles on a new alignment between the two. Three BlockWriters
 * collect the compressed blocks and must be finished before the header, which records their
 * lengths, can be filled in. Number encoding and header size come from BsPatch, so a format change
 * has to be made on both sides. PatchLibrary turns the expected exceptions into logged return
 * codes.
 */
using ICSharpCode.SharpZipLib.BZip2;

namespace Vantor.Engine.Patch;

/// <summary>
/// Builds BSDIFF40 patches. Matches of the new file in the old one are found through a suffix
/// array of the old file; between matches the bytes that differ go to the diff block (as
/// differences) and the unmatched bytes to the extra block. The three blocks are compressed as
/// they are produced, so besides the two files and the suffix array only their compressed forms
/// are held.
/// </summary>
public static class BsDiff
{
    public static void CreateFiles(string oldPath, string newPath, string patchPath)
    {
        // The patch is built completely in memory first, so a failure while reading or comparing
        // leaves an existing patchPath untouched.
        var patch = Create(File.ReadAllBytes(oldPath), File.ReadAllBytes(newPath));
        AtomicFile.WriteAllBytes(patchPath, patch);
    }

    public static byte[] Create(byte[] old, byte[] @new)
    {
        int[] sa = SuffixArray(old);
        using var ctrl = new BlockWriter();
        using var diff = new BlockWriter();
        using var extra = new BlockWriter();
        Span<byte> triple = stackalloc byte[24];

        int oldSize = old.Length, newSize = @new.Length;
        int scan = 0, len = 0, pos = 0, lastScan = 0, lastPos = 0, lastOffset = 0;
        while (scan < newSize)
        {
            int oldScore = 0;
            // Skips the match found in the previous round. From here scsc marks how far oldScore
            // has been counted, so each byte is scored once as the window moves.
            int scsc = scan += len;
            for (; scan < newSize; scan++)
            {
                len = Search(sa, old, @new.AsSpan(scan), out pos);
                // oldScore counts the bytes of the window from scan to scan + len that the
                // previous alignment, lastOffset, already predicts correctly.
                for (; scsc < scan + len; scsc++)
                    if (scsc + lastOffset < oldSize && old[scsc + lastOffset] == @new[scsc]) oldScore++;
                // Stops when the old alignment explains the whole match, or when the new one beats
                // it by more than 8 bytes: with oldScore 12, a match of 20 goes on and 21 stops.
                if ((len == oldScore && len != 0) || len > oldScore + 8) break;
                if (scan + lastOffset < oldSize && old[scan + lastOffset] == @new[scan]) oldScore--;
            }

            // The old alignment covers this match fully, so no triple is needed and the next round
            // steps over it. At the end of the file the last segment must still be written.
            if (len == oldScore && scan != newSize) continue;

            // Extend the previous match forwards and this one backwards, scoring matches.
            int s = 0, sf = 0, lenF = 0;
            for (int i = 0; lastScan + i < scan && lastPos + i < oldSize;)
            {
                if (old[lastPos + i] == @new[lastScan + i]) s++;
                i++;
                // The score s * 2 - i is matches minus mismatches, and the length with the highest
                // score wins. For match, match, differ, match, match it runs 1, 2, 1, 2, 3, so
                // lenF becomes 5.
                if (s * 2 - i > sf * 2 - lenF) { sf = s; lenF = i; }
            }

            int lenB = 0;
            // At the end of the file there is no following match to extend backwards, so lenB
            // stays 0.
            if (scan < newSize)
            {
                s = 0; int sb = 0;
                for (int i = 1; scan >= lastScan + i && pos >= i; i++)
                {
                    if (old[pos - i] == @new[scan - i]) s++;
                    if (s * 2 - i > sb * 2 - lenB) { sb = s; lenB = i; }
                }
            }

            if (lastScan + lenF > scan - lenB)
            {
                // Both extensions claim these bytes. The loop finds the split where the old
                // alignment leads the new one by the most matches; with overlap 10 and lenS 6,
                // lenF loses 4 and lenB loses 6.
                int overlap = lastScan + lenF - (scan - lenB);
                s = 0; int ss = 0, lenS = 0;
                for (int i = 0; i < overlap; i++)
                {
                    if (@new[lastScan + lenF - overlap + i] == old[lastPos + lenF - overlap + i]) s++;
                    if (@new[scan - lenB + i] == old[pos - lenB + i]) s--;
                    if (s > ss) { ss = s; lenS = i + 1; }
                }
                lenF += lenS - overlap;
                lenB -= lenS;
            }

            diff.WriteDifference(@new.AsSpan(lastScan, lenF), old.AsSpan(lastPos, lenF));
            int extraLen = scan - lenB - (lastScan + lenF);
            extra.Write(@new.AsSpan(lastScan + lenF, extraLen));

            BsPatch.WriteOffset(triple, lenF);
            BsPatch.WriteOffset(triple[8..], extraLen);
            // The seek is relative to the old position after lenF bytes were added, which is where
            // the patcher stands, and is negative when the next match lies earlier in the old
            // file.
            BsPatch.WriteOffset(triple[16..], (pos - lenB) - (lastPos + lenF));
            ctrl.Write(triple);

            lastScan = scan - lenB;
            lastPos = pos - lenB;
            lastOffset = pos - scan;
        }

        byte[] c = ctrl.Finish(), d = diff.Finish(), e = extra.Finish();
        var result = new byte[BsPatch.HeaderSize + c.Length + d.Length + e.Length];
        "BSDIFF40"u8.CopyTo(result);
        BsPatch.WriteOffset(result.AsSpan(8), c.Length);
        BsPatch.WriteOffset(result.AsSpan(16), d.Length);
        // The length of the extra block is not stored; the patcher takes everything after the diff
        // block.
        BsPatch.WriteOffset(result.AsSpan(24), newSize);
        c.CopyTo(result, 32);
        d.CopyTo(result, 32 + c.Length);
        e.CopyTo(result, 32 + c.Length + d.Length);
        return result;
    }

    /// <summary>One block of the patch, bzip2-compressed as it is written (through a small buffer).</summary>
    private sealed class BlockWriter : IDisposable
    {
        private readonly MemoryStream m_compressed = new();
        private readonly BZip2OutputStream m_bz;
        private readonly byte[] m_buffer = new byte[1 << 16];
        /// <summary>
        /// Stays below the buffer length between calls, because a full buffer is drained at once.
        /// WriteDifference relies on this when it stores a byte before checking.
        /// </summary>
        private int m_used;

        public BlockWriter() => m_bz = new BZip2OutputStream(m_compressed, 9) { IsStreamOwner = false };

        public void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, m_buffer.Length - m_used);
                data[..n].CopyTo(m_buffer.AsSpan(m_used));
                m_used += n;
                data = data[n..];
                if (m_used == m_buffer.Length) Drain();
            }
        }

        /// <summary>Writes a[i] − b[i] (mod 256) for each byte.</summary>
        public void WriteDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
        {
            for (int i = 0; i < a.Length; i++)
            {
                // The subtraction wraps: 3 - 5 is stored as 254, and adding 5 back modulo 256
                // gives 3.
                m_buffer[m_used++] = (byte)(a[i] - b[i]);
                if (m_used == m_buffer.Length) Drain();
            }
        }

        private void Drain()
        {
            m_bz.Write(m_buffer, 0, m_used);
            m_used = 0;
        }

        /// <summary>Ends the stream and gives the compressed block.</summary>
        public byte[] Finish()
        {
            // The buffered rest must go in before Close, which writes the end of the bzip2 stream,
            // and only then is the block complete enough to copy.
            Drain();
            m_bz.Close();
            return m_compressed.ToArray();
        }

        public void Dispose() => m_bz.Dispose();
    }

    /// <summary>Longest prefix of <paramref name="target"/> found in <paramref name="old"/>, by binary search over the suffix array.</summary>
    private static int Search(int[] sa, byte[] old, ReadOnlySpan<byte> target, out int pos)
    {
        pos = 0;
        if (sa.Length == 0 || target.Length == 0) return 0;
        int lo = 0, hi = sa.Length - 1;
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            var suffix = old.AsSpan(sa[mid]);
            int n = Math.Min(suffix.Length, target.Length);
            if (suffix[..n].SequenceCompareTo(target[..n]) < 0) lo = mid; else hi = mid;
        }
        // The search ends between two neighbouring suffixes, and the better match may be on either
        // side, so both are measured; a tie goes to the lower one.
        int a = Common(old.AsSpan(sa[lo]), target), b = Common(old.AsSpan(sa[hi]), target);
        if (a >= b) { pos = sa[lo]; return a; }
        pos = sa[hi];
        return b;
    }

    private static int Common(ReadOnlySpan<byte> x, ReadOnlySpan<byte> y) => x.CommonPrefixLength(y);

    internal static int[] SuffixArray(byte[] s) => SuffixSort.Build(s);
}

/// <summary>The patch library's two entry points: 0 on success, non-zero on any failure.</summary>
public static class PatchLibrary
{
    public static int bspatch2(string oldFile, string newFile, string patchFile)
    {
        // Returns 2 for a patch that was refused and 1 for a file error. ApplyFiles renames its
        // temporary file into place only after success, so a refused patch leaves newFile as it
        // was.
        try { BsPatch.ApplyFiles(oldFile, newFile, patchFile); return 0; }
        catch (PatchFormatException ex) { EngineLog.LogWarning($"bspatch: {ex.Message} ({patchFile})"); return 2; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"bspatch: {ex.Message}");
            return 1;
        }
    }

    public static int bsdiff2(string oldFile, string newFile, string patchFile)
    {
        // Running out of memory is an expected failure here, since both files and the suffix array
        // are held at once.
        try { BsDiff.CreateFiles(oldFile, newFile, patchFile); return 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            EngineLog.LogWarning($"bsdiff: {ex.Message}");
            return 1;
        }
    }
}
