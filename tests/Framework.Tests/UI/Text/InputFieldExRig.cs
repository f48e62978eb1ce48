using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// An input field on a 400 × 400 overlay canvas with an event system: a box centred on the
/// screen, a text label over the box and a placeholder. The field is set up before it is created
/// in the scene, so its creation sees the emoji flag.
/// </summary>
internal sealed class InputFieldExRig
{
    public readonly HeadlessDriver D;
    public readonly Canvas Canvas;
    public readonly EventSystem Es;
    public readonly InputFieldEx F;
    public readonly VexelText Label;
    public readonly VexelText Placeholder;

    public InputFieldExRig(bool emoji = false, float width = 300, float height = 40, Action<InputFieldEx>? setUp = null, double frameSeconds = 1.0 / 30)
    {
        D = HeadlessDriver.Start(frameSeconds: frameSeconds);
        D.Backend.Resize(400, 400);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Es.UseMouse = false;
        var so = new SceneObject("field", active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(Canvas.Transform, false);
        rt.SizeDelta = new Vector2(width, height);
        so.AddComponent<Image>();
        Label = Child("label", rt, width, height);
        Placeholder = Child("placeholder", rt, width, height);
        Placeholder.text = "type here";
        F = so.AddComponent<InputFieldEx>();
        F.m_isSupportEmoji = emoji;
        F.textComponent = Label;
        F.placeholder = Placeholder;
        F.Colors.FadeDuration = 0;
        setUp?.Invoke(F);
        so.SetActive(true);
        D.Step();
    }

    private static VexelText Child(string name, RectTransform parent, float width, float height)
    {
        var so = new SceneObject(name);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(width, height);
        var t = so.AddComponent<VexelText>();
        t.FontSize = 20;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Asks for focus and runs the frame that activates the field.</summary>
    public void Focus() { F.ActivateInputField(); D.Step(); }
    public void Type(string s) { Input.Feed.Text(s); D.Step(); }

    public void Key(KeyCode k, bool ctrl = false, bool shift = false)
    {
        var action = Application.Platform == RuntimePlatform.OSXPlayer ? KeyCode.LeftCommand : KeyCode.LeftControl;
        if (ctrl) Input.Feed.KeyDown(action);
        if (shift) Input.Feed.KeyDown(KeyCode.LeftShift);
        Input.Feed.Key(k);
        if (ctrl) Input.Feed.KeyUp(action);
        if (shift) Input.Feed.KeyUp(KeyCode.LeftShift);
        D.Step();
    }

    /// <summary>Records the field's events in the order they come, as "value:..", "end:..", "focus:..".</summary>
    public List<string> Record()
    {
        var log = new List<string>();
        F.onValueChanged.AddListener(s => log.Add("value:" + s));
        F.onEndEdit.AddListener(s => log.Add("end:" + s));
        F.onFocusChanged.AddListener(b => log.Add("focus:" + b));
        return log;
    }
}
