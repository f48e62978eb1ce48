using System.Globalization;
using System.Text;

namespace Vantor.Engine;

/// <summary>Kinds of on-screen keyboard (the platform's own numbers).</summary>
public enum TouchScreenKeyboardType
{
    Default = 0, ASCIICapable = 1, NumbersAndPunctuation = 2, URL = 3, NumberPad = 4, PhonePad = 5,
    NamePhonePad = 6, EmailAddress = 7, Social = 8, Search = 9,
}

/// <summary>
/// The on-screen keyboard. This desktop build has none, so it is a stand-in: a field that uses it
/// opens one, and whoever plays the user (a test, a tool) edits <see cref="Text"/> and ends it with
/// <see cref="Done"/> or <see cref="Cancel"/>. Off unless <see cref="IsSupported"/> is set.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible = 0, Done = 1, Canceled = 2, LostFocus = 3 }

    static TouchScreenKeyboard() => EngineLoop.Resetting += () => { IsSupported = false; IsInPlaceEditingAllowed = false; HideInput = false; Current = null; };

    /// <summary>Fields open the keyboard instead of reading keys.</summary>
    public static bool IsSupported { get; set; }
    /// <summary>The platform lets fields edit in place while the keyboard is up.</summary>
    public static bool IsInPlaceEditingAllowed { get; set; }
    /// <summary>Ask the keyboard to hide its own input box.</summary>
    public static bool HideInput { get; set; }
    /// <summary>The keyboard opened last, or null.</summary>
    public static TouchScreenKeyboard? Current { get; private set; }

    private string m_text;

    private TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, string placeholder, int limit)
    {
        m_text = text; Type = type; Autocorrection = autocorrection; Multiline = multiline; Secure = secure; Placeholder = placeholder; CharacterLimit = limit;
        Selection = new RangeInt(text.Length, 0);
    }

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default, bool autocorrection = true,
        bool multiline = false, bool secure = false, bool alert = false, string placeholder = "", int characterLimit = 0)
    {
        _ = alert;
        Current = new TouchScreenKeyboard(text ?? "", type, autocorrection, multiline, secure, placeholder ?? "", characterLimit);
        return Current;
    }

    [NotSerialized] public string Text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            m_text = value;
            Selection = new RangeInt(Math.Min(Selection.start, value.Length), 0);
        }
    }
    public TouchScreenKeyboardType Type { get; }
    public bool Autocorrection { get; }
    public bool Multiline { get; }
    public bool Secure { get; }
    public string Placeholder { get; }
    [NotSerialized] public int CharacterLimit { get; set; }
    public Status KeyboardStatus { get; private set; } = Status.Visible;
    public bool Active { get => KeyboardStatus == Status.Visible; set { if (!value && KeyboardStatus == Status.Visible) KeyboardStatus = Status.LostFocus; } }
    public bool CanGetSelection => true;
    public bool CanSetSelection => true;
    public RangeInt Selection { get; set; }

    /// <summary>The user confirms the text.</summary>
    public void Done() => KeyboardStatus = Status.Done;
    /// <summary>The user dismisses the keyboard.</summary>
    public void Cancel() => KeyboardStatus = Status.Canceled;
}

/// <summary>A start and a length.</summary>
public readonly record struct RangeInt(int start, int length)
{
    public int end => start + length;
}

/// <summary>One key press or typed character given to an input field.</summary>
public readonly record struct KeyEvent(KeyCode Key, char Character, bool Shift = false, bool Ctrl = false, bool Alt = false, bool Command = false)
{
    public static KeyEvent Typed(char c) => new(KeyCode.None, c);
}

/// <summary>
/// A single- or multi-line text box. Selected, it takes keys from <see cref="Input"/> each frame:
/// typed text, arrows (with shift to select, ctrl for words), home, end, backspace, delete, ctrl+A,
/// ctrl+C, ctrl+X, ctrl+V (through the clipboard), return (submits single-line fields) and escape
/// (cancels the edit). Where an on-screen keyboard is used (<see cref="TouchScreenKeyboard"/>) it
/// mirrors that keyboard's text instead. Added units pass the validation hook, else the built-in
/// <see cref="CharacterValidation"/>; the text shows in the label (masked for passwords), the
/// placeholder while empty, and the caret blinks at the cursor.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    public enum EditState { Continue = 0, Finish = 1 }

    /// <summary>Gets the text before the insertion, the insertion index and the candidate; returns the unit to insert, or '\0' to reject it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public const int MaxTextLength = 16382;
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
    private bool m_allowInput, m_shouldActivate, m_wasCanceled, m_inPlaceAllowed;
    private string m_originalText = "";
    private TouchScreenKeyboard? m_keyboard;
    private float m_blinkStart;
    private bool m_caretShown;
    private InputCaret? m_caret;
    private readonly StringBuilder m_batch = new();
    private readonly List<KeyEvent> m_events = new();
    private bool m_dragSelecting;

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

    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            if (ReferenceEquals(m_textComponent, value)) return;
            if (m_textComponent != null) m_textComponent.DirtyVertices -= MarkCaretDirty;
            m_textComponent = value;
            EnforceTextHOverflow();
            if (m_textComponent != null) m_textComponent.DirtyVertices += MarkCaretDirty;
            UpdateLabel();
        }
    }

    [NotSerialized] public int CharacterLimit { get => m_characterLimit; set { m_characterLimit = Math.Max(0, value); UpdateLabel(); if (m_keyboard != null) m_keyboard.CharacterLimit = value; } }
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
    public TouchScreenKeyboard? Keyboard => m_keyboard;
    /// <summary>The caret shows in the current blink phase (focused, editing in place, no selection).</summary>
    public bool CaretVisible => m_caretShown;

    [NotSerialized] public int CaretPosition { get => m_focus; set { SelectionAnchorPosition = value; SelectionFocusPosition = value; } }
    [NotSerialized] public int SelectionAnchorPosition { get => m_anchor; set { m_anchor = Math.Clamp(value, 0, m_text.Length); MarkCaretDirty(); } }
    [NotSerialized] public int SelectionFocusPosition { get => m_focus; set { m_focus = Math.Clamp(value, 0, m_text.Length); MarkCaretDirty(); } }
    private bool HasTextSelection => m_anchor != m_focus;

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
        if (ValidateInput != null || m_validation != CharacterValidation.None)
        {
            m_text = "";
            var validator = ValidateInput ?? Validate;
            m_anchor = m_focus = value.Length;
            int n = m_characterLimit > 0 ? Math.Min(m_characterLimit, value.Length) : value.Length;
            var sb = new StringBuilder(n);
            for (int i = 0; i < n; i++)
            {
                char c = validator(sb.ToString(), sb.Length, value[i]);
                if (c != '\0') sb.Append(c);
            }
            m_text = sb.ToString();
        }
        else m_text = m_characterLimit > 0 && value.Length > m_characterLimit ? value[..m_characterLimit] : value;
        if (m_keyboard != null) m_keyboard.Text = m_text;
        if (m_anchor > m_text.Length) m_anchor = m_focus = m_text.Length;
        else if (m_focus > m_text.Length) m_focus = m_text.Length;
        if (sendCallback) OnValueChanged.Invoke(m_text);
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

    /// <summary>The built-in validation of one added unit: the unit to insert, or '\0' to reject it.</summary>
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
                    if (char.IsLower(ch) && (pos == 0 || prev == ' ')) return char.ToUpper(ch, CultureInfo.CurrentCulture);
                    if (char.IsUpper(ch) && pos > 0 && prev != ' ' && prev != '\'') return char.ToLower(ch, CultureInfo.CurrentCulture);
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
                    if (text.Length == 0) return ch;
                    char at = text[Math.Clamp(pos, 0, text.Length - 1)];
                    char after = text[Math.Clamp(pos + 1, 0, text.Length - 1)];
                    return at != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            }
        }
        return ch;
    }

    // ---- life cycle, focus ----

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_textComponent != null) { m_textComponent.DirtyVertices -= MarkCaretDirty; m_textComponent.DirtyVertices += MarkCaretDirty; }
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        if (m_textComponent != null) m_textComponent.DirtyVertices -= MarkCaretDirty;
        if (m_caret != null && !m_caret.IsDestroyed) m_caret.SetVerticesDirty();
        base.OnDisable();
    }

    /// <summary>Asks for focus at the next late update.</summary>
    public void ActivateInputField()
    {
        if (m_textComponent == null || !IsActive() || !IsInteractable()) return;
        if (IsFocused && m_keyboard != null && !m_keyboard.Active) { m_keyboard.Active = true; m_keyboard.Text = m_text; }
        m_shouldActivate = true;
    }

    private bool KeyboardShouldBeUsed => TouchScreenKeyboard.IsSupported;
    private bool InPlaceEditing => !TouchScreenKeyboard.IsSupported || m_inPlaceAllowed;

    private void ActivateNow()
    {
        if (m_textComponent == null || m_textComponent.Font == null || !IsActive() || !IsInteractable()) return;
        m_inPlaceAllowed = TouchScreenKeyboard.IsInPlaceEditingAllowed;
        if (KeyboardShouldBeUsed)
        {
            TouchScreenKeyboard.HideInput = ShouldHideMobileInput;
            m_keyboard = TouchScreenKeyboard.Open(m_text, m_keyboardType, m_inputType == InputType.AutoCorrect, MultiLine,
                m_inputType == InputType.Password, false, "", m_characterLimit);
            if (!InPlaceEditing) MoveTextEnd(false);
        }
        if (!KeyboardShouldBeUsed || InPlaceEditing) SelectAll();
        m_allowInput = true;
        m_originalText = m_text;
        m_wasCanceled = false;
        m_blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    /// <summary>Ends editing: restores the text when cancelled, then raises the end-edit event.</summary>
    public void DeactivateInputField()
    {
        if (!m_allowInput) return;
        m_allowInput = false;
        if (m_wasCanceled) SetText(m_originalText, sendCallback: true);
        if (m_keyboard != null) { m_keyboard.Active = false; m_keyboard = null; }
        m_anchor = m_focus = 0;
        OnEndEdit.Invoke(m_text);
        UpdateLabel();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        bool hadFocus = IsFocused;
        base.OnPointerDown(eventData);
        if (!hadFocus) { ActivateInputField(); return; }
        if (InPlaceEditing)
        {
            CaretPosition = PositionAt(eventData.Position, eventData.PressEventCamera);
            m_blinkStart = Time.unscaledTime;
            UpdateLabel();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerButton.Left) ActivateInputField(); }
    public virtual void OnSubmit(BaseEventData eventData) { if (IsActive() && IsInteractable() && !IsFocused) m_shouldActivate = true; }

    public virtual void OnBeginDrag(PointerEventData eventData) => m_dragSelecting = eventData.Button == PointerButton.Left && IsFocused && InPlaceEditing;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragSelecting) return;
        SelectionFocusPosition = PositionAt(eventData.Position, eventData.PressEventCamera);
        UpdateLabel();
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_dragSelecting = false;

    // ---- frame ----

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        try
        {
            if (m_shouldActivate)
            {
                m_shouldActivate = false;
                if (!IsFocused) { ActivateNow(); return; }
            }
            SyncCaretPlacement();
            UpdateBlink();
            if (IsFocused && KeyboardShouldBeUsed && m_inPlaceAllowed != TouchScreenKeyboard.IsInPlaceEditingAllowed) { DeactivateInputField(); return; }
            if (!IsFocused || !KeyboardShouldBeUsed || InPlaceEditing) return;
            MirrorKeyboard();
        }
        catch (Exception ex)
        {
            Debugger.LogError($"InputField LateUpdate Exception,msg:{ex.Message},stack:\n{ex.StackTrace}");
        }
    }

    private void MirrorKeyboard()
    {
        var kb = m_keyboard;
        if (kb == null) { Deselect(); return; }
        if (kb.KeyboardStatus != TouchScreenKeyboard.Status.Visible)
        {
            if (!ReadOnly) SetText(kb.Text, sendCallback: true);
            if (kb.KeyboardStatus == TouchScreenKeyboard.Status.Canceled) m_wasCanceled = true;
            Deselect();
            return;
        }
        string k = kb.Text;
        if (k != m_text)
        {
            if (ReadOnly) { kb.Text = m_text; return; }
            var validator = ValidateInput ?? (m_validation != CharacterValidation.None ? Validate : null);
            var sb = new StringBuilder(k.Length);
            foreach (char raw in k)
            {
                char c = raw is '\r' or (char)3 ? '\n' : raw;
                if (validator != null) c = validator(sb.ToString(), sb.Length, c);
                if (c == '\n' && m_lineType == LineType.MultiLineSubmit)
                {
                    m_text = sb.ToString();
                    kb.Text = m_text;
                    Deselect();
                    return;
                }
                if (c != '\0') sb.Append(c);
            }
            if (m_characterLimit > 0 && sb.Length > m_characterLimit) sb.Length = m_characterLimit;
            m_text = sb.ToString();
            var sel = kb.Selection;
            m_anchor = Math.Clamp(sel.start, 0, m_text.Length);
            m_focus = Math.Clamp(sel.end, 0, m_text.Length);
            if (m_text != k) kb.Text = m_text;
            OnValueChanged.Invoke(m_text);
            UpdateLabel();
        }
        if (kb.KeyboardStatus != TouchScreenKeyboard.Status.Visible)
        {
            if (kb.KeyboardStatus == TouchScreenKeyboard.Status.Canceled) m_wasCanceled = true;
            Deselect();
        }
    }

    private void Deselect()
    {
        var es = EventSystem.Current;
        if (es != null && ReferenceEquals(es.CurrentSelectedObject, m_owner)) es.SetSelectedObject(null);
        else DeactivateInputField();
    }

    private void UpdateBlink()
    {
        bool show = false;
        if (IsFocused && InPlaceEditing && !HasTextSelection)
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
        MarkCaretDirty();
    }

    /// <summary>Reads this frame's keys from <see cref="Input"/> while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || !InPlaceEditing) return;
        m_events.Clear();
        foreach (char c in Input.InputString) m_events.Add(KeyEvent.Typed(c));
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool command = Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        foreach (var k in s_keys) if (Input.GetKeyDown(k)) m_events.Add(new KeyEvent(k, '\0', shift, ctrl, alt, command));
        if (m_events.Count == 0) return;
        ProcessEvents(m_events);
        eventData.Use();
    }

    private static readonly KeyCode[] s_keys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X, KeyCode.Insert, KeyCode.Return, KeyCode.Escape,
    };

    /// <summary>Handles a run of key events as one frame's input: typed characters are appended together.</summary>
    public void ProcessEvents(IReadOnlyList<KeyEvent> events)
    {
        if (!IsFocused) return;
        m_batch.Clear();
        bool changed = false;
        foreach (var e in events)
        {
            if (e.Key == KeyCode.None) { m_batch.Append(e.Character); continue; }
            // Letter keys without ctrl are typing; their characters arrive as text.
            if (e.Key is >= KeyCode.A and <= KeyCode.Z && !(e.Ctrl && !e.Shift && !e.Alt)) continue;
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
        if (changed) { m_blinkStart = Time.unscaledTime; UpdateLabel(); }
    }

    /// <summary>Handles one key; <see cref="EditState.Finish"/> ends editing.</summary>
    protected virtual EditState KeyPressed(KeyEvent e)
    {
        bool ctrlOnly = e.Ctrl && !e.Shift && !e.Alt;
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
            case KeyCode.Insert when e.Shift && !e.Ctrl && !e.Alt:
            case KeyCode.V when ctrlOnly:
                Append(Clipboard.Text);
                return EditState.Continue;
            case KeyCode.X when ctrlOnly:
                Clipboard.Text = m_inputType == InputType.Password ? "" : SelectedText;
                if (!ReadOnly && HasTextSelection) { Delete(); OnValueChanged.Invoke(m_text); }
                return EditState.Continue;
            case KeyCode.LeftArrow: MoveLeft(e.Shift, e.Ctrl); return EditState.Continue;
            case KeyCode.RightArrow: MoveRight(e.Shift, e.Ctrl); return EditState.Continue;
            case KeyCode.UpArrow: MoveUp(e.Shift); return EditState.Continue;
            case KeyCode.DownArrow: MoveDown(e.Shift); return EditState.Continue;
            case KeyCode.Return:
                if (m_lineType != LineType.MultiLineNewline) return EditState.Finish;
                Append('\n');
                return EditState.Continue;
            case KeyCode.Escape: m_wasCanceled = true; return EditState.Finish;
        }
        char c = e.Character;
        if (MultiLine && c is '\r' or (char)3) c = '\n';
        if (!MultiLine && c is '\t' or '\r' or '\n') return EditState.Continue;
        if (IsValidChar(c)) Append(c);
        return EditState.Continue;
    }

    protected bool IsValidChar(char c)
    {
        if (c is '\t' or '\n') return true;
        if (c == (char)127 || c == '\0') return false;
        var font = m_textComponent?.Font;
        return font == null || FontAtlas.For(font).HasCharacter(c);
    }

    // ---- editing ----

    /// <summary>The selected units, or "".</summary>
    public string SelectedText
    {
        get
        {
            if (!HasTextSelection) return "";
            int a = Math.Min(m_anchor, m_focus), b = Math.Max(m_anchor, m_focus);
            return m_text[a..b];
        }
    }

    /// <summary>Inserts typed or pasted text: printable units, tabs and line breaks, each validated.</summary>
    protected virtual void Append(string input)
    {
        if (ReadOnly || !InPlaceEditing || string.IsNullOrEmpty(input)) return;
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
        string without = HasTextSelection ? m_text.Remove(at, Math.Abs(m_anchor - m_focus)) : m_text;
        var validator = ValidateInput ?? (m_validation != CharacterValidation.None ? Validate : null);
        if (validator != null) input = validator(without, at, input);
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
        if (m_keyboard != null && InPlaceEditing) m_keyboard.Text = m_text;
        OnValueChanged.Invoke(m_text);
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
        if (m_keyboard != null && InPlaceEditing) m_keyboard.Text = m_text;
        OnValueChanged.Invoke(m_text);
    }

    private void ForwardSpace()
    {
        if (ReadOnly) return;
        if (HasTextSelection) Delete();
        else if (m_anchor < m_text.Length) m_text = m_text.Remove(m_anchor, 1);
        else return;
        if (m_keyboard != null && InPlaceEditing) m_keyboard.Text = m_text;
        OnValueChanged.Invoke(m_text);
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
        target = Math.Clamp(target, 0, m_text.Length);
        if (shift) m_focus = target; else m_anchor = m_focus = target;
    }

    private void MoveLeft(bool shift, bool ctrl)
    {
        if (HasTextSelection && !shift) { m_anchor = m_focus = Math.Min(m_anchor, m_focus); return; }
        MoveTo(ctrl ? PrevWordStart() : m_focus - 1, shift);
    }

    private void MoveRight(bool shift, bool ctrl)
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

    private void MoveUp(bool shift)
    {
        if (HasTextSelection && !shift) m_anchor = m_focus = Math.Min(m_anchor, m_focus);
        MoveTo(MultiLine ? LineNeighbour(m_focus, -1) : 0, shift);
    }

    private void MoveDown(bool shift)
    {
        if (HasTextSelection && !shift) m_anchor = m_focus = Math.Max(m_anchor, m_focus);
        MoveTo(MultiLine ? LineNeighbour(m_focus, +1) : m_text.Length, shift);
    }

    /// <summary>The position in the line above or below (by line breaks) at the same column, or the text's start or end.</summary>
    private int LineNeighbour(int pos, int direction)
    {
        int lineStart = pos == 0 ? 0 : m_text.LastIndexOf('\n', pos - 1) + 1;
        int column = pos - lineStart;
        if (direction < 0)
        {
            if (lineStart == 0) return 0;
            int prevStart = lineStart - 1 == 0 ? 0 : m_text.LastIndexOf('\n', lineStart - 2) + 1;
            return Math.Min(prevStart + column, lineStart - 1);
        }
        int lineEnd = m_text.IndexOf('\n', pos);
        if (lineEnd < 0) return m_text.Length;
        int nextEnd = m_text.IndexOf('\n', lineEnd + 1);
        if (nextEnd < 0) nextEnd = m_text.Length;
        return Math.Min(lineEnd + 1 + column, nextEnd);
    }

    // ---- display ----

    /// <summary>Shows the text (masked for passwords) in the label and the placeholder while it is empty.</summary>
    protected void UpdateLabel()
    {
        if (m_textComponent != null && !m_textComponent.IsDestroyed)
        {
            string shown = m_inputType == InputType.Password ? new string(AsteriskChar, m_text.Length) : m_text;
            m_textComponent.TextValue = shown;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = m_text.Length == 0;
        MarkCaretDirty();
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
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(label.Transform.Parent, false);
        rt.SetSiblingIndex(label.Transform.GetSiblingIndex());
        m_caret = so.AddComponent<InputCaret>();
        SyncCaretPlacement();
        m_caret.Owner = this;
        m_caret.RaycastTarget = false;
        return m_caret;
    }

    /// <summary>Keeps the caret object on the label's rectangle.</summary>
    private void SyncCaretPlacement()
    {
        if (m_caret == null || m_caret.IsDestroyed || m_textComponent == null) return;
        var rt = m_caret.RectTransform;
        var lrt = m_textComponent.RectTransform;
        rt.AnchorMin = lrt.AnchorMin; rt.AnchorMax = lrt.AnchorMax; rt.Pivot = lrt.Pivot;
        rt.AnchoredPosition = lrt.AnchoredPosition; rt.SizeDelta = lrt.SizeDelta;
        if (rt.LocalRotation != lrt.LocalRotation) rt.LocalRotation = lrt.LocalRotation;
        if (rt.LocalScale != lrt.LocalScale) rt.LocalScale = lrt.LocalScale;
    }

    /// <summary>The caret or selection graphic (created with the first label update), or null.</summary>
    public Graphic? CaretGraphic => m_caret != null && !m_caret.IsDestroyed ? m_caret : null;

    /// <summary>The text position nearest a screen point, from the label's last layout.</summary>
    protected int PositionAt(Vector2 screen, Camera? cam)
    {
        var label = m_textComponent;
        if (label == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screen, cam, out var local)) return m_text.Length;
        var gen = label.CachedTextGenerator;
        float ppu = label.PixelsPerUnit;
        var p = local * ppu;
        int line = 0;
        for (int i = 0; i < gen.LineCount; i++) if (p.y <= gen.Lines[i].topY) line = i;
        int start = gen.LineCount > 0 ? gen.Lines[line].startCharIdx : 0;
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].startCharIdx - 1 : Math.Min(gen.CharacterCount, m_text.Length);
        for (int i = start; i < end && i < gen.CharacterCount; i++)
        {
            var ch = gen.Characters[i];
            if (p.x < ch.cursorPos.x + ch.charWidth * 0.5f) return Math.Min(i, m_text.Length);
        }
        return Math.Min(end, m_text.Length);
    }

    /// <summary>Fills the caret or selection quads (label space) for the caret graphic.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        vh.Clear();
        var label = m_textComponent;
        if (label == null || !IsFocused || !InPlaceEditing) return;
        var gen = label.CachedTextGenerator;
        if (gen.LineCount == 0) return;
        float unit = 1f / label.PixelsPerUnit;
        if (!HasTextSelection)
        {
            if (!m_caretShown) return;
            var (x, line) = CursorAt(gen, m_focus);
            var li = gen.Lines[line];
            var color = CustomCaretColor ? CaretColor : label.Color;
            vh.AddRectQuad(new Vector2(x * unit, (li.topY - li.height) * unit), new Vector2(x * unit + CaretWidth, li.topY * unit), color, Vector2.zero, Vector2.one);
            return;
        }
        int a = Math.Min(m_anchor, m_focus), b = Math.Max(m_anchor, m_focus);
        var (x0, l0) = CursorAt(gen, a);
        var (x1, l1) = CursorAt(gen, b);
        for (int l = l0; l <= l1; l++)
        {
            var li = gen.Lines[l];
            float left = l == l0 ? x0 : LineEdge(gen, l, false);
            float right = l == l1 ? x1 : LineEdge(gen, l, true);
            vh.AddRectQuad(new Vector2(left * unit, (li.topY - li.height) * unit), new Vector2(right * unit, li.topY * unit), SelectionColor, Vector2.zero, Vector2.one);
        }
    }

    private static (float x, int line) CursorAt(TextGenerator gen, int pos)
    {
        int line = 0;
        for (int i = 1; i < gen.LineCount; i++) if (gen.Lines[i].startCharIdx <= pos) line = i;
        if (gen.CharacterCount == 0) return (0, line);
        if (pos < gen.CharacterCount) return (gen.Characters[pos].cursorPos.x, line);
        var last = gen.Characters[gen.CharacterCount - 1];
        return (last.cursorPos.x + last.charWidth, line);
    }

    private static float LineEdge(TextGenerator gen, int line, bool right)
    {
        int start = gen.Lines[line].startCharIdx;
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].startCharIdx - 1 : gen.CharacterCount - 1;
        if (gen.CharacterCount == 0) return 0;
        start = Math.Clamp(start, 0, gen.CharacterCount - 1); end = Math.Clamp(end, start, gen.CharacterCount - 1);
        var c = gen.Characters[right ? end : start];
        return right ? c.cursorPos.x + c.charWidth : c.cursorPos.x;
    }
}

/// <summary>Draws an input field's caret or selection over (under) its label.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    public InputField? Owner;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Owner == null || Owner.IsDestroyed) { vh.Clear(); return; }
        Owner.PopulateCaret(vh);
    }
}
