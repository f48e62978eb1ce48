using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A headless 600 × 1000 screen with a screen-overlay canvas (world units are screen pixels,
/// origin bottom left) and an event system fed with injected pointers, for the framework's
/// own scroll widgets.
/// </summary>
internal sealed class ScrollScene
{
    public const float W = 600, H = 1000;

    public readonly HeadlessDriver D;
    public readonly EventSystem Es;
    public readonly Canvas Canvas;

    public ScrollScene()
    {
        D = HeadlessDriver.Start();
        D.Backend.Resize((int)W, (int)H);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Es.UseMouse = false;
        _ = CTimerMgr.Instance;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, bool active = true)
    {
        var rt = new SceneObject(name, active).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one; rt.SizeDelta = Vector2.zero; rt.AnchoredPosition = Vector2.zero;
    }

    /// <summary>Hangs <paramref name="rt"/> from its parent's top edge (stretched across it).</summary>
    public static void HangFromTop(RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.zero;
    }

    /// <summary>Stands <paramref name="rt"/> at its parent's left edge (stretched along it).</summary>
    public static void StandAtLeft(RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = Vector2.zero;
    }

    /// <summary>Presses at <paramref name="from"/>, moves by each step (one frame each) and, unless told otherwise, releases.</summary>
    public void Drag(Vector2 from, Vector2[] steps, bool release = true)
    {
        Es.PointerDown(0, from);
        var at = from;
        foreach (var s in steps) { at += s; Es.PointerMove(0, at); D.Step(); }
        if (release) Es.PointerUp(0, at);
    }

    public void Drag(Vector2 from, Vector2 by, int frames = 4, bool release = true)
        => Drag(from, Enumerable.Repeat(by / frames, frames).ToArray(), release);

    public void Click(Vector2 at)
    {
        Es.PointerDown(0, at);
        Es.PointerUp(0, at);
    }
}
