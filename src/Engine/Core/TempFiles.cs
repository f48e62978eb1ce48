using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantor.Engine;

/// <summary>
/// Names for the temporary files that stage an output beside its target, and the removal of
/// those a killed process left behind. A name is the target's, then ".tag.RRRRRRRR-N": R is the
/// run id of the process that made it and N counts up within the run, so no two runs share a
/// name and a later run knows the files of earlier ones (any run id but its own) for stale.
/// </summary>
public static partial class TempFiles
{
    private static long s_counter;

    /// <summary>The run id of this process: eight hex digits, random at start.</summary>
    public static readonly string RunId = Random.Shared.Next().ToString("x8", CultureInfo.InvariantCulture);

    // The staging suffixes, possibly nested (a patch scratch file beside a staged merge).
    [GeneratedRegex(@"^.+?(?:\.[a-z]+\.(?<run>[0-9a-f]{8})-[0-9a-f]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    /// <summary>A temporary name beside <paramref name="path"/> that no other file uses.</summary>
    public static string Beside(string path, string tag) =>
        string.Concat(path, ".", tag, ".", RunId, "-", Interlocked.Increment(ref s_counter).ToString("x", CultureInfo.InvariantCulture));

    /// <summary>Whether <paramref name="fileName"/> (a bare name) is a temporary name made by another run.</summary>
    public static bool IsStale(string fileName)
    {
        var m = TempName().Match(fileName);
        if (!m.Success) return false;
        foreach (Capture c in m.Groups["run"].Captures)
            if (c.Value != RunId) return true;
        return false;
    }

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
