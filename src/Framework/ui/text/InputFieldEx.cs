using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// The framework's text-input control, built on the engine's input field. On top of it: the
/// script surface (properties by their script names), the focus event, emoji support (emoji are
/// one private-use unit each in <see cref="text"/>; the clipboard and the on-screen keyboard get
/// real emoji), the emoji filter of fields without it, and a <see cref="VexelText"/> label that
/// gets its text already shaped for right-to-left scripts, with emoji placeholders.
/// </summary>
public partial class InputFieldEx : InputField, ILayoutElement, ICanvasElement
{
    /// <summary>Decides the character that goes in at an index (code unit 0 rejects it).</summary>
    public new delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public class SubmitEvent : UIEvent<string> { }
    public class OnChangeEvent : UIEvent<string> { }
    public class OnFocusEvent : UIEvent<bool> { }

    public const int k_MaxTextLength = MaxTextLength;
    public const float kHScrollSpeed = HScrollSeconds;
    public const float kVScrollSpeed = VScrollSeconds;
    public const string LateUpdateError = "InputFieldEx LateUpdate Exception,msg:{0},stack:\n{1}";

    /// <summary>Emoji support, set by the screen that uses the field (before it is created in the scene).</summary>
    [SerializeField] public bool m_isSupportEmoji;
    public OnFocusEvent _mOnFocusChanged = new();
    private SubmitEvent m_onEndEdit = new();
    private OnChangeEvent m_onValueChanged = new();
    private OnValidateInput? m_onValidateInput;
    private EmojiMap? m_emojiMap;

    public InputFieldEx()
    {
        OnEndEdit = m_onEndEdit;
        OnValueChanged = m_onValueChanged;
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_isSupportEmoji) m_emojiMap = new EmojiMap();
        else m_onValidateInput = m_emojiFilter ??= OnValidateFilterEmoji;
    }

    // ---- the script surface ----

    public string text { get => Text; set => Text = value; }
    public bool isFocused => IsFocused;
    public bool wasCanceled => WasCanceled;
    public bool multiLine => MultiLine;
    public TouchScreenKeyboard? touchScreenKeyboard => Keyboard;
    public bool shouldHideMobileInput { get => Application.IsMobilePlatform ? ShouldHideMobileInput : true; set => ShouldHideMobileInput = value; }
    public float caretBlinkRate { get => CaretBlinkRate; set => CaretBlinkRate = value; }
    public int caretWidth { get => CaretWidth; set { if (CaretWidth == value) return; CaretWidth = value; CaretGraphic?.SetVerticesDirty(); } }
    public Text? textComponent { get => TextComponent; set => TextComponent = value; }
    public Graphic? placeholder { get => Placeholder; set => Placeholder = value; }
    public Color caretColor
    {
        get => CustomCaretColor || TextComponent == null ? CaretColor : TextComponent.Color;
        set { if (CaretColor == value) return; CaretColor = value; CaretGraphic?.SetVerticesDirty(); }
    }
    public bool customCaretColor { get => CustomCaretColor; set { if (CustomCaretColor == value) return; CustomCaretColor = value; CaretGraphic?.SetVerticesDirty(); } }
    public Color selectionColor { get => SelectionColor; set { if (SelectionColor == value) return; SelectionColor = value; CaretGraphic?.SetVerticesDirty(); } }
    public SubmitEvent onEndEdit { get => m_onEndEdit; set { m_onEndEdit = value; OnEndEdit = value; } }
    public OnChangeEvent onValueChanged { get => m_onValueChanged; set { m_onValueChanged = value; OnValueChanged = value; } }
    public OnChangeEvent onValueChange { get => onValueChanged; set => onValueChanged = value; }
    public OnFocusEvent onFocusChanged { get => _mOnFocusChanged; set => _mOnFocusChanged = value; }
    public OnValidateInput? onValidateInput { get => m_onValidateInput; set => m_onValidateInput = value; }
    public int characterLimit { get => CharacterLimit; set => CharacterLimit = value; }
    public ContentType contentType { get => ContentKind; set => ContentKind = value; }
    public LineType lineType { get => LineKind; set => LineKind = value; }
    public InputType inputType { get => InputKind; set => InputKind = value; }
    public TouchScreenKeyboardType keyboardType { get => KeyboardType; set => KeyboardType = value; }
    public CharacterValidation characterValidation { get => Validation; set => Validation = value; }
    public bool readOnly { get => ReadOnly; set => ReadOnly = value; }
    public char asteriskChar { get => AsteriskChar; set { if (AsteriskChar == value) return; AsteriskChar = value; UpdateLabel(); } }
    public int caretPosition { get => CaretPosition; set => CaretPosition = value; }
    public int selectionAnchorPosition { get => SelectionAnchorPosition; set => SelectionAnchorPosition = value; }
    public int selectionFocusPosition { get => SelectionFocusPosition; set => SelectionFocusPosition = value; }
    public bool shouldActivateOnSelect { get => ShouldActivateOnSelect; set => ShouldActivateOnSelect = value; }
    public static string clipboard { get => Clipboard.Text; set => Clipboard.Text = value; }
    /// <summary>Emoji support is on and the field has its map.</summary>
    public bool CheckEmojiSupport() => m_isSupportEmoji && m_emojiMap != null;

    // ---- validation ----

    /// <summary>The hook of fields without emoji support: every unit the emoji parser counts as emoji becomes a space.</summary>
    public char OnValidateFilterEmoji(string text, int charIndex, char addedChar) =>
        EmojiParser.IsEmojiSingleChar(addedChar) ? ' ' : addedChar;

    protected override bool HasValidation => m_onValidateInput != null || Validation != CharacterValidation.None;

    // The built-in emoji filter runs before the built-in validation, so number, pin and e-mail
    // fields stay validated; a hook of the scripts replaces both.
    protected override char ValidateUnit(string text, int pos, char ch)
    {
        var hook = m_onValidateInput;
        if (hook != null && !IsEmojiFilter(hook)) return hook(text, pos, ch);
        if (hook != null) ch = hook(text, pos, ch);
        if (ch == '\0' || Validation == CharacterValidation.None) return ch;
        return Validate(text, pos, ch);
    }

    private OnValidateInput? m_emojiFilter;
    private bool IsEmojiFilter(OnValidateInput hook) => ReferenceEquals(hook, m_emojiFilter) || hook == (m_emojiFilter ??= OnValidateFilterEmoji);

    /// <summary>The built-in validation of one unit at an index of a text.</summary>
    public new char Validate(string text, int pos, char ch) => base.Validate(text, pos, ch);

    // ---- emoji and the label ----

    protected override string ToFieldForm(string input) => m_isSupportEmoji && m_emojiMap != null ? m_emojiMap.Translate(input) : input;
    protected override string ToOutsideForm(string text) => m_isSupportEmoji ? EmojiMap.InvTranslate(text) : text;

    private string? m_shownEmojiText;

    protected override string PrepareLabelText(string processed)
    {
        m_shownEmojiText = null;
        if (textComponent is not VexelText vx) return processed;
        string shaped = VexelText.ArabicParse(processed, out _);
        processed = shaped;
        if (m_isSupportEmoji)
        {
            m_shownEmojiText = shaped;
            if (shaped.AsSpan().IndexOfAnyInRange('\uE000', '\uF8FF') >= 0) processed = EmojiMap.ReplaceEmojiToSpace(shaped) ?? "";
        }
        vx.IsParsed = true;
        return processed;
    }

    protected override void OnDrawWindow(int start, int end)
    {
        if (m_shownEmojiText == null || textComponent is not VexelText vx) return;
        int e = Math.Min(end, m_shownEmojiText.Length);
        int s = Math.Min(start, e);
        vx.SetEmojiText(m_shownEmojiText.Substring(s, e - s));
    }

    // ---- events ----

    protected override string LateUpdateErrorFormat => LateUpdateError;

    protected override void SendOnValueChanged()
    {
        LuaProfiler.BeginSample("InputField.value");
        try { m_onValueChanged?.Invoke(text); }
        finally { LuaProfiler.EndSample(); }
    }

    protected override void SendOnEndEdit()
    {
        LuaProfiler.BeginSample("InputField.onSubmit");
        try { m_onEndEdit?.Invoke(text); }
        finally { LuaProfiler.EndSample(); }
    }

    protected override void SendOnFocusChanged() => _mOnFocusChanged?.Invoke(isFocused);

    // ---- canvas and layout ----

    public void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.LatePreRender) CaretGraphic?.SetVerticesDirty();
    }

    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }
    Transform ICanvasElement.Transform => Transform;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 1;

    /// <summary>Width of the text on one line, in label units (the text itself, not its shaped or masked form).</summary>
    public float preferredWidth
    {
        get
        {
            var label = textComponent;
            if (label == null || label.Font == null) return 0;
            return label.CachedTextGeneratorForLayout.GetPreferredWidth(text, label.GetGenerationSettings(Vector2.zero)) / label.PixelsPerUnit;
        }
    }

    /// <summary>Height of the text wrapped at the label's width, in label units.</summary>
    public float preferredHeight
    {
        get
        {
            var label = textComponent;
            if (label == null || label.Font == null) return 0;
            var settings = label.GetGenerationSettings(new Vector2(label.RectTransform.Rect.width, 0));
            return label.CachedTextGeneratorForLayout.GetPreferredHeight(text, settings) / label.PixelsPerUnit;
        }
    }

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;
}
