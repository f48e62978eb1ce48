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

    /// <summary>
    /// Switches the rect masks below an object off (one frame later) or on again through its
    /// <see cref="UIRectMaskCtrl"/>; switching off an object that has none adds none.
    /// </summary>
    public static void SetRectMaskAble(SceneObject target, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(target);
        var ctrl = target.GetComponent<UIRectMaskCtrl>();
        if (ctrl == null)
        {
            if (!isActive) return;
            ctrl = target.AddComponent<UIRectMaskCtrl>();
        }
        if (isActive) ctrl.SetEnable();
        else ctrl.SetDisable();
    }
}
