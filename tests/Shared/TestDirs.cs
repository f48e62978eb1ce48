// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>
/// Scratch folders of the tests, in the system's temporary directory: each is deleted when its
/// owner disposes it, or at the latest when the test process ends; a process stopped before that
/// leaves them marked with its id, and the next test process sweeps them
/// (<see cref="Vantor.Engine.OwnedTempDirs"/>).
/// </summary>
internal static class TestDirs
{
    private static readonly HashSet<string> s_made = new(StringComparer.Ordinal);

    static TestDirs() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
    {
        string[] all;
        lock (s_made) all = s_made.ToArray();
        foreach (var d in all) Delete(d);
    };

    /// <summary>A new empty folder named <paramref name="prefix"/> and a random part.</summary>
    public static string Make(string prefix)
    {
        var dir = Vantor.Engine.OwnedTempDirs.Create(prefix);
        lock (s_made) s_made.Add(dir);
        return dir;
    }

    /// <summary>Takes a folder made elsewhere into the list deleted when the process ends.</summary>
    public static void Track(string dir)
    {
        lock (s_made) s_made.Add(dir);
    }

    /// <summary>Every folder made so far and not deleted yet.</summary>
    public static IReadOnlyCollection<string> Live { get { lock (s_made) return s_made.Where(Directory.Exists).ToArray(); } }

    /// <summary>Deletes a folder (made here or not) with everything in it; a folder already gone is fine.</summary>
    public static void Delete(string dir)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                break;
            }
            catch (IOException) { Thread.Sleep(10); }
            catch (UnauthorizedAccessException) { break; }
        }
        lock (s_made) s_made.Remove(dir);
    }
}
