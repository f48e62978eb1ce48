/*
 * Checks the UIExtends helpers that game code and Lua scripts call on widgets: colours, culling,
 * text width, enum values given as numbers, and listeners. UiRig supplies a 400 by 400 canvas, and
 * Box places a widget by its screen centre, so Tap at that same point reaches it. Box adds an
 * Image unless graphic is false, which decides whether a helper finds a target or has to cope
 * without one. The last test repeats some of the calls as Lua methods on the widgets, to cover the
 * binding as well.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class UIExtendsTests
{
    /// <summary>
    /// Four different channel values, none of them 0 or 1, so an operation that overwrites or swaps
    /// a channel it should keep gives a visibly wrong colour.
    /// </summary>
    private static readonly Color Half = new(0.2f, 0.4f, 0.6f, 0.5f);

    /// <summary>
    /// Pairs an operation with the colour it must make out of Half. SetGraphicGray sets the red,
    /// green and blue to 0, not to a mid grey, and like SetGraphicWhite it keeps the alpha of 0.5.
    /// The Select repacks the typed tuples into the object arrays that MemberData needs.
    /// </summary>
    public static IEnumerable<object[]> ColourCases() => new (string, Action<Graphic>, Color)[]
    {
        ("grey keeps alpha", UIExtends.SetGraphicGray, new Color(0f, 0f, 0f, 0.5f)),
        ("white keeps alpha", UIExtends.SetGraphicWhite, new Color(1f, 1f, 1f, 0.5f)),
        ("colour", g => UIExtends.SetGraphicColor(g, 0.1f, 0.2f, 0.3f, 0.4f), new Color(0.1f, 0.2f, 0.3f, 0.4f)),
        ("alpha keeps rgb", g => UIExtends.SetGraphicAlpha(g, 0.9f), new Color(0.2f, 0.4f, 0.6f, 0.9f)),
    }.Select(c => new object[] { c.Item1, c.Item2, c.Item3 });

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void GraphicColourOperations(string name, Action<Graphic> op, Color expected)
    {
        var rig = new UiRig();
        var img = rig.Box("img", new Vector2(200, 200), new Vector2(10, 10)).GetComponent<Image>()!;
        img.Color = Half;
        op(img);
        // The case name is passed as the failure message, since a bare True assertion would not
        // tell which operation went wrong.
        Assert.True(expected == img.Color, name);
    }

    [Fact]
    public void ButtonFormsWorkOnTheTargetImageAndSkipWhatIsNotThere()
    {
        var rig = new UiRig();
        // Without the default Image the VxImage is the graphic added to this object, and it is
        // also assigned as the button's target.
        var rt = rig.Box("btn", new Vector2(200, 200), new Vector2(50, 50), graphic: false);
        var vx = rt.SceneObject.AddComponent<VxImage>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = vx;
        vx.Color = Half;
        UIExtends.SetGraphicGray(button);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), vx.Color);
        UIExtends.SetImageColor(button, Color.red);
        Assert.Equal(Color.red, vx.Color);
        UIExtends.SetImageRaycastTarget(button, false);
        Assert.False(vx.RaycastTarget);

        // This button has an Image beside it but no TargetGraphic is assigned, so the calls below
        // must leave that Image white and still a raycast target.
        var plainRt = rig.Box("plain", new Vector2(50, 50), new Vector2(20, 20));
        var plain = plainRt.SceneObject.AddComponent<Button>();
        var img = plainRt.GetComponent<Image>()!;
        UIExtends.SetImageColor(plain, Color.red); // no VxImage: nothing
        UIExtends.SetImageRaycastTarget(plain, false);
        UIExtends.SetSpriteName(plain, "any", true);
        UIExtends.SetGraphicWhite(plain);            // no target image: nothing
        Assert.Equal(Color.white, img.Color);
        Assert.True(img.RaycastTarget);
        // A missing image is skipped quietly, but a null widget is an error and throws.
        Assert.Throws<ArgumentNullException>(() => UIExtends.SetInteractable(null!, true));
    }

    /// <summary>
    /// The active argument and m_Cull are opposites: active true clears m_Cull and active false
    /// sets it. The flag is set by hand first, so that the first call has something to change.
    /// </summary>
    [Fact]
    public void ActiveCullWritesOnlyAChange()
    {
        var rig = new UiRig();
        var vx = rig.Box("vx", new Vector2(200, 200), new Vector2(10, 10), graphic: false).SceneObject.AddComponent<VxImage>();
        vx.m_Cull = true;
        UIExtends.SetActiveCull(vx, true);
        Assert.False(vx.m_Cull);
        UIExtends.SetActiveCull(vx, false);
        Assert.True(vx.m_Cull);
        var text = rig.Box("t", new Vector2(100, 100), new Vector2(50, 20), graphic: false).SceneObject.AddComponent<VexelText>();
        UIExtends.SetActiveCull(text, false);
        Assert.True(text.m_Cull);
        // The test adds no Shadow itself, yet one must be present after the call. Passing false
        // disables the component and leaves it on the object, so it can still be fetched.
        UIExtends.SetShadowState(text, true);
        Assert.True(text.GetComponent<Shadow>()!.Enabled);
        UIExtends.SetShadowState(text, false);
        Assert.False(text.GetComponent<Shadow>()!.Enabled);
    }

    /// <summary>
    /// A null string and an empty one differ. Null returns 0 and leaves the text alone, while an
    /// empty string is a real value that replaces the text and is then measured.
    /// </summary>
    [Fact]
    public void PreferredWidthSizesTheTextAndAMissingTextAnswersZero()
    {
        var rig = new UiRig();
        var text = rig.Box("t", new Vector2(200, 200), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<Text>();
        text.TextValue = "keep";
        Assert.Equal(0f, UIExtends.GetSetTextPreferredWidth(text, null));
        Assert.Equal("keep", text.TextValue);
        float w = UIExtends.GetSetTextPreferredWidth(text, "a much longer line");
        Assert.True(w > 10f);
        // Only the width follows the text; the height of 30 given to Box must survive.
        Assert.Equal(new Vector2(w, 30), text.RectTransform.SizeDelta);
        float empty = UIExtends.GetSetTextPreferredWidth(text, "");
        Assert.Equal("", text.TextValue);
        Assert.Equal(text.PreferredWidth, empty);
    }

    /// <summary>
    /// Enum values arrive as plain numbers. For TextAnchor the number is row * 3 + column, counted
    /// from the upper left: 5 is row 1, column 2 (MiddleRight) and 7 is row 2, column 1
    /// (LowerCenter). Reordering one of these enums would change what callers' numbers select.
    /// </summary>
    [Fact]
    public void NumbersSelectAlignmentCornerDirectionAndOptions()
    {
        var rig = new UiRig();
        var text = rig.Box("t", new Vector2(200, 200), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<Text>();
        UIExtends.SetAlignment(text, 5);
        Assert.Equal(TextAnchor.MiddleRight, text.Alignment);
        var grid = rig.Box("g", new Vector2(200, 200), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<GridLayoutGroup>();
        UIExtends.SetGridLayoutStartCorner(grid, 3);
        UIExtends.SetChildAlignment(grid, 7);
        Assert.Equal(GridLayoutGroup.Corner.LowerRight, grid.StartCorner);
        Assert.Equal(TextAnchor.LowerCenter, grid.ChildAlignment);
        var column = rig.Box("v", new Vector2(200, 200), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<VerticalLayoutGroup>();
        // A vertical group is a layout group but has no start corner, so the call must throw and
        // not be ignored.
        Assert.Throws<ArgumentException>(() => UIExtends.SetGridLayoutStartCorner(column, 1));
        var slider = rig.Box("s", new Vector2(200, 200), new Vector2(10, 30)).SceneObject.AddComponent<Slider>();
        UIExtends.SetDirectionByValue(slider, 3);
        Assert.Equal(Slider.SliderDirection.TopToBottom, slider.Direction);
        var element = rig.Box("e", new Vector2(200, 200), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<LayoutElement>();
        UIExtends.SetLayoutElementMinWidth(element, 42f);
        Assert.Equal(42f, element.MinWidth);
    }

    /// <summary>
    /// The running count shows how registrations add up. Two adds of one delegate give 2 after the
    /// first tap, removing it once leaves one registration, so the second tap gives 3, and after
    /// RemoveAllListeners the third tap adds nothing.
    /// </summary>
    [Fact]
    public void ListenersAreAddedWithoutDeduplicationAndClearedPerEvent()
    {
        var rig = new UiRig();
        var rt = rig.Box("b", new Vector2(200, 200), new Vector2(50, 50));
        var button = rt.SceneObject.AddComponent<Button>();
        int n = 0;
        UIAction a = () => n++;
        UIExtends.AddListener(button, a);
        UIExtends.AddListener(button, a);
        rig.Tap(new Vector2(200, 200));
        Assert.Equal(2, n);
        UIExtends.RemoveListener(button, a);
        rig.Tap(new Vector2(200, 200));
        Assert.Equal(3, n);
        UIExtends.RemoveAllListeners(button);
        rig.Tap(new Vector2(200, 200));
        Assert.Equal(3, n);

        var toggle = rig.Box("tg", new Vector2(50, 50), new Vector2(20, 20)).SceneObject.AddComponent<Toggle>();
        var got = new List<bool>();
        // The delegate is kept in a variable so that the same instance can be passed to the add
        // and to the remove.
        UIAction<bool> t = v => got.Add(v);
        UIExtends.AddToggleValueChange(toggle, t);
        toggle.IsOn = true;
        UIExtends.RemoveListener(toggle, t);
        // This second change happens after the removal, so the list must still hold just the one
        // true.
        toggle.IsOn = false;
        Assert.Equal(new[] { true }, got);
    }

    [Fact]
    public void ScriptsCallTheOperationsAsMethodsOfTheWidgets()
    {
        var rig = new UiRig();
        var rt = rig.Box("b", new Vector2(200, 200), new Vector2(50, 50));
        var button = rt.SceneObject.AddComponent<ExButton>();
        button.TargetGraphic = rt.GetComponent<Image>();
        var slider = rig.Box("s", new Vector2(50, 50), new Vector2(40, 10)).SceneObject.AddComponent<Slider>();
        var column = rig.Box("v", new Vector2(300, 300), new Vector2(10, 30), graphic: false).SceneObject.AddComponent<VerticalLayoutGroup>();
        rig.D.Step();
        using var lua = UiRig.BoundLua();
        // clicks and value are globals, as the check chunk reads them after the input below has
        // run. The pcall turns the exception from the non-grid column into false plus a message,
        // which lets the script finish and return both.
        using var f = lua.LoadString(@"
            local button, slider, column = ...
            clicks = 0
            button:AddListener(function() clicks = clicks + 1 end)
            button:SetGraphicGray()
            slider:SetDirectionByValue(2)
            slider:AddListener(function(v) value = v end)
            local ok, err = pcall(function() column:SetGridLayoutStartCorner(1) end)
            return ok, tostring(err)
        ", "=extends");
        var r = f.Call(button, slider, column);
        Assert.Equal(false, r[0]);
        Assert.Contains("not a grid", (string)r[1]!);
        rig.Tap(new Vector2(200, 200));
        // The script's listener is already attached, so this assignment must call it with 0.5,
        // which the script stores in value.
        slider.Value = 0.5f;
        var got = lua.DoString("return clicks, value", "=check");
        Assert.Equal(1.0, got[0]);
        Assert.Equal(0.5, (double)got[1]!, 4);
        // The image was never given a colour here, so it starts opaque white and going grey keeps
        // its alpha of 1.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), rt.GetComponent<Image>()!.Color);
        Assert.Equal(Slider.SliderDirection.BottomToTop, slider.Direction);
    }
}
