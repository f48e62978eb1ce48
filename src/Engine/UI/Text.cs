namespace Vantor.Engine;

/// <summary>
/// A text graphic: lays its string out with a <see cref="TextGenerator"/> over a TrueType font
/// and draws the glyph quads from the font's atlas.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private static readonly HashSet<Text> s_enabled = new(ReferenceEqualityComparer.Instance);
    private static Font? s_defaultFont;
    private static readonly UIVertex[] s_quad = new UIVertex[4];

    /// <summary>The font used when a text has none: this path when set, else DejaVu Sans.</summary>
    public static string DefaultFontPath { get; set; } =
        Environment.GetEnvironmentVariable("VANTOR_UI_FONT") is { Length: > 0 } p ? p : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private string m_text = "";
    private Font? m_font;
    private int m_fontSize = 14;
    private FontStyle m_fontStyle;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private bool m_alignByGeometry, m_richText = true, m_bestFit;
    private float m_lineSpacing = 1f;
    private HorizontalWrapMode m_hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_vOverflow = VerticalWrapMode.Truncate;
    private int m_minSize = 10, m_maxSize = 40;
    private TextGenerator? m_generator, m_layoutGenerator;
    private bool m_disableFontTextureRebuiltCallback;

    static Text()
    {
        FontAtlas.AtlasRebuilt += OnAtlasRebuilt;
        EngineLoop.Resetting += s_enabled.Clear;
    }

    /// <summary>
    /// The default font, loaded from <see cref="DefaultFontPath"/> on first use. When that file is
    /// missing or unreadable, the first readable font of <see cref="FontAtlas.FallbackFontPaths"/>
    /// is used instead, and an error says which font is missing and what is used (once per path);
    /// null, with the error saying so, when none is there.
    /// </summary>
    public static Font? DefaultFont
    {
        get
        {
            if (s_defaultFont != null && !s_defaultFont.IsDestroyed && s_defaultFontFrom == DefaultFontPath) return s_defaultFont;
            string path = DefaultFontPath;
            s_defaultFontFrom = path;
            s_defaultFont = TryLoad(path, out string? why);
            if (s_defaultFont != null) return s_defaultFont;
            string? used = null;
            foreach (var fallback in FontAtlas.FallbackFontPaths)
            {
                if (fallback == path) continue;
                s_defaultFont = TryLoad(fallback, out _);
                if (s_defaultFont != null) { used = fallback; break; }
            }
            if (s_reportedMissing.Add(path))
                EngineLog.LogError(used != null
                    ? $"UI font missing: {path} ({why}); using {used} instead"
                    : $"UI font missing: {path} ({why}), and none of the fallback fonts ({string.Join(", ", FontAtlas.FallbackFontPaths)}) is there: texts without a font of their own draw nothing");
            return s_defaultFont;
        }
    }

    private static string? s_defaultFontFrom;
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    private static Font? TryLoad(string path, out string? why)
    {
        why = null;
        if (!File.Exists(path)) { why = "no such file"; return null; }
        try { return Font.FromFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return null; }
    }

    public virtual string TextValue
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value) return;
            m_text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => m_font ??= DefaultFont;
        set { if (ReferenceEquals(m_font, value)) return; m_font = value; SetAllDirty(); }
    }

    /// <summary>The font set on this text, without the default.</summary>
    protected Font? OwnFont => m_font;

    public int FontSize { get => m_fontSize; set { if (m_fontSize == value) return; m_fontSize = Math.Max(0, value); SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => m_fontStyle; set { if (m_fontStyle == value) return; m_fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor Alignment { get => m_alignment; set { if (m_alignment == value) return; m_alignment = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool AlignByGeometry { get => m_alignByGeometry; set { if (m_alignByGeometry == value) return; m_alignByGeometry = value; SetVerticesDirty(); } }
    public float LineSpacing { get => m_lineSpacing; set { if (m_lineSpacing == value) return; m_lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool SupportRichText { get => m_richText; set { if (m_richText == value) return; m_richText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => m_hOverflow; set { if (m_hOverflow == value) return; m_hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => m_vOverflow; set { if (m_vOverflow == value) return; m_vOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => m_bestFit; set { if (m_bestFit == value) return; m_bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => m_minSize; set { if (m_minSize == value) return; m_minSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int ResizeTextMaxSize { get => m_maxSize; set { if (m_maxSize == value) return; m_maxSize = value; SetVerticesDirty(); SetLayoutDirty(); } }

    /// <summary>The generator of the last mesh build (lines, characters, vertices).</summary>
    public TextGenerator CachedTextGenerator => m_generator ??= new TextGenerator();
    /// <summary>A second generator for layout queries, so they leave the drawn layout alone.</summary>
    public TextGenerator CachedTextGeneratorForLayout => m_layoutGenerator ??= new TextGenerator();

    /// <summary>Generator pixels per layout unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            if (c == null) return 1f;
            return c.EffectiveRenderMode == RenderMode.WorldSpace ? 1f : c.ScaleFactor;
        }
    }

    public override Texture MainTexture
    {
        get
        {
            var f = Font;
            if (f != null) { try { return FontAtlas.For(f).Texture; } catch (InvalidDataException) { } }
            return base.MainTexture;
        }
    }

    /// <summary>The generator settings for a layout box of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = Font, color = Color, fontSize = m_fontSize, lineSpacing = m_lineSpacing, richText = m_richText,
        scaleFactor = PixelsPerUnit, fontStyle = m_fontStyle, textAnchor = m_alignment, alignByGeometry = m_alignByGeometry,
        resizeTextForBestFit = m_bestFit, resizeTextMinSize = m_minSize, resizeTextMaxSize = m_maxSize, updateBounds = false,
        verticalOverflow = m_vOverflow, horizontalOverflow = m_hOverflow, generationExtents = extents,
        pivot = RectTransform.Pivot, generateOutOfBounds = false,
    };

    /// <summary>The pivot-relative position of an anchor's corner in a box (for callers aligning by anchor).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new(0, 1), TextAnchor.UpperCenter => new(0.5f, 1), TextAnchor.UpperRight => new(1, 1),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 0), TextAnchor.LowerCenter => new(0.5f, 0), _ => new(1, 0),
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        CachedTextGenerator.Invalidate();
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        base.OnDisable();
    }

    /// <summary>Suspends the reaction to font atlas rebuilds (while a subclass populates twice, for example).</summary>
    protected bool DisableFontTextureRebuiltCallback { get => m_disableFontTextureRebuiltCallback; set => m_disableFontTextureRebuiltCallback = value; }

    // Counts atlas rebuilds, so a text can tell that its own population moved the glyphs.
    private static int s_atlasRebuilds;

    /// <summary>Font atlas rebuilds so far: a build that saw it change laid glyphs out with stale windows.</summary>
    protected static int AtlasRebuildCount => s_atlasRebuilds;

    private static void OnAtlasRebuilt(Font font)
    {
        s_atlasRebuilds++;
        foreach (var t in s_enabled)
        {
            if (t.m_disableFontTextureRebuiltCallback || !ReferenceEquals(t.Font, font)) continue;
            t.FontTextureChanged();
        }
    }

    /// <summary>The font's atlas moved glyphs: lay out and build again.</summary>
    public virtual void FontTextureChanged()
    {
        if (!IsActive()) return;
        m_generator?.Invalidate();
        m_layoutGenerator?.Invalidate();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null) return;
        m_disableFontTextureRebuiltCallback = true;
        try
        {
            var extents = RectTransform.Rect.size;
            var settings = GetGenerationSettings(extents);
            var gen = CachedTextGenerator;
            PopulateGenerator(gen, m_text, settings);
            var verts = gen.Verts;
            int count = verts.Count - verts.Count % 4;
            if (count == 0) return;
            float unitsPerPixel = 1f / PixelsPerUnit;
            // Snap the first vertex to a whole pixel and move the rest with it.
            var first = new Vector2(verts[0].position.x, verts[0].position.y) * unitsPerPixel;
            var offset = PixelAdjustPoint(first) - first;
            bool snap = offset != Vector2.zero;
            for (int i = 0; i < count; i++)
            {
                int q = i & 3;
                var v = verts[i];
                v.position *= unitsPerPixel;
                if (snap) { v.position.x += offset.x; v.position.y += offset.y; }
                s_quad[q] = v;
                if (q == 3) vh.AddUIVertexQuad(s_quad);
            }
        }
        finally { m_disableFontTextureRebuiltCallback = false; }
    }

    /// <summary>
    /// Lays a string out with this text's font. A text that brings many new glyphs can grow the
    /// atlas while it is laid out; the glyphs placed before the growth would keep windows of the
    /// old size, so it is laid out again (then every glyph is in place and nothing grows).
    /// </summary>
    protected void PopulateGenerator(TextGenerator gen, string text, TextGenerationSettings settings)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            int rebuilds = s_atlasRebuilds;
            gen.PopulateWithErrors(text, settings, SceneObject);
            if (rebuilds == s_atlasRebuilds) break;
            gen.Invalidate();
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>Width the text needs on one line per paragraph, in layout units.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            if (Font == null) return 0;
            var settings = GetGenerationSettings(Vector2.zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(m_text, settings) / PixelsPerUnit;
        }
    }

    /// <summary>Height the text needs when wrapped at the rectangle's width, in layout units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            if (Font == null) return 0;
            var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f));
            return CachedTextGeneratorForLayout.GetPreferredHeight(m_text, settings) / PixelsPerUnit;
        }
    }
}
