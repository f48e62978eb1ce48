using System.Diagnostics;

namespace Vantor.Tests;

/// <summary>
/// A test run as ./test.sh makes it, a process of its own, on a temporary directory of its own:
/// what the tests leave there is counted before and after (a private directory, so other runs
/// on the machine cannot disturb the count).
/// </summary>
public class TestRunCleanupTests
{
    private static readonly string s_repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    /// <summary>Runs the test classes matching <paramref name="filter"/> of this project with TMPDIR at <paramref name="tmp"/>.</summary>
    private static void RunTests(string tmp, string filter)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = s_repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "test", Path.Combine("tests", "Framework.Tests", "Framework.Tests.csproj"), "-c", "Release", "--no-build", "-nologo", "--filter", filter })
            psi.ArgumentList.Add(a);
        psi.Environment["TMPDIR"] = tmp;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); Assert.Fail("the test run did not end"); }
        Assert.True(p.ExitCode is 0, "test run failed:\n" + output.Result + errors.Result);
    }

    private static string[] Entries(string dir) => Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void ATestRunLeavesTheTemporaryDirectoryAsItFoundIt()
    {
        string root = TestDirs.Make("vantor-runtmp-");
        string baseline = Directory.CreateDirectory(Path.Combine(root, "baseline")).FullName;
        string run = Directory.CreateDirectory(Path.Combine(root, "run")).FullName;
        try
        {
            // The runner itself leaves a few empty folders of its own: a run of no test shows them.
            RunTests(baseline, "FullyQualifiedName~NoSuchTestClassAnywhere");
            // Fixtures of every kind: engine starts (one folder each), the update service fixture,
            // scratch folders of the codecs and the file helpers, the error panel on a bound script machine.
            RunTests(run, "FullyQualifiedName~Vantor.Tests.HotUpdateBoundsTests|FullyQualifiedName~Vantor.Tests.NotificationHelperTests"
                + "|FullyQualifiedName~Vantor.Tests.CodecTests|FullyQualifiedName~Vantor.Tests.FileHelperTests|FullyQualifiedName~Vantor.Tests.ErrorManagerTests");

            var left = Entries(run);
            Assert.All(left, e => Assert.False(e.StartsWith("vantor", StringComparison.Ordinal), "left behind: " + e));
            Assert.All(left, e => Assert.Empty(Directory.Exists(Path.Combine(run, e)) ? Entries(Path.Combine(run, e)) : new[] { e }));
            Assert.Equal(Entries(baseline).Length, left.Length);
        }
        finally { TestDirs.Delete(root); }
    }
}
