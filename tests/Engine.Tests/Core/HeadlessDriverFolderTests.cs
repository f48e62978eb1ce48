/*
 * Checks who deletes the data folder of a headless driver. A folder the driver made goes at the
 * next start or when the latest driver is disposed; one passed in by the caller is left to the
 * caller.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class HeadlessDriverFolderTests
{
    [Fact]
    public void TheDriversOwnDataFolderGoesWithTheNextStartOrItsDisposeAndAGivenOneStays()
    {
        var first = HeadlessDriver.Start();
        string a = first.OwnedDataDir!;
        Assert.Equal(a, Application.PersistentDataPath);
        // Puts a file in the folder, so the deletion has to cope with content.
        File.WriteAllText(Path.Combine(a, "left.txt"), "x");

        var second = HeadlessDriver.Start();
        string b = second.OwnedDataDir!;
        Assert.False(Directory.Exists(a));
        Assert.True(Directory.Exists(b));
        first.Dispose(); // not the last one made: nothing happens
        Assert.True(Directory.Exists(b));
        second.Dispose();
        Assert.False(Directory.Exists(b));

        string given = TestDirs.Make("vantor-given-");
        var third = HeadlessDriver.Start(given);
        Assert.Null(third.OwnedDataDir);
        // Runs both clean-ups, the next start and a dispose, against the given folder.
        HeadlessDriver.Start().Dispose();
        Assert.True(Directory.Exists(given));
        TestDirs.Delete(given);
    }
}
