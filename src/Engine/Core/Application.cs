using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage
{
    Unknown, English, ChineseSimplified, ChineseTraditional, Arabic, French, German, Spanish, Portuguese,
    Russian, Japanese, Korean, Italian, Turkish, Thai, Vietnamese, Indonesian, Polish, Dutch,
}

/// <summary>Facts about the running application and its storage.</summary>
public static class Application
{
    /// <summary>The answer to an advertising-identifier request: identifier, tracking allowed, error text.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);
    /// <summary>Raised when the device runs low on memory.</summary>
    public delegate void LowMemoryCallback();
    /// <summary>A console entry: its text, its stack trace and its kind.</summary>
    public delegate void LogCallback(string condition, string stackTrace, LogKind type);

    private static string? s_persistent, s_streaming;
    private static int s_targetFrameRate = -1;

    /// <summary>Raised (main thread) when quit was requested; the loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    private static RuntimePlatform? s_platform;

    /// <summary>
    /// The platform whose rules apply: the desktop system the program runs on, unless set (tests
    /// set a phone's to see its rules); an engine reset restores the detected one.
    /// </summary>
    public static RuntimePlatform Platform
    {
        get => s_platform ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
            OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);
        set => s_platform = value;
    }

    public static bool IsMobilePlatform => false;
    public static bool IsEditor => false;

    /// <summary>
    /// Writable per-user data folder: the value set at start (--data-dir), else VANTOR_DATA,
    /// else $XDG_DATA_HOME/vantor, else ~/.local/share/vantor.
    /// </summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultPersistentPath();
        set => s_persistent = Path.GetFullPath(value);
    }

    /// <summary>The package folder: StreamingAssets beside the binaries, unless set.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = Path.GetFullPath(value);
    }

    /// <summary>The folder of the binaries.</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), "vantor");

    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.vantor.client";

    /// <summary>The frame rate the loop is paced at (below 1: as fast as frames run), unless <see cref="FrameRateOverride"/> is set.</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set { s_targetFrameRate = value; EngineLoop.Backend?.SetTargetFrameRate(PacedFrameRate); }
    }

    private static int s_frameRateOverride;

    /// <summary>
    /// Above 0: frames are paced at this rate for now instead of <see cref="TargetFrameRate"/>, which
    /// keeps its value (a start-up with work to do and nothing on screen to wait for runs its frames
    /// back to back). 0, the value after every engine start, paces by <see cref="TargetFrameRate"/> again.
    /// </summary>
    public static int FrameRateOverride
    {
        get => s_frameRateOverride;
        set
        {
            int v = Math.Max(0, value);
            if (v == s_frameRateOverride) return;
            s_frameRateOverride = v;
            EngineLoop.Backend?.SetTargetFrameRate(PacedFrameRate);
        }
    }

    /// <summary>The rate frames are paced at now: <see cref="FrameRateOverride"/> when set, else <see cref="TargetFrameRate"/>.</summary>
    public static int PacedFrameRate => s_frameRateOverride > 0 ? s_frameRateOverride : s_targetFrameRate;

    public static bool RunInBackground { get; set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPlaying => EngineLoop.IsRunning;

    /// <summary>Priority hint for background loading; kept for callers, it changes nothing here.</summary>
    public static int BackgroundLoadingPriority { get; set; }

    /// <summary>Time budget per frame, in milliseconds, for uploading textures loaded in the background.</summary>
    public static int AsyncUploadTimeSlice { get; set; } = 2;

    public static SystemLanguage SystemLanguage => LanguageFrom(Environment.GetEnvironmentVariable("LANGUAGE")
        ?? Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? "en");

    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } o) return o;
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Set by tests or the host to force a reachability answer.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Asks the loop to end after the current frame (application quit is then broadcast).</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Asks the loop to stop, with the code the process ends with.</summary>
    public static void Quit(int exitCode) { ExitCode = exitCode; QuitRequested = true; }

    /// <summary>The code the desktop program exits with (0 unless something set it: a start-up that cannot go on).</summary>
    public static int ExitCode { get; set; }

    /// <summary>
    /// Asked when the user closes the window; a handler that answers false keeps the program
    /// running (it shows its own question, say). Cleared by every engine start.
    /// </summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>The window's close: quits unless a <see cref="WantsToQuit"/> handler refuses.</summary>
    internal static void RequestQuitFromUser()
    {
        bool quit = true;
        if (WantsToQuit is { } handlers)
            foreach (Func<bool> h in handlers.GetInvocationList())
            {
                try { quit &= h(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        if (quit) Quit();
    }

    /// <summary>Takes the place of the system browser for <see cref="OpenURL"/> (tests); cleared by every engine start.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Opens an absolute http or https address in the system browser; anything else is only logged.</summary>
    public static void OpenURL(string url)
    {
        EngineLog.Log("OpenURL: " + url);
        if (UrlOpener is { } opener0) { opener0(url); return; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) return;
        try
        {
            var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception ex) { EngineLog.LogWarning("OpenURL: no browser (" + ex.Message + ")"); }
    }

    internal static void Reset() { s_frameRateOverride = 0; s_platform = null; QuitRequested = false; ExitCode = 0; UrlOpener = null; WantsToQuit = null; IsFocused = true; ReachabilityOverride = null; SystemInfo.SystemMemoryOverride = null; s_streaming = null; }

    private static string DefaultPersistentPath()
    {
        var env = Environment.GetEnvironmentVariable("VANTOR_DATA");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "vantor");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "vantor");
    }

    internal static SystemLanguage LanguageFrom(string locale)
    {
        var l = locale.Split(':')[0].ToLowerInvariant();
        if (l.StartsWith("zh")) return l.Contains("tw") || l.Contains("hk") || l.Contains("hant") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return l.Length < 2 ? SystemLanguage.English : l[..2] switch
        {
            "en" or "c." or "c" or "po" => SystemLanguage.English,
            "ar" => SystemLanguage.Arabic, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish, "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "it" => SystemLanguage.Italian,
            "tr" => SystemLanguage.Turkish, "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian, "pl" => SystemLanguage.Polish, "nl" => SystemLanguage.Dutch,
            _ => SystemLanguage.English,
        };
    }
}

/// <summary>Screen size, safe area and sleep setting.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width => EngineLoop.Backend?.ScreenWidth ?? 540;
    public static int Height => EngineLoop.Backend?.ScreenHeight ?? 960;
    public static float Dpi => 96f;
    public static Rect SafeArea => new(0, 0, Width, Height);
    public static int SleepTimeout { get; set; } = SystemSetting;
}

/// <summary>The values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = Screen.NeverSleep;
    /// <summary>The device's own setting.</summary>
    public const int SystemSetting = Screen.SystemSetting;
}

/// <summary>Small helpers for files that must never be left half-written.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary name beside the target, flushes, then renames over it. With
    /// <paramref name="durable"/> off the bytes are not forced to the disk before the rename (the
    /// target is still replaced whole): for a file whose loss in a power cut costs nothing, where
    /// the wait for the disk would be the larger part of the write.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Action? beforeRename = null, bool durable = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempFiles.Beside(path, "tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(durable);
            }
            beforeRename?.Invoke();
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text, Action? beforeRename = null) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), beforeRename);
}
