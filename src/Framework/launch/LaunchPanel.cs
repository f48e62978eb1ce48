using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The launch panel of the login scene: a tip text, an optional percentage and a progress bar,
/// driven by <see cref="GEventDef.PROGRESS_TIPS"/>, <see cref="GEventDef.PROGRESS_CHANGE"/> and
/// <see cref="GEventDef.PROGRESS_END"/> on the framework bus.
/// </summary>
public sealed class LaunchPanel : Behaviour
{
    public string TipText { get; private set; } = "";
    public bool ShowPercent { get; private set; }
    public string PercentText { get; private set; } = "";
    public float Progress { get; private set; }
    public bool BarVisible { get; private set; }

    /// <summary>The text widget showing the tips and the percentage, when the panel has one.</summary>
    public Text? TipsLabel;

    protected override void Awake()
    {
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, OnTips);
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, OnChange);
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_END, OnEnd);
    }

    protected override void OnDestroy()
    {
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_TIPS, OnTips);
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_CHANGE, OnChange);
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_END, OnEnd);
    }

    private void OnTips(object[] p)
    {
        TipText = p.Length > 0 ? p[0] as string ?? "" : "";
        ShowPercent = p.Length > 1 && p[1] is true;
        if (ShowPercent) PercentText = "(0)";
        BarVisible = true;
        Refresh();
    }

    private void OnChange(object[] p)
    {
        float v = p.Length > 0 && p[0] is float f ? f : 0f;
        Progress = Math.Clamp(v, 0f, 1f);
        if (ShowPercent) PercentText = "(" + (Progress * 100).ToString("F", System.Globalization.CultureInfo.InvariantCulture) + "%)";
        Refresh();
    }

    private void OnEnd(object[] p)
    {
        BarVisible = false;
        Refresh();
    }

    private void Refresh()
    {
        if (TipsLabel == null) return;
        TipsLabel.TextValue = BarVisible && ShowPercent ? TipText + " " + PercentText : TipText;
    }
}

/// <summary>
/// The login scene's first view: hides itself on <see cref="GEventDef.CLOSE_LAUNCH_PANEL"/> and
/// brings up the launch panel.
/// </summary>
public sealed class LoginPanel : Behaviour
{
    protected override void Awake()
    {
        EventMgr.Instance.RegisterEvent(GEventDef.CLOSE_LAUNCH_PANEL, OnClose);
        if (GetComponent<LaunchPanel>() == null) SceneObject.AddComponent<LaunchPanel>();
    }

    protected override void OnDestroy() => EventMgr.Instance.RemoveEvent(GEventDef.CLOSE_LAUNCH_PANEL, OnClose);

    private void OnClose(object[] p) => SceneObject.SetActive(false);
}
