using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A dotted version of one to four integers (a.b.c.d): a.b names the base-version folder of the
/// remote resources, c is part of the md5 list's name on the update server and d is the resource
/// build number the version check compares. Made only by <see cref="ToVersion"/>; never changes.
/// Two versions compare number by number, a missing number counting as 0 (1.2 equals 1.2.0.0).
/// </summary>
public sealed class CVersion : IEquatable<CVersion>, IComparable<CVersion>
{
    /// <summary>How many numbers a package or content version has.</summary>
    public const int FullCount = 4;

    private readonly List<int> m_lstVersion;
    private readonly string m_strVersion;

    private CVersion(List<int> numbers, string text) { m_lstVersion = numbers; m_strVersion = text; }

    /// <summary>How many numbers the version has.</summary>
    public int Count => m_lstVersion.Count;

    /// <summary>The number at a position; out of range raises <see cref="ArgumentOutOfRangeException"/>.</summary>
    public int GetIdxValue(int idx) => m_lstVersion[idx];

    /// <summary>Parses a version text; logs the reason and answers null when it is not a version.</summary>
    public static CVersion? ToVersion(string? strVersion)
    {
        if (string.IsNullOrEmpty(strVersion)) { Debugger.LogError("Version Code Is Null!"); return null; }
        var parts = strVersion.Split('.');
        var numbers = new List<int>(parts.Length);
        foreach (var p in parts)
        {
            if (!TryParse(p, out int n)) { Debugger.LogError("Invaild Version Code:{0}", strVersion); return null; }
            numbers.Add(n);
        }
        if (numbers.Count == 0 || numbers.Count > FullCount) { Debugger.LogError("Have no version num!-->{0}", strVersion); return null; }
        return new CVersion(numbers, strVersion);
    }

    /// <summary>
    /// A package or content version: like <see cref="ToVersion"/>, and null (with an error line)
    /// when the text has fewer than four numbers, so a caller that reads the third and fourth
    /// number can show its failure instead of meeting an out-of-range error.
    /// </summary>
    public static CVersion? ToFullVersion(string? strVersion)
    {
        var v = ToVersion(strVersion);
        if (v == null || v.Count == FullCount) return v;
        Debugger.LogError("Version needs {0} numbers:{1}", FullCount, strVersion);
        return null;
    }

    /// <summary>The integer after the last "." (the whole text without a dot); 0 on any failure.</summary>
    public static int GetLastVersionNum(string? strVersion)
    {
        if (strVersion == null) return 0;
        int dot = strVersion.LastIndexOf('.');
        return TryParse(dot < 0 ? strVersion : strVersion[(dot + 1)..], out int n) ? n : 0;
    }

    /// <summary>"a.b", the base version naming the remote-resource folder.</summary>
    public string GetStrOfBase() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}", GetIdxValue(0), GetIdxValue(1));

    /// <summary>"a.b.c", the store version.</summary>
    public string GetStrOfStore() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", GetIdxValue(0), GetIdxValue(1), GetIdxValue(2));

    public override string ToString() => m_strVersion;

    private int At(int i) => i < m_lstVersion.Count ? m_lstVersion[i] : 0;

    public int CompareTo(CVersion? other)
    {
        if (other is null) return 1;
        for (int i = 0; i < FullCount; i++)
        {
            int c = At(i).CompareTo(other.At(i));
            if (c != 0) return c;
        }
        return 0;
    }

    public bool Equals(CVersion? other) => other is not null && CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is CVersion v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(At(0), At(1), At(2), At(3));

    public static bool operator ==(CVersion? a, CVersion? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(CVersion? a, CVersion? b) => !(a == b);
    public static bool operator >(CVersion? a, CVersion? b) => a is not null && a.CompareTo(b) > 0;
    public static bool operator <(CVersion? a, CVersion? b) => b is not null && b.CompareTo(a) > 0;
    public static bool operator >=(CVersion? a, CVersion? b) => !(a < b);
    public static bool operator <=(CVersion? a, CVersion? b) => !(a > b);

    private static bool TryParse(string s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out n);
}
