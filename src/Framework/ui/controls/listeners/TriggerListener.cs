/*
 * Reports pointer enter, exit and drop on a UI object to callbacks that take no arguments. Enter
 * and exit set a flag that the drop handler reads, so a drop counts only between the two.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A drop target of the interface: pointer enter and exit keep <see cref="isEnter"/>, and a drop
/// is reported only while the pointer is inside.
/// </summary>
public sealed class TriggerListener : CustomEventBase, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    public Action? onEnter;
    public Action? onExit;
    public Action? onDrop;
    public bool isEnter;

    public static void AddOnEnter(Component cmpt, Action callback) => Get<TriggerListener>(cmpt, true)!.onEnter += callback;
    public static void AddOnExit(Component cmpt, Action callback) => Get<TriggerListener>(cmpt, true)!.onExit += callback;
    public static void AddOnDrop(Component cmpt, Action callback) => Get<TriggerListener>(cmpt, true)!.onDrop += callback;
    public static void RemoveOnDrop(Component cmpt, Action callback) => Get<TriggerListener>(cmpt, true)!.onDrop -= callback;

    public static void RemoveAll(Component cmpt)
    {
        var l = Get<TriggerListener>(cmpt, false);
        if (l == null) return;
        // Only the callbacks go; isEnter stays, so a drop callback added while the pointer is
        // still inside works without a new enter.
        l.onEnter = l.onExit = l.onDrop = null;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Set before the callbacks run, so they read the new state and one that throws cannot
        // leave the flag stale.
        isEnter = true;
        ListenerCall.Fire(onEnter);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isEnter = false;
        ListenerCall.Fire(onExit);
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (isEnter) ListenerCall.Fire(onDrop);
    }
}
