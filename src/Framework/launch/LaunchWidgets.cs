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

    /// <summary>
    /// Shows a text (none as empty) on a label; a missing label is skipped. In a right-to-left
    /// language (<see cref="Config.IsRTLLan"/>) Arabic is shaped and put into visual order, and a
    /// wrapping label gets its lines broken in reading order first.
    /// </summary>
    public static void SetText(Text? label, string? text)
    {
        if (label == null) return;
        text ??= "";
        if (Config.Instance?.IsRTLLan == true && HasRightToLeft(text))
            text = label.HorizontalOverflow == HorizontalWrapMode.Wrap && text.IndexOf('<') < 0
                ? WrapRightToLeft(label, ArabicShaper.Fix(text, true) ?? "")
                : ArabicShaper.Fix(text, true) ?? "";
        label.TextValue = text;
    }

    private static bool HasRightToLeft(string text)
    {
        foreach (char c in text) if (ArabicShaperTool.IsRTL(c)) return true;
        return false;
    }

    /// <summary>
    /// The label would wrap a visual-order line from its left end, which is the end of the
    /// sentence. So each line is wrapped in reading order (reversed back, which keeps every
    /// width) and each wrapped piece is turned to visual order again.
    /// </summary>
    private static string WrapRightToLeft(Text label, string visual)
    {

        var size = label.RectTransform.Rect.size;
        if (size.x <= 0) return visual;
        var gen = new TextGenerator();
        var settings = label.GetGenerationSettings(size);
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        var sb = new System.Text.StringBuilder(visual.Length + 8);
        foreach (var line in visual.Split('\n'))
        {
            var reading = Reverse(line);
            gen.Populate(reading, settings);
            var lines = gen.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                int start = lines[i].startCharIdx;
                int end = i + 1 < lines.Count ? lines[i + 1].startCharIdx : reading.Length;
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(Reverse(reading[start..end].Trim()));
            }
            if (lines.Count == 0 && sb.Length > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Reverse(string s)
    {
        var a = s.ToCharArray();
        Array.Reverse(a);
        return new string(a);
    }

    /// <summary>Adds a click handler to a button; a missing button is skipped.</summary>
    public static void OnClick(Button? button, Action handler) => button?.OnClick.AddListener(new UIAction(handler));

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
