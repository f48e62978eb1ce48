using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>
/// Keys and mouse buttons of the X server reaching the window backend: a press released before the
/// next frame (no length at all) counts as a press and a release, like a longer one.
/// </summary>
[Trait("Category", "Window")]
public class InputWindowTests
{
    private static (WindowRig win, InputField field, XTestInput x) Open()
    {
        var win = new WindowRig("input", 400, 300);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var box = Add<Image>(canvas, "field", new Vector2(300, 60));
        var label = Add<Text>(box, "label", new Vector2(280, 50));
        label.Font = DejaVu();
        label.RaycastTarget = false;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        win.Frames(2);
        field.ActivateInputField();
        win.Frames(2);
        // Keys go to the window under the pointer (Xvfb has no window manager to give focus).
        var pos = Raylib_cs.Raylib.GetWindowPosition();
        var x = new XTestInput();
        x.MoveTo((int)pos.X + 200, (int)pos.Y + 150).Flush();
        win.Frames(2);
        return (win, field, x);
    }

    [Fact]
    public void Keys_pressed_and_released_inside_one_frame_reach_a_text_field()
    {
        var (win, field, x) = Open();
        using var _ = win;
        using var __ = x;
        Assert.True(field.IsFocused);
        // Each tapped between two frames (the window reads what the server sent at the end of a frame).
        foreach (var key in new[] { "a", "b", "c" })
        {
            x.Tap(key).Flush();
            win.Frames(1);
        }
        win.Frames(1);
        Assert.Equal("abc", field.Text);

        // A key without a character (Backspace), and two keys tapped between the same two frames.
        x.Tap("BackSpace").Flush();
        win.Frames(2);
        Assert.Equal("ab", field.Text);
        x.Tap("BackSpace").Tap("d").Flush();
        win.Frames(2);
        Assert.Equal("ad", field.Text);

        // A held key still counts once down and once up.
        x.Key("e", true).Flush();
        win.Frames(2);
        x.Key("e", false).Flush();
        win.Frames(2);
        Assert.Equal("ade", field.Text);
    }

    /// <summary>Notes each frame's mouse button changes as the game reads them.</summary>
    private sealed class ButtonLog : Behaviour
    {
        public readonly List<string> Changes = new();
        protected internal override void Update()
        {
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) Changes.Add($"{b} down {Input.MousePosition.x:0},{Input.MousePosition.y:0}");
                if (Input.GetMouseButtonUp(b)) Changes.Add($"{b} up {Input.MousePosition.x:0},{Input.MousePosition.y:0}");
            }
        }
    }

    [Fact]
    public void Clicks_of_no_length_reach_a_button_every_time()
    {
        using var win = new WindowRig("click", 400, 300);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // A 160 x 60 button in the middle of the window: x 120..280, y 120..180 from the top.
        var button = Add<Image>(canvas, "button", new Vector2(160, 60)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var log = new SceneObject("log").AddComponent<ButtonLog>();
        win.Frames(2);
        var pos = Raylib_cs.Raylib.GetWindowPosition();
        int wx = (int)pos.X, wy = (int)pos.Y;
        using var x = new XTestInput();
        x.MoveTo(wx + 200, wy + 150).Flush();
        win.Frames(2);

        // Pressed and released between the same two frames, again and again.
        for (int i = 1; i <= 8; i++)
        {
            x.Button(1, true).Button(1, false).Flush();
            win.Frames(3);
            Assert.Equal(i, clicks);
        }

        // The click happened over the button even though the pointer left it before the next frame.
        x.MoveTo(wx + 150, wy + 140).Button(1, true).Button(1, false).MoveTo(wx + 20, wy + 20).Flush();
        win.Frames(3);
        Assert.Equal(9, clicks);
        // A click of no length beside the button is no click of it.
        x.Button(1, true).Button(1, false).Flush();
        win.Frames(3);
        Assert.Equal(9, clicks);

        // Right (X button 3) and middle (X button 2) clicks of no length, at the point they happened
        // (game coordinates: origin bottom left, so 300 - 100 = 200 up).
        log.Changes.Clear();
        x.MoveTo(wx + 50, wy + 100).Button(3, true).Button(3, false).Button(2, true).Button(2, false).Flush();
        win.Frames(3);
        Assert.Equal(new[] { "1 down 50,200", "2 down 50,200", "1 up 50,200", "2 up 50,200" }, log.Changes);
    }
}
