using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Frame hooks for tests that drop themselves at the next engine reset, so they never tick into a later test.</summary>
internal static class TestHooks
{
    public static void Add(FramePhase phase, Action action)
    {
        var hook = EngineLoop.AddHook(phase, action);
        Action? drop = null;
        drop = () => { hook.Dispose(); EngineLoop.Resetting -= drop; };
        EngineLoop.Resetting += drop;
    }
}
