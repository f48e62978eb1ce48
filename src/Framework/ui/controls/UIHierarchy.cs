using Vantor.Engine;

namespace Vantor;

/// <summary>The component on the root of every screen template: its widget, external and effect records.</summary>
public partial class UIHierarchy : ScriptBehaviour
{
    /// <summary>One named widget of a screen.</summary>
    public partial class ItemInfo
    {
    }

    /// <summary>One named effect of a screen.</summary>
    public partial class EffectItemInfo
    {
    }
}
