namespace Vantor.Engine;

/// <summary>Finds masks and clippers above a transform.</summary>
public static class MaskUtilities
{
    /// <summary>The nearest canvas at or above <paramref name="t"/> that overrides sorting, else the top-most canvas.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            found = c;
            if (c.OverrideSorting) break;
        }
        return found?.Transform;
    }

    /// <summary>Number of enabled stencil masks strictly above <paramref name="t"/>, up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform t, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(t, stopAfter)) return 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var m = p.SceneObject.GetComponent<Mask>();
            if (m != null && m.MaskEnabled()) depth++;
            if (ReferenceEquals(p, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>The nearest enabled rect mask above the clippable's object (within its sorting canvas).</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        var t = clippable.RectTransform;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.ComponentList)
            {
                if (c is RectMask2D r && r.IsActiveAndEnabled && !ReferenceEquals(r, clippable)) return r;
                if (c is Canvas cv && cv.IsActiveAndEnabled && cv.OverrideSorting) return null;
            }
        }
        return null;
    }

    /// <summary>Tells every maskable below <paramref name="root"/> (not <paramref name="root"/>'s own object's) to recompute.</summary>
    public static void NotifyStencilStateChanged(Component root) => Notify(root.Transform, root.SceneObject, masking: true);

    public static void Notify2DMaskStateChanged(Component root) => Notify(root.Transform, root.SceneObject, masking: false);

    private static void Notify(Transform t, SceneObject skip, bool masking)
    {
        foreach (var c in t.SceneObject.ComponentList)
        {
            if (ReferenceEquals(t.SceneObject, skip) && c is RectMask2D) continue;
            if (masking && c is IMaskable m) m.RecalculateMasking();
            if (!masking && c is IClippable cl) cl.RecalculateClipping();
        }
        foreach (var child in t.m_children) Notify(child, skip, masking);
    }
}
