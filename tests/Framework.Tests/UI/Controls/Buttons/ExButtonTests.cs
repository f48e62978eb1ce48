/*
 * Exercises a button that adds a cool-down, long press, repeating long click, press scale, sounds
 * and grey states to the engine's own button. The constructor places one button in a UI rig and
 * swaps the static sound hook for a recorder, which Dispose puts back. Tests send touches through
 * the rig's event system, let time pass with Hold or StepFrame, and compare the order of the
 * recorded events. Taps that must both count need a gap between them, because the cool-down would
 * otherwise drop the second.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class ExButtonTests : IDisposable
{
    private static readonly Vector2 Centre = new(200, 200);
    private static readonly Vector2 Outside = new(10, 10);

    private readonly UiRig m_rig;
    private readonly ExButton m_button;
    private readonly Image m_image;
    private readonly List<string> m_log = new();
    private readonly List<string> m_sounds = new();
    /// <summary>
    /// The hook is static and shared by all buttons, so the previous one is kept here for Dispose
    /// to restore.
    /// </summary>
    private readonly Action<string> m_oldSound;

    public ExButtonTests()
    {
        m_rig = new UiRig();
        var rt = m_rig.Box("button", Centre, new Vector2(100, 100));
        m_image = rt.GetComponent<Image>()!;
        m_button = rt.SceneObject.AddComponent<ExButton>();
        m_button.TargetGraphic = m_image;
        m_oldSound = ExButton.s_playSound;
        ExButton.s_playSound = key => m_sounds.Add(key);
        m_rig.D.Step();
    }

    public void Dispose() => ExButton.s_playSound = m_oldSound;

    /// <summary>
    /// "onclick" comes from the engine's click list and "click" from the button's own event. They
    /// are logged apart because a long press suppresses only the second.
    /// </summary>
    private void RecordAll()
    {
        m_button.AddDownEvent(e => m_log.Add("down"));
        m_button.AddUpEvent(e => m_log.Add("up"));
        m_button.AddClickEvent(e => m_log.Add("click"));
        m_button.OnClick.AddListener(new UIAction(() => m_log.Add("onclick")));
    }

    /// <summary>
    /// Runs whole frames until the time is used up. The small tolerance keeps rounding in the
    /// repeated sum from adding a frame. Holding in short frames matters, since timers and tweens
    /// only move on when a frame runs.
    /// </summary>
    private void Hold(double seconds, double frame = 0.05)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) m_rig.D.StepFrame(frame);
    }

    [Theory]
    [InlineData(true, 0.1f, 0.05, false)]  // inside the cool-down: the second tap is dropped whole
    [InlineData(true, 0.1f, 0.15, true)]   // after it
    [InlineData(true, 0f, 0.05, true)]     // CD 0: no cool-down
    [InlineData(false, 0.1f, 0.05, true)]  // switched off
    public void TheCoolDownDropsASecondTapInRealTime(bool cdEnable, float cd, double gap, bool secondCounts)
    {
        RecordAll();
        m_button.CDEnable = cdEnable;
        m_button.SetCD(cd);
        m_rig.Tap(Centre);
        // Moves the clock without running a frame, so the gap between the taps is exactly the one
        // in the row.
        m_rig.D.Clock.Advance(gap);
        // Drops what the first tap recorded, leaving only the second tap to be judged.
        m_sounds.Clear();
        m_log.Clear();
        m_rig.Tap(Centre);
        if (secondCounts)
        {
            Assert.Equal(new[] { "down", "up", "onclick", "click" }, m_log);
            Assert.Equal(new[] { "city_click" }, m_sounds);
        }
        else
        {
            Assert.Empty(m_log);
            Assert.Empty(m_sounds);
        }
    }

    [Fact]
    public void TheCoolDownCountsRealTimeNotGameTime()
    {
        RecordAll();
        m_rig.Tap(Centre);
        Time.TimeScale = 0f;
        m_rig.D.StepFrame(0.2); // no game time passes, real time does
        m_log.Clear();
        m_rig.Tap(Centre);
        Assert.Contains("click", m_log);
    }

    [Fact]
    public void ALongPressFiresOnceAndSwallowsOnlyTheClickThatEndsIt()
    {
        RecordAll();
        int longs = 0;
        m_button.AddLongPressEvent(() => longs++);
        m_rig.Es.PointerDown(0, Centre);
        Hold(0.55);
        Assert.Equal(0, longs);
        // The hold now totals 0.7 s, so the long press falls between 0.55 and 0.7 s after the
        // touch.
        Hold(0.15);
        Assert.Equal(1, longs);
        Hold(0.5);
        Assert.Equal(1, longs);
        m_rig.Es.PointerUp(0, Centre);
        Assert.Equal(new[] { "down", "up", "onclick" }, m_log); // the engine's own click still fires

        // A long press released off the button clicks nothing; the next tap must still click.
        m_rig.D.StepFrame(0.2);
        m_rig.Es.PointerDown(0, Centre);
        Hold(0.7);
        Assert.Equal(2, longs);
        m_rig.Es.PointerMove(0, Outside);
        m_rig.Es.PointerUp(0, Outside);
        m_rig.D.StepFrame(0.2);
        m_log.Clear();
        m_rig.Tap(Centre);
        // The press released outside had no click to swallow. If its mark survived, the "click" of
        // this tap would be missing.
        Assert.Equal(new[] { "down", "up", "onclick", "click" }, m_log);
        Assert.Equal(0, m_button.LongPressTimer);
    }

    [Fact]
    public void ALongPressWaitsOnGameTimeSoItNeverFiresDuringAPause()
    {
        int longs = 0;
        m_button.AddLongPressEvent(() => longs++);
        Time.TimeScale = 0f;
        m_rig.Es.PointerDown(0, Centre);
        // Twenty frames of real time, far beyond the long-press time, while game time stands
        // still.
        Hold(2.0, 0.1);
        Assert.Equal(0, longs);
        m_rig.Es.PointerUp(0, Centre);
    }

    [Fact]
    public void ALongClickRepeatsFasterAndFasterWhileHeld()
    {
        var at = new List<double>();
        // The callback reads this variable when it fires, so setting it just before the touch
        // makes all recorded times relative to the press.
        double pressAt = 0;
        m_button.AddLongClickEvent(() => at.Add(Time.RealtimeSinceStartup - pressAt));
        pressAt = Time.RealtimeSinceStartup;
        m_rig.Es.PointerDown(0, Centre);
        Hold(3.05);
        m_rig.Es.PointerUp(0, Centre);
        // A further second after the release, in which no more repeats may be added.
        Hold(1.0);
        // The waits shrink by 0.2 s each time: 1.0, 0.8, 0.6, 0.4, 0.2. Their running sum gives
        // these times, and the hold of 3.05 s just takes in the fifth.
        var expected = new[] { 1.0, 1.8, 2.4, 2.8, 3.0 };
        // Checked before the loop indexes the list; on a mismatch the message shows the times that
        // were recorded.
        Assert.True(expected.Length == at.Count, string.Join(",", at));
        // Each time is compared with its absolute due time, so the lateness of one poll must not
        // add up over the repeats.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(at[i], expected[i] - 1e-3, expected[i] + 0.1 + 1e-3); // at the first poll at or after its time
        Assert.Equal(0, m_button.LongClickTimer);
    }

    [Fact]
    public void APressScalesDownAndTheReleaseBringsItBack()
    {
        m_rig.Es.PointerDown(0, Centre);
        Hold(0.3);
        Assert.Equal(0.9f, m_button.Transform.LocalScale.x, 3);
        m_rig.Es.PointerUp(0, Centre);
        Hold(0.3);
        Assert.Equal(1f, m_button.Transform.LocalScale.x, 3);
    }

    /// <summary>
    /// With a delay of 0.3 s, holding for 0.2 s ends before the scaling starts, while 0.6 s leaves
    /// the 0.3 s that is enough to reach 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2, 1f)]   // delayed: nothing before the delay
    [InlineData(0.3f, 0.6, 0.9f)] // then the press scale
    [InlineData(0f, 0.6, 1f)]     // 0: no press scale at all
    [InlineData(-0.5f, 0.6, 1f)]  // negative other than −1: none either
    public void TheScaleDelayPostponesOrSuppressesThePressScale(float delay, double held, float scale)
    {
        m_button.SetScaleTweenDelay(delay);
        m_rig.Es.PointerDown(0, Centre);
        Hold(held);
        Assert.Equal(scale, m_button.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void WithoutAPressScaleTheReleaseLeavesTheScaleAlone()
    {
        m_button.SetScaleTweenDelay(0f);
        m_rig.Es.PointerDown(0, Centre);
        Hold(0.1);
        // A release that scaled back regardless would pull this 2 towards 1.
        m_button.Transform.LocalScale = new Vector3(2, 2, 2); // moved by other code meanwhile
        m_rig.Es.PointerUp(0, Centre);
        Hold(0.3);
        Assert.Equal(2f, m_button.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void AClickWithoutPressAndReleasePlaysTheSoundAndAPingPongScale()
    {
        RecordAll();
        // Calling the click handler directly leaves out down and up, so the button has no press
        // scale to undo and plays the whole movement itself: down to 0.9 by 0.2 s and back to 1 by
        // 0.5 s.
        var data = new PointerEventData(m_rig.Es) { Button = PointerButton.Left };
        m_button.OnPointerClick(data);
        Assert.Equal(new[] { "onclick", "click" }, m_log);
        Assert.Equal(new[] { "city_click" }, m_sounds);
        Hold(0.2);
        Assert.Equal(0.9f, m_button.Transform.LocalScale.x, 2);
        Hold(0.3);
        Assert.Equal(1f, m_button.Transform.LocalScale.x, 3);
    }

    /// <summary>
    /// The two flags pick the state: no colour greys the image, no click disables the button. Only
    /// colour without click, the Empty state, also stops the image from taking raycasts.
    /// </summary>
    [Theory]
    [InlineData(true, true, BtnState.Normal, false, true, true)]
    [InlineData(false, true, BtnState.Gray, true, true, true)]
    [InlineData(false, false, BtnState.Unable, true, false, true)]
    [InlineData(true, false, BtnState.Empty, false, false, false)]
    public void SetBtnStateGreysDisablesAndStopsRaycasts(bool color, bool click, BtnState state, bool grey, bool enabled, bool raycast)
    {
        // An unusual colour with its own alpha, so that the return to Normal has to restore the
        // saved colour and not plain white.
        m_image.Color = new Color(1f, 0.5f, 0.5f, 0.6f);
        m_button.SetBtnState(color, click);
        Assert.Equal(state, m_button.mBtnState);
        Assert.Equal(grey, m_image.Color == UIGray.GRAYCOLOR);
        Assert.Equal(enabled, m_button.Enabled);
        Assert.Equal(raycast, m_image.RaycastTarget);

        m_button.SetBtnState(BtnState.Normal);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.6f), m_image.Color);
        Assert.True(m_button.Enabled);
        Assert.True(m_image.RaycastTarget);
    }

    [Fact]
    public void AGreyButtonWorksWithTheUnableSoundButDoesNotScale_AndAnUnableOneIgnoresTouches()
    {
        RecordAll();
        m_button.SetBtnState(BtnState.Gray);
        m_rig.Es.PointerDown(0, Centre);
        Hold(0.3);
        Assert.Equal(1f, m_button.Transform.LocalScale.x, 3);
        m_rig.Es.PointerUp(0, Centre);
        Assert.Equal(new[] { "down", "up", "onclick", "click" }, m_log);
        Assert.Equal(new[] { "common_unclick" }, m_sounds);

        // Lets the cool-down pass first; otherwise the tap below could be dropped for that reason
        // and the empty log would prove nothing.
        m_rig.D.StepFrame(0.2);
        m_log.Clear();
        m_button.SetBtnState(2);
        m_rig.Tap(Centre);
        Assert.Empty(m_log);
    }

    [Fact]
    public void TheSoundCanBeOffOrEmptyAndASoundFailureIsOnlyLogged()
    {
        var probe = new LogProbe();
        m_button.soundEnable = FunctionStateType.off;
        m_button.PlaySoundBank();
        m_button.soundEnable = FunctionStateType.on;
        // The sound is on again here, so the silence comes from the empty key alone.
        m_button.mSoundBankKey = "";
        m_button.PlaySoundBank();
        Assert.Empty(m_sounds);
        // The exception must not leave PlaySoundBank, or the test would end there; it has to turn
        // up once as a logged error.
        ExButton.s_playSound = _ => throw new InvalidOperationException("no such sound");
        m_button.mSoundBankKey = "city_click";
        m_button.PlaySoundBank();
        m_rig.D.Step();
        Assert.Equal(1, probe.Count(LogKind.Error, "no such sound"));
    }

    [Fact]
    public void DestroyingTheButtonStopsItsTimersAndDropsItsCallbacks()
    {
        RecordAll();
        m_button.AddLongPressEvent(() => m_log.Add("long"));
        m_button.AddLongClickEvent(() => m_log.Add("longclick"));
        m_rig.Es.PointerDown(0, Centre);
        // Shows that a timer is really running, so the silence after the destruction means that it
        // was stopped.
        Assert.True(m_button.LongPressTimer > 0);
        EngineObject.Destroy(m_button);
        // Longer than both the long press, due within 0.7 s, and the first long click at 1 s.
        Hold(2.0);
        Assert.Equal(new[] { "down" }, m_log);
        Assert.Null(m_button.mClickEvent);
        Assert.Null(m_button.mLongClickEvent);
    }

    [Fact]
    public void ScriptsSetTheCallbacksAndStatesOfAnExButton()
    {
        using var lua = UiRig.BoundLua();
        // The counters and the state are Lua globals, so they survive this chunk and the later one
        // can read them. The cool-down is set to 0 because the two taps follow with no time
        // between them, and the last line leaves the grey state so that they play the button's own
        // sound.
        using var setup = lua.LoadString(@"
            local btn = ...
            clicks, longs = 0, 0
            btn:AddClickEvent(function(e) clicks = clicks + 1; hasData = e ~= nil end)
            btn:AddLongPressEvent(function() longs = longs + 1 end)
            btn.CD = 0
            btn.mSoundBankKey = 'tap'
            btn:SetBtnState(false, true)
            state = btn.mBtnState
            btn:SetBtnState(0)
        ", "=exbutton");
        setup.Call(m_button);
        m_rig.Tap(Centre);
        m_rig.Tap(Centre);
        var r = lua.DoString("return clicks, hasData, longs, tostring(state)", "=check");
        // Lua numbers arrive as doubles, so the counts are compared with 2.0 and 0.0.
        Assert.Equal(2.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(0.0, r[2]);
        Assert.Contains("Gray", (string)r[3]!);
        Assert.Equal(new[] { "tap", "tap" }, m_sounds);
    }
}
