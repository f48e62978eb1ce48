using System.Globalization;

namespace Vantor.Engine;

/// <summary>
/// Names for the temporary files that stage an output beside its target, and the removal of
/// those a killed process left behind. A name is the target's, then ".tag.RRRRRRRR-N": R is the
/// run id of the process that made it and N counts up within the run, so no two runs share a
/// name and a later run knows the files of earlier ones (any run id but its own) for stale.
/// </summary>
public static class TempFiles
{
    private static long s_counter;

    /// <summary>The run id of this process: eight hex digits, random at start.</summary>
    public static readonly string RunId = Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>A temporary name beside <paramref name="path"/> that no other file uses.</summary>
    public static string Beside(string path, string tag) =>
        string.Concat(path, ".", tag, ".", RunId, "-", Interlocked.Increment(ref s_counter).ToString("x", CultureInfo.InvariantCulture));

    /// <summary>
    /// Whether <paramref name="fileName"/> (a bare name) is a temporary name made by another run:
    /// a name of at least one character followed by one or more staging suffixes
    /// ".tag.RRRRRRRR-N" (possibly nested, such as a patch scratch file beside a staged merge),
    /// one of them from a run other than this one. Read from the end, without a pattern engine:
    /// the start-up sweep runs this over every file of the data folder.
    /// </summary>
    public static bool IsStale(string fileName)
    {
        // As a pattern's end of input, a single line break at the very end is let through.
        int end = fileName.EndsWith('\n') ? fileName.Length - 1 : fileName.Length;
        bool foreign = false, any = false;
        while (TrySuffix(fileName, end, out int start, out var run))
        {
            if (start < 1) break; // the name before the suffixes needs a character
            any = true;
            if (!run.SequenceEqual(RunId)) foreign = true;
            end = start;
        }
        // The name before the suffixes is any characters but a line break.
        return any && foreign && fileName.AsSpan(0, end).IndexOf('\n') < 0;
    }

    // One ".tag.RRRRRRRR-N" ending at end: tag of a-z, R eight and N one or more lowercase hex digits.
    private static bool TrySuffix(string s, int end, out int start, out ReadOnlySpan<char> run)
    {
        start = 0; run = default;
        int i = end;
        while (i > 0 && IsHex(s[i - 1])) i--;
        int counterLength = end - i;
        if (counterLength == 0 || i == 0 || s[i - 1] != '-') return false;
        int runEnd = i - 1, runStart = runEnd - 8;
        if (runStart < 1) return false;
        for (int k = runStart; k < runEnd; k++) if (!IsHex(s[k])) return false;
        if (s[runStart - 1] != '.') return false;
        int j = runStart - 1;
        while (j > 0 && s[j - 1] is >= 'a' and <= 'z') j--;
        if (j == runStart - 1 || j == 0 || s[j - 1] != '.') return false;
        start = j - 1;
        run = s.AsSpan(runStart, 8);
        return true;
    }

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f';

    /// <summary>Deletes the stale temporaries of one target (its folder's "NAME.*" files of other runs); answers how many went.</summary>
    public static int RemoveStale(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        string name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || name.Length == 0) return 0;
        return Remove(dir, name + ".*");
    }

    /// <summary>Deletes every stale temporary directly inside <paramref name="dir"/>; answers how many went.</summary>
    public static int Sweep(string dir) => Remove(dir, "*");

    private static int Remove(string dir, string pattern)
    {
        int removed = 0;
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            files = Directory.EnumerateFiles(dir, pattern);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (var f in files)
            {
                if (!IsStale(Path.GetFileName(f))) continue;
                try { File.Delete(f); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogWarning($"stale temporary file {f} could not be deleted: {ex.Message}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }
}
