using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>
/// Keys of the X server reaching the window backend: a press released before the next frame (no
/// length at all) counts as a press and a release, like a longer one.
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
}
