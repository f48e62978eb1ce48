/*
 * Checks how UrlToggle walks between a main and a backup address by position, and when it goes
 * back to main by itself. Time comes from the stepped engine clock, so a minute passes without
 * real waiting.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class UrlToggleTests
{
    /// <summary>
    /// The cases lie on both sides of 60 s: after 59 s the toggle is still at position 1, after 61
    /// s it is at position 0 and has logged the return once.
    /// </summary>
    [Theory]
    [InlineData(59, "bak", false)]
    [InlineData(61, "main", true)]
    public void Automatic_pair_returns_to_main_only_after_a_minute(int seconds, string expected, bool logged)
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        d.StepSeconds(5);
        var t = new UrlToggle("main", "bak", true);
        t.NextUrl();
        Assert.Equal("bak", t.CurrUrl);
        d.StepSeconds(seconds);
        Assert.Equal(expected, t.CurrUrl);
        Assert.Equal(logged ? 0 : 1, t.Index);
        d.Step();
        Assert.Equal(logged ? 1 : 0, log.Count(LogKind.Log, "UrlToggle：自动切换到主地址0"));
    }

    [Fact]
    public void Pair_without_automatic_return_stays_on_the_backup_until_moved()
    {
        var d = HeadlessDriver.Start();
        var t = new UrlToggle("main", "bak", false);
        t.NextUrl();
        d.StepSeconds(600);
        Assert.Equal("bak", t.CurrUrl);
        t.Reset();
        Assert.Equal("main", t.CurrUrl);
        // Odd positions give the backup and even ones the main address, so 3 gives "bak".
        t.Index = 3;
        Assert.Equal("bak", t.CurrUrl);
        // New addresses also put the position back from 3 to 0; otherwise CurrUrl would be "b2".
        t.SetURL("m2", "b2");
        Assert.Equal((0, "m2", "b2"), (t.Index, t.CurrUrl, t.LastUrl));
    }

    [Fact]
    public void Positions_tell_the_first_use_of_each_address()
    {
        HeadlessDriver.Start();
        var t = new UrlToggle("main", "bak", false);
        Assert.Equal((true, false, "main", "bak"), (t.IsCurrMain, t.IsCurrBak, t.CurrUrl, t.LastUrl));
        t.NextUrl();
        Assert.Equal((false, true, "bak", "main"), (t.IsCurrMain, t.IsCurrBak, t.CurrUrl, t.LastUrl));
        // Position 2 yields the main address again, but IsCurrMain is true at position 0 alone,
        // hence both flags are false.
        t.NextUrl();
        Assert.Equal((false, false, "main", "bak"), (t.IsCurrMain, t.IsCurrBak, t.CurrUrl, t.LastUrl));
        var empty = new UrlToggle();
        Assert.Null(empty.CurrUrl);
        Assert.Null(empty.BakUrl);
    }

    [Fact]
    public void Leaving_main_records_the_time_but_SetURL_does_not()
    {
        var d = HeadlessDriver.Start();
        var t = new UrlToggle("main", "bak", true);
        t.Index = 1;                       // leaves 0 at t0
        d.StepSeconds(50);
        t.SetURL("main", "bak");           // back to 0, time left at t0
        t.Index = 0;
        t.NextUrl();                       // leaves 0 again: time recorded now
        d.StepSeconds(50);
        // Counted from t0, 100 s would have passed and the toggle would be back on main.
        Assert.Equal("bak", t.CurrUrl);    // 50 s since the last leaving
        t.Index = 2;                       // already off 0: no new time
        d.StepSeconds(11);
        Assert.Equal("main", t.CurrUrl);
        // Position 2 gives "main" as well, so only the index shows that the return happened, 50 +
        // 11 = 61 s after leaving.
        Assert.Equal(0, t.Index);
    }
}
