/*
 * Turns launch progress events into a tip line, bar and percentage, while a clock-driven hint
 * rotates independently of them. OnLoaded binds the controls by name and shows the first hint;
 * OnOpen and OnClose bracket the event subscriptions. A tips event sets the state that later
 * change events rely on: it shows the bar and decides whether they also write a percentage. The
 * end event hides the bar until the next tips event. Control fields stay nullable, and updates go
 * through LaunchWidgets, which skips a missing control.
 */
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The launch progress view: a tip line, a progress bar with an optional percentage, a hint that
/// changes every 10 s (each of the ten hints once per shuffled cycle) and a repair button. The
/// launch steps drive it with <see cref="GEventDef.PROGRESS_TIPS"/> [text, show percent],
/// <see cref="GEventDef.PROGRESS_CHANGE"/> [fraction] and <see cref="GEventDef.PROGRESS_END"/> [],
/// listened to while it is open.
/// </summary>
public sealed class LaunchPanel : CViewBase
{
    /// <summary>
    /// Must equal the length of m_tipsIds, because it is the exclusive upper bound of the random
    /// index into that array.
    /// </summary>
    public const int MaxRandomTms = 10;
    public const float WarmTipsInterval = 10f;

    private Text? m_txtTips, m_txtProgress, m_txtWarmTips;
    private Slider? m_progress;
    private Button? m_btnKeFu, m_btnRepair;

    private readonly System.Text.StringBuilder m_sb = new(16);
    private bool m_bShowProgressText;
    private float m_warmTipsFlushTime;
    /// <summary>
    /// Number of hints already drawn in this cycle, 0 to 9; the entries of m_tipsIds before this
    /// index are the ones shown.
    /// </summary>
    private int m_curRandomTms;
    private readonly int[] m_tipsIds = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
    private readonly Random m_random = new();

    /// <summary>The tip line shown.</summary>
    public string TipText => m_txtTips?.TextValue ?? "";
    /// <summary>The percentage text shown (empty when hidden).</summary>
    public string PercentText => LaunchWidgets.IsShown(m_txtProgress) ? m_txtProgress!.TextValue : "";
    public float ProgressValue => m_progress?.Value ?? 0f;
    public bool BarVisible => LaunchWidgets.IsShown(m_progress);
    /// <summary>The hint shown.</summary>
    public string WarmTipText => m_txtWarmTips?.TextValue ?? "";

    protected override void OnLoaded()
    {
        m_txtTips = GetUIItem<Text>("TxtTips");
        m_progress = GetUIItem<Slider>("Progress");
        m_txtProgress = GetUIItem<Text>("TxtProgress");
        m_btnKeFu = GetUIItem<Button>("BtnKefu");
        m_btnRepair = GetUIItem<Button>("BtnRepair");
        m_txtWarmTips = GetUIItem<Text>("TxtWarnTips");
        m_warmTipsFlushTime = Time.unscaledTime + WarmTipsInterval;
        FlushWarmTips();
        if (!Config.IsRelease())
        {
            LaunchWidgets.SetActive(m_btnKeFu, true);
            LaunchWidgets.OnClick(m_btnKeFu, OnClickKeFu);
        }
        LaunchWidgets.OnClick(m_btnRepair, OnClickRepair);
    }

    protected override void OnOpen()
    {
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, OnProgressTips);
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, OnProgressChange);
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_END, OnProgressEnd);
    }

    protected override void OnClose()
    {
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_TIPS, OnProgressTips);
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_CHANGE, OnProgressChange);
        EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_END, OnProgressEnd);
    }

    public override void Update()
    {
        // Unscaled time keeps hints changing while the game's time scale is 0. The next deadline
        // counts from now, so a long stall causes one change, not a burst.
        if (Time.unscaledTime <= m_warmTipsFlushTime) return;
        FlushWarmTips();
        m_warmTipsFlushTime = Time.unscaledTime + WarmTipsInterval;
    }

    /// <summary>Shows the next hint: a random one of those not yet shown in this cycle of ten.</summary>
    private void FlushWarmTips()
    {
        // Draws only from the unshown tail, then swaps the pick to the front. With 3 hints shown,
        // p is 3 to 9; if p is 7, entries 7 and 3 trade places and the next draw starts at 4.
        int p = m_random.Next(m_curRandomTms, MaxRandomTms);
        int id = m_tipsIds[p];
        (m_tipsIds[p], m_tipsIds[m_curRandomTms]) = (m_tipsIds[m_curRandomTms], m_tipsIds[p]);
        // Wrapping to 0 starts a new cycle on the array as last permuted, so the last hint of one
        // cycle may also open the next.
        m_curRandomTms = (m_curRandomTms + 1) % MaxRandomTms;
        LaunchWidgets.SetText(m_txtWarmTips, LaunchWidgets.Lang("lang_warmtips_" + id.ToString(CultureInfo.InvariantCulture)));
    }

    private void OnProgressTips(object[] p)
    {
        // Only a boxed true enables the percentage; a missing or non-bool second value hides it.
        m_bShowProgressText = p.Length > 1 && p[1] is true;
        LaunchWidgets.SetActive(m_txtProgress, m_bShowProgressText);
        LaunchWidgets.SetText(m_txtProgress, "(0)");
        LaunchWidgets.SetText(m_txtTips, p.Length > 0 ? p[0] as string : null);
        LaunchWidgets.SetActive(m_progress, true);
    }

    private void OnProgressChange(object[] p)
    {
        float v = p.Length > 0 && p[0] is IConvertible c ? Convert.ToSingle(c, CultureInfo.InvariantCulture) : 0f;
        // Math.Clamp passes NaN through, so it must be replaced before clamping.
        if (float.IsNaN(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        LaunchWidgets.SetProgress(m_progress, v);
        if (!m_bShowProgressText) return;
        // Invariant culture keeps the decimal point whatever the device's locale: 0.256 becomes
        // "(25.60%)".
        m_sb.Clear().Append('(').Append((v * 100).ToString("F2", CultureInfo.InvariantCulture)).Append("%)");
        LaunchWidgets.SetText(m_txtProgress, m_sb.ToString());
    }

    private void OnProgressEnd(object[] p) => LaunchWidgets.SetActive(m_progress, false);

    private static void OnClickKeFu()
    {
        Debugger.Log("点击客户服务按钮");
        LuaSDKHelper.OpenOrCloseSDKTest();
    }

    private static void OnClickRepair() =>
        CommonConfirmPanel.Show(LaunchWidgets.Lang("lang_repair_tips"), LaunchWidgets.Lang("lang_confirm"),
            LaunchWidgets.Lang("lang_patch_16_btn_1"), RepairAndQuit, null);

    private static void RepairAndQuit()
    {
        GameHelper.RepaireGame();
        GameHelper.Quit();
    }
}
