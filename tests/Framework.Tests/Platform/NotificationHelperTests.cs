/*
 * Checks how NotificationHelper numbers, schedules and cancels local notifications, by looking at
 * the calls that reach the host and at the highest id kept in the preferences. StartRun begins a
 * headless run and returns the live list of recorded host calls, which goes on growing as the test
 * proceeds. NotificationHelper.Instance is read after StartRun, because obtaining it is what
 * cancels the notifications left by an earlier run. Calling StartRun twice with one folder plays
 * the part of a restart.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Local notifications on a fixed clock, as the desktop host's notification manager receives them.</summary>
public class NotificationHelperTests
{
    /// <summary>
    /// The Utc kind matters: the Add methods keep it, and ToLocalTime relies on it to convert the
    /// value correctly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);

    private static string NewDataDir() => TestDirs.Make("vantor-test-");

    /// <summary>Starts a run on the given data folder with its saved preferences and the clock fixed at <see cref="Now"/>.</summary>
    private static List<HostCall> StartRun(string dataDir)
    {
        // The driver is given the folder before the preferences are loaded from it. Recording
        // starts last, so host calls made while starting up are not in the returned list.
        HeadlessDriver.Start(dataDir);
        Preferences.Load();
        Util.UtcNow = () => Now;
        return JavaBridge.Record();
    }

    private static string Describe(HostCall c) => c.Method + "(" + string.Join(",", c.Args) + ")";

    [Fact]
    public void IdsCountFromOneAreSavedAndTheNextRunCancelsThemBeforeStartingAgain()
    {
        var dir = NewDataDir();
        var calls = StartRun(dir);
        var notes = NotificationHelper.Instance;
        Assert.Empty(calls); // nothing saved: nothing to cancel
        Assert.Equal(1, notes.AddNotification("a", Now.AddMinutes(1), false));
        Assert.Equal(2, notes.AddNotification("b", Now.AddMinutes(2), true));
        Assert.Equal(3, notes.AddNotification("c", Now.AddMinutes(3), false));
        Assert.Equal(new[] { 1, 2, 3 }, JavaBridge.Desktop!.Notifications.Keys.Order());
        Assert.Equal(3, Preferences.GetInt(NotificationHelper.MAX_NOTIFICATION_ID));

        // A crash here loses nothing: the highest id is already on disk.
        calls = StartRun(dir);
        // The saved 3 is still there because this run has not read NotificationHelper.Instance
        // yet. Reading it on the next line cancels ids 1 to 3 and sets the stored value back to 0.
        Assert.Equal(3, Preferences.GetInt(NotificationHelper.MAX_NOTIFICATION_ID));
        notes = NotificationHelper.Instance;
        Assert.Equal(new[] { "CancelNotification(1)", "CancelNotification(2)", "CancelNotification(3)" }, calls.Select(Describe));
        // The default of -1 tells a stored 0 from a missing key, which would give -1 here.
        Assert.Equal(0, Preferences.GetInt(NotificationHelper.MAX_NOTIFICATION_ID, -1));
        Assert.Equal(1, notes.AddNotification("d", Now.AddHours(1), false));

        // The saved maximum has gone 3, 0, 1 by now, so this third run has a single id to cancel.
        calls = StartRun(dir);
        _ = NotificationHelper.Instance;
        Assert.Equal(new[] { "CancelNotification(1)" }, calls.Select(Describe));
    }

    [Fact]
    public void TheDelayIsTakenBetweenUtcInstantsAndTheArgumentsKeepTheirOrderAndKinds()
    {
        var calls = StartRun(NewDataDir());
        var notes = NotificationHelper.Instance;
        var record = ConfigData.Current;

        // The same instant written in UTC and in local time gives the same delay.
        notes.AddNotification("once", Now.AddMinutes(5), false);
        notes.AddNotification("local", Now.AddMinutes(5).ToLocalTime(), false);
        // One day is 86400000 ms, and the extra 1.9 ms is cut to 1, not rounded to 2, which makes
        // 86400001. The repeat interval is sent separately and stays at 86400000.
        notes.AddNotification("daily", Now.AddDays(1).AddMilliseconds(1.9), true);

        Assert.Equal(new[]
        {
            "SetNotification(1,300000," + record.GameName + ",once,once," + record.BundleId + ")",
            "SetNotification(2,300000," + record.GameName + ",local,local," + record.BundleId + ")",
            "SetRepeatingNotification(3,86400001," + record.GameName + ",daily,daily," + record.BundleId + ",86400000)",
        }, calls.Select(Describe));
        // The delay has to go as a long: counted in milliseconds, an int would overflow after
        // about 24.8 days. The repeating form adds its interval as a second long at the end.
        Assert.Equal("int,long,text,text,text,text", calls[0].ArgText);
        Assert.Equal("int,long,text,text,text,text,long", calls[2].ArgText);
        Assert.Equal(NotificationHelper.NOTIFICATION_CLASS, calls[0].ClassName);
        Assert.True(calls[0].IsStatic);
    }

    [Fact]
    public void ADaylightSavingChangeBeforeTheTimeDoesNotMoveIt()
    {
        if (!File.Exists("/usr/share/zoneinfo/Europe/Berlin")) return; // no zone data to switch to
        var oldTz = Environment.GetEnvironmentVariable("TZ");
        try
        {
            // Clocks in Berlin go from 02:00 CET to 03:00 CEST at 01:00 UTC on 2026-03-29, half an hour from now.
            Environment.SetEnvironmentVariable("TZ", "Europe/Berlin");
            // TimeZoneInfo caches the local zone, so a new TZ value counts only once the cache is
            // cleared. The finally block clears it again after restoring TZ, or later tests would
            // go on in Berlin time.
            TimeZoneInfo.ClearCachedData();
            var calls = StartRun(NewDataDir());
            // Now is 01:30 CET and this is 05:30 UTC, or 07:30 CEST. Subtracting the two local
            // values gives six hours, because DateTime subtraction ignores offsets, so a delay
            // worked out that way would be an hour too long.
            var local = Now.AddHours(5).ToLocalTime();
            Assert.Equal(6, (local - Now.ToLocalTime()).TotalHours); // the wall clock moves six hours
            NotificationHelper.Instance.AddNotification("x", local, false);
            Assert.Equal(5L * 3600 * 1000, (long)Assert.Single(calls).Args[1]!);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", oldTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void ATimeInThePastIsNotScheduledAndUsesNoIdButTheCurrentTimeIs()
    {
        var calls = StartRun(NewDataDir());
        var notes = NotificationHelper.Instance;
        // A refused notification returns 0, which cannot be mistaken for an id because numbering
        // starts at 1. One millisecond late is already enough to be refused.
        Assert.Equal(0, notes.AddNotification("late", Now.AddMilliseconds(-1), false));
        Assert.Equal(0, notes.AddNotification("late", Now.AddDays(-1).ToLocalTime(), true));
        Assert.Empty(calls);
        Assert.Equal(0, Preferences.GetInt(NotificationHelper.MAX_NOTIFICATION_ID));

        // The limit is inclusive: a delay of exactly 0 is still scheduled. Getting id 1 shows that
        // the two refusals took no number.
        Assert.Equal(1, notes.AddNotification("now", Now, false));
        Assert.Equal(0, JavaBridge.Desktop!.Notifications[1].DelayMs);
    }

    [Fact]
    public void ClearingCancelsEverythingOfThisRunAndNumberingStartsAgain()
    {
        var calls = StartRun(NewDataDir());
        var notes = NotificationHelper.Instance;
        notes.AddNotification("a", Now.AddMinutes(1), false);
        LuaSDKHelper.AddPush("b", Now.AddMinutes(1), false); // the scripts' entry points
        calls.Clear();
        LuaSDKHelper.ClearNotification();
        // Id 2 came in through LuaSDKHelper, so both entry points share one counter and one clear
        // covers them both.
        Assert.Equal(new[] { "CancelNotification(1)", "CancelNotification(2)" }, calls.Select(Describe));
        Assert.Empty(JavaBridge.Desktop!.Notifications);
        Assert.Equal(0, notes.LastId);
        Assert.Equal(1, notes.AddNotification("c", Now.AddMinutes(1), false));
    }
}
