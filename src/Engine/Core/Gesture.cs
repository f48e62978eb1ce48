namespace Vantor.Engine;

/// <summary>
/// The touch-gesture library's record of one gesture (tap, long tap, drag, pinch, swipe), handed
/// to gesture listeners. The recogniser fills it in.
/// </summary>
public sealed class Gesture
{
}

/// <summary>
/// The touch-gesture library's global instance: while switched off, no gesture is recognised or
/// handed to listeners (a debug window that wants every touch switches it off).
/// </summary>
public static class Gestures
{
    static Gestures() => EngineLoop.Resetting += static () => Enabled = true;

    public static bool Enabled { get; set; } = true;
}
