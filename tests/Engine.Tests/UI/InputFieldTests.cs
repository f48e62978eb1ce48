/*
 * Drives a text field with simulated pointer, keyboard, clipboard and on-screen keyboard input and
 * checks its text, caret, focus and events. Setup builds the field under a canvas with an event
 * system, and Focus clicks it; the last test activates it from code instead. Input queued on
 * Input.Feed takes effect when driver.Step runs a frame, so assertions about it come after a step.
 * Assigning Text validates at once, which is why the validation tests read it back without
 * stepping.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class InputFieldTests
{
    private static (HeadlessDriver, EventSystem, InputField) Setup()
    {
        var (driver, canvas, es) = StartWithEvents();
        var box = Add<Image>(canvas, "field", new Vector2(300, 60));
        var label = Add<Text>(box, "label", new Vector2(280, 50));
        label.Font = DejaVu();
        // Keeps the label, which lies over the box, from taking the pointer events meant for the
        // field.
        label.RaycastTarget = false;
        var placeholder = Add<Text>(box, "placeholder", new Vector2(280, 50));
        placeholder.Font = label.Font;
        placeholder.TextValue = "type here";
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        // With no fade, colour changes are instant and no transition runs on into later frames.
        field.Colors.FadeDuration = 0;
        driver.Step();
        return (driver, es, field);
    }

    /// <summary>
    /// Presses and releases at a point on the field's box, then steps once so that activation is
    /// complete before the caller feeds keys. Focusing a field that already holds text also selects
    /// it, so the next typed text replaces the old.
    /// </summary>
    private static void Focus(HeadlessDriver driver, EventSystem es)
    {
        es.PointerDown(0, new Vector2(200, 200));
        es.PointerUp(0, new Vector2(200, 200));
        driver.Step();
    }

    [Theory]
    [InlineData(InputField.CharacterValidation.Integer, 0, "-12a3", "-123")]
    [InlineData(InputField.CharacterValidation.Integer, 0, "1-2.5", "125")]
    [InlineData(InputField.CharacterValidation.Decimal, 0, "1.5.2,3", "1.523")]
    [InlineData(InputField.CharacterValidation.Alphanumeric, 0, "ab_c1!é", "abc1")]
    [InlineData(InputField.CharacterValidation.Name, 0, "john o'neil  sMITH", "John O'neil Smith")]
    [InlineData(InputField.CharacterValidation.Name, 0, "o'ne'il", "O'neil")]
    [InlineData(InputField.CharacterValidation.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.CharacterValidation.None, 5, "abcdefg", "abcde")]
    [InlineData(InputField.CharacterValidation.None, 0, "a\nb\0c\td", "abcd")]
    [InlineData(InputField.CharacterValidation.Integer, 3, "12345", "123")]
    public void TextIsValidatedUnitByUnit(InputField.CharacterValidation validation, int limit, string input, string expected)
    {
        var (_, _, field) = Setup();
        // The rules depend on position and on what was already kept. Integer takes '-' only at the
        // start, so "-12a3" gives "-123" but "1-2.5" gives "125". Decimal keeps the first point,
        // EmailAddress the first '@' and no double dots. Name capitalises word starts, lowers the
        // rest, and drops a second apostrophe or a repeated space.
        field.Validation = validation;
        // Zero means no limit: the longer name row keeps all 17 characters of its result.
        field.CharacterLimit = limit;
        field.Text = input;
        Assert.Equal(expected, field.Text);
        // Setting a different validation makes the content type custom; setting the same one changes nothing.
        Assert.Equal(validation == InputField.CharacterValidation.None ? InputField.ContentType.Standard : InputField.ContentType.Custom, field.ContentKind);
    }

    [Fact]
    public void HookReplacesTheValidationAndTheLimitCountsIncomingUnits()
    {
        var (_, _, field) = Setup();
        field.ContentKind = InputField.ContentType.IntegerNumber;
        Assert.Equal(InputField.CharacterValidation.Integer, field.Validation);
        Assert.Equal(TouchScreenKeyboardType.NumberPad, field.KeyboardType);
        // Returning '\0' drops the character. This hook rejects digits and lets letters through,
        // the reverse of the Integer validation, so the result shows which of the two ran.
        field.ValidateInput = (text, index, c) => char.IsDigit(c) ? '\0' : c;
        field.CharacterLimit = 3;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The limit of 3 takes "1ab" from the input before the hook removes the '1', leaving "ab".
        // Counting only the kept characters would have given "abc".
        field.Text = "1ab2c";
        Assert.Equal("ab", field.Text);
        // Assigning the text the field already holds raises no second change event.
        field.Text = "ab";
        Assert.Single(changes);
        // A negative limit is clamped to 0.
        field.CharacterLimit = -3;
        Assert.Equal(0, field.CharacterLimit);
    }

    [Fact]
    public void EditingKeysFromInput()
    {
        var (driver, es, field) = Setup();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmitEvent.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Focus(driver, es);
        Assert.True(field.IsFocused);
        // Focus alone does not hide the placeholder; it goes once there is text.
        Assert.True(field.Placeholder!.Enabled);

        // Queues the given keys into a single frame. Tests that need one move per frame call it
        // once per key.
        void Keys(params KeyCode[] keys) { foreach (var k in keys) Input.Feed.Key(k); driver.Step(); }
        void Type(string s) { Input.Feed.Text(s); driver.Step(); }
        // Control stays down through the step that handles the key and is released in a step of
        // its own, so that later typing is not read as a shortcut.
        void Ctrl(KeyCode k) { Input.Feed.KeyDown(KeyCode.LeftControl); Input.Feed.Key(k); driver.Step(); Input.Feed.KeyUp(KeyCode.LeftControl); driver.Step(); }
        void Expect(string text, int caret) { Assert.Equal(text, field.Text); Assert.Equal(caret, field.CaretPosition); }

        Type("hello"); Expect("hello", 5);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal("hello", field.TextComponent!.TextValue);
        Keys(KeyCode.LeftArrow); Keys(KeyCode.LeftArrow); Expect("hello", 3);
        // Backspace removes the character before the caret and moves it from 3 to 2; Delete then
        // removes the one after it and leaves the caret at 2.
        Keys(KeyCode.Backspace); Expect("helo", 2);
        Keys(KeyCode.Delete); Expect("heo", 2);
        Keys(KeyCode.Home); Type("X"); Expect("Xheo", 1);
        Keys(KeyCode.End); Expect("Xheo", 4);
        Ctrl(KeyCode.A);
        Assert.Equal("Xheo", field.SelectedText);
        Ctrl(KeyCode.C);
        Assert.Equal("Xheo", driver.Backend.ClipboardText);
        Ctrl(KeyCode.X); Expect("", 0);
        driver.Backend.ClipboardText = "pasted text";
        Ctrl(KeyCode.V); Expect("pasted text", 11);
        // A word jump from the end, 11, lands at the start of "text", index 7.
        Ctrl(KeyCode.LeftArrow); Expect("pasted text", 7);
        // Shift keeps the anchor at 7 while the caret moves to 9, which selects "te". The '!'
        // typed next replaces that selection and leaves the caret after it, at 8.
        Input.Feed.KeyDown(KeyCode.LeftShift); Keys(KeyCode.RightArrow); Keys(KeyCode.RightArrow); Input.Feed.KeyUp(KeyCode.LeftShift);
        Assert.Equal("te", field.SelectedText);
        Type("!"); Expect("pasted !xt", 8);
        // In a single-line field Return submits, ends the edit and drops focus, so each listener
        // hears the text once and later typing is ignored.
        Keys(KeyCode.Return);
        Assert.Equal(new[] { "pasted !xt" }, submitted);
        Assert.Equal(new[] { "pasted !xt" }, ended);
        Assert.False(field.IsFocused);
        Type("ignored");
        Assert.Equal("pasted !xt", field.Text);
    }

    [Fact]
    public void EscapeRestoresAndReadOnlyRefuses()
    {
        var (driver, es, field) = Setup();
        field.Text = "orig";
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmitEvent.AddListener(submitted.Add);
        Focus(driver, es);
        Input.Feed.Text("new"); driver.Step();
        // The result is "new" and not "orignew" because focusing selected the old text.
        Assert.Equal("new", field.Text);
        Input.Feed.Key(KeyCode.Escape); driver.Step();
        Assert.Equal("orig", field.Text);
        // Escape puts back the text from when editing began before it reports the end, so the
        // listener receives "orig"; a cancelled edit is not a submit.
        Assert.Equal(new[] { "orig" }, ended);
        Assert.Empty(submitted);

        field.ReadOnly = true;
        Focus(driver, es);
        Input.Feed.Text("zz"); Input.Feed.Key(KeyCode.Backspace); driver.Step();
        Assert.Equal("orig", field.Text);
    }

    [Fact]
    public void MultiLineFieldsTakeNewlinesAndMoveByLines()
    {
        var (driver, es, field) = Setup();
        field.LineKind = InputField.LineType.MultiLineNewline;
        Focus(driver, es);
        Input.Feed.Text("ab"); driver.Step();
        Input.Feed.Key(KeyCode.Return); driver.Step();
        Input.Feed.Text("abcd"); driver.Step();
        Assert.Equal("ab\nabcd", field.Text);
        Assert.True(field.IsFocused);
        // The caret is at 7, the end of "abcd". The line above has only two characters, so the
        // caret stops at its end, index 2.
        Input.Feed.Key(KeyCode.UpArrow); driver.Step();
        Assert.Equal(2, field.CaretPosition);
        // Down goes to the first character of the next line at or right of the caret's x.
        Input.Feed.Key(KeyCode.DownArrow); driver.Step();
        // The second line starts at index 3, after the newline, and two characters in gives 5.
        Assert.Equal(5, field.CaretPosition);
    }

    [Fact]
    public void CaretBlinksWhileFocused()
    {
        var (driver, es, field) = Setup();
        Assert.False(field.CaretVisible);
        Focus(driver, es);
        driver.Step();
        Assert.True(field.CaretVisible);
        var caret = field.CaretGraphic!;
        Assert.Equal(4, caret.CanvasRenderer.Mesh.Positions.Count);   // one caret quad
        var seen = new HashSet<bool>();
        var quads = new HashSet<int>();
        // The loop has to outlast one blink phase to see both states. A hidden caret empties its
        // mesh, so the vertex count switches between 0 and 4.
        for (int i = 0; i < 45; i++) { driver.Step(); seen.Add(field.CaretVisible); quads.Add(caret.CanvasRenderer.Mesh.Positions.Count); }
        Assert.Equal(2, seen.Count);
        Assert.Equal(new HashSet<int> { 0, 4 }, quads);

        // A selection draws one highlight quad per line, spanning the selected characters.
        Input.Feed.Text("abc"); driver.Step();
        field.SelectionAnchorPosition = 0;
        field.SelectionFocusPosition = 3;
        driver.Step();
        var m = caret.CanvasRenderer.Mesh.Positions;
        Assert.Equal(4, m.Count);
        var label = field.TextComponent!;
        // The highlight must be about as wide as the whole label text; one unit is allowed for
        // rounding.
        Assert.True(m.Max(v => v.x) - m.Min(v => v.x) >= label.PreferredWidth - 1f);
        es.SetSelectedObject(null);
        driver.Step();
        Assert.False(field.IsFocused);
        Assert.False(field.CaretVisible);
    }

    [Fact]
    public void OnScreenKeyboardIsMirrored()
    {
        var (driver, es, field) = Setup();
        // Switched on before Focus, because the keyboard is opened when the field is activated.
        TouchScreenKeyboard.IsSupported = true;
        field.ContentKind = InputField.ContentType.IntegerNumber;
        field.Text = "7";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Focus(driver, es);
        var kb = TouchScreenKeyboard.Current;
        Assert.NotNull(kb);
        Assert.Same(kb, field.Keyboard);
        Assert.Equal("7", kb!.Text);
        Assert.Equal(TouchScreenKeyboardType.NumberPad, kb.Type);

        // Typing on the on-screen keyboard bypasses key events.
        Input.Feed.Text("99"); driver.Step();
        Assert.Equal("7", field.Text);
        // The field validates the keyboard's text and writes the result back, so both end up with
        // "123".
        kb.Text = "12ab3";
        driver.Step();
        Assert.Equal("123", field.Text);
        Assert.Equal("123", kb.Text);
        kb.Done();
        driver.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "123" }, ended);

        Focus(driver, es);
        var kb2 = TouchScreenKeyboard.Current!;
        kb2.Text = "45";
        driver.Step();
        Assert.Equal("45", field.Text);
        // Cancel returns to the text at the start of this second edit, "123", not to the "7" from
        // before the first.
        kb2.Cancel();
        driver.Step();
        Assert.Equal("123", field.Text);
    }

    [Fact]
    public void A_field_ended_in_the_frame_after_its_activation_stays_ended()
    {
        var (driver, _, field) = Setup();
        field.ActivateInputField();          // from code: the field is not selected yet
        driver.Step();
        Assert.True(field.IsFocused);
        Input.Feed.Key(KeyCode.Return);
        driver.Step();
        Assert.False(field.IsFocused);
        // Extra frames give a late selection event the chance to activate the field again, which
        // must not happen.
        driver.Step(3);
        Assert.False(field.IsFocused);
    }
}
