/*
 * Runs Lua chunks against live engine components and then checks the results from C#. For each
 * test the constructor prepares a Lua state with the engine bindings, on top of a headless driver
 * whose frames last 0.25 s. Components are built in C# and passed to the chunk as its arguments.
 * The skeleton test lets driver frames advance time, while the animator test switches the
 * component off and advances it from the script.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The animator and the skeleton components as the scripts drive them.</summary>
public class AnimationScriptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already running when
    /// the bindings are set up. Frames of 0.25 s keep the expected angles exact.
    /// </summary>
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.25);
    private readonly LuaState m_lua = new();

    public AnimationScriptTests()
    {
        // Libraries and bindings have to be in place before a chunk runs, and the delegate factory
        // before a script wraps a function in a delegate, as the first test does with
        // BoneUpdateHandler.
        m_lua.OpenLibs();
        m_lua.Start();
        LuaBinder.Bind(m_lua);
        DelegateFactory.Init();
    }

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// The swing turns the arm evenly from 0 to 40° within one second, so the angle at any time is
    /// 40 times the seconds played. The attachment name "dot" has to match the sprite name that
    /// Data puts in the sheet.
    /// </summary>
    private const string Arm = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 10 } ],
      "slots": [ { "name": "arm", "bone": "arm", "attachment": "dot" } ],
      "skins": { "default": { "arm": { "dot": {} } } },
      "animations": {
        "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 40 } ] } } },
        "rest": {}
      }
    }
    """;

    /// <summary>
    /// Builds new data on each call, so the two components in the test share none.
    /// </summary>
    private static SkeletonData Data()
    {
        var tex = new Texture2D("dot", 4, 4);
        return SkeletonData.FromJson(Arm, new SpriteSheet("dot", tex, new[] { Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default, "dot") }), "arm");
    }

    [Fact]
    public void Scripts_play_skeletons_and_hook_their_bone_updates()
    {
        var sa = new SceneObject("arm").AddComponent<SkeletonAnimation>();
        sa.SkeletonData = Data();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var g = new SceneObject("ui", typeof(RectTransform)).AddComponent<SkeletonGraphic>();
        g.Transform.SetParent(canvas.Transform, false);
        g.SkeletonData = Data();
        // posed and seen are Lua globals, which lets the test read them through the state after
        // the chunk has ended. For the graphic, the starting animation is set before Initialize,
        // which applies it, and a time scale of 0 then holds the pose while frames go by.
        using var setup = m_lua.LoadString(@"
            local sa, g = ...
            posed = 0
            sa.Loop = true
            sa.AnimationName = 'swing'
            sa.TimeScale = 0.5
            sa.BonesPosed = Vantor.Skeleton.BoneUpdateHandler(function(s) posed = posed + 1; seen = s.AnimationName end)
            g.StartingAnimation = 'swing'
            g:Initialize(true)
            g.TimeScale = 0
            g.Color = Color.New(1, 0, 0, 1)
            return tostring(sa.IsValid) .. ' ' .. tostring(g.IsValid)", "=setup");
        Assert.Equal("true true", setup.Call(sa, g)[0]);
        m_driver.Step(2);
        // One call per frame, so two in all; Lua numbers come back as doubles, hence 2.0.
        Assert.Equal(2.0, m_lua["posed"]);
        Assert.Equal("swing", m_lua["seen"]);
        Assert.Equal(10f, sa.Skeleton!.FindBone("arm")!.Rotation, 3);    // 0.5 s at half speed of a 40° swing
        Assert.Equal(new Color32(255, 0, 0, 255), g.CanvasRenderer.Mesh.Colors[0]);
        Assert.Equal("swing", g.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Scripts_play_animator_states_with_parameters_and_step_them_by_hand()
    {
        var o = new SceneObject("unit");
        var an = o.AddComponent<Animator>();
        var grow = new AnimationClip("grow", 1f);
        // The scale runs evenly from 1 to 2 in one second, so the x scale equals 1 plus the
        // seconds played.
        grow.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 1, 2));
        an.AddState("idle", new AnimationClip("idle", 1f, WrapMode.Loop));
        an.AddState("grow", grow);
        an.AddParameter("big", AnimatorControllerParameterType.Bool);
        an.AddTransition("idle", "grow", 0, -1, new AnimatorCondition("big", AnimatorConditionMode.If));
        // With the animator disabled only the script moves time. The first Update takes the
        // transition into grow, and its 0.1 s does not count towards the new state. The second
        // plays 0.5 s of it, giving a scale of 1.5; had the 0.1 s counted, it would be 1.6.
        using var run = m_lua.LoadString(@"
            local an = ...
            an.Enabled = false
            local before = tostring(an.IsInitialized) .. ' ' .. an.ParameterCount
            an:SetBool('big', true)
            an:Update(0.1)
            an:Update(0.5)
            return before, an.Transform.LocalScale.x", "=run");
        var r = run.Call(an);
        Assert.Equal("true 1", r[0]);
        Assert.Equal("grow", an.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1.5, (double)r[1]!, 3);
    }
}
