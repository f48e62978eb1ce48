/*
 * Drives render objects from a Lua chunk and checks from C# what the chunk left behind. The
 * constructor readies the Lua state and its bindings before a script is loaded. The chunk starts a
 * fade, a clip, a path line and a sprite animation, whose callbacks append to one Lua table. After
 * a second of stepped frames a second chunk joins that table into a string, so a single comparison
 * covers both which callbacks ran and their order.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>Render objects and sprite-frame animations as the scripts drive them.</summary>
public class RenderObjectScriptTests : IDisposable
{
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.25);
    private readonly LuaState m_lua = new();

    public RenderObjectScriptTests()
    {
        m_lua.OpenLibs();
        m_lua.Start();
        LuaBinder.Bind(m_lua);
        DelegateFactory.Init();
        // Equal to the driver's frame length, so four steps make one second of frame time and of
        // fixed time alike.
        Time.FixedDeltaTime = 0.25f;
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void Scripts_fade_animate_lay_paths_and_flip_sprites()
    {
        var unit = new SceneObject("unit");
        var an = unit.AddComponent<Animator>();
        an.AddState("idle", new AnimationClip("idle", 1f, WrapMode.Loop));
        // Half a second long, so it ends well within the four steps; it must exist before the
        // script registers an end handler for it.
        an.AddState("attack", new AnimationClip("attack", 0.5f));
        var route = new SceneObject("route");
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var fig = new SceneObject("fig", typeof(RectTransform));
        fig.Transform.SetParent(canvas.Transform, false);
        // The log is a Lua global because the second chunk reads it; the other names are local to
        // this chunk. The objects arrive through the varargs in the order given to Call.
        using var setup = m_lua.LoadString(@"
            local unit, route, fig = ...
            log = {}
            local ra = RenderAnimate.GetListener(unit)
            ra:RegisterPlayEndEventToClip('attack', RenderAnimate.AnimateEndHandler(function(n) log[#log + 1] = 'end ' .. n end))
            ra:Play('attack')
            ra:Fade(true, CRenderObject.FadeCompleteHandler(function(v) log[#log + 1] = 'faded ' .. tostring(v) end))
            local line = route:AddComponent(typeof(RenderPathLine))
            line:SetPath(Vector3.New(0, 0, 0), Vector3.New(10, 0, 0), 2)
            line:SetSpeed(50)
            line:SetColor(Color.New(0, 1, 0, 1))
            local anim = fig:AddComponent(typeof(SimpleSpriteAnimation))
            anim:AddAnimationByInfo('walk', 'w_', 1, 3, false)
            anim:Play('walk', false, false, function() log[#log + 1] = 'walked' end)
            return line, anim, tostring(ra.CacheTran == unit.Transform)", "=setup");
        var r = setup.Call(unit, route, fig);
        var line = (RenderPathLine)r[0]!;
        Assert.Equal("true", r[2]);
        m_driver.Step(4);
        using var log = m_lua.LoadString("return table.concat(log, '|')");
        Assert.Equal("faded true|end attack|walked", log.Call()[0]);
        // The script asked for 50; the line keeps 30, the upper limit.
        Assert.Equal(30f, line.Speed);
        Assert.Equal(new Color32(0, 255, 0, 255), line.PathMesh!.Colors[0]);
        Assert.Equal(5f - 30f, line.PathMesh.Uv0[1].x, 2);          // a second of fixed steps at speed 30
        // The animation ran through frames 1 to 3 without looping and rests on its last.
        Assert.Equal("w_3", fig.GetComponent<VxImage>()!.DynSpriteName);
        using var pause = m_lua.LoadString("local line = ... line.Pause = true return line.Pause");
        Assert.Equal(true, pause.Call(line)[0]);
    }
}
