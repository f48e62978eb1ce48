using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Places a popup beside an anchor widget, on a chosen side or corner, and keeps it on the
/// screen: a popup that would leave the screen is placed again on the opposite column or row and
/// then pushed inside. Everything is worked out in the canvas object's local space, against the
/// screen rectangle the canvas scaler gives (centred on the canvas origin).
/// </summary>
public static class UIAnchor
{
    /// <summary>The side or corner of the anchor the popup goes beside: row = value / 3 (top, middle, bottom), column = value % 3 (left, centre, right).</summary>
    public enum Alignment { TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

    public enum AlignmentMirror { None = 0, Mirror_X = 1, Mirror_Y = 2 }

    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>The screen in canvas units, centred on the canvas origin (x, y = left and bottom edges).</summary>
    public static Rect GetScreenRect(CanvasScaler scaler)
    {
        ArgumentNullException.ThrowIfNull(scaler);
        float w = Screen.Width, h = Screen.Height;
        var reference = scaler.ReferenceResolution;
        float scale = scaler.MatchWidthOrHeight == 1f ? reference.y / h : reference.x / w;
        return new Rect(scale * -MathF.Floor(w / 2f), scale * -MathF.Floor(h / 2f), scale * w, scale * h);
    }

    public static Rect GetScreenRectCom(Component canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException($"'{canvas.Name}' has no canvas scaler to give the screen rectangle");
        return GetScreenRect(scaler);
    }

    public static Vector2 GetAlignmentOffset(float x, float y, Alignment alignment, AlignmentMirror mirror, bool isAnchor)
    {
        int a = (int)alignment, row = a / 3, col = a % 3;
        var v = new Vector2(col == 0 ? x : col == 1 ? 0f : -x, row == 0 ? -y : row == 1 ? 0f : y);
        if (alignment is Alignment.TopLeft or Alignment.TopRight or Alignment.BottomLeft or Alignment.BottomRight)
        {
            switch (mirror)
            {
                case AlignmentMirror.None: break;
                case AlignmentMirror.Mirror_X: if (!isAnchor) v.x = -v.x; break;
                case AlignmentMirror.Mirror_Y: if (isAnchor) v.y = -v.y; break;
                default: return Vector2.zero;
            }
        }
        return v;
    }

    /// <summary>The box around a rect's four corners in the canvas object's local space.</summary>
    internal static Bounds RelativeBounds(RectTransform rect, Transform canvas)
    {
        rect.GetWorldCorners(s_corners);
        var toCanvas = canvas.WorldToLocalMatrix;
        var b = new Bounds(toCanvas.MultiplyPoint3x4(s_corners[0]), Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(toCanvas.MultiplyPoint3x4(s_corners[i]));
        return b;
    }

    public static void AnchorTo(RectTransform target, RectTransform? parent, Transform canvas, Alignment alignment, AlignmentMirror mirror, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(canvas);
        if (parent == null || parent.IsDestroyed || ReferenceEquals(parent, target)) return;
        var T = RelativeBounds(target, canvas);
        var P = RelativeBounds(parent, canvas);
        var t = GetAlignmentOffset(T.extents.x, T.extents.y, alignment, mirror, false);
        var p = GetAlignmentOffset(P.extents.x, P.extents.y, alignment, mirror, true);
        var pivot = target.Pivot;
        var pivotTerm = new Vector2((2f * pivot.x - 1f) * T.extents.x, (2f * pivot.y - 1f) * T.extents.y);
        var result = (Vector2)P.center - p - t + offset + pivotTerm;
        target.AnchoredPosition = result;
        Debugger.Log("弹窗的包围盒{0}\n父节点的包围盒{1}\n弹窗的锚点偏移量{2}\n父节点的锚点偏移量{3}\ntarAnchored{4}\n最后的结果anchoredPosition{5}",
            T, P, t, p, pivotTerm, result);
    }

    public static void AnchorToAndCorrect(RectTransform target, RectTransform? anchor, Transform canvas, Alignment alignment, AlignmentMirror mirror, Vector2 offset)
    {
        AnchorTo(target, anchor, canvas, alignment, mirror, offset);
        var area = GetScreenRectCom(canvas);
        var corrected = CorrectAlignment(RelativeBounds(target, canvas), area, alignment, out bool correct);
        if (corrected == alignment) return;
        AnchorTo(target, anchor, canvas, corrected, mirror, correct ? new Vector2(offset.x, -offset.y) : new Vector2(-offset.x, offset.y));
        SetUIInsideArea(target, area, canvas);
    }

    /// <summary>
    /// The alignment that brings a popup back: off the left or right edge the column flips; off
    /// the bottom or top the row flips instead (<paramref name="correct"/> true), and the column
    /// change is dropped.
    /// </summary>
    public static Alignment CorrectAlignment(Bounds bounds, Rect area, Alignment alignment, out bool correct)
    {
        int a = (int)alignment, row = a / 3, col = a % 3;
        var result = alignment;
        if (bounds.min.x < area.x) result = (Alignment)(row * 3 + 2);
        else if (bounds.max.x > area.width / 2f) result = (Alignment)(row * 3);
        correct = true;
        if (bounds.min.y < area.y) return (Alignment)col;
        if (bounds.max.y > area.height / 2f) return (Alignment)(6 + col);
        correct = false;
        return result;
    }

    public static void SetUIInsideArea(RectTransform target, Rect area, Transform canvas) =>
        target.AnchoredPosition += CheckBoundsInArea(RelativeBounds(target, canvas), area);

    /// <summary>How far a box must move to come inside the area (left or bottom edge first).</summary>
    public static Vector2 CheckBoundsInArea(Bounds bounds, Rect area)
    {
        static float Push(float lo, float hi, float areaLo, float areaHi) =>
            lo < areaLo ? MathF.Abs(lo - areaLo) : hi > areaHi ? -MathF.Abs(hi - areaHi) : 0f;
        return new Vector2(
            Push(bounds.min.x, bounds.max.x, area.x, area.width / 2f),
            Push(bounds.min.y, bounds.max.y, area.y, area.height / 2f));
    }

    public static Vector2 GetUIAreaDeltaEX(Transform target, Transform canvas) =>
        target is RectTransform rect ? CheckBoundsInArea(RelativeBounds(rect, canvas), GetScreenRectCom(canvas)) : Vector2.zero;
}
