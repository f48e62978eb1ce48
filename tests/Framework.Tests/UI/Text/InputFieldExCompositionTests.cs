using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Input-method composition in the text field, the menu commands, the Android keyboard rule and the field's lookup helpers.</summary>
public class InputFieldExCompositionTests
{
    /// <summary>A key the input method takes for itself arrives with no character.</summary>
    private static void ImeKey(InputFieldExRig rig) => rig.Key(KeyCode.F1);

    [Fact]
    public void A_composition_shows_at_the_caret_without_being_stored_and_offsets_the_positions()
    {
        var rig = new InputFieldExRig();
        rig.F.text = "abcd";
        rig.Focus();
        rig.Key(KeyCode.Home);
        rig.Key(KeyCode.RightArrow);
        rig.Key(KeyCode.RightArrow);
        Assert.Equal(2, rig.F.caretPosition);
        var log = rig.Record();

        Input.CompositionString = "xy";
        ImeKey(rig);
        Assert.Equal("abxycd", rig.Label.TextValue);
        Assert.Equal("abcd", rig.F.text);
        Assert.Equal(4, rig.F.caretPosition);
        Assert.Equal(4, rig.F.selectionAnchorPosition);
        Assert.Equal(4, rig.F.selectionFocusPosition);
        // While composing the position setters do nothing.
        rig.F.caretPosition = 0;
        rig.F.selectionAnchorPosition = 1;
        rig.F.selectionFocusPosition = 3;
        Assert.Equal(4, rig.F.caretPosition);
        Assert.Equal(4, rig.F.selectionAnchorPosition);

        // The input method commits: the composition ends and its text is typed.
        Input.CompositionString = "";
        rig.Type("XY");
        Assert.Equal("abXYcd", rig.F.text);
        Assert.Equal("abXYcd", rig.Label.TextValue);
        Assert.Equal(4, rig.F.caretPosition);
        Assert.Equal(new[] { "value:abXcd", "value:abXYcd" }, log);
        rig.F.caretPosition = 1;
        Assert.Equal(1, rig.F.caretPosition);
    }

    [Fact]
    public void A_key_without_a_character_updates_the_label_only_while_composing()
    {
        var rig = new InputFieldExRig();
        rig.F.text = "ab";
        rig.Focus();
        rig.Key(KeyCode.End);
        Input.CompositionString = "k";
        Assert.Equal("ab", rig.Label.TextValue); // nothing shows it until a key or an edit updates the label
        ImeKey(rig);
        Assert.Equal("abk", rig.Label.TextValue);
        Input.CompositionString = "ka";
        ImeKey(rig);
        Assert.Equal("abka", rig.Label.TextValue);
        Assert.Equal("ab", rig.F.text);
    }

    [Fact]
    public void The_password_mask_covers_the_composition_too()
    {
        var rig = new InputFieldExRig(setUp: f => f.contentType = InputField.ContentType.Password);
        rig.F.text = "abcde";
        Assert.Equal("*****", rig.Label.TextValue);
        rig.Focus();
        rig.Key(KeyCode.End);
        Input.CompositionString = "xy";
        ImeKey(rig);
        Assert.Equal("*******", rig.Label.TextValue);
        Assert.Equal("abcde", rig.F.text);
    }

    [Fact]
    public void A_field_that_is_not_selected_does_not_show_the_composition()
    {
        var rig = new InputFieldExRig();
        rig.F.text = "ab";
        Input.CompositionString = "xy";
        rig.F.ForceLabelUpdate();
        Assert.Equal("ab", rig.Label.TextValue);
    }

    [Fact]
    public void Editing_in_place_switches_composition_on_and_ending_it_back_to_automatic()
    {
        var rig = new InputFieldExRig();
        Assert.Equal(IMECompositionMode.Auto, Input.ImeCompositionMode);
        rig.Focus();
        Assert.Equal(IMECompositionMode.On, Input.ImeCompositionMode);
        rig.Type("a");
        rig.Key(KeyCode.Return);
        Assert.False(rig.F.isFocused);
        Assert.Equal(IMECompositionMode.Auto, Input.ImeCompositionMode);

        // An on-screen keyboard that owns the text leaves the input method alone.
        TouchScreenKeyboard.IsSupported = true;
        rig.Focus();
        Assert.NotNull(rig.F.touchScreenKeyboard);
        Assert.Equal(IMECompositionMode.Auto, Input.ImeCompositionMode);
    }

    [Fact]
    public void The_input_method_is_told_where_the_caret_is()
    {
        var rig = new InputFieldExRig();
        rig.F.caretBlinkRate = 0;
        rig.Focus();
        rig.Type("m");
        rig.D.Step();
        var start = Input.CompositionCursorPos;
        // After one unit from the label's left edge (x 50); y counts from the top here: the caret's
        // bottom corner is a line below the label's top edge (y 180).
        Assert.InRange(start.x, 55f, 75f);
        Assert.InRange(start.y, 195f, 210f);
        rig.Type("abc");
        rig.D.Step();
        var after = Input.CompositionCursorPos;
        Assert.True(after.x > start.x + 15, $"{after.x} after {start.x}");
        Assert.Equal(start.y, after.y, 3);
    }

    [Theory]
    [InlineData(KeyEventType.ValidateCommand, "SelectAll", true)]
    [InlineData(KeyEventType.ExecuteCommand, "SelectAll", true)]
    [InlineData(KeyEventType.ExecuteCommand, "Copy", false)]
    public void The_select_all_command_selects_the_whole_text(KeyEventType type, string name, bool selects)
    {
        var rig = new InputFieldExRig();
        rig.F.text = "hello";
        rig.Focus();
        rig.Key(KeyCode.End);
        Input.Feed.Command(type, name);
        rig.D.Step();
        Assert.Equal(selects ? 5 : 5, rig.F.selectionAnchorPosition);
        Assert.Equal(selects ? 0 : 5, rig.F.selectionFocusPosition);
        Assert.Equal("hello", rig.F.text); // a command types nothing
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, false, true)]   // Android: the keyboard unless editing in place is allowed
    [InlineData(RuntimePlatform.Android, false, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false, true)]
    public void The_keyboard_is_used_by_the_platforms_rule(RuntimePlatform platform, bool supported, bool inPlace, bool keyboard)
    {
        var rig = new InputFieldExRig();
        Application.Platform = platform;
        TouchScreenKeyboard.IsSupported = supported;
        TouchScreenKeyboard.IsInPlaceEditingAllowed = inPlace;
        rig.Focus();
        Assert.True(rig.F.isFocused);
        Assert.Equal(keyboard, rig.F.touchScreenKeyboard != null);
    }

    [Fact]
    public void Screen_points_map_into_the_label_and_the_selection_is_visible_only_inside_the_window()
    {
        var rig = new InputFieldExRig(width: 100);
        Assert.Equal(new Vector2(0, 0), rig.F.ScreenToLocal(new Vector2(200, 200)));   // the label is centred on the screen
        Assert.Equal(new Vector2(-30, 15), rig.F.ScreenToLocal(new Vector2(170, 215)));

        rig.F.text = new string('m', 60);
        rig.Focus();
        rig.Key(KeyCode.End);
        Assert.True(rig.F.IsSelectionVisible());
        rig.F.OnFocus();                                  // selects all: the start is far outside the window
        Assert.Equal(0, rig.F.selectionFocusPosition);
        Assert.Equal(60, rig.F.selectionAnchorPosition);
        Assert.False(rig.F.IsSelectionVisible());
    }
}
