using System.Collections;
using System.Globalization;
using System.Text;

namespace Vantor.Engine;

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
    /// <summary>Shown; setting it false hides the keyboard (lost focus), true shows it again.</summary>
    public bool Active
    {
        get => KeyboardStatus == Status.Visible;
        set
        {
            if (!value && KeyboardStatus == Status.Visible) KeyboardStatus = Status.LostFocus;
            else if (value) KeyboardStatus = Status.Visible;
        }
    }
    public bool CanGetSelection => true;
    public bool CanSetSelection => true;
    public RangeInt Selection { get; set; }

    /// <summary>The user confirms the text.</summary>
    public void Done() => KeyboardStatus = Status.Done;
    /// <summary>The user dismisses the keyboard.</summary>
    public void Cancel() => KeyboardStatus = Status.Canceled;
}
