/*
 * Runs one frame loop under a fake clock to check two services together. A GUI callback draws a
 * window with plain and marked-up labels while a short clip plays; stepping the clock ends the
 * clip, and one more step yields a screenshot whose pixels are counted by colour.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>The developer GUI and audio in a real window; needs a display (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class ServicesWindowTests
{
    [Fact]
    public void Developer_gui_draws_Chinese_and_Latin_text_over_the_frame_and_audio_keeps_time()
    {
        using var win = new WindowRig("gui", 540, 960);
        var clock = win.Clock;
        var tmp = win.Dir;
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        DevGui.Color = Color.black;
        probe.Draw = () => DevGui.Window(0, new Rect(0, 0, 540, 400), _ =>
        {
            DevGuiLayout.Label("显示切换账号页 Switch account", new GuiStyle { FontSize = 28, TextColor = Color.white });
            DevGuiLayout.Button("关闭", 60);
            DevGuiLayout.Label("<size=40><color=#00FF00>OK</color></size>");
        });
        var src = new SceneObject("audio").AddComponent<AudioSource>();
        src.Clip = AudioClip.FromBytes("beep", AudioSourceTests.Wav(0.3));
        src.Play();
        // Five steps of 0.1 s add up to 0.5 s of fake time, past the 0.3 s clip.
        for (int i = 0; i < 5; i++) { clock.Advance(0.1); EngineLoop.Step(); }
        Assert.False(src.IsPlaying);          // device or not, the clip ended on time

        var shot = Path.Combine(tmp, "gui.png");
        // The request must come before the step, because the file is read straight after that
        // single frame.
        EngineLoop.RequestScreenshot(shot);
        clock.Advance(0.1);
        EngineLoop.Step();
        var tex = Texture2D.FromFile(shot);
        // The window background is tinted black; the label's text is white: both must show.
        int white = 0, black = 0;
        // Covers the top 60 rows, 32,400 pixels; y = 0 reads row 959. Blended glyph edges between
        // the two thresholds count as neither.
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 540; x++)
            {
                var p = tex.GetPixel32(x, tex.Height - 1 - y);
                if (p.r > 200 && p.g > 200 && p.b > 200) white++;
                if (p.r < 10 && p.g < 10 && p.b < 10) black++;
            }
        Assert.True(white > 200, $"too little text drawn ({white} white pixels)");
        Assert.True(black > 5000, "window background missing");
        // White text and black background both fail this test, so green pixels show that the
        // colour tag was applied.
        int green = 0;
        for (int y = 0; y < 400; y++)
            for (int x = 0; x < 540; x++)
            {
                var p = tex.GetPixel32(x, tex.Height - 1 - y);   // pixel rows run bottom up
                if (p.g > 200 && p.r < 60 && p.b < 60) green++;
            }
        Assert.True(green > 100, $"marked-up label missing ({green} green pixels)");
    }
}
