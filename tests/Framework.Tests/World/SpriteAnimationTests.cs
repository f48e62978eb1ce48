/*
 * Steps the headless driver and compares the sprite shown after each frame with the expected
 * sequence. SimpleSpriteAnimation plays lists of sprite names on a UI image, and
 * SpriteAnimationCtr plays clips of sprites, split by direction, on a sprite renderer or an image;
 * each has a builder (Flipbook, Soldier) and a sampler (Shown, Frames). Refused calls are checked
 * through the messages that the constructor's handler gathers in m_log. Two further tests cover
 * the slow stepping of SoldierFrameTest and the box that RenderSpriteBox measures.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests;

public class SpriteAnimationTests
{
    // 0.25 s frames against a period of 0.2 s (5 a second): one step a frame.
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.25);
    private readonly List<(string text, LogKind kind)> m_log = new();

    public SpriteAnimationTests() => EngineLog.MessageReceived += (t, _, k) => m_log.Add((t, k));

    private List<string> Logged(LogKind kind) => m_log.Where(e => e.kind == kind).Select(e => e.text).ToList();

    /// <summary>
    /// The returned component has no animations yet; a test must add them before it plays one by
    /// name.
    /// </summary>
    private static SimpleSpriteAnimation Flipbook()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("fig", typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        return o.AddComponent<SimpleSpriteAnimation>();
    }

    /// <summary>
    /// Samples after each step, so the sprite that Play sets at once is not in the list unless the
    /// first step still shows it.
    /// </summary>
    private List<string> Shown(SimpleSpriteAnimation a, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++) { m_driver.Step(); seen.Add(a.Img.DynSpriteName); }
        return seen;
    }

    /// <summary>
    /// Both ends of the range count: 1 to 4 gives four names, and 5 to 5 gives one.
    /// </summary>
    [Theory]
    [InlineData(1, 4, new[] { "w_1", "w_2", "w_3", "w_4" })]
    [InlineData(0, 3, new[] { "w_0", "w_1", "w_2", "w_3" })]
    [InlineData(5, 5, new[] { "w_5" })]
    public void Names_built_from_a_prefix_and_a_range(int from, int to, string[] names)
    {
        var a = Flipbook();
        a.AddAnimationByInfo("walk", "w_", from, to, false);
        a.AddAnimationByInfo("none", "w_", 3, 2, false);           // an empty range is ignored
        a.AddAnimation("empty", new List<string>(), false);          // so is an empty list
        Assert.Equal(new[] { "walk" }, a.animationInitDatas.Select(d => d.animationName));
        Assert.Equal(names, a.animationInitDatas[0].spriteNames);
    }

    [Fact]
    public void Frames_step_at_the_rate_the_first_one_shows_two_periods_and_a_one_shot_pauses_on_its_last()
    {
        var a = Flipbook();
        a.AddAnimationByInfo("walk", "w_", 1, 4, false);
        // The last argument mirrors the entry. Playing it turns the local x scale negative, and
        // playing "walk" afterwards turns it positive again.
        a.AddAnimation("ab", new List<string> { "a", "b" }, true);
        int done = 0;
        a.Play("walk", false, true, null);
        Assert.Equal("w_1", a.Img.DynSpriteName);
        // Play has already shown w_1 and the first step shows it once more, so six steps end on
        // w_2 of the second round. The 0.05 s left over in each frame does not build up into an
        // extra step.
        Assert.Equal(new[] { "w_1", "w_2", "w_3", "w_4", "w_1", "w_2" }, Shown(a, 6));

        a.Play("walk", false, false, () => done++);
        Assert.Equal(new[] { "w_1", "w_2", "w_3", "w_4", "w_4", "w_4" }, Shown(a, 6));
        Assert.Equal(1, done);
        Assert.True(a.isPause);
        a.Resume();
        Assert.Equal(new[] { "w_1", "w_2" }, Shown(a, 2));          // replays from the first frame
        // Still one: two frames into the replay, the last sprite has not been reached.
        Assert.Equal(1, done);

        a.Play("ab", false, true, null);
        Assert.True(a.Transform.LocalScale.x < 0);                  // the entry is mirrored
        Assert.Equal(new[] { "a", "b", "a" }, Shown(a, 3));
        a.Play("walk", false, true, null);
        Assert.True(a.Transform.LocalScale.x > 0);
    }

    [Fact]
    public void A_one_frame_animation_never_loops_and_a_chained_play_keeps_its_own_callback()
    {
        var a = Flipbook();
        a.AddAnimation("pop", new List<string> { "p" }, false);
        a.AddAnimation("ab", new List<string> { "a", "b" }, false);
        var calls = new List<string>();
        // Looping is asked for here, but a single frame turns it off, so the callback can run
        // after one step. The play started inside that callback must survive the end of "pop",
        // which would otherwise leave the component paused.
        a.Play("pop", false, true, () =>
        {
            calls.Add("pop");
            a.Play("ab", false, false, () => calls.Add("ab"));       // chained from the callback
        });
        Assert.False(a.isLoop);
        Shown(a, 1);
        Assert.Equal(new[] { "pop" }, calls);
        Assert.False(a.isPause);                                     // the chained play runs
        Shown(a, 3);
        Assert.Equal(new[] { "pop", "ab" }, calls);
    }

    [Fact]
    public void Rate_changes_and_refused_arguments()
    {
        var a = Flipbook();
        a.AddAnimationByInfo("walk", "w_", 1, 4, false);
        // SetFPS ignores 0, so the period stays at 1 / 5 = 0.2 s. SetPlaySpeed accepts a factor
        // and scales the rate: 5 × 2 = 10 a second, a period of 0.1 s.
        a.SetFPS(0);
        Assert.Equal(0.2f, a.PerTime, 5);
        a.SetPlaySpeed(2);
        Assert.Equal(0.1f, a.PerTime, 5);
        a.SetCurrentPlaySpeed(-1);                                   // a negative rate is refused
        Assert.Equal(10f, a.fps);
        Assert.Equal(1, Logged(LogKind.Warning).Count(w => w.Contains("play speed")));
        a.SetPlaySpeed(0);                                           // a rate of 0 holds the frame
        Assert.Equal(0f, a.fps);
        a.Play("walk", false, true, null);
        Assert.Equal(new[] { "w_1", "w_1", "w_1" }, Shown(a, 3));
        a.SetFPS(10);

        // The frame argument is a zero-based index: 2 picks w_3, and the four names allow 0 to 3.
        // The refused 4 leaves the index at 2.
        a.PlayAndPause("walk", 2);
        Assert.Equal("w_3", a.Img.DynSpriteName);
        Assert.True(a.isPause);
        a.PlayAndPause("walk", 4);                                   // outside its four frames
        Assert.Equal(2, a.curAnimation!.currentIndex);
        Assert.Contains(Logged(LogKind.Warning), w => w.Contains("frame 4 of 'walk' refused"));
        // An unknown name leaves the current animation in place instead of clearing it.
        a.Play("missing", false, true, null);
        Assert.Equal("walk", a.curAnimation.animationName);
        a.Stop();
        Assert.Null(a.curAnimation);
        Assert.Equal("w_3", a.Img.DynSpriteName);                    // the image keeps its last sprite
    }

    // ---- the state controller ----

    private static Sprite[] Frames(string prefix, int n)
    {
        // The sprites share one texture and are named by prefix and zero-based index, such as
        // atk0. The pivot of (0.5, 0.25) is the one that the UI image test expects to find on the
        // child.
        var tex = new Texture2D(prefix, 8, 8);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.25f), 100, default, prefix + i)).ToArray();
    }

    /// <summary>
    /// Each sprite array after the name is one direction, and directions are numbered from 1:
    /// "attack" shows atk frames in direction 1 and atkB frames in direction 2. "run" has a single
    /// direction, and "hollow" has one whose sprite list is empty.
    /// </summary>
    private static SpriteAnimData Data()
    {
        SpriteAnimClipInfo Clip(string name, params Sprite[][] dirs) =>
            new() { name = name, soldierDirection = dirs.Select(d => new SoldierDirection { spriteList = d }).ToArray() };
        var data = new SpriteAnimData();
        data.spriteAnimInfo.spriteAnimClips = new[]
        {
            Clip("idle", Frames("idle", 2), Frames("idleB", 2)),
            Clip("attack", Frames("atk", 3), Frames("atkB", 3)),
            Clip("run", Frames("run", 2)),
            Clip("hollow", Array.Empty<Sprite>()),
        };
        return data;
    }

    private static SpriteAnimationCtr Soldier()
    {
        // Created inactive so that the renderer, data and start state are in place before the
        // component wakes. The start state then plays on the first step, which tests take before
        // they play something else.
        var o = new SceneObject("soldier", false, typeof(Transform));
        var c = o.AddComponent<SpriteAnimationCtr>();
        c.sprRender = o.AddComponent<SpriteRenderer>();
        c.data = Data();
        c.startOnState = "idle";
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Gives the sprite name after each step, or "-" when the renderer shows none.
    /// </summary>
    private List<string> Frames(SpriteAnimationCtr c, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++) { m_driver.Step(); seen.Add(c.sprRender!.Sprite?.Name ?? "-"); }
        return seen;
    }

    [Fact]
    public void Counted_passes_call_back_once_then_the_default_state_plays_or_it_stays_stopped()
    {
        var c = Soldier();
        m_driver.Step();
        Assert.True(c.IsStateName("idle"));
        int f = 0, every = 0;
        c.SetDefualtState("idle");
        // This callback stays registered and runs again for the next counted play, whereas one
        // passed to Play belongs to that play alone. That is why both counters go from 1 to 2
        // below.
        c.SetCallBackFunc(() => every++);
        c.Play("attack", 2, () => f++);
        // The second pass ends on the sixth frame: the callbacks run and idle starts at once.
        Assert.Equal(new[] { "atk1", "atk2", "atk0", "atk1", "atk2", "idle0", "idle1", "idle0" }, Frames(c, 8));
        Assert.Equal((1, 1), (f, every));
        Assert.True(c.IsStateName("idle") && c.IsPlaying);

        // The default state is still "idle", but PlayWithStop does not fall back to it.
        c.PlayWithStop("attack", 1, () => f++);
        Frames(c, 5);
        Assert.Equal((2, 2), (f, every));
        Assert.False(c.IsPlaying);
        Assert.Equal("atk2", c.sprRender!.Sprite!.Name);             // stopped on its last frame

        // A count of 0 stands for endless play. The call logs an error but plays all the same:
        // twelve frames are four passes of "attack", and the callback has not run.
        c.PlayWithStop("attack", 0, () => f++);
        Assert.Contains("不能为循环播放模式", Logged(LogKind.Error).Last());
        Frames(c, 12);
        Assert.True(c.IsPlaying);
        Assert.Equal(2, f);
    }

    [Fact]
    public void A_callback_that_plays_another_state_keeps_it_and_directions_are_checked()
    {
        var c = Soldier();
        m_driver.Step();                                             // its start state plays first
        c.SetDefualtState("idle");
        var order = new List<string>();
        // Two steps show atk1 and atk2, and the third ends the pass and runs the callback. Since
        // the callback has started "run", the default state must not replace it; "run" needs two
        // more steps to end, and only then does "idle" follow.
        c.Play("attack", 1, () => c.Play("run", 1, () => order.Add("run done")));
        Frames(c, 3);
        Assert.True(c.IsStateName("run"));                           // not the default state
        Frames(c, 2);
        Assert.Equal(new[] { "run done" }, order);
        Assert.True(c.IsStateName("idle"));

        // A count of -1 loops without end. One step brings the index to 1, so the step after the
        // turn shows index 2 of the other direction.
        c.Play("attack", -1, null);
        m_driver.Step();
        c.SetDirection(2);
        Assert.Equal("atkB2", Frames(c, 1)[0]);                        // the index goes on in the new direction
        // "attack" has two directions, so 3 logs an error. The number is stored even so, which is
        // why currentDir is still 3 after the refused 0.
        c.SetDirection(3);
        Assert.Contains("当前动画未找到对应朝向3", Logged(LogKind.Error).Last());
        Assert.StartsWith("atkB", Frames(c, 1)[0]);                   // the previous direction's frames stay
        c.SetDirection(0);
        Assert.Contains(Logged(LogKind.Warning), w => w.Contains("direction 0 refused"));
        Assert.Equal(3, c.currentDir);

        // Direction 1 is the one that "hollow" has, so its empty sprite list, and not a missing
        // direction, is what stops the play.
        c.currentDir = 1;
        c.Play("hollow", -1, null);
        Assert.False(c.IsPlaying);
        c.Play("ghost", -1, null);
        Assert.False(c.IsPlaying);
        Assert.Equal(2, Logged(LogKind.Warning).Count(w => w.Contains("does not exist or has no frames")));
        // A play that cannot start also clears the sprite left by the state before it.
        Assert.Null(c.sprRender!.Sprite);
    }

    [Fact]
    public void The_ui_image_path_sizes_the_image_and_sets_the_child_pivot()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("soldier", false, typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        var child = new SceneObject("body", typeof(RectTransform));
        child.Transform.SetParent(o.Transform, false);
        // Moved off the origin so that the reset to zero, checked below, can be seen.
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        var c = o.AddComponent<SpriteAnimationCtr>();
        c.renderType = SpriteAnimationCtr.eRenderType.UIImage;
        c.image = child.AddComponent<Image>();
        c.data = Data();
        // Activated last: the render type, image and data must be set by the time the component
        // starts.
        o.SetActive(true);
        m_driver.Step();
        Assert.Equal("idle1", c.image.Sprite!.Name);                  // started, then one period on
        Assert.Equal(new Vector2(8, 8), ((RectTransform)child.Transform).SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.25f), ((RectTransform)child.Transform).Pivot);
        Assert.Equal(Vector3.zero, child.Transform.LocalPosition);
        // Stopping the controller empties the image, whereas SimpleSpriteAnimation keeps its last
        // sprite after Stop.
        c.Stop();
        Assert.Null(c.image.Sprite);
    }

    [Fact]
    public void The_test_figure_flips_every_eighth_frame_and_holds_at_its_bound_without_loop()
    {
        var o = new SceneObject("fig");
        var child = new SceneObject("img", typeof(RectTransform));
        child.Transform.SetParent(o.Transform, false);
        var img = child.AddComponent<Image>();
        // The component is not given the image; it draws on the one its child carries.
        var t = o.AddComponent<SoldierFrameTest>();
        t._frames = Frames("s", 3);
        t.isLoop = false;
        var seen = new List<string>();
        // Samples fall on i = 7, 15, 23, 31 and 39, the last frame of each group of eight. The
        // three sprites are used up by the third sample, and the last one then stays.
        for (int i = 0; i < 40; i++) { m_driver.Step(); if (i % 8 == 7) seen.Add(img.Sprite!.Name); }
        Assert.Equal(new[] { "s0", "s1", "s2", "s2", "s2" }, seen);
    }

    [Theory]
    [InlineData(90f, 1f, 2f, 1.28f, 0.6f, 2.56f)]            // standing up: flat on the ground
    [InlineData(30f, 1f, 1f, 2.090395f, 0.64f, 2.090395f)]   // leaning: a cube around it
    public void The_sprite_box_measures_the_sprite_on_its_first_child(float angleX, float sx, float sy, float bx, float by, float bz)
    {
        var o = new SceneObject("box");
        var child = new SceneObject("sprite");
        child.Transform.SetParent(o.Transform, false);
        child.Transform.LocalEulerAngles = new Vector3(angleX, 0, 0);
        child.Transform.LocalScale = new Vector3(sx, sy, 1);
        // A 128-pixel sprite at the default 100 pixels per unit is 1.28 units wide. In the upright
        // case the y scale of 2 makes it 2.56 units tall, and that height becomes the depth of the
        // box.
        child.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D("t", 128, 128));
        var box = o.AddComponent<RenderSpriteBox>().BoxSize();
        Assert.Equal(bx, box.x, 3);
        Assert.Equal(by, box.y, 3);
        Assert.Equal(bz, box.z, 3);
    }
}
