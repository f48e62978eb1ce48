using Vantor.Engine;

namespace Vantor;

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
