using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Small operations on UI widgets that the script binding attaches as methods of the widget
/// types (their first parameter). They hold no state; the numbers scripts pass are the
/// toolkit's enumerations by value.
/// </summary>
public static class UIExtends
{
    // ---- graphics and colours ----

    public static void SetGraphicWhite(Graphic graphic) => SetRgb(graphic, 1f, 1f, 1f);

    /// <summary>Red, green and blue 0 with the alpha kept: the colour the UI material draws in greyscale.</summary>
    public static void SetGraphicGray(Graphic graphic) => SetRgb(graphic, 0f, 0f, 0f);

    public static void SetGraphicColor(Graphic graphic, float r, float g, float b, float a) => Need(graphic).Color = new Color(r, g, b, a);

    public static void SetGraphicAlpha(Graphic graphic, float a)
    {
        var c = Need(graphic).Color;
        graphic.Color = new Color(c.r, c.g, c.b, a);
    }

    private static void SetRgb(Graphic graphic, float r, float g, float b)
        => Need(graphic).Color = new Color(r, g, b, graphic.Color.a);

    // The button forms work on the button's target image; a button without one is left alone.
    public static void SetGraphicWhite(Button button) { if (TargetImage(button) is { } g) SetGraphicWhite(g); }
    public static void SetGraphicGray(Button button) { if (TargetImage(button) is { } g) SetGraphicGray(g); }
    public static void SetGraphicColor(Button button, float r, float g, float b, float a) { if (TargetImage(button) is { } i) SetGraphicColor(i, r, g, b, a); }

    public static void SetImageColor(Button button, Color color)
    {
        if (Need(button).GetComponent<VxImage>() is { } img) img.Color = color;
    }

    public static void SetImageRaycastTarget(Button button, bool flag)
    {
        if (Need(button).GetComponent<VxImage>() is { } img) img.RaycastTarget = flag;
    }

    public static void SetSpriteName(Button button, string spriteName, bool nativeSize)
    {
        if (TargetImage(button) is not VxImage img) return;
        img.SetSpriteName(spriteName);
        if (nativeSize) img.SetNativeSize();
    }

    public static void SetFontColor(VexelText text, float r, float g, float b, float a) => Need(text).Color = new Color(r, g, b, a);

    /// <summary>Culls the widget exactly when not active; the flag is written only when it differs.</summary>
    public static void SetActiveCull(VxImageBase image, bool active)
    {
        if (Need(image).m_Cull == active) image.m_Cull = !active;
    }

    public static void SetActiveCull(VexelText text, bool active)
    {
        if (Need(text).m_Cull == active) text.m_Cull = !active;
    }

    /// <summary>Switches the text's shadow effect; turning it on adds one when there is none.</summary>
    public static void SetShadowState(VexelText text, bool state)
    {
        var shadow = Need(text).GetComponent<Shadow>();
        if (state) (shadow ?? text.SceneObject.AddComponent<Shadow>()).Enabled = true;
        else if (shadow != null) shadow.Enabled = false;
    }

    // ---- text and layout ----

    public static void SetAlignment(Text text, int anchor) => Need(text).Alignment = (TextAnchor)anchor;

    /// <summary>Sets the text, then sizes its rect to the text's preferred width (height kept) and answers that width; no text answers 0.</summary>
    public static float GetSetTextPreferredWidth(Text text, string? content)
    {
        Need(text);
        if (content == null) return 0f;
        text.TextValue = content;
        float width = text.PreferredWidth;
        text.SetSizeDeltaX(width);
        return width;
    }

    public static void SetChildAlignment(LayoutGroup group, int anchor) => Need(group).ChildAlignment = (TextAnchor)anchor;

    /// <summary>
    /// The start corner by its number; a group that is not a grid is an ArgumentException (a script
    /// error).
    /// </summary>
    public static void SetGridLayoutStartCorner(LayoutGroup group, int corner)
    {
        if (Need(group) is not GridLayoutGroup grid)
            throw new ArgumentException($"'{group.Name}' is not a grid layout group", nameof(group));
        grid.StartCorner = (GridLayoutGroup.Corner)corner;
    }

    public static void SetLayoutElementMinWidth(LayoutElement element, float width) => Need(element).MinWidth = width;

    public static void AddOptionsEx(Dropdown dropdown, string[] options) => Need(dropdown).AddOptions(options ?? Array.Empty<string>());

    // ---- events and input ----

    public static void AddListener(Button button, UIAction action) => Need(button).OnClick.AddListener(action);
    public static void RemoveListener(Button button, UIAction action) => Need(button).OnClick.RemoveListener(action);
    public static void RemoveAllListeners(Button button) => Need(button).OnClick.RemoveAllListeners();
    public static void SetInteractable(Button button, bool flag) => Need(button).Interactable = flag;

    public static void AddListener(Slider slider, UIAction<float> action) => Need(slider).OnValueChanged.AddListener(action);
    public static void RemoveAllListeners(Slider slider) => Need(slider).OnValueChanged.RemoveAllListeners();
    public static void SetDirectionByValue(Slider slider, int direction) => Need(slider).Direction = (Slider.SliderDirection)direction;

    public static void AddToggleValueChange(Toggle toggle, UIAction<bool> action) => Need(toggle).OnValueChanged.AddListener(action);
    public static void RemoveListener(Toggle toggle, UIAction<bool> action) => Need(toggle).OnValueChanged.RemoveListener(action);
    public static void RemoveAllListeners(Toggle toggle) => Need(toggle).OnValueChanged.RemoveAllListeners();

    public static void AddInputValueChange(InputField input, UIAction<string> action) => Need(input).OnValueChanged.AddListener(action);
    public static void AddInputEndEdit(InputField input, UIAction<string> action) => Need(input).OnEndEdit.AddListener(action);

    public static void RemoveAllListeners(InputField input)
    {
        Need(input).OnValueChanged.RemoveAllListeners();
        input.OnEndEdit.RemoveAllListeners();
    }

    public static void ActiveInputField(InputField input) => Need(input).ActivateInputField();

    // ---- the framework's input field ----

    public static void AddInputValueChange(InputFieldEx input, UIAction<string> action) => Need(input).onValueChanged.AddListener(action);
    public static void AddInputEndEdit(InputFieldEx input, UIAction<string> action) => Need(input).onEndEdit.AddListener(action);
    /// <summary>Adds a listener of the focus event (true when editing begins, false when it ends); twice adds it twice.</summary>
    public static void AddInputFocusChange(InputFieldEx input, UIAction<bool> action) => Need(input)._mOnFocusChanged.AddListener(action);

    /// <summary>Clears the value-changed, end-edit and focus listeners, in that order.</summary>
    public static void RemoveAllListeners(InputFieldEx input)
    {
        Need(input).onValueChanged.RemoveAllListeners();
        input.onEndEdit.RemoveAllListeners();
        input._mOnFocusChanged.RemoveAllListeners();
    }

    public static void ActiveInputField(InputFieldEx input) => Need(input).ActivateInputField();
    /// <summary>Sets the content type by its number (the preset applies).</summary>
    public static void SetContentType(InputFieldEx input, int contentType) => Need(input).contentType = (InputField.ContentType)contentType;
    /// <summary>Sets the line type by its number; any number is stored (every one but 0 is multi-line).</summary>
    public static void SetLineType(InputFieldEx input, int lineType) => Need(input).lineType = (InputField.LineType)lineType;

    /// <summary>Colours the field's label; the caret follows unless it has a colour of its own.</summary>
    public static void SetInputTextColor(InputFieldEx input, Color color)
    {
        var label = Need(input).textComponent;
        if (label != null && !label.IsDestroyed) label.Color = color;
    }

    private static Graphic? TargetImage(Button button)
    {
        var img = Need(button).Image;
        return img != null && !img.IsDestroyed ? img : null;
    }

    /// <summary>A missing or destroyed widget is the calling script's error.</summary>
    private static T Need<T>(T? widget) where T : Component
        => widget != null && !widget.IsDestroyed ? widget : throw new ArgumentNullException(nameof(widget), "the widget is missing");
}
