using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The general confirmation: [text, confirm text, cancel text or none, confirm action or none,
/// cancel action or none]. The cancel button shows only with a cancel text; the back key then
/// acts as cancel, else it leaves the dialog open (the quit prompt comes up).
/// </summary>
public class CommonConfirmPanel : CViewBase
{
    private Text? m_txtTitle, m_txtDesc, m_txtConfirm, m_txtCancel;
    private Button? m_btnConfirm, m_btnCancel;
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
        m_txtTitle = GetUIItem<Text>("TxtTitle");
        m_txtDesc = GetUIItem<Text>("TxtDesc");
        m_btnConfirm = GetUIItem<Button>("BtnConfirm");
        m_txtConfirm = GetUIItem<Text>("TxtConfirm");
        m_btnCancel = GetUIItem<Button>("BtnCancel");
        m_txtCancel = GetUIItem<Text>("TxtCancel");
        LaunchWidgets.SetText(m_txtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.OnClick(m_btnConfirm, OnClickConfirm);
        LaunchWidgets.OnClick(m_btnCancel, OnClickCancel);
    }

    /// <summary>Presets the three texts (shown until the first opening sets them).</summary>
    protected void PresetTexts(string? text, string? confirm, string? cancel)
    {
        LaunchWidgets.SetText(m_txtDesc, text);
        LaunchWidgets.SetText(m_txtConfirm, confirm);
        LaunchWidgets.SetText(m_txtCancel, cancel);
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
        LaunchWidgets.SetActive(m_btnCancel, m_showCancel);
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
