/*
 * Supplies the horizontal axis to the pooled list: the overrides reduce vectors, bounds, padding
 * and object sizes to single x values, and UpdateItems compares view and content bounds to decide
 * which end loses or gains objects. The Dir conversions of vectors and bounds negate x, while
 * UpdateItems works in plain x. Creating and removing the objects is left to the item methods it
 * calls, which answer the size they changed.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The pooled loop list as a row (or a grid of fixed row count): list position 0 at the left.
/// "Dir" values grow leftwards, towards the list's start.
/// </summary>
public class CycleHorizontalScrollRect : NewCycleScrollRect
{
    protected override void Awake()
    {
        base.Awake();
        if (content != null && content.GetComponent<GridLayoutGroup>() is { } grid && grid.ConstraintMode != GridLayoutGroup.Constraint.FixedRowCount)
            Debugger.LogError("[CycleHorizontalScrollRect] unsupported GridLayoutGroup constraint");
    }

    public override float GetSize(RectTransform item) => ContentGrid is { } grid ? grid.CellSize.x : item.Rect.width;

    public override float GetSizeWithSpacing(RectTransform item) => GetSize(item) + contentSpacing;
    public override float GetPaddingStart() => contentPadding?.Left ?? 0;
    public override float GetPaddingEnd() => contentPadding?.Right ?? 0;
    public override float GetPaddingStartDir() => contentPadding?.Left ?? 0;
    public override float GetPaddingEndDir() => -(contentPadding?.Right ?? 0);
    public override float GetDimension(Vector2 vector) => vector.x;
    public override float GetDimensionDir(Vector2 vector) => -vector.x;
    public override float GetDimensionDir(float value) => -value;
    /// <summary>
    /// Negating x swaps the ends: a box from 10 to 50 has Dir bounds -50 to -10, so the minimum
    /// comes from max.x.
    /// </summary>
    public override float GetBoundMinDir(Bounds box) => -box.max.x;
    public override float GetBoundMaxDir(Bounds box) => -box.min.x;
    public override float GetBoundPosInContent(float value) => value;
    public override float GetLocateRateFront(float pivot) => pivot;
    public override float GetStartChangeRate() => 1 - contentPivot;
    public override float GetEndChangeRate() => contentPivot;
    public override Vector2 GetVector(float value) => new(value, 0);
    public override Vector2 GetVectorDir(float value) => new(-value, 0);

    public override void SetContentAnchor()
    {
        if (content == null) return;
        // Both x anchors share one edge, so the content keeps its own width while its height
        // stretches with the parent; the pivot there makes added width extend away from that edge.
        if (reverseDirection) { content.AnchorMin = new Vector2(1, 0); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(1, 0.5f); }
        else { content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1); content.Pivot = new Vector2(0, 0.5f); }
    }

    /// <summary>Trims the end, then the start (each only past <see cref="NewCycleScrollRect.threshold"/>), then adds lines at the end, then at the start.</summary>
    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        float left = GetPaddingStart(), right = GetPaddingEnd();
        float vMin = viewBounds.min.x, vMax = viewBounds.max.x, cMin = contentBounds.min.x, cMax = contentBounds.max.x;
        bool changed = false;
        // The bounds are read once, so sum tracks what this loop has changed since. With vMax 500,
        // cMax 760, no right padding, threshold 100 and objects 100 wide, 660 and 560 exceed 500
        // and two objects go. A size of 0 or less ends the loop.
        float sum = 0;
        if (cMax - right - threshold > vMax)
            do { float s = DeleteItemAtEnd(false); if (s <= 0) break; sum += s; changed = true; } while (cMax - right - threshold - sum > vMax);
        sum = 0;
        if (cMin + left + threshold < vMin)
            do { float s = DeleteItemAtStart(false); if (s <= 0) break; sum += s; changed = true; } while (cMin + left + threshold + sum < vMin);
        sum = 0;
        if (cMax - right < vMax)
            do { float s = NewItemAtEnd(); if (s <= 0) break; sum += s; changed = true; } while (cMax - right + sum < vMax);
        sum = 0;
        if (cMin + left > vMin)
            do { float s = NewItemAtStart(); if (s <= 0) break; sum += s; changed = true; } while (cMin + left - sum > vMin);
        return changed;
    }
}
