/*
 * Hiding saves what it is about to change (active flag, local position or local scale) and showing
 * writes that saved value back, so the object returns to where it was and not to a fixed default.
 * Mode None touches nothing on the object and only records the state.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Hides and shows an object by deactivating it, moving it away or scaling it to zero.</summary>
public sealed class UIEffectItem : ScriptBehaviour
{
    public enum HideMode { None = 0, Active = 1, Pos = 2, Scale = 3 }

    public HideMode hideMode = HideMode.None;
    public float duration = -1f;
    public int qualityLv;
    public bool bActive = true;
    public bool lastActive = true;
    public Vector3 lastPos;
    [NotSerialized] public Vector3 posOffset = new(9999, 9999, 0);
    public Vector3 lastScale;

    public int hideModeInt => (int)hideMode;

    protected override void Awake()
    {
        // Gives a forced show that comes before any hide a real scale to restore.
        if (hideMode == HideMode.Scale) lastScale = Transform.LocalScale;
    }

    /// <summary>Hides or shows by <see cref="hideMode"/>; a call for the state already set does nothing unless forced.</summary>
    public void SetActive(bool active, bool force)
    {
        if (active == bActive && !force) return;
        switch (hideMode)
        {
            case HideMode.Scale:
                if (active) Transform.LocalScale = lastScale;
                else { lastScale = Transform.LocalScale; Transform.LocalScale = Vector3.zero; }
                break;
            case HideMode.Pos:
                if (active) Transform.LocalPosition = lastPos;
                else { lastPos = Transform.LocalPosition; Transform.LocalPosition = lastPos + posOffset; }
                break;
            case HideMode.Active:
                if (active)
                {
                    // An object already inactive when hidden stays inactive on show: lastActive
                    // and ActiveSelf are both false. If it was active then, or was switched on
                    // meanwhile, the two differ and it ends active.
                    if (SceneObject.ActiveSelf != lastActive) lastActive = true;
                    SceneObject.SetActive(lastActive);
                }
                else
                {
                    lastActive = SceneObject.ActiveSelf;
                    SceneObject.SetActive(false);
                }
                break;
        }
        bActive = active;
    }
}
