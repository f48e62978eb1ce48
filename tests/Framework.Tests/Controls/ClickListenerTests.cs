/*
 * Presses and releases the pointer through the event system on a headless 400 by 400 screen and
 * counts how often the handler added with ClickListener.AddClick runs.
 */
using Vantor.Engine;

namespace Vantor.Tests.Controls;

public class ClickListenerTests
{
    [Fact]
    public void APointerClickOnTheObjectReachesItsHandlers()
    {
        var d = HeadlessDriver.Start();
        d.Backend.Resize(400, 400);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("button");
        var rt = button.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        int clicks = 0;
        ClickListener.AddClick(rt, () => clicks++);
        d.Step();

        // (200, 200) is the centre of the screen and lands on the button, so this pair raises the
        // count to 1; the pair at (10, 10) must leave it there.
        es.PointerDown(0, new Vector2(200, 200));
        es.PointerUp(0, new Vector2(200, 200));
        es.PointerDown(0, new Vector2(10, 10)); // outside the button
        es.PointerUp(0, new Vector2(10, 10));
        Assert.Equal(1, clicks);
    }
}
