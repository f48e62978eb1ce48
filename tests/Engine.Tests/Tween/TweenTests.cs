/*
 * Checks the engine's tweens on a headless driver whose clock the tests step by hand, so values
 * can be compared at exact moments. A test that runs tweens calls Start first, creates them
 * through the static Tween methods, advances time with StepFrame, StepSeconds or Step, and then
 * reads the object, the callback results or whether the tween is alive. Tween, Time and the log
 * list are static state, so the driver has to be started before the tweens are made. One test
 * needs no clock and evaluates the ease functions directly.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class TweenTests
{
    private static readonly List<LogEntry> s_log = new();

    private static HeadlessDriver Start()
    {
        // The driver comes up before the list is cleared and the handler attached, so messages
        // logged during start-up do not count in a test.
        var d = HeadlessDriver.Start();
        s_log.Clear();
        EngineLog.MessageReceived += (t, s, k) => s_log.Add(new LogEntry(t, s, k));
        return d;
    }

    /// <summary>
    /// Ratios are fractions of the duration and must be whole sixteenths, because the test turns
    /// them into steps of 0.125 s out of 2 s. The in-out rows squeeze the in curve into the first
    /// half: EaseInOutBounce at 0.25 is half of EaseInBounce at 0.5, 0.234375 / 2 = 0.1171875. Some
    /// back and elastic rows lie outside 0 to 1, so clamping the progress would fail them.
    /// </summary>
    public static IEnumerable<object[]> EaseSamples() => new[]
    {
        // ease, ratio, expected progress
        new object[] { EaseType.Linear, 0.25f, 0.25f },
        new object[] { EaseType.EaseInQuad, 0.5f, 0.25f },
        new object[] { EaseType.EaseOutQuad, 0.5f, 0.75f },
        new object[] { EaseType.EaseInOutQuad, 0.25f, 0.125f },
        new object[] { EaseType.EaseInOutQuad, 0.75f, 0.875f },
        new object[] { EaseType.EaseInCubic, 0.5f, 0.125f },
        new object[] { EaseType.EaseOutCubic, 0.5f, 0.875f },
        new object[] { EaseType.EaseInOutCubic, 0.25f, 0.0625f },
        new object[] { EaseType.EaseInQuart, 0.5f, 0.0625f },
        new object[] { EaseType.EaseOutQuart, 0.5f, 0.9375f },
        new object[] { EaseType.EaseInQuint, 0.5f, 0.03125f },
        new object[] { EaseType.EaseOutQuint, 0.5f, 0.96875f },
        new object[] { EaseType.EaseInSine, 0.5f, 0.29289f },
        new object[] { EaseType.EaseOutSine, 0.5f, 0.70711f },
        new object[] { EaseType.EaseInOutSine, 0.25f, 0.14645f },
        new object[] { EaseType.EaseInExpo, 0.5f, 0.03125f },
        new object[] { EaseType.EaseOutExpo, 0.5f, 0.96875f },
        new object[] { EaseType.EaseInOutExpo, 0.25f, 0.015625f },
        new object[] { EaseType.EaseInCirc, 0.5f, 0.13397f },
        new object[] { EaseType.EaseOutCirc, 0.5f, 0.86603f },
        new object[] { EaseType.EaseInBack, 0.5f, -0.08770f },
        new object[] { EaseType.EaseOutBack, 0.5f, 1.08770f },
        new object[] { EaseType.EaseInElastic, 0.5f, -0.015625f },
        new object[] { EaseType.EaseOutElastic, 0.5f, 1.015625f },
        // in-out with the standard equations' period 0.3 × 1.5
        new object[] { EaseType.EaseInOutElastic, 0.25f, 0.011969f },
        new object[] { EaseType.EaseInOutElastic, 0.75f, 0.988031f },
        new object[] { EaseType.EaseOutBounce, 0.5f, 0.765625f },
        new object[] { EaseType.EaseInBounce, 0.5f, 0.234375f },
        new object[] { EaseType.EaseInOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(EaseSamples))]
    public void Value_tween_follows_the_ease_on_the_fake_clock(EaseType ease, float ratio, float expected)
    {
        var d = Start();
        float seen = float.NaN;
        bool done = false;
        Tween.Value(0f, 10f, 2f, v => seen = v).SetEase(ease).SetOnComplete(() => done = true);
        // A ratio of 0.25 gives (int)(0.25 × 16) = 4 steps, which is 0.5 s of the 2 s. The step
        // and the ratios are exact in binary, so no rounding error builds up.
        for (int i = 0; i < (int)(ratio * 16); i++) d.StepFrame(0.125); // ratio × 2 s in exact steps
        Assert.Equal(expected * 10f, seen, 3);
        Assert.False(done);
        d.StepSeconds(2.1);
        Assert.Equal(10f, seen, 5);
        Assert.True(done);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (EaseType e in Enum.GetValues<EaseType>())
        {
            // This kind takes its shape from a curve handed to SetEase, so there is no fixed
            // function to evaluate here.
            if (e == EaseType.AnimationCurve) continue;
            Assert.Equal(0f, Ease.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Ease.Evaluate(e, 1f), 4);
        }
    }

    /// <summary>
    /// Runs three tweens on one object at once, each changing one component while the others keep
    /// their values. After 0.5 s of 1 s, y is 2 + (12 - 2) × 0.5 = 7, the x scale is 1 + (3 - 1) ×
    /// 0.5 = 2 and the angle is 45.
    /// </summary>
    [Fact]
    public void Curve_ease_and_placement_kinds_land_on_their_targets()
    {
        var d = Start();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        Tween.MoveLocalY(o, 12, 1f).SetEase(AnimationCurve.Linear(0, 0, 1, 1));
        Tween.ScaleX(o, 3, 1f);
        Tween.RotateZ(o, 90, 1f);
        d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(new Vector3(1, 7, 3), o.Transform.LocalPosition);
        Assert.Equal(2f, o.Transform.LocalScale.x, 4);
        Assert.Equal(45f, o.Transform.LocalEulerAngles.z, 3);
        d.StepSeconds(1);
        Assert.Equal(new Vector3(1, 12, 3), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 1, 1), o.Transform.LocalScale);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.z, 3);
    }

    /// <summary>
    /// Both tweens go from 0 to 10 in 1 s. Object a waits 0.5 s of scaled time, then covers a
    /// quarter of its way in the third step. Object b runs on unscaled time, so the fourth step
    /// still counts at a time scale of 0 and brings it to 10.
    /// </summary>
    [Fact]
    public void Delay_and_time_scale()
    {
        var d = Start();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Tween.MoveX(a, 10, 1f).SetDelay(0.5f);
        Tween.MoveX(b, 10, 1f).SetIgnoreTimeScale();
        d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(0f, a.Transform.Position.x);          // still delayed
        Assert.Equal(5f, b.Transform.Position.x, 4);
        d.StepFrame(0.25);
        Assert.Equal(2.5f, a.Transform.Position.x, 4);     // the delay's end carries into the pass
        Time.TimeScale = 0f;
        d.StepFrame(0.25);
        Assert.Equal(2.5f, a.Transform.Position.x, 4);     // scaled time stands still
        Assert.Equal(10f, b.Transform.Position.x, 4);      // real time goes on
    }

    [Fact]
    public void Ping_pong_oscillates_until_cancelled_and_counted_loops_end_where_they_should()
    {
        var d = Start();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(0, 5, 0);
        int id = Tween.MoveLocalY(o, 15, 1f).SetLoopPingPong().Id;
        var seen = new List<float>();
        // The value at index i is the one after (i + 1) × 0.25 s, so index 3 is 1 s. Forty steps
        // make 10 s, or ten passes without an end.
        for (int i = 0; i < 40; i++) { d.StepFrame(0.25); seen.Add(o.Transform.LocalPosition.y); }
        Assert.Equal(15f, seen[3], 4);   // 1 s: at the far end
        Assert.Equal(5f, seen[7], 4);    // 2 s: back
        Assert.Equal(10f, seen[9], 4);   // 2.5 s: half way out again
        Assert.All(seen, y => Assert.InRange(y, 5f - 1e-3f, 15f + 1e-3f));
        Assert.True(Tween.IsTweening(id));
        Tween.Cancel(id);
        Assert.False(Tween.IsTweening(id));

        var twoPasses = new SceneObject("p");
        bool done = false;
        // The count is in passes, not round trips: 2 means out and back, 1 s in all. After 0.75 s
        // the object is half way back, at 2.
        Tween.MoveX(twoPasses, 4, 0.5f).SetLoopPingPong(2).SetOnComplete(() => done = true);
        var three = new SceneObject("c");
        Tween.MoveX(three, 4, 0.5f).SetLoopClamp(3);
        d.StepFrame(0.25); d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(2f, twoPasses.Transform.Position.x, 4);
        d.StepSeconds(1);
        Assert.True(done);
        Assert.Equal(0f, twoPasses.Transform.Position.x, 4);   // an even ping-pong ends at its start
        Assert.Equal(4f, three.Transform.Position.x, 4);
        Assert.False(Tween.IsTweening(three));
    }

    [Fact]
    public void Zero_duration_completes_at_the_first_step_with_the_end_value()
    {
        var d = Start();
        var o = new SceneObject("o");
        int completions = 0;
        // Nothing is applied inside the call: the tween stays alive until the next step, which
        // leaves time to attach the completion.
        var t = Tween.Move(o, new Vector3(3, 4, 5), 0f).SetOnComplete(() => completions++);
        Assert.True(t.IsAlive);          // the caller can still set it up
        Time.TimeScale = 0f;             // even on a frame without scaled time
        d.Step();
        Assert.Equal(new Vector3(3, 4, 5), o.Transform.Position);
        Assert.Equal(1, completions);
        Assert.False(t.IsAlive);
        d.Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Cancel_with_and_without_completion_and_by_object()
    {
        var d = Start();
        var o = new SceneObject("o");
        var other = new SceneObject("x");
        var calls = new List<string>();
        // Of these four tweens, a and c belong to o, e to another object and b to none, so
        // cancelling by object can be told from cancelling by id. The value callback may be null.
        int a = Tween.Value(o, 0, 1, 1, null).SetOnComplete(() => calls.Add("a")).Id;
        int b = Tween.Value(0, 1, 1, null).SetOnComplete(() => calls.Add("b")).Id;
        var c = Tween.MoveX(o, 1, 1).SetOnComplete(() => calls.Add("c"));
        var e = Tween.MoveX(other, 1, 1).SetOnComplete(() => calls.Add("e"));
        d.Step();
        Tween.Cancel(a, true);
        Tween.Cancel(b);
        Tween.Cancel(a, true);           // a second cancel finds nothing
        Tween.Cancel(0); Tween.Cancel(-1);
        Assert.Equal(new[] { "a" }, calls);
        Tween.Cancel(o);
        Assert.False(c.IsAlive);
        Assert.True(e.IsAlive);
        d.StepSeconds(2);
        Assert.Equal(new[] { "a", "e" }, calls);
    }

    [Fact]
    public void Ids_are_never_0_and_never_shared_by_live_tweens_across_the_wrap()
    {
        var d = Start();
        var live = new HashSet<int>();
        for (int i = 0; i < 5; i++) Assert.True(live.Add(Tween.Value(0, 1, 10, null).Id));
        Assert.DoesNotContain(0, live);
        // Wind the counter back to just before the first id: the next ids skip every live one.
        Tween.SetLastIdForTests(int.MaxValue - 1);
        int x = Tween.Value(0, 1, 10, null).Id;    // int.MaxValue
        int y = Tween.Value(0, 1, 10, null).Id;    // wraps past 0 and the live ids
        Assert.Equal(int.MaxValue, x);
        Assert.DoesNotContain(y, live);
        Assert.NotEqual(0, y);
        // The five live tweens hold 1 to 5, so 6 is the first free id after the wrap. That relies
        // on the id counter being back at its beginning after Start.
        Assert.Equal(6, y);
    }

    /// <summary>
    /// An exception from a callback goes to the log and does not escape from the step. One tween
    /// throws at its end, the other in its update; both must end there, since a tween left alive
    /// would throw and log again on later frames. Assert.Single fails on no entry as well as on
    /// two.
    /// </summary>
    [Fact]
    public void A_throwing_completion_is_logged_once_and_the_tween_ends_while_others_go_on()
    {
        var d = Start();
        var o = new SceneObject("o");
        var bad = Tween.Value(0, 1, 0.1f, null).SetOnComplete(() => throw new InvalidOperationException("completion boom"));
        var badUpdate = Tween.Value(0, 1, 1f, _ => throw new InvalidOperationException("update boom"));
        Tween.MoveX(o, 10, 1f);
        d.StepSeconds(2);
        Assert.False(bad.IsAlive);
        Assert.False(badUpdate.IsAlive);
        Assert.Single(s_log, l => l.Kind == LogKind.Exception && l.Text.Contains("completion boom"));
        Assert.Single(s_log, l => l.Kind == LogKind.Exception && l.Text.Contains("update boom"));
        Assert.Equal(10f, o.Transform.Position.x, 4);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_without_completion()
    {
        var d = Start();
        var o = new SceneObject("o");
        bool done = false;
        var t = Tween.Value(o, 0, 1, 1, null).SetOnComplete(() => done = true);
        d.Step();
        EngineObject.Destroy(o);
        d.StepSeconds(2);
        Assert.False(t.IsAlive);
        Assert.False(done);
    }

    [Fact]
    public void Bezier_path_sequence_pause_and_resume()
    {
        var d = Start();
        var o = new SceneObject("o");
        Vector3 p0 = new(0, 0, 0), p1 = new(0, 8, 0), p2 = new(8, 8, 0), p3 = new(8, 0, 0);
        var path = Tween.MoveBezier(o, p0, p1, p2, p3, 1f);
        d.StepFrame(0.25); d.StepFrame(0.25);
        // A cubic Bézier at its middle weighs the points 1, 3, 3, 1 over 8: x = (0 + 0 + 24 + 8) /
        // 8 = 4 and y = (0 + 24 + 24 + 0) / 8 = 6. The paused step below must leave the object at
        // this point.
        Assert.Equal((p0 + p1 * 3 + p2 * 3 + p3) / 8, o.Transform.Position);
        path.Pause();
        d.StepFrame(0.25);
        Assert.Equal(new Vector3(4, 6, 0), o.Transform.Position);
        path.Resume();
        d.StepSeconds(1);
        Assert.Equal(p3, o.Transform.Position);

        var s = new SceneObject("s");
        var order = new List<string>();
        // Tweens handed to Append wait for their turn instead of starting at once. The lengths add
        // up to 0.5 + 0.25 + 0.5 = 1.25 s, as the callback takes no time.
        var seq = Tween.Sequence()
            .Append(Tween.MoveX(s, 1, 0.5f).SetOnComplete(() => order.Add("x")))
            .AppendDelay(0.25f)
            .Append(Tween.MoveY(s, 1, 0.5f).SetOnComplete(() => order.Add("y")))
            .AppendCallback(() => order.Add("end"));
        Assert.Equal(1.25f, seq.Duration, 5);
        d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(new Vector3(1, 0, 0), s.Transform.Position);
        // This reaches 1 s. The y tween began at 0.75 s, so it is 0.25 s into its 0.5 s, half way.
        d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(0.5f, s.Transform.Position.y, 4);   // y started from where x left it, after the pause
        d.StepSeconds(1);
        Assert.Equal(new[] { "x", "y", "end" }, order);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void Two_leg_overshoot_scale_and_its_cancel()
    {
        // The second leg starts from the first one's completion; cancelling the first id stops both.
        var d = Start();
        var o = new SceneObject("o");
        Tween.Scale(o, Vector3.one * 1.2f, 0.45f).SetOnComplete(() => Tween.Scale(o, Vector3.one, 0.05f));
        d.StepFrame(0.15); d.StepFrame(0.15); d.StepFrame(0.15);
        Assert.Equal(1.2f, o.Transform.LocalScale.x, 4);
        d.StepFrame(0.05); d.StepFrame(0.05);
        Assert.Equal(1f, o.Transform.LocalScale.x, 4);

        var q = new SceneObject("q");
        // The second leg aims at 3, far outside the range checked below, so it would show if it
        // ran. The cancel comes after 0.15 s, at a scale of about 1.07.
        int first = Tween.Scale(q, Vector3.one * 1.2f, 0.45f).SetOnComplete(() => Tween.Scale(q, Vector3.one * 3, 0.05f)).Id;
        d.StepFrame(0.15);
        Tween.Cancel(first);
        d.StepSeconds(1);
        Assert.InRange(q.Transform.LocalScale.x, 1f, 1.2f);
        Assert.False(Tween.IsTweening(q));
    }

    [Fact]
    public void UI_position_alpha_and_colour_tweens()
    {
        var d = Start();
        var o = new SceneObject("ui");
        var rect = o.ReplaceTransform<RectTransform>();
        var g = o.AddComponent<Image>();
        rect.AnchoredPosition = new Vector2(10, 20);
        Tween.MoveAnchoredY(rect, 40, 1f);
        Tween.Alpha(rect, 0f, 1f);        // through the rect: the graphic on its object
        d.StepFrame(0.25); d.StepFrame(0.25);
        Assert.Equal(new Vector2(10, 30), rect.AnchoredPosition);
        Assert.Equal(0.5f, g.Color.a, 4);
        Assert.Equal(1f, g.Color.r);
        // The alpha tween still has 0.5 s to go, just as long as this one lasts. The expected
        // final alpha of 1 is this tween's target, not the 0 of the other.
        Tween.Color(g, new Color(0, 0, 0, 1), 0.5f);
        d.StepSeconds(1);
        Assert.Equal(new Color(0, 0, 0, 1), g.Color);
        Assert.Throws<ArgumentException>(() => Tween.Alpha(new SceneObject("plain").Transform, 0, 1));
    }
}
