/*
 * Checks tween kinds by the values they give at known times. Tests that play tweens through the
 * engine start with Rig, create a tween with a VexelTween factory, advance time by Run or
 * StepFrame, and read the target's property. Others call the helpers directly, such as closestRot,
 * Group, Compose and Setup, or step a tween object by hand with Excute. Time comes only from the
 * given steps, mostly 0.25 s, so the halfway and end values can be worked out exactly. Changing a
 * step length therefore changes the expected numbers and frame counts.
 */
using Vantor.Engine;
using Vexel.Tween;

namespace Vantor.Tests;

public class TweenKindsTests
{
    /// <summary>
    /// A quarter of a second is exact in binary, so steps add up to 0.5 or 1 without rounding
    /// errors.
    /// </summary>
    private const double Frame = 0.25;

    /// <summary>Steps <paramref name="seconds"/> in frames of at most 0.25 s (longer frames are clamped by the engine).</summary>
    private static void Run(HeadlessDriver d, double seconds)
    {
        for (; seconds > 1e-9; seconds -= Frame) d.StepFrame(Math.Min(Frame, seconds));
    }

    /// <summary>
    /// The tween system is initialised after the driver has started, and one step passes before the
    /// test creates its first tween.
    /// </summary>
    private static HeadlessDriver Rig()
    {
        var d = HeadlessDriver.Start();
        VexelTween.Init();
        d.Step();
        return d;
    }

    /// <summary>
    /// The result is the target shifted by a full turn when that is nearer, so it may lie outside 0
    /// to 360: from 350 to 10 it is 370, a turn of 20 instead of -340. At exactly 180 apart the
    /// shifted value is chosen, whichever way it goes.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, -180f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 20f, 20f)]
    [InlineData(0f, -180f, 180f)]   // a tie: + 360 wins
    [InlineData(90f, 270f, -90f)]
    [InlineData(10f, 350f, -10f)]
    public void ClosestRotTakesTheShortWayRound(float from, float to, float expected)
        => Assert.Equal(expected, VexelTween.closestRot(from, to));

    /// <summary>
    /// The flag means upwards. Going up from 0.8 to 0.3 covers 0.2 to the end and 0.3 from zero,
    /// 0.5 in all; the first leg gets 0.2 / 0.5 * 1.5 = 0.6 s and 0.9 s remain. Going down from 0.8
    /// to 0.9 covers 0.8 and then 0.1, so the first leg gets 0.8 / 0.9 * 1.5 = 1.333 s. If the
    /// target already lies in the chosen direction, one leg takes the whole time.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f, 1.5f, true, 1f, 0.6f, 0.9f, true)]
    [InlineData(0.8f, 0.9f, 1.5f, false, 0f, 1.3333334f, 0.16666663f, true)]
    [InlineData(0.2f, 0.6f, 1f, true, 0.6f, 1f, 0f, false)]
    [InlineData(0.6f, 0.2f, 1f, false, 0.2f, 1f, 0f, false)]
    public void SliderMoveDirectPlansItsLegs(float s, float t, float time, bool direct, float firstTarget, float firstTime, float remain, bool twice)
    {
        var o = new TweenSliderDirectObj();
        o.Setup(s, t, time, direct);
        Assert.Equal((firstTarget, twice), (o._curTargetVal, o._twice));
        Assert.Equal(firstTime, o._time, 5);
        Assert.Equal(remain, o._remainTime, 5);
    }

    [Fact]
    public void SliderMoveDirectRisesToTheEndThenOnFromZero()
    {
        var d = Rig();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        slider.Value = 0.8f;
        int done = 0;
        VexelTween.SliderMoveDirect(slider, 0.3f, 1.5f, true).SetOnComplete(() => done++);
        var seen = new List<float>();
        // The way is 0.5 long and takes 1.5 s, so each 0.3 s step moves 0.1. The last two steps
        // check that the value stays put and that completion is reported once, not once for each
        // leg.
        for (int i = 0; i < 7; i++) { d.StepFrame(0.3); seen.Add(MathF.Round(slider.Value, 3)); }
        Assert.Equal(new[] { 0.9f, 1f, 0.1f, 0.2f, 0.3f, 0.3f, 0.3f }, seen);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The cases sit where grouping goes wrong easily: a minus sign must not count as a digit (-999
    /// and -100,000 get no comma after it), and long.MinValue has no positive counterpart in a
    /// long.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(-999L, "-999")]
    [InlineData(-100000L, "-100,000")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void RollingNumbersGroupTheirDigitsByThousands(long n, string text) => Assert.Equal(text, TweenJumpObj.Group(n));

    /// <summary>
    /// The number format is applied first and its text then goes into the composite format, so 5
    /// becomes 5.0 and then [5.0]. Without a number format the grouped text is used. {1} is broken
    /// because only one argument is supplied.
    /// </summary>
    [Theory]
    [InlineData(42L, "0000", null, "0042")]
    [InlineData(1234L, null, "x{0}y", "x1,234y")]
    [InlineData(1234L, null, "{1}", "1,234")]      // a broken composite format shows the number
    [InlineData(5L, "0.0", "[{0}]", "[5.0]")]
    public void ANumberFormatReplacesTheGrouping(long n, string? toString, string? format, string text)
        => Assert.Equal(text, TweenJumpObj.Compose(n, toString, format));

    [Fact]
    public void JumpValRollsTheNumberAndEndsOnTheTarget_64BitToo()
    {
        var d = Rig();
        var text = new SceneObject("text").AddComponent<Text>();
        var big = new SceneObject("big").AddComponent<Text>();
        VexelTween.JumpVal(text, 0, 1234567, 1f, null);
        VexelTween.JumpValLong(big, 0, 5_000_000_000L, 1f, null);
        Run(d, 0.5);
        // Half of 1234567 is 617283.5; the fraction is dropped, not rounded up.
        Assert.Equal("617,283", text.TextValue);
        Run(d, 0.5);
        Assert.Equal("1,234,567", text.TextValue);
        Assert.Equal("5,000,000,000", big.TextValue);
        var over = new SceneObject("over").AddComponent<Text>();
        // 3e9 is beyond the range of an int, and with a duration of zero the target must be there
        // after a single frame.
        VexelTween.JumpVal(over, 0, 3e9, 0f, null);
        d.StepFrame(Frame);
        Assert.Equal("3,000,000,000", over.TextValue);
    }

    [Fact]
    public void TheRouletteSpinsThenLandsOnItsTargetAndStaysInRange()
    {
        var d = Rig();
        var wheel = new SceneObject("wheel");
        int done = 0;
        // The three phases of 1, 2 and 3 s make 6 s. The target of 725 degrees is two full turns
        // and 5 degrees, hence the 5 checked at the end.
        VexelTween.GoldRoulette(wheel.Transform, 720f, 725f, 1f, 2f, 3f).SetOnComplete(() => done++);
        float last = 0;
        int steps = 0;
        // The step limit keeps a tween that never completes from hanging the test.
        while (done == 0 && steps < 100)
        {
            d.StepFrame(Frame);
            steps++;
            float z = wheel.Transform.LocalEulerAngles.z;
            // Euler angles are read here on a scale up to 360, so 350 is turned into -10 before
            // the range check.
            last = z > 180 ? z - 360 : z;
            Assert.InRange(last, -180.01f, 180.01f);
        }
        // Finished in the first step after 6 s (24 steps reach 6 s exactly), called back one walk later.
        Assert.Equal(26, steps);
        Assert.Equal(5f, last, 2);
    }

    [Fact]
    public void RouletteAnglesNeverLeaveTheHalfTurnRange()
    {
        // The object is filled in by hand and stepped without the engine. The phases of 0.5, 0.5
        // and 1 s add up to _time, which has to be kept in step with them.
        var o = new GoldRouletteObj
        {
            gameObject = new SceneObject("w"), _addSpeed = 1000, _targetRotate = -3000, _addTime = 0.5f,
            _normalTime = 0.5f, _findTime = 1f, _time = 2f,
        };
        o._transform = o.gameObject.Transform;
        // Thirty steps of 0.1 s run 1 s past the end, so the angle must also hold once it has
        // landed. -3000 plus eight full turns is -120.
        for (int i = 0; i < 30; i++)
        {
            o.Excute(0.1f);
            Assert.InRange(o._startRotate, -180f, 180f);
        }
        Assert.Equal(VexelMath.WrapAngle(-3000f), o._startRotate, 3);
    }

    [Fact]
    public void TransformKindsStartFromTheCurrentValueAndEndOnTheTarget()
    {
        var d = Rig();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new SceneObject("child");
        go.Transform.SetParent(parent.Transform, false);
        VexelTween.Move(go, new Vector3(0, 10, 0), 1f);
        d.StepFrame(Frame);
        // The child starts at the parent's x of 100 and the target is a world position, so a
        // quarter of the way is x = 75 and y = 2.5.
        Assert.Equal(new Vector3(75, 2.5f, 0), go.Transform.Position);
        Run(d, 0.75);
        Assert.Equal(new Vector3(0, 10, 0), go.Transform.Position);

        // The shortest turn: 350° to 10° goes forward through 0, not back through 180.
        var rot = new SceneObject("rot");
        rot.Transform.EulerAngles = new Vector3(0, 0, 350);
        VexelTween.RotateMinAngle(rot, new Vector3(0, 0, 10), 1f);
        Run(d, 0.5);
        float z = rot.Transform.EulerAngles.z;
        // Halfway between 350 and 370 is 360, which may be read as just above 0 or just below 360.
        Assert.True(z < 0.01f || z > 359.99f, $"half way at {z}");
        Run(d, 0.5);
        Assert.Equal(10f, rot.Transform.EulerAngles.z, 2);

        // A sprite's colour ping-pongs between the two colours.
        var sr = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sr.Color = new Color(1, 0, 0, 1);
        VexelTween.Color(sr, new Color(0, 0, 1, 1), 0.5f).SetPingPong(true);
        var reds = new List<float>();
        // Each sample falls at the end of a 0.5 s leg, so red alternates between the target's 0
        // and the start's 1.
        for (int i = 0; i < 4; i++) { Run(d, 0.5); reds.Add(sr.Color.r); }
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, reds);
    }

    [Fact]
    public void LookAtTurnsTowardsTheNextPointOfThePathInTheWorld()
    {
        var d = Rig();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new SceneObject("walker");
        go.Transform.SetParent(parent.Transform, false);
        VexelTween.MoveLocalLookAt(go, new Vector3(0, 0, 10), 1f);
        d.StepFrame(Frame);
        var f = go.Transform.Forward;
        // The walker's goal is (100, 0, 10) in the world, straight ahead along z. Taking the local
        // point as a world point would turn it towards x = 0, with a forward z near 0.
        Assert.Equal(1f, f.z, 3); // not towards the parent-space point taken as a world point
    }

    [Fact]
    public void FuncMoveWritesAlphaOnlyWhereThereIsACanvasGroup()
    {
        var d = Rig();
        var withGroup = new SceneObject("with").ReplaceTransform<RectTransform>();
        var group = withGroup.SceneObject.AddComponent<CanvasGroup>();
        var without = new SceneObject("without").ReplaceTransform<RectTransform>();
        int alphaCalls = 0;
        // The delegates receive the moving y. Halfway to 10 it is 5, giving the position (10, 5)
        // and an alpha of 5 / 10.
        VexelTween.PositionDelegate pos = y => new Vector2(y * 2, y);
        VexelTween.AlphaDelegate alpha = y => { alphaCalls++; return y / 10; };
        // Both tweens share the counting alpha delegate, so a call made for the rect without a
        // group would raise the count above 2.
        VexelTween.FuncMove(withGroup, 10, 1f, pos, alpha);
        VexelTween.FuncMove(without, 10, 1f, pos, alpha);
        Run(d, 0.5);
        Assert.Equal(new Vector2(10, 5), withGroup.AnchoredPosition);
        Assert.Equal(new Vector2(10, 5), without.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(2, alphaCalls); // two frames, the group only
    }

    [Fact]
    public void TheCrystalSpinsAndBobsForEver_AndTheSplitBarSharesItsWidth()
    {
        var d = Rig();
        var crystal = new SceneObject("crystal");
        int done = 0;
        VexelTween.CrystalTween(crystal.Transform, 90f, 2f, 0.5f).SetOnComplete(() => done++);
        var ys = new List<float>();
        for (int i = 0; i < 4; i++) { d.StepFrame(Frame); ys.Add(crystal.Transform.LocalPosition.y); }
        // The crystal rises 2 units in 0.5 s and sinks again in the next 0.5 s, while 90 degrees a
        // second turn it by a quarter. A full cycle has passed and completion has still not been
        // reported.
        Assert.Equal(new[] { 1f, 2f, 1f, 0f }, ys);
        Assert.Equal(90f, crystal.Transform.LocalEulerAngles.y, 2);
        Assert.Equal(0, done);

        var bar = new SceneObject("bar").ReplaceTransform<RectTransform>();
        bar.SizeDelta = new Vector2(400, 20);
        var split = bar.SceneObject.AddComponent<SubtendSlider>();
        split.m_LeftRect = new SceneObject("left").ReplaceTransform<RectTransform>();
        split.m_RightRect = new SceneObject("right").ReplaceTransform<RectTransform>();
        split.SetValue(0.25f);
        Assert.Equal((100f, 300f), (split.m_LeftRect.SizeDelta.x, split.m_RightRect.SizeDelta.x));
        // The bar doubles after the first SetValue, yet the left part ends at 400, not 800,
        // because the width measured then is kept.
        bar.SizeDelta = new Vector2(800, 20); // measured once
        split.TweenValue(1f, 0.5f);
        Run(d, 0.5);
        Assert.Equal((400f, 0f), (split.m_LeftRect.SizeDelta.x, split.m_RightRect.SizeDelta.x));
    }

    /// <summary>
    /// Each name picks an arm in both switches of the test below. Fill has none of its own and
    /// takes the default arm, so a new name needs an arm in both places.
    /// </summary>
    public static TheoryData<string> Factories => new()
    {
        "MoveX", "MoveY", "Move rect", "SizeDeltaY", "Scale", "RotateLocalX", "RotateLocalY", "Alpha", "Color", "SliderMove", "Fill",
    };

    /// <summary>Each factory starts from what the target shows now and writes its own property, half way after half the time.</summary>
    [Theory]
    [MemberData(nameof(Factories))]
    public void EachFactoryDrivesItsPropertyFromTheCurrentValue(string factory)
    {
        var d = Rig();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var rt = new SceneObject("rt").ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchoredPosition = new Vector2(10, 20);
        rt.SizeDelta = new Vector2(100, 50);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0, 1);
        var slider = new SceneObject("slider").AddComponent<Slider>();
        slider.Value = 0.2f;
        var go = new SceneObject("go");
        go.Transform.LocalScale = new Vector3(1, 1, 1);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Only the chosen arm runs, so a single tween is active. Start creates it at once, from
        // the values set above, and hands back the reader for later.
        Func<string> read = factory switch
        {
            "MoveX" => Start(() => VexelTween.MoveX(rt, 30, 1), () => Inv($"{rt.AnchoredPosition.x:0.##} {rt.AnchoredPosition.y:0.##}")),
            "MoveY" => Start(() => VexelTween.MoveY(rt, 40, 1), () => Inv($"{rt.AnchoredPosition.x:0.##} {rt.AnchoredPosition.y:0.##}")),
            "Move rect" => Start(() => VexelTween.Move(rt, new Vector2(30, 40), 1), () => Inv($"{rt.AnchoredPosition.x:0.##} {rt.AnchoredPosition.y:0.##}")),
            "SizeDeltaY" => Start(() => VexelTween.CreateSizeDeltaY(rt, 70, 1), () => Inv($"{rt.SizeDelta.x:0.##} {rt.SizeDelta.y:0.##}")),
            "Scale" => Start(() => VexelTween.Scale(go, new Vector3(3, 3, 3), 1), () => Inv($"{go.Transform.LocalScale.x:0.##}")),
            "RotateLocalX" => Start(() => VexelTween.RotateLocalX(go, 50, 1), () => Euler(go)),
            "RotateLocalY" => Start(() => VexelTween.RotateLocalY(go, 60, 1), () => Euler(go)),
            "Alpha" => Start(() => VexelTween.Alpha(image, 0, 1), () => Inv($"{image.Color.r:0.##} {image.Color.g:0.##} {image.Color.a:0.##}")),
            "Color" => Start(() => VexelTween.Color(image, new Color(0, 0.5f, 1, 1), 1), () => Inv($"{image.Color.r:0.##} {image.Color.b:0.##}")),
            "SliderMove" => Start(() => VexelTween.SliderMove(slider, 0.6f, 1), () => Inv($"{slider.Value:0.##}")),
            _ => Start(() => VexelTween.ImageFillAmount(image, 0.5f, 1), () => Inv($"{image.FillAmount:0.##}")),
        };
        Run(d, 0.5);
        string half = read();
        Run(d, 0.5);
        // Each entry is the reading at half time, a bar, and the reading at the end. MoveX goes
        // from 10 to 30, so it reads 20 and then 30 while y stays at 20; the fill goes from 1 to
        // 0.5 and reads 0.75 halfway.
        string expected = factory switch
        {
            "MoveX" => "20 20|30 20",
            "MoveY" => "10 30|10 40",
            "Move rect" => "20 30|30 40",
            "SizeDeltaY" => "100 60|100 70",
            "Scale" => "2|3",
            "RotateLocalX" => "30 20 15|50 20 0",   // the target z is 0, not the current z
            "RotateLocalY" => "10 40 15|10 60 0",
            "Alpha" => "1 0.5 0.5|1 0.5 0",
            "Color" => "0.5 0.5|0 1",
            "SliderMove" => "0.4|0.6",
            _ => "0.75|0.5",
        };
        Assert.Equal(expected, half + "|" + read());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so the texts match on machines with
    /// other regional settings.
    /// </summary>
    private static string Inv(FormattableString f) => FormattableString.Invariant(f);

    /// <summary>
    /// The tween returned by the factory is not needed: it is advanced by the driver's frames, and
    /// only its effect on the target is read.
    /// </summary>
    private static Func<string> Start(Func<VexelImplement> factory, Func<string> read)
    {
        factory();
        return read;
    }

    /// <summary>
    /// Angles above 180 are shown as negative, so 350 reads -10, and rounding to one decimal hides
    /// the small errors of converting rotations to Euler angles.
    /// </summary>
    private static string Euler(SceneObject go)
    {
        var e = go.Transform.LocalEulerAngles;
        static float N(float a) => MathF.Round(a > 180 ? a - 360 : a, 1);
        return Inv($"{N(e.x)} {N(e.y)} {N(e.z)}");
    }
}
