namespace Vantor.Engine;

/// <summary>
/// Base of components that size their own rectangle during the layout rebuild. Subclasses apply
/// their rule per axis in <see cref="SetLayoutHorizontal"/> and <see cref="SetLayoutVertical"/>.
/// </summary>
public abstract class LayoutSelfController : LayoutComponent, ILayoutSelfController
{
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();
}

/// <summary>Sizes its rectangle to the minimum or preferred size of its layout (its group, text or image).</summary>
public class ContentSizeFitter : LayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    // Stored as "horizontalFit" and "verticalFit"; the properties carry "Mode" so subclasses may name operations after the fits.
    [SerializeField] private FitMode m_horizontalFit, m_verticalFit;

    [NotSerialized] public FitMode HorizontalFitMode { get => m_horizontalFit; set => SetProperty(ref m_horizontalFit, value); }
    [NotSerialized] public FitMode VerticalFitMode { get => m_verticalFit; set => SetProperty(ref m_verticalFit, value); }

    public override void SetLayoutHorizontal() => Fit(0, m_horizontalFit);
    public override void SetLayoutVertical() => Fit(1, m_verticalFit);

    /// <summary>The size the fitter gives along an axis; override to change the rule.</summary>
    protected virtual float GetFittedSize(int axis, FitMode mode) =>
        mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        RectTransform.SetSizeWithCurrentAnchors((RectAxis)axis, GetFittedSize(axis, mode));
    }
}

/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height), from its own width or height or inside its parent.</summary>
public class AspectRatioFitter : LayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    private AspectMode m_mode;
    private float m_ratio = 1f;

    public AspectMode Mode { get => m_mode; set => SetProperty(ref m_mode, value); }
    public float AspectRatio { get => m_ratio; set => SetProperty(ref m_ratio, MathF.Max(0.001f, value)); }

    public override void SetLayoutHorizontal()
    {
        var rt = RectTransform;
        switch (m_mode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Rect.height * m_ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect is { } p ? p.Rect.size : Vector2.zero;
                bool byHeight = parent.y * m_ratio < parent.x;
                if (m_mode == AspectMode.EnvelopeParent) byHeight = !byHeight;
                var size = byHeight ? new Vector2(parent.y * m_ratio, parent.y) : new Vector2(parent.x, parent.x / m_ratio);
                rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one;
                rt.AnchoredPosition = Vector2.zero;
                rt.SizeDelta = size - parent;
                break;
        }
    }

    public override void SetLayoutVertical()
    {
        if (m_mode != AspectMode.WidthControlsHeight) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Rect.width / m_ratio);
    }
}
