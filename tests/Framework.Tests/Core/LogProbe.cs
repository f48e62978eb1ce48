using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Collects the engine console's entries (delivered on the main thread) for one test.</summary>
internal sealed class LogProbe
{
    public readonly List<(string Text, LogKind Kind)> Entries = new();

    public LogProbe() => EngineLog.MessageReceived += (text, _, kind) => Entries.Add((text, kind));

    public int Count(LogKind kind, string fragment) => Entries.Count(e => e.Kind == kind && e.Text.Contains(fragment));
    public int Errors => Entries.Count(e => e.Kind is LogKind.Error or LogKind.Exception);
}

internal static class Frames
{
    /// <summary>Runs <paramref name="action"/> once inside the next frame (early in it).</summary>
    public static void RunInFrame(HeadlessDriver d, Action action)
    {
        IDisposable? hook = null;
        hook = EngineLoop.AddHook(FramePhase.EarlyUpdate, () => { if (hook != null) { hook.Dispose(); hook = null; action(); } });
        d.Step();
    }
}
