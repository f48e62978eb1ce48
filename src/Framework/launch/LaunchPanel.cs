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
    public const int MaxRandomTms = 10;
    public const float WarmTipsInterval = 10f;

    private Text? TxtTips, TxtProgress, TxtWarmTips;
    private Slider? Progress;
    private Button? BtnKeFu, BtnRepair;

    private readonly System.Text.StringBuilder m_sb = new(16);
    private bool m_bShowProgressText;
    private float m_warmTipsFlushTime;
    private int curRandomTms;
    private readonly int[] tipsIds = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
    private readonly Random m_random = new();

    /// <summary>The tip line shown.</summary>
    public string TipText => TxtTips?.TextValue ?? "";
    /// <summary>The percentage text shown (empty when hidden).</summary>
    public string PercentText => LaunchWidgets.IsShown(TxtProgress) ? TxtProgress!.TextValue : "";
    public float ProgressValue => Progress?.Value ?? 0f;
    public bool BarVisible => LaunchWidgets.IsShown(Progress);
    /// <summary>The hint shown.</summary>
    public string WarmTipText => TxtWarmTips?.TextValue ?? "";

    protected override void OnLoaded()
    {
        TxtTips = GetUIItem<Text>("TxtTips");
        Progress = GetUIItem<Slider>("Progress");
        TxtProgress = GetUIItem<Text>("TxtProgress");
        BtnKeFu = GetUIItem<Button>("BtnKefu");
        BtnRepair = GetUIItem<Button>("BtnRepair");
        TxtWarmTips = GetUIItem<Text>("TxtWarnTips");
        m_warmTipsFlushTime = Time.unscaledTime + WarmTipsInterval;
        FlushWarmTips();
        if (!Config.IsRelease())
        {
            LaunchWidgets.SetActive(BtnKeFu, true);
            LaunchWidgets.OnClick(BtnKeFu, OnClickKeFu);
        }
        LaunchWidgets.OnClick(BtnRepair, OnClickRepair);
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
        if (Time.unscaledTime <= m_warmTipsFlushTime) return;
        FlushWarmTips();
        m_warmTipsFlushTime = Time.unscaledTime + WarmTipsInterval;
    }

    /// <summary>Shows the next hint: a random one of those not yet shown in this cycle of ten.</summary>
    private void FlushWarmTips()
    {
        int p = m_random.Next(curRandomTms, MaxRandomTms);
        int id = tipsIds[p];
        (tipsIds[p], tipsIds[curRandomTms]) = (tipsIds[curRandomTms], tipsIds[p]);
        curRandomTms = (curRandomTms + 1) % MaxRandomTms;
        LaunchWidgets.SetText(TxtWarmTips, LaunchWidgets.Lang("lang_warmtips_" + id.ToString(CultureInfo.InvariantCulture)));
    }

    private void OnProgressTips(object[] p)
    {
        m_bShowProgressText = p.Length > 1 && p[1] is true;
        LaunchWidgets.SetActive(TxtProgress, m_bShowProgressText);
        LaunchWidgets.SetText(TxtProgress, "(0)");
        LaunchWidgets.SetText(TxtTips, p.Length > 0 ? p[0] as string : null);
        LaunchWidgets.SetActive(Progress, true);
    }

    private void OnProgressChange(object[] p)
    {
        float v = p.Length > 0 && p[0] is IConvertible c ? Convert.ToSingle(c, CultureInfo.InvariantCulture) : 0f;
        if (float.IsNaN(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        LaunchWidgets.SetProgress(Progress, v);
        if (!m_bShowProgressText) return;
        m_sb.Clear().Append('(').Append((v * 100).ToString("F2", CultureInfo.InvariantCulture)).Append("%)");
        LaunchWidgets.SetText(TxtProgress, m_sb.ToString());
    }

    private void OnProgressEnd(object[] p) => LaunchWidgets.SetActive(Progress, false);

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
