using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>Kind of an engine console entry.</summary>
public enum LogKind { Log, Warning, Error, Exception, Assert }

/// <summary>A console entry as delivered to subscribers.</summary>
public readonly record struct LogEntry(string Text, string Stack, LogKind Kind);

/// <summary>
/// The engine console. Any thread may write; subscribers of <see cref="MessageReceived"/> are
/// always called on the main thread (entries from other threads are delivered at the start of
/// the next frame, in the order they were written).
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<LogEntry> s_pending = new();
    private static readonly object s_writeLock = new();

    /// <summary>Raised on the main thread for every entry.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Raised only for entries written on the main thread, as they are written; entries of other threads never reach it.</summary>
    public static event Action<string, string, LogKind>? MainThreadMessageReceived;

    /// <summary>When false nothing is written to the process's standard streams.</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Lowest kind echoed to the standard streams (entries below still reach subscribers).</summary>
    public static LogKind EchoLevel { get; set; } = LogKind.Log;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogKind.Log, CaptureStack());
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning, CaptureStack());
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error, CaptureStack());
    public static void LogAssert(object? message) => Write(message?.ToString() ?? "Null", LogKind.Assert, CaptureStack());

    public static void LogException(Exception ex)
    {
        Write(ex.GetType().FullName + ": " + ex.Message, LogKind.Exception, ex.ToString());
    }

    /// <summary>
    /// The traceback of the script call in progress, or null; the scripting runtime sets it. An
    /// error or exception written on the main thread while a script call is on the stack carries
    /// it after its managed frames, so the entry names the script file and line too.
    /// </summary>
    public static Func<string?>? ScriptTraceback { get; set; }

    [ThreadStatic] private static bool s_tracing;

    /// <summary>
    /// Whether an entry of <paramref name="kind"/> written now would go anywhere (the standard
    /// streams or a subscriber), so a caller can skip building an expensive text nobody reads.
    /// </summary>
    public static bool IsWanted(LogKind kind) =>
        (Echo && kind >= EchoLevel) || MessageReceived != null || (MainThreadMessageReceived != null && EngineLoop.IsMainThread);

    public static void Write(string text, LogKind kind, string stack)
    {
        if (kind is LogKind.Error or LogKind.Exception && ScriptTraceback is { } tracer && !s_tracing && EngineLoop.IsMainThread)
        {
            s_tracing = true;
            try
            {
                if (tracer() is { Length: > 0 } lua) stack = stack.Length == 0 ? lua : stack.TrimEnd() + "\n" + lua;
            }
            finally { s_tracing = false; }
        }
        if (Echo && kind >= EchoLevel)
        {
            lock (s_writeLock)
            {
                var w = kind == LogKind.Log ? Console.Out : Console.Error;
                w.WriteLine(kind switch
                {
                    LogKind.Warning => "[warning] " + text,
                    LogKind.Error => "[error] " + text,
                    LogKind.Exception => "[exception] " + text + "\n" + stack,
                    LogKind.Assert => "[assert] " + text,
                    _ => text,
                });
            }
        }
        if (EngineLoop.IsMainThread)
        {
            var entry = new LogEntry(text, stack, kind);
            Deliver(MessageReceived, entry);
            Deliver(MainThreadMessageReceived, entry);
        }
        else if (MessageReceived != null) s_pending.Enqueue(new LogEntry(text, stack, kind));
    }

    /// <summary>Delivers entries written by other threads; the frame loop calls this once a frame.</summary>
    internal static void FlushPending()
    {
        while (s_pending.TryDequeue(out var e)) Deliver(MessageReceived, e);
    }

    private static void Deliver(Action<string, string, LogKind>? handlers, LogEntry e)
    {
        if (handlers == null) return;
        foreach (Action<string, string, LogKind> h in handlers.GetInvocationList())
        {
            try { h(e.Text, e.Stack, e.Kind); }
            catch (Exception ex)
            {
                // A failing subscriber must not recurse into itself; report it on the stream only.
                lock (s_writeLock) Console.Error.WriteLine("[exception] log subscriber failed: " + ex);
            }
        }
    }

    internal static void ResetSubscribers()
    {
        MessageReceived = null;
        MainThreadMessageReceived = null;
        while (s_pending.TryDequeue(out _)) { }
    }

    // Only subscribers see the stack: with none (a start before anything listens) it is not walked.
    private static string CaptureStack() =>
        MessageReceived != null || MainThreadMessageReceived != null ? new StackTrace(2, false).ToString() : "";
}
