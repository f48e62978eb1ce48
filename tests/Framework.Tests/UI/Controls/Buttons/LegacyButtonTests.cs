/*
 * Drives ButtonEx, ButtonTween and UISound through simulated pointer events on a headless UI rig
 * and checks scale, clicks, sounds and logs. The constructor redirects the static sound and log
 * hooks into lists before a test adds its component, so messages logged while the component is
 * added are caught too. Add builds the button at the point the tests press, and time moves only
 * when a test steps the rig's driver.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The older template components: <see cref="ButtonEx"/>, <see cref="ButtonTween"/> and <see cref="UISound"/>.</summary>
public class LegacyButtonTests : IDisposable
{
    private static readonly Vector2 Centre = new(200, 200);

    private readonly UiRig m_rig = new();
    private readonly List<string> m_sounds = new();
    private readonly List<(string Text, LogKind Kind)> m_logs = new();
    /// <summary>
    /// The sound hook is static, so the previous handler is kept for Dispose to put back; otherwise
    /// later tests would still write into this instance's list.
    /// </summary>
    private readonly Action<string> m_oldSound;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second lambda with the same
    /// body would not match.
    /// </summary>
    private readonly Action<string, string, LogKind> m_logHook;

    public LegacyButtonTests()
    {
        m_oldSound = ExButton.s_playSound;
        ExButton.s_playSound = key => m_sounds.Add(key);
        m_logHook = (text, _, kind) => m_logs.Add((text, kind));
        EngineLog.MessageReceived += m_logHook;
    }

    public void Dispose()
    {
        ExButton.s_playSound = m_oldSound;
        EngineLog.MessageReceived -= m_logHook;
    }

    /// <summary>
    /// The scale of 2 rather than 1 shows whether a component returns to the scale it found or just
    /// resets to 1. One step runs before the caller sends input.
    /// </summary>
    private (RectTransform Rect, T Comp) Add<T>() where T : Component
    {
        var rt = m_rig.Box("b", Centre, new Vector2(100, 100));
        rt.LocalScale = new Vector3(2, 2, 1);
        var c = rt.SceneObject.AddComponent<T>()!;
        m_rig.D.Step();
        return (rt, c);
    }

    [Fact]
    public void ButtonExLogsThatItIsOldAndShrinksOnPress()
    {
        var (rt, b) = Add<ButtonEx>();
        Assert.Contains(m_logs, l => l.Kind == LogKind.Error && l.Text.Contains("该button是旧的"));

        m_rig.Es.PointerDown(0, Centre);
        // After 0.05 s the shrink is under way but not done, so the scale lies strictly between 2
        // * 0.87 = 1.74 and 2.
        m_rig.D.StepFrame(0.05);
        Assert.InRange(rt.LocalScale.x, 2 * 0.87f + 1e-3f, 2f - 1e-3f); // on its way down
        m_rig.Es.PointerUp(0, Centre);
        Assert.NotEqual(2f, rt.LocalScale.x);                            // the tween still runs ...
        m_rig.D.StepFrame(0.1);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);                // ... and puts the scale back when it ends
        Assert.Equal(0, b.TweenId);

        // Held past the tween: the scale stays down until the release.
        m_rig.D.StepFrame(0.2);
        m_rig.Es.PointerDown(0, Centre);
        m_rig.D.StepFrame(0.2);
        Assert.Equal(2 * 0.87f, rt.LocalScale.x, 3);
        m_rig.Es.PointerUp(0, Centre);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
    }

    [Fact]
    public void ButtonExDropsClicksCloserThanATenthOfASecondInUnscaledTime()
    {
        var (_, b) = Add<ButtonEx>();
        int clicks = 0;
        b.OnClick.AddListener(new UIAction(() => clicks++));
        Time.TimeScale = 0f; // unscaled time is what counts
        m_rig.Tap(Centre);
        // The second tap comes 0.05 s after the counted one and is dropped; the third comes 0.15 s
        // after it and counts.
        m_rig.D.StepFrame(0.05);
        m_rig.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Contains(m_logs, l => l.Text.Contains("点击间隔太短，忽略") && l.Text.Contains("interval:"));
        m_rig.D.StepFrame(0.1);
        m_rig.Tap(Centre);
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "city_click", "city_click", "city_click" }, m_sounds); // the sound plays even for a dropped click
    }

    [Fact]
    public void ButtonExPlaysTheUnableSoundAndDoesNotScaleWhenNotInteractable()
    {
        var (rt, b) = Add<ButtonEx>();
        b.Interactable = false;
        m_rig.Tap(Centre);
        m_rig.D.StepFrame(0.05);
        Assert.Equal(new[] { "common_unclick" }, m_sounds);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        Assert.Equal(0, b.TweenId);
    }

    [Fact]
    public void ButtonTweenGrowsWhilePressedAndSnapsBackOnRelease()
    {
        var (rt, _) = Add<Button>();
        var tween = rt.SceneObject.AddComponent<ButtonTween>()!;
        m_rig.D.Step();
        m_rig.Es.PointerDown(0, Centre);
        // The press grows the button by a tenth, 2 * 1.1 = 2.2, and 0.25 s is enough to get there.
        // Unlike the shrink above, the release needs no further frame to restore the scale.
        m_rig.D.StepFrame(0.25);
        Assert.Equal(2.2f, rt.LocalScale.x, 3);
        m_rig.Es.PointerUp(0, Centre);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        Assert.Equal(0, tween.TweenId);

        rt.GetComponent<Button>()!.Interactable = false;
        m_rig.Es.PointerDown(0, Centre);
        m_rig.D.StepFrame(0.25);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        m_rig.Es.PointerUp(0, Centre);
    }

    [Fact]
    public void ButtonTweenBringsItsButtonAlongAndIsOnePerObject()
    {
        var go = new SceneObject("t");
        go.ReplaceTransform<RectTransform>();
        var first = go.AddComponent<ButtonTween>();
        Assert.NotNull(go.GetComponent<Button>());
        Assert.Same(first, go.AddComponent<ButtonTween>());
    }

    [Fact]
    public void UISoundPlaysItsSoundOnClick()
    {
        var (_, s) = Add<UISound>();
        // With no name set the default click sound plays. The name is looked up at each click, so
        // setting it between taps changes the second sound.
        m_rig.Tap(Centre);
        s.m_soundName = "bag_open";
        m_rig.Tap(Centre);
        Assert.Equal(new[] { "city_click", "bag_open" }, m_sounds);
    }
}
