using System.Collections;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>One hyperlink of a text: its units in the processed string, its parameter, colour and hit boxes.</summary>
public sealed class HyperlinkData
{
    /// <summary>First unit of the link text in the processed string.</summary>
    public int startIndex;
    /// <summary>The unit after the link text.</summary>
    public int endIndex;
    public string param = "";
    /// <summary>The drawn colour of the link text (its underline's colour).</summary>
    public Color col;
    /// <summary>Hit boxes in the text's local space, one per line the link covers.</summary>
    public readonly List<Rect> boxes = new();
}

/// <summary>Kept for layouts that name it; holds an emoji and its position.</summary>
public readonly struct EmojiTuple
{
    public EmojiTuple(int pos, string emoji) { Pos = pos; Emoji = emoji; }
    public int Pos { get; }
    public string Emoji { get; }
}

/// <summary>
/// The framework's text widget. Assigned strings go through Arabic shaping, the hyperlink markup
/// &lt;hyl=param&gt;…&lt;/hyl&gt;, emoji translation and the font-size offset before the generator lays
/// them out; the mesh keeps one quad per UTF-16 unit (see VexelText.Mesh.cs) so that ellipsis,
/// emoji pictures, hyperlink boxes and the input field's caret find a character by its index.
/// </summary>
public partial class VexelText : VertexIDText
{
    /// <summary>What <see cref="SetTextDelay"/> shows while the real content waits: 65 spaces.</summary>
    public static readonly string EmptyText = new(' ', 65);

    /// <summary>Emoji key (the UTF-16 form of the emoji) → its sprite.</summary>
    public static readonly Dictionary<string, Sprite> EmojiSpriteDic = new(StringComparer.Ordinal);

    private static Font? s_customFont;

    public bool m_PointerTween;
    public Vector2 m_TweenScale = new(1.2f, 1.2f);
    public TextFontColor colorType;
    public bool m_isStatic;
    public string m_key = "";
    public bool m_supportEmoji;
    public bool supportHyperLink;
    public bool m_isEllipsis;
    /// <summary>Receives the parameter of a clicked link.</summary>
    public Action<string>? OnClick;
    /// <summary>Set by the input field before it assigns a text it has shaped and emoji-translated itself.</summary>
    public bool IsParsed;

    private EmojiMap? m_emojiMap;
    private readonly List<HyperlinkData> m_hyperlinkDataLst = new();
    private TextGenerator? m_temporaryTextGenerator;
    private bool m_isArabic;
    private string? m_originStr;
    private Vector3 m_authoredScale = Vector3.one;

    static VexelText() => EngineLoop.Resetting += static () => s_customFont = null;

    /// <summary>The font new placeholder-font texts take; none at start.</summary>
    public static Font? CustomFont => s_customFont;

    /// <summary>The links of the current text.</summary>
    public IReadOnlyList<HyperlinkData> HyperlinkList => m_hyperlinkDataLst;
    /// <summary>The emoji map of the last assignment (created on first need).</summary>
    public EmojiMap? EmojiMapOfText => m_emojiMap;
    public bool IsArabic => m_isArabic;

    public bool IsStatic { get => m_isStatic; set => m_isStatic = value; }
    public string StaticKey { get => m_key; set => m_key = value ?? ""; }
    public bool IsSupportEmoji => m_supportEmoji;
    public bool SupportEmoji { set => m_supportEmoji = value; }

    /// <summary>The second generator: lays out the ellipsis and the underline glyph.</summary>
    public TextGenerator TemporaryTextGenerator => m_temporaryTextGenerator ??= new TextGenerator();

    public int lineCount => CachedTextGeneratorForLayout.LineCount;

    /// <summary>The processed text; assigning runs the content pipeline.</summary>
    public string text { get => base.TextValue; set => SetText(value); }

    public override string TextValue { get => base.TextValue; set => SetText(value); }

    // --- creation ------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        var own = OwnFont;
        bool placeholder = own == null || own.Name == "Arial";
        if (placeholder && s_customFont != null && !s_customFont.IsDestroyed) Font = s_customFont;
        if (placeholder && Application.IsPlaying)
        {
            int offset = Config.Instance?.FontSizeOffset ?? 0;
            if (offset != 0) FontSize += offset;
        }
        m_originStr = base.TextValue;
        if (m_isStatic && !string.IsNullOrEmpty(m_key))
        {
            m_key = m_key.Trim();
            text = LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GETLANGUAGETEXT, m_key)!;
        }
        if (m_supportEmoji && EmojiMaterial() is { } mat) Material = mat;
    }

    private static Material? EmojiMaterial()
    {
        try { return SpriteAssetMoudle.Instance?.emojiMat; }
        catch (InvalidOperationException) { return null; }
    }

    protected override void Start()
    {
        base.Start();
        if (!m_PointerTween) return;
        m_authoredScale = Transform.LocalScale;
        ClickListener.AddPointerDown(this, (_, _) =>
            Transform.LocalScale = new Vector3(m_authoredScale.x * m_TweenScale.x, m_authoredScale.y * m_TweenScale.y, m_authoredScale.z));
        ClickListener.AddPointerUp(this, (_, _) => Transform.LocalScale = m_authoredScale);
    }

    // --- the content pipeline ------------------------------------------------------------------

    private void SetText(string? value)
    {
        value ??= "";
        if (string.Equals(value, m_originStr, StringComparison.Ordinal)) return;
        string s = value;
        if (!IsParsed) s = ArabicParse(s, out m_isArabic);
        s = HyperlinkParse(s);
        if (m_supportEmoji)
        {
            m_emojiMap ??= new EmojiMap();
            if (!IsParsed) s = m_emojiMap.Translate(s);
            s = EmojiMap.ReplaceEmojiToSpace(s) ?? "";
        }
        m_originStr = value;
        IsParsed = false;
        base.TextValue = s;
    }

    /// <summary>Shapes right-to-left letters (in the right-to-left layout when the language asks for it).</summary>
    public static string ArabicParse(string str, out bool isContainArabic)
    {
        bool rtl = Config.Instance is { IsRTLLan: true };
        string shaped = ArabicShaper.Fix(str, rtl) ?? "";
        isContainArabic = ArabicShaper.ContainsRTL;
        return shaped;
    }

    /// <summary>Takes the hyperlink markup out of the string, recording each link's units and parameter.</summary>
    private string HyperlinkParse(string str)
    {
        m_hyperlinkDataLst.Clear();
        if (!supportHyperLink) return str;
        var pairs = RichText.GetRichText(str, true, RichTextTag_Type.AllNot);
        if (pairs.Count == 0) return str;
        var sb = StringBuilderPool.Get(str.Length);
        int prev = 0;
        foreach (var p in pairs)
        {
            // Pairs come in the order of their closing tags; nested or overlapping ones are left as text.
            if (p[0] < prev) continue;
            sb.Append(str, prev, p[0] - prev);
            int eq = str.IndexOf('=', p[0]);
            var link = new HyperlinkData
            {
                startIndex = sb.Length,
                endIndex = sb.Length + (p[2] - p[1]),
                param = str.Substring(eq + 1, p[1] - 1 - (eq + 1)),
            };
            m_hyperlinkDataLst.Add(link);
            sb.Append(str, p[1], p[2] - p[1]);
            prev = p[3];
        }
        sb.Append(str, prev, str.Length - prev);
        string result = sb.ToString();
        StringBuilderPool.Release(sb);
        return result;
    }

    /// <summary>The input field's hand-over: the emoji-translated form of the text it assigns next.</summary>
    public void SetEmojiText(string str)
    {
        m_emojiMap ??= new EmojiMap();
        m_emojiMap.SetTranslatedText(str ?? "");
    }

    // --- emoji and fonts -----------------------------------------------------------------------

    /// <summary>Registers an emoji sprite under its name: hexadecimal code points joined by '-' (1f1e8-1f1f3).</summary>
    public static void AddEmoji(string emj, Sprite sprite)
    {
        string? key = GetConvertedString(emj);
        if (key == null)
        {
            Debugger.LogError("AddEmoji: '{0}' is not a list of hexadecimal code points", emj);
            return;
        }
        EmojiSpriteDic[key] = sprite;
        EmojiMap.AddEmojiKey(key);
    }

    /// <summary>The UTF-16 form of a '-'-joined list of hexadecimal code points; null when a part is not one.</summary>
    public static string? GetConvertedString(string? emj)
    {
        if (string.IsNullOrEmpty(emj)) return null;
        var sb = new StringBuilder(8);
        foreach (var part in emj.Split('-'))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.AllowHexSpecifier, null, out int cp)
                || cp < 0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return null;
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    public static void ClearEmojiDic()
    {
        EmojiSpriteDic.Clear();
        EmojiMap.ClearEmojiKey();
    }

    /// <summary>Loads "ui/font/NAME" for texts created from now on; an empty name clears the custom font.</summary>
    public static void SetCustomFont(string? strFontName)
    {
        if (string.IsNullOrEmpty(strFontName)) { s_customFont = null; return; }
        if (s_customFont != null && s_customFont.Name == strFontName) return;
        LoadModule.Instance.LoadAssetFromBundle("ui/font/" + strFontName, strFontName, typeof(Font), o =>
        {
            if (o is Font f) s_customFont = f;
        }, false);
    }

    public void SetFontStyle(int style) => FontStyle = (FontStyle)style;
    public void SetAlignment(int alignment) => Alignment = (TextAnchor)alignment;
    public int GetAlignment() => (int)Alignment;

    // --- script helpers ------------------------------------------------------------------------

    public void FormatClock(int clock) => text = Util.FormatClock(clock, false);
    public void BriefTime(int clock) => text = Util.BriefTime(clock, false);

    public void SetTextAlpha(float a)
    {
        var c = color;
        color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>Shows <see cref="EmptyText"/> now and <paramref name="content"/> two frames later.</summary>
    public void SetTextDelay(string content)
    {
        base.TextValue = EmptyText;
        TaskManager.Instance.Create(DelaySetText(content), true);
    }

    private IEnumerator DelaySetText(string content)
    {
        yield return 0;
        text = content;
    }

    /// <summary>Sets the shown text as it stands, without the pipeline.</summary>
    public void SetTextBase(string str) => base.TextValue = str;
    public void WriteText(string str) => base.TextValue = str;

    /// <summary>The summed whole-number advances of the units of <paramref name="ch"/> at the text's size.</summary>
    public float GetCharLength(string ch)
    {
        float sum = 0;
        try
        {
            var font = Font ?? throw new InvalidOperationException("the text has no font");
            var atlas = FontAtlas.For(font);
            foreach (char c in ch ?? "") sum += (int)atlas.GetGlyph(c, FontSize, false).Advance;
        }
        catch (Exception ex) { Debugger.LogError(ex.Message); }
        return sum;
    }

    public float GetPreferredWidth() => GetCharLength(text);

    public static bool IsSpace(int ch) => ch is 0x20 or 0x200A or 0x2009 or 0x200B;

    /// <summary>Ends a line: a trailing space becomes the line break, else one is appended.</summary>
    public static void EndLine(ref StringBuilder builder)
    {
        if (builder.Length > 1 && IsSpace(builder[^1])) builder[^1] = '\n';
        else builder.Append('\n');
    }

    /// <summary>Colours every occurrence of <paramref name="txt"/>. It works on the assigned (raw) text, so
    /// shaping, links and emoji are applied once, to the coloured text.</summary>
    public void SetColor(string txt, string color)
    {
        if (string.IsNullOrEmpty(txt) || string.IsNullOrEmpty(color)) return;
        string raw = m_originStr ?? "";
        if (!raw.Contains(txt, StringComparison.Ordinal)) return;
        SupportRichText = true;
        text = raw.Replace(txt, string.Format("<color={0}>{1}</color>", color, txt), StringComparison.Ordinal);
    }

    /// <summary>The renderer's cull flag: a culled text stays active but is not drawn.</summary>
    public bool m_Cull
    {
        get => CanvasRenderer.Cull;
        set
        {
            CanvasRenderer.Cull = value;
            if (!value) SetVerticesDirty();
        }
    }

    public float preferredWidth => PreferredWidth;
    public float preferredHeight => PreferredHeight;

    public override float PreferredWidth
    {
        get
        {
            try { return base.PreferredWidth; }
            catch (Exception ex) { Debugger.LogError(ex.Message); return 0; }
        }
    }

    public override float PreferredHeight
    {
        get
        {
            try { return base.PreferredHeight; }
            catch (Exception ex) { Debugger.LogError(ex.Message); return 0; }
        }
    }
}

/// <summary>Put beside a <see cref="VexelText"/>: a click inside a link's box calls the text's OnClick with the link's parameter.</summary>
public sealed class HyperlinkClick : UIBehaviour, IPointerDownHandler, IPointerClickHandler
{
    private VexelText? m_text;

    protected override void Awake() => m_text = GetComponent<VexelText>();

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_text == null || m_text.IsDestroyed) return;
        if (m_text.IsClickHyperlink(eventData, out string param) && m_text.OnClick != null) m_text.OnClick(param);
    }
}
