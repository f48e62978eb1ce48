using Vantor.Engine;

namespace Vantor;

// The five dialogs of the launch phase. Each is opened through UIModule.OpenView with its id and
// an array read by position at every opening (a short array or a value of another kind is an
// error in the opener); the static Show methods are the typed form of the same call. Every
// button closes its dialog first and then runs its action, so an action may open the same
// dialog again. Fixed texts are keys of the built-in table.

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
