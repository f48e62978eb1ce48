using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// What the list fixtures stand on: a 600 × 1000 screen (a fresh headless driver, or, with a
/// window stepper, the running engine stepped by it), a screen-overlay canvas with a raycaster
/// and an event system fed by hand, and an inactive list object filling the canvas over a dark
/// background.
/// </summary>
internal abstract class ListScreen
{
    public const float ViewW = 600, ViewH = 1000;

    public readonly HeadlessDriver D;
    public readonly EventSystem Es;
    public readonly Action<int> Step;
    protected readonly SceneObject ListObject;

    protected ListScreen(Action<int>? window, string listName)
    {
        if (window == null)
        {
            D = HeadlessDriver.Start();
            D.Backend.Resize((int)ViewW, (int)ViewH);
            Step = n => D.Step(n);
        }
        else
        {
            D = null!;
            Step = window;
        }
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Es.UseMouse = false;

        ListObject = new SceneObject(listName, active: false);
        var listRt = ListObject.ReplaceTransform<RectTransform>();
        listRt.SetParent(canvas.Transform, false);
        Stretch(listRt);
        ListObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);
    }

    protected RectTransform ListRect => (RectTransform)ListObject.Transform;

    protected static RectTransform NewRect(string name, Transform parent)
    {
        var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    protected static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one; rt.SizeDelta = Vector2.zero; rt.AnchoredPosition = Vector2.zero;
    }
}
