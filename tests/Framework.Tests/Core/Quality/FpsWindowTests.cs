/*
 * Draws the overlay, the test view and the device benchmark in a real window, and judges the first
 * two by counting pixels of an expected colour in captured textures. A hook copies a local
 * variable into GameMain.CurrFps, so changing the variable changes the colour. Frames must run
 * between such a change and the capture.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The overlay and the test view in a real window; needs a display (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class FpsWindowTests
{
    /// <summary>
    /// Counts matching pixels in a rectangle measured from the top left, with x1 and y1 excluded; y
    /// = 0 reads row Height - 1.
    /// </summary>
    private static int Count(Texture2D tex, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(tex.GetPixel32(x, tex.Height - 1 - y))) n++;   // pixel rows run bottom up
        return n;
    }

    [Fact]
    public void The_overlay_shows_red_below_30_fps_then_green_and_the_test_view_covers_the_window()
    {
        using var win = new WindowRig("fps", 540, 960);
        var lua = new LuaModule();
        ModuleManager.UseInstance(new ModuleManager(lua, new SDKModule()));
        lua.Init();
        int rate = 20;
        TestHooks.Add(FramePhase.EarlyUpdate, () => GameMain.CurrFps = rate);
        var fps = new SceneObject("Boot").AddComponent<Fps>();
        fps.Enabled = true;
        win.Frames(3);

        static bool Red(Color32 p) => p.r > 180 && p.g < 80 && p.b < 80;
        static bool Green(Color32 p) => p.g > 180 && p.r < 80 && p.b < 80;
        var tex = win.ShootTexture("red.png");
        Assert.True(Count(tex, 0, 0, 300, 180, Red) > 100, "red overlay text missing");
        Assert.Equal(0, Count(tex, 0, 0, 300, 180, Green));

        rate = 45;
        win.Frames(2);
        tex = win.ShootTexture("green.png");
        Assert.True(Count(tex, 0, 0, 300, 180, Green) > 100, "green overlay text missing");

        SDKTestView.Instance.OpenOrClose();
        win.Frames(2);
        tex = win.ShootTexture("view.png");
        // The band is 300 rows high and must hold more than 100 full rows' worth of black, which
        // is 54,000 pixels at a width of 540.
        int black = Count(tex, 0, 300, tex.Width, 600, p => p.r < 10 && p.g < 10 && p.b < 10);
        Assert.True(black > tex.Width * 100, "the test view's window is missing");

        // The device benchmark draws on the window's device.
        var cam = new SceneObject("Cam");
        cam.AddComponent<Camera>();
        var qa = cam.AddComponent<Vexel.Marrow.QelAnalyzer>();
        qa.Init();
        // Stops as soon as the benchmark reports state 2; 40 frames leave room for its 30 samples.
        for (int i = 0; i < 40 && qa.State != 2; i++) win.Frames(1);
        Assert.Equal(2, qa.State);
        Assert.True(Vexel.Marrow.QelAnalyzer.DeviceScore > 0);
    }
}
