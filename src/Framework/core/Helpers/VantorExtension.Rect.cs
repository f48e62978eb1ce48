using Vantor.Engine;

namespace Vantor;

/// <summary>Raised when an operation needs a component (a UI rectangle, say) that the object lacks.</summary>
public sealed class MissingComponentException : InvalidOperationException
{
    public MissingComponentException(string message) : base(message) { }
}

/// <summary>
/// UI rectangle layout helpers (anchors, pivot, size, anchored position, insets). Called on a
/// component whose object has a plain transform they throw <see cref="MissingComponentException"/>
/// and change nothing.
/// </summary>
public static partial class VantorExtension
{

    private static RectTransform Rect(Component c) =>
        c.Transform as RectTransform ?? throw new MissingComponentException($"'{c.Name}' has no UI rectangle (RectTransform)");

    /// <summary>Anchors (0, 0) and (1, 1) with zero offsets: fills the parent.</summary>
    public static void SetAutoFitRect(this RectTransform r)
    {
        r.AnchorMin = Vector2.zero;
        r.AnchorMax = Vector2.one;
        r.OffsetMin = Vector2.zero;
        r.OffsetMax = Vector2.zero;
    }

    /// <summary>Both anchors at the centre; anchored position and size delta unchanged.</summary>
    public static void SetCenterFitRect(this RectTransform r)
    {
        var c = new Vector2(0.5f, 0.5f);
        r.AnchorMin = c;
        r.AnchorMax = c;
    }

    /// <summary>
    /// Changes the pivot and moves the object so that its rectangle stays where it was on screen. The
    /// world corners stay put under any parent rotation or scale.
    /// </summary>
    public static void SetPivotWithChangePosition(this RectTransform r, Vector2 pivot)
    {
        var before = r.Rect;
        var cornerBefore = r.TransformPoint(new Vector3(before.x, before.y, 0));
        r.Pivot = pivot;
        var after = r.Rect;
        var cornerAfter = r.TransformPoint(new Vector3(after.x, after.y, 0));
        r.Position += cornerBefore - cornerAfter;
    }

    /// <summary>Sets the pivot; the rectangle moves on screen accordingly.</summary>
    public static void SetPivot(this Component c, float x, float y) => Rect(c).Pivot = new Vector2(x, y);

    public static void GetPivot(this Component c, out float x, out float y) { var p = Rect(c).Pivot; x = p.x; y = p.y; }

    public static void SetSizeDelta(this Component c, float x, float y) => Rect(c).SizeDelta = new Vector2(x, y);
    public static void SetSizeDeltaX(this Component c, float x) { var r = Rect(c); var s = r.SizeDelta; s.x = x; r.SizeDelta = s; }
    public static void SetSizeDeltaY(this Component c, float y) { var r = Rect(c); var s = r.SizeDelta; s.y = y; r.SizeDelta = s; }
    public static float GetSizeDeltaX(this Component c) => Rect(c).SizeDelta.x;
    public static float GetSizeDeltaY(this Component c) => Rect(c).SizeDelta.y;

    public static void SetAnchoredPosition(this Component c, float x, float y) => Rect(c).AnchoredPosition = new Vector2(x, y);
    public static void SetAnchoredPositionZero(this Component c) => Rect(c).AnchoredPosition = Vector2.zero;
    public static void SetAnchoredPositionX(this Component c, float x) { var r = Rect(c); var p = r.AnchoredPosition; p.x = x; r.AnchoredPosition = p; }
    public static void SetAnchoredPositionY(this Component c, float y) { var r = Rect(c); var p = r.AnchoredPosition; p.y = y; r.AnchoredPosition = p; }
    public static void GetAnchoredPositionXY(this Component c, out float x, out float y) { var p = Rect(c).AnchoredPosition; x = p.x; y = p.y; }
    public static float GetAnchoredPositionX(this Component c) => Rect(c).AnchoredPosition.x;
    public static float GetAnchoredPositionY(this Component c) => Rect(c).AnchoredPosition.y;

    public static void SetAnchoredMin(this Component c, float x, float y) => Rect(c).AnchorMin = new Vector2(x, y);
    public static void SetAnchoredMax(this Component c, float x, float y) => Rect(c).AnchorMax = new Vector2(x, y);
    public static void GetAnchorMin(this RectTransform r, out float x, out float y) { var a = r.AnchorMin; x = a.x; y = a.y; }

    /// <summary>Both anchors at one of nine points; offsets and size delta are left as they are.</summary>
    public static void SetAnchor(this RectTransform r, TextAnchor alignment) => SetAnchor(r, (int)alignment);

    /// <summary>Both anchors at one of nine points (0 upper left .. 8 lower right); other values change nothing.</summary>
    public static void SetAnchor(this RectTransform r, int alignment)
    {
        if ((uint)alignment > 8) return;
        var p = new Vector2(alignment % 3 * 0.5f, 1f - alignment / 3 * 0.5f);
        r.AnchorMin = p;
        r.AnchorMax = p;
    }

    /// <summary>Insets from the parent's top (x) and bottom (y), both positive inward.</summary>
    public static void SetTopBottom(this Component c, float x, float y)
    {
        var r = Rect(c);
        r.OffsetMin = new Vector2(r.OffsetMin.x, y);
        r.OffsetMax = new Vector2(r.OffsetMax.x, -x);
    }

    /// <summary>Insets from the parent's right (x) and left (y) edges, both positive inward (right first).</summary>
    public static void SetLeftRight(this Component c, float x, float y)
    {
        var r = Rect(c);
        r.OffsetMin = new Vector2(y, r.OffsetMin.y);
        r.OffsetMax = new Vector2(-x, r.OffsetMax.y);
    }

    /// <summary>Raw corner offsets: lower-left (left, bottom), upper-right (right, up).</summary>
    public static void SetRectOffset(this RectTransform r, float left, float right, float up, float bottom)
    {
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(right, up);
    }

    /// <summary>The lower-left corner of the rectangle relative to the pivot.</summary>
    public static void GetRectXY(this Component c, out float x, out float y) { var rc = Rect(c).Rect; x = rc.x; y = rc.y; }
    public static float GetRectWidth(this Component c) => Rect(c).Rect.width;
    public static float GetRectHeight(this Component c) => Rect(c).Rect.height;
    public static void GetRectSize(this Component c, out float width, out float height) { var rc = Rect(c).Rect; width = rc.width; height = rc.height; }

    public static void SetLocalRotationZ(this RectTransform r, float z) { var e = r.LocalEulerAngles; e.z = z; r.LocalEulerAngles = e; }

    /// <summary>The transform's world position as a point of the canvas's own rectangle, through the canvas's world camera; (0, 0) when there is none.</summary>
    public static void TransformToCanvasLocalPosition(this Transform t, Canvas canvas, out float x, out float y)
    {
        var cam = canvas.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, t.Position);
        if (canvas.Transform is RectTransform cr && RectTransformUtility.ScreenPointToLocalPointInRectangle(cr, screen, cam, out var local))
        {
            x = local.x; y = local.y;
        }
        else { x = 0; y = 0; }
    }

    /// <summary>Sets the effect colour of every shadow and outline effect on the object; nothing when it has none.</summary>
    public static void SetShadowsColor(this Component c, Color color)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Shadow s && !s.IsDestroyed) s.EffectColor = color;
    }
}
