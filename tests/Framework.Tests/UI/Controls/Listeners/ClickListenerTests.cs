/*
 * Drives ClickListener through simulated pointer presses and hand-stepped frames, and checks the
 * exact order in which its handlers run. A test builds its boxes on a UiRig, attaches handlers
 * through the static Add operations, then sends pointer events through rig.Es or rig.Tap. The
 * handlers append to one shared list, so the expected array fixes the order between different
 * events as well as the calls. Time passes for a held press only through StepFrame, which is why
 * long-press tests step in fixed fractions of a second. The listener's own state, such as
 * PollTimer and IsLongPress, is read from the component afterwards.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class ClickListenerTests
{
    private static readonly Vector2 Centre = new(200, 200);

    /// <summary>
    /// The box is 100 wide about (200, 200), so it covers 150 to 250 on both axes. A press at
    /// Centre hits it and a tap at (10, 10) misses it. The list comes back empty and fills only
    /// once a test attaches handlers.
    /// </summary>
    private static (UiRig Rig, RectTransform Button, List<string> Log) ButtonRig()
    {
        var rig = new UiRig();
        var button = rig.Box("button", Centre, new Vector2(100, 100));
        rig.D.Step();
        return (rig, button, new List<string>());
    }

    /// <summary>
    /// Attaches one logging handler for each of six events. The same longPressTime goes to all
    /// three long-press calls because they share one threshold on the listener, and a different
    /// value in a later call would replace the earlier one.
    /// </summary>
    private static void Record(RectTransform target, List<string> log, float longPressTime = ClickListener.DEFAULT_LONG_PRESS_TIME)
    {
        // Three decimals and the invariant culture keep entries such as "long 0.625" the same on
        // any machine, and hide rounding noise when steps like 0.15 + 0.15 are summed.
        string F(float t) => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        ClickListener.AddClick(target, (t, e) => log.Add(t.SceneObject.Name + ":click"), false, false);
        ClickListener.AddPointerDown(target, (t, e) => log.Add("down"));
        ClickListener.AddPointerUp(target, (t, e) => log.Add("up"));
        ClickListener.AddLongPressDown(target, (t, s) => log.Add("long " + F(s)), longPressTime);
        ClickListener.AddPressAndHold(target, (t, s) => log.Add("hold " + F(s)), longPressTime);
        ClickListener.AddLongPressUp(target, (t, s) => log.Add("longup " + F(s)), longPressTime);
    }

    /// <summary>
    /// Follows the poll timer through a short press: a positive id while the pointer is down, -1
    /// once it is up. The release comes after 0.25 s, short of the default long-press time, so the
    /// click is delivered, and it comes after the "up" handler.
    /// </summary>
    [Fact]
    public void AShortPressClicksAfterItsReleaseAndCostsNoTimerOnceReleased()
    {
        var (rig, button, log) = ButtonRig();
        Record(button, log);
        rig.Es.PointerDown(0, Centre);
        var l = button.GetComponent<ClickListener>()!;
        Assert.True(l.IsPointerDown);
        Assert.True(l.PollTimer > 0);
        rig.D.StepFrame(0.25);
        rig.Es.PointerUp(0, Centre);
        Assert.Equal(new[] { "down", "up", "button:click" }, log);
        Assert.Equal(-1, l.PollTimer);
        Assert.False(l.IsPointerDown);
        rig.Tap(new Vector2(10, 10)); // outside
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// A press that has become a long press ends with "longup" and "up" but no click. The times
    /// differ in meaning: the first hold call gets the whole 0.625 s, the next only the 0.125 s
    /// since the previous call, and "longup" gets the total of 6 × 0.125 = 0.75 s.
    /// </summary>
    [Fact]
    public void AHeldPressBecomesALongPressOnceAndSwallowsItsClick()
    {
        var (rig, button, log) = ButtonRig();
        Record(button, log);
        rig.Es.PointerDown(0, Centre);
        // Four steps make 0.5 s, which is not yet a long press; the fifth step crosses the
        // threshold.
        for (int i = 0; i < 4; i++) rig.D.StepFrame(0.125);
        Assert.Equal(new[] { "down" }, log);
        rig.D.StepFrame(0.125); // 0.625 s: the long press, and its first hold call in the same frame
        rig.D.StepFrame(0.125);
        rig.Es.PointerUp(0, Centre);
        Assert.Equal(new[] { "down", "long 0.625", "hold 0.625", "hold 0.125", "longup 0.75", "up" }, log);
        Assert.True(button.GetComponent<ClickListener>()!.IsLongPress); // kept until the next press

        // The next press starts over: a quick tap clicks again.
        log.Clear();
        rig.Tap(Centre);
        Assert.Equal(new[] { "down", "up", "button:click" }, log);
    }

    /// <summary>
    /// The threshold is one field on the listener, not one per handler. The 1.0 s given with the
    /// down handler is replaced by the 0.3 s given with the up handler, so "a" is missing at 0.25 s
    /// and present at 0.375 s. "up" stays out of the log because the pointer is never released.
    /// </summary>
    [Fact]
    public void TheLastLongPressTimeGivenHoldsForEveryLongPressHandler()
    {
        var (rig, button, log) = ButtonRig();
        ClickListener.AddLongPressDown(button, (t, s) => log.Add("a"), 1.0f);
        ClickListener.AddLongPressUp(button, (t, s) => log.Add("up"), 0.3f);
        Assert.Equal(0.3f, button.GetComponent<ClickListener>()!.m_fLongPressJudgeTime);
        rig.Es.PointerDown(0, Centre);
        rig.D.StepFrame(0.25);
        Assert.Empty(log);
        rig.D.StepFrame(0.125);
        Assert.Equal(new[] { "a" }, log);
    }

    /// <summary>
    /// Disabling in the middle of a long press must still close it, so that whoever reacted to
    /// "long" also gets "longup". The plain "up" is not called, since no release took place.
    /// </summary>
    [Fact]
    public void DisablingEndsAHeldLongPressWithoutARelease_AndNeverRepeatsAnEndedOne()
    {
        var (rig, button, log) = ButtonRig();
        Record(button, log, 0.25f);
        var l = button.GetComponent<ClickListener>()!;
        rig.Es.PointerDown(0, Centre);
        // One step of 0.15 s stays under the 0.25 s threshold and the second reaches 0.3 s, so the
        // long press and its first hold call fall in the second frame.
        rig.D.StepFrame(0.15); rig.D.StepFrame(0.15);
        l.Enabled = false;
        Assert.Equal(new[] { "down", "long 0.3", "hold 0.3", "longup 0.3" }, log);
        Assert.False(l.IsPointerDown);
        Assert.Equal(-1, l.PollTimer);
        rig.D.StepFrame(0.15); rig.D.StepFrame(0.15);
        Assert.Equal(4, log.Count); // the poll timer is gone

        // A long press already released has had its release handler: disabling adds nothing.
        rig.Es.PointerUp(0, Centre); // reaches no disabled listener
        // The listener is enabled again before the new press, because a disabled one would not
        // receive it. The log is cleared so that the final comparison covers only this second
        // round.
        l.Enabled = true;
        log.Clear();
        rig.Es.PointerDown(0, Centre);
        rig.D.StepFrame(0.15); rig.D.StepFrame(0.15);
        rig.Es.PointerUp(0, Centre);
        l.Enabled = false;
        Assert.Equal(new[] { "down", "long 0.3", "hold 0.3", "longup 0.3", "up" }, log);
    }

    /// <summary>
    /// The release is moved by offset pixels to the right, still inside both boxes. With force set,
    /// a shift of one pixel is enough to lose the click; without it the same shift is accepted.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 0f, true)]
    [InlineData(true, 1f, false)]
    public void ForceClickPositionAcceptsOnlyAReleaseWhereThePressWas(bool force, float offset, bool clicks)
    {
        var rig = new UiRig();
        var under = rig.Box("under", Centre, new Vector2(200, 200));
        // The panel is created after "under" and lies on top of it, so it takes the press first.
        // "under" can only be reached by the panel passing the click on.
        var panel = rig.Box("panel", Centre, new Vector2(100, 100));
        rig.D.Step();
        var log = new List<string>();
        ClickListener.AddClick(under, (t, e) => log.Add("under"), false, false);
        ClickListener.AddClick(panel, (t, e) => log.Add("panel"), true, force);
        rig.Es.PointerDown(0, Centre);
        rig.Es.PointerUp(0, Centre + new Vector2(offset, 0));
        // Ignored entirely: neither the handler nor the pass-on.
        Assert.Equal(clicks ? new[] { "panel", "under" } : Array.Empty<string>(), log);
    }

    /// <summary>
    /// Covers a receiver that is an ordinary Button instead of another ClickListener. The pass-on
    /// happens once, after both panel handlers, although only the second AddClick asked for it: the
    /// flag belongs to the listener and not to a handler.
    /// </summary>
    [Fact]
    public void PassOnDeliversTheClickToTheObjectUnderneathAfterTheOwnHandlers()
    {
        var rig = new UiRig();
        var button = rig.Box("button", Centre, new Vector2(200, 200));
        button.SceneObject.AddComponent<Button>();
        var panel = rig.Box("panel", Centre, new Vector2(100, 100));
        rig.D.Step();
        var log = new List<string>();
        button.GetComponent<Button>()!.OnClick.AddListener(() => log.Add("button"));
        ClickListener.AddClick(panel, (t, e) => log.Add("panel 1"), false, false);
        ClickListener.AddClick(panel, (t, e) => log.Add("panel 2"), true, false);
        rig.Tap(Centre);
        Assert.Equal(new[] { "panel 1", "panel 2", "button" }, log);

        // Without the flag the click stops at the panel; a ray-cast click is never passed on.
        ClickListener.AddClick(panel, (t, e) => log.Add("panel 3"), false, false);
        log.Clear();
        rig.Tap(Centre);
        Assert.Equal(new[] { "panel 1", "panel 2", "panel 3" }, log);
        // This handler logs nothing but checks that a ray-cast click carries no event data. It
        // also sets the flag to true again, so the missing "button" entry shows that RayCastClick
        // does not pass on even when the flag is set.
        ClickListener.AddClick(panel, (t, e) => Assert.Null(e), true, false);
        log.Clear();
        panel.GetComponent<ClickListener>()!.RayCastClick();
        Assert.Equal(new[] { "panel 1", "panel 2", "panel 3" }, log);
    }

    [Fact]
    public void PassOnSkipsHitsThatWouldComeBackIntoTheListener()
    {
        // Neither listener draws itself: the panel's label is the first hit and its nearest click
        // handler is the panel again, so the pass goes past it to the button's icon.
        var rig = new UiRig();
        var button = rig.Box("button", Centre, new Vector2(200, 200), graphic: false);
        rig.Box("icon", Centre, new Vector2(200, 200), button);
        var panel = rig.Box("panel", Centre, new Vector2(100, 100), graphic: false);
        rig.Box("label", Centre, new Vector2(50, 50), panel);
        rig.D.Step();
        var log = new List<string>();
        ClickListener.AddClick(button, (t, e) => log.Add("button"), false, false);
        ClickListener.AddClick(panel, (t, e) => log.Add("panel"), true, false);
        rig.Tap(Centre);
        Assert.Equal(new[] { "panel", "button" }, log);

        // The button passing on too would hand the click back to the panel, which is still
        // passing it: that click is dropped instead of going round for ever.
        ClickListener.AddClick(button, (t, e) => log.Add("button passes"), true, false);
        log.Clear();
        rig.Tap(Centre);
        Assert.Equal(new[] { "panel", "button", "button passes" }, log);
    }

    /// <summary>
    /// RemoveAll leaves an object without a listener alone, while RemoveClick adds the component
    /// even though there is nothing to remove.
    /// </summary>
    [Fact]
    public void RemoveOperationsFindOrAddTheListenerAndRemoveAllKeepsTheLongPressRelease()
    {
        var (rig, button, log) = ButtonRig();
        ClickListener.RemoveAll(button);
        Assert.Null(button.GetComponent<ClickListener>());
        BaseEventDelegate never = (t, e) => log.Add("never");
        ClickListener.RemoveClick(button, never);
        var l = button.GetComponent<ClickListener>()!;
        Assert.Null(l.onClick);

        BaseEventDelegate click = (t, e) => log.Add("click");
        // The same delegate is added twice and removed once, so one registration is left and a tap
        // logs one "click".
        ClickListener.AddClick(button, click, true, true);
        ClickListener.AddClick(button, click, false, false);
        ClickListener.RemoveClick(button, click);
        ClickListener.RemoveClick(button, never); // never added: nothing changes
        rig.Tap(Centre);
        Assert.Equal(new[] { "click" }, log);

        Record(button, log, 0.25f);
        // RemoveAll is a partial reset: the click and hold handlers go, but the long-press release
        // handler and the 0.25 s threshold survive and apply to whatever is attached next.
        ClickListener.RemoveAll(button);
        Assert.Null(l.onClick);
        Assert.Null(l.onPressAndHold);
        Assert.NotNull(l.onLongPressUp);
        Assert.Equal(0.25f, l.m_fLongPressJudgeTime);
        Assert.False(l.PassClickEvent);
    }

    /// <summary>
    /// An exception in one handler ends that listener's call list, yet does not escape from
    /// rig.Tap. The probe counts one logged "boom" after the first tap and two after the second, so
    /// event dispatch goes on working.
    /// </summary>
    [Fact]
    public void AThrowingHandlerEndsTheCallAndTheEventSystemLogsIt()
    {
        var (rig, button, log) = ButtonRig();
        var probe = new LogProbe();
        ClickListener.AddClick(button, (t, e) => throw new InvalidOperationException("boom"), false, false);
        ClickListener.AddClick(button, (t, e) => log.Add("second"), false, false);
        rig.Tap(Centre);
        rig.D.Step();
        Assert.Empty(log);                                   // not guarded: the later handler does not run
        Assert.Equal(1, probe.Count(LogKind.Exception, "boom"));
        rig.Tap(Centre);                                     // and the next tap is dispatched as ever
        rig.D.Step();
        Assert.Equal(2, probe.Count(LogKind.Exception, "boom"));
    }

    [Fact]
    public void TheClickSoundPlaysOnlyWhenTheTemplateAsksForIt()
    {
        var sound = new SoundRig();
        // The UI rig is built on the sound rig's driver, so stepping that one driver advances both
        // the pointer events and the audio.
        var rig = new UiRig(sound.D);
        var button = rig.Box("button", Centre, new Vector2(100, 100));
        sound.D.Step();
        ClickListener.AddClick(button, (t, e) => { }, false, false);
        var l = button.GetComponent<ClickListener>()!;
        // A sound name alone is not enough: nothing plays until m_bSound is also set.
        l.m_soundName = "Click";
        rig.Tap(Centre);
        sound.Settle();
        Assert.Null(sound.Sound.GetLastPlayingAudioSource("Click"));
        l.m_bSound = true;
        rig.Tap(Centre);
        sound.Settle();
        Assert.True(sound.Sound.GetLastPlayingAudioSource("Click")?.IsPlaying);
    }
}
