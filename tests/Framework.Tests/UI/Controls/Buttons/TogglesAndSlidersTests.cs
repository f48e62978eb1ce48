/*
 * Exercises the check box, toggle, toggle group, slider and slider-fade controls on a headless UI
 * rig, by direct calls, by taps and from a Lua script. Components that need their fields at
 * activation are built on inactive objects, filled in and then switched on. Group and Slider build
 * the larger hierarchies, and their child order and sizes are what the expected indices and handle
 * positions rest on. The slider tests also set the static Config.Instance and must clear it again,
 * even when an assertion fails.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class TogglesAndSlidersTests
{
    private static readonly Vector2 Centre = new(200, 200);

    /// <summary>An inactive object under the canvas, so fields can be set before its Awake runs.</summary>
    private static SceneObject Inactive(UiRig rig, string name)
    {
        var go = new SceneObject(name, false, typeof(RectTransform));
        go.Transform.SetParent(rig.Canvas.Transform, false);
        return go;
    }

    [Fact]
    public void ACheckBoxFlipsOnClickAndTellsItsListenersButSetValueDoesNot()
    {
        var rig = new UiRig();
        var button = rig.Box("check", Centre, new Vector2(80, 80));
        var btn = button.SceneObject.AddComponent<Button>();
        var tick = rig.Box("tick", Centre, new Vector2(20, 20), button).GetComponent<Image>()!;
        // The tick lies over the button at the tap point, so it must not take raycasts or it would
        // be hit in place of the button's own graphic.
        tick.RaycastTarget = false;
        var go = Inactive(rig, "box");
        var cb = go.AddComponent<CheckBoxEx>();
        cb.btnCheckBox = btn;
        cb.imgSelect = tick;
        go.SetActive(true);
        rig.D.Step();
        Assert.False(tick.SceneObject.ActiveSelf); // shown as the state says from the start

        var got = new List<bool>();
        cb.AddValueChangeListener(v => got.Add(v));
        // SetValue changes state and tick silently, so the tap that follows starts from true and
        // the first value reported is false.
        cb.SetValue(true);
        Assert.True(tick.SceneObject.ActiveSelf);
        Assert.Empty(got);
        rig.Tap(Centre);
        Assert.Equal(new[] { false }, got);
        Assert.False(cb.GetValue());
        Assert.False(tick.SceneObject.ActiveSelf);
        rig.Tap(Centre);
        Assert.Equal(new[] { false, true }, got);
    }

    [Fact]
    public void AToggleExShowsItsUncheckedImageExactlyWhileOff()
    {
        var rig = new UiRig();
        var rt = rig.Box("toggle", Centre, new Vector2(80, 80));
        var uncheck = rig.Box("uncheck", Centre, new Vector2(10, 10), rt);
        uncheck.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = rt.SceneObject.AddComponent<ToggleEx>();
        toggle.m_imgUncheck = uncheck.GetComponent<Image>();
        rig.D.Step();
        int changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);

        toggle.InitToggle(false); // already off: no change, but the image shows
        Assert.Equal(0, changes);
        Assert.True(uncheck.SceneObject.ActiveSelf);
        rig.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.False(uncheck.SceneObject.ActiveSelf);
        // Unlike the first call, this one really changes the state, so it notifies: one change
        // from the tap and one from here make 2.
        toggle.InitToggle(false);
        Assert.Equal(2, changes);
        Assert.True(uncheck.SceneObject.ActiveSelf);

        var plain = rig.Box("plain", new Vector2(50, 50), new Vector2(40, 40)).SceneObject.AddComponent<ToggleEx>();
        rig.D.Step();
        plain.InitToggle(true); // no unchecked image: a plain toggle
        Assert.True(plain.IsOn);
    }

    /// <summary>
    /// Builds a row of n toggles under one group, with centres at x 100, 200, 300 and so on. Each
    /// is 90 wide, so neighbours do not overlap and a tap reaches one item. The icon is created
    /// before the label, which makes it the item's first child, the one SetDisable and SetEnabled
    /// hide and show.
    /// </summary>
    private static (ToggleGroupEx Group, Toggle[] Toggles, Text[] Texts, VxImage[] Icons) Group(UiRig rig, int n)
    {
        var root = rig.Box("group", Centre, new Vector2(300, 60), graphic: false);
        var group = root.SceneObject.AddComponent<ToggleGroupEx>();
        // Without this the group could insist on one active item; the tests need the state with
        // none, where the index is -1.
        group.AllowSwitchOff = true;
        var toggles = new Toggle[n];
        var texts = new Text[n];
        var icons = new VxImage[n];
        for (int i = 0; i < n; i++)
        {
            var item = rig.Box("item" + i, new Vector2(100 + 100 * i, 200), new Vector2(90, 60), root);
            var icon = rig.Box("icon", new Vector2(100 + 100 * i, 200), new Vector2(20, 20), item, graphic: false);
            icons[i] = icon.SceneObject.AddComponent<VxImage>();
            var label = rig.Box("label", new Vector2(100 + 100 * i, 190), new Vector2(60, 20), item, graphic: false);
            texts[i] = label.SceneObject.AddComponent<Text>();
            toggles[i] = item.SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        rig.D.Step();
        return (group, toggles, texts, icons);
    }

    [Fact]
    public void AToggleGroupAnswersTheActiveItemsPositionOrMinusOne()
    {
        var rig = new UiRig();
        var (group, toggles, _, _) = Group(rig, 3);
        Assert.Equal(-1, group.GetActiveIndex());
        toggles[2].IsOn = true;
        Assert.Equal(2, group.GetActiveIndex());
        // Switching on item 1 switches item 2 off through the shared group, so the index moves
        // from 2 to 1.
        toggles[1].IsOn = true;
        Assert.Equal(1, group.GetActiveIndex());
        Assert.False(toggles[2].IsOn);
    }

    [Fact]
    public void AToggleGroupDisablesAndEnablesSingleItems()
    {
        var rig = new UiRig();
        var (group, toggles, texts, icons) = Group(rig, 2);
        group.SetDisable(1);
        Assert.False(toggles[1].Interactable);
        Assert.False(icons[1].SceneObject.ActiveSelf);
        Assert.Equal(BaseDef.ColorDef[6], texts[1].Color);
        Assert.True(toggles[0].Interactable);
        // Item 1 is centred at 100 + 100 * 1 = 200, so this tap lands on the disabled toggle and
        // must leave it off.
        rig.Tap(new Vector2(200, 200));
        Assert.False(toggles[1].IsOn);

        group.SetEnabled(1);
        Assert.True(toggles[1].Interactable);
        Assert.True(icons[1].SceneObject.ActiveSelf); // the icon is the item's first child here
        Assert.Equal(BaseDef.ColorDef[3], texts[1].Color);
        // The group has two items, so index 5 is out of range and must throw rather than be
        // ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetDisable(5));
    }

    /// <summary>
    /// Config is set first because the slider takes its direction from it. The object stays
    /// inactive until fill and handle are assigned, so activation finds both. The handle starts
    /// hidden, which lets the test see that the slider itself shows it.
    /// </summary>
    private static EasySlider Slider(UiRig rig, bool rtl)
    {
        Config.Instance = new Config { IsRTL = rtl };
        var root = rig.Box("slider", Centre, new Vector2(300, 20), graphic: false);
        var go = root.SceneObject;
        go.SetActive(false);
        var fill = rig.Box("fill", Centre, new Vector2(300, 20), go.Transform, graphic: false).SceneObject.AddComponent<Image>();
        fill.Type = Image.ImageType.Filled;
        var handle = rig.Box("handle", Centre, new Vector2(10, 10), go.Transform, graphic: false);
        handle.SceneObject.SetActive(false);
        var s = go.AddComponent<EasySlider>();
        s.imgFill = fill;
        s.imgHandle = handle;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// The fill is 300 wide and the handle sits at value * 300, negated for right to left: 0.5
    /// gives 150 or -150. Values are clamped first, so 1.5 shows as 1 with the handle at 300, and
    /// -0.5 shows as 0 with the handle at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f, 150f)]
    [InlineData(true, 0.5f, 0.5f, -150f)]
    [InlineData(false, 1.5f, 1f, 300f)]
    [InlineData(false, -0.5f, 0f, 0f)]
    public void AnEasySliderFillsAndPlacesItsHandleByDirection(bool rtl, float set, float shown, float handleX)
    {
        var rig = new UiRig();
        try
        {
            var s = Slider(rig, rtl);
            Assert.True(s.imgHandle!.SceneObject.ActiveSelf);
            Assert.Equal(rtl ? -1f : 1f, s.imgHandle.LocalScale.x);
            s.SetValue(set);
            Assert.Equal(shown, s.value, 4);
            Assert.Equal(shown, s.imgFill!.FillAmount, 4);
            Assert.Equal(handleX, s.imgHandle.AnchoredPosition.x, 3);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void AnEasySliderRisesSmoothlyInItsTimeAndDropsAtOnce()
    {
        var rig = new UiRig();
        try
        {
            var s = Slider(rig, false);
            s.SetValue(0.2f);
            s.SetValueSmooth(0.7f);
            // Five frames of 0.05 s are half of the 0.5 s rise, so the value is halfway from 0.2
            // to 0.7, at 0.45. The next five finish it, and IsMoving must then be false.
            for (int i = 0; i < 5; i++) rig.D.StepFrame(0.05);
            Assert.InRange(s.value, 0.44f, 0.46f);
            for (int i = 0; i < 5; i++) rig.D.StepFrame(0.05);
            Assert.Equal(0.7f, s.value, 4);
            Assert.False(s.IsMoving);

            // A lower target is applied within the call, with no frame stepped before the check.
            s.SetValueSmooth(0.4f);
            Assert.Equal(0.4f, s.value, 4);
            s.SetValueSmooth(-0.3f); // a drop below 0 is clamped, not shown negative
            Assert.Equal(0f, s.value);
            Assert.Equal(0f, s.imgHandle!.AnchoredPosition.x, 3);

            s.speed = 0f; // no rise time: at once, not a division by zero
            s.SetValueSmooth(0.9f);
            Assert.Equal(0.9f, s.value, 4);
            rig.D.Step();
            Assert.Equal(0.9f, s.value, 4);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void ASliderEffectFadesItsImagesWithTheValue()
    {
        var rig = new UiRig();
        var sliderRt = rig.Box("slider", Centre, new Vector2(200, 20));
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        // Set before the effect is activated, so the first alpha can only come from reading the
        // slider at activation, not from a change event.
        slider.SetValueWithoutNotify(0.25f);
        var img = rig.Box("img", Centre, new Vector2(10, 10)).GetComponent<Image>()!;
        img.Color = new Color(1f, 0.5f, 0.2f, 1f);
        var go = Inactive(rig, "fader");
        var ctrl = go.AddComponent<CustomSliderEffectCtrl>();
        ctrl.slider = slider;
        ctrl.images.Add(img);
        go.SetActive(true);
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 0.25f), img.Color);
        // This assignment does notify, and the image follows without a frame step. Only alpha
        // changes; red, green and blue keep the image's own values.
        slider.Value = 0.8f;
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 0.8f), img.Color);
    }

    [Fact]
    public void ScriptsDriveCheckBoxesTogglesAndGroups()
    {
        var rig = new UiRig();
        var (group, toggles, _, _) = Group(rig, 2);
        var t = rig.Box("tx", new Vector2(50, 50), new Vector2(20, 20)).SceneObject.AddComponent<ToggleEx>();
        var go = Inactive(rig, "cb");
        // Button and tick image are left unassigned, so SetValue and GetValue have to work without
        // them.
        var cb = go.AddComponent<CheckBoxEx>();
        go.SetActive(true);
        rig.D.Step();
        using var lua = UiRig.BoundLua();
        using var f = lua.LoadString(@"
            local group, toggle, cb = ...
            toggle:InitToggle(true)
            cb:AddValueChangeListener(function(v) got = v end)
            cb:SetValue(true)
            group:SetDisable(0)
            return group:GetActiveIndex(), cb:GetValue()
        ", "=toggles");
        // Item 1 is switched on before the script runs. The script disables item 0, which does not
        // shift the positions, so the index returned is still 1.
        toggles[1].IsOn = true;
        var r = f.Call(group, t, cb);
        // Lua numbers arrive as doubles, hence 1.0 rather than 1.
        Assert.Equal(1.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.True(t.IsOn);
        Assert.False(toggles[0].Interactable);
    }
}
