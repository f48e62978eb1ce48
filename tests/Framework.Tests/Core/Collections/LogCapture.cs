/*
 * Subscribes to the engine log on construction and appends each message with its kind to one list,
 * which the two properties filter afresh on every read, keeping arrival order.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Collects the engine console's entries written on the test thread.</summary>
internal sealed class LogCapture
{
    public readonly List<(string Text, LogKind Kind)> Entries = new();

    public LogCapture()
    {
        HeadlessDriver.Start();
        EngineLog.MessageReceived += (text, _, kind) => Entries.Add((text, kind));
    }

    public List<string> Warnings => Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Text).ToList();
    public List<string> Errors => Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text).ToList();
}
