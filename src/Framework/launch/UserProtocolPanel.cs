using Vantor.Engine;

namespace Vantor;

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
