/*
 * Drives the immediate-mode GUI without a screen. A GuiProbe draws whatever callback a test gives
 * it, Step runs a frame, and the backend's FrameLog lists what that frame drew. Fed input is seen
 * by the next Step, and the callbacks write text, toggle and scroll values back into the test's
 * locals, which carry them from frame to frame. GUI coordinates count down from the top, while fed
 * mouse positions count up from the bottom, hence the Screen.Height subtractions.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

internal sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    /// <summary>
    /// The wrapper looks Draw up at each call, so a test can set it after the component is added;
    /// while it is null nothing is drawn.
    /// </summary>
    protected override void Awake() => DevGui.Register(this, () => Draw?.Invoke());
}

public class DevGuiTests
{
    [Fact]
    public void Window_labels_and_a_button_clicked_once()
    {
        var d = HeadlessDriver.Start();
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        int clicks = 0, windowId = -1;
        var style = new GuiStyle { FontSize = 24, TextColor = Color.red };
        probe.Draw = () => DevGui.Window(7, new Rect(100, 50, 400, 300), id =>
        {
            windowId = id;
            DevGuiLayout.Label("fps:30 帧率", style);
            if (DevGuiLayout.Button("关闭", 60)) clicks++;
            DevGui.Label(new Rect(10, 250, 200, 30), "corner");
        }, "Tools");
        d.Step();
        Assert.Equal(7, windowId);
        var log = d.Backend.FrameLog;
        Assert.Contains(log, l => l.StartsWith("gui.text") && l.EndsWith(" 24 fps:30 帧率"));
        // 114 is 100 + 10 + 4 and 304 is 50 + 250 + 4: window corner, label offset, padding.
        Assert.Contains(log, l => l.StartsWith("gui.text 114,304") && l.EndsWith("corner"));   // window-relative, padded
        // The button sits under the title and the label: find its fill and click its middle.
        var title = DevGui.Skin.Window.HeightOf("Tools");
        // The last 30 is half the button's height of 60.
        float buttonY = 50 + title + style.HeightOf("x") + DevGuiLayout.Spacing + 30;
        d.ClickGui(300, buttonY);
        Assert.Equal(1, clicks);
        // Three more frames without input show that one click isn't counted again.
        d.Step(3);
        Assert.Equal(1, clicks);
        d.ClickGui(300, 40);                  // outside the window
        Assert.Equal(1, clicks);

        // Disabling the component is enough to stop its callback.
        probe.Enabled = false;
        d.Step();
        Assert.DoesNotContain(d.Backend.FrameLog, l => l.StartsWith("gui."));
    }

    [Fact]
    public void Text_field_takes_typing_and_toggle_flips()
    {
        var d = HeadlessDriver.Start();
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        string text = "ab";
        bool on = false;
        probe.Draw = () =>
        {
            text = DevGui.TextField(new Rect(10, 10, 200, 30), text);
            on = DevGui.Toggle(new Rect(10, 60, 200, 30), on, "sound");
        };
        // The click gives the field the keyboard; typing only reaches it after that.
        d.ClickGui(20, 20);
        Input.Feed.Text("c中");
        d.Step();
        // The text is now "abc中", and the backspace takes off the last character before "d" is
        // typed.
        Input.Feed.Key(KeyCode.Backspace);
        d.Step();
        Input.Feed.Text("d");
        d.Step();
        Assert.Equal("abcd", text);
        d.ClickGui(20, 70);                   // the toggle; the field loses the keyboard
        Assert.True(on);
        Input.Feed.Text("x");
        d.Step();
        Assert.Equal("abcd", text);
    }

    [Fact]
    public void Scroll_views_scroll_by_the_wheel_and_clamp_to_their_content()
    {
        var d = HeadlessDriver.Start();
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        Vector2 rectScroll = default, layoutScroll = default;
        probe.Draw = () =>
        {
            rectScroll = DevGui.BeginScrollView(new Rect(0, 0, 300, 100), rectScroll, new Rect(0, 0, 280, 1000));
            for (int i = 0; i < 40; i++) DevGui.Label(new Rect(0, i * 25, 280, 25), "row" + i);
            DevGui.EndScrollView();
            // Moves the layout below the first view, which is 100 high, so the pointer can be over
            // one view at a time.
            DevGuiLayout.Space(110);
            layoutScroll = DevGuiLayout.BeginScrollView(layoutScroll, 100);
            for (int i = 0; i < 10; i++) DevGuiLayout.Label("item" + i, height: 20);
            DevGuiLayout.EndScrollView();
        };
        d.Step();
        Input.Feed.MouseMove(50, Screen.Height - 50);
        Input.Feed.Scroll(0, -2);           // wheel down
        d.Step();
        // Two units of wheel give 80, so one unit scrolls by 40.
        Assert.Equal(80f, rectScroll.y);
        Input.Feed.Scroll(0, -100);
        d.Step();
        Assert.Equal(900f, rectScroll.y);   // 1000 content − 100 view
        // Row 39 starts at 39 * 25 = 975, inside the visible 900 to 1000.
        Assert.Contains(d.Backend.FrameLog, l => l.EndsWith(" row39"));

        Input.Feed.MouseMove(50, Screen.Height - 160);
        Input.Feed.Scroll(0, -100);
        d.Step();
        // Ten items of 20 with nine gaps between them, less the view's height of 100.
        Assert.Equal(10 * 20 + 9 * DevGuiLayout.Spacing - 100, layoutScroll.y, 3);
    }

    [Fact]
    public void A_failing_draw_callback_is_logged_and_others_still_draw()
    {
        var d = HeadlessDriver.Start();
        var errors = new List<string>();
        EngineLog.MessageReceived += (t, s, k) => { if (k == LogKind.Exception) errors.Add(t); };
        // Throws with a scroll view still open. The good probe's label must nevertheless land at
        // the usual 4,4, so the unfinished view may not leak into the next callback.
        new SceneObject("bad").AddComponent<GuiProbe>().Draw = () => { DevGuiLayout.BeginScrollView(default); throw new InvalidOperationException("gui boom"); };
        new SceneObject("good").AddComponent<GuiProbe>().Draw = () => DevGuiLayout.Label("still here");
        d.Step();
        Assert.Contains(errors, e => e.Contains("gui boom"));
        Assert.Contains(d.Backend.FrameLog, l => l == "gui.text 4,4 16 still here");
    }

    [Fact]
    public void Size_and_colour_markup_is_parsed_and_sizes_the_layout()
    {
        var runs = GuiRichText.Parse("<size=30>ParticleSystem:1|2</size>, <color=#FF000080>n</color> <x>\nend", 16, Color.white);
        // The unknown tag <x> stays as text, and the line break is a flag on the run before it,
        // not a character.
        Assert.Equal(new[] { "ParticleSystem:1|2", ", ", "n", " <x>", "end" }, runs.Select(r => r.Text));
        Assert.Equal(30, runs[0].Size);
        Assert.Equal(16, runs[1].Size);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[2].Color);
        Assert.True(runs[3].LineBreak);
        var style = new GuiStyle { FontSize = 16, Padding = 0 };
        // The tallest run sets the line: 30 * 1.25 = 37.5, although the style's own size is 16.
        Assert.Equal(30 * 1.25f, style.HeightOf("<size=30>big</size> small"));
    }

    [Fact]
    public void Clipboard_keeps_text_headless()
    {
        HeadlessDriver.Start();
        Clipboard.Text = "复制 this";
        Assert.Equal("复制 this", Clipboard.Text);
        // Null is accepted and reads back as an empty string.
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
    }
}
