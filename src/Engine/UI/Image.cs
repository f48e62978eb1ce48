namespace Vantor.Engine;

/// <summary>
/// Shows a sprite: stretched over the rectangle (Simple), nine-sliced by its border (Sliced),
/// repeated (Tiled), or partly shown by a fill (Filled: horizontal, vertical or radial).
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethodType { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>Most quads a tiled image emits; smaller tiles are enlarged to stay under it.</summary>
    public const int MaxTiles = 16000;

    private Sprite? m_sprite, m_overrideSprite;
    private ImageType m_type = ImageType.Simple;
    private bool m_preserveAspect, m_fillCenter = true, m_fillClockwise = true;
    private FillMethodType m_fillMethod = FillMethodType.Radial360;
    private float m_fillAmount = 1f, m_ppuMultiplier = 1f;
    private int m_fillOrigin;
    private float m_alphaHitTestMinimumThreshold;

    private static readonly Vector2[] s_pos = new Vector2[4], s_uv = new Vector2[4];
    private static readonly List<Vector2> s_poly = new(12);

    public Sprite? Sprite { get => m_sprite; set { if (ReferenceEquals(m_sprite, value)) return; m_sprite = value; SetAllDirty(); } }
    public Sprite? OverrideSprite { get => ActiveSprite; set { if (ReferenceEquals(m_overrideSprite, value)) return; m_overrideSprite = value; SetAllDirty(); } }
    /// <summary>The override sprite when set, else the sprite.</summary>
    public Sprite? ActiveSprite => m_overrideSprite != null ? m_overrideSprite : m_sprite != null ? m_sprite : null;

    public ImageType Type { get => m_type; set { if (m_type == value) return; m_type = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool PreserveAspect { get => m_preserveAspect; set { if (m_preserveAspect == value) return; m_preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => m_fillCenter; set { if (m_fillCenter == value) return; m_fillCenter = value; SetVerticesDirty(); } }
    public FillMethodType FillMethod { get => m_fillMethod; set { if (m_fillMethod == value) return; m_fillMethod = value; m_fillOrigin = 0; SetVerticesDirty(); } }
    public float FillAmount { get => m_fillAmount; set { value = Mathf.Clamp01(value); if (m_fillAmount == value) return; m_fillAmount = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => m_fillClockwise; set { if (m_fillClockwise == value) return; m_fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Where the fill starts; the values of the origin enumeration of the fill method.</summary>
    public int FillOrigin { get => m_fillOrigin; set { if (m_fillOrigin == value) return; m_fillOrigin = value; SetVerticesDirty(); } }
    public float PixelsPerUnitMultiplier { get => m_ppuMultiplier; set { value = MathF.Max(0.01f, value); if (m_ppuMultiplier == value) return; m_ppuMultiplier = value; SetVerticesDirty(); } }

    /// <summary>
    /// The least alpha the sprite must have under a pointer for the image to take it. At 0 (the
    /// default) every pointer inside the rectangle is taken without looking at the pixels; above 1
    /// none is. The sprite's texture is read on the CPU, so any texture works.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get => m_alphaHitTestMinimumThreshold; set => m_alphaHitTestMinimumThreshold = value; }

    /// <summary>
    /// The alpha hit test: true when the sprite's alpha at the screen point, found through the
    /// image's type (stretched, sliced, tiled or filled), is at least
    /// <see cref="AlphaHitTestMinimumThreshold"/>. Without a sprite, or with the threshold at 0,
    /// every point is taken; a point outside the drawn sprite counts as transparent.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = m_alphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        var sprite = ActiveSprite;
        if (sprite == null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        if (!SpritePixelAt(sprite, local, out var pixel)) return false;
        var tex = sprite.Texture;
        float u = (sprite.Rect.x + pixel.x) / tex.Width, v = (sprite.Rect.y + pixel.y) / tex.Height;
        return tex.GetPixelBilinear(u, v).a >= threshold;
    }

    /// <summary>The point of the sprite (pixels from its rectangle's bottom left) drawn at a local point; false outside it.</summary>
    private bool SpritePixelAt(Sprite sprite, Vector2 local, out Vector2 pixel)
    {
        var size = sprite.Rect.size;
        pixel = default;
        if (m_type is ImageType.Simple or ImageType.Filled || !sprite.HasBorder && m_type == ImageType.Sliced)
        {
            var d = GetDrawingDimensions(m_type != ImageType.Sliced && m_preserveAspect);
            if (d.z <= d.x || d.w <= d.y) return false;
            float fx = (local.x - d.x) / (d.z - d.x), fy = (local.y - d.y) / (d.w - d.y);
            if (fx < 0 || fx > 1 || fy < 0 || fy > 1) return false;
            pixel = new Vector2(fx * size.x, fy * size.y);
            return true;
        }
        var r = GetPixelAdjustedRect();
        float ppu = MultipliedPixelsPerUnit;
        if (!(ppu > 0)) return false;
        // Sliced and tiled images: in sprite pixels from the rectangle's corner.
        var p = new Vector2((local.x - r.x) * ppu, (local.y - r.y) * ppu);
        var rs = new Vector2(r.width * ppu, r.height * ppu);
        if (p.x < 0 || p.y < 0 || p.x > rs.x || p.y > rs.y) return false;
        var b = sprite.Border;
        var adjusted = GetAdjustedBorders(b, new Rect(0, 0, rs.x, rs.y));
        for (int axis = 0; axis < 2; axis++)
        {
            float at = p[axis], full = rs[axis], sz = size[axis];
            float lo = axis == 0 ? b.x : b.y, hi = axis == 0 ? b.z : b.w;
            float aLo = axis == 0 ? adjusted.x : adjusted.y, aHi = axis == 0 ? adjusted.z : adjusted.w;
            float mapped;
            if (at <= aLo) mapped = aLo > 0 ? at * lo / aLo : 0;
            else if (full - at <= aHi) mapped = sz - (aHi > 0 ? (full - at) * hi / aHi : 0);
            else
            {
                float inner = sz - lo - hi, span = full - aLo - aHi;
                if (m_type == ImageType.Tiled && inner > 0) mapped = lo + (at - aLo) % inner;
                else mapped = lo + (span > 0 ? (at - aLo) / span * inner : 0);
            }
            pixel[axis] = Math.Clamp(mapped, 0, sz);
        }
        return true;
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    protected float MultipliedPixelsPerUnit => PixelsPerUnit * m_ppuMultiplier;
    public bool HasBorder => ActiveSprite?.HasBorder ?? false;

    public override Texture MainTexture => ActiveSprite?.Texture ?? Material.MainTexture ?? WhiteTexture;

    /// <summary>Sends the material and the main texture, then the sprite's alpha-split texture (<see cref="ApplyAlphaTexture"/>).</summary>
    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (IsActive()) ApplyAlphaTexture();
    }

    /// <summary>
    /// Gives the renderer the active sprite's alpha-split texture: none without an active sprite;
    /// a sprite without one leaves the renderer's alpha texture as it was.
    /// </summary>
    protected void ApplyAlphaTexture()
    {
        var sprite = ActiveSprite;
        if (sprite == null) CanvasRenderer.SetAlphaTexture(null);
        else if (sprite.AssociatedAlphaSplitTexture is { } alpha) CanvasRenderer.SetAlphaTexture(alpha);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to the minimum anchor).</summary>
    public virtual void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var size = s.Rect.size / PixelsPerUnit;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (ActiveSprite == null) { base.OnPopulateMesh(vh); return; }
        switch (m_type)
        {
            case ImageType.Simple: GenerateSimple(vh, m_preserveAspect); break;
            case ImageType.Sliced: GenerateSliced(vh); break;
            case ImageType.Tiled: GenerateTiled(vh); break;
            case ImageType.Filled: GenerateFilled(vh, m_preserveAspect); break;
        }
    }

    /// <summary>The rectangle the sprite is drawn into, narrowed to the sprite's aspect when asked.</summary>
    protected Vector4 GetDrawingDimensions(bool preserveAspect)
    {
        var r = GetPixelAdjustedRect();
        var s = ActiveSprite;
        if (preserveAspect && s != null && s.Rect.width > 0 && s.Rect.height > 0 && r.width > 0 && r.height > 0)
        {
            float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                float h = r.width / spriteRatio;
                r.y += (r.height - h) * pivot.y; r.height = h;
            }
            else
            {
                float w = r.height * spriteRatio;
                r.x += (r.width - w) * pivot.x; r.width = w;
            }
        }
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    private void GenerateSimple(VertexHelper vh, bool preserveAspect)
    {
        var v = GetDrawingDimensions(preserveAspect);
        var uv = ActiveSprite!.OuterUV;
        vh.Clear();
        AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), Color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>Scales two opposite borders down together when they do not fit the rectangle.</summary>
    protected static Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? rect.width : rect.height;
            float sum = axis == 0 ? border.x + border.z : border.y + border.w;
            if (size < sum && sum != 0)
            {
                float k = size / sum;
                if (axis == 0) { border.x *= k; border.z *= k; } else { border.y *= k; border.w *= k; }
            }
        }
        return border;
    }

    private void GenerateSliced(VertexHelper vh)
    {
        if (!HasBorder) { GenerateSimple(vh, false); return; }
        var s = ActiveSprite!;
        var outer = s.OuterUV; var inner = s.InnerUV;
        var r = GetPixelAdjustedRect();
        var b = GetAdjustedBorders(s.Border / MultipliedPixelsPerUnit, r);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax };
        Span<float> us = stackalloc float[] { outer.x, inner.x, inner.z, outer.z };
        Span<float> vs = stackalloc float[] { outer.y, inner.y, inner.w, outer.w };
        vh.Clear();
        var c = Color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!m_fillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private void GenerateTiled(VertexHelper vh)
    {
        var s = ActiveSprite!;
        var outer = s.OuterUV; var inner = s.InnerUV;
        var r = GetPixelAdjustedRect();
        float ppu = MultipliedPixelsPerUnit;
        var border = s.Border;
        var a = GetAdjustedBorders(border / ppu, r);
        float tw = (s.Rect.width - border.x - border.z) / ppu, th = (s.Rect.height - border.y - border.w) / ppu;
        float xMin = a.x, yMin = a.y, xMax = r.width - a.z, yMax = r.height - a.w;
        if (tw <= 0) tw = xMax - xMin;
        if (th <= 0) th = yMax - yMin;
        vh.Clear();
        if (tw <= 0 || th <= 0) return;
        // Keep the quad count bounded: grow the tile when it would be too small.
        double tiles = Math.Ceiling((xMax - xMin) / tw) * Math.Ceiling((yMax - yMin) / th);
        if (tiles > MaxTiles) { float k = (float)Math.Sqrt(tiles / MaxTiles); tw *= k; th *= k; }
        var c = Color;
        var off = new Vector2(r.x, r.y);
        if (m_fillCenter)
            for (float y1 = yMin; y1 < yMax; y1 += th)
            {
                float y2 = MathF.Min(y1 + th, yMax);
                float vTop = inner.y + (inner.w - inner.y) * (y2 - y1) / th;
                for (float x1 = xMin; x1 < xMax; x1 += tw)
                {
                    float x2 = MathF.Min(x1 + tw, xMax);
                    float uRight = inner.x + (inner.z - inner.x) * (x2 - x1) / tw;
                    AddQuad(vh, new Vector2(x1, y1) + off, new Vector2(x2, y2) + off, c, new Vector2(inner.x, inner.y), new Vector2(uRight, vTop));
                }
            }
        if (!s.HasBorder) return;
        for (float y1 = yMin; y1 < yMax; y1 += th)
        {
            float y2 = MathF.Min(y1 + th, yMax);
            float vTop = inner.y + (inner.w - inner.y) * (y2 - y1) / th;
            AddQuad(vh, new Vector2(0, y1) + off, new Vector2(xMin, y2) + off, c, new Vector2(outer.x, inner.y), new Vector2(inner.x, vTop));
            AddQuad(vh, new Vector2(xMax, y1) + off, new Vector2(r.width, y2) + off, c, new Vector2(inner.z, inner.y), new Vector2(outer.z, vTop));
        }
        for (float x1 = xMin; x1 < xMax; x1 += tw)
        {
            float x2 = MathF.Min(x1 + tw, xMax);
            float uRight = inner.x + (inner.z - inner.x) * (x2 - x1) / tw;
            AddQuad(vh, new Vector2(x1, 0) + off, new Vector2(x2, yMin) + off, c, new Vector2(inner.x, outer.y), new Vector2(uRight, inner.y));
            AddQuad(vh, new Vector2(x1, yMax) + off, new Vector2(x2, r.height) + off, c, new Vector2(inner.x, inner.w), new Vector2(uRight, outer.w));
        }
        AddQuad(vh, off, new Vector2(xMin, yMin) + off, c, new Vector2(outer.x, outer.y), new Vector2(inner.x, inner.y));
        AddQuad(vh, new Vector2(xMax, 0) + off, new Vector2(r.width, yMin) + off, c, new Vector2(inner.z, outer.y), new Vector2(outer.z, inner.y));
        AddQuad(vh, new Vector2(0, yMax) + off, new Vector2(xMin, r.height) + off, c, new Vector2(outer.x, inner.w), new Vector2(inner.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + off, new Vector2(r.width, r.height) + off, c, new Vector2(inner.z, inner.w), new Vector2(outer.z, outer.w));
    }

    private void GenerateFilled(VertexHelper vh, bool preserveAspect) => GenerateFilled(vh, GetDrawingDimensions(preserveAspect));

    /// <summary>The filled mesh of the active sprite over a drawing rectangle (xMin, yMin, xMax, yMax).</summary>
    protected void GenerateFilled(VertexHelper vh, Vector4 v)
    {
        vh.Clear();
        if (m_fillAmount < 0.001f || ActiveSprite == null) return;
        var uv = ActiveSprite.OuterUV;
        var c = Color;
        if (m_fillMethod is FillMethodType.Horizontal or FillMethodType.Vertical)
        {
            float x0 = v.x, y0 = v.y, x1 = v.z, y1 = v.w, u0 = uv.x, v0 = uv.y, u1 = uv.z, v1 = uv.w;
            if (m_fillMethod == FillMethodType.Horizontal)
            {
                float w = (x1 - x0) * m_fillAmount, tw = (u1 - u0) * m_fillAmount;
                if (m_fillOrigin == (int)OriginHorizontal.Right) { x0 = x1 - w; u0 = u1 - tw; } else { x1 = x0 + w; u1 = u0 + tw; }
            }
            else
            {
                float h = (y1 - y0) * m_fillAmount, th = (v1 - v0) * m_fillAmount;
                if (m_fillOrigin == (int)OriginVertical.Top) { y0 = y1 - h; v0 = v1 - th; } else { y1 = y0 + h; v1 = v0 + th; }
            }
            AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }
        if (m_fillAmount >= 0.999f)
        {
            AddQuad(vh, new Vector2(v.x, v.y), new Vector2(v.z, v.w), c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
            return;
        }
        // Radial fills: a fan from the fill centre over the part of the box the swept angle covers.
        // Work in a box where the centre is the origin: box corners (bx0, by0)-(bx1, by1).
        float bx0, by0, bx1, by1, start, range;
        switch (m_fillMethod)
        {
            case FillMethodType.Radial90:
                // Corner at the origin; the box is the unit square turned towards the rectangle.
                (bx0, by0, bx1, by1) = m_fillOrigin switch
                {
                    (int)Origin90.TopLeft => (0f, -1f, 1f, 0f),
                    (int)Origin90.TopRight => (-1f, -1f, 0f, 0f),
                    (int)Origin90.BottomRight => (-1f, 0f, 0f, 1f),
                    _ => (0f, 0f, 1f, 1f),
                };
                // Clockwise starts on the edge that the clockwise sweep leaves from.
                float baseAngle = m_fillOrigin switch { (int)Origin90.TopLeft => 0f, (int)Origin90.TopRight => 270f, (int)Origin90.BottomRight => 180f, _ => 90f };
                start = baseAngle; range = 90f;
                if (!m_fillClockwise) start = baseAngle - 90f;
                break;
            case FillMethodType.Radial180:
                (bx0, by0, bx1, by1, start) = m_fillOrigin switch
                {
                    (int)Origin180.Left => (0f, -1f, 1f, 1f, 90f),
                    (int)Origin180.Top => (-1f, -1f, 1f, 0f, 0f),
                    (int)Origin180.Right => (-1f, -1f, 0f, 1f, 270f),
                    _ => (-1f, 0f, 1f, 1f, 180f),
                };
                range = 180f;
                if (!m_fillClockwise) start -= 180f;
                break;
            default:
                (bx0, by0, bx1, by1) = (-1f, -1f, 1f, 1f);
                start = m_fillOrigin switch { (int)Origin360.Right => 0f, (int)Origin360.Top => 90f, (int)Origin360.Left => 180f, _ => 270f };
                range = 360f;
                break;
        }
        float sweep = range * m_fillAmount;
        // Clockwise sweeps go to smaller angles; the counter-clockwise start was moved so both cover the same edge.
        float a0 = start, a1 = m_fillClockwise ? start - sweep : start + sweep;
        BuildSector(bx0, by0, bx1, by1, a0, a1);
        // Map box space to the drawing rectangle and the sprite's texture window.
        var centerIndex = vh.CurrentVertCount;
        for (int i = 0; i < s_poly.Count; i++)
        {
            var p = s_poly[i];
            float fx = (p.x - bx0) / (bx1 - bx0), fy = (p.y - by0) / (by1 - by0);
            vh.AddVert(new Vector3(v.x + (v.z - v.x) * fx, v.y + (v.w - v.y) * fy), c, new Vector4(uv.x + (uv.z - uv.x) * fx, uv.y + (uv.w - uv.y) * fy));
        }
        for (int i = 1; i + 1 < s_poly.Count; i++)
        {
            if (m_fillClockwise) vh.AddTriangle(centerIndex, centerIndex + i, centerIndex + i + 1);
            else vh.AddTriangle(centerIndex, centerIndex + i + 1, centerIndex + i);
        }
    }

    /// <summary>The polygon (origin first, then the boundary from angle a0 to a1) of the box part the sector covers.</summary>
    private static void BuildSector(float bx0, float by0, float bx1, float by1, float a0Deg, float a1Deg)
    {
        s_poly.Clear();
        s_poly.Add(Vector2.zero);
        s_poly.Add(BoxHit(bx0, by0, bx1, by1, a0Deg));
        float dir = MathF.Sign(a1Deg - a0Deg), span = MathF.Abs(a1Deg - a0Deg);
        Span<float> offsets = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int n = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(bx0, by0), new(bx1, by0), new(bx1, by1), new(bx0, by1) };
        for (int i = 0; i < 4; i++)
        {
            var k = corners[i];
            if (k.sqrMagnitude < 1e-12f) continue;
            float ang = MathF.Atan2(k.y, k.x) * Mathf.Rad2Deg;
            float off = Mathf.Repeat((ang - a0Deg) * dir, 360f);
            if (off > 1e-4f && off < span - 1e-4f) { offsets[n] = off; order[n] = i; n++; }
        }
        for (int i = 1; i < n; i++)
            for (int j = i; j > 0 && offsets[j] < offsets[j - 1]; j--)
            {
                (offsets[j], offsets[j - 1]) = (offsets[j - 1], offsets[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        for (int i = 0; i < n; i++) s_poly.Add(corners[order[i]]);
        s_poly.Add(BoxHit(bx0, by0, bx1, by1, a1Deg));
    }

    /// <summary>Where the ray from the origin at the angle leaves the box.</summary>
    private static Vector2 BoxHit(float bx0, float by0, float bx1, float by1, float deg)
    {
        float c = MathF.Cos(deg * Mathf.Deg2Rad), s = MathF.Sin(deg * Mathf.Deg2Rad);
        if (MathF.Abs(c) < 1e-6f) c = 0; if (MathF.Abs(s) < 1e-6f) s = 0;
        float t = float.MaxValue;
        if (c > 0) t = MathF.Min(t, bx1 / c); else if (c < 0) t = MathF.Min(t, bx0 / c);
        if (s > 0) t = MathF.Min(t, by1 / s); else if (s < 0) t = MathF.Min(t, by0 / s);
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(c * t, s * t);
    }

    /// <summary>Adds a quad: (min.x, min.y), (min.x, max.y), (max.x, max.y), (max.x, min.y), triangles (0, 1, 2) and (2, 3, 0).</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax) =>
        vh.AddRectQuad(min, max, color, uvMin, uvMax);

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => PreferredSize(0);
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => PreferredSize(1);

    /// <summary>The sprite's size (Simple, Filled) or its border's (Sliced, Tiled) along an axis, in canvas units.</summary>
    private float PreferredSize(int axis)
    {
        var s = ActiveSprite;
        if (s == null) return 0;
        if (m_type is ImageType.Sliced or ImageType.Tiled) return (s.Border[axis] + s.Border[axis + 2]) / MultipliedPixelsPerUnit;
        return s.Rect.size[axis] / PixelsPerUnit;
    }
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>Shows a texture, or part of it (<see cref="UvRect"/>), stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? m_texture;
    private Rect m_uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => m_texture; set { if (ReferenceEquals(m_texture, value)) return; m_texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    public Rect UvRect { get => m_uvRect; set { if (m_uvRect == value) return; m_uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => m_texture ?? Material.MainTexture ?? WhiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture, in pixels.</summary>
    public void SetNativeSize()
    {
        var t = MainTexture;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * m_uvRect.width), MathF.Round(t.Height * m_uvRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRectQuad(r.min, r.max, Color, m_uvRect.min, m_uvRect.max);
    }
}
