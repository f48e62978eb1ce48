/*
 * Checks that a temp folder sweep deletes a folder whose name carries the id of a process that has
 * exited, and leaves alone both a folder of the running process and one with no process mark.
 */
using System.Diagnostics;

namespace Vantor.Engine.Tests;

public class OwnedTempDirsTests
{
    [Fact]
    public void A_sweep_removes_the_folders_of_ended_processes_only()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        string tag = Guid.NewGuid().ToString("N")[..8];
        // Spelled out by hand with the ended process's id after ".vt"; for id 812 the name ends in
        // ".vt812.a".
        string dead = Path.Combine(Path.GetTempPath(), $"sweep-{tag}.vt{ended.Id}.a");
        string mine = OwnedTempDirs.Create($"sweep-{tag}-");
        string plain = Path.Combine(Path.GetTempPath(), $"sweep-{tag}-plain");
        try
        {
            // The inner folder makes the sweep prove that it can remove a folder that isn't empty.
            Directory.CreateDirectory(Path.Combine(dead, "inner"));
            Directory.CreateDirectory(plain);
            OwnedTempDirs.Sweep();
            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(mine));
            Assert.True(Directory.Exists(plain));
            Assert.Contains(OwnedTempDirs.Mark, Path.GetFileName(mine));
        }
        finally
        {
            foreach (var d in new[] { dead, mine, plain }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
