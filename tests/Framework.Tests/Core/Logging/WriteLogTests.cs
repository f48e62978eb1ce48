/*
 * Checks the log file writer and the switch that routes Debugger output between file and console.
 * Direct tests build a WriteLog with a folder and a fixed clock, so file names and the age of old
 * logs are predictable. The others go through GameMain, which keeps the writer and stores the
 * setting. Files are read once the writer has been closed, by OnQuit or the quit event, except
 * where a test inspects a newly opened file.
 */
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor.Tests;

public class WriteLogTests
{
    /// <summary>
    /// Stands in for the current time: the minute names the file, and the date decides which old
    /// logs are deleted.
    /// </summary>
    private static readonly DateTime Jan3 = new(2026, 1, 3, 9, 30, 12, 345);

    /// <summary>
    /// The logs folder itself is not created here, so a test that needs files in it beforehand must
    /// create it.
    /// </summary>
    private static string NewDir() => Path.Combine(TestDirs.Make("vantor-log-"), "logs");

    /// <summary>
    /// The frame part is the remainder after 999: frame 999 prints 0 and 1000 prints 1.
    /// Milliseconds are not padded, so 7 prints as .7 and not .007.
    /// </summary>
    [Theory]
    [InlineData(9, 5, 3, 7, 999, "09:05:03.7-0: ")]
    [InlineData(23, 59, 59, 999, 1000, "23:59:59.999-1: ")]
    [InlineData(0, 0, 0, 0, 42, "00:00:00.0-42: ")]
    public void LinePrefixIsTimeWithUnpaddedMillisecondsAndFrameModulo999(int h, int m, int s, int ms, int frame, string expected)
    {
        Assert.Equal(expected, Debugger.Prefix(new DateTime(2026, 1, 3, h, m, s, ms), frame));
    }

    [Fact]
    public void FileIsNamedByTheStartMinuteASecondRunInTheSameMinuteReplacesTheFirstAndOldLogsAreDeleted()
    {
        HeadlessDriver.Start();
        string dir = NewDir();
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // With the clock at 3 January, logs dated the 3rd or 2nd stay, even when the rest of the
        // name is no time, and files other than .log are left alone.
        string[] kept = { "20260103_0800.log", "20260102_2359.log", "20260103_notes.log", "readme.txt" };
        // These go because they are two or more days old, also in a subfolder, or because the name
        // does not begin with an eight-digit date; 2026010 has seven.
        string[] deleted = { "20260101_0930.log", "notes.log", "sub/20251231_0000.log", "2026010_0930.log" };
        foreach (var f in kept.Concat(deleted)) File.WriteAllText(Path.Combine(dir, f), "x");

        var first = new WriteLog(dir, () => Jan3);
        Assert.Equal("20260103_0930.log", first.FileName);
        Assert.Equal(dir + "/20260103_0930.log", first.FilePath);
        first.Log("first run", "", LogType.Info);
        first.OnQuit(Array.Empty<object>());
        Assert.Contains("first run", File.ReadAllText(first.FilePath));

        // Thirty seconds later is 09:30:42, still the same minute, so the name is the same and the
        // first run's text is replaced.
        var second = new WriteLog(dir, () => Jan3.AddSeconds(30));
        try
        {
            Assert.Equal(first.FilePath, second.FilePath);
            Assert.DoesNotContain("first run", File.ReadAllText(second.FilePath));
            Assert.Single(Directory.GetFiles(dir, "20260103_0930*"));
            foreach (var f in kept) Assert.True(File.Exists(Path.Combine(dir, f)), f);
            foreach (var f in deleted) Assert.False(File.Exists(Path.Combine(dir, f)), f);
        }
        finally { second.OnQuit(Array.Empty<object>()); }
    }

    [Fact]
    public void EveryLineFromEveryThreadIsInTheFileAfterQuitInOrderPerThread()
    {
        HeadlessDriver.Start();
        var log = new WriteLog(NewDir(), () => Jan3);
        const int threads = 4, lines = 5000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < lines; i++) log.Log($"t{t} line {i}", "", LogType.Info);
        })).ToArray();
        foreach (var w in workers) w.Start();
        // All workers have finished before the final line is logged, which is why it must be the
        // last text in the file.
        foreach (var w in workers) w.Join();
        log.Log("last words", "", LogType.Error);
        // The writer is not called directly: it reacts to the quit event, and by the time the
        // dispatch returns the lines are written and the file is closed.
        EventMgr.Instance.DispatchEvent(GEventDef.APPLICATION_QUIT, Array.Empty<object>());

        Assert.True(log.IsClosed);
        var all = File.ReadAllLines(log.FilePath);
        // Batches add blank lines, so those are dropped before counting 4 × 5000 + 1 = 20001
        // lines.
        var text = all.Where(l => l.Length > 0).ToArray();
        Assert.Equal(threads * lines + 1, text.Length);
        for (int t = 0; t < threads; t++)
        {
            // Takes the number after the last space and expects 0 to 4999 in order within one
            // thread; how the threads interleave is left open.
            var mine = text.Where(l => l.StartsWith($"t{t} ")).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, lines), mine);
        }
        Assert.Equal("last words", text[^1]);
        // Every batch ends with one extra line end.
        Assert.Equal("", all[^1]);
        var bytes = File.ReadAllBytes(log.FilePath);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not begin with.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void SwitchingOnTwiceOffAndOnAgainUsesOneFileAndLinesWhileOffStayOnTheConsole()
    {
        HeadlessDriver.Start();
        PathDef.Init();
        var console = new LogProbe();
        GameMain.SetLogFileEnable(true);
        var logger = GameMain.FileLogger!;
        Assert.True(GameMain.WriteLogFile);
        Assert.False(Debugger.UseConsole);
        Assert.Equal("True", Preferences.GetString(GameMain.LOG_FILE_KEY));
        Debugger.Log("to the file");
        Debugger.LogWarning("warned");

        // A repeated switch to the same state only logs a notice to the console and keeps the
        // writer.
        GameMain.SetLogFileEnable(true);
        Assert.Equal(1, console.Count(LogKind.Log, "写文件日志状态没有发生变化，是否写文件：True"));
        Assert.Same(logger, GameMain.FileLogger);

        GameMain.SetLogFileEnable(false);
        Assert.True(Debugger.UseConsole);
        Debugger.Log("to the console");
        Assert.Equal(1, console.Count(LogKind.Log, "to the console"));
        // With UseLog off, plain messages are dropped, while errors are still written but without
        // the time prefix.
        Debugger.UseLog = false;
        GameMain.SetLogFileEnable(true);
        Debugger.Log("not produced");
        Debugger.LogError("error without prefix");
        EventMgr.Instance.DispatchEvent(GEventDef.APPLICATION_QUIT, Array.Empty<object>());

        Assert.Same(logger, GameMain.FileLogger);
        Assert.Single(Directory.GetFiles(PathDef.PATH_LOG_DATA, "*.log"));
        var lines = File.ReadAllLines(logger.FilePath).Where(l => l.Length > 0).ToArray();
        // The three are the plain message, the warning and the last error. The line logged while
        // the file was off went to the console alone.
        Assert.Equal(3, lines.Length);
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d{1,3}-\d{1,3}: to the file$"), lines[0]);
        Assert.EndsWith(": warned", lines[1]);
        Assert.Equal("error without prefix", lines[2]);
        Assert.Equal(0, console.Count(LogKind.Log, "to the file"));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesLoggingOnTheConsole()
    {
        HeadlessDriver.Start();
        PathDef.Init();
        // A plain file where the log folder should be.
        File.WriteAllText(PathDef.PATH_LOG_DATA, "in the way");
        var console = new LogProbe();
        GameMain.SetLogFileEnable(true);
        Assert.False(GameMain.WriteLogFile);
        Assert.True(Debugger.UseConsole);
        Assert.Null(GameMain.FileLogger);
        Assert.Equal(1, console.Count(LogKind.Error, "log file cannot be opened"));
        // The default covers the case where the key was never stored.
        Assert.NotEqual("True", Preferences.GetString(GameMain.LOG_FILE_KEY, "False")); // a failure is not stored as on
        Debugger.Log("still visible");
        Assert.Equal(1, console.Count(LogKind.Log, "still visible"));
    }

    [Fact]
    public void SevenQuickTapsSwitchTheFileLogOnAndASlowTapRestartsTheCount()
    {
        var d = HeadlessDriver.Start();
        PathDef.Init();
        var target = new SceneObject("LogSwitch");
        target.AddComponent<FileLogSwitchComponent>();
        d.Step();
        // Fetched after a frame has run, because the switch component, not the test, provides the
        // listener.
        var click = target.GetComponent<ClickListener>()!;
        d.StepFrame(5);
        // Advances the clock by the given seconds and then clicks, so the argument is the gap
        // since the previous tap.
        void Tap(double after) { d.StepFrame(after); click.RayCastClick(); }

        for (int i = 0; i < 5; i++) Tap(1.4);
        // A gap of 1.6 seconds is too long, while 1.4 still counts, so this tap becomes number one
        // of a new series. Five more make six, and the next is the seventh; without the restart
        // the file log would already be on.
        Tap(1.6);
        for (int i = 0; i < 5; i++) Tap(1.4);
        Assert.False(GameMain.WriteLogFile);
        Tap(1.4);
        Assert.True(GameMain.WriteLogFile);
        // No quit event is sent in this test, so the open file is closed by hand.
        GameMain.FileLogger!.OnQuit(Array.Empty<object>());
    }
}
