/*
 * Drives one Lua script end to end: the constructor binds a fresh Lua state and starts the touch
 * module on a headless engine, the test builds a small scene and the script hangs its listeners on
 * it. Touches and moved objects then set the listeners off frame by frame. They write to the
 * global Lua table log, and its joined text is the final check, so the order of the events counts
 * as well as their content.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The scene listeners, the trigger components and the gesture extensions as the scripts use them.</summary>
public class TouchScriptTests : IDisposable
{
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
    private readonly LuaState m_lua = new();
    private readonly TouchModule m_module = new();

    public TouchScriptTests()
    {
        m_lua.OpenLibs();
        m_lua.Start();
        LuaBinder.Bind(m_lua);
        DelegateFactory.Init();
        // Equal to the driver's 0.1 s frame, so physics time and frame time advance at the same
        // rate.
        Time.FixedDeltaTime = 0.1f;
        m_module.Init();
    }

    public void Dispose() { m_module.UnInit(); m_lua.Dispose(); }

    [Fact]
    public void Scripts_listen_to_taps_drags_and_triggers_on_scene_objects()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, 0, 10);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var rider = new SceneObject("rider");
        rider.Transform.Position = new Vector3(5, 0, 0);
        rider.AddComponent<BoxCollider2D>();
        rider.AddComponent<Rigidbody2D>();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(50, 0, 0);

        using var setup = m_lua.LoadString(@"
            local ground, zone, target = ...
            log = {}
            TClickListener.AddClick(ground, function(t, g)
                local x, y = g:GetGesturePos()
                local hx, hy, hz = g:GetGestureHitPoint()
                log[#log + 1] = 'click ' .. x .. ',' .. y .. ' ' .. hz .. ' ' .. tostring(t == ground)
            end, false)
            TDragListener.AddDrag(ground, TouchHandler(function(t, g) local dx, dy = g:GetGestureDeltaPos() log[#log + 1] = 'drag ' .. dx end))
            BoxColliderTrigger.AddTriggerEnterListener(zone, function(name) log[#log + 1] = 'enter ' .. name end)
            local tc = target:AddComponent(typeof(TargetCollider))
            tc:SetOnTriggerEnterAction(function() log[#log + 1] = 'target hit' end)
            return tc", "=setup");
        setup.Call(ground.Transform, zone.Transform, target);
        // The script added just a TargetCollider, so the box that the shot hits later came with
        // it.
        Assert.NotNull(target.GetComponent<BoxCollider>());

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Gestures.DoubleTapMode = DoubleTapDetection.Immediate;
        Input.Feed.TouchDown(0, centre); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step();
        Input.Feed.TouchDown(0, centre + new Vector2(0, 100)); m_driver.Step();
        Input.Feed.TouchMove(0, centre + new Vector2(30, 100)); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step();
        // Both overlaps begin in the same frame; the log expects the 3D hit on the target before
        // the 2D entry into the zone.
        rider.Transform.Position = Vector3.zero;
        var shot = new SceneObject("shot");
        shot.AddComponent<SphereCollider>().IsTrigger = true;
        shot.Transform.Position = new Vector3(50, 0, 0);
        m_driver.Step();
        var log = m_lua.DoString("return table.concat(log, '|')")[0];
        // The ground is 1 thick around z 10, so the ray from the camera meets its near face at
        // 9.5; the drag is the 30 pixels moved in x.
        Assert.Equal($"click {centre.x},{centre.y} 9.5 true|drag 30|target hit|enter rider", log);
    }
}
