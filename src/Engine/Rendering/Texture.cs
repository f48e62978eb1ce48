using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantor.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }

/// <summary>
/// Base of textures. Coordinates follow the screen's: pixel (0, 0) and UV (0, 0) are the
/// bottom-left corner, y grows upwards.
/// </summary>
public abstract class Texture : Asset
{
    private FilterMode m_filter = FilterMode.Bilinear;
    private TextureWrapMode m_wrap = TextureWrapMode.Clamp;
    private protected bool m_samplerDirty = true;

    protected Texture() { }
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get => m_filter; set { if (m_filter != value) { m_filter = value; m_samplerDirty = true; } } }
    public TextureWrapMode WrapMode { get => m_wrap; set { if (m_wrap != value) { m_wrap = value; m_samplerDirty = true; } } }

    /// <summary>Anisotropic filtering level (0 or 1: off). Kept for the renderer; drawing here samples without it.</summary>
    public int AnisoLevel { get; set; } = 1;

    public Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);

    /// <summary>
    /// The GPU texture for drawing (main thread): uploaded on first use after a change, 0 when
    /// there is no window.
    /// </summary>
    public abstract uint GpuTextureId { get; }

    /// <summary>Applies the filter and wrap modes to an uploaded GPU texture.</summary>
    private protected void ApplySampler(RlTexture tex)
    {
        m_samplerDirty = false;
        Raylib.SetTextureFilter(tex, m_filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, m_wrap switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Clamp,
        });
    }
}
