using System.Collections;
using System.Globalization;
using System.Text;

namespace Vantor.Engine;

/// <summary>Kinds of on-screen keyboard (the platform's own numbers).</summary>
public enum TouchScreenKeyboardType
{
    Default = 0, ASCIICapable = 1, NumbersAndPunctuation = 2, URL = 3, NumberPad = 4, PhonePad = 5,
    NamePhonePad = 6, EmailAddress = 7, Social = 8, Search = 9,
}

/// <summary>A start and a length.</summary>
public readonly record struct RangeInt(int start, int length)
{
    public int end => start + length;
}

/// <summary>
/// A single- or multi-line text box. Selected, it drains the frame's key events (<see
/// cref="Input.PopKeyEvent"/>): typed characters are appended as one batch; arrows (shift selects, the
/// action modifier moves by words), home, end, backspace, delete, action+A/C/X/V (through the
/// clipboard), return (ends single-line and submit fields; a new line in <see
/// cref="LineType.MultiLineNewline"/>) and escape (cancels the edit). Where an on-screen keyboard is
/// used (<see cref="TouchScreenKeyboard"/>) it mirrors that keyboard's text instead. Added units pass
/// the validation (<see cref="ValidateUnit"/>); the label shows a window of the text (masked for
/// passwords) that follows the caret, the placeholder shows while it is empty, and a caret object over
/// the label draws the blinking caret or the selection. Up and down follow the laid-out lines;
/// shift+insert pastes as action+V does.
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum EditState { Continue = 0, Finish = 1 }

    /// <summary>Gets the text before the insertion, the insertion index and the candidate; returns the unit to insert, or '\0' to reject it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The most UTF-16 units typing (and the keyboard) fills a field with; a text set directly may be longer.</summary>
    public const int MaxTextLength = 16382;
    /// <summary>Real seconds between the selection steps of a drag held outside a single-line field...</summary>
    public const float HScrollSeconds = 0.05f;
    /// <summary>...and of a multi-line field.</summary>
    public const float VScrollSeconds = 0.1f;
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    private static readonly char[] s_separators = { ' ', '.', ',', '\t', '\r', '\n' };

    // Templates store the fields: the properties' setters fire events and apply presets.
    [SerializeField] private string m_text = "";
    private Text? m_textComponent;
    [SerializeField] private ContentType m_contentType;
    [SerializeField] private InputType m_inputType;
    [SerializeField] private LineType m_lineType;
    [SerializeField] private CharacterValidation m_validation;
    [SerializeField] private TouchScreenKeyboardType m_keyboardType;
    [SerializeField] private int m_characterLimit;
    private int m_anchor, m_focus;
    private int m_drawStart, m_drawEnd;
    private bool m_allowInput, m_shouldActivate, m_wasCanceled, m_inPlaceAllowed, m_hasDoneFocusTransition;
    private string m_originalText = "";
    private string m_keyboardText = "";
    private TouchScreenKeyboard? m_keyboard;
    private float m_blinkStart;
    private bool m_caretShown;
    private InputCaret? m_caret;
    private TextGenerator? m_inputGenerator;
    private bool m_preventLabelUpdate;
    private readonly StringBuilder m_batch = new();
    private readonly List<KeyEvent> m_events = new();
    private bool m_updateDrag, m_dragOutOfBounds;
    private PointerEventData? m_dragEvent;
    private Routine? m_dragRoutine;
    private WaitRealSeconds? m_hScrollWait, m_vScrollWait;

    public UIEvent<string> OnValueChanged { get; set; } = new();
    public UIEvent<string> OnEndEdit { get; set; } = new();
    public UIEvent<string> OnSubmitEvent { get; set; } = new();
    [NotSerialized] public OnValidateInput? ValidateInput { get; set; }

    public Graphic? Placeholder { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    public bool CustomCaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);
    public bool ReadOnly { get; set; }
    public bool ShouldHideMobileInput { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ShouldActivateOnSelect { get; set; } = true;

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            if (ReferenceEquals(m_textComponent, value)) return;
            if (m_textComponent != null) m_textComponent.DirtyVertices -= OnLabelDirty;
            m_textComponent = value;
            EnforceTextHOverflow();
            if (m_textComponent != null) m_textComponent.DirtyVertices += OnLabelDirty;
            UpdateLabel();
        }
    }

    [NotSerialized] public int CharacterLimit { get => m_characterLimit; set { if (m_characterLimit == Math.Max(0, value)) return; m_characterLimit = Math.Max(0, value); UpdateLabel(); if (m_keyboard != null) m_keyboard.CharacterLimit = value; } }
    [NotSerialized] public ContentType ContentKind { get => m_contentType; set { if (m_contentType == value) return; m_contentType = value; EnforceContentType(); } }
    /// <summary>Setting the line, input or keyboard kind or the validation to a new value makes the content type custom.</summary>
    [NotSerialized] public LineType LineKind
    {
        get => m_lineType;
        set
        {
            if (m_lineType == value) return;
            m_lineType = value;
            if (m_contentType is not (ContentType.Standard or ContentType.Autocorrected)) m_contentType = ContentType.Custom;
            EnforceTextHOverflow();
        }
    }
    [NotSerialized] public InputType InputKind { get => m_inputType; set { if (m_inputType == value) return; m_inputType = value; m_contentType = ContentType.Custom; } }
    [NotSerialized] public TouchScreenKeyboardType KeyboardType { get => m_keyboardType; set { if (m_keyboardType == value) return; m_keyboardType = value; m_contentType = ContentType.Custom; } }
    [NotSerialized] public CharacterValidation Validation { get => m_validation; set { if (m_validation == value) return; m_validation = value; m_contentType = ContentType.Custom; } }
    public bool MultiLine => m_lineType != LineType.SingleLine;

    public bool IsFocused => m_allowInput;
    public bool WasCanceled => m_wasCanceled;
    public TouchScreenKeyboard? Keyboard => m_keyboard;
    /// <summary>The caret shows in the current blink phase (focused, editing in place).</summary>
    public bool CaretVisible => m_caretShown;
    /// <summary>The range of the label text shown: the first index and the one after the last.</summary>
    public (int Start, int End) DrawWindow => (m_drawStart, m_drawEnd);
    /// <summary>The text as the on-screen keyboard holds it.</summary>
    protected string KeyboardText => m_keyboardText;
    /// <summary>The label text as the last label update laid it out whole (before the draw window cut it).</summary>
    public TextGenerator InputTextGenerator => m_inputGenerator ??= new TextGenerator { CharactersOnly = true };

    /// <summary>The selection focus as shown (after a composition in progress); setting it while composing does nothing.</summary>
    [NotSerialized] public int CaretPosition { get => CaretSelectPositionInternal; set { SelectionAnchorPosition = value; SelectionFocusPosition = value; } }
    /// <summary>The selection anchor as shown; setting it while composing does nothing.</summary>
    [NotSerialized] public int SelectionAnchorPosition { get => CaretPositionInternal; set { if (IsComposing) return; m_anchor = ClampPos(value); MarkCaretDirty(); } }
    /// <summary>The selection focus as shown; setting it while composing does nothing.</summary>
    [NotSerialized] public int SelectionFocusPosition { get => CaretSelectPositionInternal; set { if (IsComposing) return; m_focus = ClampPos(value); MarkCaretDirty(); } }
    public bool HasTextSelection => m_anchor != m_focus;
    private int ClampPos(int pos) => Math.Clamp(pos, 0, m_text.Length);

    // ---- text and configuration ----

    [NotSerialized] public string Text
    {
        get => m_text;
        set => SetText(value, sendCallback: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, sendCallback: false);

    private void SetText(string? value, bool sendCallback)
    {
        if (m_text == value) return;
        value ??= "";
        value = value.Replace("\0", "");
        if (!MultiLine) value = value.Replace("\n", "").Replace("\t", "");
        if (HasValidation)
        {
            m_text = "";
            m_anchor = m_focus = value.Length;
            int n = m_characterLimit > 0 ? Math.Min(m_characterLimit, value.Length) : value.Length;
            var sb = new StringBuilder(n);
            for (int i = 0; i < n; i++)
            {
                char c = ValidateUnit(sb.ToString(), sb.Length, value[i]);
                if (c != '\0') sb.Append(c);
            }
            m_text = sb.ToString();
        }
        // Only the character limit applies here; MaxTextLength guards typed characters alone.
        else m_text = m_characterLimit > 0 && value.Length > m_characterLimit ? value[..m_characterLimit] : value;
        if (m_keyboard != null) SetKeyboardText(m_text);
        if (m_anchor > m_text.Length) m_anchor = m_focus = m_text.Length;
        else if (m_focus > m_text.Length) m_focus = m_text.Length;
        if (sendCallback) SendOnValueChanged();
        UpdateLabel();
    }

    private void EnforceContentType()
    {
        switch (m_contentType)
        {
            case ContentType.Standard: Preset(null, InputType.Standard, TouchScreenKeyboardType.Default, CharacterValidation.None); break;
            case ContentType.Autocorrected: Preset(null, InputType.AutoCorrect, TouchScreenKeyboardType.Default, CharacterValidation.None); break;
            case ContentType.IntegerNumber: Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer); break;
            case ContentType.DecimalNumber: Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal); break;
            case ContentType.Alphanumeric: Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric); break;
            case ContentType.Name: Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.NamePhonePad, CharacterValidation.Name); break;
            case ContentType.EmailAddress: Preset(LineType.SingleLine, InputType.Standard, TouchScreenKeyboardType.EmailAddress, CharacterValidation.EmailAddress); break;
            case ContentType.Password: Preset(LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.Default, CharacterValidation.None); break;
            case ContentType.Pin: Preset(LineType.SingleLine, InputType.Password, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer); break;
        }
        EnforceTextHOverflow();
    }

    private void Preset(LineType? line, InputType input, TouchScreenKeyboardType keyboard, CharacterValidation validation)
    {
        if (line is { } l) m_lineType = l;
        m_inputType = input; m_keyboardType = keyboard; m_validation = validation;
    }

    private void EnforceTextHOverflow()
    {
        if (m_textComponent != null) m_textComponent.HorizontalOverflow = MultiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    /// <summary>Whether added units are validated at all (a hook or a validation mode).</summary>
    protected virtual bool HasValidation => ValidateInput != null || m_validation != CharacterValidation.None;

    /// <summary>Validates one added unit: the hook when one is set, else the built-in validation. '\0' rejects it.</summary>
    protected virtual char ValidateUnit(string text, int pos, char ch) =>
        ValidateInput != null ? ValidateInput(text, pos, ch) : m_validation != CharacterValidation.None ? Validate(text, pos, ch) : ch;

    /// <summary>
    /// The built-in validation of one added unit: the unit to insert, or '\0' to reject it. Name
    /// capitalises without the thread culture; an e-mail address takes one '@' and no '.' next to a '.'
    /// on either side of the insertion point.
    /// </summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        if (m_validation == CharacterValidation.None || !Enabled) return ch;
        switch (m_validation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                bool dashFirst = pos == 0 && text.Length > 0 && text[0] == '-';
                bool dashSelected = text.Length > 0 && text[0] == '-' && ((m_anchor == 0 && m_focus > 0) || (m_focus == 0 && m_anchor > 0));
                bool atStart = pos == 0 || m_anchor == 0 || m_focus == 0;
                if (dashFirst && !dashSelected) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch is '.' or ',' && m_validation == CharacterValidation.Decimal && text.IndexOfAny(new[] { '.', ',' }) < 0) return ch;
                if (ch == '-' && atStart) return ch;
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
            {
                char prev = pos > 0 && pos - 1 < text.Length ? text[pos - 1] : ' ';
                char next = pos < text.Length ? text[pos] : '\n';
                if (char.IsLetter(ch))
                {
                    // Culture-free: a Turkish 'i' must not turn into a dotted capital on some machines only.
                    if (char.IsLower(ch) && (pos == 0 || prev == ' ')) return char.ToUpperInvariant(ch);
                    if (char.IsUpper(ch) && pos > 0 && prev != ' ' && prev != '\'') return char.ToLowerInvariant(ch);
                    return ch;
                }
                bool badNeighbour = pos == 0 || prev is ' ' or '\'' || next is ' ' or '\'';
                if (ch == '\'') return text.Contains('\'') || badNeighbour ? '\0' : ch;
                if (ch == ' ') return badNeighbour ? '\0' : ch;
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                if (ch == '.')
                {
                    // No two dots in a row: look at the units on both sides of the insertion point.
                    bool before = pos > 0 && pos - 1 < text.Length && text[pos - 1] == '.';
                    bool after = pos < text.Length && text[pos] == '.';
                    return before || after ? '\0' : ch;
                }
                return '\0';
            }
        }
        return ch;
    }

    // ---- hooks for richer fields ----

    /// <summary>Text about to be appended (typed, pasted or from the keyboard), in the field's own form.</summary>
    protected virtual string ToFieldForm(string input) => input;
    /// <summary>The field's text as the clipboard and the on-screen keyboard get it.</summary>
    protected virtual string ToOutsideForm(string text) => text;
    /// <summary>The label text before it is laid out (already masked for passwords).</summary>
    protected virtual string PrepareLabelText(string processed) => processed;
    /// <summary>Called after the draw window was fixed, before the label gets its text.</summary>
    protected virtual void OnDrawWindow(int start, int end) { }
    protected virtual void SendOnValueChanged() => OnValueChanged.Invoke(m_text);
    protected virtual void SendOnEndEdit() => OnEndEdit.Invoke(m_text);
    protected virtual void SendOnFocusChanged() { }

    // ---- life cycle, focus ----

    protected override void OnEnable()
    {
        base.OnEnable();
        m_text ??= "";
        m_drawStart = 0; m_drawEnd = m_text.Length;
        if (m_textComponent != null) { m_textComponent.DirtyVertices -= OnLabelDirty; m_textComponent.DirtyVertices += OnLabelDirty; }
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        StopDragScroll();
        DeactivateInputField();
        if (m_textComponent != null) m_textComponent.DirtyVertices -= OnLabelDirty;
        if (m_caret != null && !m_caret.IsDestroyed) m_caret.SetVerticesDirty();
        base.OnDisable();
    }

    /// <summary>The application regaining focus ends editing.</summary>
    protected internal override void OnApplicationFocus(bool focus)
    {
        base.OnApplicationFocus(focus);
        if (focus) DeactivateInputField();
    }

    /// <summary>Asks for focus at the next late update.</summary>
    public void ActivateInputField()
    {
        if (m_textComponent == null || m_textComponent.Font == null || !IsActive() || !IsInteractable()) return;
        if (IsFocused && m_keyboard != null && !m_keyboard.Active)
        {
            m_keyboard.Active = true;
            SetKeyboardText(m_text);
        }
        m_shouldActivate = true;
    }

    // On Android the keyboard is used unless the platform lets the field edit in place.
    private static bool KeyboardShouldBeUsed => Application.Platform == RuntimePlatform.Android
        ? !TouchScreenKeyboard.IsInPlaceEditingAllowed
        : TouchScreenKeyboard.IsSupported;
    /// <summary>The field takes key events and draws its caret (no on-screen keyboard owns the text).</summary>
    protected bool InPlaceEditing => !TouchScreenKeyboard.IsSupported || m_inPlaceAllowed;

    private void ActivateNow()
    {
        var es = EventSystem.Current;
        if (es == null) return;
        if (!ReferenceEquals(es.CurrentSelectedObject, m_owner)) es.SetSelectedObject(m_owner);
        m_keyboardText = ToOutsideForm(m_text);
        m_inPlaceAllowed = TouchScreenKeyboard.IsInPlaceEditingAllowed;
        if (KeyboardShouldBeUsed)
        {
            if (Input.TouchSupported) TouchScreenKeyboard.HideInput = ShouldHideMobileInput;
            m_keyboard = TouchScreenKeyboard.Open(m_keyboardText, m_keyboardType, m_inputType == InputType.AutoCorrect, MultiLine,
                m_inputType == InputType.Password, false, "", m_characterLimit);
            if (!InPlaceEditing) MoveTextEnd(false);
        }
        if (!KeyboardShouldBeUsed || InPlaceEditing)
        {
            Input.ImeCompositionMode = IMECompositionMode.On;
            SelectAll();
        }
        m_allowInput = true;
        m_originalText = m_text;
        m_wasCanceled = false;
        SetCaretVisible();
        UpdateLabel();
        SendOnFocusChanged();
    }

    /// <summary>Ends editing: restores the text when cancelled, then raises the end-edit and focus events.</summary>
    public void DeactivateInputField()
    {
        if (!m_allowInput) return;
        m_allowInput = false;
        m_hasDoneFocusTransition = false;
        m_updateDrag = false;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = m_text.Length == 0;
        if (m_textComponent != null && IsInteractable())
        {
            if (m_wasCanceled) SetText(m_originalText, sendCallback: true);
            SendOnEndEdit();
            if (m_keyboard != null) { m_keyboard.Active = false; m_keyboard = null; }
            m_anchor = m_focus = 0;
            Input.ImeCompositionMode = IMECompositionMode.Auto;
        }
        m_caretShown = false;
        UpdateLabel();
        MarkCaretDirty();
        SendOnFocusChanged();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (ShouldActivateOnSelect) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_hasDoneFocusTransition) state = SelectionState.Selected;
        else if (state == SelectionState.Pressed) m_hasDoneFocusTransition = true;
        base.DoStateTransition(state, instant);
    }

    private bool MayDrag(PointerEventData e) =>
        IsActive() && IsInteractable() && e.Button == PointerButton.Left && m_textComponent != null && (InPlaceEditing || ShouldHideMobileInput);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        EventSystem.Current?.SetSelectedObject(m_owner, eventData);
        bool hadFocus = IsFocused;
        base.OnPointerDown(eventData);
        if (!InPlaceEditing && (m_keyboard == null || !m_keyboard.Active)) { OnSelect(eventData); return; }
        if (hadFocus)
        {
            CaretPosition = m_drawStart + CharacterIndexAt(eventData.Position, eventData.PressEventCamera);
        }
        UpdateLabel();
        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerButton.Left) ActivateInputField(); }
    public virtual void OnSubmit(BaseEventData eventData) { if (IsActive() && IsInteractable() && !IsFocused) m_shouldActivate = true; }

    public virtual void OnBeginDrag(PointerEventData eventData) { if (MayDrag(eventData)) m_updateDrag = true; }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_textComponent == null) return;
        SelectionFocusPosition = m_drawStart + CharacterIndexAt(eventData.Position, eventData.PressEventCamera);
        m_dragOutOfBounds = !RectTransformUtility.RectangleContainsScreenPoint(m_textComponent.RectTransform, eventData.Position, eventData.PressEventCamera);
        m_dragEvent = eventData;
        if (m_dragOutOfBounds && m_dragRoutine == null) m_dragRoutine = StartRoutine(DragOutsideRect());
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { if (MayDrag(eventData)) m_updateDrag = false; }

    // While a drag is held outside the label the selection walks on: a unit per step in a
    // single-line field, a line per step in a multi-line one.
    private IEnumerator DragOutsideRect()
    {
        try
        {
            while (m_updateDrag && m_dragOutOfBounds && m_dragEvent != null && m_textComponent != null)
            {
                RectTransformUtility.ScreenPointToLocalPointInRectangle(m_textComponent.RectTransform, m_dragEvent.Position, m_dragEvent.PressEventCamera, out var local);
                var rect = m_textComponent.RectTransform.Rect;
                if (MultiLine)
                {
                    if (local.y > rect.yMax) MoveUp(true, true);
                    else if (local.y < rect.yMin) MoveDown(true, true);
                }
                else
                {
                    if (local.x < rect.xMin) MoveLeft(true, false);
                    else if (local.x > rect.xMax) MoveRight(true, false);
                }
                UpdateLabel();
                // Half a millisecond less, so float rounding of the frame times never costs a frame.
                var wait = MultiLine ? (m_vScrollWait ??= new WaitRealSeconds(VScrollSeconds - 0.0005f)) : (m_hScrollWait ??= new WaitRealSeconds(HScrollSeconds - 0.0005f));
                wait.Arm();
                yield return wait;
            }
        }
        finally { m_dragRoutine = null; }
    }

    private void StopDragScroll()
    {
        if (m_dragRoutine != null) StopRoutine(m_dragRoutine);
        m_dragRoutine = null;
        m_updateDrag = false;
    }

    // ---- frame ----

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        try
        {
            if (m_shouldActivate)
            {
                m_shouldActivate = false;
                if (!IsFocused)
                {
                    ActivateNow();
                    // Selecting the field on the way asks for activation again: already done.
                    m_shouldActivate = false;
                    return;
                }
            }
            SyncCaretPlacement();
            UpdateBlink();
            if (IsFocused && KeyboardShouldBeUsed && m_inPlaceAllowed != TouchScreenKeyboard.IsInPlaceEditingAllowed) { DeactivateInputField(); return; }
            if (!IsFocused || !KeyboardShouldBeUsed || InPlaceEditing) return;
            MirrorKeyboard();
        }
        catch (Exception ex)
        {
            Debugger.LogError(string.Format(LateUpdateErrorFormat, ex.Message, ex.StackTrace));
        }
    }

    /// <summary>How an exception of the late-update step is logged: message, then stack trace.</summary>
    protected virtual string LateUpdateErrorFormat => "InputField LateUpdate Exception,msg:{0},stack:\n{1}";

    /// <summary>Pushes a text to the on-screen keyboard (in the form the keyboard shows).</summary>
    protected void SetKeyboardText(string s)
    {
        m_keyboardText = ToOutsideForm(s);
        if (m_keyboard != null) m_keyboard.Text = m_keyboardText;
    }

    /// <summary>
    /// Each late update while an on-screen keyboard owns the text: the keyboard's text, when it differs
    /// from what it was last given or gave, replaces the field's (validated, within the limits); a line
    /// feed in a MultiLineSubmit field ends editing with the text before it (value-changed fires). A
    /// keyboard that is done or cancelled ends editing (a cancel restores the text).
    /// </summary>
    private void MirrorKeyboard()
    {
        var kb = m_keyboard;
        if (kb == null) { Deselect(); return; }
        if (kb.KeyboardStatus != TouchScreenKeyboard.Status.Visible)
        {
            if (!ReadOnly) SetText(ToFieldForm(kb.Text), sendCallback: true);
            if (kb.KeyboardStatus == TouchScreenKeyboard.Status.Canceled) m_wasCanceled = true;
            Deselect();
            return;
        }
        string k = kb.Text;
        // Compared with what the keyboard was last given or gave, in its own form: a field whose
        // text holds emoji codes is not rebuilt every frame.
        if (k != m_keyboardText)
        {
            if (ReadOnly) { SetKeyboardText(m_text); return; }
            m_keyboardText = k;
            string incoming = ToFieldForm(k);
            var sb = new StringBuilder(incoming.Length);
            bool validate = HasValidation;
            foreach (char raw in incoming)
            {
                char c = raw is '\r' or (char)3 ? '\n' : raw;
                if (validate) c = ValidateUnit(sb.ToString(), sb.Length, c);
                if (c == '\n' && m_lineType == LineType.MultiLineSubmit)
                {
                    // The line feed submits: the text before it is kept, and reported.
                    m_text = sb.ToString();
                    m_anchor = m_focus = m_text.Length;
                    SetKeyboardText(m_text);
                    SendOnValueChanged();
                    Deselect();
                    return;
                }
                if (c != '\0') sb.Append(c);
            }
            if (m_characterLimit > 0 && sb.Length > m_characterLimit) sb.Length = m_characterLimit;
            if (sb.Length > MaxTextLength) sb.Length = MaxTextLength;
            m_text = sb.ToString();
            if (kb.CanGetSelection && ReferenceEquals(incoming, k))
            {
                var sel = kb.Selection;
                m_anchor = ClampPos(sel.start);
                m_focus = ClampPos(sel.end);
            }
            else m_anchor = m_focus = m_text.Length;
            if (m_text != incoming) SetKeyboardText(m_text);
            SendOnValueChanged();
            UpdateLabel();
        }
        else if (ShouldHideMobileInput && kb.CanSetSelection)
        {
            int a = Math.Min(m_anchor, m_focus);
            kb.Selection = new RangeInt(a, Math.Abs(m_anchor - m_focus));
        }
        else if (kb.CanGetSelection && !ShouldHideMobileInput) UpdateCaretFromKeyboard(kb);
        if (kb.KeyboardStatus != TouchScreenKeyboard.Status.Visible)
        {
            if (kb.KeyboardStatus == TouchScreenKeyboard.Status.Canceled) m_wasCanceled = true;
            Deselect();
        }
    }

    private void UpdateCaretFromKeyboard(TouchScreenKeyboard kb)
    {
        var sel = kb.Selection;
        bool moved = false;
        if (sel.start != m_anchor) { m_anchor = ClampPos(sel.start); moved = true; }
        if (sel.end != m_focus) { m_focus = ClampPos(sel.end); moved = true; }
        if (!moved) return;
        m_blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    private void Deselect()
    {
        var es = EventSystem.Current;
        if (es != null && ReferenceEquals(es.CurrentSelectedObject, m_owner)) es.SetSelectedObject(null);
        else DeactivateInputField();
    }

    private void SetCaretVisible()
    {
        if (!m_allowInput) return;
        m_caretShown = true;
        m_blinkStart = Time.unscaledTime;
    }

    private void UpdateBlink()
    {
        bool show = false;
        if (IsFocused && InPlaceEditing)
        {
            if (CaretBlinkRate <= 0) show = true;
            else
            {
                float period = 1f / CaretBlinkRate;
                show = (Time.unscaledTime - m_blinkStart) % period < period * 0.5f;
            }
        }
        if (show == m_caretShown) return;
        m_caretShown = show;
        if (!HasTextSelection) MarkCaretDirty();
    }

    /// <summary>Drains this frame's key events from <see cref="Input"/> while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || !InPlaceEditing) return;
        m_events.Clear();
        while (Input.PopKeyEvent(out var e)) m_events.Add(e);
        if (m_events.Count == 0) return;
        ProcessEvents(m_events);
        eventData.Use();
    }

    /// <summary>Handles a run of key events as one frame's input: typed characters are appended together.</summary>
    public void ProcessEvents(IReadOnlyList<KeyEvent> events)
    {
        if (!IsFocused) return;
        m_batch.Clear();
        bool changed = false;
        foreach (var e in events)
        {
            if (e.Type != KeyEventType.KeyDown)
            {
                // Commands of the platform's menus: "SelectAll" is the one a text field answers.
                if (e.CommandName == "SelectAll") { SelectAll(); changed = true; }
                continue;
            }
            if (e.Key == KeyCode.None) { m_batch.Append(e.Character); continue; }
            // Letter and modifier keys without the action modifier are typing; their characters arrive as text.
            if ((e.Key is >= KeyCode.A and <= KeyCode.Z && !e.Action) || e.Key is >= KeyCode.RightShift and <= KeyCode.LeftCommand) continue;
            if (m_batch.Length > 0) { Append(m_batch.ToString()); m_batch.Clear(); }
            changed = true;
            if (KeyPressed(e) == EditState.Finish)
            {
                if (!m_wasCanceled) OnSubmitEvent.Invoke(m_text);
                Deselect();
                return;
            }
        }
        if (m_batch.Length > 0) { Append(m_batch.ToString()); m_batch.Clear(); changed = true; }
        if (changed) UpdateLabel();
    }

    /// <summary>Handles one key; <see cref="EditState.Finish"/> ends editing.</summary>
    protected virtual EditState KeyPressed(KeyEvent e)
    {
        bool ctrl = e.Action;
        bool ctrlOnly = ctrl && !e.Shift && !e.Alt;
        switch (e.Key)
        {
            case KeyCode.Backspace: Backspace(); return EditState.Continue;
            case KeyCode.Delete: ForwardSpace(); return EditState.Continue;
            case KeyCode.Home: MoveTextStart(e.Shift); return EditState.Continue;
            case KeyCode.End: MoveTextEnd(e.Shift); return EditState.Continue;
            case KeyCode.A when ctrlOnly: SelectAll(); return EditState.Continue;
            case KeyCode.C when ctrlOnly:
            case KeyCode.Insert when ctrlOnly:
                Clipboard.Text = m_inputType == InputType.Password ? "" : SelectedText;
                return EditState.Continue;
            case KeyCode.Insert when e.Shift && !ctrl && !e.Alt:
            case KeyCode.V when ctrlOnly:
                Append(Clipboard.Text);
                UpdateLabel();
                return EditState.Continue;
            case KeyCode.X when ctrlOnly:
                Clipboard.Text = m_inputType == InputType.Password ? "" : SelectedText;
                if (!ReadOnly && HasTextSelection)
                {
                    Delete();
                    UpdateTouchKeyboardFromEditChanges();
                    SendOnValueChanged();
                }
                UpdateLabel();
                return EditState.Continue;
            case KeyCode.LeftArrow: MoveLeft(e.Shift, ctrl); return EditState.Continue;
            case KeyCode.RightArrow: MoveRight(e.Shift, ctrl); return EditState.Continue;
            case KeyCode.UpArrow: MoveUp(e.Shift, true); return EditState.Continue;
            case KeyCode.DownArrow: MoveDown(e.Shift, true); return EditState.Continue;
            case KeyCode.Return when m_lineType != LineType.MultiLineNewline: return EditState.Finish;
            case KeyCode.Escape: m_wasCanceled = true; return EditState.Finish;
        }
        char c = e.Character;
        if (MultiLine && c is '\r' or (char)3) c = '\n';
        if (!MultiLine && c is '\t' or '\r' or '\n') return EditState.Continue;
        if (!MultiLine && c == (char)3) c = '\n';
        if (IsValidChar(c)) Append(c);
        // A key the input method took for its composition: show the composition as it now stands.
        if (c == '\0' && IsComposing) UpdateLabel();
        return EditState.Continue;
    }

    /// <summary>The key path's test: tabs and line feeds pass, control units do not, and the label's font must have the glyph.</summary>
    protected bool IsValidChar(char c)
    {
        if (c is '\t' or '\n') return true;
        if (c == (char)127 || c == '\0') return false;
        var font = m_textComponent?.Font;
        return font == null || FontAtlas.For(font).HasCharacter(c);
    }

    // ---- editing ----

    /// <summary>The selected text as it is copied (in its outside form), or "".</summary>
    public string SelectedText
    {
        get
        {
            if (!HasTextSelection) return "";
            int a = Math.Min(m_anchor, m_focus), b = Math.Max(m_anchor, m_focus);
            return ToOutsideForm(m_text[a..b]);
        }
    }

    /// <summary>Inserts typed or pasted text: printable units, tabs and line breaks, each validated.</summary>
    protected virtual void Append(string input)
    {
        if (ReadOnly || !InPlaceEditing || string.IsNullOrEmpty(input)) return;
        input = ToFieldForm(input);
        foreach (char c in input)
            if (c >= ' ' || c is '\t' or '\n' or '\r')
            {
                char u = c;
                if (!MultiLine && u is '\t' or '\n' or '\r') continue;
                if (u == '\r') u = '\n';
                Append(u);
            }
    }

    protected virtual void Append(char input)
    {
        if (ReadOnly || !InPlaceEditing || m_text.Length >= MaxTextLength) return;
        int at = Math.Min(m_anchor, m_focus);
        if (HasValidation)
        {
            string without = HasTextSelection ? m_text.Remove(at, Math.Abs(m_anchor - m_focus)) : m_text;
            input = ValidateUnit(without, at, input);
        }
        if (input == '\0') return;
        Insert(input);
    }

    private void Insert(char c)
    {
        if (ReadOnly) return;
        Delete();
        if (m_characterLimit > 0 && m_text.Length >= m_characterLimit) return;
        m_text = m_text.Insert(m_anchor, c.ToString());
        m_anchor = m_focus = m_anchor + 1;
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChanged();
    }

    private void UpdateTouchKeyboardFromEditChanges()
    {
        if (m_keyboard != null && InPlaceEditing) SetKeyboardText(m_text);
    }

    /// <summary>Removes the selection (nothing without one).</summary>
    private void Delete()
    {
        if (ReadOnly || !HasTextSelection) return;
        int a = Math.Min(m_anchor, m_focus), b = Math.Max(m_anchor, m_focus);
        m_text = m_text.Remove(a, b - a);
        m_anchor = m_focus = a;
    }

    private void Backspace()
    {
        if (ReadOnly) return;
        if (HasTextSelection) Delete();
        else if (m_anchor > 0)
        {
            m_text = m_text.Remove(m_anchor - 1, 1);
            m_anchor = m_focus = m_anchor - 1;
        }
        else return;
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChanged();
        UpdateLabel();
    }

    private void ForwardSpace()
    {
        if (ReadOnly) return;
        if (HasTextSelection) Delete();
        else if (m_anchor < m_text.Length) m_text = m_text.Remove(m_anchor, 1);
        else return;
        UpdateTouchKeyboardFromEditChanges();
        SendOnValueChanged();
        UpdateLabel();
    }

    public void SelectAll() { m_anchor = m_text.Length; m_focus = 0; MarkCaretDirty(); }

    public void MoveTextStart(bool shift)
    {
        if (shift) m_focus = 0; else { m_anchor = 0; m_focus = 0; }
        UpdateLabel();
    }

    public void MoveTextEnd(bool shift)
    {
        int end = m_text.Length;
        if (shift) m_focus = end; else { m_anchor = end; m_focus = end; }
        UpdateLabel();
    }

    private void MoveTo(int target, bool shift)
    {
        target = ClampPos(target);
        if (shift) m_focus = target; else m_anchor = m_focus = target;
    }

    protected void MoveLeft(bool shift, bool ctrl)
    {
        if (HasTextSelection && !shift) { m_anchor = m_focus = Math.Min(m_anchor, m_focus); return; }
        MoveTo(ctrl ? PrevWordStart() : m_focus - 1, shift);
    }

    protected void MoveRight(bool shift, bool ctrl)
    {
        if (HasTextSelection && !shift) { m_anchor = m_focus = Math.Max(m_anchor, m_focus); return; }
        MoveTo(ctrl ? NextWordStart() : m_focus + 1, shift);
    }

    private int PrevWordStart()
    {
        if (m_focus - 2 < 0) return 0;
        int i = m_text.LastIndexOfAny(s_separators, m_focus - 2);
        return i < 0 ? 0 : i + 1;
    }

    private int NextWordStart()
    {
        if (m_focus + 1 >= m_text.Length) return m_text.Length;
        int i = m_text.IndexOfAny(s_separators, m_focus + 1);
        return i < 0 ? m_text.Length : i + 1;
    }

    protected void MoveUp(bool shift, bool goToFirstChar)
    {
        if (HasTextSelection && !shift) m_anchor = m_focus = Math.Min(m_anchor, m_focus);
        MoveTo(MultiLine ? LineUpPosition(m_focus, goToFirstChar) : 0, shift);
    }

    protected void MoveDown(bool shift, bool goToLastChar)
    {
        if (HasTextSelection && !shift) m_anchor = m_focus = Math.Max(m_anchor, m_focus);
        MoveTo(MultiLine ? LineDownPosition(m_focus, goToLastChar) : m_text.Length, shift);
    }

    // Line moves follow the lines as laid out (wrapped lines too), on the field's own generator.
    private static float CursorX(TextGenerator gen, int pos)
    {
        if (gen.CharacterCount == 0) return 0;
        if (pos < gen.CharacterCount) return gen.Characters[pos].cursorPos.x;
        var last = gen.Characters[gen.CharacterCount - 1];
        return last.cursorPos.x + last.charWidth;
    }

    private int LineUpPosition(int pos, bool goToFirstChar)
    {
        var gen = InputTextGenerator;
        if (pos > gen.CharacterCount || gen.LineCount == 0) return 0;
        int line = LineOf(gen, pos);
        if (line == 0) return goToFirstChar ? 0 : pos;
        float x = CursorX(gen, pos);
        int start = gen.Lines[line - 1].startCharIdx, end = gen.Lines[line].startCharIdx - 1;
        for (int i = start; i < end; i++)
            if (gen.Characters[i].cursorPos.x >= x) return i;
        return end;
    }

    private int LineDownPosition(int pos, bool goToLastChar)
    {
        var gen = InputTextGenerator;
        if (pos >= gen.CharacterCount || gen.LineCount == 0) return m_text.Length;
        int line = LineOf(gen, pos);
        if (line + 1 >= gen.LineCount) return goToLastChar ? m_text.Length : pos;
        float x = CursorX(gen, pos);
        int start = gen.Lines[line + 1].startCharIdx, end = LineEnd(gen, line + 1);
        for (int i = start; i < end; i++)
            if (gen.Characters[i].cursorPos.x >= x) return i;
        return end;
    }

    private static int LineOf(TextGenerator gen, int pos)
    {
        for (int i = 0; i < gen.LineCount - 1; i++)
            if (gen.Lines[i + 1].startCharIdx > pos) return i;
        return Math.Max(0, gen.LineCount - 1);
    }

    private static int LineEnd(TextGenerator gen, int line)
    {
        line = Math.Max(line, 0);
        return line + 1 < gen.LineCount ? gen.Lines[line + 1].startCharIdx - 1 : gen.CharacterCount;
    }

    // ---- display ----

    private void OnLabelDirty()
    {
        MarkCaretDirty();
        UpdateLabel();
    }

    /// <summary>Runs the label update.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    /// <summary>
    /// Shows the text in the label: masked for passwords, prepared by <see cref="PrepareLabelText"/>,
    /// laid out whole on the field's own generator and cut to the draw window around the caret.
    /// </summary>
    protected void UpdateLabel()
    {
        var label = m_textComponent;
        if (label == null || label.IsDestroyed || label.Font == null || m_preventLabelUpdate) return;
        m_preventLabelUpdate = true;
        try
        {
            string full = TextWithComposition();
            string processed = m_inputType == InputType.Password ? new string(AsteriskChar, full.Length) : full;
            if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = full.Length == 0;
            if (!m_allowInput) { m_drawStart = 0; m_drawEnd = m_text.Length; }
            if (full.Length > 0)
            {
                processed = PrepareLabelText(processed);
                var settings = label.GetGenerationSettings(label.RectTransform.Rect.size);
                settings.generateOutOfBounds = true;
                settings.verticalOverflow = VerticalWrapMode.Overflow;
                settings.richText = false;
                m_genExtents = new Vector2(settings.generationExtents.x * settings.scaleFactor, settings.generationExtents.y * settings.scaleFactor);
                InputTextGenerator.Populate(processed, settings);
                SetDrawRangeToContainCaretPosition(CaretSelectPositionInternal);
                int end = Math.Min(m_drawEnd, processed.Length);
                int start = Math.Min(m_drawStart, end);
                processed = processed.Substring(start, end - start);
                OnDrawWindow(m_drawStart, m_drawEnd);
                SetCaretVisible();
            }
            label.TextValue = processed;
            MarkCaretDirty();
        }
        finally { m_preventLabelUpdate = false; }
    }

    private Vector2 m_genExtents;

    private void SetDrawRangeToContainCaretPosition(int caretPos)
    {
        var gen = InputTextGenerator;
        if (gen.LineCount == 0) return;
        float w = m_genExtents.x, h = m_genExtents.y;
        int visible = gen.CharacterCount;
        var chars = gen.Characters;
        if (!MultiLine)
        {
            if (m_drawEnd > visible) m_drawEnd = visible;
            caretPos = Math.Min(caretPos, visible);
            float width = 0;
            if (caretPos > m_drawEnd || (caretPos == m_drawEnd && m_drawStart > 0))
            {
                // The caret sits at the right edge: take characters to its left while they fit.
                m_drawEnd = caretPos;
                int i = m_drawEnd - 1;
                for (; i >= 0; i--)
                {
                    if (width + chars[i].charWidth > w) break;
                    width += chars[i].charWidth;
                }
                m_drawStart = i + 1;
            }
            else
            {
                if (caretPos < m_drawStart) m_drawStart = caretPos;
                m_drawEnd = m_drawStart;
            }
            while (m_drawEnd < visible)
            {
                width += chars[m_drawEnd].charWidth;
                if (width > w) break;
                m_drawEnd++;
            }
            return;
        }
        var lines = gen.Lines;
        float Bottom(int l) => lines[l].topY - lines[l].height + (l == gen.LineCount - 1 ? lines[l].leading : 0);
        int caretLine = LineOf(gen, caretPos);
        if (caretPos > m_drawEnd)
        {
            m_drawEnd = LineEnd(gen, caretLine);
            float bottom = Bottom(caretLine);
            int first = caretLine;
            while (first > 0 && lines[first - 1].topY - bottom <= h) first--;
            m_drawStart = lines[first].startCharIdx;
        }
        else
        {
            if (caretPos < m_drawStart) m_drawStart = lines[caretLine].startCharIdx;
            int first = LineOf(gen, m_drawStart);
            float top = lines[first].topY;
            int last = first;
            while (last + 1 < gen.LineCount && top - Bottom(last + 1) <= h) last++;
            m_drawEnd = LineEnd(gen, last);
            float bottom = Bottom(last);
            while (first > 0 && lines[first - 1].topY - bottom <= h) first--;
            m_drawStart = lines[first].startCharIdx;
        }
    }

    private void MarkCaretDirty()
    {
        if (m_textComponent == null || !IsActiveAndEnabled) return;
        EnsureCaret()?.SetVerticesDirty();
    }

    private InputCaret? EnsureCaret()
    {
        if (m_caret != null && !m_caret.IsDestroyed) return m_caret;
        var label = m_textComponent;
        if (label == null || label.Transform.Parent == null) return null;
        var so = new SceneObject(Name + " Input Caret");
        so.Layer = SceneObject.Layer;
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(label.Transform.Parent, false);
        rt.SetSiblingIndex(0);
        so.AddComponent<LayoutElement>().IgnoreLayout = true;
        m_caret = so.AddComponent<InputCaret>();
        SyncCaretPlacement();
        m_caret.Owner = this;
        m_caret.RaycastTarget = false;
        return m_caret;
    }

    /// <summary>Keeps the caret object on the label's rectangle (copied only when something differs).</summary>
    private void SyncCaretPlacement()
    {
        if (m_caret == null || m_caret.IsDestroyed || m_textComponent == null) return;
        var rt = m_caret.RectTransform;
        var lrt = m_textComponent.RectTransform;
        static bool Same(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944e-11f;
        if (rt.LocalPosition == lrt.LocalPosition && rt.LocalRotation == lrt.LocalRotation && rt.LocalScale == lrt.LocalScale
            && Same(rt.AnchorMin, lrt.AnchorMin) && Same(rt.AnchorMax, lrt.AnchorMax) && Same(rt.AnchoredPosition, lrt.AnchoredPosition)
            && Same(rt.SizeDelta, lrt.SizeDelta) && Same(rt.Pivot, lrt.Pivot)) return;
        rt.AnchorMin = lrt.AnchorMin; rt.AnchorMax = lrt.AnchorMax; rt.Pivot = lrt.Pivot;
        rt.AnchoredPosition = lrt.AnchoredPosition; rt.SizeDelta = lrt.SizeDelta;
        rt.LocalRotation = lrt.LocalRotation;
        rt.LocalScale = lrt.LocalScale;
    }

    /// <summary>The caret or selection graphic (created with the first label update), or null.</summary>
    public Graphic? CaretGraphic => m_caret != null && !m_caret.IsDestroyed ? m_caret : null;

    // The label's own generator, as it lays out the shown text.
    private TextGenerator LabelGenerator(Text label)
    {
        var gen = label.CachedTextGenerator;
        gen.Populate(label.TextValue, label.GetGenerationSettings(label.RectTransform.Rect.size));
        return gen;
    }

    /// <summary>The index in the shown text nearest a screen point, from the label's layout.</summary>
    protected int CharacterIndexAt(Vector2 screen, Camera? cam)
    {
        var label = m_textComponent;
        if (label == null) return 0;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screen, cam, out var local);
        var gen = LabelGenerator(label);
        if (gen.LineCount == 0) return 0;
        float ppu = label.PixelsPerUnit;
        int line = LineAt(gen, local.y * ppu);
        if (line < 0) return 0;
        if (line >= gen.LineCount) return gen.CharacterCount;
        int start = gen.Lines[line].startCharIdx, end = LineEnd(gen, line);
        for (int i = start; i < end && i < gen.CharacterCount; i++)
        {
            var ch = gen.Characters[i];
            float cx = ch.cursorPos.x / ppu;
            if (local.x - cx < cx + ch.charWidth / ppu - local.x) return i;
        }
        return end;
    }

    private int LineAt(TextGenerator gen, float y)
    {
        if (!MultiLine) return 0;
        float prevBottom = 0;
        for (int i = 0; i < gen.LineCount; i++)
        {
            var l = gen.Lines[i];
            if (y > l.topY) return y > l.topY - (l.topY - prevBottom) * 0.5f ? i - 1 : i;
            if (y > l.topY - l.height) return i;
            prevBottom = l.topY - l.height;
        }
        return gen.LineCount;
    }

    /// <summary>Fills the caret or selection quads (label space) for the caret graphic.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        vh.Clear();
        var label = m_textComponent;
        if (label == null || !IsFocused || !InPlaceEditing) return;
        var gen = LabelGenerator(label);
        if (gen.LineCount == 0) return;
        float ppu = label.PixelsPerUnit, unit = 1f / ppu;
        var offset = label.PixelAdjustPoint(Vector2.zero);
        var right = label.RectTransform.Rect.xMax;
        if (!HasTextSelection)
        {
            if (!m_caretShown) return;
            int p = Math.Max(0, CaretPositionInternal - m_drawStart);
            float x = Math.Min(CursorX(gen, p) * unit, right);
            var li = gen.Lines[LineOf(gen, p)];
            var color = CustomCaretColor ? CaretColor : label.Color;
            var corner = new Vector2(x, (li.topY - li.height) * unit) + offset;
            vh.AddRectQuad(corner, new Vector2(x + CaretWidth, li.topY * unit) + offset, color, Vector2.zero, Vector2.zero);
            if (m_caret != null) SetCompositionCursor(m_caret, corner);
            return;
        }
        int a = Math.Max(0, CaretPositionInternal - m_drawStart), b = Math.Max(0, CaretSelectPositionInternal - m_drawStart);
        int startIndex = Math.Min(a, b), lastIndex = Math.Max(a, b) - 1;
        int line = LineOf(gen, startIndex);
        int lineEnd = LineEnd(gen, line);
        int runStart = startIndex;
        for (int i = startIndex; i <= lastIndex && i < gen.CharacterCount; i++)
        {
            if (i != lineEnd && i != lastIndex) continue;
            var li = gen.Lines[line];
            float x0 = gen.Characters[runStart].cursorPos.x * unit;
            var ci = gen.Characters[i];
            float x1 = (ci.cursorPos.x + ci.charWidth) * unit;
            if (x1 > right || x1 < label.RectTransform.Rect.xMin) x1 = right;
            vh.AddRectQuad(new Vector2(x0, (li.topY - li.height) * unit) + offset, new Vector2(x1, li.topY * unit) + offset, SelectionColor, Vector2.zero, Vector2.zero);
            runStart = i + 1;
            line = Math.Min(line + 1, gen.LineCount - 1);
            lineEnd = LineEnd(gen, line);
        }
    }
}

/// <summary>Draws an input field's caret or selection under its label.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    public InputField? Owner;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Owner == null || Owner.IsDestroyed) { vh.Clear(); return; }
        Owner.PopulateCaret(vh);
    }
}
