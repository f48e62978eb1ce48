using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>Colour layouts of a render texture.</summary>
public enum RenderTextureFormat { ARGB32 = 0, ARGBHalf = 2, RGB565 = 4, R8 = 16, Default = 7 }

/// <summary>
/// Makes and frees the storage of render textures. The engine's own allocator makes frame
/// buffers on the window's device (and nothing without a window); tests put a counting one in
/// its place (<see cref="CountingRenderTextureAllocator"/>) to see sizes, names and releases.
/// </summary>
public interface IRenderTextureAllocator
{
    /// <summary>The depth-buffer sizes the device offers, in bits, ascending (a request is rounded up to one, else down to the largest).</summary>
    IReadOnlyList<int> DepthFormats { get; }
    /// <summary>Storage for a texture being created; null when there is nothing to draw into (no window).</summary>
    RenderTargetStorage? Allocate(RenderTexture texture);
    /// <summary>Frees what <see cref="Allocate"/> gave for the texture (storage may be null).</summary>
    void Free(RenderTexture texture, RenderTargetStorage? storage);
}

/// <summary>A frame buffer on the device: colour texture, depth-and-stencil buffer.</summary>
public sealed class RenderTargetStorage
{
    internal IBackend Owner = null!;
    internal uint Framebuffer, ColorTexture, DepthBuffer;
    internal int Width, Height;

    internal RenderTexture2D AsRaylib() => new()
    {
        Id = Framebuffer,
        Texture = new Raylib_cs.Texture2D { Id = ColorTexture, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Raylib_cs.Texture2D { Id = DepthBuffer, Width = Width, Height = Height, Mipmaps = 1 },
    };
}

/// <summary>
/// A texture cameras and copies draw into. Width, height, depth, format and filter are set
/// before <see cref="Create"/> (or the first draw, which creates it); <see cref="Release"/> frees
/// the storage and keeps the settings, so it can be created again. The depth buffer is the
/// request rounded to what the device has (<see cref="IRenderTextureAllocator.DepthFormats"/>);
/// 24 bits and above come with an 8-bit stencil. Textures of one operation come from the pool
/// (<see cref="GetTemporary(int, int, int, RenderTextureFormat)"/>) and go back to it with
/// <see cref="ReleaseTemporary"/>. Pixel (0, 0) is the bottom left, as for every texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int m_width, m_height, m_depth;
    private RenderTextureFormat m_format;
    private RenderTargetStorage? m_storage;
    private bool m_created;
    private IRenderTextureAllocator? m_allocatedBy;

    private static IRenderTextureAllocator s_allocator = DeviceRenderTextureAllocator.Instance;
    private static RenderTexture? s_active;
    // The pool of temporaries: free ones with the frame they came back; those in use.
    private static readonly List<(RenderTexture Texture, int Frame)> s_free = new();
    private static readonly HashSet<RenderTexture> s_inUse = new();
    private static IDisposable? s_poolHook;

    /// <summary>Frames a returned temporary waits in the pool for a taker before it is freed.</summary>
    public const int PoolKeepFrames = 30;

    static RenderTexture() => EngineLoop.Resetting += () =>
    {
        s_active = null; s_free.Clear(); s_inUse.Clear(); s_poolHook = null;
        s_allocator = DeviceRenderTextureAllocator.Instance;
    };

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format) : base("")
    {
        CheckSize(width, height);
        m_width = width; m_height = height; m_format = format;
        Depth = depth;
    }

    /// <summary>Where new render textures get their storage; reset to the device's at every engine start.</summary>
    public static IRenderTextureAllocator Allocator
    {
        get => s_allocator;
        set => s_allocator = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>Sets the size; only while the texture is not created.</summary>
    public void SetSize(int width, int height)
    {
        if (m_created) throw new InvalidOperationException($"render texture '{Name}' is created: release it before resizing");
        CheckSize(width, height);
        m_width = width; m_height = height;
    }

    /// <summary>Depth-buffer bits: what was asked for, rounded to a size the device has (0: none).</summary>
    public int Depth
    {
        get => m_depth;
        set
        {
            if (m_created) throw new InvalidOperationException($"render texture '{Name}' is created: release it before changing its depth");
            m_depth = RoundDepth(value, s_allocator.DepthFormats);
        }
    }

    /// <summary>True when the depth buffer carries a stencil (24 bits and more).</summary>
    public bool HasStencil => m_depth >= 24;

    public RenderTextureFormat Format => m_format;
    public bool UseMipMap { get; set; }
    public int AntiAliasing { get; set; } = 1;

    /// <summary>True once the texture has its storage (also without a window, where the storage is nothing).</summary>
    public bool IsCreated() => m_created && !IsDestroyed;

    /// <summary>Makes the storage now (drawing into the texture does it too); false when it was destroyed.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (m_created && (m_storage == null || ReferenceEquals(m_storage.Owner, EngineLoop.Backend))) return true;
        if (m_created) Free();
        m_allocatedBy = s_allocator;
        m_storage = m_allocatedBy.Allocate(this);
        m_created = true;
        return true;
    }

    /// <summary>Frees the storage; the settings stay and <see cref="Create"/> makes it again. Nothing happens when it has none.</summary>
    public void Release()
    {
        if (s_active == this) s_active = null;
        if (m_created) Free();
    }

    private void Free()
    {
        var storage = m_storage;
        var by = m_allocatedBy ?? s_allocator;
        m_storage = null; m_created = false; m_allocatedBy = null;
        by.Free(this, storage);
    }

    /// <summary>Tells the device the contents need not be kept (they are undefined until drawn again).</summary>
    public void DiscardContents() { }

    /// <summary>The colour texture for drawing; creates the texture on first use. 0 without a window.</summary>
    public override uint GpuTextureId
    {
        get
        {
            var s = Storage;
            if (s == null) return 0;
            if (m_samplerDirty) ApplySampler(new Raylib_cs.Texture2D { Id = s.ColorTexture, Width = s.Width, Height = s.Height, Mipmaps = 1 });
            return s.ColorTexture;
        }
    }

    /// <summary>The frame buffer to draw into (created on demand); null without a window.</summary>
    internal RenderTargetStorage? Storage
    {
        get
        {
            if (IsDestroyed) return null;
            if (!m_created || (m_storage != null && !ReferenceEquals(m_storage.Owner, EngineLoop.Backend))) Create();
            return m_storage;
        }
    }

    /// <summary>
    /// The texture that pixel reads and clears go to; null is the screen. Setting a texture
    /// creates it.
    /// </summary>
    public static RenderTexture? Active
    {
        get => s_active is { IsDestroyed: false } ? s_active : null;
        set
        {
            if (value != null && !value.IsDestroyed) value.Create();
            s_active = value;
        }
    }

    /// <summary>True while the texture is a temporary handed out by the pool.</summary>
    public bool IsTemporaryInUse => s_inUse.Contains(this);

    /// <summary>Temporaries handed out and not yet returned.</summary>
    public static int TemporariesInUse => s_inUse.Count;

    /// <summary>Temporaries waiting in the pool for a taker.</summary>
    public static int TemporariesPooled => s_free.Count;

    public static RenderTexture GetTemporary(int width, int height) => GetTemporary(width, height, 0, RenderTextureFormat.Default);
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer) => GetTemporary(width, height, depthBuffer, RenderTextureFormat.Default);

    /// <summary>
    /// A texture of this size, depth and format from the pool (one returned earlier) or new. It
    /// comes created, named "TempBuffer" with bilinear filtering and clamped wrapping, and stays
    /// the caller's until <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        EnsurePoolHook();
        int depth = RoundDepth(depthBuffer, s_allocator.DepthFormats);
        RenderTexture? rt = null;
        for (int i = 0; i < s_free.Count; i++)
        {
            var c = s_free[i].Texture;
            if (c.m_width == width && c.m_height == height && c.m_depth == depth && c.m_format == format && !c.IsDestroyed)
            {
                rt = c;
                s_free.RemoveAt(i);
                break;
            }
        }
        rt ??= new RenderTexture(width, height, depthBuffer, format);
        rt.Name = "TempBuffer";
        rt.FilterMode = FilterMode.Bilinear;
        rt.WrapMode = TextureWrapMode.Clamp;
        rt.Create();
        s_inUse.Add(rt);
        return rt;
    }

    /// <summary>Gives a temporary back to the pool; a texture that is not a temporary in use is left alone (with a warning).</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (IsNull(temp)) return;
        if (!s_inUse.Remove(temp!))
        {
            EngineLog.LogWarning($"render texture '{temp!.Name}' is not a temporary in use: not returned to the pool");
            return;
        }
        if (s_active == temp) s_active = null;
        s_free.Add((temp!, Time.FrameCount));
    }

    private static void EnsurePoolHook()
    {
        if (s_poolHook != null) return;
        s_poolHook = EngineLoop.AddHook(FramePhase.EndOfFrame, TrimPool);
    }

    private static void TrimPool()
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var (t, frame) = s_free[i];
            if (t.IsDestroyed) { s_free.RemoveAt(i); continue; }
            if (Time.FrameCount - frame < PoolKeepFrames) continue;
            s_free.RemoveAt(i);
            DestroyImmediate(t);
        }
    }

    internal static int RoundDepth(int bits, IReadOnlyList<int> formats)
    {
        if (bits <= 0 || formats.Count == 0) return 0;
        foreach (var f in formats) if (f >= bits) return f;
        return formats[^1];
    }

    protected override void ReleaseResources()
    {
        s_inUse.Remove(this);
        Release();
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range (1..{Texture2D.MaxSize})");
    }
}

/// <summary>
/// An allocator that records what is made and freed (for tests), passing the work on to another
/// (the device's by default, so drawing still works in a window).
/// </summary>
public sealed class CountingRenderTextureAllocator : IRenderTextureAllocator
{
    private readonly IRenderTextureAllocator m_inner;
    private readonly HashSet<RenderTexture> m_live = new();

    /// <summary>One allocation: the texture's name, size, rounded depth and format when it was created.</summary>
    public readonly record struct Allocation(string Name, int Width, int Height, int Depth, RenderTextureFormat Format);

    public CountingRenderTextureAllocator(IRenderTextureAllocator? inner = null) => m_inner = inner ?? DeviceRenderTextureAllocator.Instance;

    public IReadOnlyList<int> DepthFormats => m_inner.DepthFormats;
    public List<Allocation> Allocations { get; } = new();
    /// <summary>Names of the textures freed, in order.</summary>
    public List<string> Frees { get; } = new();
    /// <summary>Textures created and not freed.</summary>
    public IReadOnlyCollection<RenderTexture> Live => m_live;

    public RenderTargetStorage? Allocate(RenderTexture texture)
    {
        Allocations.Add(new Allocation(texture.Name, texture.Width, texture.Height, texture.Depth, texture.Format));
        m_live.Add(texture);
        return m_inner.Allocate(texture);
    }

    public void Free(RenderTexture texture, RenderTargetStorage? storage)
    {
        Frees.Add(texture.Name);
        m_live.Remove(texture);
        m_inner.Free(texture, storage);
    }
}
