/*
 * Follows one texture's GPU id through its life: zero while headless, created on first read once a
 * window backend is up, kept across pixel changes, and zero again after destruction. A
 * fragment-only shader is then compiled in the same context.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Texture upload through a real GL context; needs a display (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class TextureUploadTests
{
    [Fact]
    public void TexturesUploadLazilyAndFollowTheirPixels()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        var tex = Texture2D.Decode("icons", Fixtures.Png());
        // Must run before Init, while no window backend is active.
        Assert.Equal(0u, tex.GpuTextureId); // headless: nothing to upload to
        EngineLoop.Init(new EngineOptions { Backend = new RaylibBackend(), Clock = new FakeClock(), LoadPreferences = false, EchoLog = false,
            PersistentDataPath = Fixtures.TempDir("win") });
        try
        {
            uint id = tex.GpuTextureId;
            Assert.NotEqual(0u, id);
            Assert.Equal(id, tex.GpuTextureId);
            tex.SetPixel(0, 0, Color.white);
            tex.Apply();
            tex.FilterMode = FilterMode.Point;
            Assert.Equal(id, tex.GpuTextureId); // same texture, new pixels
            // After the resize only a nonzero id is required, not the earlier one.
            tex.Reinitialize(8, 8);
            tex.Apply();
            Assert.NotEqual(0u, tex.GpuTextureId);
            EngineObject.DestroyImmediate(tex);
            Assert.Equal(0u, tex.GpuTextureId);
            var shader = Shader.Register("Test/Solid", null, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
            Assert.True(shader.TryGetGpuShader(out var gpu));
            Assert.NotEqual(0u, gpu.Id);
            EngineLoop.Step();
        }
        finally { HeadlessDriver.Start(); }
    }
}
