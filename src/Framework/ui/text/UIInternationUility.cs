using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The right-to-left mirroring steps of one UI rectangle and the tag names they look at. Each
/// step acts only when the object has the component it names and undoes itself when applied a
/// second time, except the horizontal layout group's (its reverse arrangement stays on) and the
/// horizontal loop list's (its content's reverse arrangement stays off).
/// </summary>
public static class UIInternationUility
{
    /// <summary>A horizontal layout group tagged so keeps its left and right padding.</summary>
    public const string __F = "Flip";
    /// <summary>An object tagged so is also mirrored by a negative horizontal scale.</summary>
    public const string __SF = "ScaleFlip";
    /// <summary>The mirroring leaves an object tagged so, and its subtree, untouched.</summary>
    public const string __D = "Dynamic";
    public const string __U = "Untagged";

    /// <summary>
    /// The nearest screen root (<see cref="UIHierarchy"/>) on <paramref name="transform"/>'s object
    /// or one of its ancestors whose externals list is not empty; null when there is none.
    /// </summary>
    public static UIHierarchy? GetExternals(Transform? transform)
    {
        for (var t = transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIHierarchy>() is { externals.Count: > 0 } h) return h;
        return null;
    }

    /// <summary>Mirrors the rectangle on the horizontal axis (anchors, pivot, anchored x) and its z rotation; "ScaleFlip" also negates the scale x.</summary>
    public static void FilpRect(RectTransform rect)
    {
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        var pivot = rect.Pivot;
        var pos = rect.AnchoredPosition;
        bool scaleFlip = rect.SceneObject.Tag == __SF;
        float px = 1 - pivot.x;
        // "ScaleFlip" puts a pivot that is not centred back where it was.
        if (scaleFlip && px != 0.5f) px = 1 - px;
        rect.SetPlacement(new Vector2(1 - max.x, min.y), new Vector2(1 - min.x, max.y), new Vector2(px, pivot.y), new Vector2(-pos.x, pos.y));
        var q = rect.LocalRotation;
        if (q.x != 0 || q.y != 0 || q.z != 0)
        {
            var e = rect.LocalEulerAngles;
            if (e.z != 0) rect.LocalEulerAngles = new Vector3(e.x, e.y, 360 - e.z);
        }
        if (scaleFlip)
        {
            var s = rect.LocalScale;
            rect.LocalScale = new Vector3(-s.x, s.y, s.z);
        }
    }

    /// <summary>Left and right alignments swap; centred ones stay.</summary>
    public static TextAnchor MirrorAnchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };

    public static void FilpText(RectTransform rect)
    {
        var text = rect.SceneObject.GetComponent<Text>();
        if (text != null) text.Alignment = MirrorAnchor(text.Alignment);
    }

    public static void FilpSlider(RectTransform rect)
    {
        var slider = rect.SceneObject.GetComponent<Slider>();
        if (slider == null) return;
        slider.Direction = slider.Direction switch
        {
            Slider.SliderDirection.LeftToRight => Slider.SliderDirection.RightToLeft,
            Slider.SliderDirection.RightToLeft => Slider.SliderDirection.LeftToRight,
            var d => d,
        };
    }

    public static void FilpGridLayoutGroup(RectTransform rect)
    {
        var grid = rect.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid == null) return;
        grid.StartCorner = grid.StartCorner switch
        {
            GridLayoutGroup.Corner.UpperLeft => GridLayoutGroup.Corner.UpperRight,
            GridLayoutGroup.Corner.UpperRight => GridLayoutGroup.Corner.UpperLeft,
            GridLayoutGroup.Corner.LowerLeft => GridLayoutGroup.Corner.LowerRight,
            _ => GridLayoutGroup.Corner.LowerLeft,
        };
        grid.ChildAlignment = MirrorAnchor(grid.ChildAlignment);
        // Swapped in place: the shared padding object is read on every layout pass.
        (grid.Padding.Left, grid.Padding.Right) = (grid.Padding.Right, grid.Padding.Left);
    }

    public static void FilpVerticalLayoutGroup(RectTransform rect)
    {
        var group = rect.SceneObject.GetComponent<VerticalLayoutGroup>();
        if (group == null) return;
        group.ChildAlignment = MirrorAnchor(group.ChildAlignment);
        SwapSides(group);
    }

    // Left and right padding exchanged in place, and the group marked for a new layout.
    private static void SwapSides(LayoutGroup group)
    {
        var p = group.Padding;
        if (p.Left == p.Right) return;   // nothing to exchange
        (p.Left, p.Right) = (p.Right, p.Left);
        group.SetDirty();
    }

    public static void FilpHorizontalLayoutGroup(RectTransform rect)
    {
        var group = rect.SceneObject.GetComponent<HorizontalLayoutGroup>();
        if (group == null) return;
        group.ChildAlignment = MirrorAnchor(group.ChildAlignment);
        if (rect.SceneObject.Tag != __F) SwapSides(group);
        group.ReverseArrangement = true;
    }

    /// <summary>A horizontal loop list runs the other way; its content's horizontal layout lays out from the left again.</summary>
    public static void FilpCycleHorizontalScrollRect(RectTransform rect)
    {
        var list = rect.SceneObject.GetComponent<CycleHorizontalScrollRect>();
        if (list == null) return;
        list.reverseDirection = !list.reverseDirection;
        var group = list.content != null ? list.content.SceneObject.GetComponent<HorizontalLayoutGroup>() : null;
        if (group != null) group.ReverseArrangement = false;
    }

    /// <summary>A line-focus list turns the other way round.</summary>
    public static void FilpUILineFocusScroll(RectTransform rect)
    {
        var list = rect.SceneObject.GetComponent<UILineFocusScroll>();
        if (list != null) list.Clockwise = !list.Clockwise;
    }

    /// <summary>Every step on one rectangle but the line-focus list's (the view's mirroring runs that one itself).</summary>
    public static void ReversalRect(RectTransform rect)
    {
        FilpRect(rect);
        FilpText(rect);
        FilpSlider(rect);
        FilpGridLayoutGroup(rect);
        FilpVerticalLayoutGroup(rect);
        FilpHorizontalLayoutGroup(rect);
        FilpCycleHorizontalScrollRect(rect);
    }
}
