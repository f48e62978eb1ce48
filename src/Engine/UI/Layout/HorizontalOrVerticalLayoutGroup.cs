/*
 * Measures and arranges children in a single row or column, one axis per call. CalcAlongAxis adds
 * up child sizes along the group's direction, or takes the largest across it, and stores the
 * totals through SetLayoutInputForAxis. SetChildrenAlongAxis reads those totals back to share out
 * the real size, so the calculation for an axis must run before its placement. Both take their
 * numbers from ChildSizes and Scale, which keeps measuring and placing in agreement.
 */
namespace Vantor.Engine;

/// <summary>Shared arrangement of horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_spacing;
    private bool m_forceExpandWidth = true, m_forceExpandHeight = true, m_controlWidth = true, m_controlHeight = true;
    private bool m_scaleWidth, m_scaleHeight, m_reverse;

    public float Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    /// <summary>Children share the spare width (as if each had a flexible width of at least 1).</summary>
    public bool ChildForceExpandWidth { get => m_forceExpandWidth; set => SetProperty(ref m_forceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => m_forceExpandHeight; set => SetProperty(ref m_forceExpandHeight, value); }
    /// <summary>The group sets its children's widths from their layout sizes; otherwise it only places them.</summary>
    public bool ChildControlWidth { get => m_controlWidth; set => SetProperty(ref m_controlWidth, value); }
    public bool ChildControlHeight { get => m_controlHeight; set => SetProperty(ref m_controlHeight, value); }
    /// <summary>Children's scales count towards the space they take.</summary>
    public bool ChildScaleWidth { get => m_scaleWidth; set => SetProperty(ref m_scaleWidth, value); }
    public bool ChildScaleHeight { get => m_scaleHeight; set => SetProperty(ref m_scaleHeight, value); }
    /// <summary>Lays children out last first.</summary>
    public bool ReverseArrangement { get => m_reverse; set => SetProperty(ref m_reverse, value); }

    /// <summary>
    /// Gives the sizes used for both measuring and placing, so a new sizing rule belongs here
    /// rather than in one of the callers.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // A child the group does not control takes its current size as both minimum and
            // preferred, so the slot computed for it does not shrink below that size.
            min = child.SizeDelta[axis]; preferred = min; flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // This also applies to uncontrolled children: their slot grows with the spare space while
        // the child keeps its size and is aligned inside the slot.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    private float Scale(RectTransform child, int axis) => (axis == 0 ? m_scaleWidth : m_scaleHeight) ? child.LocalScale[axis] : 1f;

    /// <summary>Computes the group's sizes along an axis; <paramref name="isVertical"/> tells the direction children follow.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? m_controlWidth : m_controlHeight;
        bool expand = axis == 0 ? m_forceExpandWidth : m_forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs at right angles to the group's direction: width in a column
        // (true ^ false) or height in a row (false ^ true).
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float s = Scale(child, axis);
            if (across)
            {
                // Across the direction the largest child decides: children of 40 and 60 with
                // padding 10 give 70. Without children the padding alone remains.
                totalMin = MathF.Max(min * s + padding, totalMin);
                totalPreferred = MathF.Max(preferred * s + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min * s + m_spacing;
                totalPreferred += preferred * s + m_spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a spacing, but the last has no gap after it: three of 50 with spacing
        // 10 and padding 20 give 200 - 10 = 190. An empty group added none, so nothing is taken
        // off.
        if (!across && children.Count > 0) { totalMin -= m_spacing; totalPreferred -= m_spacing; }
        // Keeps the difference between preferred and minimum from going negative, as
        // SetChildrenAlongAxis divides by it.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.size[axis];
        bool control = axis == 0 ? m_controlWidth : m_controlHeight;
        bool expand = axis == 0 ? m_forceExpandWidth : m_forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float s = Scale(child, axis);
                // The child fills the inner size but stops at its preferred size unless it is
                // flexible. With inner 200, minimum 50 and preferred 120 it gets 120, or 200 if
                // flexible; with inner 30 it still gets 50 and overflows.
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * s);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, s);
                else SetChildAlongAxisWithScale(child, axis, start + (required - child.SizeDelta[axis]) * alignment, s);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With no flexible child the whole block is aligned instead of stretched. The stored
            // total includes padding, which is taken off to leave the size of the content.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlexible;
        }
        // Tells how far children grow from minimum to preferred: totals of 100 and 300 in a size
        // of 200 give 0.5, so a child of 20 to 60 gets 40. Below the total minimum it stays 0 and
        // children overflow; equal totals skip a division by zero.
        float lerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        for (int k = 0; k < count; k++)
        {
            // Reversing changes only which child takes the next slot, so the stored totals still
            // hold.
            var child = children[m_reverse ? count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float s = Scale(child, axis);
            float childSize = Mathf.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, s);
            else SetChildAlongAxisWithScale(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment, s);
            // Advances by the scaled slot, not the child's own size, so an uncontrolled child in a
            // larger slot does not pull the next one closer.
            pos += childSize * s + m_spacing;
        }
    }
}
