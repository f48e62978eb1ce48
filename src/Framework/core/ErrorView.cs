using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The full-screen error panel of non-release builds: the text of the first error since the panel
/// was last dismissed, and a confirm button that hides it. Its object is destroyed at quit.
/// </summary>
public sealed class ErrorView : Behaviour
{
    public const string CONTENT_PATH = "Panel/TxtScroll/view/TxtContent";
    public const string BUTTON_PATH = "BtnConfirm";

    private SceneObject? m_content;
    private ClickListener? m_button;

    /// <summary>The text shown.</summary>
    public string Content { get; private set; } = "";

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Creates the panel under <paramref name="parent"/> (the main UI canvas).</summary>
    internal static ErrorView? Create(Transform? parent)
    {
        var root = new SceneObject("ErrorPanel", false);
        var panel = new SceneObject("Panel", false);
        panel.Transform.SetParent(root.Transform, false);
        var scroll = new SceneObject("TxtScroll", false);
        scroll.Transform.SetParent(panel.Transform, false);
        var view = new SceneObject("view", false);
        view.Transform.SetParent(scroll.Transform, false);
        new SceneObject("TxtContent").Transform.SetParent(view.Transform, false);
        new SceneObject(BUTTON_PATH).Transform.SetParent(root.Transform, false);
        if (parent != null) root.Transform.SetParent(parent, true);
        var v = root.AddComponent<ErrorView>();
        panel.SetActive(true);
        scroll.SetActive(true);
        view.SetActive(true);
        return v;
    }

    /// <summary>Finds the text and the button; a click on the button hides the panel.</summary>
    public void Init()
    {
        m_content = Transform.Find(CONTENT_PATH)?.SceneObject;
        var btn = Transform.Find(BUTTON_PATH);
        if (btn != null) m_button = ClickListener.AddClick(btn.SceneObject.Transform, Hide);
    }

    /// <summary>Shows <paramref name="log"/> unless the panel is already up (then the entry is dropped).</summary>
    public void SetContent(string log)
    {
        if (IsShown) return;
        Content = log;
        SceneObject.SetActive(true);
    }

    /// <summary>The confirm button's action.</summary>
    public void Confirm() => m_button?.Click();

    private void Hide() => SceneObject.SetActive(false);

    protected override void OnApplicationQuit() => DestroyImmediate(SceneObject);
}
