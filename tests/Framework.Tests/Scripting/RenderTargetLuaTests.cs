/*
 * Checks that scripts can create render textures, attach them to cameras and listen for finished
 * renders. The constructor starts the headless engine, binds the default descriptor and inspects
 * the bind report, so a binding fault in either type fails here, before a script can fail in a
 * less clear way. The table rows each run one chunk, while the callback test keeps its state in
 * Lua globals across several chunks.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>Cameras with render targets, render textures and their pool as the scripts reach them.</summary>
public class RenderTargetLuaTests : IDisposable
{
    private readonly LuaState m_state = new();

    public RenderTargetLuaTests()
    {
        HeadlessDriver.Start();
        m_state.Start();
        var report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
        foreach (var name in new[] { "Camera", "RenderTexture" })
        {
            Assert.DoesNotContain(report.Skipped, t => t.Name == name);
            // The colon ends the type name, so entries for longer names such as CameraClearFlags
            // do not match "Camera".
            Assert.DoesNotContain(report.Wrong, w => w.StartsWith("Vantor.Engine." + name + ":", StringComparison.Ordinal));
        }
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Several rows fold more than one value into a result. A 200 by 100 target gives 200 + 200 /
    /// 100 = 202, and "true168false" is created, width 16, height 8, then no longer created after
    /// Release. A requested depth of 30 must come back as 32.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // The lazy type registers itself on first use; temporaries come created and go back to the pool.
        { "local rt = Vantor.Engine.RenderTexture.GetTemporary(64, 32, 30) local d = rt.Depth Vantor.Engine.RenderTexture.ReleaseTemporary(rt) return d", 32.0 },
        { "local rt = Vantor.Engine.RenderTexture.New(16, 8, 0) rt:Create() local c = rt:IsCreated() rt:Release() return tostring(c) .. rt.Width .. rt.Height .. tostring(rt:IsCreated())", "true168false" },
        { "local o = Vantor.Engine.SceneObject.New('c') local c = o:AddComponent(typeof(Vantor.Engine.Camera)) local rt = Vantor.Engine.RenderTexture.New(200, 100, 24) c.TargetTexture = rt return c.PixelWidth + c.Aspect", 202.0 },
        { "local o = Vantor.Engine.SceneObject.New('c') local c = o:AddComponent(typeof(Vantor.Engine.Camera)) c.Orthographic = true c.Transform.Position = Vector3.New(0, 0, -10) return c:WorldToViewportPoint(Vector3.New(0, 0, 0)).z", 10.0 },
        { "local o = Vantor.Engine.SceneObject.New('c') local c = o:AddComponent(typeof(Vantor.Engine.Camera)) c.PixelRect = Rect.New(0, 0, 270, 480) return c.Rect.width", 0.5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Render_target_members_reach_the_scripts(string code, object? expected) => Assert.Equal(expected, m_state.DoString(code)[0]);

    [Fact]
    public void A_script_callback_hears_each_camera_after_it_rendered()
    {
        // 'heard' and 'cam' are globals because the later chunks still need them.
        m_state.DoString(@"
            heard = {}
            local o = Vantor.Engine.SceneObject.New('seen')
            cam = o:AddComponent(typeof(Vantor.Engine.Camera))
            Vantor.Engine.Camera.OnPostRender = Vantor.Engine.Camera.CameraCallback(function(c) heard[#heard + 1] = c.Name end)");
        // The engine step renders the camera once and the explicit Render call once more, hence
        // two entries.
        EngineLoop.Step();
        m_state.DoString("cam:Render()");
        Assert.Equal(2.0, m_state.DoString("return #heard")[0]);
        Assert.Equal("seen", m_state.DoString("return heard[2]")[0]);
    }
}
