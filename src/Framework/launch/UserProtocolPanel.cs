using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The consent dialog ([]): agree records the consent; the close button or the back key ask
/// again through <see cref="CTopConfirmPanel"/>, whose refusal quits.
/// </summary>
public sealed class UserProtocolPanel : CViewBase
{
    private Text? m_txtTitle, m_txtDesc, m_txtConfirm;
    private VexelText? m_txtService;
    private Button? m_btnConfirm, m_btnClose;

    public static void Show() => UIModule.Instance.OpenView(CViewId.UserProtocolPanel, Array.Empty<object?>());

    protected override void OnLoaded()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.OPEN_PROTOCOL);
        Debugger.Log("UserProtocolPanel Start");
        m_txtTitle = GetUIItem<Text>("TxtTitle");
        m_txtDesc = GetUIItem<Text>("TxtDesc");
        m_txtService = GetUIItem<VexelText>("TxtService");
        m_txtConfirm = GetUIItem<Text>("TxtConfirm");
        m_btnConfirm = GetUIItem<Button>("BtnConfirm");
        m_btnClose = GetUIItem<Button>("BtnClose");
        LaunchWidgets.SetText(m_txtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(m_txtDesc, LaunchWidgets.Lang("lang_checkprotocol1"));
        LaunchWidgets.SetText(m_txtConfirm, LaunchWidgets.Lang("lang_agree"));
        if (m_txtService != null)
        {
            // The terms are a link of the text (which shapes right-to-left text itself); whichever
            // link is tapped opens the terms page.
            m_txtService.text = LaunchWidgets.Lang("lang_protocol1") ?? "";
            m_txtService.OnClick = _ => OnClickLink();
        }
        LaunchWidgets.OnClick(m_btnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(m_btnClose, OnClickRefuse);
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
