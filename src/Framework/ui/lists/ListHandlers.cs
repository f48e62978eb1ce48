using Vantor.Engine;

namespace Vantor;

/// <summary>A swipe handler: the listener's transform and whether the swipe went to the left.</summary>
public delegate void ScrollHandler(Transform tran, bool isLeft);

/// <summary>One item of a focus list.</summary>
public partial class UIFocusScrollItem : ScriptBehaviour
{
}
