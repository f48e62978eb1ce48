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

    private Text? m_content;
    private ClickListener? m_button;

    /// <summary>The text shown (also when the panel has no text widget).</summary>
    public string Content { get; private set; } = "";

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Creates the panel from the built-in template under <paramref name="parent"/> (the main UI canvas), keeping its world placement.</summary>
    internal static ErrorView? Create(Transform? parent)
    {
        var template = Resources.Load<ObjectTemplate>(ErrorManager.ERROR_PANEL_PATH);
        if (template == null) return null;
        foreach (var w in template.Warnings) EngineLog.LogWarning(ErrorManager.ERROR_PANEL_PATH + ": " + w);
        var root = template.Instantiate(parent, true);
        if (root.Transform is RectTransform rt)
        {
            // Fill the canvas.
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
            rt.AnchoredPosition = Vector2.zero;
            rt.SizeDelta = Vector2.zero;
            rt.LocalScale = Vector3.one;
        }
        var view = root.GetComponent<ErrorView>();
        if (view == null)
        {
            EngineLog.LogError(ErrorManager.ERROR_PANEL_PATH + " carries no ErrorView");
            DestroyImmediate(root);
        }
        return view;
    }

    /// <summary>Finds the text and the button; a click on the button hides the panel, then runs <paramref name="onConfirm"/> when given.</summary>
    public void Init(Action? onConfirm = null)
    {
        m_content = Transform.Find(CONTENT_PATH)?.GetComponent<Text>();
        var btn = Transform.Find(BUTTON_PATH);
        if (btn == null) return;
        ClickListener.AddClick(btn, (_, _) => { Hide(); onConfirm?.Invoke(); }, false, false);
        m_button = btn.GetComponent<ClickListener>();
    }

    /// <summary>Shows <paramref name="log"/> unless the panel is already up (then the entry is dropped).</summary>
    public void SetContent(string log)
    {
        if (IsShown) return;
        Content = log;
        if (m_content != null) m_content.TextValue = log;
        SceneObject.SetActive(true);
    }

    /// <summary>The confirm button's action.</summary>
    public void Confirm() => m_button?.RayCastClick();

    private void Hide() => SceneObject.SetActive(false);

    protected override void OnApplicationQuit() => DestroyImmediate(SceneObject);
}
