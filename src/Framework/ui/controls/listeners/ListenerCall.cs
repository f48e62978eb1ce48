using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Calls listener handlers, unguarded: a handler that throws ends the call there (the handlers
/// registered after it do not run) and the exception reaches the caller, the UI event system's
/// dispatch or the engine's frame loop, which logs it and goes on.
/// </summary>
internal static class ListenerCall
{
    public static void Fire(BaseEventDelegate? d, Transform trans, PointerEventData? e) => d?.Invoke(trans, e);

    public static void Fire(LongPressHandler? d, Transform trans, float time) => d?.Invoke(trans, time);

    public static void Fire(DragDirectionHandler? d, int x, int y) => d?.Invoke(x, y);

    public static void Fire(TouchHandler? d, Transform trans, Gesture gesture) => d?.Invoke(trans, gesture);

    public static void Fire(ScrollHandler? d, Transform trans, bool isLeft) => d?.Invoke(trans, isLeft);

    public static void Fire(Action? d) => d?.Invoke();

    public static void Fire(Action<string>? d, string text) => d?.Invoke(text);
}
