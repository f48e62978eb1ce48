namespace Vantor.Engine.Patch;

/// <summary>
/// Suffix arrays by induced sorting: the left-most S-type suffixes are sorted first (recursively,
/// on a string of their names when two of them start alike), and every other suffix is placed
/// from them in two scans. Linear time; beyond the array itself it needs one bit per byte and
/// works inside the array for the recursion, so a 50 MB file costs about 200 MB, not several
/// times that.
/// </summary>
public static class SuffixSort
{
    private interface IText
    {
        int Length { get; }
        int this[int i] { get; }
    }

    private readonly struct ByteText(byte[] data) : IText
    {
        public int Length => data.Length;
        public int this[int i] => data[i];
    }

    private readonly struct IntText(int[] data, int offset, int length) : IText
    {
        public int Length => length;
        public int this[int i] => data[offset + i];
    }

    /// <summary>The start offsets of every suffix of <paramref name="s"/>, in lexical order (a shorter prefix first).</summary>
    public static int[] Build(byte[] s)
    {
        var sa = new int[s.Length];
        Sort(new ByteText(s), sa, s.Length, 256);
        return sa;
    }

    /// <summary>Type bits: S-type suffixes (smaller than the next one) set, L-type clear.</summary>
    private readonly struct Types
    {
        private readonly ulong[] m_bits;
        public Types(int n) => m_bits = new ulong[(n + 64) >> 6];
        public bool IsS(int i) => (m_bits[i >> 6] & (1UL << (i & 63))) != 0;
        public void SetS(int i) => m_bits[i >> 6] |= 1UL << (i & 63);
        /// <summary>Left-most S: an S-type position right after an L-type one.</summary>
        public bool IsLms(int i) => i > 0 && IsS(i) && !IsS(i - 1);
    }

    // sa[0..n) receives the suffix array of s (length n, characters in 0..k-1). The text ends in
    // a virtual sentinel, smaller than every character, that is not stored anywhere.
    private static void Sort<T>(T s, int[] sa, int n, int k) where T : struct, IText
    {
        if (n == 0) return;
        if (n == 1) { sa[0] = 0; return; }

        var t = new Types(n);
        for (int i = n - 2; i >= 0; i--)
            if (s[i] < s[i + 1] || (s[i] == s[i + 1] && t.IsS(i + 1))) t.SetS(i);

        var counts = new int[k];
        for (int i = 0; i < n; i++) counts[s[i]]++;
        var bucket = new int[k];

        // 1. Sort the LMS substrings: LMS positions at their buckets' tails, then induce.
        Array.Fill(sa, -1, 0, n);
        Tails(counts, bucket);
        for (int i = n - 1; i >= 1; i--)
            if (t.IsLms(i)) sa[--bucket[s[i]]] = i;
        InduceL(s, sa, n, t, counts, bucket);
        InduceS(s, sa, n, t, counts, bucket);

        // 2. Name them: the sorted LMS positions go to the front, names (by position / 2, which
        // is unique because LMS positions are at least two apart) behind them.
        int m = 0;
        for (int i = 0; i < n; i++)
            if (t.IsLms(sa[i])) sa[m++] = sa[i];
        Array.Fill(sa, -1, m, n - m);
        int names = 0, prev = -1;
        for (int i = 0; i < m; i++)
        {
            int pos = sa[i];
            if (prev < 0 || !SameLms(s, n, t, prev, pos)) names++;
            prev = pos;
            sa[m + (pos >> 1)] = names - 1;
        }
        for (int i = n - 1, j = n - 1; i >= m; i--)
            if (sa[i] >= 0) sa[j--] = sa[i];

        // 3. The order of the LMS suffixes: from the names when they are all different, else by
        // sorting the string of names (kept at the end of the array) recursively.
        if (names < m)
        {
            Sort(new IntText(sa, n - m, m), sa, m, names);
            for (int i = 1, j = n - m; i < n; i++)
                if (t.IsLms(i)) sa[j++] = i;
            for (int i = 0; i < m; i++) sa[i] = sa[n - m + sa[i]];
        }

        // 4. Place the sorted LMS suffixes at their buckets' tails, then induce every other suffix.
        Array.Fill(sa, -1, m, n - m);
        Tails(counts, bucket);
        for (int i = m - 1; i >= 0; i--)
        {
            int p = sa[i];
            sa[i] = -1;
            sa[--bucket[s[p]]] = p;
        }
        InduceL(s, sa, n, t, counts, bucket);
        InduceS(s, sa, n, t, counts, bucket);
    }

    private static bool SameLms<T>(T s, int n, Types t, int a, int b) where T : struct, IText
    {
        for (int d = 0; ; d++)
        {
            if (a + d == n || b + d == n) return false; // only one substring ends at the sentinel
            if (s[a + d] != s[b + d] || t.IsS(a + d) != t.IsS(b + d)) return false;
            if (d > 0 && t.IsLms(a + d)) return t.IsLms(b + d);
        }
    }

    private static void Heads(int[] counts, int[] bucket)
    {
        for (int c = 0, sum = 0; c < counts.Length; c++) { bucket[c] = sum; sum += counts[c]; }
    }

    private static void Tails(int[] counts, int[] bucket)
    {
        for (int c = 0, sum = 0; c < counts.Length; c++) { sum += counts[c]; bucket[c] = sum; }
    }

    private static void InduceL<T>(T s, int[] sa, int n, Types t, int[] counts, int[] bucket) where T : struct, IText
    {
        Heads(counts, bucket);
        // The sentinel's suffix comes first; the suffix before it, the text's last, is L-type.
        sa[bucket[s[n - 1]]++] = n - 1;
        for (int i = 0; i < n; i++)
        {
            int j = sa[i] - 1;
            if (j >= 0 && !t.IsS(j)) sa[bucket[s[j]]++] = j;
        }
    }

    private static void InduceS<T>(T s, int[] sa, int n, Types t, int[] counts, int[] bucket) where T : struct, IText
    {
        Tails(counts, bucket);
        for (int i = n - 1; i >= 0; i--)
        {
            int j = sa[i] - 1;
            if (j >= 0 && t.IsS(j)) sa[--bucket[s[j]]] = j;
        }
    }
}
