using Vantor.Engine;

namespace Vantor;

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
