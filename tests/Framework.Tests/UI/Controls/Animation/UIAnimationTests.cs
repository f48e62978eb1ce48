/*
 * Drives the UI animation components frame by frame on a fake clock and checks the positions,
 * scales, angles, colours and sprites they leave behind. xUnit builds a new instance for each test
 * case, so the driver and the canvas are fresh every time. Rect puts an object under that canvas,
 * MoveTween adds a tween to it, and the test then moves time on with Step or StepFrame. Expected
 * values are worked out from the sum of the frame times, so changing one frame length shifts the
 * later asserts. Signed makes angles comparable around zero, and Sprites supplies named pictures
 * for the flip-book tests.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The UI animation components' timing on the fake clock.</summary>
public class UIAnimationTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the driver is started before the canvas below
    /// creates its first scene object. Keep this field above it.
    /// </summary>
    private readonly HeadlessDriver m_d = HeadlessDriver.Start();
    private readonly Canvas m_canvas = new SceneObject("Canvas").AddComponent<Canvas>();

    private RectTransform Rect(string name)
    {
        var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
        rt.SetParent(m_canvas.Transform, false);
        return rt;
    }

    /// <summary>
    /// The move runs along x from 0 to 100, so with a duration of 1 s the x position reads directly
    /// as the percentage of time played: 0.35 s gives 35.
    /// </summary>
    private UIAnimationTween MoveTween(RectTransform rt, float duration, bool loop, UIAnimationTween.Style style, float delay = 0f, string group = "g")
    {
        var t = rt.SceneObject.AddComponent<UIAnimationTween>();
        t.tweenGroup = group;
        t.m_behavior = new UIAnimationTween.UIBehavior
        {
            duration = duration, eType = UIAnimationTween.BEHAVIOR.Move, bLoop = loop, loopType = style, delay = delay,
            from = Vector3.zero, to = new Vector3(100, 0, 0),
        };
        return t;
    }

    /// <summary>
    /// Each row differs in the length of the frame that crosses the end and in the two positions
    /// expected after it. Before that frame all rows share the same path: 0.1, then 0.7, then 0.95.
    /// </summary>
    [Theory]
    [InlineData(UIAnimationTween.Style.PingPong, 0.25, 80, 70)]  // 0.1 + 2 × 0.3 + 0.25 + 0.25 = 1.2: back from 0.8, then 0.7
    [InlineData(UIAnimationTween.Style.Loop, 0.3, 25, 35)]       // 1.25 wraps to 0.25, then 0.35
    [InlineData(UIAnimationTween.Style.Once, 0.25, 100, 100)]    // past the end: the end value, and it stops
    public void RepeatingTweensWrapOrTurnAtTheEnd(UIAnimationTween.Style style, double last, float x1, float x2)
    {
        var rt = Rect("moving");
        var t = MoveTween(rt, 1f, style != UIAnimationTween.Style.Once, style);
        m_d.Step();
        Assert.False(t.Enabled); // created disabled: it waits to be played
        m_d.StepFrame(0.1);
        t.Play();                         // one step at once with the last frame time: 0.1
        Assert.Equal(10, rt.AnchoredPosition.x, 2);
        m_d.StepFrame(0.3);               // its first frame steps twice (once extra before the first)
        Assert.Equal(70, rt.AnchoredPosition.x, 1);
        // Progress is now 0.95, still short of the end, so the next frame alone crosses it: to 1.2
        // in the PingPong and Once rows, to 1.25 in the Loop row.
        m_d.StepFrame(0.25);
        m_d.StepFrame(last);
        Assert.Equal(x1, rt.AnchoredPosition.x, 1);
        m_d.StepFrame(0.1);
        Assert.Equal(x2, rt.AnchoredPosition.x, 1);
        // Only the Once tween switches itself off at its end; the repeating ones must still be
        // running.
        Assert.Equal(style != UIAnimationTween.Style.Once, t.Enabled);
    }

    [Fact]
    public void AOnceTweenWithoutDurationAppliesTheEndAndStopsInOneStep()
    {
        var rt = Rect("jump");
        var t = MoveTween(rt, 0f, false, UIAnimationTween.Style.Once);
        // Elapsed time and duration are both zero here, so a plain division of the two would give
        // no usable fraction. The end value has to be applied all the same.
        Assert.Equal(0f, Time.DeltaTime);  // played before any frame has taken time
        t.Play();
        Assert.Equal(100, rt.AnchoredPosition.x);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void ADelayedTweenAppliesNothingUntilTheDelayHasPassed()
    {
        var rt = Rect("late");
        // The start of -7 lies outside the tween's path of 0 to 100, so a write made too early,
        // even of the from value, would show.
        rt.AnchoredPosition = new Vector2(-7, 0);
        var t = MoveTween(rt, 1f, false, UIAnimationTween.Style.Once, delay: 0.5f);
        m_d.StepFrame(0.1);
        t.Play();
        // Four frames add 0.4 s, which is still short of the 0.5 s delay.
        for (int i = 0; i < 4; i++) m_d.StepFrame(0.1);
        Assert.Equal(-7, rt.AnchoredPosition.x);
        // This frame brings the time since Play to 0.6 s and so passes the delay. The range below
        // only asks that the move has begun and is still in its early part.
        m_d.StepFrame(0.2);
        Assert.InRange(rt.AnchoredPosition.x, 0, 40);
    }

    [Fact]
    public void TheManagerPlaysStopsAndResetsGroups()
    {
        var host = Rect("view").SceneObject.AddComponent<UIAnimationManager>();
        var a = MoveTween(Rect("a"), 1f, true, UIAnimationTween.Style.Loop, group: "open");
        var b = MoveTween(Rect("b"), 1f, true, UIAnimationTween.Style.Loop, group: "close");
        var c = Rect("c");
        var scale = c.SceneObject.AddComponent<UIAnimationTween>();
        scale.tweenGroup = "open";
        // No duration is given, because this tween is only checked for being enabled, disabled and
        // reset, not for its progress.
        scale.m_behavior = new UIAnimationTween.UIBehavior { eType = UIAnimationTween.BEHAVIOR.Scale, from = new Vector3(2, 2, 2), to = Vector3.one };
        m_d.Step();

        host.Stop("open");                 // before any Play: nothing is built, nothing happens
        Assert.Empty(host._dicTweens);
        // Two of the three tweens share the group "open". If the empty list on the next line
        // replaced this one, the Play that follows would find nothing to enable.
        host.SetTweens(new List<UIAnimationTween> { a, b, scale });
        host.SetTweens(new List<UIAnimationTween>()); // ignored
        host.Play("open");
        Assert.True(a.Enabled && scale.Enabled);
        Assert.False(b.Enabled);
        // The first Play has already built the groups from the list. The count of 2 below, a and
        // scale, shows that neither this call nor the unknown group changes them.
        host.SetTweens(new List<UIAnimationTween> { b });   // too late: the groups stay
        host.Play("nothing");
        Assert.Equal(2, host._dicTweens["open"].Count);

        host.Stop("open");
        Assert.False(a.Enabled || scale.Enabled);
        // Moves the scale away from the tween's from value, so the reset has something visible to
        // undo.
        c.LocalScale = Vector3.one;
        host.ResetPos("open");
        Assert.Equal(new Vector3(2, 2, 2), c.LocalScale);
    }

    [Fact]
    public void AnAlphaTweenFadesTheCanvasGroupAndTheParticleRenderers()
    {
        var rt = Rect("fx");
        var child = new SceneObject("particles");
        child.Transform.SetParent(rt, false);
        child.AddComponent<ParticleSystem>();
        // The same material object is read back at the end, so the tween has to change the shared
        // material itself; a private copy would leave this one opaque.
        var mat = new Material("Sprites/Default");
        mat.Color = new Color(1, 0, 0, 1);
        child.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var t = rt.SceneObject.AddComponent<UIAnimationTween>();
        // An alpha tween takes its values from the x component: 1 to 0.25 here, while y and z play
        // no part in the result. With duration 0 the end value is there as soon as Play returns.
        t.m_behavior = new UIAnimationTween.UIBehavior { eType = UIAnimationTween.BEHAVIOR.Alpha, duration = 0, from = Vector3.one, to = new Vector3(0.25f, 0, 0) };
        m_d.Step();
        t.Play();
        // The test adds no CanvasGroup of its own, so the tween has to come with one.
        Assert.Equal(0.25f, rt.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Color(1, 0, 0, 0.25f), mat.Color);
    }

    [Fact]
    public void ScaleRoundColorFollowsItsCurvesAndRestoresTheScaleOnDisable()
    {
        var rt = Rect("star");
        // A starting scale other than one tells a restore of the saved scale apart from a reset to
        // one.
        rt.LocalScale = new Vector3(2, 2, 2);
        var img = rt.SceneObject.AddComponent<Image>();
        var src = rt.SceneObject.AddComponent<UI_ScaleRoundColor>();
        // Without spin, the first half of the test sees the scale and colour curves alone.
        src.RotationSpeed = Vector3.zero;
        src._Scale = AnimationCurve.Linear(0, 0, 1, 1);
        src._Color = AnimationCurve.Linear(0, 0, 1, 0); // always 0
        src.ColorRGBA = true;
        src.ColorStar = Color.red;
        src.ColorEnd = Color.blue;
        m_d.StepFrame(0.5);
        Assert.Equal(Color.blue, img.Color);  // a curve value of 0 shows the end colour
        // The scale curve has risen above 0 by now, so the scale must have grown from its starting
        // 2.
        Assert.InRange(rt.LocalScale.x, 2.3f, 3.01f);
        src.Enabled = false;
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);

        // A curve whose value is not a number is ignored; the spin goes by frames.
        src._Scale = new AnimationCurve(new Keyframe(0, float.NaN), new Keyframe(1, float.NaN));
        src.RotationSpeed = new Vector3(0, 0, 5);
        // Enabled again with a curve that yields only NaN. Had such a value reached the transform,
        // the scale would no longer equal 2.
        src.Enabled = true;
        m_d.Step(3);
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
        // Three frames at 5 degrees each give 15, whatever time the frames took.
        Assert.Equal(15, rt.LocalEulerAngles.z, 2);
    }

    /// <summary>
    /// Euler angles are read as 0 to 360, so a swing to the left appears as a large number: 341
    /// becomes -19. Exactly 180 stays 180, but 180.04 becomes -179.96, which is why the hourglass
    /// checks take the absolute value.
    /// </summary>
    private static float Signed(float z) => z > 180 ? z - 360 : z;

    [Fact]
    public void TheSwingAlternatesAFullSwingAndASmallerOneFollowedByAPause()
    {
        var rt = Rect("bell");
        var swing = rt.SceneObject.AddComponent<SwingTargt>();
        var samples = new List<(double T, float A)>();
        double t0 = Time.ScaledTime;
        // 300 frames of 0.05 s record 15 s, enough for the wait, a full swing, a small one, the
        // pause and the next full swing. The asserts below cut this one recording into windows.
        for (int i = 0; i < 300; i++)
        {
            m_d.StepFrame(0.05);
            samples.Add((Time.ScaledTime - t0, Signed(rt.LocalEulerAngles.z)));
        }
        (float Min, float Max) Range(double from, double to)
        {
            var a = samples.Where(s => s.T >= from && s.T < to).Select(s => s.A).ToList();
            return (a.Min(), a.Max());
        }
        Assert.Equal((0f, 0f), Range(0, 1.0));                        // the first second waits
        // The windows leave gaps of 0.1 s, two frames, where one phase passes into the next, so a
        // sample on the border cannot spoil either side.
        var full = Range(1, 5.1);
        Assert.InRange(full.Max, 19f, 20.01f);
        Assert.InRange(full.Min, -20.01f, -19f);
        // Stopping at 5 s keeps the small swing out of the search. The swing starts at 1 s, so a
        // peak near 2 s means one second from rest to +20.
        var peak = samples.Where(s => s.T < 5).MaxBy(s => s.A).T;
        Assert.InRange(peak, 1.95, 2.15);                              // +20 reached after 1 s
        var small = Range(5.2, 7.1);
        Assert.InRange(small.Max, 15f, 16.01f);
        Assert.InRange(small.Min, -16.01f, -15f);
        Assert.Equal((0f, 0f), Range(7.2, 10.0));                     // the idle pause after the small swing
        Assert.InRange(Range(10.1, 14.9).Max, 19f, 20.01f);            // and a full one again
        Assert.Equal(swing.Angle, Signed(rt.LocalEulerAngles.z), 2);

        swing.Enabled = false;                                         // its tweens stop with it
        var stoppedAt = rt.LocalEulerAngles;
        m_d.StepFrame(0.5);
        Assert.Equal(stoppedAt, rt.LocalEulerAngles);
    }

    [Fact]
    public void TheHourglassFlipsAfterItsDelayAndAtOnceWhenEnabledAgain()
    {
        var rt = Rect("glass");
        var glass = rt.SceneObject.AddComponent<HourglassRotation>();
        // Repeated adding of 0.05 gathers rounding error, and the small tolerance stops that from
        // adding a frame: Run(2.9) takes 58 frames.
        void Run(double seconds) { for (double t = 0; t < seconds - 1e-9; t += 0.05) m_d.StepFrame(0.05); }
        Run(2.9);
        Assert.Equal(0, rt.LocalEulerAngles.z, 2);
        Run(1.3);                                  // flipped during 3..4 s
        Assert.Equal(180, Math.Abs(Signed(rt.LocalEulerAngles.z)), 1);
        // This reaches 6.7 s. The last flip ended at 4 s and the next waits delay plus duration, 3
        // + 1 s, so nothing may turn before 8 s.
        Run(2.5);
        Assert.Equal(180, Math.Abs(Signed(rt.LocalEulerAngles.z)), 1); // waiting delay + duration

        glass.Enabled = false;
        glass.Enabled = true;                      // upright again, and the resumed routine flips at once
        Assert.Equal(0, rt.LocalEulerAngles.z, 2);
        // 1.2 s covers the flip of one second but not the 3 s delay, so reaching 180 proves that
        // the wait was skipped.
        Run(1.2);
        Assert.Equal(180, Math.Abs(Signed(rt.LocalEulerAngles.z)), 1);
    }

    /// <summary>
    /// The sprites share one texture and differ only by name, s0, s1 and so on, which is how the
    /// tests tell them apart.
    /// </summary>
    private static List<Sprite> Sprites(int n)
    {
        var tex = new Texture2D("s", 4, 4);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "s" + i)).ToList();
    }

    [Fact]
    public void AFlipBookWithoutRepeatShowsEachSpriteInTurnAndStopsOnTheLast()
    {
        var rt = Rect("book");
        // Kept inactive while it is built, because enabling starts the sequence and it needs its
        // sprites and its repeat flag by then.
        rt.SceneObject.SetActive(false);
        var img = rt.SceneObject.AddComponent<Image>();
        var seq = rt.SceneObject.AddComponent<ImageSequence>();
        seq.sprites = Sprites(4);
        seq.repeat = false;
        var shown = new List<string>();
        rt.SceneObject.SetActive(true);          // enabling starts it
        shown.Add(img.Sprite!.Name);
        // One second in short frames, noting only changes of sprite. A wrap back to the start
        // would add a second s0 and fail the comparison.
        for (int i = 0; i < 20; i++)
        {
            m_d.StepFrame(0.05);
            if (img.Sprite!.Name != shown[^1]) shown.Add(img.Sprite.Name);
        }
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, shown);
    }

    [Fact]
    public void AFlipBookIndexOutsideItsListIsLoggedAndEndsIt()
    {
        var errors = new List<string>();
        // Held in a variable so that the finally block removes this very delegate. The event is
        // static and would otherwise keep calling it after the test.
        Action<string, string, LogKind> hook = (text, _, kind) => { if (kind == LogKind.Error) errors.Add(text); };
        EngineLog.MessageReceived += hook;
        try
        {
            var rt = Rect("book");
            var img = rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.SetActive(false);
            var seq = rt.SceneObject.AddComponent<ImageSequence>();
            seq.sprites = Sprites(4);
            rt.SceneObject.SetActive(true);
            m_d.StepFrame(0.25);
            m_d.StepFrame(0.25);                 // s0, s1, s2 shown: index 3 next
            // Leaves only s0 while the running sequence is about to show index 3, which gives the
            // index and count in the expected message.
            seq.sprites.RemoveRange(1, 3);
            m_d.StepFrame(0.25);
            Assert.Contains(errors, e => e.Contains("PlaySequence Error, index:3, sprites count:1"));
            // More time passes after the error; a sequence that kept running would log it again
            // and break the Single check.
            m_d.StepFrame(0.5);
            Assert.Single(errors, e => e.Contains("PlaySequence Error"));
        }
        finally { EngineLog.MessageReceived -= hook; }
    }

    [Fact]
    public void ScriptsStartFlipBooksAndShowTheirEnds()
    {
        var rt = Rect("book");
        rt.SceneObject.SetActive(false);
        var img = rt.SceneObject.AddComponent<Image>();
        var seq = rt.SceneObject.AddComponent<ImageSequence>();
        seq.autoPlay = false;
        seq.sprites = Sprites(3);
        rt.SceneObject.SetActive(true);
        Assert.Null(img.Sprite);                  // no autoplay: enabling plays nothing

        using var lua = UiRig.BoundLua();
        // One chunk serves all three helper calls: the image and the name of the action arrive as
        // its arguments.
        using var f = lua.LoadString(@"
            local img, which = ...
            if which == 'play' then LuaHelper.StartSequencePlay(img)
            elseif which == 'last' then LuaHelper.SetImgSequenceSpriteLastOne(img)
            else LuaHelper.SetImgSequenceSpriteFirstOne(img) end", "=seq");
        // An explicit start works although autoPlay is off, shows the first sprite at once and
        // leaves the flag as it was.
        f.Call(img, "play");
        Assert.Equal("s0", img.Sprite!.Name);
        Assert.False(seq.autoPlay);
        m_d.StepFrame(0.25);
        Assert.Equal("s1", img.Sprite!.Name);
        f.Call(img, "last");
        Assert.Equal("s2", img.Sprite!.Name);
        f.Call(img, "first");
        Assert.Equal("s0", img.Sprite!.Name);

        seq.sprites.Clear();
        // With no sprites there is no last one, and the failure must come back out of the script
        // call to the C# caller. The exception type is left open.
        Assert.ThrowsAny<Exception>(() => f.Call(img, "last"));

        // The manager is reached from scripts too.
        var host = rt.SceneObject.AddComponent<UIAnimationManager>();
        // With duration 0 the tween finishes inside Play, so the position can be checked right
        // after the script returns, without another frame.
        var tween = MoveTween(Rect("moving"), 0f, false, UIAnimationTween.Style.Once, group: "in");
        host.allTweens.Add(tween);
        m_d.Step();
        using var g = lua.LoadString("local m = ... m:Play('in') return m.allTweens ~= nil", "=mgr");
        Assert.Equal(true, g.Call(host)[0]);
        Assert.Equal(100, ((RectTransform)tween.Transform).AnchoredPosition.x);
    }
}
