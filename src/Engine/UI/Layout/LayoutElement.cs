namespace Vantor.Engine;

/// <summary>Spaces inside a rectangle (padding of layout groups). Layout reads it on every pass, so a change shows at the next rebuild.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}

/// <summary>
/// Overrides the layout sizes of its object (negative values leave a size to the other elements)
/// or takes the object out of its group's layout (<see cref="IgnoreLayout"/>).
/// </summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_ignoreLayout;
    private float m_minWidth = -1, m_minHeight = -1, m_preferredWidth = -1, m_preferredHeight = -1, m_flexibleWidth = -1, m_flexibleHeight = -1;
    private int m_layoutPriority = 1;

    public virtual bool IgnoreLayout { get => m_ignoreLayout; set => Set(ref m_ignoreLayout, value); }
    public virtual float MinWidth { get => m_minWidth; set => Set(ref m_minWidth, value); }
    public virtual float MinHeight { get => m_minHeight; set => Set(ref m_minHeight, value); }
    public virtual float PreferredWidth { get => m_preferredWidth; set => Set(ref m_preferredWidth, value); }
    public virtual float PreferredHeight { get => m_preferredHeight; set => Set(ref m_preferredHeight, value); }
    public virtual float FlexibleWidth { get => m_flexibleWidth; set => Set(ref m_flexibleWidth, value); }
    public virtual float FlexibleHeight { get => m_flexibleHeight; set => Set(ref m_flexibleHeight, value); }
    public virtual int LayoutPriority { get => m_layoutPriority; set => Set(ref m_layoutPriority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        if (m_owner != null && SceneObject.ActiveInHierarchy) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }
}
