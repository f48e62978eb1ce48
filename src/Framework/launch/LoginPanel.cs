using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The component of the login scene: shows the title of the current language, opens the launch
/// progress view (and the consent dialog while consent is missing), hides itself on
/// <see cref="GEventDef.CLOSE_LAUNCH_PANEL"/>, and carries the hidden log button (15 fast
/// clicks switch logging and the file log on) and, outside release builds, the test-panel button.
/// </summary>
public sealed class LoginPanel : Behaviour
{
    public const string TITLE_PREFIX = "ImgTitle_";
    /// <summary>Clicks closer together than this (game seconds) belong to one series.</summary>
    public const float FastClickSeconds = 0.3f;

    public Button? btnLog;
    public Button? btnCheat;
    public VxImage? imgLog;
    public Transform? imgTitles_HALVEX;
    private float m_time = float.NegativeInfinity;
    private int m_count;

    protected override void Awake()
    {
        ShowTitle();
        LaunchWidgets.OnClick(btnLog, OnClickBtnLog);
        EventMgr.Instance.RegisterEvent(GEventDef.CLOSE_LAUNCH_PANEL, OnCloseLaunchPanel);
        UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
        if (Config.Instance?.HaveConfirmProtocol != true)
            UIModule.Instance.OpenView(CViewId.UserProtocolPanel, Array.Empty<object?>());
        bool cheat = !Config.IsRelease();
        LaunchWidgets.SetActive(btnCheat, cheat);
        if (cheat) LaunchWidgets.OnClick(btnCheat, () => UIModule.Instance.OpenView(CViewId.CTestPanel, Array.Empty<object?>()));
    }

    protected override void OnDestroy() => EventMgr.Instance.RemoveEvent(GEventDef.CLOSE_LAUNCH_PANEL, OnCloseLaunchPanel);

    private void ShowTitle()
    {
        if (imgTitles_HALVEX == null) return;
        string wanted = TITLE_PREFIX + (Config.Instance?.Language ?? "en");
        bool found = false;
        for (int i = 0; i < imgTitles_HALVEX.ChildCount; i++)
        {
            var child = imgTitles_HALVEX.GetChild(i).SceneObject;
            bool match = child.Name == wanted;
            child.SetActive(match);
            found |= match;
        }
        if (!found) imgTitles_HALVEX.Find(TITLE_PREFIX + "en")?.SceneObject.SetActive(true);
        imgTitles_HALVEX.SceneObject.SetActive(true);
    }

    private void OnCloseLaunchPanel(object[] p) => SceneObject.SetActive(false);

    private void OnClickBtnLog()
    {
        Debugger.Log("点击按钮");
        float now = Time.time;
        if (now - m_time < FastClickSeconds)
        {
            m_count++;
            if (m_count > 14)
            {
                Debugger.Log("点击按钮10次，打开文件日志开关");
                LaunchWidgets.Flash(imgLog, new Color(1, 1, 1, 0.3f), 1f);
                m_count = 0;
                Debugger.UseLog = true;
                LuaHelper.SetLogEnable(true);
                GameMain.SetLogFileEnable(true);
            }
        }
        else m_count = 1;
        m_time = now;
    }

    /// <summary>Clicks in the current fast series.</summary>
    public int ClickCount => m_count;
}
