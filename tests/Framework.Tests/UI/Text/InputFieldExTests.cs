/*
 * Tests InputFieldEx from its stored text to its display: validation in the setter and while
 * typing, editing keys and clipboard, the visible part of long texts, the blinking caret, drag
 * selection and the on-screen keyboard. A test builds an InputFieldExRig, acts on the field and
 * reads the result after a frame step; Focus, Type and Key run one frame themselves. Activation
 * selects the whole text, so the first typed unit replaces it unless the caret is moved first. The
 * emoji registry and the time scale are static and are put back by the tests that change them.
 */
using System.Globalization;
using Vantor.Engine;
using ContentType = Vantor.Engine.InputField.ContentType;
using LineType = Vantor.Engine.InputField.LineType;
using CharacterValidation = Vantor.Engine.InputField.CharacterValidation;

namespace Vantor.Tests;

public class InputFieldExTests
{
    private const string Grin = "\U0001F600", Rocket = "\U0001F680";

    // ---- data model and validation ----

    public static TheoryData<string, ContentType, LineType, int, string, string> SetterCases => new()
    {
        // case, content type, line type, limit, value, stored
        { "nul units removed", ContentType.Standard, LineType.SingleLine, 0, "a\0b\0c", "abc" },
        { "single line drops LF and tab", ContentType.Standard, LineType.SingleLine, 0, "one\ntwo\tthree", "onetwothree" },
        { "multi line keeps them", ContentType.Standard, LineType.MultiLineNewline, 0, "one\ntwo\tthree", "one\ntwo\tthree" },
        { "limit cuts", ContentType.Standard, LineType.SingleLine, 5, "abcdefg", "abcde" },
        // the emoji filter runs first, then the built-in validation: the field stays a number field
        { "integer keeps validating", ContentType.IntegerNumber, LineType.SingleLine, 0, "-1a2" + Grin + "3", "-123" },
        { "pin keeps validating", ContentType.Pin, LineType.SingleLine, 0, "12ab34", "1234" },
        { "e-mail keeps validating", ContentType.EmailAddress, LineType.SingleLine, 0, "a b@c@d", "ab@cd" },
        { "emoji become spaces", ContentType.Standard, LineType.SingleLine, 0, "x" + Grin + "y", "x  y" },
        { "limit counts incoming units", ContentType.IntegerNumber, LineType.SingleLine, 3, "1a2b3", "12" },
    };

    [Theory]
    [MemberData(nameof(SetterCases))]
    public void The_text_setter_cleans_validates_and_limits(string name, ContentType content, LineType line, int limit, string value, string stored)
    {
        _ = name;
        var rig = new InputFieldExRig();
        var f = rig.F;
        f.contentType = content;
        // Setting the line type would turn the other content types into Custom and lose the
        // validation under test; only the standard types keep their type.
        if (content == ContentType.Standard) f.lineType = line;
        f.characterLimit = limit;
        f.caretPosition = 0;
        f.text = value;
        Assert.Equal(stored, f.text);
        // The caret ends up behind the last stored unit, not behind the length of the input:
        // "1a2b3" with a limit of 3 is cut to "1a2", stored as "12", and the caret stands at 2.
        Assert.Equal(stored.Length, f.caretPosition);
    }

    [Fact]
    public void The_setter_fires_once_per_change_and_a_script_hook_replaces_the_filter()
    {
        var rig = new InputFieldExRig();
        var f = rig.F;
        var log = rig.Record();
        f.text = "abc";
        // Assigning the text that is already there raises no event.
        f.text = "abc";
        Assert.Equal(new[] { "value:abc" }, log);

        // A hook drops a unit by returning the nul character. With a limit of 3 only "1ab" reaches
        // it, and the digit goes.
        f.onValidateInput = (t, i, c) => char.IsDigit(c) ? '\0' : c;
        f.characterLimit = 3;
        f.text = "1ab2c";
        Assert.Equal("ab", f.text);
        f.onValidateInput = null;
        // A negative limit is stored as 0, which means no limit.
        f.characterLimit = -3;
        Assert.Equal(0, f.characterLimit);
        f.text = "x" + Grin;
        Assert.Equal("x" + Grin, f.text);   // nothing validates any more
    }

    /// <summary>
    /// Typing stops at a fixed size of 16382 units, which the setter does not apply. A text set
    /// above that size is kept whole but takes no more typed units.
    /// </summary>
    [Fact]
    public void The_setter_applies_only_the_character_limit_and_a_longer_text_refuses_typing()
    {
        var rig = new InputFieldExRig(setUp: f => f.lineType = LineType.MultiLineNewline);
        rig.F.text = new string('a', 20_000);
        Assert.Equal(20_000, rig.F.text.Length);
        rig.Focus();
        rig.Key(KeyCode.End);
        rig.Type("b");
        Assert.Equal(20_000, rig.F.text.Length);
        rig.F.characterLimit = 100;
        rig.F.text = new string('c', 20_000);
        Assert.Equal(100, rig.F.text.Length);
    }

    /// <summary>
    /// The standard types leave the line type of the field alone, here MultiLineNewline from the
    /// rig's set-up, while the other presets force a single line.
    /// </summary>
    public static TheoryData<ContentType, LineType, InputField.InputType, TouchScreenKeyboardType, CharacterValidation> Presets => new()
    {
        { ContentType.Standard, LineType.MultiLineNewline, InputField.InputType.Standard, TouchScreenKeyboardType.Default, CharacterValidation.None },
        { ContentType.Autocorrected, LineType.MultiLineNewline, InputField.InputType.AutoCorrect, TouchScreenKeyboardType.Default, CharacterValidation.None },
        { ContentType.IntegerNumber, LineType.SingleLine, InputField.InputType.Standard, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer },
        { ContentType.DecimalNumber, LineType.SingleLine, InputField.InputType.Standard, TouchScreenKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal },
        { ContentType.Alphanumeric, LineType.SingleLine, InputField.InputType.Standard, TouchScreenKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric },
        { ContentType.Name, LineType.SingleLine, InputField.InputType.Standard, TouchScreenKeyboardType.NamePhonePad, CharacterValidation.Name },
        { ContentType.EmailAddress, LineType.SingleLine, InputField.InputType.Standard, TouchScreenKeyboardType.EmailAddress, CharacterValidation.EmailAddress },
        { ContentType.Password, LineType.SingleLine, InputField.InputType.Password, TouchScreenKeyboardType.Default, CharacterValidation.None },
        { ContentType.Pin, LineType.SingleLine, InputField.InputType.Password, TouchScreenKeyboardType.NumberPad, CharacterValidation.Integer },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Content_types_apply_their_presets(ContentType content, LineType line, InputField.InputType input, TouchScreenKeyboardType keyboard, CharacterValidation validation)
    {
        var f = new InputFieldExRig(setUp: x => x.lineType = LineType.MultiLineNewline).F;
        // Going through Custom first means the preset is applied as a real change of type in each
        // row.
        f.contentType = ContentType.Custom;
        f.contentType = content;
        Assert.Equal((line, input, keyboard, validation), (f.lineType, f.inputType, f.keyboardType, f.characterValidation));
        // A single line has to overflow sideways so that the field can scroll it; the multi-line
        // types wrap.
        Assert.Equal(line == LineType.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap, f.textComponent!.HorizontalOverflow);
        // a direct setting makes the type custom, except the line type of the standard types
        f.lineType = line == LineType.SingleLine ? LineType.MultiLineSubmit : LineType.SingleLine;
        Assert.Equal(content is ContentType.Standard or ContentType.Autocorrected ? content : ContentType.Custom, f.contentType);
        // The preset is applied again because the line type above may already have made the type
        // Custom. The validation chosen next differs from the preset in both branches, so it is a
        // real change.
        f.contentType = content;
        f.characterValidation = validation == CharacterValidation.None ? CharacterValidation.Alphanumeric : CharacterValidation.None;
        Assert.Equal(ContentType.Custom, f.contentType);
    }

    /// <summary>
    /// A refused unit is skipped and the rest goes on: in "1.5.2,3" the second point and the comma
    /// fall out and leave "1.523". The name rule also changes units, with capitals at word starts
    /// and small letters elsewhere, and it keeps one apostrophe and single spaces.
    /// </summary>
    public static TheoryData<ContentType, string, string> TypedCases => new()
    {
        { ContentType.DecimalNumber, "1.5.2,3", "1.523" },
        { ContentType.IntegerNumber, "-1-2.3", "-123" },
        { ContentType.Alphanumeric, "ab_c1!", "abc1" },
        { ContentType.Name, "john o'ne'il  sMITH", "John O'neil Smith" },
        { ContentType.EmailAddress, "a..b@c@d", "a.b@cd" },
    };

    [Theory]
    [MemberData(nameof(TypedCases))]
    public void Typed_units_are_validated_one_by_one(ContentType content, string typed, string stored)
    {
        var rig = new InputFieldExRig(setUp: f => f.contentType = content);
        rig.Focus();
        // The units are fed one at a time but handled in the same frame, so each has to be checked
        // against the text that the ones before it left.
        foreach (char c in typed) Input.Feed.Text(c.ToString());
        rig.D.Step();
        Assert.Equal(stored, rig.F.text);
    }

    /// <summary>
    /// The first dot is refused because of the dot in front of the caret, the second because of the
    /// dot behind it. The arrow key moves the caret past the dot in between.
    /// </summary>
    [Fact]
    public void An_email_dot_next_to_a_dot_on_either_side_is_refused()
    {
        var rig = new InputFieldExRig(setUp: f => f.contentType = ContentType.EmailAddress);
        rig.Focus();
        rig.Type("ab.c");
        rig.Key(KeyCode.LeftArrow);          // between '.' and 'c'
        rig.Type(".");
        rig.Key(KeyCode.LeftArrow);          // between 'b' and '.'
        rig.Type(".");
        Assert.Equal("ab.c", rig.F.text);
    }

    // ---- editing ----

    [Fact]
    public void Emoji_fields_count_an_emoji_as_one_unit_and_copy_real_emoji()
    {
        // The registry is static, so keys left by other tests would shift the codes or count as
        // duplicates.
        EmojiMap.ClearEmojiKey();
        EmojiMap.AddEmojiKey(Grin);
        EmojiMap.AddEmojiKey(Rocket);
        var rig = new InputFieldExRig(emoji: true, setUp: f => f.characterLimit = 4);
        rig.Focus();
        // Five emoji are ten chars, yet the limit of 4 lets four of them in, since each is stored
        // as one private-use code.
        rig.Type(Grin + Rocket + Grin + Rocket + Grin);
        Assert.Equal(4, rig.F.text.Length);
        Assert.All(rig.F.text, c => Assert.InRange(c, '\uE000', '\uF8FF'));
        // the label shows placeholders and hands the codes on for the pictures
        Assert.Equal(new string(EmojiMap.EMJSPACE, 4), rig.Label.TextValue);
        rig.Key(KeyCode.A, ctrl: true);
        rig.Key(KeyCode.C, ctrl: true);
        // The clipboard gets the real emoji, because the private codes mean nothing to other
        // programs.
        Assert.Equal(Grin + Rocket + Grin + Rocket, rig.D.Backend.ClipboardText);
        EmojiMap.ClearEmojiKey();
    }

    [Fact]
    public void Without_emoji_support_a_typed_emoji_arrives_as_two_spaces()
    {
        var rig = new InputFieldExRig();
        rig.Focus();
        rig.Type("a" + Grin);
        // Each half of the surrogate pair is replaced by its own space, so the length stays that
        // of the typed text.
        Assert.Equal("a  ", rig.F.text);
    }

    [Fact]
    public void A_full_field_refuses_a_typed_unit()
    {
        var rig = new InputFieldExRig(setUp: f => f.lineType = LineType.MultiLineNewline);
        rig.F.text = new string('a', 16381);
        rig.Focus();
        rig.Key(KeyCode.End);
        rig.Type("b");                      // the last unit a field takes by typing
        Assert.Equal(16382, rig.F.text.Length);
        // Recording starts only now, so the empty log shows that a refused unit raises no value
        // event.
        var log = rig.Record();
        rig.Type("b");
        Assert.Equal(16382, rig.F.text.Length);
        Assert.Empty(log);
        // Removing one unit makes room for exactly one more, so the field is not locked once it
        // has been full.
        rig.Key(KeyCode.Backspace);
        rig.Type("b");
        Assert.EndsWith("ab", rig.F.text);
    }

    [Fact]
    public void Copying_from_a_password_field_gives_nothing_but_cutting_still_deletes()
    {
        var rig = new InputFieldExRig(setUp: f => f.contentType = ContentType.Password);
        rig.F.text = "secret";
        Assert.Equal("******", rig.Label.TextValue);
        // A known clipboard text tells a copy that empties the clipboard from one that leaves it
        // alone.
        rig.D.Backend.ClipboardText = "before";
        rig.Focus();                          // activation selects everything
        rig.Key(KeyCode.C, ctrl: true);
        Assert.Equal("", rig.D.Backend.ClipboardText);
        rig.Key(KeyCode.X, ctrl: true);
        Assert.Equal("", rig.F.text);
        // The placeholder comes back as soon as the text is empty, even though the field still has
        // focus.
        Assert.True(rig.Placeholder.Enabled);
    }

    /// <summary>
    /// In the submit types the key ends editing without leaving a newline in the text; only the
    /// newline type stores it and stays focused.
    /// </summary>
    [Theory]
    [InlineData(LineType.SingleLine, false, "ab")]
    [InlineData(LineType.MultiLineSubmit, false, "ab")]
    [InlineData(LineType.MultiLineNewline, true, "ab\n")]
    public void Return_ends_editing_except_in_newline_fields(LineType line, bool stillFocused, string text)
    {
        var rig = new InputFieldExRig(setUp: f => f.lineType = line);
        var log = rig.Record();
        rig.Focus();
        rig.Type("ab");
        rig.Key(KeyCode.Return);
        Assert.Equal(stillFocused, rig.F.isFocused);
        Assert.Equal(text, rig.F.text);
        // The end event has to come exactly once: Return both submits and takes the focus away,
        // and the two must not report it twice.
        Assert.Equal(stillFocused ? 0 : 1, log.Count(e => e.StartsWith("end:")));
    }

    [Fact]
    public void Escape_restores_the_text_in_the_documented_event_order()
    {
        var rig = new InputFieldExRig();
        rig.F.text = "orig";
        var log = rig.Record();
        rig.F.DeactivateInputField();         // not focused: nothing
        Assert.Empty(log);
        rig.Focus();
        // The first unit replaces the selected "orig", so the value events start at "n".
        rig.Type("new");
        rig.Key(KeyCode.Escape);
        // The old text is put back first, with its own value event, so the end event already
        // carries "orig". The loss of focus is reported last.
        Assert.Equal(new[] { "focus:True", "value:n", "value:ne", "value:new", "value:orig", "end:orig", "focus:False" }, log);
        Assert.True(rig.F.wasCanceled);
    }

    [Fact]
    public void Regaining_application_focus_or_disabling_the_field_ends_editing()
    {
        var rig = new InputFieldExRig();
        var log = rig.Record();
        rig.Focus();
        rig.Type("ab");
        // Losing application focus changes nothing yet; editing ends when the application gets it
        // back.
        EngineLoop.SetFocus(false);
        Assert.True(rig.F.isFocused);
        EngineLoop.SetFocus(true);
        Assert.False(rig.F.isFocused);
        Assert.Equal(new[] { "focus:True", "value:a", "value:ab", "end:ab", "focus:False" }, log);

        log.Clear();
        rig.Focus();
        // One more frame lets the caret graphic build its mesh, so the empty mesh after disabling
        // is a real change.
        rig.D.Step();
        Assert.NotEmpty(rig.F.CaretGraphic!.CanvasRenderer.Mesh.Positions);
        rig.F.Enabled = false;
        rig.D.Step();
        // Disabling ends editing like any other way out, with the end event before the focus
        // event, and no value event because nothing was typed.
        Assert.Equal(new[] { "focus:True", "end:ab", "focus:False" }, log);
        Assert.Empty(rig.F.CaretGraphic!.CanvasRenderer.Mesh.Positions);
        rig.F.text = "cd";
        // Writing to the label directly goes past the field, so the old content would stay visible
        // if enabling did not rebuild it.
        rig.Label.text = "stale";
        rig.F.Enabled = true;                        // enabling rebuilds the label
        Assert.Equal("cd", rig.Label.TextValue);
    }

    [Fact]
    public void Backspace_at_the_start_and_delete_at_the_end_change_nothing()
    {
        var rig = new InputFieldExRig();
        rig.F.text = "ab";
        rig.Focus();
        // Recording starts after the text is set, so an event in the log could only come from the
        // two keys.
        var log = rig.Record();
        rig.Key(KeyCode.Home);
        rig.Key(KeyCode.Backspace);
        rig.Key(KeyCode.End);
        rig.Key(KeyCode.Delete);
        Assert.Equal("ab", rig.F.text);
        Assert.Empty(log);
        // The text is now "abcd e" with the caret at 6, so the start of the last word is 5.
        rig.Type("cd e");
        rig.Key(KeyCode.LeftArrow, ctrl: true);   // from the end of "e": its start
        Assert.Equal(5, rig.F.caretPosition);
        rig.Key(KeyCode.LeftArrow, ctrl: true);   // from just after the separator: start of the word before
        Assert.Equal(0, rig.F.caretPosition);
        rig.Key(KeyCode.End);
        rig.Key(KeyCode.LeftArrow);
        rig.Key(KeyCode.LeftArrow, ctrl: true);   // from inside "abcd": its start
        Assert.Equal(0, rig.F.caretPosition);
    }

    // ---- display ----

    [Fact]
    public void Blinking_follows_the_real_clock()
    {
        // Frames of 0.01 s are short enough to place a change of the caret within a few hundredths
        // of a second.
        var rig = new InputFieldExRig(frameSeconds: 0.01);
        rig.Focus();
        // With scaled time the first half period of about 0.59 s would last about 2.35 s, so a
        // caret on the wrong clock misses the ranges below.
        Time.TimeScale = 0.25f;
        var changes = new List<(double t, bool shown)>();
        bool last = rig.F.CaretVisible;
        double start = rig.D.Clock.Now;
        // 260 frames cover 2.6 s, more than two full periods of about 1.18 s.
        for (int i = 0; i < 260; i++)
        {
            rig.D.Step();
            if (rig.F.CaretVisible != last) { last = rig.F.CaretVisible; changes.Add((rig.D.Clock.Now - start, last)); }
        }
        Time.TimeScale = 1;
        // period 1 / 0.85 s: shown for half of it, hidden for the other half
        Assert.True(changes.Count >= 3, string.Join(" ", changes));
        Assert.False(changes[0].shown);
        Assert.InRange(changes[0].t, 0.58, 0.61);
        Assert.True(changes[1].shown);
        Assert.InRange(changes[1].t, 1.17, 1.20);

        // A rate of 0 turns blinking off and leaves the caret shown. The 150 frames last 1.5 s,
        // longer than a whole period, so a hidden phase could not slip by.
        rig.F.caretBlinkRate = 0;
        rig.Type("x");
        for (int i = 0; i < 150; i++) { rig.D.Step(); Assert.True(rig.F.CaretVisible); }
    }

    [Fact]
    public void A_single_line_window_follows_the_caret()
    {
        var rig = new InputFieldExRig(width: 100);
        string text = "abcdefghijklmnopqrstuvwxyz0123456789";
        rig.F.text = text;
        // The window is a start and an exclusive end into the stored text, and the label shows
        // just that slice.
        var (s0, e0) = rig.F.DrawWindow;
        Assert.Equal(0, s0);
        // The upper bound lies below the text length, which makes sure that the text really does
        // not fit and the window has to move.
        Assert.InRange(e0, 3, text.Length - 1);
        Assert.Equal(text[..e0], rig.Label.TextValue);
        rig.Focus();
        rig.Key(KeyCode.End);
        var (s1, e1) = rig.F.DrawWindow;
        // With the caret at the end the window is anchored on the right and its start moves up.
        // Home has to anchor it on the left again.
        Assert.Equal(text.Length, e1);
        Assert.True(s1 > 0);
        Assert.Equal(text[s1..], rig.Label.TextValue);
        rig.Key(KeyCode.Home);
        Assert.Equal(0, rig.F.DrawWindow.Start);
        Assert.Equal(text[..rig.F.DrawWindow.End], rig.Label.TextValue);
    }

    [Fact]
    public void A_multi_line_window_shows_whole_lines_around_the_caret()
    {
        // A height of 60 holds only a few lines at font size 20, so ten lines cannot all be
        // visible.
        var rig = new InputFieldExRig(width: 200, height: 60, setUp: f => f.lineType = LineType.MultiLineNewline);
        string text = string.Join("\n", Enumerable.Range(0, 10).Select(i => "line" + i));
        rig.F.text = text;
        rig.Focus();
        rig.Key(KeyCode.End);
        var (start, end) = rig.F.DrawWindow;
        Assert.Equal(text.Length, end);
        // The character before the window has to be a newline, since a window that starts inside a
        // line would show only part of it.
        Assert.True(start > 0 && text[start - 1] == '\n', $"window starts at {start}");
        Assert.EndsWith("line9", rig.Label.TextValue);
        Assert.DoesNotContain("line0", rig.Label.TextValue);
        rig.Key(KeyCode.Home);
        Assert.StartsWith("line0", rig.Label.TextValue);
        Assert.DoesNotContain("line9", rig.Label.TextValue);
    }

    /// <summary>
    /// The step is the time for one move: 0.05 s per character in a single line, 0.1 s per line in
    /// a multi-line field. Half a second therefore gives about 10 characters or 5 lines, with one
    /// move either way for the frame where the walk begins.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05)]
    [InlineData(true, 0.1)]
    public void A_drag_held_outside_walks_the_selection_in_real_time(bool multiLine, double step)
    {
        var rig = new InputFieldExRig(width: 100, height: 60, frameSeconds: 0.01,
            setUp: f => f.lineType = multiLine ? LineType.MultiLineNewline : LineType.SingleLine);
        // Both texts are far longer than the walk, so it cannot stop early at the end of the text.
        rig.F.text = multiLine ? string.Join("\n", Enumerable.Range(0, 40).Select(i => "l" + i)) : new string('m', 200);
        rig.Focus();
        rig.Key(KeyCode.Home);
        // The label is centred at 200 and 100 wide, so it spans x 150 to 250 and this point lies
        // near its left edge.
        var inside = new Vector2(160, 200);
        rig.Es.PointerDown(0, inside);
        rig.D.Step();
        int anchor = rig.F.selectionAnchorPosition;
        rig.Es.PointerMove(0, multiLine ? new Vector2(200, 150) : new Vector2(300, 200));   // below / right of the label
        // The position is read after the pointer has left the label, so the jump made by the move
        // itself is not counted as walking.
        int first = rig.F.selectionFocusPosition;
        int firstLine = rig.F.text[..first].Count(c => c == '\n');
        // The clock adds up many 0.01 s frames with rounding errors; the small margin in the loop
        // keeps it from running one frame too many.
        double t0 = rig.D.Clock.Now;
        while (rig.D.Clock.Now - t0 < 0.5 - 1e-9) rig.D.Step();
        // In the multi-line case the number of newlines before the selection focus gives its line,
        // so the difference counts lines and not characters.
        int moved = multiLine ? rig.F.text[..rig.F.selectionFocusPosition].Count(c => c == '\n') - firstLine : rig.F.selectionFocusPosition - first;
        Assert.InRange(moved, (int)(0.5 / step) - 1, (int)(0.5 / step) + 1);
        rig.Es.PointerUp(0, new Vector2(300, 200));
        rig.D.Step();
        int after = rig.F.selectionFocusPosition;
        // 20 frames are 0.2 s, time for four more characters or two more lines if releasing the
        // pointer did not stop the walk.
        rig.D.Step(20);
        Assert.Equal(after, rig.F.selectionFocusPosition);
        Assert.Equal(anchor, rig.F.selectionAnchorPosition);
    }

    // ---- the on-screen keyboard ----

    [Fact]
    public void The_keyboard_is_mirrored_and_a_newline_submits()
    {
        var rig = new InputFieldExRig(setUp: f => f.lineType = LineType.MultiLineSubmit);
        TouchScreenKeyboard.IsSupported = true;
        rig.F.text = "7";
        var log = rig.Record();
        rig.Focus();
        var kb = rig.F.touchScreenKeyboard!;
        Assert.Equal("7", kb.Text);
        // Writing to the keyboard object plays the part of the user typing on it; the field picks
        // the text up in the next frame.
        kb.Text = "hi";
        rig.D.Step();
        Assert.Equal("hi", rig.F.text);
        rig.D.Step(3);
        Assert.Equal(1, log.Count(e => e == "value:hi"));   // unchanged keyboard text: nothing more
        // Text after the newline is cut off and the newline submits. The stored text is "hi"
        // again, yet a second value event comes, because the keyboard text itself had changed.
        kb.Text = "hi\nthere";
        rig.D.Step();
        Assert.False(rig.F.isFocused);
        Assert.Equal("hi", rig.F.text);
        Assert.Equal(new[] { "focus:True", "value:hi", "value:hi", "end:hi", "focus:False" }, log);
    }

    [Fact]
    public void Activating_a_focused_field_shows_its_hidden_keyboard_again()
    {
        var rig = new InputFieldExRig();
        TouchScreenKeyboard.IsSupported = true;
        rig.F.text = "abc";
        rig.Focus();
        var log = rig.Record();
        var kb = rig.F.touchScreenKeyboard!;
        kb.Active = false;
        // Text that reaches the keyboard while it is hidden must not get into the field;
        // activating again overwrites it.
        kb.Text = "lost";
        rig.F.ActivateInputField();
        Assert.True(kb.Active);
        Assert.Equal("abc", kb.Text);                // the field's text is pushed again
        rig.D.Step();
        Assert.True(rig.F.isFocused);
        Assert.Empty(log);                           // no second focus event
    }

    [Fact]
    public void An_emoji_field_keeps_a_script_text_while_the_keyboard_is_up()
    {
        EmojiMap.ClearEmojiKey();
        EmojiMap.AddEmojiKey(Grin);
        var rig = new InputFieldExRig(emoji: true);
        TouchScreenKeyboard.IsSupported = true;
        rig.Focus();
        var kb = rig.F.touchScreenKeyboard!;
        var log = rig.Record();
        kb.Text = "a" + Grin;
        rig.D.Step(5);
        // The field stores the code while the keyboard holds the real emoji. The field must not
        // take this lasting difference for a new input, or it would raise a value event every
        // frame.
        Assert.Equal("a\uE030", rig.F.text);
        Assert.Single(log);                          // not rebuilt every frame
        rig.F.text = "b\uE030";
        Assert.Equal("b" + Grin, kb.Text);           // the keyboard gets real emoji
        // The frames after a script's change must not bring the earlier keyboard text back.
        rig.D.Step(3);
        Assert.Equal("b\uE030", rig.F.text);
        kb.Cancel();
        rig.D.Step();
        Assert.False(rig.F.isFocused);
        // Cancelling goes back to the text held when the field was activated, so both the keyboard
        // input and the script's text are dropped.
        Assert.Equal("", rig.F.text);                // the text of the activation
        EmojiMap.ClearEmojiKey();
    }

    [Fact]
    public void Late_update_errors_are_logged_and_swallowed()
    {
        var rig = new InputFieldExRig();
        TouchScreenKeyboard.IsSupported = true;
        rig.Focus();
        // The hook runs when the field takes over the keyboard text, so the exception comes up
        // inside the frame step and not in a call made by the test.
        rig.F.onValidateInput = (_, _, _) => throw new InvalidOperationException("boom");
        var log = new LogProbe();
        rig.F.touchScreenKeyboard!.Text = "x";
        rig.D.Step();
        Assert.Contains(log.Entries, e => e.Text.Contains("InputFieldEx LateUpdate Exception,msg:boom,stack:\n"));
        // The error does not end editing; the field stays focused and keeps running in later
        // frames.
        Assert.True(rig.F.isFocused);
        rig.D.Step();                         // the keyboard text counts as seen: logged once
        Assert.Equal(1, log.Count(LogKind.Error, "boom"));
    }
}
