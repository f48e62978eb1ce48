/*
 * Runs short Lua snippets against the bound engine API and compares the value they return with an
 * expected one. The constructor starts a headless 400 × 400 engine, binds the API and leaves the
 * globals add, cam and canvas in the script state for the snippets to use. xUnit builds a new
 * instance for a case, so a snippet gets its own Lua state, which Dispose releases afterwards.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The camera helpers, markers, world effects and the shooter as the scripts drive them.</summary>
public class WorldHelperLuaTests : IDisposable
{
    private readonly LuaState m_state = new();

    public WorldHelperLuaTests()
    {
        var d = HeadlessDriver.Start();
        d.Backend.Resize(400, 400);
        m_state.Start();
        var report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
        // Checked by name first, so that a helper type the binder left out or bound only in part
        // fails here and not as an obscure script error in a case.
        foreach (var name in new[] { "HUDFollowTarget", "HUDFollowTarget1", "SceneCameraHelper", "ModelControlRotate", "Fireworks", "BGFog", "BubbleShooterController" })
        {
            Assert.DoesNotContain(report.Skipped, t => t.Name == name);
            Assert.DoesNotContain(report.Incomplete, i => i.Item1.Name == name);
        }
        m_state.DoString(@"
            function add(name, t) local o = Vantor.Engine.SceneObject.New(name) return o:AddComponent(typeof(t)) end
            cam = add('cam', Vantor.Engine.Camera)
            cam.FieldOfView = 90
            cam.Transform.Position = Vector3.New(0, 0, -10)
            canvas = add('Canvas', Vantor.Engine.Canvas)");
        d.Step();
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// In the first case the 90° view at distance 10 shows 10 units in half the screen height (200
    /// px), so 20 px per unit: x 5 gives 100 and the 2.5 offset gives 50. In the last, width is 200
    /// / 400 and aspect 200 / 100.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { @"local t = Vantor.Engine.SceneObject.New('t').Transform t.Position = Vector3.New(5, 0, 0)
            local m = add('m', HUDFollowTarget) m.Transform:SetParent(canvas.Transform, false)
            m.offset = Vector3.New(0, 2.5, 0) m:SetFollowInfo(canvas, t, true, cam)
            return tostring(m.IsLoopFollow) .. ' ' .. m.Transform.LocalPosition.x .. ' ' .. m.Transform.LocalPosition.y", "true 100 50" },
        { @"local m = add('m1', HUDFollowTarget1) m:SetOffset(3, 4) m:SetTargetOffset(1, 2, 3) return m.Offset.y + m.TargetOffset.z", 7.0 },
        { @"local h = add('h', SceneCameraHelper) local called = 0 h:Lookat(-999, System.Action(function() called = called + 1 end))
            h.initX = -5 return called + h.initX + h.config.w", 0.0 - 5.0 + 35.2 },   // nothing to slide back from: never called
        { @"local r = add('r', ModelControlRotate) local n = 0 r.OnRotation = System.Action(function() n = n + 1 end)
            r:SetModel(Vantor.Engine.SceneObject.New('model')) return tostring(r.OnRotation ~= nil)", "true" },
        { @"local f = add('f', Fireworks) f:Play() f:Stop(true) return tostring(f.m_nodeLst ~= nil)", "true" },
        { @"local o = Vantor.Engine.SceneObject.New('fog') o:AddComponent(typeof(Vantor.Engine.UI.Image)) local f = o:AddComponent(typeof(BGFog))
            f:Init(8, 4) f:ResetFogTex() return 1", 1.0 },
        { @"local s = add('s', BubbleShooterController) s.isAiming = false s:RotateToMousePosition() return s.angle", 0.0 },
        { "cam:SetPixelRectEx(0, 0, 200, 100) return cam.Rect.width + cam.Aspect", 0.5 + 2.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_helpers_reach_the_scripts(string code, object? expected)
    {
        var result = m_state.DoString(code)[0];
        // A script number may come back boxed as another numeric type, so it is converted before
        // comparing. A numeric expectation must be written as a double, or it falls to the exact
        // comparison below.
        if (expected is double e) Assert.Equal(e, Convert.ToDouble(result), 3);
        else Assert.Equal(expected, result);
    }
}
