/*
 * Checks how a scroll view moves its content under drags, flings, the wheel and direct position
 * changes, with elastic, clamped and unrestricted movement. Setup builds the view and its content
 * and steps a frame; Drag then plays a pointer gesture through the event system, one move a frame.
 * The tests read the content's anchored y, where 0 is the top end and 400 the bottom end (600 of
 * content less 200 of view). Glides and springs get their time from further steps of the headless
 * driver.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class ScrollRectTests
{
    // A 200 × 200 view in the middle of a 400 × 400 screen over a 200 × 600 content hung from its top.
    private static (HeadlessDriver, EventSystem, ScrollRect, RectTransform) Setup(ScrollRect.MovementType movement, bool inertia = true)
    {
        var (driver, canvas, es) = StartWithEvents();
        var view = Add<Image>(canvas, "view", new Vector2(200, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Add<RectTransform>(view, "content", new Vector2(200, 600));
        // With anchor and pivot both on the top edge, an anchored y of 0 lines up the two tops,
        // and a positive y moves the content up to show what lies lower.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.Inertia = inertia;
        driver.Step();
        return (driver, es, scroll, content);
    }

    /// <summary>Presses at the centre and moves 20 px a frame by <paramref name="dy"/> in total, then waits a frame.</summary>
    private static void Drag(HeadlessDriver driver, EventSystem es, float dy, bool release = true)
    {
        // The pointer ends one 20 px move beyond dy: for -100 it makes 6 moves and stops at y 80,
        // and 100 px of that reach the content.
        var p = new Vector2(200, 200);
        es.PointerDown(0, p);
        driver.Step();
        // The first 20 px carry the drag past the threshold; the content follows from there.
        int steps = (int)(MathF.Abs(dy) / 20f) + 1;
        for (int i = 1; i <= steps; i++)
        {
            p.y += MathF.Sign(dy) * 20f;
            es.PointerMove(0, p);
            driver.Step();
        }
        if (release) es.PointerUp(0, p);
    }

    [Fact]
    public void DragMovesTheContentAndAFlingSettles()
    {
        var (driver, es, scroll, content) = Setup(ScrollRect.MovementType.Elastic);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        Drag(driver, es, 100);
        Near(100, content.AnchoredPosition.y);
        Assert.True(scroll.Velocity.y > 100, $"velocity {scroll.Velocity.y}");
        Assert.NotEmpty(values);

        // The glide decays and stops inside the bounds.
        driver.StepSeconds(0.2);
        float gliding = content.AnchoredPosition.y;
        Assert.True(gliding > 100);
        driver.StepSeconds(5);
        Assert.Equal(Vector2.zero, scroll.Velocity);
        float settled = content.AnchoredPosition.y;
        Assert.True(settled > gliding && settled <= 400.01f, $"settled at {settled}");
        driver.Step(5);
        Assert.Equal(settled, content.AnchoredPosition.y);

        // Stop movement ends a glide at once.
        scroll.VerticalNormalizedPosition = 1;
        Drag(driver, es, 60);
        scroll.StopMovement();
        // Read after the stop, so a later change could only be leftover movement.
        float at = content.AnchoredPosition.y;
        driver.Step(3);
        Near(at, content.AnchoredPosition.y, 0.01f);
    }

    [Fact]
    public void ElasticPullShowsARubberBandAndSpringsBack()
    {
        var (driver, es, scroll, content) = Setup(ScrollRect.MovementType.Elastic);
        Drag(driver, es, -100, release: false);
        // A 100 px pull past the top in a 200 px view shows as (1 - 1 / (100 × 0.55 / 200 + 1)) × 200.
        Near(-(1f - 1f / (100f * 0.55f / 200f + 1f)) * 200f, content.AnchoredPosition.y, 0.01f);
        es.PointerUp(0, new Vector2(200, 80));
        driver.Step();
        // The pull showed about -43.1, from 100 × 0.55 / 200 = 0.275 and (1 - 1 / 1.275) × 200.
        // One frame after the release the content must be on its way back but not yet home.
        Assert.True(content.AnchoredPosition.y > -43f && content.AnchoredPosition.y < 0f);
        driver.StepSeconds(1);
        Near(0, content.AnchoredPosition.y, 0.05f);
        driver.StepSeconds(1);
        Assert.Equal(Vector2.zero, scroll.Velocity);
    }

    [Fact]
    public void ClampedStopsAtTheEndsAndUnrestrictedDoesNot()
    {
        var (driver, es, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        Drag(driver, es, -100);
        Assert.Equal(0, content.AnchoredPosition.y);
        driver.StepSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.y);
        scroll.Inertia = false;
        Drag(driver, es, 600);
        // A 600 px drag is longer than the 400 px of travel, so the content stops at 400.
        Near(400, content.AnchoredPosition.y);

        var (d2, es2, s2, c2) = Setup(ScrollRect.MovementType.Unrestricted, inertia: false);
        Drag(d2, es2, -100);
        d2.StepSeconds(1);
        // With no bounds and no inertia, the content stays a second later where the drag left it.
        Near(-100, c2.AnchoredPosition.y);
    }

    [Fact]
    public void ScrollWheelAndNormalizedPosition()
    {
        var (driver, es, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        // At 30 px a wheel unit, -2 moves the content by +60; the later +5 would lead to 60 - 150
        // = -90 and is clamped to 0.
        scroll.ScrollSensitivity = 30;
        Near(1, scroll.VerticalNormalizedPosition);
        es.Scroll(0, new Vector2(200, 200), new Vector2(0, -2));   // wheel down: content moves up
        Near(60, content.AnchoredPosition.y);
        es.Scroll(0, new Vector2(200, 200), new Vector2(0, 5));    // past the top: clamped
        Near(0, content.AnchoredPosition.y);

        // Starts outside the range 0 to 1, so the check below fails if the listener is not called.
        Vector2 last = new(-1, -1);
        scroll.OnValueChanged.AddListener(v => last = v);
        scroll.VerticalNormalizedPosition = 0;
        Near(400, content.AnchoredPosition.y);
        driver.Step();
        Near(0, last.y);
        // Half of the 400 px of travel, with 1 at the top and 0 at the bottom.
        scroll.VerticalNormalizedPosition = 0.5f;
        Near(200, content.AnchoredPosition.y);
    }
}
