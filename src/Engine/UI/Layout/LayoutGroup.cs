namespace Vantor.Engine;

/// <summary>
/// Base of layout groups: places its active children that do not ignore layout, and reports the
/// sizes they need as its own layout sizes. Subclasses compute their input in
/// <see cref="CalculateLayoutInputHorizontal"/> (call the base first: it collects the children) and
/// <see cref="CalculateLayoutInputVertical"/>, and place children in the two set-layout passes.
/// Runs inside the canvas layout rebuild; any change of padding, spacing or children marks it.
/// </summary>
public abstract class LayoutGroup : LayoutComponent, ILayoutElement, ILayoutGroup
{
    private RectOffset m_padding = new();
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;
    private Vector2 m_totalMinSize = Vector2.zero, m_totalPreferredSize = Vector2.zero, m_totalFlexibleSize = Vector2.zero;
    private readonly List<RectTransform> m_rectChildren = new();

    /// <summary>The padding object itself; changing its numbers shows at the next layout pass (call <c>SetDirty</c> to request one).</summary>
    public RectOffset Padding { get => m_padding; set { ArgumentNullException.ThrowIfNull(value); if (ReferenceEquals(m_padding, value)) return; m_padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => m_childAlignment; set { if (m_childAlignment == value) return; m_childAlignment = value; SetDirty(); } }

    /// <summary>The children laid out in the current pass.</summary>
    protected List<RectTransform> RectChildren => m_rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        foreach (var child in RectTransform.m_children)
        {
            if (child is not RectTransform rt || !child.SceneObject.ActiveInHierarchy) continue;
            bool ignore = false;
            foreach (var c in child.SceneObject.ComponentList)
                if (c is ILayoutIgnorer i && c is not Behaviour { IsActiveAndEnabled: false } && i.IgnoreLayout) { ignore = true; break; }
            if (!ignore) m_rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_totalMinSize.x;
    public virtual float PreferredWidth => m_totalPreferredSize.x;
    public virtual float FlexibleWidth => m_totalFlexibleSize.x;
    public virtual float MinHeight => m_totalMinSize.y;
    public virtual float PreferredHeight => m_totalPreferredSize.y;
    public virtual float FlexibleHeight => m_totalFlexibleSize.y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => m_totalMinSize[axis];
    protected float GetTotalPreferredSize(int axis) => m_totalPreferredSize[axis];
    protected float GetTotalFlexibleSize(int axis) => m_totalFlexibleSize[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        m_totalMinSize[axis] = totalMin;
        m_totalPreferredSize[axis] = totalPreferred;
        m_totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Alignment along an axis as a fraction: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)m_childAlignment % 3) * 0.5f : ((int)m_childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = RectTransform.Rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis keeping its size: <paramref name="pos"/> from the left or top edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => Place(rect, axis, pos, rect.SizeDelta[axis], 1f);

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) => Place(rect, axis, pos, size, 1f);

    /// <summary>Places a child keeping its size, with its scale counted in the space it takes.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        Place(rect, axis, pos, rect.SizeDelta[axis], scaleFactor);

    /// <summary>Places and sizes a child, with its scale counted in the space it takes.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor) =>
        Place(rect, axis, pos, size, scaleFactor);

    private static void Place(RectTransform rect, int axis, float pos, float size, float scale)
    {
        // Anchored to the top-left corner of the group on this axis.
        var amin = rect.AnchorMin; var amax = rect.AnchorMax;
        float anchor = axis == 0 ? 0f : 1f;
        if (amin[axis] != anchor || amax[axis] != anchor)
        {
            amin[axis] = anchor; amax[axis] = anchor;
            rect.AnchorMin = amin; rect.AnchorMax = amax;
        }
        var sd = rect.SizeDelta;
        if (sd[axis] != size) { sd[axis] = size; rect.SizeDelta = sd; }
        var ap = rect.AnchoredPosition;
        float p = axis == 0 ? pos + size * rect.Pivot.x * scale : -pos - size * (1f - rect.Pivot.y) * scale;
        if (ap[axis] != p) { ap[axis] = p; rect.AnchoredPosition = ap; }
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();
}

/// <summary>
/// Base of the layout groups and self-sizing components: enabling, disabling and a change of its
/// own rectangle (outside a layout pass) ask for a layout pass. Override the hooks to change that.
/// </summary>
public abstract class LayoutComponent : UIBehaviour
{
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() { if (m_owner != null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected override void OnRectTransformDimensionsChange() { if (!CanvasUpdateRegistry.IsRebuildingLayout) SetDirty(); }

    /// <summary>Asks for a layout pass of this component (and the layout root above it).</summary>
    public void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Sets a field and marks the layout when it changed.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }
}

/// <summary>Lays its children out in a row, left to right (right to left when reversed).</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out in a column, top to bottom (bottom to top when reversed).</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
