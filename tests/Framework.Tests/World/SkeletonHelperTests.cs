/*
 * Plays a small three-clip skeleton built from JSON and checks the resulting pose, colour, skin
 * and track entries. The constructor readies a Lua state with the engine bindings, and Graphic()
 * builds a fresh graphic under a canvas for each test. Most calls go through Lua chunks that
 * receive the graphic as an argument, while the chained play is called from C#. Time moves only
 * when a test steps the driver, so each expected angle follows from the number of steps and the
 * time scale.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The skeleton graphic's script operations and the child controller, over the engine's skeletal runtime.</summary>
public class SkeletonHelperTests : IDisposable
{
    /// <summary>
    /// At 0.25 s a frame, "swing" turns the arm 10° a step at normal speed, and a half-second clip
    /// lasts two steps.
    /// </summary>
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.25);
    private readonly LuaState m_lua = new();

    public SkeletonHelperTests()
    {
        m_lua.OpenLibs();
        m_lua.Start();
        LuaBinder.Bind(m_lua);
        DelegateFactory.Init();
    }

    public void Dispose() => m_lua.Dispose();

    // "swing" turns the arm 0 → 40° over 1 s; "animation" and "animation2" are 0.5 s clips that hold 10° and 20°.
    private const string Json = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
      "slots": [ { "name": "arm", "bone": "arm", "attachment": "dot" } ],
      "skins": { "default": { "arm": { "dot": {} } }, "gold": { "arm": { "dot": { "region": "gold" } } } },
      "animations": {
        "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 40 } ] } } },
        "animation": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 10 }, { "time": 0.5, "angle": 10 } ] } } },
        "animation2": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 20 }, { "time": 0.5, "angle": 20 } ] } } }
      }
    }
    """;

    private static SkeletonGraphic Graphic()
    {
        // The texture is split into two 4 by 4 halves named after the regions that the skins use:
        // the default skin's "dot" attachment names no region and goes by its own name, while the
        // gold skin's "dot" points to "gold".
        var tex = new Texture2D("dots", 8, 4);
        var sheet = new SpriteSheet("dots", tex, new[]
        {
            Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "dot"),
            Sprite.Create(tex, new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "gold"),
        });
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("spine", typeof(RectTransform));
        o.Transform.SetParent(canvas.Transform, false);
        var g = o.AddComponent<SkeletonGraphic>();
        g.SkeletonData = SkeletonData.FromJson(Json, sheet, "arm");
        return g;
    }

    private static float Arm(SkeletonGraphic g) => g.Skeleton!.FindBone("arm")!.Rotation;

    [Fact]
    public void Scripts_play_hold_speed_up_tint_and_reskin_a_skeleton_graphic()
    {
        var g = Graphic();
        // The speed calls multiply the current time scale. Holding the clip sets it to 0, and 0 ×
        // 2 × 2 is still 0, which is the second part of the expected text.
        using var run = m_lua.LoadString(@"
            local g = ...
            local out = {}
            g:PlayAnimation('fly')                              -- unknown: nothing changes
            out[#out + 1] = tostring(g:HasState('swing')) .. ' ' .. tostring(g:HasState('fly'))
            g:PlaySpecifySpineAnimation('swing', true, false)   -- held on its first pose
            g:SetSpinePlaySpeed(2)
            g:SetSpinePlaySpeed(2)
            out[#out + 1] = g.TimeScale
            g:SetSpineColorAlpha(0.5)
            g:SetSpineColorBlack(true)
            return table.concat(out, '|')", "=run");
        Assert.Equal("true false|0", run.Call(g)[0]);
        Assert.Equal("swing", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Three steps would bring a running "swing" to 30°; the held one stays at 0°.
        m_driver.Step(3);
        Assert.Equal(0f, Arm(g), 3);
        // Black replaces the whole colour, alpha included: the 0.5 set just before is back at 1.
        Assert.Equal(new Color(0, 0, 0, 1), g.Color);

        // PlaySpineAnimation lets the held clip run again at a scale of 1, so the same two speed
        // calls now give 1 × 2 × 2 = 4. The alpha is set after the colour here and therefore
        // survives.
        using var more = m_lua.LoadString(@"
            local g = ...
            g:PlaySpineAnimation(false)
            g:SetSpinePlaySpeed(2)
            g:SetSpinePlaySpeed(2)
            g:SetSpineColor(Color.New(1, 0, 0, 1))
            g:SetSpineColorAlpha(0.5)
            return g.TimeScale", "=more");
        Assert.Equal(4.0, more.Call(g)[0]);
        m_driver.Step();                                      // 0.25 s at four times: one second of "swing"
        Assert.Equal(40f, Arm(g), 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.Color);

        // A skin change builds a new skeleton, so object identity tells whether one took place. An
        // empty skin name leaves the present skeleton alone.
        var skeleton = g.Skeleton;
        m_lua.LoadString("local g = ... g:SetSpineSkin('')").Call(g);
        Assert.Same(skeleton, g.Skeleton);
        m_lua.LoadString("local g = ... g:SetSpineSkin('gold')").Call(g);
        Assert.NotSame(skeleton, g.Skeleton);
        Assert.Equal("gold", g.Skeleton!.FindSlot("arm")!.Attachment!.Region.Name);
        skeleton = g.Skeleton;
        m_lua.LoadString("local g = ... g:SetSpineSkin('gold')").Call(g);    // the same skin: not built again
        Assert.Same(skeleton, g.Skeleton);
        // Unlike setting the same skin again, a replay does replace the skeleton.
        m_lua.LoadString("local g = ... g:Replay()").Call(g);
        Assert.NotSame(skeleton, g.Skeleton);
    }

    [Fact]
    public void One_then_loop_plays_the_first_once_and_loops_the_default()
    {
        var g = Graphic();
        g.PlaySpineAniOneToLoop("animation", "swing");
        var e = g.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("animation", false), (e.Animation.Name, e.Loop));
        Assert.Equal(("swing", true), (e.Next!.Animation.Name, e.Next.Loop));
        // Three steps are 0.75 s, so "swing" is 0.25 s in when it is checked.
        m_driver.Step(3);                                     // 0.5 s of "animation", then "swing" on
        Assert.Equal("swing", g.AnimationState.GetCurrent(0)!.Animation.Name);
        g.PlaySpineAniOneToLoop("nope", "missing");           // both parts skipped
        Assert.Equal("swing", g.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void The_child_controller_plays_open_or_close_once_on_each_change_and_keeps_its_colour()
    {
        var g = Graphic();
        var ctrl = new SceneObject("ctrl").AddComponent<ChildSpineCtrl>();
        using var setup = m_lua.LoadString(@"
            local ctrl, g = ...
            ctrl.skeletonGraphic = g
            ctrl.color = Color.New(0, 1, 0, 1)", "=setup");
        setup.Call(ctrl, g);
        var starts = new List<string>();
        // Hooked up after the setup, so the list holds only the starts caused by the controller's
        // frame updates. With no state change, the first step adds none.
        g.AnimationState!.Start = t => starts.Add(t.Animation.Name);
        m_driver.Step();
        Assert.Empty(starts);
        g.Color = Color.white;                                // set by other means: overwritten next frame
        ctrl.animationState = SkeletonAnimationState.Open;
        m_driver.Step();
        Assert.Equal(new Color(0, 1, 0, 1), g.Color);
        ctrl.animationState = SkeletonAnimationState.Idle;    // back to idle replays the last choice
        m_driver.Step();
        ctrl.animationState = SkeletonAnimationState.Close;
        // Two steps in the Close state add a single start, because the controller acts on the
        // change and not on the state itself.
        m_driver.Step(2);
        Assert.Equal(new[] { "animation2", "animation2", "animation" }, starts);
        Assert.False(g.AnimationState.GetCurrent(0)!.Loop);
        // 10° is the pose that "animation" holds; "animation2" would leave the arm at 20°.
        Assert.Equal(10f, Arm(g), 3);
    }
}
