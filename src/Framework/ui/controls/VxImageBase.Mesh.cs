using Vantor.Engine;

namespace Vantor;

// The image widget's mesh generation: the four image types with the padding table, the three
// shapes of a Simple image with their texture-window steps, and the right-to-left mirror.
public partial class VxImageBase
{
    /// <summary>The right-to-left mirroring applies to objects carrying this tag.</summary>
    public const string FlipTag = "Flip";

    private static readonly float[] s_x = new float[4], s_y = new float[4], s_u = new float[4], s_v = new float[4];

    /// <summary>
    /// The mesh with the trimmed frame restored from the padding table: Simple and Filled draw into the
    /// trimmed part of the rect; Sliced measures slices from the untrimmed edges (a rect narrower than
    /// its padding draws nothing); Tiled leaves the margins of borderless sprites as gaps and enlarges
    /// tiles that would overflow the mesh. Simple shapes: Square (a square crop, measured in each
    /// axis's own texture units), Rectangle (the overflowing axis cut) and Circle (a fan of at least
    /// one segment), each with anchor, zoom, offset and optional padding shift of its texture window.
    /// With UseSpritePacker, or without a sprite, the toolkit's own mesh. In a right-to-left language
    /// an object tagged "Flip" is mirrored about its rect's centre with the winding kept.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        m_hasInitPopulateMesh = true;
        var sprite = ActiveSprite;
        if (sprite == null || m_UseSpritePacker) base.OnPopulateMesh(vh);
        else
        {
            switch (Type)
            {
                case ImageType.Simple:
                    switch (m_ShapeType)
                    {
                        case ShapeType.Square: GenerateSimpleSquareSprite(vh); break;
                        case ShapeType.Rectangle: GenerateSimpleRectangleSprite(vh); break;
                        case ShapeType.Circle: GenerateSimpleCircleSprite(vh, PreserveAspect); break;
                        default: GenerateSimpleSprite(vh, PreserveAspect); break;
                    }
                    break;
                case ImageType.Sliced: GenerateSlicedSprite(vh); break;
                case ImageType.Tiled: GenerateTiledSprite(vh); break;
                case ImageType.Filled: GenerateFilled(vh, GetDrawingDimensions(PreserveAspect)); break;
            }
        }
        TryFlipX(vh);
    }

    /// <summary>Marks that the mesh generation has run (the cull rule reads it).</summary>
    protected void MarkPopulated() => m_hasInitPopulateMesh = true;

    /// <summary>
    /// The drawing rectangle (xMin, yMin, xMax, yMax): the pixel rectangle stands for the sprite's
    /// untrimmed frame, and the sprite covers its trimmed part of it.
    /// </summary>
    public new Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var p = GetPadding();
        var sprite = ActiveSprite;
        var s = sprite == null ? Vector2.zero : sprite.Rect.size;
        var r = GetPixelAdjustedRect();
        float W = MathF.Round(p.x + p.z + s.x, MidpointRounding.ToEven), H = MathF.Round(p.y + p.w + s.y, MidpointRounding.ToEven);
        var f = new Vector4(W > 0 ? p.x / W : 0, H > 0 ? p.y / H : 0, W > 0 ? (W - p.z) / W : 1, H > 0 ? (H - p.w) / H : 1);
        if (shouldPreserveAspect && s.x > 0 && s.y > 0 && r.height > 0)
        {
            float spriteRatio = s.x / s.y, rectRatio = r.width / r.height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio <= rectRatio)
            {
                float w = spriteRatio * r.height;
                r.x += (r.width - w) * pivot.x; r.width = w;
            }
            else
            {
                float h = r.width / spriteRatio;
                r.y += (r.height - h) * pivot.y; r.height = h;
            }
        }
        return new Vector4(r.x + r.width * f.x, r.y + r.height * f.y, r.x + r.width * f.z, r.y + r.height * f.w);
    }

    /// <summary>The pixel rectangle inset by the padding in sprite pixels.</summary>
    public Vector4 GetSlicedDiamons()
    {
        var r = GetPixelAdjustedRect();
        var p = GetPadding();
        return new Vector4(r.x + p.x, r.y + p.y, r.x + r.width - p.z, r.y + r.height - p.w);
    }

    public bool NeedFlipX() => Config.Instance is { IsRTL: true } && SceneObject.Tag == FlipTag;

    /// <summary>Mirrors the mesh about the rect's vertical centre line for right-to-left languages, keeping the winding.</summary>
    public void TryFlipX(VertexHelper vh)
    {
        if (!NeedFlipX() || vh.CurrentVertCount == 0) return;
        var r = GetPixelAdjustedRect();
        float c2 = 2 * (r.x + r.width / 2);
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.position.x = c2 - v.position.x;
            vh.SetUIVertex(v, i);
        }
        for (int t = 0; t + 2 < vh.CurrentIndexCount; t += 3)
        {
            int a = vh.Indices[t];
            vh.SetIndex(t, vh.Indices[t + 2]);
            vh.SetIndex(t + 2, a);
        }
    }

    private Color32 Color32 => Color;

    private static Vector4 Window(Sprite? s) => s?.OuterUV ?? Vector4.zero;

    private void GenerateSimpleSprite(VertexHelper vh, bool preserveAspect)
    {
        var w = SetShapeScale(Window(ActiveSprite));
        var d = GetDrawingDimensions(preserveAspect);
        vh.Clear();
        AddQuad(vh, new Vector2(d.x, d.y), new Vector2(d.z, d.w), Color32, new Vector2(w.x, w.y), new Vector2(w.z, w.w));
    }

    private void GenerateSimpleSquareSprite(VertexHelper vh)
    {
        var w = ShiftWindow(SetShapeScale(SetShapeAnchors(Window(ActiveSprite))));
        QuadOverRect(vh, w);
    }

    private void GenerateSimpleRectangleSprite(VertexHelper vh)
    {
        var w = ShiftWindow(SetShapeScale(SetRectangleShapeUV(Window(ActiveSprite))));
        QuadOverRect(vh, w);
    }

    /// <summary>The offset step, then the padding shift when asked for.</summary>
    private Vector4 ShiftWindow(Vector4 w)
    {
        w = SetShapeAnchorsOffset(w);
        return m_ShapeAnchorsCalPadding ? IncludePaddingUV(w) : w;
    }

    private void QuadOverRect(VertexHelper vh, Vector4 w)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        AddQuad(vh, r.min, r.max, Color32, new Vector2(w.x, w.y), new Vector2(w.z, w.w));
    }

    private void GenerateSimpleCircleSprite(VertexHelper vh, bool preserveAspect)
    {
        vh.Clear();
        var w = ShiftWindow(SetShapeScale(Window(ActiveSprite)));
        float cu = (w.x + w.z) / 2, cv = (w.y + w.w) / 2;
        var d = GetDrawingDimensions(preserveAspect);
        float dw = d.z - d.x, dh = d.w - d.y;
        if (!(dw > 0) || !(dh > 0)) return;
        float radius = MathF.Min(dw, dh) / 2;
        var r = GetPixelAdjustedRect();
        var c = r.center;
        int segments = Math.Max(1, m_CircleShape_Segements);
        int n = (int)(m_CircleShape_FillPercent * segments);
        var colour = Color32;
        vh.AddVert(new Vector3(c.x, c.y), colour, new Vector4(cu, cv));
        float step = 2 * MathF.PI / segments;
        for (int i = 0; i < n; i++)
        {
            float a = i * step, cos = MathF.Cos(a), sin = MathF.Sin(a);
            vh.AddVert(new Vector3(c.x + radius * cos, c.y + radius * sin), colour,
                new Vector4(cu + (w.z - w.x) / dw * radius * cos, cv + (w.w - w.y) / dh * radius * sin));
        }
        for (int i = 1; i < n; i++) vh.AddTriangle(i, 0, i + 1);
        if (m_CircleShape_FillPercent == 1f && n >= 1) vh.AddTriangle(n, 0, 1);
    }

    private void GenerateSlicedSprite(VertexHelper vh)
    {
        var s = ActiveSprite!;
        if (!s.HasBorder) { GenerateSimpleSprite(vh, false); return; }
        var p = GetPadding();
        var r = GetPixelAdjustedRect();
        float ppu = PixelsPerUnit;
        var a = GetAdjustedBorders((s.Border + p) / ppu, r);
        var q = p / ppu;
        vh.Clear();
        if (r.width <= q.x + q.z || r.height <= q.y + q.w) return;
        var outer = s.OuterUV; var inner = s.InnerUV;
        s_x[0] = q.x; s_x[1] = a.x; s_x[2] = r.width - a.z; s_x[3] = r.width - q.z;
        s_y[0] = q.y; s_y[1] = a.y; s_y[2] = r.height - a.w; s_y[3] = r.height - q.w;
        s_u[0] = outer.x; s_u[1] = inner.x; s_u[2] = inner.z; s_u[3] = outer.z;
        s_v[0] = outer.y; s_v[1] = inner.y; s_v[2] = inner.w; s_v[3] = outer.w;
        var colour = Color32;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (!FillCenter && i == 1 && j == 1) continue;
                AddQuad(vh, new Vector2(s_x[i] + r.x, s_y[j] + r.y), new Vector2(s_x[i + 1] + r.x, s_y[j + 1] + r.y), colour,
                    new Vector2(s_u[i], s_v[j]), new Vector2(s_u[i + 1], s_v[j + 1]));
            }
    }

    /// <summary>
    /// Tiles the inner part of the sprite over the rect between its borders (padding in canvas
    /// units, as the rest of the layout), with border strips and corners. Tiles too small for
    /// the mesh's vertex capacity are enlarged until the mesh fits.
    /// </summary>
    private void GenerateTiledSprite(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite!;
        var outer = s.OuterUV; var inner = s.InnerUV;
        float ppu = PixelsPerUnit;
        var p = GetPadding() / ppu;
        var b = s.Border;
        var size = s.Rect.size;
        var r = GetPixelAdjustedRect();
        var a = GetAdjustedBorders(b / ppu, r);
        float tw = (size.x - b.x - b.z) / ppu, th = (size.y - b.y - b.w) / ppu;
        float xMin = p.x + a.x, yMin = p.y + a.y, xMax = r.width - a.z - p.z, yMax = r.height - a.w - p.w;
        if (th <= 0) th = yMax - yMin;
        if (tw <= 0) tw = xMax - xMin;
        bool border = s.HasBorder;
        float gapX = border ? 0 : p.x + p.z, gapY = border ? 0 : p.y + p.w;
        if (tw <= 0 || th <= 0) { if (border) Corners(); return; }
        // Bound the quad count (centre tiles plus strips) so the mesh stays under its vertex limit.
        for (int guard = 0; guard < 64; guard++)
        {
            double cols = Math.Max(0, Math.Ceiling((xMax - xMin) / (tw + gapX))), rows = Math.Max(0, Math.Ceiling((yMax - yMin) / (th + gapY)));
            double quads = cols * rows + 2 * (cols + rows) + 4;
            if (quads <= Image.MaxTiles) break;
            float k = (float)Math.Sqrt(quads / Image.MaxTiles) * 1.01f;
            tw *= k; th *= k;
        }
        var colour = Color32;
        var off = new Vector2(r.x, r.y);
        if (FillCenter && yMin < yMax)
        {
            for (float y1 = yMin; y1 < yMax; y1 += th + gapY)
            {
                float y2 = y1 + th, top = inner.w;
                if (y2 > yMax) { top = inner.y + (inner.w - inner.y) * (yMax - y1) / th; y2 = yMax; }
                for (float x1 = xMin; x1 < xMax; x1 += tw + gapX)
                {
                    float x2 = x1 + tw, right = inner.z;
                    if (x2 > xMax) { right = inner.x + (inner.z - inner.x) * (xMax - x1) / tw; x2 = xMax; }
                    AddQuad(vh, new Vector2(x1, y1) + off, new Vector2(x2, y2) + off, colour, new Vector2(inner.x, inner.y), new Vector2(right, top));
                }
            }
        }
        if (!border) return;
        if (yMin < yMax)
            for (float y1 = yMin; y1 < yMax; y1 += th)
            {
                float y2 = y1 + th, top = inner.w;
                if (y2 > yMax) { top = inner.y + (inner.w - inner.y) * (yMax - y1) / th; y2 = yMax; }
                AddQuad(vh, new Vector2(p.x, y1) + off, new Vector2(xMin, y2) + off, colour, new Vector2(outer.x, inner.y), new Vector2(inner.x, top));
                AddQuad(vh, new Vector2(xMax, y1) + off, new Vector2(r.width - p.z, y2) + off, colour, new Vector2(inner.z, inner.y), new Vector2(outer.z, top));
            }
        if (xMin < xMax)
            for (float x1 = xMin; x1 < xMax; x1 += tw)
            {
                float x2 = x1 + tw, right = inner.z;
                if (x2 > xMax) { right = inner.x + (inner.z - inner.x) * (xMax - x1) / tw; x2 = xMax; }
                AddQuad(vh, new Vector2(x1, p.y) + off, new Vector2(x2, yMin) + off, colour, new Vector2(inner.x, outer.y), new Vector2(right, inner.y));
                AddQuad(vh, new Vector2(x1, yMax) + off, new Vector2(x2, r.height - p.w) + off, colour, new Vector2(inner.x, inner.w), new Vector2(right, outer.w));
            }
        Corners();

        void Corners()
        {
            var o = new Vector2(r.x, r.y);
            var c = Color32;
            AddQuad(vh, new Vector2(p.x, p.y) + o, new Vector2(xMin, yMin) + o, c, new Vector2(outer.x, outer.y), new Vector2(inner.x, inner.y));
            AddQuad(vh, new Vector2(xMax, p.y) + o, new Vector2(r.width - p.z, yMin) + o, c, new Vector2(inner.z, outer.y), new Vector2(outer.z, inner.y));
            AddQuad(vh, new Vector2(p.x, yMax) + o, new Vector2(xMin, r.height - p.w) + o, c, new Vector2(outer.x, inner.w), new Vector2(inner.x, outer.w));
            AddQuad(vh, new Vector2(xMax, yMax) + o, new Vector2(r.width - p.z, r.height - p.w) + o, c, new Vector2(inner.z, inner.w), new Vector2(outer.z, outer.w));
        }
    }

    // ---- shape window steps: a window is (x0, y0, x1, y1) in texture coordinates ----

    private bool KeepsLeft => m_ShapeAnchors is ShapeAnchors.Left or ShapeAnchors.TopLeft or ShapeAnchors.BottomLeft;
    private bool KeepsRight => m_ShapeAnchors is ShapeAnchors.Right or ShapeAnchors.TopRight or ShapeAnchors.BottomRight;
    private bool KeepsTop => m_ShapeAnchors is ShapeAnchors.Top or ShapeAnchors.TopLeft or ShapeAnchors.TopRight;
    private bool KeepsBottom => m_ShapeAnchors is ShapeAnchors.Bottom or ShapeAnchors.BottomLeft or ShapeAnchors.BottomRight;

    /// <summary>Crops the window to a square picture, keeping the anchored edge.</summary>
    public Vector4 SetShapeAnchors(Vector4 w)
    {
        var s = ActiveSprite;
        if (s == null) return w;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // The excess in height units of the texture; horizontally it is measured in width units.
        float d = (w.z - w.x) * (tw / th) - (w.w - w.y);
        if (d >= 0)
        {
            float dx = d * th / tw;
            if (KeepsLeft) w.z -= dx;
            else if (KeepsRight) w.x += dx;
            else { w.x += dx / 2; w.z -= dx / 2; }
        }
        else
        {
            if (KeepsTop) w.y -= d;
            else if (KeepsBottom) w.w += d;
            else { w.y -= d / 2; w.w += d / 2; }
        }
        return w;
    }

    /// <summary>Zooms the window by the shape scale about its anchor.</summary>
    public Vector4 SetShapeScale(Vector4 w)
    {
        if (ActiveSprite == null) return w;
        float k = 1 - m_ShapeScale, dw = (w.z - w.x) * k, dh = (w.w - w.y) * k;
        if (KeepsLeft) w.z -= dw;
        else if (KeepsRight) w.x += dw;
        else { w.x += dw / 2; w.z -= dw / 2; }
        if (KeepsTop) w.y += dh;
        else if (KeepsBottom) w.w -= dh;
        else { w.y += dh / 2; w.w -= dh / 2; }
        return w;
    }

    /// <summary>Moves the window by the anchor offset, in fractions of its size.</summary>
    public Vector4 SetShapeAnchorsOffset(Vector4 w)
    {
        float dx = (w.z - w.x) * m_ShapeAnchorsOffSet.x, dy = (w.w - w.y) * m_ShapeAnchorsOffSet.y;
        return new Vector4(w.x + dx, w.y + dy, w.z + dx, w.w + dy);
    }

    /// <summary>Crops the window so the sprite fills the rect along one axis and is cut along the other.</summary>
    public Vector4 SetRectangleShapeUV(Vector4 w)
    {
        var s = ActiveSprite;
        if (s == null) return w;
        var rect = RectTransform.Rect;
        float rw = rect.width, rh = rect.height, sw = s.Rect.width, sh = s.Rect.height;
        if (m_RectangleShape_CutMode == CutMode.Horizontal)
        {
            float k = Mathf.Clamp01(rw / (sw * (rh / sh)));
            float c = (w.z - w.x) * (1 - k);
            if (KeepsLeft) w.z -= c;
            else if (KeepsRight) w.x += c;
            else { w.x += c / 2; w.z -= c / 2; }
        }
        else
        {
            float k = Mathf.Clamp01(rh / ((rw / sw) * sh));
            float c = (w.w - w.y) * (1 - k);
            if (KeepsTop) w.y += c;
            else if (KeepsBottom) w.w -= c;
            else { w.y += c / 2; w.w -= c / 2; }
        }
        return w;
    }

    /// <summary>Shifts the window by the sprite's padding in texture units, toward the anchor.</summary>
    public Vector4 IncludePaddingUV(Vector4 w)
    {
        var s = ActiveSprite;
        if (s == null) return w;
        var outer = s.OuterUV;
        float ow = outer.z - outer.x, oh = outer.w - outer.y, sw = s.Rect.width, sh = s.Rect.height;
        var p = GetPadding();
        float L = ow * p.x / sw, R = ow * p.z / sw, B = oh * p.y / sh, T = oh * p.w / sh;
        float dx = KeepsLeft ? -L : KeepsRight ? R : (R - L) / 2;
        float dy = KeepsTop ? B : KeepsBottom ? -T : (B - T) / 2;
        return new Vector4(w.x + dx, w.y + dy, w.z + dx, w.w + dy);
    }
}
