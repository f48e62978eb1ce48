/*
 * Turns change notices into layout passes, at most one queued per layout root. Marking climbs from
 * the changed rectangle to a root, registers a rebuilder with CanvasUpdateRegistry and records it
 * in the static s_pending table, which swallows further marks for that root until LayoutComplete
 * removes the entry. Rebuild does the work in four walks over the subtree, and
 * ForceRebuildLayoutImmediate runs the same walks directly without touching the queue.
 */
namespace Vantor.Engine;

/// <summary>
/// The layout rebuild of one layout root: the topmost ancestor chain of layout groups above a
/// changed rectangle. Inputs are computed children first; controllers run parents first.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private readonly RectTransform m_root;
    private static readonly Dictionary<RectTransform, LayoutRebuilder> s_pending = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> s_scratch = new();

    /// <summary>
    /// Entries left over from before an engine reset would make later marks for the same roots
    /// return early, so the table is emptied with it.
    /// </summary>
    static LayoutRebuilder() => EngineLoop.Resetting += s_pending.Clear;

    private LayoutRebuilder(RectTransform root) { m_root = root; }

    public Transform Transform => m_root;
    public bool IsDestroyed => m_root.IsDestroyed;

    /// <summary>Marks the layout around <paramref name="rect"/> for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        var root = rect;
        // The climb stops at the first parent that is not a rect transform or has no active layout
        // group. With groups on A and B in A > B > text, a change in text gives root A; if B has
        // no group, the root stays text even though A has one.
        for (var p = rect.Parent as RectTransform; p != null && HasActive<ILayoutGroup>(p); p = p.Parent as RectTransform) root = p;
        if (!HasActive<ILayoutController>(root) && !ReferenceEquals(root, rect)) root = rect;
        if (!HasActive<ILayoutController>(root)) return;
        if (s_pending.ContainsKey(root)) return;
        var rb = new LayoutRebuilder(root);
        // Recorded only when the registry accepts the rebuilder; an entry for a refused one would
        // block later marks of this root.
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rb)) s_pending[root] = rb;
    }

    /// <summary>Runs the layout of the subtree at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => new LayoutRebuilder(root).Rebuild(CanvasUpdate.Layout);

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout) return;
        // Widths are computed and applied through the whole subtree before heights are asked for,
        // so an element's height can depend on its final width.
        CalculateInputs(m_root, horizontal: true);
        Control(m_root, horizontal: true);
        CalculateInputs(m_root, horizontal: false);
        Control(m_root, horizontal: false);
    }

    public void LayoutComplete() => s_pending.Remove(m_root);
    public void GraphicUpdateComplete() { }

    private static void CalculateInputs(Transform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // Children go first because a group's own input may be summed from the sizes its children
        // have just computed.
        foreach (var child in t.m_children) CalculateInputs(child, horizontal);
        foreach (var c in t.SceneObject.ComponentList)
            if (c is ILayoutElement e && c is not Behaviour { IsActiveAndEnabled: false })
            {
                if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
    }

    private static void Control(Transform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // Self controllers first, then groups, so a group sees its own final size.
        s_scratch.Clear();
        foreach (var c in t.SceneObject.ComponentList)
            if (c is ILayoutController && c is not Behaviour { IsActiveAndEnabled: false }) s_scratch.Add(c);
        // The scratch list is static, so a controller that forces another rebuild from its
        // callback would refill it during these loops; the array keeps this object's controllers
        // stable.
        var list = s_scratch.ToArray();
        foreach (var c in list) if (c is ILayoutSelfController s) Apply(s, horizontal);
        foreach (var c in list) if (c is not ILayoutSelfController) Apply((ILayoutController)c, horizontal);
        // Descends only after this object's controllers ran, so the children's controllers work
        // from the sizes just given to them.
        foreach (var child in t.m_children) Control(child, horizontal);
    }

    private static void Apply(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }

    private static bool HasActive<T>(Transform t) where T : class
    {
        // A component that is not a Behaviour has no enabled state and counts as active.
        foreach (var c in t.SceneObject.ComponentList)
            if (c is T && c is not Behaviour { IsActiveAndEnabled: false }) return true;
        return false;
    }
}
