/*
 * Exercises the popup blur and the model, video and build texture views from Lua. The constructor
 * starts the headless engine, binds the default descriptor, checks that the four view types were
 * bound completely, and then defines a Lua helper that the rows call to get a view on a new
 * object. A single theory runs the rows and compares the first result.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The popup blur and the render-to-texture views as the scripts drive them.</summary>
public class RenderViewLuaTests : IDisposable
{
    private readonly LuaState m_state = new();

    public RenderViewLuaTests()
    {
        HeadlessDriver.Start();
        m_state.Start();
        var report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
        foreach (var name in new[] { "BlurTextureOnce", "UIModelTexture", "UIVideoTexture", "UIBuildTexture" })
        {
            Assert.DoesNotContain(report.Skipped, t => t.Name == name);
            Assert.DoesNotContain(report.Incomplete, i => i.Item1.Name == name);
        }
        // Defined as a global so that chunks loaded later can call it; it runs after binding
        // because it uses the bound SceneObject type.
        m_state.DoString(@"
            function view(name, t)
                local o = Vantor.Engine.SceneObject.New(name)
                return o:AddComponent(typeof(t))
            end");
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Sums check several values at once: 64 + 32 + 0.5 = 96.5 covers both texture sizes and the
    /// orthographic size. The second blur row releases twice to show that a repeated release is
    /// harmless, and the build row checks that UnInit takes the target off the camera again.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "local b = view('popup', BlurTextureOnce) b.DownSampleNum = 4 b.BlurSize = 1.5 b.CameraTextureRate = 0.5 return b.DownSampleNum + b.BlurSize + b.CameraTextureRate", 6.0 },
        { "local b = view('popup', BlurTextureOnce) b:ReleaseRender() b:ReleaseRender() return 1", 1.0 },
        { @"local m = view('model', UIModelTexture) m.TextureWidth = 64 m.TextureHeight = 32 m:Init()
            m:ShowOrthographicModelDefault(Vantor.Engine.SceneObject.New('hero'))
            return m.ModelTexture.Width + m.ModelTexture.Height + m.ModelCamera.OrthographicSize", 96.5 },
        { "local m = view('model', UIModelTexture) m:Init() return m.ModelCamera.Depth + m.ModelCamera.FarClipPlane", -20.0 },
        { @"local cam = Vantor.Engine.SceneObject.New('cam'):AddComponent(typeof(Vantor.Engine.Camera))
            local v = view('build', UIBuildTexture) v:Init(cam) local bound = cam.TargetTexture ~= nil v:UnInit()
            return tostring(bound) .. tostring(cam.TargetTexture == nil)", "truetrue" },
        { "local v = view('video', UIVideoTexture) return tostring(v.Enabled)", "false" },
        { "LuaHelper.InitCameraTexture(3) return 1", 1.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Render_views_reach_the_scripts(string code, object? expected)
    {
        var result = m_state.DoString(code)[0];
        // Numbers are compared to three decimals, as sums of single-precision values may not be
        // exact; other results must be equal.
        if (expected is double e) Assert.Equal(e, Convert.ToDouble(result), 3);
        else Assert.Equal(expected, result);
        // That row's script only returns 1, so its real effect, the static down-sample value, is
        // read from C#.
        if (code.Contains("InitCameraTexture")) Assert.Equal(3, Vantor.CameraTexture.DownSample);
    }
}
