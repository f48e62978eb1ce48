/*
 * Pins down the frame-by-frame behaviour of VexelTween: ids, completion, looping, pausing,
 * cancelling, errors and pooling. Rig starts the driver, initialises the engine and steps once
 * before a test creates tweens; after that StepFrame advances them by a known time. A tween that
 * reaches its end is marked IsDestroy in that frame but stays in the list until the next walk,
 * which runs its callback and returns its objects to the pools. Many assertions therefore depend
 * on the exact number of frames stepped.
 */
using Vantor.Engine;
using Vexel.Tween;

namespace Vantor.Tests;

/// <summary>The in-house engine stepped on the fake clock in frames of 0.25 s (exact in binary).</summary>
public class VexelTweenEngineTests
{
    private const double Frame = 0.25;

    /// <summary>
    /// Init comes before the first tween, and the extra step gets the driver's start-up frame out
    /// of the way, so the tests count frames from a settled state.
    /// </summary>
    private static (HeadlessDriver D, SceneObject Go) Rig()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("target");
        VexelTween.Init();
        d.Step();
        return (d, go);
    }

    /// <summary>
    /// The engine's own list, which can still hold ended tweens that await the next walk. Filter on
    /// IsDestroy, or step a frame, before treating its count as the number of running tweens.
    /// </summary>
    private static IReadOnlyList<VexelImplement> Live => VexelTween.Instance.Tweens;

    [Fact]
    public void IdsCountFromOneAfterInitAndWrapFromTheLastToOne()
    {
        var (_, go) = Rig();
        Assert.Equal(new uint[] { 1, 2, 3 }, Enumerable.Range(0, 3).Select(_ => VexelTween.MoveLocalX(go, 1, 1).id).ToArray());
        // With the counter at 4294967293 the next id is 4294967294, and the one after wraps to 1.
        // Zero is skipped because it marks a handle without a tween, which is also why Cancel(0)
        // does nothing.
        VexelTween.SetCounterForTests(4294967293);
        Assert.Equal(new uint[] { 4294967294, 1, 2 }, Enumerable.Range(0, 3).Select(_ => VexelTween.MoveLocalX(go, 1, 1).id).ToArray());
        VexelTween.Cancel(0u); // nothing
        // The three tweens made before the counter was moved and the three made after it are all
        // still running.
        Assert.Equal(6, Live.Count(h => !h.IsDestroy));
    }

    [Fact]
    public void TheTargetIsReachedInTheFrameOfTheDurationAndTheCallbackRunsInTheNextWalk()
    {
        var (d, go) = Rig();
        int done = 0;
        var h = VexelTween.MoveLocal(go, new Vector3(10, 0, 0), 0.5f).SetOnComplete(() => done++);
        d.StepFrame(Frame);
        Assert.Equal(5f, go.Transform.LocalPosition.x, 4);
        // The pool is counted while the tween is still in use, so its return shows later as
        // exactly one more.
        int pooled = VexelTween.Instance.TweenRtPosPool.Count;
        d.StepFrame(Frame);
        Assert.Equal(10f, go.Transform.LocalPosition.x, 4);
        Assert.Equal(0, done);
        Assert.True(h.IsDestroy);
        d.StepFrame(Frame);
        Assert.Equal(1, done);
        Assert.Empty(Live);
        Assert.Equal(pooled + 1, VexelTween.Instance.TweenRtPosPool.Count);
        // One more frame proves that the callback is not run again after the release.
        d.StepFrame(Frame);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ALoopingTweenRestartsFromItsStartAndNeverCompletes_PingPongComesBack()
    {
        var (d, go) = Rig();
        int done = 0;
        // The later SetLoop(false) does not stop the looping: x goes on repeating 2, 4 and the
        // callback stays unused. The ping-pong tween runs 2, 4, 2, 0 instead, walking back before
        // it starts again.
        VexelTween.MoveLocalX(go, 4, 0.5f).SetLoop(true).SetLoop(false).SetOnComplete(() => done++);
        var other = new SceneObject("pingpong");
        VexelTween.MoveLocalX(other, 4, 0.5f).SetPingPong(true);
        var xs = new List<(float, float)>();
        for (int i = 0; i < 6; i++) { d.StepFrame(Frame); xs.Add((go.Transform.LocalPosition.x, other.Transform.LocalPosition.x)); }
        Assert.Equal(new[] { (2f, 2f), (4f, 4f), (2f, 2f), (4f, 0f), (2f, 2f), (4f, 4f) }, xs);
        Assert.Equal(0, done);
    }

    [Fact]
    public void PauseHoldsTimeAndACancelledOrOrphanedTweenEndsSilently()
    {
        var (d, go) = Rig();
        int done = 0;
        var h = VexelTween.MoveLocalX(go, 4, 1f).SetOnComplete(() => done++);
        VexelTween.Pause(h.id);
        d.StepFrame(Frame);
        Assert.Equal(0f, go.Transform.LocalPosition.x);
        VexelTween.Resume(h.id);
        d.StepFrame(Frame);
        // Had the paused frame counted, x would be 2 here; only 0.25 s of the 1 s has passed, so
        // it is 1.
        Assert.Equal(1f, go.Transform.LocalPosition.x, 4);
        // Cancelling while paused checks that a tween which no longer steps is still removed from
        // the list.
        h.Pause();
        VexelTween.Cancel(h.id);
        Assert.Equal(0u, h.id);
        d.StepFrame(Frame);
        Assert.Empty(Live);

        // Destroyed target: gone within two frames, no callback, even while paused.
        var doomed = new SceneObject("doomed");
        VexelTween.MoveLocalX(doomed, 4, 0.25f).SetOnComplete(() => done++);
        VexelTween.MoveLocalY(doomed, 4, 1f).SetOnComplete(() => done++).Pause();
        EngineObject.DestroyImmediate(doomed);
        d.StepFrame(Frame);
        d.StepFrame(Frame);
        Assert.Empty(Live);
        Assert.Equal(0, done);

        // Cancel by object ends every tween of that object only.
        var keep = new SceneObject("keep");
        VexelTween.MoveLocalX(go, 4, 1f);
        VexelTween.MoveLocalY(go, 4, 1f);
        VexelTween.MoveLocalX(keep, 4, 1f);
        VexelTween.Cancel(go);
        d.StepFrame(Frame);
        Assert.Single(Live);
        Assert.Same(keep, Live[0].gameObject);
    }

    [Fact]
    public void ACallbackThatStartsATweenAppendsItForTheNextFrame_LaterTweensStepFirst()
    {
        var (d, go) = Rig();
        // The X tween ends in frame one and its callback creates the Y tween in frame two. That
        // tween first steps in frame three, where 0.25 s of 0.5 s gives half of 4, hence 2.
        VexelTween.MoveLocalX(go, 8, 0.25f).SetOnComplete(() => VexelTween.MoveLocalY(go, 4, 0.5f));
        d.StepFrame(Frame);
        d.StepFrame(Frame); // callback: the new tween waits
        Assert.Equal(0f, go.Transform.LocalPosition.y);
        d.StepFrame(Frame);
        Assert.Equal(2f, go.Transform.LocalPosition.y, 4);

        // Two tweens on one property: the later-created steps first, so the older one's value stays.
        var other = new SceneObject("both");
        // In the same frame the newer tween writes -2.5 and then the older one writes 2.5, so 2.5
        // is what remains.
        VexelTween.MoveLocalX(other, 10, 1f);
        VexelTween.MoveLocalX(other, -10, 1f);
        d.StepFrame(Frame);
        Assert.Equal(2.5f, other.Transform.LocalPosition.x, 4);

        // With a time scale of 0 the frame still runs but adds no tween time.
        Time.TimeScale = 0;
        d.StepFrame(Frame);
        Assert.Equal(2.5f, other.Transform.LocalPosition.x, 4);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedOnceAndTheTweenIsStillReleased()
    {
        var (d, go) = Rig();
        var log = new LogProbe();
        int calls = 0;
        VexelTween.MoveLocalX(go, 1, 0.25f).SetOnComplete(() => { calls++; throw new InvalidOperationException("bad callback"); });
        int pooled = VexelTween.Instance.TweenRtPosPool.Count;
        // The tween ends in frame one and its callback throws in frame two; the remaining frames
        // would expose a retry or a second log entry.
        for (int i = 0; i < 5; i++) d.StepFrame(Frame);
        Assert.Equal(1, calls);
        Assert.Equal(1, log.Count(LogKind.Exception, "bad callback"));
        Assert.Empty(Live);
        Assert.Equal(pooled + 1, VexelTween.Instance.TweenRtPosPool.Count);
    }

    [Fact]
    public void AStepThatThrowsEndsOnlyItsOwnTweenAndIsLoggedOnce()
    {
        var (d, go) = Rig();
        var log = new LogProbe();
        var rt = new SceneObject("rect").ReplaceTransform<RectTransform>();
        int done = 0;
        VexelTween.MoveLocalX(go, 1, 1f);
        // The mapping throws on the first step. That tween must end without its completion
        // callback, while the other one goes on for the full four frames and reaches 1.
        VexelTween.FuncMove(rt, 10, 1f, y => throw new InvalidOperationException("bad mapping"), y => 1).SetOnComplete(() => done++);
        for (int i = 0; i < 4; i++) d.StepFrame(Frame);
        Assert.Equal(1f, go.Transform.LocalPosition.x, 4);
        Assert.Equal(1, log.Count(LogKind.Exception, "bad mapping"));
        Assert.Equal(0, done);
    }

    [Fact]
    public void AnEndedTweensHandleGoesBackToThePoolAndNothingIsPooledTwice()
    {
        var (d, go) = Rig();
        var pool = VexelTween.Instance.ImplementPool;
        var first = VexelTween.MoveLocalX(go, 1, 0.25f);
        uint firstId = first.id;
        d.StepFrame(Frame);
        // The first frame finishes the tween and the second releases it, so both are needed before
        // the pool count can be 1.
        d.StepFrame(Frame);
        Assert.Empty(Live);
        Assert.Equal(1, pool.Count);
        int pooled = VexelTween.Instance.TweenRtPosPool.Count;

        // Warm pools: every later tween gets the same handle back, under a new id.
        for (int i = 0; i < 3; i++)
        {
            var again = VexelTween.MoveLocalX(go, 1, 0.25f);
            Assert.Same(first, again);
            // The same object now stands for another tween, so a handle kept after its tween has
            // ended can point at someone else's. The id is what tells them apart.
            Assert.NotEqual(firstId, again.id);
            Assert.Equal(0, pool.Count);
            d.StepFrame(Frame);
            d.StepFrame(Frame);
            Assert.Equal(1, pool.Count);
        }

        // A script ending a live tween by hand: released once, however often it is called.
        int done = 0;
        // Unlike Cancel, Destroy still lets the completion callback run, once. The repeated
        // Destroy and the later Excute must neither run it again nor return the objects to the
        // pools twice.
        var next = VexelTween.MoveLocalY(go, 4, 1f).SetOnComplete(() => done++);
        next.Destroy();
        next.Destroy();
        next.Excute(0.25f);
        d.StepFrame(Frame);
        Assert.Empty(Live);
        Assert.Equal(1, done);
        Assert.Equal(1, pool.Count);
        Assert.Equal(pooled, VexelTween.Instance.TweenRtPosPool.Count);
        // If something had been pooled twice, these two running tweens would receive the same
        // handle or the same inner tween.
        var a = VexelTween.MoveLocalX(go, 1, 1f);
        var b = VexelTween.MoveLocalX(go, 1, 1f);
        Assert.NotSame(a, b);
        Assert.NotSame(a._tween, b._tween);
    }

    [Fact]
    public void AZeroDurationSetsTheTargetAtOnceWithoutNaN()
    {
        var (d, go) = Rig();
        VexelTween.MoveLocal(go, new Vector3(3, 4, 5), 0f);
        // A step of zero time on a zero duration is the 0 / 0 case, which would put NaN in the
        // position if it were divided out.
        d.StepFrame(0);
        Assert.Equal(new Vector3(3, 4, 5), go.Transform.LocalPosition);
        Assert.True(Live[0].IsDestroy);
    }
}
