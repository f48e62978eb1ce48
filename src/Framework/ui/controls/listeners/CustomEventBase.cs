using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Base of the listener components. Nobody places a listener by hand: the static operations of
/// each listener class find it on a component's scene object through <see cref="Get{T}"/>, adding it
/// when asked, and change its handlers.
/// </summary>
public abstract class CustomEventBase : ScriptBehaviour
{
    /// <summary>
    /// The <typeparamref name="T"/> listener on <paramref name="cmpt"/>'s scene object; when there is
    /// none, a new one if <paramref name="add"/> is true, otherwise null.
    /// </summary>
    public static T? Get<T>(Component cmpt, bool add) where T : CustomEventBase
    {
        if (cmpt == null) throw new ArgumentNullException(nameof(cmpt), "the listener's component is missing or destroyed");
        var listener = cmpt.GetComponent<T>();
        if (listener == null && add) listener = cmpt.SceneObject.AddComponent<T>();
        return listener;
    }
}

/// <summary>
/// Finds where a listener passes an event on: the UI objects under the pointer, nearest first,
/// and the object that would take the event there. Targets whose nearest handler is the passing
/// listener's own object are skipped, so a pass never comes back into the listener that made it.
/// </summary>
internal static class EventPassing
{
    private static readonly Stack<List<RaycastResult>> s_lists = new();

    public static List<RaycastResult> RaycastAll(PointerEventData e)
    {
        var list = s_lists.Count > 0 ? s_lists.Pop() : new List<RaycastResult>(16);
        var es = e.EventSystem ?? EventSystem.Current;
        if (es != null) es.RaycastAll(e, list);
        else list.Clear();
        return list;
    }

    public static void Return(List<RaycastResult> list)
    {
        list.Clear();
        s_lists.Push(list);
    }

    /// <summary>
    /// The object at or above <paramref name="hit"/> that handles <typeparamref name="T"/>, or null
    /// when none does or when that object is <paramref name="own"/>.
    /// </summary>
    public static SceneObject? HandlerOf<T>(SceneObject? hit, SceneObject own) where T : class, IEventSystemHandler
    {
        var handler = ExecuteEvents.GetEventHandler<T>(hit);
        return handler == null || ReferenceEquals(handler, own) ? null : handler;
    }

    /// <summary>True when the nearest <typeparamref name="T"/> handler at or above <paramref name="hit"/> is <paramref name="own"/>.</summary>
    public static bool ResolvesTo<T>(SceneObject? hit, SceneObject own) where T : class, IEventSystemHandler
        => ReferenceEquals(ExecuteEvents.GetEventHandler<T>(hit), own);
}
