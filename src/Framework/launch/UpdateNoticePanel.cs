using Vantor.Engine;

namespace Vantor;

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
