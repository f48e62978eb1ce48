using Vantor.Engine;

namespace Vantor;

/// <summary>The framework's text-input control; the type of its validation hook.</summary>
public partial class InputFieldEx : Selectable
{
    /// <summary>Decides the character that goes in at an index (code unit 0 rejects it).</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
}
