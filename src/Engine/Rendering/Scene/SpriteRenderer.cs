namespace Vantor.Engine;

/// <summary>How a sprite renderer fills its size.</summary>
public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite as a quad in the object's xy plane (world units = pixels / pixels per unit,
/// placed by the sprite's pivot), tinted by <see cref="Color"/>, optionally flipped. Sliced mode
/// stretches the centre and keeps the border at its size; tiled mode repeats the sprite over
/// <see cref="Size"/>. Transparent by default ("Sprites/Default"), so sorting layer and order apply.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? s_default;
    private readonly Mesh m_mesh = new();
    private Sprite? m_sprite;
    private Color m_color = Color.white;
    private bool m_flipX, m_flipY;
    private SpriteDrawMode m_mode;
    private Vector2 m_size = Vector2.one;
    private bool m_dirty = true, m_boundsValid;
    private Bounds m_bounds;

    /// <summary>The mesh and bounds follow the next read.</summary>
    private void Changed() { m_dirty = true; m_boundsValid = false; DrawDataChanged(); }

    /// <summary>A sprite's quad, bounds and texture follow only its own settings, the same for every camera.</summary>
    internal override DrawDataKind KeepsDrawData => DrawDataKind.OwnBounds;

    static SpriteRenderer() => EngineLoop.Resetting += () => s_default = null;

    internal override void OnAttached()
    {
        base.OnAttached();
        SharedMaterial = s_default ??= new Material("Sprites/Default") { Name = "Sprites-Default" };
    }

    public Sprite? Sprite
    {
        get => m_sprite;
        set
        {
            if (ReferenceEquals(m_sprite, value)) return;
            m_sprite = value;
            if (value != null && m_mode == SpriteDrawMode.Simple) m_size = value.Size;
            Changed();
        }
    }

    public Color Color { get => m_color; set { if (m_color != value) { m_color = value; Changed(); } } }
    public bool FlipX { get => m_flipX; set { if (m_flipX != value) { m_flipX = value; Changed(); } } }
    public bool FlipY { get => m_flipY; set { if (m_flipY != value) { m_flipY = value; Changed(); } } }
    public SpriteDrawMode DrawMode { get => m_mode; set { if (m_mode != value) { m_mode = value; Changed(); } } }

    /// <summary>The drawn size in world units (sliced and tiled modes; simple mode draws the sprite's own size).</summary>
    public Vector2 Size { get => m_size; set { if (m_size != value) { m_size = value; Changed(); } } }

    public override Bounds LocalBounds
    {
        get
        {
            if (!m_boundsValid)
            {
                m_bounds = ComputeBounds();
                m_boundsValid = true;
            }
            return m_bounds;
        }
    }

    private Bounds ComputeBounds()
    {
        if (m_sprite == null) return default;
        var size = DrawnSize;
        var pivot = m_sprite.Pivot;
        var min = new Vector2(-pivot.x * size.x, -pivot.y * size.y);
        if (m_flipX) min.x = -(min.x + size.x);
        if (m_flipY) min.y = -(min.y + size.y);
        return new Bounds(new Vector3(min.x + size.x * 0.5f, min.y + size.y * 0.5f, 0), new Vector3(size.x, size.y, 0));
    }

    private Vector2 DrawnSize => m_sprite == null ? Vector2.zero : m_mode == SpriteDrawMode.Simple ? m_sprite.Size : m_size;

    internal override Texture? MainTextureOverride => m_sprite?.Texture;

    internal override Mesh? MeshFor(Camera camera)
    {
        if (m_sprite == null || m_sprite.Texture.IsDestroyed) return null;
        if (m_dirty) Rebuild();
        return m_mesh;
    }

    /// <summary>The mesh drawn now (tests and tools).</summary>
    public Mesh BuiltMesh { get { if (m_dirty && m_sprite != null) Rebuild(); return m_mesh; } }

    private void Rebuild()
    {
        m_dirty = false;
        m_mesh.Clear();
        var s = m_sprite!;
        var size = DrawnSize;
        var origin = new Vector2(-s.Pivot.x * size.x, -s.Pivot.y * size.y);
        var uv = s.OuterUV;
        Color32 c = m_color;
        switch (m_mode)
        {
            case SpriteDrawMode.Sliced when s.HasBorder:
                Sliced(s, origin, size, c);
                break;
            case SpriteDrawMode.Tiled:
                Tiled(s, origin, size, c);
                break;
            default:
                Quad(origin, origin + size, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w), c);
                break;
        }
        if (m_flipX || m_flipY)
        {
            var p = m_mesh.Positions;
            for (int i = 0; i < p.Count; i++) p[i] = new Vector3(m_flipX ? -p[i].x : p[i].x, m_flipY ? -p[i].y : p[i].y, 0);
            if (m_flipX != m_flipY)
            {
                // A mirror turns the winding; keep the front facing the camera.
                var idx = m_mesh.Indices;
                for (int i = 0; i + 2 < idx.Count; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            }
        }
        m_mesh.RecalculateBounds();
    }

    private void Sliced(Sprite s, Vector2 origin, Vector2 size, Color32 c)
    {
        float ppu = s.PixelsPerUnit;
        var b = s.Border / ppu; // left, bottom, right, top in world units
        // Borders shrink together when the size is smaller than both borders.
        float sx = b.x + b.z > size.x && b.x + b.z > 0 ? size.x / (b.x + b.z) : 1f;
        float sy = b.y + b.w > size.y && b.y + b.w > 0 ? size.y / (b.y + b.w) : 1f;
        float[] xs = { 0, b.x * sx, size.x - b.z * sx, size.x };
        float[] ys = { 0, b.y * sy, size.y - b.w * sy, size.y };
        var o = s.OuterUV;
        var inner = s.InnerUV;
        float[] us = { o.x, inner.x, inner.z, o.z };
        float[] vs = { o.y, inner.y, inner.w, o.w };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                Quad(origin + new Vector2(xs[x], ys[y]), origin + new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    private void Tiled(Sprite s, Vector2 origin, Vector2 size, Color32 c)
    {
        var tile = s.Size;
        var o = s.OuterUV;
        if (tile.x <= 0 || tile.y <= 0) return;
        // At most 64 × 64 tiles; beyond that the last tile stretches over the rest.
        int nx = Math.Min(64, (int)MathF.Ceiling(size.x / tile.x - 1e-4f));
        int ny = Math.Min(64, (int)MathF.Ceiling(size.y / tile.y - 1e-4f));
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                float x0 = x * tile.x, y0 = y * tile.y;
                float x1 = x == nx - 1 ? size.x : Math.Min(size.x, x0 + tile.x), y1 = y == ny - 1 ? size.y : Math.Min(size.y, y0 + tile.y);
                float fu = Math.Min(1f, (x1 - x0) / tile.x), fv = Math.Min(1f, (y1 - y0) / tile.y);
                Quad(origin + new Vector2(x0, y0), origin + new Vector2(x1, y1), new Vector2(o.x, o.y),
                    new Vector2(o.x + (o.z - o.x) * fu, o.y + (o.w - o.y) * fv), c);
            }
    }

    private void Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        int v = m_mesh.Positions.Count;
        m_mesh.Positions.Add(new Vector3(min.x, min.y, 0));
        m_mesh.Positions.Add(new Vector3(min.x, max.y, 0));
        m_mesh.Positions.Add(new Vector3(max.x, max.y, 0));
        m_mesh.Positions.Add(new Vector3(max.x, min.y, 0));
        m_mesh.Uv0.Add(new Vector4(uvMin.x, uvMin.y, 0, 0));
        m_mesh.Uv0.Add(new Vector4(uvMin.x, uvMax.y, 0, 0));
        m_mesh.Uv0.Add(new Vector4(uvMax.x, uvMax.y, 0, 0));
        m_mesh.Uv0.Add(new Vector4(uvMax.x, uvMin.y, 0, 0));
        for (int k = 0; k < 4; k++) { m_mesh.Colors.Add(c); m_mesh.Normals.Add(new Vector3(0, 0, -1)); }
        m_mesh.Indices.Add(v); m_mesh.Indices.Add(v + 1); m_mesh.Indices.Add(v + 2);
        m_mesh.Indices.Add(v); m_mesh.Indices.Add(v + 2); m_mesh.Indices.Add(v + 3);
    }
}
