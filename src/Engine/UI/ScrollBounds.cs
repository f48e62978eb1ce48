namespace Vantor.Engine;

/// <summary>
/// The geometry every scrolling widget shares: the view and content boxes in the viewport's
/// space, how far a moved content lies out of bounds, and the rubber band shown past an end.
/// </summary>
public static class ScrollBounds
{
    /// <summary>The share of the view size the rubber band tends towards.</summary>
    public const float RubberFactor = 0.55f;

    [ThreadStatic] private static Vector3[]? t_corners;

    /// <summary>The view box: the viewport rectangle's centre and size (z 0).</summary>
    public static Bounds View(RectTransform viewport)
    {
        var r = viewport.Rect;
        return new Bounds(r.center, r.size);
    }

    /// <summary>
    /// The content's box in the viewport's space (its four world corners brought into the
    /// viewport). On an axis where the content is smaller than the view it is taken as the
    /// view's size, placed by the content's pivot. Empty without a content.
    /// </summary>
    public static Bounds Content(RectTransform viewport, RectTransform? content, in Bounds view)
    {
        if (content == null || content.IsDestroyed) return default;
        var corners = t_corners ??= new Vector3[4];
        content.GetWorldCorners(corners);
        var toView = viewport.WorldToLocalMatrix;
        var mn = toView.MultiplyPoint3x4(corners[0]); var mx = mn;
        for (int i = 1; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(corners[i]);
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
        }
        var b = new Bounds(); b.SetMinMax(mn, mx);
        var size = b.size; var center = b.center;
        var pivot = content.Pivot;
        var excess = view.size - size;
        if (excess.x > 0) { center.x -= excess.x * (pivot.x - 0.5f); size.x = view.size.x; }
        if (excess.y > 0) { center.y -= excess.y * (pivot.y - 0.5f); size.y = view.size.y; }
        return new Bounds(center, size);
    }

    /// <summary>
    /// What brings a content moved by <paramref name="delta"/> back into the view on the axes
    /// asked for: the gap at the max end when the content falls short of it, else the gap at the
    /// min end (negative), else 0.
    /// </summary>
    public static Vector2 CalculateOffset(in Bounds view, in Bounds content, Vector2 delta, bool horizontal, bool vertical)
    {
        var offset = Vector2.zero;
        if (horizontal) offset.x = AxisOffset(view.min.x, view.max.x, content.min.x + delta.x, content.max.x + delta.x);
        if (vertical) offset.y = AxisOffset(view.min.y, view.max.y, content.min.y + delta.y, content.max.y + delta.y);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax)
    {
        // The content box is never smaller than the view, so at most one end can show a gap.
        float maxOffset = viewMax - contentMax, minOffset = viewMin - contentMin;
        if (maxOffset > 0.001f) return maxOffset;
        if (minOffset < -0.001f) return minOffset;
        return 0f;
    }

    /// <summary>The damped distance an overstretch of <paramref name="overStretching"/> shows as in a view of the given size.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * RubberFactor / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
