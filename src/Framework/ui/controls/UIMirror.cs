using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shows a symmetric picture from half of it: a simple or sliced image is squeezed into the left
/// half, the bottom half or the bottom-left quarter of its rect and mirrored copies fill the
/// rest; a tiled image shows every second tile mirrored. A mesh modifier of its image.
/// </summary>
public class UIMirror : BaseMeshEffect
{
    public enum MirrorType { Horizontal = 0, Vertical = 1, Quarter = 2 }

    public MirrorType m_MirrorType = MirrorType.Horizontal;
    private RectTransform? m_rectTransform;
    /// <summary>The material reads each vertex's place in the rect from uv1.</summary>
    public bool m_isGradualMat;

    public RectTransform rectTransform => m_rectTransform ??= RectTransform;

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set { if (m_MirrorType == value) return; m_MirrorType = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var list = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(list);
        int n = list.Count;
        var image = Graphic as Image;
        if (image == null || image.Type == Image.ImageType.Simple) DrawSimple(list, n);
        else if (image.Type == Image.ImageType.Sliced) DrawSliced(list, n);
        else if (image.Type == Image.ImageType.Tiled) DrawTiled(list, n);
        else { ListPool<UIVertex>.Release(list); return; }
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        ListPool<UIVertex>.Release(list);
    }

    private Rect PixelRect => Graphic?.GetPixelAdjustedRect() ?? rectTransform.Rect;

    private void DrawSimple(List<UIVertex> list, int n)
    {
        if (m_MirrorType is < MirrorType.Horizontal or > MirrorType.Quarter) return;
        var r = PixelRect;
        SimpleScale(r, list, n);
        Mirror(r, list, n);
    }

    private void DrawSliced(List<UIVertex> list, int n)
    {
        if (m_MirrorType is < MirrorType.Horizontal or > MirrorType.Quarter) return;
        var image = (Image)Graphic!;
        if (!image.HasBorder) { DrawSimple(list, n); return; }
        var r = PixelRect;
        SlicedScale(r, list, n);
        n = SliceExcludeVerts(list, n);
        Mirror(r, list, n);
    }

    private void Mirror(Rect r, List<UIVertex> list, int n)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(list, n);
                MirrorVerts(r, list, n, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(list, n);
                MirrorVerts(r, list, n, false);
                break;
            case MirrorType.Quarter:
                ExtendCapacity(list, 3 * n);
                MirrorVerts(r, list, n, true);
                MirrorVerts(r, list, 2 * n, false);
                break;
        }
        if (m_isGradualMat) SetGradualUv(r, list);
    }

    private void SimpleScale(Rect r, List<UIVertex> list, int n)
    {
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter, v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < n; i++)
        {
            var vert = list[i];
            if (h) vert.position.x = (vert.position.x + r.xMin) / 2;
            if (v) vert.position.y = (vert.position.y + r.yMin) / 2;
            list[i] = vert;
        }
    }

    /// <summary>
    /// Squeezes a sliced mesh into the left (bottom) half: the left (bottom) border column keeps
    /// its size, the rest is compressed; with a border wider than half the rect everything past
    /// the centre collapses onto it.
    /// </summary>
    private void SlicedScale(Rect r, List<UIVertex> list, int n)
    {
        var b = GetAdjustedBorders(r);
        var centre = r.center;
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter, v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < n; i++)
        {
            var vert = list[i];
            if (h) vert.position.x = Squeeze(vert.position.x, b.x, r.width, centre.x, r.xMin);
            if (v) vert.position.y = Squeeze(vert.position.y, b.y, r.height, centre.y, r.yMin);
            list[i] = vert;
        }

        // Positions are relative to the pivot: the border column ends at min + border.
        static float Squeeze(float x, float border, float size, float centre, float min)
        {
            if (border > size / 2 && x >= centre) return centre;
            if (x <= min + border) return x;
            return (min + x) / 2;
        }
    }

    /// <summary>Appends a mirrored copy of the first n vertices, about the rect's centre line.</summary>
    private static void MirrorVerts(Rect r, List<UIVertex> list, int n, bool horizontal)
    {
        var c = r.center;
        for (int i = 0; i < n; i++)
        {
            var vert = list[i];
            if (horizontal) vert.position.x = 2 * c.x - vert.position.x;
            else vert.position.y = 2 * c.y - vert.position.y;
            list.Add(vert);
        }
    }

    /// <summary>Drops the triangles the squeeze made degenerate (two equal corners) by moving the last triangle into their place.</summary>
    private static int SliceExcludeVerts(List<UIVertex> list, int n)
    {
        int end = n - n % 3;
        for (int t = 0; t + 2 < end;)
        {
            Vector3 a = list[t].position, b = list[t + 1].position, c = list[t + 2].position;
            if (a == b || b == c || a == c)
            {
                end -= 3;
                if (t != end) { list[t] = list[end]; list[t + 1] = list[end + 1]; list[t + 2] = list[end + 2]; }
                continue;
            }
            t += 3;
        }
        list.RemoveRange(end, list.Count - end);
        return end;
    }

    private static void ExtendCapacity(List<UIVertex> list, int extra)
    {
        if (list.Capacity < list.Count + extra) list.Capacity = list.Count + extra;
    }

    private void DrawTiled(List<UIVertex> list, int n)
    {
        var image = (Image)Graphic!;
        var s = image.ActiveSprite;
        if (s == null || m_MirrorType is < MirrorType.Horizontal or > MirrorType.Quarter) return;
        var r = PixelRect;
        var u = s.InnerUV;
        float ppu = image.PixelsPerUnit;
        float tw = s.Rect.width / ppu, th = s.Rect.height / ppu;
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter, v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int t = 0; t + 2 < n; t += 3)
        {
            float cx = GetCenter(list[t].position.x, list[t + 1].position.x, list[t + 2].position.x);
            float cy = GetCenter(list[t].position.y, list[t + 1].position.y, list[t + 2].position.y);
            bool flipU = h && tw > 0 && Odd((cx - r.xMin) / tw), flipV = v && th > 0 && Odd((cy - r.yMin) / th);
            if (!flipU && !flipV) continue;
            for (int k = t; k < t + 3; k++)
            {
                var vert = list[k];
                if (flipU) vert.uv0 = new Vector4(u.x + u.z - vert.uv0.x, vert.uv0.y, 0, 0);
                if (flipV) vert.uv0 = new Vector4(vert.uv0.x, u.y + u.w - vert.uv0.y, 0, 0);
                list[k] = vert;
            }
        }
        if (m_isGradualMat) SetGradualUv(r, list);

        static bool Odd(float f) => ((long)MathF.Floor(f) & 1) == 1;
    }

    private static float GetCenter(float a, float b, float c) => (MathF.Min(a, MathF.Min(b, c)) + MathF.Max(a, MathF.Max(b, c))) / 2;

    /// <summary>uv1 = the vertex's place in the rect, for a gradient material.</summary>
    private static void SetGradualUv(Rect r, List<UIVertex> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var vert = list[i];
            vert.uv1 = new Vector4(r.width != 0 ? (vert.position.x - r.xMin) / r.width : 0, r.height != 0 ? (vert.position.y - r.yMin) / r.height : 0, 0, 0);
            list[i] = vert;
        }
    }

    /// <summary>The sprite's borders in canvas units, both of an axis scaled down together when they exceed the rect.</summary>
    private Vector4 GetAdjustedBorders(Rect r)
    {
        if (Graphic is not Image { ActiveSprite: { } s } image) return Vector4.zero;
        var b = s.Border / image.PixelsPerUnit;
        float sx = b.x + b.z, sy = b.y + b.w;
        if (sx > r.width && sx != 0) { float k = r.width / sx; b.x *= k; b.z *= k; }
        if (sy > r.height && sy != 0) { float k = r.height / sy; b.y *= k; b.w *= k; }
        return b;
    }

    /// <summary>Sizes the rect for the mirrored sprite: double along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { ActiveSprite: { } s } image) return;
        float ppu = image.PixelsPerUnit;
        float w = s.Rect.width / ppu, h = s.Rect.height / ppu;
        var rt = rectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(2 * w, h),
            MirrorType.Vertical => new Vector2(w, 2 * h),
            _ => new Vector2(2 * w, 2 * h),
        };
        image.SetVerticesDirty();
    }
}
