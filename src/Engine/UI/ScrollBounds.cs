namespace Vantor.Engine;

/// <summary>
/// The geometry every scrolling widget shares: the view and content boxes in the viewport's
/// space, how far a moved content lies out of bounds, and the rubber band shown past an end.
/// </summary>
public static class ScrollBounds
{
    /// <summary>The share of the view size the rubber band tends towards.</summary>
    public const float RubberFactor = 0.55f;

    [ThreadStatic] private static Vector3[]? s_corners;
    // The last content box worked out, valid while no transform anywhere changed.
    [ThreadStatic] private static RectTransform? s_lastViewport, s_lastContent;
    [ThreadStatic] private static long s_lastStamp;
    [ThreadStatic] private static Bounds s_lastBox;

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
        return FitToView(RawContent(viewport, content), content.Pivot, view);
    }

    /// <summary>The content's box in the viewport's space as it lies (its four world corners brought into the viewport); empty without a content.</summary>
    public static Bounds RawContent(RectTransform viewport, RectTransform? content)
    {
        if (content == null || content.IsDestroyed) return default;
        if (ReferenceEquals(s_lastContent, content) && ReferenceEquals(s_lastViewport, viewport) && s_lastStamp == Transform.s_changeStamp)
            return s_lastBox;
        var corners = s_corners ??= new Vector3[4];
        content.GetLocalCorners(corners);
        Vector3 mn, mx;
        if (TryScaleAndOffset(content, viewport, out var scale, out var offset))
        {
            // The usual case: no rotation between the content and the viewport above it.
            mn = Vector3.Scale(corners[0], scale) + offset; mx = mn;
            for (int i = 1; i < 4; i++)
            {
                var p = Vector3.Scale(corners[i], scale) + offset;
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            }
        }
        else
        {
            var toView = viewport.WorldToLocalMatrix * content.LocalToWorldMatrix;
            mn = toView.MultiplyPoint3x4(corners[0]); mx = mn;
            for (int i = 1; i < 4; i++)
            {
                var p = toView.MultiplyPoint3x4(corners[i]);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            }
        }
        var b = new Bounds(); b.SetMinMax(mn, mx);
        s_lastContent = content; s_lastViewport = viewport; s_lastStamp = Transform.s_changeStamp; s_lastBox = b;
        return b;
    }

    /// <summary>The smaller-than-view rule: on an axis where the box is smaller than the view it takes the view's size, placed by the pivot.</summary>
    public static Bounds FitToView(in Bounds box, Vector2 pivot, in Bounds view)
    {
        var size = box.size; var center = box.center;
        var excess = view.size - size;
        if (excess.x > 0) { center.x -= excess.x * (pivot.x - 0.5f); size.x = view.size.x; }
        if (excess.y > 0) { center.y -= excess.y * (pivot.y - 0.5f); size.y = view.size.y; }
        return new Bounds(center, size);
    }

    /// <summary>
    /// When <paramref name="ancestor"/> lies above <paramref name="t"/> with no rotation on the way,
    /// the scale and offset that take t's local points into the ancestor's space.
    /// </summary>
    private static bool TryScaleAndOffset(Transform t, Transform ancestor, out Vector3 scale, out Vector3 offset)
    {
        scale = Vector3.one; offset = Vector3.zero;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (ReferenceEquals(x, ancestor)) return true;
            var q = x.LocalRotation;
            if (q.x != 0 || q.y != 0 || q.z != 0) return false;
            var s = x.LocalScale;
            scale = Vector3.Scale(s, scale);
            offset = Vector3.Scale(s, offset) + x.LocalPosition;
        }
        return false;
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
