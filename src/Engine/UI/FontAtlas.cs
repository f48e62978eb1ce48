using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vantor.Engine;

/// <summary>A glyph rasterised at one pixel size: metrics in pixels and its place in the atlas.</summary>
public readonly struct GlyphInfo
{
    /// <summary>Pen advance to the next glyph.</summary>
    public readonly float Advance;
    /// <summary>Left edge of the bitmap from the pen.</summary>
    public readonly float BearingX;
    /// <summary>Top edge of the bitmap above the baseline.</summary>
    public readonly float BearingY;
    public readonly int Width, Height;
    /// <summary>Texture window in the atlas: x uMin, y vMin, z uMax, w vMax (v up).</summary>
    public readonly Vector4 Uv;
    public readonly bool Missing;

    public GlyphInfo(float advance, float bearingX, float bearingY, int width, int height, Vector4 uv, bool missing)
    {
        Advance = advance; BearingX = bearingX; BearingY = bearingY; Width = width; Height = height; Uv = uv; Missing = missing;
    }
}

/// <summary>
/// The glyph atlas of a font: TrueType outlines (a .ttf, or the first face of a .ttc) rasterised
/// on the CPU at the sizes asked for, packed into one texture that grows as needed. Characters
/// the font lacks come from the fallback fonts (<see cref="FallbackFontPaths"/>).
/// </summary>
public sealed class FontAtlas
{
    private static readonly ConditionalWeakTable<Font, FontAtlas> s_atlases = new();
    private static readonly Dictionary<string, Font?> s_fallbackFonts = new(StringComparer.Ordinal);
    private const int MaxAtlasSize = 4096;

    /// <summary>Fonts tried, in order, for characters a font does not have. Set from settings; defaults to the Debian fonts.</summary>
    public static List<string> FallbackFontPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    };

    /// <summary>Raised when an atlas was laid out anew: texture windows of earlier glyphs are stale.</summary>
    public static event Action<Font>? AtlasRebuilt;

    private readonly Font m_font;
    private readonly byte[] m_ttf;
    private readonly float m_ascentUnits, m_descentUnits, m_lineGapUnits;
    private readonly Dictionary<long, GlyphInfo> m_glyphs = new();
    private int m_size = 256;
    private int m_shelfX = 1, m_shelfY = 1, m_shelfH;
    private bool m_pixelsDirty = true;
    private readonly Texture2D m_texture;
    private readonly int[] m_one = new int[1];

    private FontAtlas(Font font)
    {
        m_font = font;
        m_ttf = ExtractFirstFace(font.Data, font.Name);
        ReadVerticalMetrics(m_ttf, out m_ascentUnits, out m_descentUnits, out m_lineGapUnits);
        m_texture = new Texture2D(font.Name + " Atlas", m_size, m_size) { FilterMode = FilterMode.Bilinear };
        ClearToWhite(m_texture.RawPixels);
        font.AddSubAsset(m_texture);
        s_dirty.Add(this);
    }

    /// <summary>The atlas of a font (made on first use).</summary>
    /// <exception cref="InvalidDataException">The font's bytes are not a TrueType font.</exception>
    public static FontAtlas For(Font font) => s_atlases.GetValue(font, static f => new FontAtlas(f));

    public Font Font => m_font;

    /// <summary>The atlas texture: white, with the coverage in alpha.</summary>
    public Texture2D Texture { get { FlushPixels(); return m_texture; } }

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => m_glyphs.Count;

    /// <summary>The scale from font units to pixels at a pixel size (the size is the ascent-to-descent height).</summary>
    private float Scale(int size) => size / (m_ascentUnits - m_descentUnits);

    /// <summary>Baseline depth below the line top, in pixels.</summary>
    public float Ascent(int size) => MathF.Floor(m_ascentUnits * Scale(size));
    public float Descent(int size) => m_descentUnits * Scale(size);
    /// <summary>Distance between baselines of consecutive lines, in pixels.</summary>
    public float LineHeight(int size) => MathF.Round((m_ascentUnits - m_descentUnits + m_lineGapUnits) * Scale(size));

    private static long Key(int codepoint, int size, bool bold) => ((long)codepoint << 20) | ((long)(size & 0x7FFFF) << 1) | (bold ? 1L : 0L);

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas when new.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size, bool bold)
    {
        size = Math.Clamp(size, 1, 512);
        long key = Key(codepoint, size, bold);
        if (m_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(codepoint, size, bold);
        m_glyphs[key] = g;
        return g;
    }

    /// <summary>True when the font itself (not a fallback) has the character.</summary>
    public bool HasCharacter(int codepoint)
    {
        RasterizeOwn(codepoint, 16, false, out bool missing, out _, out _, out _);
        return !missing;
    }

    private GlyphInfo Rasterize(int codepoint, int size, bool bold)
    {
        var own = RasterizeOwn(codepoint, size, bold, out bool missing, out var bmp, out int w, out int h);
        if (missing)
            foreach (var path in FallbackFontPaths)
            {
                var f = FallbackFont(path);
                if (f == null || ReferenceEquals(f, m_font)) continue;
                FontAtlas other;
                try { other = For(f); } catch (InvalidDataException) { continue; }
                var fg = other.RasterizeOwn(codepoint, size, bold, out bool fmissing, out var fbmp, out int fw, out int fh);
                if (fmissing) continue;
                // Metrics are the fallback font's; the bitmap goes into this atlas.
                return Place(fbmp, fw, fh, fg.Advance, fg.BearingX, fg.BearingY, false);
            }
        // Fonts often lack the typographic spaces; they are blank glyphs of a fixed share of the em.
        if (missing && SpaceWidth(codepoint, size) is float advance) return Place(Array.Empty<byte>(), 0, 0, advance, 0, 0, false);
        return Place(bmp, w, h, own.Advance, own.BearingX, own.BearingY, missing);
    }

    /// <summary>The advance of the spaces U+2000 to U+200A at a pixel size (the em), or null for other characters.</summary>
    private float? SpaceWidth(int codepoint, int size) => codepoint switch
    {
        0x2000 or 0x2002 => MathF.Round(size / 2f),
        0x2001 or 0x2003 => size,
        0x2004 => MathF.Round(size / 3f),
        0x2005 => MathF.Round(size / 4f),
        0x2006 => MathF.Round(size / 6f),
        0x2007 => GetGlyph('0', size, false).Advance,
        0x2008 => GetGlyph('.', size, false).Advance,
        0x2009 => MathF.Round(size / 5f),
        0x200A => MathF.Max(1, MathF.Round(size / 10f)),
        _ => null,
    };

    /// <summary>Rasterises with this font only; the bitmap is returned, not placed.</summary>
    private unsafe GlyphInfo RasterizeOwn(int codepoint, int size, bool bold, out bool missing, out byte[] bitmap, out int w, out int h)
    {
        m_one[0] = codepoint;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = m_ttf)
        fixed (int* cps = m_one)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, m_ttf.Length, size, cps, 1, Raylib_cs.FontType.Default);
        if (glyphs == null) { missing = true; bitmap = Array.Empty<byte>(); w = h = 0; return default; }
        try
        {
            var gi = glyphs[0];
            w = gi.Image.Data != null ? gi.Image.Width : 0;
            h = gi.Image.Data != null ? gi.Image.Height : 0;
            missing = gi.Image.Data == null && gi.AdvanceX == 0 && codepoint != ' ';
            bitmap = new byte[w * h];
            if (w > 0 && h > 0) new ReadOnlySpan<byte>(gi.Image.Data, w * h).CopyTo(bitmap);
            // Blank glyphs come back as an empty image of the advance's size: keep no pixels for them.
            bool blank = true;
            foreach (var b in bitmap) if (b != 0) { blank = false; break; }
            if (blank) { bitmap = Array.Empty<byte>(); w = h = 0; }
            float advance = gi.AdvanceX;
            float bearingY = (int)(m_ascentUnits * Scale(size)) - gi.OffsetY;
            float bearingX = gi.OffsetX;
            if (bold && w > 0)
            {
                int grow = Math.Max(1, size / 20);
                bitmap = Embolden(bitmap, w, h, grow);
                w += grow;
                advance += grow;
            }
            return new GlyphInfo(advance, bearingX, bearingY, w, h, default, missing);
        }
        finally { Raylib_cs.Raylib.UnloadFontData(glyphs, 1); }
    }

    /// <summary>Thickens strokes by taking the maximum over <paramref name="grow"/> pixels to the left.</summary>
    private static byte[] Embolden(byte[] src, int w, int h, int grow)
    {
        int nw = w + grow;
        var dst = new byte[nw * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < nw; x++)
            {
                int m = 0;
                for (int k = 0; k <= grow; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < w) m = Math.Max(m, src[y * w + sx]);
                }
                dst[y * nw + x] = (byte)m;
            }
        return dst;
    }

    /// <summary>Packs a bitmap (top row first) into the atlas on the shelves, growing the atlas when full.</summary>
    private GlyphInfo Place(byte[] bitmap, int w, int h, float advance, float bearingX, float bearingY, bool missing)
    {
        if (w == 0 || h == 0) return new GlyphInfo(advance, bearingX, bearingY, 0, 0, default, missing);
        if (w + 2 > MaxAtlasSize || h + 2 > MaxAtlasSize) return new GlyphInfo(advance, bearingX, bearingY, 0, 0, default, missing);
        if (m_shelfX + w + 1 > m_size) { m_shelfY += m_shelfH + 1; m_shelfX = 1; m_shelfH = 0; }
        if (m_shelfY + h + 1 > m_size)
        {
            Grow();
            return Place(bitmap, w, h, advance, bearingX, bearingY, missing);
        }
        int x0 = m_shelfX, y0 = m_shelfY;
        // The atlas stores rows bottom first, like textures: glyph row 0 (its top) goes highest. The
        // coverage is the alpha of texels that stay white.
        var px = m_texture.RawPixels;
        for (int row = 0; row < h; row++)
        {
            int from = row * w, to = ((y0 + (h - 1 - row)) * m_size + x0) * 4 + 3;
            for (int x = 0; x < w; x++) px[to + x * 4] = bitmap[from + x];
        }
        m_shelfX += w + 1;
        m_shelfH = Math.Max(m_shelfH, h);
        MarkDirty();
        float s = m_size;
        var uv = new Vector4(x0 / s, y0 / s, (x0 + w) / s, (y0 + h) / s);
        return new GlyphInfo(advance, bearingX, bearingY, w, h, uv, missing);
    }

    private void Grow()
    {
        if (m_size >= MaxAtlasSize)
        {
            // Full at the largest size: start over; glyphs are rasterised again when next asked for.
            ClearToWhite(m_texture.RawPixels);
            m_glyphs.Clear();
            m_shelfX = 1; m_shelfY = 1; m_shelfH = 0;
            MarkDirty();
            AtlasRebuilt?.Invoke(m_font);
            return;
        }
        int old = m_size;
        m_size *= 2;
        var before = m_texture.GetRawPixels();
        m_texture.Reinitialize(m_size, m_size);
        var grown = m_texture.RawPixels;
        ClearToWhite(grown);
        for (int y = 0; y < old; y++) before.AsSpan(y * old * 4, old * 4).CopyTo(grown[(y * m_size * 4)..]);
        // Windows are fractions of the size: every stored glyph's window halves.
        var keys = new List<long>(m_glyphs.Keys);
        foreach (var k in keys)
        {
            var g = m_glyphs[k];
            m_glyphs[k] = new GlyphInfo(g.Advance, g.BearingX, g.BearingY, g.Width, g.Height, g.Uv * 0.5f, g.Missing);
        }
        MarkDirty();
        AtlasRebuilt?.Invoke(m_font);
    }

    // Atlases with glyphs placed since their last upload. A text whose new glyphs land in the atlas
    // rebuilds only its vertices, so nothing else would upload them before the canvases draw.
    private static readonly List<FontAtlas> s_dirty = new();

    private void MarkDirty()
    {
        if (!m_pixelsDirty) s_dirty.Add(this);
        m_pixelsDirty = true;
    }

    /// <summary>Uploads the glyphs placed since the last upload of every atlas (before the canvases draw).</summary>
    internal static void FlushAll()
    {
        for (int i = 0; i < s_dirty.Count; i++) s_dirty[i].FlushPixels();
        s_dirty.Clear();
    }

    private void FlushPixels()
    {
        if (!m_pixelsDirty) return;
        m_pixelsDirty = false;
        m_texture.Apply();
    }

    // Every texel white and clear: the glyphs write only their coverage, into the alpha, so the
    // filtered edges of a glyph blend towards white, never towards black.
    private static void ClearToWhite(Span<byte> px) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);

    private static Font? FallbackFont(string path)
    {
        if (s_fallbackFonts.TryGetValue(path, out var f)) return f;
        try { f = File.Exists(path) ? Font.FromFile(path) : null; }
        catch (IOException) { f = null; }
        catch (UnauthorizedAccessException) { f = null; }
        s_fallbackFonts[path] = f;
        return f;
    }

    /// <summary>The font's bytes as a single-face TrueType file (a collection gives its first face).</summary>
    internal static byte[] ExtractFirstFace(byte[] data, string name)
    {
        if (data.Length < 12) throw new InvalidDataException($"font '{name}' is not a TrueType font");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf"
        {
            if (data.Length < 16) throw new InvalidDataException($"font '{name}': truncated collection header");
            try { return FontFile.FirstFace(data); }
            catch (InvalidDataException e) { throw new InvalidDataException($"font '{name}': {e.Message}", e); }
        }
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) // 1.0, "true", "OTTO"
            throw new InvalidDataException($"font '{name}' is not a TrueType font");
        return data;
    }

    private static void ReadVerticalMetrics(byte[] ttf, out float ascent, out float descent, out float lineGap)
    {
        var span = ttf.AsSpan();
        int n = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > ttf.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(span[rec..]) != 0x68686561) continue; // "hhea"
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            if (off + 10 > ttf.Length) break;
            ascent = BinaryPrimitives.ReadInt16BigEndian(span[(off + 4)..]);
            descent = BinaryPrimitives.ReadInt16BigEndian(span[(off + 6)..]);
            lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(off + 8)..]);
            if (ascent - descent > 0) return;
        }
        throw new InvalidDataException("the font has no usable horizontal header");
    }
}
