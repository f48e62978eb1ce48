using System.Text.RegularExpressions;

namespace Vantor.Engine;

/// <summary>
/// Scratch folders in the system's temporary directory that carry the id of the process that
/// made them (".vt{pid}." in the name). A process that ends before it can clean up (killed, or a
/// test host stopped before its exit handlers finish) leaves them behind; the next process that
/// makes one sweeps every marked folder whose owner no longer runs.
/// </summary>
public static class OwnedTempDirs
{
    private static readonly Regex s_mark = new(@"\.vt(\d+)\.", RegexOptions.CultureInvariant);
    private static int s_swept;

    /// <summary>The mark of this process, to put in a scratch folder's name.</summary>
    public static string Mark { get; } = ".vt" + Environment.ProcessId + ".";

    /// <summary>A new empty folder named <paramref name="prefix"/>, this process's mark and a random part.</summary>
    public static string Create(string prefix)
    {
        SweepOnce();
        return Directory.CreateTempSubdirectory(prefix + Mark).FullName;
    }

    /// <summary>A path in the temporary directory for a folder named <paramref name="prefix"/>, this process's mark and <paramref name="rest"/> (not created).</summary>
    public static string PathFor(string prefix, string rest)
    {
        SweepOnce();
        return Path.Combine(Path.GetTempPath(), prefix + Mark + rest);
    }

    private static void SweepOnce()
    {
        if (Interlocked.Exchange(ref s_swept, 1) == 0) Sweep();
    }

    /// <summary>Deletes the marked folders of processes that no longer run (the first folder a process makes here does this once).</summary>
    public static void Sweep()
    {
        string root = Path.GetTempPath();
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateDirectories(root).ToArray(); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var dir in entries)
        {
            var m = s_mark.Match(Path.GetFileName(dir));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
