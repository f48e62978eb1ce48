using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The one-button retry dialog: [text, button text, action]. Confirm closes it and runs the
/// action once; the contact button opens the host's support page; the back key leaves it open
/// (the quit prompt comes up).
/// </summary>
public sealed class UpdateConfirmPanel : CViewBase
{
    private Text? m_txtTitle, m_txtDesc, m_txtConfirm, m_txtContactGM;
    private Button? m_btnConfirm, m_btnContactGM;
    private Action? m_onConfirm;

    /// <summary>Opens the dialog: the message, the button's label and what the button does (may be null).</summary>
    public static void Show(string? text, string? buttonText, Action? onConfirm) =>
        UIModule.Instance.OpenView(CViewId.UpdateConfirmPanel, new object?[] { text, buttonText, onConfirm });

    protected override void OnLoaded()
    {
        m_txtTitle = GetUIItem<Text>("TxtTitle");
        m_txtDesc = GetUIItem<Text>("TxtDesc");
        m_btnConfirm = GetUIItem<Button>("BtnConfirm");
        m_txtConfirm = GetUIItem<Text>("TxtConfirm");
        m_btnContactGM = GetUIItem<Button>("BtnConnectGM");
        m_txtContactGM = GetUIItem<Text>("TxtContactGM");
        LaunchWidgets.SetText(m_txtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(m_txtContactGM, LaunchWidgets.Lang("lang_contactGM"));
        LaunchWidgets.OnClick(m_btnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(m_btnContactGM, LaunchDialogActions.ContactGM);
    }

    protected override void OnOpen()
    {
        string? text = ParamText(0);
        string? button = ParamText(1);
        m_onConfirm = ParamAction(2);
        Debugger.Log("打开ConfirmPanel, strTips:{0}", text);
        LaunchWidgets.SetText(m_txtConfirm, button);
        LaunchWidgets.SetText(m_txtDesc, text);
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
