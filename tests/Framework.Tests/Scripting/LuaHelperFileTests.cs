/*
 * Checks, from Lua, the LuaHelper members that touch files, digests, screenshots, the clipboard
 * and network state. FactoryFixture supplies the Lua state and the frame driver, and the tests
 * compare what a call returns with what is then on disk under the persistent data folder. Calls
 * with a bad path must raise a script error and leave the folder's listing unchanged. Log names
 * depend on Util.UtcNow, which tests replace with a fixed time, and a screenshot reaches the disk
 * when the driver steps.
 */
using System.Text;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The facade's file, digest, screenshot and device members, called from Lua.</summary>
public class LuaHelperFileTests : IDisposable
{
    private readonly FactoryFixture m_f = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so this path is read after the fixture above has
    /// been built. Keep the two in this order.
    /// </summary>
    private readonly string m_data = Application.PersistentDataPath;

    public LuaHelperFileTests() => PathDef.Init();

    public void Dispose() => m_f.Dispose();

    private object?[] Lua(string code) => m_f.Run(code);

    /// <summary>
    /// Lists files and folders at every depth, sorted so that two listings can be compared
    /// directly. It compares names, not contents.
    /// </summary>
    private string[] AllFiles() => Directory.GetFileSystemEntries(m_data, "*", SearchOption.AllDirectories).Order().ToArray();

    /// <summary>
    /// Each call is Lua source pasted into a chunk, where DATA is a global the test sets to the
    /// data folder. In 'a/../../outside/x.txt' the first .. undoes a and the second leaves the
    /// folder.
    /// </summary>
    public static TheoryData<string, string> RefusedCalls => new()
    {
        // call, what the error says
        { "LuaHelper.CreateDirectoryFromFile('../outside/x.txt')", "outside the data folder" },
        { "LuaHelper.CreateDirectoryFromFile('a/../../outside/x.txt')", "outside the data folder" },
        { "LuaHelper.CreateDirectoryFromFile('/tmp/vantor-elsewhere/x.txt')", "outside the data folder" },
        { "LuaHelper.CreateDirectoryFromFile(DATA .. '/../outside/x.txt')", "outside the data folder" },
        { "LuaHelper.CreateDirectoryFromFile('')", "a path inside the data folder is needed" },
        { "LuaHelper.GetFileMd5('/etc/hostname')", "outside the data folder" },
        { "LuaHelper.GetFileMd5('../prefs.json')", "outside the data folder" },
        { "LuaHelper.WriteLogFileToPersistentDataPath('x', '../escape')", "is not a plain file name" },
        { "LuaHelper.WriteLogFileToPersistentDataPath('x', 'sub/name')", "is not a plain file name" },
        { "LuaHelper.WriteLogFileToPersistentDataPath('x', nil)", "is not a plain file name" },
        { "LuaHelper.WriteLogToFile('x', '../../escape')", "is not a plain file name" },
        { "LuaHelper.CaptureScreenshot('../shot')", "is not a plain file name" },
        { "LuaHelper.CaptureScreenshot('/tmp/shot')", "is not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void Paths_that_leave_the_data_folder_are_refused_with_a_script_error_and_nothing_is_touched(string call, string message)
    {
        m_f.State["DATA"] = m_data;
        var before = AllFiles();
        var r = Lua($"local ok, err = pcall(function() return {call} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(before, AllFiles());
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(m_data)!, "outside")));
        // A capture is written during a frame step, so an unchanged listing right after the call
        // is not enough; a step must add nothing either.
        m_f.Driver.Step();
        Assert.Equal(before, AllFiles());
    }

    [Fact]
    public void Paths_inside_the_data_folder_work_relative_or_absolute()
    {
        m_f.State["DATA"] = m_data;
        Lua("LuaHelper.CreateDirectoryFromFile('a/b/c.txt') LuaHelper.CreateDirectoryFromFile(DATA .. '/d/e/f.txt')");
        Assert.True(Directory.Exists(Path.Combine(m_data, "a", "b")));
        Assert.True(Directory.Exists(Path.Combine(m_data, "d", "e")));
        Assert.False(File.Exists(Path.Combine(m_data, "a", "b", "c.txt")));

        // The digest of a file is the md5 lists' unpadded form (the 00 byte of the empty file's digest is "0").
        File.WriteAllBytes(Path.Combine(m_data, "a", "empty.bin"), Array.Empty<byte>());
        // Compared with the padded digest of the same empty content below, 00, 04 and 09 are
        // written as 0, 4 and 9, which leaves 29 characters. Relative and absolute paths must
        // agree, and a missing file gives an empty string.
        Assert.Equal("d41d8cd98f0b24e980998ecf8427e", Lua("return LuaHelper.GetFileMd5('a/empty.bin')")[0]);
        Assert.Equal("d41d8cd98f0b24e980998ecf8427e", Lua("return LuaHelper.GetFileMd5(DATA .. '/a/empty.bin')")[0]);
        Assert.Equal("", Lua("return LuaHelper.GetFileMd5('a/missing.bin')")[0]);
        // Texts have the padded 32-digit form of their UTF-8 bytes.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Lua("return LuaHelper.GetMd5('')")[0]);
        // The é takes two bytes in UTF-8, so hashing the text in another encoding would show up
        // here.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("héllo"))),
            Lua("return LuaHelper.GetMd5('héllo')")[0]);
    }

    [Fact]
    public void A_log_file_written_twice_in_one_second_holds_the_second_text_and_no_temporary_is_left()
    {
        // The fixed clock gives both calls the same stamp and so the same path, which makes the
        // second write replace the first. Names carry local time, so the expected stamp is
        // converted too.
        Util.UtcNow = () => new DateTime(2026, 12, 26, 7, 0, 0, DateTimeKind.Utc);
        var r = Lua("local a = LuaHelper.WriteLogFileToPersistentDataPath('first', 'crash') local b = LuaHelper.WriteLogFileToPersistentDataPath('zweite ü', 'crash') return a, b");
        Assert.Equal(r[0], r[1]);
        string stamp = new DateTime(2026, 12, 26, 7, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyyMMdd_HH_mm_ss");
        Assert.Equal(m_data + "/Logs/crash_" + stamp + ".txt", r[0]);
        // Comparing bytes, not text, also proves that no byte order mark precedes the text, since
        // GetBytes adds none.
        Assert.Equal(Encoding.UTF8.GetBytes("zweite ü"), File.ReadAllBytes((string)r[0]!));
        Assert.Equal(new[] { "crash_" + stamp + ".txt" }, Directory.GetFiles(Path.Combine(m_data, "Logs")).Select(Path.GetFileName));
    }

    [Fact]
    public void The_application_log_goes_beside_the_application_folder()
    {
        Util.UtcNow = () => new DateTime(2026, 12, 26, 7, 0, 0, DateTimeKind.Utc);
        string stamp = new DateTime(2026, 12, 26, 7, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyyMMdd_HH_mm_ss");
        // This log lands outside the data folder, beside real ones, so a random part keeps its
        // name apart from theirs and the finally block deletes it even when the assertion fails.
        string name = "facade-test-" + Guid.NewGuid().ToString("N")[..8];
        string path = Path.GetFullPath(Path.Combine(Application.DataPath, "..", "Logs", name + "_" + stamp + ".txt"));
        try
        {
            Lua($"LuaHelper.WriteLogToFile('line one', '{name}')");
            Assert.Equal("line one", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Saving_a_home_theme_writes_nothing()
    {
        var before = AllFiles();
        // The call must succeed yet leave no new entry, whether theme.json or a temporary.
        Lua("LuaHelper.SaveHomeThemeFile('theme.json', '{}')");
        Assert.Equal(before, AllFiles());
    }

    [Fact]
    public void A_screenshot_is_a_png_of_the_drawn_frame_under_the_screenshot_folder()
    {
        var path = (string)Lua("return LuaHelper.CaptureScreenshot('shot1')")[0]!;
        Assert.Equal(m_data + "/screenshotPath/shot1.png", path);
        Assert.True(Directory.Exists(PathDef.PATH_SCREENSHOT_DATA));
        // The path is returned at once, but the picture is of a drawn frame, so the file appears
        // after the next step.
        Assert.False(File.Exists(path));
        m_f.Driver.Step();
        var tex = Texture2D.Decode("shot", File.ReadAllBytes(path));
        Assert.Equal((Screen.Width, Screen.Height), (tex.Width, tex.Height));
        // Headless draws nothing: every pixel is the clear colour.
        foreach (var (x, y) in new[] { (0, 0), (Screen.Width / 2, Screen.Height / 2), (Screen.Width - 1, Screen.Height - 1) })
            Assert.Equal(new Color32(24, 26, 33, 255), tex.GetPixel32(x, y));
        Assert.Single(Directory.GetFiles(PathDef.PATH_SCREENSHOT_DATA));
    }

    [Fact]
    public void Clipboard_and_device_facts()
    {
        Lua("LuaHelper.SystemCopyBuffer = 'copied'");
        Assert.Equal("copied", Clipboard.Text);
        Lua("LuaHelper.CopyString('again')");
        Assert.Equal("again", Lua("return LuaHelper.SystemCopyBuffer")[0]);
        Lua("LuaHelper.CopyString(nil)");
        Assert.Equal("", Clipboard.Text);

        // Two out-parameters on a member without a result: two results.
        var r = Lua("return select('#', LuaHelper.GetNetworkAddress()), LuaHelper.GetNetworkAddress()");
        // The call inside select is counted there, giving 2. The second call stands last in the
        // return list, so Lua keeps both its results, as r[1] and r[2].
        Assert.Equal(2.0, r[0]);
        Assert.IsType<string>(r[1]);
        Assert.IsType<string>(r[2]);

        // Carrier data counts as reachable but not as wifi, no connection as neither, and a local
        // network as both. The override is static and would outlive this test, so it is set back
        // to null at the end.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(new object?[] { false, true }, Lua("return LuaHelper.IsWifi(), LuaHelper.IsNetworkReachability()"));
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(new object?[] { false, false }, Lua("return LuaHelper.IsWifi(), LuaHelper.IsNetworkReachability()"));
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(new object?[] { true, true }, Lua("return LuaHelper.IsWifi(), LuaHelper.IsNetworkReachability()"));
        Application.ReachabilityOverride = null;
    }
}
