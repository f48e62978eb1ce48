using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// A 2D texture with its pixels on the CPU (RGBA, 8 bits a channel, row 0 at the bottom).
/// Pixel changes reach the GPU after <see cref="Apply"/>, lazily: the upload happens when the
/// renderer first asks for <see cref="Texture.GpuTextureId"/>, and only when a window exists.
/// Decoding and pixel work are fine on any thread; the GPU side is main-thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] m_pixels;
    private int m_width, m_height;
    private bool m_gpuDirty = true;
    private GpuTextureHandle? m_gpu;

    /// <summary>Creates a transparent texture of the given size.</summary>
    public Texture2D(int width, int height) : this("", width, height) { }

    // Every texture made, weakly: a texture nobody holds any more drops out by itself.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object?> s_made = new();

    /// <summary>Textures that exist now: made, not destroyed and still reachable (or not collected yet).</summary>
    public static int LiveCount => s_made.Count(kv => !kv.Key.IsDestroyed);

    public Texture2D(string name, int width, int height) : base(name)
    {
        s_made.Add(this, null);
        CheckSize(width, height);
        m_width = width; m_height = height;
        m_pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>A transparent texture of a format; an <see cref="TextureFormat.Alpha8"/> texture keeps alpha only.</summary>
    public Texture2D(string name, int width, int height, TextureFormat format) : this(name, width, height)
    {
        if (format is not (TextureFormat.RGBA32 or TextureFormat.Alpha8))
            throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format");
        Format = format;
    }

    /// <summary>The texel layout. Pixels are held as RGBA either way; an alpha-only texture reads (and draws) white with its alpha.</summary>
    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    private Texture2D(string name, int width, int height, byte[] pixels) : base(name)
    {
        s_made.Add(this, null);
        m_width = width; m_height = height; m_pixels = pixels;
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>Goes up by one at every <see cref="Apply"/>, so users of the pixels can see a change.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image that can be decoded.</exception>
    public static Texture2D Decode(string name, byte[] data)
    {
        var (w, h, px) = DecodePixels(name, data);
        return new Texture2D(name, w, h, px);
    }

    /// <summary>The pixels as PNG bytes (top row first, as image files keep them).</summary>
    public unsafe byte[] EncodeToPNG()
    {
        int row = m_width * 4;
        var flipped = new byte[m_pixels.Length];
        for (int y = 0; y < m_height; y++)
            Buffer.BlockCopy(m_pixels, y * row, flipped, (m_height - 1 - y) * row, row);
        fixed (byte* px = flipped)
        {
            var image = new Raylib_cs.Image { Data = px, Width = m_width, Height = m_height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new InvalidOperationException($"texture '{Name}' could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    /// <summary>Reads a PNG or JPEG file; the name is the file name without extension.</summary>
    public static Texture2D FromFile(string path) =>
        Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (and nothing changed) when the bytes do not decode.</summary>
    public bool LoadImage(byte[] data)
    {
        (int w, int h, byte[] px) decoded;
        try { decoded = DecodePixels(Name, data); }
        catch (InvalidDataException) { return false; }
        (m_width, m_height, m_pixels) = decoded;
        Apply();
        return true;
    }

    private static (int, int, byte[]) DecodePixels(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bool png = data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G';
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) throw new InvalidDataException($"texture '{name}': not a PNG or JPEG image");
        if (png) CheckPngChunks(name, data);
        // Read the size first, so a damaged or hostile header cannot ask for gigabytes.
        StbImageSharp.ImageInfo? info;
        try { info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, false)); }
        catch (Exception ex) { throw new InvalidDataException($"texture '{name}': the image header does not decode ({ex.Message})", ex); }
        if (info is not { } head || head.Width <= 0 || head.Height <= 0)
            throw new InvalidDataException($"texture '{name}': the image header does not decode");
        if (head.Width > MaxSize || head.Height > MaxSize)
            throw new InvalidDataException($"texture '{name}': {head.Width}x{head.Height} is larger than {MaxSize}x{MaxSize}");
        if (!SizeFitsData(data, png, head.Width, head.Height))
            throw new InvalidDataException($"texture '{name}': {head.Width}x{head.Height} cannot come out of {data.Length} bytes of image data (damaged header)");
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { throw new InvalidDataException($"texture '{name}': the image does not decode ({ex.Message})", ex); }
        if (img?.Data == null || img.Width <= 0 || img.Height <= 0 || img.Data.Length < img.Width * img.Height * 4)
            throw new InvalidDataException($"texture '{name}': the image does not decode");
        // Images are stored top row first; textures keep the bottom row first.
        var px = img.Data;
        int stride = img.Width * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = img.Height - 1; top < bottom; top++, bottom--)
        {
            var a = px.AsSpan(top * stride, stride);
            var b = px.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp); b.CopyTo(a); tmp.CopyTo(b);
        }
        return (img.Width, img.Height, px);
    }

    /// <summary>
    /// Every PNG chunk up to IEND must lie inside the data: the decoder sizes its buffers by the
    /// lengths the chunks declare, so a length that lies would make it allocate for bytes that
    /// are not there. Bounded by the data's own size, before the decoder runs.
    /// </summary>
    private static void CheckPngChunks(string name, byte[] data)
    {
        for (int at = 8; at < data.Length;)
        {
            if (at + 12 > data.Length)
                throw new InvalidDataException($"texture '{name}': a PNG chunk at byte {at} is cut short");
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (len > (uint)(data.Length - at - 12))
                throw new InvalidDataException($"texture '{name}': PNG chunk {type} at byte {at} claims {len} bytes, the data holds {data.Length - at - 12}");
            if (type == "IEND") return;
            at += 12 + (int)len;
        }
    }

    /// <summary>
    /// Whether the declared size can come out of the compressed data at all, so a damaged header
    /// cannot make the decoder allocate for pixels that are not there. PNG: deflate makes at most
    /// 1032 bytes of each byte (two 1-bit codes per 258-byte match), so the image data (IDAT)
    /// must hold at least the filtered rows' bytes / 1032. JPEG: every 8 x 8 block of the first
    /// component costs at least one bit, so at most 512 pixels per byte.
    /// </summary>
    private static bool SizeFitsData(byte[] data, bool png, int width, int height)
    {
        const long Slack = 1 << 16;
        if (!png) return (long)width * height <= data.Length * 512L + Slack;
        long idat = 0;
        int bitDepth = 8, colorType = 6;
        for (int at = 8; at + 8 <= data.Length;)
        {
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = data.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IHDR"u8) && at + 8 + 13 <= data.Length) { bitDepth = data[at + 16]; colorType = data[at + 17]; }
            else if (type.SequenceEqual("IDAT"u8)) idat += Math.Min(len, (uint)(data.Length - at - 8));
            else if (type.SequenceEqual("IEND"u8)) break;
            if (len > int.MaxValue) break;
            at += 12 + (int)len;
            if (at < 0) break;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long rowBytes = ((long)width * channels * Math.Max(1, bitDepth) + 7) / 8 + 1;
        return rowBytes * height <= idat * 1032 + Slack;
    }

    /// <summary>Changes the size; the pixels become transparent.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        m_width = width; m_height = height;
        m_pixels = new byte[checked(width * height * 4)];
        m_gpuDirty = true;
    }

    /// <summary>The pixels, RGBA bytes, bottom row first. Writes show on the GPU after <see cref="Apply"/>.</summary>
    public Span<byte> RawPixels => m_pixels;

    /// <summary>The pixel buffer itself (RGBA bytes, bottom row first).</summary>
    public byte[] GetRawPixels() => m_pixels;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        if (Format == TextureFormat.Alpha8) return new Color32(255, 255, 255, m_pixels[i + 3]);
        return new Color32(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]);
    }

    /// <summary>
    /// The colour at texture coordinates (u, v), blended from the four nearest texel centres
    /// (texel x's centre is at (x + 0.5) / width); outside 0..1 the wrap mode applies.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * m_width - 0.5f, fy = v * m_height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = Texel(x0, y0), c10 = Texel(x0 + 1, y0), c01 = Texel(x0, y0 + 1), c11 = Texel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    private Color Texel(int x, int y) => GetPixel32(Wrap(x, m_width), Wrap(y, m_height));

    private int Wrap(int i, int size) => WrapMode switch
    {
        TextureWrapMode.Repeat => ((i % size) + size) % size,
        TextureWrapMode.Mirror => MirrorIndex(i, size),
        _ => Math.Clamp(i, 0, size - 1),
    };

    private static int MirrorIndex(int i, int size)
    {
        int period = size * 2;
        int k = ((i % period) + period) % period;
        return k < size ? k : period - 1 - k;
    }

    /// <summary>The pixel at (x, y), coordinates clamped to the texture.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height) return;
        int i = (y * m_width + x) * 4;
        m_pixels[i] = c.r; m_pixels[i + 1] = c.g; m_pixels[i + 2] = c.b; m_pixels[i + 3] = c.a;
    }

    public Color[] GetPixels() => GetPixels(0, 0, m_width, m_height);

    /// <summary>The pixels of a block, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
            {
                int i = ((y + row) * m_width + x + col) * 4;
                result[row * blockWidth + col] = new Color32(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]);
            }
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, m_width, m_height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("not enough colours for the block", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
            {
                Color32 c = colors[row * blockWidth + col];
                int i = ((y + row) * m_width + x + col) * 4;
                m_pixels[i] = c.r; m_pixels[i + 1] = c.g; m_pixels[i + 2] = c.b; m_pixels[i + 3] = c.a;
            }
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[m_width * m_height];
        m_pixels.AsSpan().CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < m_width * m_height) throw new ArgumentException("not enough colours for the texture", nameof(colors));
        MemoryMarshal.AsBytes(colors.AsSpan(0, m_width * m_height)).CopyTo(m_pixels);
    }

    /// <summary>Marks the pixels as changed; they are uploaded when next drawn with a window.</summary>
    public void Apply()
    {
        if (Format == TextureFormat.Alpha8)
            for (int i = 0; i < m_pixels.Length; i += 4) { m_pixels[i] = 255; m_pixels[i + 1] = 255; m_pixels[i + 2] = 255; }
        m_gpuDirty = true;
        Version++;
    }

    public override uint GpuTextureId
    {
        get
        {
            var backend = EngineLoop.Backend;
            if (IsDestroyed || backend == null || !backend.HasWindow) return 0;
            if (m_gpu != null && !ReferenceEquals(m_gpu.Owner, backend))
            {
                // A texture of a window that was closed: forget it, upload again to this one.
                GC.SuppressFinalize(m_gpu);
                m_gpu = null;
                m_gpuDirty = true;
            }
            if (m_gpuDirty) Upload(backend);
            else if (m_samplerDirty && m_gpu != null) ApplySampler(m_gpu.Texture);
            return m_gpu?.Texture.Id ?? 0;
        }
    }

    private unsafe void Upload(IBackend backend)
    {
        m_gpuDirty = false;
        GpuResources.ReleaseCollected();
        if (m_gpu != null && (m_gpu.Texture.Width != m_width || m_gpu.Texture.Height != m_height))
        {
            m_gpu.Release();
            m_gpu = null;
        }
        fixed (byte* p = m_pixels)
        {
            if (m_gpu == null)
            {
                var img = new Raylib_cs.Image { Data = p, Width = m_width, Height = m_height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                if (tex.Id == 0) { EngineLog.LogError($"texture '{Name}': upload to the GPU failed"); return; }
                m_gpu = new GpuTextureHandle { Texture = tex, Owner = backend };
            }
            else Raylib.UpdateTexture(m_gpu.Texture, p);
        }
        ApplySampler(m_gpu.Texture);
    }

    protected override void ReleaseResources()
    {
        m_gpu?.Release();
        m_gpu = null;
    }

    private int Index(int x, int y) =>
        (Math.Clamp(y, 0, m_height - 1) * m_width + Math.Clamp(x, 0, m_width - 1)) * 4;

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > m_width || y + h > m_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w}, {h}) is outside the {m_width}x{m_height} texture");
    }

    /// <summary>The largest width or height of a texture.</summary>
    public const int MaxSize = 16384;

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range (1..{MaxSize})");
    }
}
