/*
 * Wires four buttons once the template is loaded: one closes the panel, the others open confirm
 * dialogs through UIModule with fixed sample parameters.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>The developer panel of the login scene (not in release builds): opens the launch dialogs with sample texts.</summary>
public sealed class CTestPanel : CViewBase
{
    protected override void OnLoaded()
    {
        LaunchWidgets.OnClick(GetUIItem<Button>("BtnClose"), Close);
        // Parameters go by position; a null marks an empty slot, whereas CViewBase throws for an
        // index past the array's end.
        LaunchWidgets.OnClick(GetUIItem<Button>("Button1"), () => UIModule.Instance.OpenView(CViewId.UpdateConfirmPanel, new object?[]
        {
            string.Format("{0}\nError:{1}", LaunchWidgets.Lang("lang_getverfail"), "xxxxxx"), LaunchWidgets.Lang("lang_retry"), null,
        }));
        LaunchWidgets.OnClick(GetUIItem<Button>("Button2"), () => UIModule.Instance.OpenView(CViewId.UpdateConfirmPanel, new object?[]
        {
            LaunchWidgets.Lang("lang_getmd5fail"), LaunchWidgets.Lang("lang_retry"), null,
        }));
        // string.Format throws on a null format, so "{0}" shows the bare size when the text is
        // missing.
        LaunchWidgets.OnClick(GetUIItem<Button>("Button3"), () => UIModule.Instance.OpenView(CViewId.CommonConfirmPanel, new object?[]
        {
            string.Format(LaunchWidgets.Lang("lang_memLack") ?? "{0}", Util.FormatByte(111111)), LaunchWidgets.Lang("lang_retry"), null, null, null,
        }));
    }
}
