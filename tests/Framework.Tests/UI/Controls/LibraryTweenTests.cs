/*
 * Checks tweens frame by frame on a headless engine: first the ZrTween facade with its easing,
 * overshoot, loops, fades and size cycling, then the MatrixTween components, their groups and the
 * manager that LuaHelper drives. Run turns seconds into whole 0.05 s frames and is shared by both
 * classes, so expected values are those at frame boundaries. The MatrixTween tests build
 * components through Add with auto-play off, set delays and durations, start them by hand or
 * through a group, and then count completion calls or sample transforms and colours.
 */
using UITween;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The facade and the matrix tweens over the engine's tween library, in frames of 0.05 s.</summary>
public class ZrTweenTests
{
    internal static void Run(HeadlessDriver d, double seconds)
    {
        // Rounding matters: 0.3 / 0.05 comes out just under 6 in doubles, and a bare cast would
        // drop a frame.
        for (int i = (int)Math.Round(seconds / 0.05); i > 0; i--) d.StepFrame(0.05);
    }

    /// <summary>
    /// Expected values follow from the curves: ease-in quad is t squared, 0.25 at 0.5; ease-out
    /// cubic is 1 - 0.5 cubed, 0.875; in-out quad is 2 * 0.25 squared, 0.125, before the middle and
    /// mirrors that to 0.875 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.75f, 0.875f)]
    public void EaseValuesAtFixedPoints(EaseType ease, float t, float value) => Assert.Equal(value, Ease.Evaluate(ease, t), 4);

    [Fact]
    public void TheOvershootScaleReachesItsMiddleThenSettles_AndItsIdStopsBothLegs()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("pop");
        ZrTween.ScaleToValueEx(go, 1f, 0.5f, 1.2f);
        // The peak of 1.2 falls at 0.45 s of the 0.5 s, which leaves one frame for the return to
        // 1; another frame is run before that is checked.
        Run(d, 0.45);
        Assert.Equal(1.2f, go.Transform.LocalScale.x, 3);
        Run(d, 0.05);
        Run(d, 0.05);
        Assert.Equal(1f, go.Transform.LocalScale.x, 3);

        // Cancelled during the first leg: no second leg.
        go.Transform.LocalScale = Vector3.one;
        int id = ZrTween.ScaleToValueEx(go, 1f, 0.5f, 2f);
        Run(d, 0.2);
        ZrTween.cancel(id);
        float held = go.Transform.LocalScale.x;
        Run(d, 0.6);
        Assert.Equal(held, go.Transform.LocalScale.x);

        // Cancelled once the second leg runs: the same id stops it too.
        go.Transform.LocalScale = Vector3.one;
        id = ZrTween.ScaleToValueEx(go, 1f, 1f, 2f);
        // The peak is passed at about 0.9 s of the 1 s, so here the second leg is under way.
        Run(d, 0.95);
        ZrTween.cancel(id);
        held = go.Transform.LocalScale.x;
        Run(d, 0.3);
        Assert.Equal(held, go.Transform.LocalScale.x);
        // Without this, a tween that had already finished at 1 would pass the equality above.
        Assert.NotEqual(1f, held);
    }

    [Fact]
    public void LoopMovesSwingUntilCancelled_AlphaFadesOnceOrBackAndForth_SpriteSizesCycle()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("swing");
        go.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The move is relative: from y = 5 it goes to 15 in half a second and back in the next, so
        // samples taken every 0.5 s land on the turning points.
        int id = ZrTween.LoopMoveLocalY(go.Transform, 10, 0.5f);
        var ys = new List<float>();
        for (int i = 0; i < 4; i++) { Run(d, 0.5); ys.Add(MathF.Round(go.Transform.LocalPosition.y, 3)); }
        Assert.Equal(new[] { 15f, 5f, 15f, 5f }, ys);
        ZrTween.cancel(id);
        Run(d, 0.25);
        Assert.Equal(5f, go.Transform.LocalPosition.y, 3);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = new SceneObject("img").ReplaceTransform<RectTransform>();
        img.SetParent(canvas.Transform, false);
        var image = img.SceneObject.AddComponent<Image>();
        int once = ZrTween.ImgAlphaToValue(img, 0f, 0.5f, false);
        Run(d, 0.5);
        Assert.Equal(0f, image.Color.a, 3);
        Assert.False(Tween.IsTweening(once));
        image.Color = Color.white;
        ZrTween.ImgAlphaToValue(img, 0f, 0.5f, true);
        Run(d, 0.5);
        Assert.Equal(0f, image.Color.a, 3);
        Run(d, 0.5);
        Assert.Equal(1f, image.Color.a, 3);

        var sr = new SceneObject("bar").AddComponent<SpriteRenderer>();
        // The size grows from nothing and starts over every 2 s: halfway at 1 s gives 50 by 20,
        // and 2.5 s is 0.5 s into the second round, a quarter, 25 by 10. Swinging back would give
        // 75 by 30.
        ZrTween.CycleSRSizeToValue(sr, 100, 40, 2f);
        Run(d, 1);
        Assert.Equal((50f, 20f), (MathF.Round(sr.Size.x, 3), MathF.Round(sr.Size.y, 3)));
        Run(d, 1.5);
        Assert.Equal((25f, 10f), (MathF.Round(sr.Size.x, 3), MathF.Round(sr.Size.y, 3)));
    }
}

public class MatrixTweenTests
{
    private static T Add<T>(SceneObject go, Component target, MatrixTweenComponentType type) where T : MatrixTween
    {
        var t = go.AddComponent<T>();
        t.AutoActiveForwardAnimation = false;
        t.TargetComponent = target;
        t.TargetComponentType = type;
        return t;
    }

    [Fact]
    public void AGroupHandsItsActionToItsLongestMemberOnly_AndNeverLosesIt()
    {
        var d = HeadlessDriver.Start();
        var tweens = new List<MatrixTween>();
        // Delay plus duration gives 0.5, 0.8 and 0.8 s. The longest member is picked on that sum,
        // and the tie goes to the earlier one, index 1; by duration alone index 2 would win.
        foreach (var (delay, duration) in new[] { (0f, 0.5f), (0.3f, 0.5f), (0.2f, 0.6f) })
        {
            var go = new SceneObject("m");
            var m = Add<MatrixTweenScale>(go, go.Transform, MatrixTweenComponentType.Transform);
            m.ForwardDelay = delay;
            m.ForwardDuration = duration;
            tweens.Add(m);
        }
        var group = new MatrixTweenGroup(1, tweens);
        Assert.Same(tweens[1], group._longestPlayForwardTween);
        int done = 0;
        group.PlayForward(() => done++);
        // 0.75 s is past the first member's end but short of 0.8 s, so the action must not have
        // run yet.
        ZrTweenTests.Run(d, 0.75);
        Assert.Equal(0, done);
        ZrTweenTests.Run(d, 0.1);
        Assert.Equal(1, done);
        Assert.False(tweens[1].IsTweening);

        // A saved group never had its longest members picked; a chosen member that cannot start
        // passes the action on to one that did.
        var saved = new MatrixTweenGroup { _groupSign = 2, _groupTweens = tweens };
        done = 0;
        saved.PlayForward(() => done++);
        ZrTweenTests.Run(d, 1);
        Assert.Equal(1, done);
        var broken = new SceneObject("broken");
        // A colour tween cannot drive a CanvasGroup, so this member does not start, yet its 5 s
        // make it the longest pick.
        var noTarget = Add<MatrixTweenColor>(broken, broken.Transform, MatrixTweenComponentType.CanvasGroup);
        noTarget.ForwardDuration = 5;
        var mixed = new MatrixTweenGroup(3, new List<MatrixTween> { tweens[0], noTarget });
        Assert.Same(noTarget, mixed._longestPlayForwardTween);
        done = 0;
        mixed.PlayForward(() => done++);
        Assert.False(noTarget.IsTweening);
        ZrTweenTests.Run(d, 0.55);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RepeatsWithEachDelayWaitBeforeEveryRunAndCallTheActionOnce()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("rep");
        var m = Add<MatrixTweenValue>(go, go.Transform, MatrixTweenComponentType.Transform);
        m.ValueFrom = 0;
        m.ValueTo = 10;
        m.ForwardDelay = 0.2f;
        m.ForwardDuration = 0.5f;
        m.LoopCount = 3;
        // With the delay repeated, a run takes 0.2 + 0.5 = 0.7 s and three take 2.1 s, exactly the
        // seventh sample. The value holds at 10 while the next run waits, as at 1.5 s, 0.1 s into
        // the third wait; 1.8 s is 0.2 s into the third motion, so 4.
        m.EachTweenDelay = true;
        int done = 0;
        m.PlayForward(() => done++);
        var xs = new List<float>();
        for (int i = 0; i < 7; i++) { ZrTweenTests.Run(d, 0.3); xs.Add(MathF.Round(go.Transform.LocalPosition.x, 2)); }
        // 0.3: 0.1 into run 1; 0.6: 0.4 in; 0.9: waiting after its end; 1.2: 0.3 into run 2 ...
        Assert.Equal(new[] { 2f, 8f, 10f, 6f, 10f, 4f, 10f }, xs);
        Assert.Equal(1, done);
        Assert.Null(Tween.Find(m.InnerTween!.Id));
    }

    [Fact]
    public void APingPongCountIsOfThereAndBackCycles()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("pp");
        var m = Add<MatrixTweenValue>(go, go.Transform, MatrixTweenComponentType.Transform);
        m.ValueTo = 10;
        m.ForwardDuration = 0.5f;
        m.LoopType = MatrixTweenLoopType.PingPong;
        // Two cycles are four legs of 0.5 s, 2 s in all; the fifth sample, at 2.5 s, shows it
        // resting at 0. Counting legs would have stopped it after 1 s.
        m.LoopCount = 2;
        int done = 0;
        m.PlayForward(() => done++);
        var xs = new List<float>();
        for (int i = 0; i < 5; i++) { ZrTweenTests.Run(d, 0.5); xs.Add(MathF.Round(go.Transform.LocalPosition.x, 2)); }
        Assert.Equal(new[] { 10f, 0f, 10f, 0f, 0f }, xs);
        Assert.Equal(1, done);
    }

    [Fact]
    public void FadesKeepTheirColour_BackwardsStartsAtTheEnd_UnsupportedTypesDoNothing()
    {
        var d = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var img = new SceneObject("img").ReplaceTransform<RectTransform>();
        img.SetParent(canvas.Transform, false);
        var image = img.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var fade = Add<MatrixTweenAlpha>(img.SceneObject, image, MatrixTweenComponentType.Image);
        fade.AlphaFrom = 1;
        fade.AlphaTo = 0;
        fade.PlayForward(null);
        ZrTweenTests.Run(d, 0.25);
        // Recoloured mid-fade: the next frames write the red the tween started with, together with
        // the faded alpha.
        image.Color = new Color(0, 1, 0, image.Color.a);
        ZrTweenTests.Run(d, 0.1);
        Assert.Equal(1f, image.Color.r); // the start's red, green and blue
        var sr = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        var spriteFade = Add<MatrixTweenAlpha>(sr.SceneObject, sr, MatrixTweenComponentType.SpriteRender);
        spriteFade.AlphaTo = 0;
        spriteFade.PlayForward(null);
        // The sprite keeps a blue set after the start; 0.25 s, half of the default duration,
        // brings alpha to 0.5.
        sr.Color = new Color(0, 0, 1, sr.Color.a);
        ZrTweenTests.Run(d, 0.25);
        Assert.Equal((0f, 1f, 0.5f), (sr.Color.r, sr.Color.b, MathF.Round(sr.Color.a, 2)));

        var mover = new SceneObject("mover");
        var move = Add<MatrixTweenPosition>(mover, mover.Transform, MatrixTweenComponentType.Transform);
        move.PositionFrom = Vector3.zero;
        move.PositionTo = new Vector3(10, 0, 0);
        // The delay shows that the end position is applied by the call itself, before any frame
        // has run.
        move.BackwardsDelay = 1;
        move.PlayBackwards(null);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.LocalPosition);

        int done = 0;
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        var colour = Add<MatrixTweenColor>(group.SceneObject, group, MatrixTweenComponentType.CanvasGroup);
        // On its own, a tween that cannot start drops the action instead of calling it.
        colour.PlayForward(() => done++);
        ZrTweenTests.Run(d, 1);
        Assert.False(colour.IsTweening);
        Assert.Equal(0, done);
    }

    [Fact]
    public void CleanStopsEveryTweenOnItsObjectAndTheScriptHelpersDriveTheManager()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("both");
        var m = Add<MatrixTweenScale>(go, go.Transform, MatrixTweenComponentType.Transform);
        m.ScaleFrom = Vector3.zero;
        m.ForwardDuration = 1;
        int otherDone = 0;
        var other = Tween.MoveLocalX(go, 10, 1f).SetOnComplete(() => otherDone++);
        var elsewhere = new SceneObject("elsewhere");
        var untouched = Tween.MoveLocalX(elsewhere, 10, 1f);
        m.PlayForward(null);
        ZrTweenTests.Run(d, 0.25);
        m.Clean();
        float scale = go.Transform.LocalScale.x, x = go.Transform.LocalPosition.x;
        // Makes 0.5 s in all, so the tween on the other object has gone 5 of its 10 units while
        // the cleaned ones stand still.
        ZrTweenTests.Run(d, 0.25);
        Assert.Equal(scale, go.Transform.LocalScale.x);
        Assert.False(other.IsAlive);                       // another tween on the object ends too,
        Assert.Equal(x, go.Transform.LocalPosition.x);     // where it was,
        Assert.Equal(0, otherDone);                        // without its completion
        Assert.True(untouched.IsAlive);
        Assert.Equal(5f, elsewhere.Transform.LocalPosition.x, 3);

        // A target on another object: its tween stops as well.
        var holder = new SceneObject("holder");
        var target = new SceneObject("target");
        // The component sits on holder but scales target, so Clean has to stop tweens on its
        // target and not just on its own object.
        var away = Add<MatrixTweenScale>(holder, target.Transform, MatrixTweenComponentType.Transform);
        away.ScaleFrom = Vector3.zero;
        away.ForwardDuration = 1;
        away.PlayForward(null);
        ZrTweenTests.Run(d, 0.25);
        away.Clean();
        float targetScale = target.Transform.LocalScale.x;
        ZrTweenTests.Run(d, 0.25);
        Assert.Equal(targetScale, target.Transform.LocalScale.x);

        var manager = go.AddComponent<MatrixTweenManager>();
        manager.TweenGroups.Add(new MatrixTweenGroup(7, new List<MatrixTween> { m }));
        LuaHelper.PlayUITweenGroup(go.Transform, 6); // no such group
        Assert.False(m.IsTweening);
        LuaHelper.PlayUITweenGroup(go.Transform, 7);
        Assert.True(m.IsTweening);
        // No frame has run since the start, so the zero scale is ScaleFrom applied at once.
        Assert.Equal(0f, go.Transform.LocalScale.x);
        LuaHelper.CleanUITweenGroup(go.Transform);
        Assert.False(m.IsTweening);
        LuaHelper.PlayUITweenGroup(new SceneObject("none").Transform, 7);

        // Enabled with the auto flag it plays forwards; disabled it stops.
        m.AutoActiveForwardAnimation = true;
        // The component is already enabled; switching it off first makes the next line a real
        // enabling.
        m.Enabled = false;
        m.Enabled = true;
        Assert.True(m.IsTweening);
        m.Enabled = false;
        Assert.False(m.IsTweening);
    }
}
