using Vantor.Engine;

namespace Vantor.Tests;

public class LaunchWarmupTests
{
    /// <summary>
    /// The warm-up runs beside the boot on threads of its own, so anything it said would land in the
    /// middle of the boot's lines, and anything it stored would be saved at the exit: it must do neither.
    /// </summary>
    [Fact]
    public async System.Threading.Tasks.Task TheWarmUpSaysNothingAndLeavesThePreferencesAsTheyWere()
    {
        using var d = HeadlessDriver.Start();
        Preferences.SetString("lang", "zh");
        Preferences.Save();
        var saved = File.GetLastWriteTimeUtc(Preferences.FilePath);
        var probe = new LogProbe();

        await LaunchWarmup.Start().WaitAsync(TimeSpan.FromSeconds(60));
        d.Step(); // lines written by other threads arrive in the next frame

        Assert.Empty(probe.Entries);
        Assert.Equal("zh", Preferences.GetString("lang"));
        Assert.False(Preferences.HasKey("s"));
        // Nothing changed, so nothing is written.
        Preferences.Save();
        Assert.Equal(saved, File.GetLastWriteTimeUtc(Preferences.FilePath));
    }

    /// <summary>A sample the reader refused would be dropped without a word and warm nothing.</summary>
    [Fact]
    public void TheSampleRecordIsReadWholeAndQuietly()
    {
        HeadlessDriver.Start();
        var probe = new LogProbe();
        var r = ConfigData.Parse(LaunchWarmup.SampleRecord, static _ => null);
        Assert.Empty(probe.Entries);
        Assert.Equal(("x", 1, 1L, ReleaseType.TEST, LanguageType.English), (r.GameName, r.BuildNo, r.MinNeedDiskSize, r.Release, r.Language));
        Assert.Equal(new ServiceSettings().AppId, r.Services.AppId);
    }
}
