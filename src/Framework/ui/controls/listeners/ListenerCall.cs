using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Calls listener handlers one registration at a time, each in its own guard: a handler that
/// throws is logged and the remaining ones still run. A single handler is called directly and
/// a multicast one is walked without allocating.
/// </summary>
internal static class ListenerCall
{
    internal const string HANDLER_ERROR = "listener handler on {0} failed: ";

    public static void Fire(BaseEventDelegate? d, Transform trans, PointerEventData? e)
        => Run(d, trans, trans, e, static (h, t, ev) => h(t, ev));

    public static void Fire(LongPressHandler? d, Transform trans, float time)
        => Run(d, trans, trans, time, static (h, t, s) => h(t, s));

    public static void Fire(DragDirectionHandler? d, Transform trans, int x, int y)
        => Run(d, trans, x, y, static (h, a, b) => h(a, b));

    public static void Fire(TouchHandler? d, Transform trans, Gesture gesture)
        => Run(d, trans, trans, gesture, static (h, t, g) => h(t, g));

    public static void Fire(ScrollHandler? d, Transform trans, bool isLeft)
        => Run(d, trans, trans, isLeft, static (h, t, left) => h(t, left));

    public static void Fire(Action? d, Transform trans)
        => Run(d, trans, 0, 0, static (h, _, _) => h());

    public static void Fire(Action<string>? d, Transform trans, string text)
        => Run(d, trans, text, 0, static (h, s, _) => h(s));

    private static void Run<TD, TA, TB>(TD? d, Transform trans, TA a, TB b, Action<TD, TA, TB> call) where TD : Delegate
    {
        if (d == null) return;
        if (d.HasSingleTarget)
        {
            try { call(d, a, b); } catch (Exception ex) { Report(trans, ex); }
            return;
        }
        foreach (var h in Delegate.EnumerateInvocationList(d))
        {
            try { call(h, a, b); } catch (Exception ex) { Report(trans, ex); }
        }
    }

    private static void Report(Transform trans, Exception ex)
        => Debugger.LogException(string.Format(System.Globalization.CultureInfo.InvariantCulture, HANDLER_ERROR, trans.SceneObject.Name), ex);
}
