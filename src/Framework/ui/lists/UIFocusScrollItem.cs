using Vantor.Engine;

namespace Vantor;

/// <summary>One item of a focus list.</summary>
public partial class UIFocusScrollItem : ScriptBehaviour
{
}
