using Vantor.Engine;

namespace Vantor;

// The five dialogs of the launch phase. Each is opened through UIModule.OpenView with its id and
// an array read by position at every opening (a short array or a value of another kind is an
// error in the opener); the static Show methods are the typed form of the same call. Every
// button closes its dialog first and then runs its action, so an action may open the same
// dialog again. Fixed texts are keys of the built-in table.

/// <summary>
/// The one-button retry dialog: [text, button text, action]. Confirm closes it and runs the
/// action once; the contact button opens the host's support page; the back key leaves it open
/// (the quit prompt comes up).
/// </summary>
public sealed class UpdateConfirmPanel : CViewBase
{
    private Text? TxtTitle, TxtDesc, TxtConfirm, TxtContactGM;
    private Button? BtnConfirm, BtnContactGM;
    private Action? m_onConfirm;

    /// <summary>Opens the dialog: the message, the button's label and what the button does (may be null).</summary>
    public static void Show(string? text, string? buttonText, Action? onConfirm) =>
        UIModule.Instance.OpenView(CViewId.UpdateConfirmPanel, new object?[] { text, buttonText, onConfirm });

    protected override void OnLoaded()
    {
        TxtTitle = GetUIItem<Text>("TxtTitle");
        TxtDesc = GetUIItem<Text>("TxtDesc");
        BtnConfirm = GetUIItem<Button>("BtnConfirm");
        TxtConfirm = GetUIItem<Text>("TxtConfirm");
        BtnContactGM = GetUIItem<Button>("BtnConnectGM");
        TxtContactGM = GetUIItem<Text>("TxtContactGM");
        LaunchWidgets.SetText(TxtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(TxtContactGM, LaunchWidgets.Lang("lang_contactGM"));
        LaunchWidgets.OnClick(BtnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(BtnContactGM, LaunchDialogActions.ContactGM);
    }

    protected override void OnOpen()
    {
        string? text = ParamText(0);
        string? button = ParamText(1);
        m_onConfirm = ParamAction(2);
        Debugger.Log("打开ConfirmPanel, strTips:{0}", text);
        LaunchWidgets.SetText(TxtConfirm, button);
        LaunchWidgets.SetText(TxtDesc, text);
    }

    private void OnClickConfirm()
    {
        Close();
        var action = m_onConfirm;
        m_onConfirm = null;
        action?.Invoke();
    }

    public override bool Back() => false;
}

/// <summary>
/// The new-package notice: [title, notice text, update action, skip action or none]. Without a
/// skip action (a forced update) only the update and the large contact button show.
/// </summary>
public sealed class UpdateNoticePanel : CViewBase
{
    private Text? TxtTitle, TxtDesc, TxtConfirm, TxtContactGM, TxtSkip, TxtUpdateNotice;
    private Button? BtnConfirm, BtnContactGM, BtnMiniGM, BtnSkip;
    private ScrollRect? UpdateNotice;
    private Action? m_onConfirm, m_onSkip;

    public static void Show(string? title, string? notice, Action? onUpdate, Action? onSkip) =>
        UIModule.Instance.OpenView(CViewId.UpdateNoticePanel, new object?[] { title, notice, onUpdate, onSkip });

    protected override void OnLoaded()
    {
        TxtTitle = GetUIItem<Text>("TxtTitle");
        TxtDesc = GetUIItem<Text>("TxtDesc");
        BtnConfirm = GetUIItem<Button>("BtnConfirm");
        TxtConfirm = GetUIItem<Text>("TxtConfirm");
        BtnContactGM = GetUIItem<Button>("BtnContactGM");
        TxtContactGM = GetUIItem<Text>("TxtContactGM");
        BtnMiniGM = GetUIItem<Button>("BtnMiniGM");
        BtnSkip = GetUIItem<Button>("BtnSkip");
        TxtSkip = GetUIItem<Text>("TxtSkip");
        UpdateNotice = GetUIItem<ScrollRect>("UpdateNotice");
        TxtUpdateNotice = GetUIItem<Text>("TxtUpdateNotice");
        LaunchWidgets.SetText(TxtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(TxtContactGM, LaunchWidgets.Lang("lang_contactGM"));
        LaunchWidgets.SetText(TxtSkip, LaunchWidgets.Lang("lang_skip"));
        LaunchWidgets.OnClick(BtnConfirm, OnClickUpdate);
        LaunchWidgets.OnClick(BtnSkip, OnClickSkip);
        LaunchWidgets.OnClick(BtnContactGM, LaunchDialogActions.ContactGM);
        LaunchWidgets.OnClick(BtnMiniGM, LaunchDialogActions.ContactGM);
    }

    protected override void OnOpen()
    {
        string? title = ParamText(0);
        string? notice = ParamText(1);
        m_onConfirm = ParamAction(2);
        m_onSkip = ParamAction(3);
        Debugger.Log("打开ConfirmPanel, 更新公告:{0}", notice);
        LaunchWidgets.SetText(TxtConfirm, LaunchWidgets.Lang("lang_update"));
        LaunchWidgets.SetText(TxtTitle, title);
        if (string.IsNullOrEmpty(notice))
        {
            LaunchWidgets.SetActive(UpdateNotice, false);
            LaunchWidgets.SetActive(TxtDesc, true);
            LaunchWidgets.SetText(TxtDesc, LaunchWidgets.Lang("lang_updatenotice"));
        }
        else
        {
            LaunchWidgets.SetActive(UpdateNotice, true);
            LaunchWidgets.SetActive(TxtDesc, false);
            LaunchWidgets.SetText(TxtUpdateNotice, notice);
            if (TxtUpdateNotice != null) TxtUpdateNotice.Alignment = LanguageHelper.GetTextAlignment();
        }
        bool canSkip = m_onSkip != null;
        LaunchWidgets.SetActive(BtnSkip, canSkip);
        LaunchWidgets.SetActive(BtnMiniGM, canSkip);
        LaunchWidgets.SetActive(BtnContactGM, !canSkip);
    }

    private void OnClickUpdate()
    {
        var action = m_onConfirm;
        m_onConfirm = null;
        Close();
        action?.Invoke();
    }

    private void OnClickSkip()
    {
        var action = m_onSkip;
        m_onSkip = null;
        Close();
        action?.Invoke();
    }

    /// <summary>Closes the notice without an answer (no button uses it).</summary>
    public void OnClickCancel() => Close();

    public override bool Back() => false;
}

/// <summary>
/// The consent dialog ([]): agree records the consent; the close button or the back key ask
/// again through <see cref="CTopConfirmPanel"/>, whose refusal quits.
/// </summary>
public sealed class UserProtocolPanel : CViewBase
{
    private Text? TxtTitle, TxtDesc, TxtConfirm;
    private VexelText? TxtService;
    private Button? BtnConfirm, BtnClose;

    public static void Show() => UIModule.Instance.OpenView(CViewId.UserProtocolPanel, Array.Empty<object?>());

    protected override void OnLoaded()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.OPEN_PROTOCOL);
        Debugger.Log("UserProtocolPanel Start");
        TxtTitle = GetUIItem<Text>("TxtTitle");
        TxtDesc = GetUIItem<Text>("TxtDesc");
        TxtService = GetUIItem<VexelText>("TxtService");
        TxtConfirm = GetUIItem<Text>("TxtConfirm");
        BtnConfirm = GetUIItem<Button>("BtnConfirm");
        BtnClose = GetUIItem<Button>("BtnClose");
        LaunchWidgets.SetText(TxtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(TxtDesc, LaunchWidgets.Lang("lang_checkprotocol1"));
        LaunchWidgets.SetText(TxtConfirm, LaunchWidgets.Lang("lang_agree"));
        if (TxtService != null)
        {
            // The terms are a link of the text (which shapes right-to-left text itself); whichever
            // link is tapped opens the terms page.
            TxtService.text = LaunchWidgets.Lang("lang_protocol1") ?? "";
            TxtService.OnClick = _ => OnClickLink();
        }
        LaunchWidgets.OnClick(BtnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(BtnClose, OnClickRefuse);
    }

    private static void OnClickLink()
    {
        Debugger.Log("点击条款");
        LuaSDKHelper.OpenUserProto();
    }

    private void OnClickConfirm()
    {
        Debugger.Log("UserProtocolPanel, OnClickConfirm");
        LaunchDialogActions.RecordConsent();
        Close();
    }

    private void OnClickRefuse()
    {
        Debugger.Log("UserProtocolPanel, OnClickRefuse");
        Close();
        CTopConfirmPanel.Show(LaunchWidgets.Lang("lang_checkprotocol2"), LaunchWidgets.Lang("lang_agree"),
            LaunchWidgets.Lang("lang_disagreequit"), LaunchDialogActions.RecordConsent, LaunchDialogActions.DisagreeAndQuit);
    }

    public override bool Back()
    {
        Debugger.Log("===proroBack===");
        OnClickRefuse();
        return true;
    }
}

/// <summary>
/// The general confirmation: [text, confirm text, cancel text or none, confirm action or none,
/// cancel action or none]. The cancel button shows only with a cancel text; the back key then
/// acts as cancel, else it leaves the dialog open (the quit prompt comes up).
/// </summary>
public class CommonConfirmPanel : CViewBase
{
    private Text? TxtTitle, TxtDesc, TxtConfirm, TxtCancel;
    private Button? BtnConfirm, BtnCancel;
    private Action? m_onClickConfirm, m_onClickCancel;
    private bool m_showCancel = true;

    /// <summary>The confirm action of the current opening.</summary>
    public Action? ConfirmAction => m_onClickConfirm;
    /// <summary>Whether the cancel button shows.</summary>
    public bool ShowCancel => m_showCancel;

    public static void Show(string? text, string? confirmText, string? cancelText, Action? onConfirm, Action? onCancel) =>
        UIModule.Instance.OpenView(CViewId.CommonConfirmPanel, new object?[] { text, confirmText, cancelText, onConfirm, onCancel });

    protected override void OnLoaded()
    {
        TxtTitle = GetUIItem<Text>("TxtTitle");
        TxtDesc = GetUIItem<Text>("TxtDesc");
        BtnConfirm = GetUIItem<Button>("BtnConfirm");
        TxtConfirm = GetUIItem<Text>("TxtConfirm");
        BtnCancel = GetUIItem<Button>("BtnCancel");
        TxtCancel = GetUIItem<Text>("TxtCancel");
        LaunchWidgets.SetText(TxtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.OnClick(BtnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(BtnCancel, OnClickCancel);
    }

    /// <summary>Presets the three texts (shown until the first opening sets them).</summary>
    protected void PresetTexts(string? text, string? confirm, string? cancel)
    {
        LaunchWidgets.SetText(TxtDesc, text);
        LaunchWidgets.SetText(TxtConfirm, confirm);
        LaunchWidgets.SetText(TxtCancel, cancel);
    }

    protected override void OnOpen()
    {
        string? text = ParamText(0);
        string? confirm = ParamText(1);
        string? cancel = ParamText(2);
        m_onClickConfirm = ParamAction(3);
        m_onClickCancel = ParamAction(4);
        PresetTexts(text, confirm, cancel);
        m_showCancel = !string.IsNullOrEmpty(cancel);
        LaunchWidgets.SetActive(BtnCancel, m_showCancel);
    }

    private void OnClickConfirm()
    {
        var action = m_onClickConfirm;
        Close();
        action?.Invoke();
    }

    private void OnClickCancel()
    {
        var action = m_onClickCancel;
        Close();
        action?.Invoke();
    }

    public override bool Back()
    {
        if (!m_showCancel) return false;
        OnClickCancel();
        return true;
    }
}

/// <summary>The confirmation that can stand above a <see cref="CommonConfirmPanel"/> (the quit prompt, the consent refusal).</summary>
public sealed class CTopConfirmPanel : CommonConfirmPanel
{
    public static new void Show(string? text, string? confirmText, string? cancelText, Action? onConfirm, Action? onCancel) =>
        UIModule.Instance.OpenView(CViewId.CTopConfirmPanel, new object?[] { text, confirmText, cancelText, onConfirm, onCancel });

    protected override void OnLoaded()
    {
        base.OnLoaded();
        PresetTexts(LaunchWidgets.Lang("login_tips_20"), LaunchWidgets.Lang("lang_confirm"), LaunchWidgets.Lang("lang_patch_16_btn_1"));
    }
}

/// <summary>Actions shared by the launch dialogs.</summary>
internal static class LaunchDialogActions
{
    public static void ContactGM() => SDKModule.Instance.Feedback("Launch", false);

    public static void RecordConsent()
    {
        var config = Config.Instance;
        if (config != null) config.HaveConfirmProtocol = true;
        else Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
    }

    public static void DisagreeAndQuit()
    {
        Debugger.Log("点击不同意并退出，退出游戏");
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DISAGREE_PROTOCOL);
        GameHelper.Quit();
    }
}
