/*
 * Shows a new-package notice and hands the player's choice back through callbacks. Show packs its
 * arguments into an array for the UI module; OnLoaded looks up the widgets and wires the clicks,
 * and OnOpen reads the array back by position and sets what is visible. The update and skip
 * handlers each close the panel and then run the callback that OnOpen stored.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The new-package notice: [title, notice text, update action, skip action or none]. Without a
/// skip action (a forced update) only the update and the large contact button show.
/// </summary>
public sealed class UpdateNoticePanel : CViewBase
{
    private Text? m_txtTitle, m_txtDesc, m_txtConfirm, m_txtContactGM, m_txtSkip, m_txtUpdateNotice;
    private Button? m_btnConfirm, m_btnContactGM, m_btnMiniGM, m_btnSkip;
    private ScrollRect? m_updateNotice;
    private Action? m_onConfirm, m_onSkip;

    /// <summary>
    /// The array order is a contract with OnOpen, which reads index 0 to 3; a new argument must be
    /// added in both places.
    /// </summary>
    public static void Show(string? title, string? notice, Action? onUpdate, Action? onSkip) =>
        UIModule.Instance.OpenView(CViewId.UpdateNoticePanel, new object?[] { title, notice, onUpdate, onSkip });

    protected override void OnLoaded()
    {
        m_txtTitle = GetUIItem<Text>("TxtTitle");
        m_txtDesc = GetUIItem<Text>("TxtDesc");
        m_btnConfirm = GetUIItem<Button>("BtnConfirm");
        m_txtConfirm = GetUIItem<Text>("TxtConfirm");
        m_btnContactGM = GetUIItem<Button>("BtnContactGM");
        m_txtContactGM = GetUIItem<Text>("TxtContactGM");
        m_btnMiniGM = GetUIItem<Button>("BtnMiniGM");
        m_btnSkip = GetUIItem<Button>("BtnSkip");
        m_txtSkip = GetUIItem<Text>("TxtSkip");
        m_updateNotice = GetUIItem<ScrollRect>("UpdateNotice");
        m_txtUpdateNotice = GetUIItem<Text>("TxtUpdateNotice");
        LaunchWidgets.SetText(m_txtTitle, LaunchWidgets.Lang("lang_title"));
        LaunchWidgets.SetText(m_txtContactGM, LaunchWidgets.Lang("lang_contactGM"));
        LaunchWidgets.SetText(m_txtSkip, LaunchWidgets.Lang("lang_skip"));
        LaunchWidgets.OnClick(m_btnConfirm, OnClickUpdate);
        LaunchWidgets.OnClick(m_btnSkip, OnClickSkip);
        LaunchWidgets.OnClick(m_btnContactGM, LaunchDialogActions.ContactGM);
        LaunchWidgets.OnClick(m_btnMiniGM, LaunchDialogActions.ContactGM);
    }

    protected override void OnOpen()
    {
        string? title = ParamText(0);
        string? notice = ParamText(1);
        m_onConfirm = ParamAction(2);
        m_onSkip = ParamAction(3);
        Debugger.Log("打开ConfirmPanel, 更新公告:{0}", notice);
        LaunchWidgets.SetText(m_txtConfirm, LaunchWidgets.Lang("lang_update"));
        LaunchWidgets.SetText(m_txtTitle, title);
        // Null or empty notice text shows the stock message in the plain description instead of
        // the scroll area. Both branches set both widgets, so the outcome doesn't depend on which
        // was active before.
        if (string.IsNullOrEmpty(notice))
        {
            LaunchWidgets.SetActive(m_updateNotice, false);
            LaunchWidgets.SetActive(m_txtDesc, true);
            LaunchWidgets.SetText(m_txtDesc, LaunchWidgets.Lang("lang_updatenotice"));
        }
        else
        {
            LaunchWidgets.SetActive(m_updateNotice, true);
            LaunchWidgets.SetActive(m_txtDesc, false);
            LaunchWidgets.SetText(m_txtUpdateNotice, notice);
            if (m_txtUpdateNotice != null) m_txtUpdateNotice.Alignment = LanguageHelper.GetTextAlignment();
        }
        // The two contact buttons run the same action and exactly one is enabled: with a null skip
        // action, skip and the mini button are hidden and the large one appears.
        bool canSkip = m_onSkip != null;
        LaunchWidgets.SetActive(m_btnSkip, canSkip);
        LaunchWidgets.SetActive(m_btnMiniGM, canSkip);
        LaunchWidgets.SetActive(m_btnContactGM, !canSkip);
    }

    private void OnClickUpdate()
    {
        // Taking the callback and clearing the field first means a second click finds null and
        // can't start the update twice. The local copy keeps it callable after Close.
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

    /// <summary>
    /// Runs neither callback and doesn't close the panel.
    /// </summary>
    public override bool Back() => false;
}
