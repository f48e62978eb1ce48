namespace Vantor.Engine;

/// <summary>
/// A rectangle of a texture drawn as an image: its pixel rectangle (origin bottom-left), pivot
/// (0..1 of the rectangle), border for sliced drawing (left, bottom, right, top, in pixels) and
/// pixels per unit.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    /// <summary>
    /// Makes a sprite over a rectangle of a texture. The rectangle must lie inside the texture;
    /// the border must fit inside the rectangle.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new ArgumentException("the texture was destroyed", nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0
            || rect.xMax > texture.Width + 0.001f || rect.yMax > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture '{texture.Name}'");
        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0
            || border.x + border.z > rect.width + 0.001f || border.y + border.w > rect.height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit its rectangle {rect}");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    /// <summary>The sprite's pixels in the texture, origin at the bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot as a fraction of the rectangle (0, 0 bottom left; 0.5, 0.5 centre).</summary>
    public Vector2 Pivot { get; }
    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.x * Rect.width, Pivot.y * Rect.height);
    /// <summary>Sliced-drawing border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    /// <summary>
    /// The texture holding this sprite's alpha apart from its colours (an alpha-split import), or
    /// null. Images hand it to their renderer with the main texture.
    /// </summary>
    public Texture2D? AssociatedAlphaSplitTexture { get; set; }

    public bool HasBorder => Border.x > 0 || Border.y > 0 || Border.z > 0 || Border.w > 0;

    /// <summary>The rectangle in texture UVs: x uMin, y vMin, z uMax, w vMax.</summary>
    public Vector4 OuterUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4(Rect.xMin / w, Rect.yMin / h, Rect.xMax / w, Rect.yMax / h);
        }
    }

    /// <summary>Texture coordinates of the rectangle's corners: top left, top right, bottom left, bottom right.</summary>
    public Vector2[] Uv
    {
        get
        {
            var o = OuterUV;
            return new[] { new Vector2(o.x, o.w), new Vector2(o.z, o.w), new Vector2(o.x, o.y), new Vector2(o.z, o.y) };
        }
    }

    /// <summary>The rectangle inside the border in texture UVs: x uMin, y vMin, z uMax, w vMax.</summary>
    public Vector4 InnerUV
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return new Vector4((Rect.xMin + Border.x) / w, (Rect.yMin + Border.y) / h, (Rect.xMax - Border.z) / w, (Rect.yMax - Border.w) / h);
        }
    }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);
}
