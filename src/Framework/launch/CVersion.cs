using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>A dotted version of one to four integers (a.b.c.d). Made only by <see cref="ToVersion"/>.</summary>
public sealed class CVersion
{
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
        if (numbers.Count == 0 || numbers.Count > 4) { Debugger.LogError("Have no version num!-->{0}", strVersion); return null; }
        return new CVersion(numbers, strVersion);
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

    public override string ToString() => m_strVersion;

    private static bool TryParse(string s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out n);
}
