using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The one place where the launch views touch their controls: the engine's button, slider, image
/// and text for now. The framework's own button, slider, image and text widgets take their place
/// here without the views changing.
/// </summary>
public static class LaunchWidgets
{
    /// <summary>The built-in text of a key; null when the table has none.</summary>
    public static string? Lang(string key) => LanguageHelper.GetLanguageStr(key);

    /// <summary>Shows a text (none as empty) on a label; a missing label is skipped.</summary>
    public static void SetText(Text? label, string? text)
    {
        if (label != null) label.TextValue = text ?? "";
    }

    /// <summary>Adds a click handler to a button; a missing button is skipped.</summary>
    public static void OnClick(Button? button, Action handler) => button?.OnClick.AddListener(handler);

    /// <summary>Shows or hides a widget's object.</summary>
    public static void SetActive(Component? widget, bool active)
    {
        if (widget != null && !widget.IsDestroyed) widget.SceneObject.SetActive(active);
    }

    public static bool IsShown(Component? widget) => widget != null && !widget.IsDestroyed && widget.SceneObject.ActiveInHierarchy;

    /// <summary>Sets a 0..1 bar without raising its change event.</summary>
    public static void SetProgress(Slider? bar, float value) => bar?.SetValueWithoutNotify(value);

    /// <summary>Sets an image's colour, then one frame later fades its alpha to 0 over <paramref name="seconds"/>, whatever the time scale.</summary>
    public static void Flash(Image? image, Color color, float seconds)
    {
        if (image == null) return;
        image.SceneObject.SetActive(false);
        image.SceneObject.SetActive(true);
        image.Color = color;
        CTimerMgr.Instance.AddFrameTimer(() =>
        {
            if (image != null && !image.IsDestroyed) Tween.Alpha(image, 0f, seconds).SetIgnoreTimeScale();
        }, 1, 1);
    }
}
