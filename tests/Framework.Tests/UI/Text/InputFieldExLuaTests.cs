/*
 * Runs Lua chunks against a real input field to check the published script API. A chunk receives
 * the field through "..." and sets it up or reads it, while the rig types and steps frames in
 * between. Activation takes effect only in the next frame, so a script that asks for focus still
 * reads isFocused as false. The Lua state is declared before its chunks and is therefore disposed
 * after them, which keeps the callbacks alive while the field can still call them.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The input field as the scripts reach it through the published API.</summary>
public class InputFieldExLuaTests
{
    [Fact]
    public void Scripts_configure_validate_and_focus_a_field()
    {
        var rig = new InputFieldExRig();
        using var lua = UiRig.BoundLua();
        using var setUp = lua.LoadString("""
            local f = ...
            f.characterLimit = 4
            -- upper-cases letters and rejects the rest (0)
            f.onValidateInput = InputFieldEx.OnValidateInput(function(text, index, c)
                if c >= 97 and c <= 122 then return c - 32 end
                return 0
            end)
            f.text = 'ab1cde'
            f.caretPosition = 1
            f:ActivateInputField()
            return f.text, f.caretPosition, f.isFocused, f.multiLine, f.readOnly, f.characterLimit
            """, "=setup");
        var r = setUp.Call(rig.F);
        // The limit of 4 cuts the incoming text to "ab1c" before the hook drops the digit, which
        // leaves "ABC". Lua numbers may arrive as int or double, so they are brought to one type
        // before the comparison.
        Assert.Equal(new object?[] { "ABC", 1.0, false, false, false, 4.0 }, r.Select(v => v is int i ? (double)i : v).ToArray());
        rig.D.Step();
        Assert.True(rig.F.isFocused);
        // Activation selected the whole text, so typing replaces "ABC" instead of adding to it.
        rig.Type("xy");
        using var check = lua.LoadString("""
            local f = ...
            local t = f.text
            f:DeactivateInputField()
            return t, f.isFocused, f.wasCanceled, f.preferredWidth > 0, f.layoutPriority, f.flexibleWidth
            """, "=check");
        var got = check.Call(rig.F).Select(v => v is int i ? (double)i : v is float x ? (double)x : v).ToArray();
        Assert.Equal(new object?[] { "XY", false, false, true, 1.0, -1.0 }, got);
    }

    /// <summary>
    /// The same focus function is added twice and is expected to run twice, so adding a listener
    /// does not remove duplicates.
    /// </summary>
    [Fact]
    public void The_extension_methods_wire_events_and_settings()
    {
        var rig = new InputFieldExRig();
        using var lua = UiRig.BoundLua();
        using var setUp = lua.LoadString("""
            local f = ...
            log = {}
            f:AddInputValueChange(function(s) log[#log + 1] = 'value:' .. s end)
            f:AddInputEndEdit(function(s) log[#log + 1] = 'end:' .. s end)
            local focus = function(b) log[#log + 1] = 'focus:' .. tostring(b) end
            f:AddInputFocusChange(focus)
            f:AddInputFocusChange(focus)
            f:SetContentType(2)          -- integer number
            f:SetLineType(2)             -- new lines: the type becomes custom, the validation stays
            f:SetInputTextColor(Color.New(1, 0, 0, 1))
            f:ActiveInputField()
            """, "=setup");
        setUp.Call(rig.F);
        rig.D.Step();
        // Integer validation refuses the "a", so only two value events follow.
        rig.Type("4a2");
        rig.F.DeactivateInputField();
        // The log is a global of the Lua state, so this separate chunk can read what the callbacks
        // wrote.
        string Log() => (string)lua.DoString("return table.concat(log, ' ')")[0]!;
        Assert.Equal("focus:true focus:true value:4 value:42 end:42 focus:false focus:false", Log());
        Assert.Equal((InputField.ContentType.Custom, InputField.LineType.MultiLineNewline, InputField.CharacterValidation.Integer),
            (rig.F.contentType, rig.F.lineType, rig.F.characterValidation));
        Assert.Equal(Color.red, rig.Label.Color);
        Assert.Equal(Color.red, rig.F.caretColor);          // the caret follows the label

        // A line type of 7 still gives a multi-line field. The unchanged log below shows that the
        // value, end and focus listeners are all gone.
        using var clear = lua.LoadString("local f = ... f:RemoveAllListeners() f:SetLineType(7) return f.multiLine", "=clear");
        Assert.Equal(true, clear.Call(rig.F)[0]);
        rig.Focus();
        rig.Type("9");
        rig.F.DeactivateInputField();
        Assert.Equal("focus:true focus:true value:4 value:42 end:42 focus:false focus:false", Log());
    }
}
