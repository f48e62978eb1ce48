using System.Globalization;
using System.Text;

namespace Vantor.Engine;

/// <summary>Entry types handed to a <see cref="ILogger"/>.</summary>
public enum LogType { Info, Warning, Error, Exception }

/// <summary>A receiver of log lines while the console switch is off (the file log is one).</summary>
public interface ILogger
{
    void Log(string msg, string stack, LogType type);
}

/// <summary>
/// The log facade shared by the framework and the scripts. Three process-wide switches: the
/// console switch (lines go to the engine console; off: to <see cref="Logger"/>), the enable
/// switch (info and warning lines are produced and every line gets the time and frame prefix),
/// and the logger. Errors and exceptions are always produced. Safe from any thread.
/// </summary>
public static class Debugger
{
    /// <summary>Console switch: true sends lines to the engine console, false to <see cref="Logger"/>.</summary>
    public static bool UseConsole { get; set; } = true;
    /// <summary>Enable switch: info and warning lines, and the prefix.</summary>
    public static bool UseLog { get; set; } = true;
    /// <summary>Receives lines while <see cref="UseConsole"/> is off.</summary>
    public static ILogger? Logger { get; set; }

    /// <summary>Time source of the prefix; tests fix it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The prefix: local time "HH:mm:ss", ".", the milliseconds unpadded, "-", the frame count
    /// modulo 999, ": ". For 09:05:03.007 in frame 999 that is "09:05:03.7-0: ".
    /// </summary>
    /// <remarks>
    /// Written digit by digit: every line has one, and custom number formats ("00") go through the
    /// runtime's general format parser, which the launch's lines alone made hot enough to be
    /// optimised again (one of the largest compilations of the start).
    /// </remarks>
    public static string Prefix(DateTime t, int frame)
    {
        Span<char> b = stackalloc char[32];
        int n = 0;
        Two(b, ref n, t.Hour); b[n++] = ':';
        Two(b, ref n, t.Minute); b[n++] = ':';
        Two(b, ref n, t.Second); b[n++] = '.';
        t.Millisecond.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture); n += w;
        b[n++] = '-';
        (frame % 999).TryFormat(b[n..], out w, default, CultureInfo.InvariantCulture); n += w;
        b[n++] = ':'; b[n++] = ' ';
        return new string(b[..n]);

        static void Two(Span<char> b, ref int n, int v) { b[n++] = (char)('0' + v / 10); b[n++] = (char)('0' + v % 10); }
    }

    private static string Decorate(string text) => UseLog ? Prefix(Now(), Time.FrameCount) + text : text;

    public static void Log(string str)
    {
        if (!UseLog) return;
        Emit(Decorate(str), LogType.Info);
    }

    public static void Log(string format, params object?[] args)
    {
        if (!UseLog) return;
        Emit(Decorate(Format(format, args)), LogType.Info);
    }

    public static void LogWarning(string str)
    {
        if (!UseLog) return;
        Emit(Decorate(str), LogType.Warning);
    }

    public static void LogWarning(string format, params object?[] args)
    {
        if (!UseLog) return;
        Emit(Decorate(Format(format, args)), LogType.Warning);
    }

    public static void LogError(string str) => Emit(Decorate(str), LogType.Error);
    public static void LogError(string format, params object?[] args) => Emit(Decorate(Format(format, args)), LogType.Error);

    /// <summary>An exception line: the message as the line, its managed frames as the line's stack (once, not in both).</summary>
    public static void LogException(Exception e) => Emit(Decorate(e.Message), LogType.Exception, e.StackTrace);
    public static void LogException(string str, Exception e) => Emit(Decorate(str + e.Message), LogType.Exception, e.StackTrace);

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    private static void Emit(string line, LogType type, string? stack = null)
    {
        if (UseConsole)
        {
            switch (type)
            {
                case LogType.Info: EngineLog.Log(line); break;
                case LogType.Warning: EngineLog.LogWarning(line); break;
                case LogType.Error: EngineLog.LogError(line); break;
                default: EngineLog.Write(line, LogKind.Exception, stack ?? ""); break;
            }
            return;
        }
        var logger = Logger;
        if (logger == null) return;
        logger.Log(line, type is LogType.Error or LogType.Exception ? stack ?? Environment.StackTrace : "", type);
    }

    internal static void Reset()
    {
        UseConsole = true; UseLog = true; Logger = null; Now = () => DateTime.Now;
    }
}
