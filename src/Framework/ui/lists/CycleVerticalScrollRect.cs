/*
 * Turns the pooled list's axis-neutral scrolling into vertical terms: the overrides answer with
 * heights, y coordinates and top or bottom padding. UpdateItems compares the content's edges with
 * the view's and calls the inherited add and delete methods until the view is covered without too
 * much surplus. Its result says whether any line was added or removed.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The pooled loop list as a column (or a grid of fixed column count): list position 0 at the
/// top. "Dir" values grow upwards, towards the list's start.
/// </summary>
public class CycleVerticalScrollRect : NewCycleScrollRect
{
    protected override void Awake()
    {
        base.Awake();
        // A wrong constraint is only logged, and the list keeps running with it.
        if (content != null && content.GetComponent<GridLayoutGroup>() is { } grid && grid.ConstraintMode != GridLayoutGroup.Constraint.FixedColumnCount)
            Debugger.LogError("[CycleVerticalScrollRect] unsupported GridLayoutGroup constraint");
    }

    public override float GetSize(RectTransform item) => ContentGrid is { } grid ? grid.CellSize.y : item.Rect.height;

    public override float GetSizeWithSpacing(RectTransform item) => GetSize(item) + contentSpacing;
    public override float GetPaddingStart() => contentPadding?.Top ?? 0;
    public override float GetPaddingEnd() => contentPadding?.Bottom ?? 0;
    /// <summary>
    /// Negative because stepping inwards from the top edge lowers y; the bottom padding raises it
    /// and stays positive.
    /// </summary>
    public override float GetPaddingStartDir() => -(contentPadding?.Top ?? 0);
    public override float GetPaddingEndDir() => contentPadding?.Bottom ?? 0;
    public override float GetDimension(Vector2 vector) => vector.y;
    public override float GetDimensionDir(Vector2 vector) => vector.y;
    public override float GetDimensionDir(float value) => value;
    public override float GetBoundMinDir(Bounds box) => box.min.y;
    public override float GetBoundMaxDir(Bounds box) => box.max.y;
    /// <summary>
    /// Shifts by the content height: with 400 high content, -100 becomes 300.
    /// </summary>
    public override float GetBoundPosInContent(float value) => value + m_ContentBounds.size.y;
    public override float GetLocateRateFront(float pivot) => 1 - pivot;
    public override float GetStartChangeRate() => contentPivot;
    public override float GetEndChangeRate() => 1 - contentPivot;
    public override Vector2 GetVector(float value) => new(0, value);
    public override Vector2 GetVectorDir(float value) => new(0, value);

    public override void SetContentAnchor()
    {
        if (content == null) return;
        // Both cases stretch the content across the width and put the pivot on the pinned edge, so
        // a height change leaves that edge in place.
        if (reverseDirection) { content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1); }
        else { content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(1, 0); content.Pivot = new Vector2(0.5f, 0); }
    }

    /// <summary>Adds lines at the end, then at the start, then trims the end, then the start (each only past <see cref="NewCycleScrollRect.threshold"/>).</summary>
    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        float top = GetPaddingStart(), bottom = GetPaddingEnd();
        float vMin = viewBounds.min.y, vMax = viewBounds.max.y, cMin = contentBounds.min.y, cMax = contentBounds.max.y;
        bool changed = false;
        // The edges are read once, so sum carries the height added or removed since.
        float sum = 0;
        // With cMin -500, bottom 10, vMin -600 and lines of 60, the edge goes -490, -550, -610:
        // two lines are added. A size of 0 or less must end the loop, as sum would no longer
        // advance.
        if (cMin + bottom > vMin)
            do { float s = NewItemAtEnd(); if (s <= 0) break; sum += s; changed = true; } while (cMin + bottom - sum > vMin);
        sum = 0;
        if (cMax - top < vMax)
            do { float s = NewItemAtStart(); if (s <= 0) break; sum += s; changed = true; } while (cMax - top + sum < vMax);
        sum = 0;
        if (cMin + bottom + threshold < vMin)
            do { float s = DeleteItemAtEnd(false); if (s <= 0) break; sum += s; changed = true; } while (cMin + bottom + threshold + sum < vMin);
        sum = 0;
        if (cMax - top - threshold > vMax)
            do { float s = DeleteItemAtStart(false); if (s <= 0) break; sum += s; changed = true; } while (cMax - top - threshold - sum > vMax);
        return changed;
    }
}
