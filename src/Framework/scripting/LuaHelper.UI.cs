using Vantor.Engine;

namespace Vantor;

public sealed partial class LuaHelper
{
    /// <summary>
    /// Greys the target's subtree (images below it; inactive ones too with
    /// <paramref name="includeInactive"/>) or restores it. Ungreying an object that was never
    /// greyed adds nothing.
    /// </summary>
    public static void SetUIGray(Component target, bool isGray, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gray = target.GetComponent<UIGray>();
        if (gray == null)
        {
            if (!isGray) return;
            gray = target.SceneObject.AddComponent<UIGray>();
        }
        if (isGray) gray.SetGray(includeInactive);
        else gray.SetNormal();
    }
}
