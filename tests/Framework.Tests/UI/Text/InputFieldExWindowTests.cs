/*
 * Builds a canvas, a dark field box and a white label in code, then drives the field with queued
 * text and key events and judges the result from screenshots. The test runs in three stages on one
 * window and one field: type HHH, press Home, then press End and delete everything. After each
 * stage the local Columns function turns a screenshot into lists of text and caret columns. The
 * order matters, because the Home stage compares its text with the columns measured after typing.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Typing into a focused field in a real window (test.sh provides Xvfb): the drawn text and caret, checked by pixel.</summary>
[Trait("Category", "Window")]
public class InputFieldExWindowTests
{
    [Fact]
    public void Typed_text_and_the_caret_show_where_they_belong()
    {
        using var win = new WindowRig("input", 300, 100);
        var tmp = win.Dir;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Created inactive, so the field is switched on only after its label, caret colour and
        // caret width are set.
        var so = new SceneObject("field", active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(280, 60);
        so.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);   // a dark box
        var labelObject = new SceneObject("label", active: false);
        var lrt = labelObject.ReplaceTransform<RectTransform>();
        lrt.SetParent(rt, false);
        lrt.SizeDelta = new Vector2(260, 50);
        var label = labelObject.AddComponent<VexelText>();
        label.FontSize = 32;
        label.Color = Color.white;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        labelObject.SetActive(true);
        var field = so.AddComponent<InputFieldEx>();
        field.textComponent = label;
        field.customCaretColor = true;
        field.caretColor = new Color(0, 0, 1, 1);
        field.caretWidth = 3;
        so.SetActive(true);

        (List<int> text, List<int> blue) Columns(string name)
        {
            var path = Path.Combine(tmp, name);
            EngineLoop.RequestScreenshot(path);
            // The requested file is read right below, so a frame has to run in between to produce
            // it.
            win.Frames(1);
            var shot = Texture2D.FromFile(path);
            var dark = new List<int>();
            var blue = new List<int>();
            // The first matching pixel ends a column's search, so a column lands in at most one
            // list, and one holding both colours counts for whichever has the lower y.
            for (int x = 10; x < 290; x++)
                for (int y = 25; y < 75; y++)
                {
                    var p = shot.GetPixel32(x, y);
                    // Despite its name, the dark list collects columns with bright text pixels;
                    // the box colour of 0.1, about 26 of 255, matches neither test.
                    if (p.r > 160 && p.g > 160 && p.b > 160) { dark.Add(x); break; }
                    if (p.b > 200 && p.r < 90 && p.g < 90) { blue.Add(x); break; }
                }
            return (dark, blue);
        }

        win.Frames(1);
        field.ActivateInputField();
        win.Frames(1);
        Assert.True(field.isFocused);
        Input.Feed.Text("HHH");                                     // the queue the window's keys go to
        win.Frames(2);
        Assert.Equal("HHH", field.text);
        var (dark, blue) = Columns("typed.png");
        Assert.NotEmpty(dark);
        Assert.InRange(blue.Count, 2, 5);                          // one caret, about 3 pixels wide
        Assert.True(blue.Min() >= dark.Max() - 1, $"caret at {blue.Min()}, text ends at {dark.Max()}");
        Assert.InRange(dark.Min(), 20, 40);                        // the text starts at the label's left edge

        Input.Feed.Key(KeyCode.Home);
        win.Frames(2);
        var (dark2, blue2) = Columns("home.png");
        Assert.Equal(dark.Count, dark2.Count);                     // the same text...
        Assert.True(blue2.Max() <= dark2.Min() + 1, $"caret at {blue2.Max()}, text starts at {dark2.Min()}");   // ...with the caret before it

        Input.Feed.Key(KeyCode.End);
        // Home left the caret before the text, where Backspace has nothing to delete, so End must
        // come first; three presses then remove the three letters.
        Input.Feed.Key(KeyCode.Backspace);
        Input.Feed.Key(KeyCode.Backspace);
        Input.Feed.Key(KeyCode.Backspace);
        win.Frames(2);
        Assert.Equal("", field.text);
        var (dark3, blue3) = Columns("empty.png");
        Assert.Empty(dark3);
        Assert.NotEmpty(blue3);
    }
}
