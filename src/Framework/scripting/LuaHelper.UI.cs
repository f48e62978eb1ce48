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
    /// Gives an object a canvas of its own: a canvas (with a graphic raycaster, the one there or a
    /// new one), the texture-coordinate channels 1 and 2 added to its shader channels, and the
    /// override-sorting switch as asked. An object that already has a canvas is left as it is.
    /// </summary>
    public static void MakeUICanvas(SceneObject? obj, bool overrideSorting)
    {
        if (obj == null || obj.GetComponent<Canvas>() != null) return;
        var canvas = obj.AddComponent<Canvas>();
        if (obj.GetComponent<GraphicRaycaster>() == null) obj.AddComponent<GraphicRaycaster>();
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
        canvas.OverrideSorting = overrideSorting;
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

    /// <summary>Places a popup beside an anchor and keeps it on the screen (alignment and mirror as their enumeration values).</summary>
    public static void CorrectAnchorTo(RectTransform target, RectTransform? anchor, Transform canvas, int alignment, int mirror, Vector2 offset)
        => UIAnchor.AnchorToAndCorrect(target, anchor, canvas, (UIAnchor.Alignment)alignment, (UIAnchor.AlignmentMirror)mirror, offset);

    /// <summary>Plays the object's image sequence from its first sprite; the autoplay switch is left cleared.</summary>
    public static void StartSequencePlay(Component target)
    {
        var seq = Sequence(target);
        seq.autoPlay = true;
        try { seq.StartPlay(); }
        finally { seq.autoPlay = false; }
    }

    /// <summary>Stops the sequence from playing by itself and shows its first sprite.</summary>
    public static void SetImgSequenceSpriteFirstOne(Component target) => Sequence(target).ShowEnd(false);

    /// <summary>Stops the sequence from playing by itself and shows its last sprite.</summary>
    public static void SetImgSequenceSpriteLastOne(Component target) => Sequence(target).ShowEnd(true);

    private static ImageSequence Sequence(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<ImageSequence>()
            ?? throw new InvalidOperationException($"'{target.Name}' has no image sequence");
    }
}
