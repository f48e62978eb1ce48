/*
 * Drives buttons, toggles, sliders and dropdowns with simulated pointer events and checks their
 * states, looks and change events. The pointer tests build a control by hand on a canvas centred
 * on (200, 200), step a frame so that it is set up, then press at positions worked out from the
 * layout. The last test covers the events themselves, with listeners added at run time and calls
 * stored in an object template. Those stored calls reach ListenerProbe, whose static list has to
 * be cleared before each part that reads it.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Receives calls from stored event listeners.</summary>
public sealed class ListenerProbe : Behaviour
{
    /// <summary>
    /// Static, so the object made from a template and its clone write to the same list. It also
    /// outlives a single test, so old entries stay until someone clears it.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void Ping() => Calls.Add("ping");
    public void Take(int n) => Calls.Add($"int {n}");
    public void Say(string s) => Calls.Add($"say {s}");
    public void Flag(bool b) => Calls.Add($"flag {b}");
}

public class SelectableTests
{
    private static (HeadlessDriver, Canvas, EventSystem) Setup() => StartWithEvents();

    /// <summary>
    /// No frame is stepped between press and release or after them. The tests read the outcome
    /// right away, so they rely on the event system acting inside these two calls.
    /// </summary>
    private static void Click(EventSystem es, Vector2 p) { es.PointerDown(0, p); es.PointerUp(0, p); }

    [Fact]
    public void ButtonTintsItsStatesAndClicksOnlyWhenInteractable()
    {
        var (driver, canvas, es) = Setup();
        var image = Add<Image>(canvas, "button", new Vector2(100, 50));
        var button = image.SceneObject.AddComponent<Button>();
        // A fade of 0 makes a tint land at once, so the renderer's colour can be read straight
        // after an event without stepping a frame. The normal colour is not set here and is
        // checked as white below.
        button.Colors = new ColorBlock { FadeDuration = 0, HighlightedColor = Color.yellow, PressedColor = Color.red, SelectedColor = Color.blue, DisabledColor = Color.gray };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        driver.Step();
        var cr = image.CanvasRenderer;
        Assert.Equal(Color.white, cr.Color);
        es.PointerMove(0, new Vector2(200, 200));
        Assert.Equal((SelectionState.Highlighted, Color.yellow), (button.CurrentSelectionState, cr.Color));
        es.PointerDown(0, new Vector2(200, 200));
        Assert.Equal((SelectionState.Pressed, Color.red), (button.CurrentSelectionState, cr.Color));
        es.PointerUp(0, new Vector2(200, 200));
        // The pointer is still over the button, but the click also selected it, and Selected wins
        // over Highlighted.
        Assert.Equal((SelectionState.Selected, Color.blue), (button.CurrentSelectionState, cr.Color));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.Equal((SelectionState.Disabled, Color.gray), (button.CurrentSelectionState, cr.Color));
        Click(es, new Vector2(200, 200));
        Assert.Equal(1, clicks);
        // Turned back on before the group is added, so that the Disabled state below can come only
        // from the group.
        button.Interactable = true;

        // A canvas group that turns interaction off disables the button too.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Click(es, new Vector2(200, 200));
        Assert.Equal(1, clicks);
        group.Interactable = true;
        Click(es, new Vector2(200, 200));
        Assert.Equal(2, clicks);

        // Fades run on unscaled time.
        button.Colors.FadeDuration = 0.2f;
        // Clearing the selection and moving off the button send it back to its normal white. With
        // a 0.2 s fade, one frame leaves the tint somewhere in between, and another 0.3 s is
        // enough to finish it.
        es.SetSelectedObject(null);
        es.PointerMove(0, new Vector2(10, 10));
        driver.Step();
        Assert.NotEqual(Color.white, cr.Color);
        driver.StepSeconds(0.3);
        Assert.Equal(Color.white, cr.Color);
    }

    [Fact]
    public void SpriteSwapShowsThePressedSprite()
    {
        var (driver, canvas, es) = Setup();
        var image = Add<Image>(canvas, "button", new Vector2(100, 50));
        var normal = Sprite(4, 4);
        image.Sprite = normal;
        var pressed = Sprite(4, 4);
        var button = image.SceneObject.AddComponent<Button>();
        button.Transition = Selectable.TransitionMode.SpriteSwap;
        // Only the pressed sprite is given, so the state that follows the release has none of its
        // own and the image shows its normal sprite again.
        button.SpriteState = new SpriteState { PressedSprite = pressed };
        driver.Step();
        es.PointerDown(0, new Vector2(200, 200));
        Assert.Same(pressed, image.ActiveSprite);
        es.PointerUp(0, new Vector2(200, 200));
        Assert.Same(normal, image.ActiveSprite);
    }

    /// <summary>
    /// Each part between bars holds the events of one click. Without switch-off, a starts on:
    /// clicking b gives a:off and then b:on, clicking b again leaves it on but still raises b:on,
    /// and clicking c gives b:off and then c:on. With switch-off nothing starts on, so the second
    /// click on a turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, "1,1,2", "a:off b:on|b:on|b:off c:on")]
    [InlineData(true, "0,0,2", "a:on|a:off|c:on")]
    public void ToggleGroupsKeepOneOn(bool allowSwitchOff, string clicks, string expected)
    {
        var (driver, canvas, es) = Setup();
        var group = Add<RectTransform>(canvas, "group", new Vector2(300, 50)).SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var names = new[] { "a", "b", "c" };
        var toggles = new List<Toggle>();
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The centres land at x 100, 200 and 300; the click position 100 + 100 × c below
            // depends on this spacing.
            var img = Add<Image>(group, names[i], new Vector2(50, 50), new Vector2(-100 + 100 * i, 0));
            var check = Add<Image>(img, "check", new Vector2(20, 20));
            // Takes the check mark out of the pointer's hit test, so that the toggle's own image
            // gets the click.
            check.RaycastTarget = false;
            var t = img.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            toggles.Add(t);
        }
        driver.Step();
        // Without switch-off the group starts with its first toggle on.
        Assert.Equal(!allowSwitchOff, toggles[0].IsOn);
        // n is a new variable in each pass. A listener that captured i instead would find it at 3
        // after the loop and index past the names.
        for (int i = 0; i < 3; i++) { string n = names[i]; toggles[i].OnValueChanged.AddListener(on => events.Add($"{n}:{(on ? "on" : "off")}")); }

        var rounds = new List<string>();
        foreach (var c in clicks.Split(',').Select(int.Parse))
        {
            events.Clear();
            Click(es, new Vector2(100 + 100 * c, 200));
            rounds.Add(string.Join(" ", events));
        }
        Assert.Equal(expected, string.Join("|", rounds));
        // Both click lists end by turning c on, so one toggle is on in either case.
        Assert.Equal(1, toggles.Count(t => t.IsOn));
        // The mark shows the state through its renderer's alpha, 1 for on and 0 for off, and does
        // so without a frame having passed since the last click.
        Assert.Equal(1f, toggles.Single(t => t.IsOn).Graphic!.CanvasRenderer.Alpha);
        Assert.All(toggles.Where(t => !t.IsOn), t => Assert.Equal(0f, t.Graphic!.CanvasRenderer.Alpha));
        // Called from code, this empties the group even in the case where AllowSwitchOff is false
        // and a click could not.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderFollowsPressAndDrag()
    {
        var (driver, canvas, es) = Setup();
        var bg = Add<Image>(canvas, "slider", new Vector2(200, 20));
        // Both areas are as wide as the slider itself, so a fraction of the track is also the
        // anchor value expected of the fill and the handle.
        var fillArea = Add<RectTransform>(bg, "fill area", new Vector2(200, 20));
        var fill = Add<Image>(fillArea, "fill", Vector2.zero).RectTransform;
        var handleArea = Add<RectTransform>(bg, "handle area", new Vector2(200, 20));
        var handle = Add<Image>(handleArea, "handle", new Vector2(10, 20)).RectTransform;
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill; slider.HandleRect = handle;
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        driver.Step();

        // The slider spans x 100..300: a press at 160 is 30 %.
        es.PointerDown(0, new Vector2(160, 200));
        Assert.Equal(3, slider.Value);
        Assert.Equal(new Vector2(0.3f, 1f), fill.AnchorMax);
        Assert.Equal(0.3f, handle.AnchorMin.x, 4);
        es.PointerMove(0, new Vector2(163, 200));   // drags without a threshold; still rounds to 3
        // (250 - 100) / 200 × 10 = 7.5, which rounds to 8.
        es.PointerMove(0, new Vector2(250, 200));
        es.PointerMove(0, new Vector2(400, 200));   // past the end: clamped
        es.PointerUp(0, new Vector2(400, 200));
        // The move to 163 gives 3.15, which rounds to the value already set, so it adds no second
        // 3.
        Assert.Equal(new[] { 3f, 8f, 10f }, values);

        slider.Direction = Slider.SliderDirection.RightToLeft;
        es.PointerDown(0, new Vector2(160, 200));
        // Counted from the right, x 160 is 70 % along, which gives 7. The fill now covers the
        // right part of the track, from anchor 0.3 on.
        Assert.Equal(7, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMin.x, 4);
        es.PointerUp(0, new Vector2(160, 200));
        // -5 is clamped to MinValue. The list below still ends with 7, as this way of setting the
        // value raises no event.
        slider.SetValueWithoutNotify(-5);
        Assert.Equal(0, slider.Value);
        Assert.Equal(new[] { 3f, 8f, 10f, 7f }, values);
    }

    [Fact]
    public void DropdownOpensItsTemplateAndPicks()
    {
        var (driver, canvas, es) = Setup();
        var box = Add<Image>(canvas, "dropdown", new Vector2(160, 30), new Vector2(0, 100));
        var caption = Add<Text>(box, "caption", new Vector2(150, 30));
        caption.Font = DejaVu();
        caption.RaycastTarget = false;
        // The box is centred on y 300 and the template 60 px lower on 240, so it spans y 195 to
        // 285, just enough for three rows of 30 px.
        var template = Add<Image>(box, "template", new Vector2(160, 90), new Vector2(0, -60)).RectTransform;
        var content = Add<RectTransform>(template, "content", new Vector2(160, 30));
        // The content hangs from the template's top edge and stretches to its width, so rows count
        // downwards from y 285.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 30); content.AnchoredPosition = Vector2.zero;
        var itemBg = Add<Image>(content, "item", new Vector2(160, 30));
        var itemLabel = Add<Text>(itemBg, "label", new Vector2(150, 30));
        itemLabel.Font = caption.Font;
        itemLabel.RaycastTarget = false;
        // The dropdown hands out the rows of its open list as toggles, and IsOn marks the current
        // option.
        itemBg.SceneObject.AddComponent<Toggle>();
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.Template = template;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemLabel;
        dropdown.AddOptions(new[] { "red", "green", "blue" });
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        driver.Step();
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Equal("red", caption.TextValue);

        Click(es, new Vector2(200, 300));
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(new[] { "red", "green", "blue" }, dropdown.Items.Select(t => t.GetComponentInChildren<Text>()!.TextValue));
        Assert.True(dropdown.Items[0].IsOn);
        driver.Step();
        // The list's top is at 285 (the template's): the third item's centre is 285 - 15 - 2 × 30.
        Click(es, new Vector2(200, 210));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("blue", caption.TextValue);
        // One event for the pick; filling the options and opening the list raised none.
        Assert.Equal(new[] { 2 }, picked);
        Assert.False(dropdown.IsExpanded);
        driver.Step();

        // A click beside the open list closes it without a choice.
        Click(es, new Vector2(200, 300));
        Assert.True(dropdown.IsExpanded);
        driver.Step();
        // This point lies left of the box and the list, which both start at x 120.
        Click(es, new Vector2(20, 20));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void EventsKeepListenersAndStoredCalls()
    {
        var driver = HeadlessDriver.Start();
        var e = new UIEvent<int>();
        var log = new List<string>();
        UIAction<int> a = v => log.Add($"a{v}");
        UIAction<int> b = null!;
        // b is declared as null first so that its own body can name it. It removes itself while
        // the event is running: the second a must still be called in that round, and b must be
        // gone in the next.
        b = v => { log.Add($"b{v}"); e.RemoveListener(b); };
        e.AddListener(a); e.AddListener(b); e.AddListener(a);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal("a1 b1 a1 a2 a2", string.Join(" ", log));
        // a was added twice and one removal takes out one entry, so one listener is left.
        e.RemoveListener(a);
        Assert.Equal(1, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(5, log.Count);

        // A template fills a button's stored calls; they run before run-time listeners.
        ListenerProbe.Calls.Clear();
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => warnings.Add(m);
        var t = ObjectTemplate.Parse("b", """
        {
          "name": "Button", "transform": { "type": "Vantor.Engine.RectTransform" },
          "components": [
            { "type": "Vantor.Engine.Tests.ListenerProbe" },
            { "type": "Vantor.Engine.Button", "fields": { "onClick": { "persistentCalls": [
                { "target": { "$object": "" }, "component": "ListenerProbe", "method": "Ping", "mode": "None" },
                { "target": { "$object": "" }, "component": "ListenerProbe", "method": "Take", "mode": "Int", "argument": "7" },
                { "target": { "$object": "" }, "component": "ListenerProbe", "method": "Say", "mode": "String", "argument": "hi" },
                { "target": { "$object": "" }, "component": "ListenerProbe", "method": "Missing", "mode": "None" }
            ] } } },
            { "type": "Vantor.Engine.Toggle", "fields": { "onValueChanged": { "persistentCalls": [
                { "target": { "$object": "" }, "component": "ListenerProbe", "method": "Flag", "mode": "EventArgument" }
            ] } } }
          ]
        }
        """);
        // ListenerProbe has no method called Missing, yet parsing raises no warning about it; the
        // name is expected later in a log message.
        Assert.Empty(t.Warnings);
        var so = t.Instantiate();
        var button = so.GetComponent<Button>()!;
        button.OnClick.AddListener(() => ListenerProbe.Calls.Add("runtime"));
        button.OnClick.Invoke();
        so.GetComponent<Toggle>()!.IsOn = true;
        // Stored calls run in the order of the template, with the text 7 turned into an int, and
        // the unknown method does not stop the run-time listener after it. The last entry comes
        // from the toggle, whose EventArgument mode passes on the new value.
        Assert.Equal(new[] { "ping", "int 7", "say hi", "runtime", "flag True" }, ListenerProbe.Calls);
        driver.Step();
        Assert.Contains(warnings, m => m.Contains("Missing"));

        // Copies carry the stored calls, pointed at the copy.
        ListenerProbe.Calls.Clear();
        var copy = ObjectTemplate.Clone(so);
        copy.GetComponent<Button>()!.OnClick.Invoke();
        // The listener added at run time is not carried over to the copy, so its entry is absent
        // here.
        Assert.Equal(new[] { "ping", "int 7", "say hi" }, ListenerProbe.Calls);
        // Both probes write to one list, which cannot tell whose method ran, so the target itself
        // is compared.
        Assert.Same(copy, copy.GetComponent<Button>()!.OnClick.PersistentCalls[0].Target);
    }
}
