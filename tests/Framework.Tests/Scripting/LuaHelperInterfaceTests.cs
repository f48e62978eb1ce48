/*
 * Checks, from Lua, the LuaHelper members that build and change interface objects: stretched
 * children, canvases, canvas groups, layout, listeners, colours and markers. The constructor
 * starts a headless driver, binds a Lua state and makes one root canvas, under which Panel hangs
 * the test's rectangles. A test builds its objects in C#, passes them to a Lua chunk through Run,
 * then checks both the returned values and the C# objects themselves. Lua globals last between Run
 * calls on the same state, which the listener test uses.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The facade's interface objects, canvases, layout and effect helpers, called from Lua over a real canvas.</summary>
public class LuaHelperInterfaceTests : IDisposable
{
    private readonly HeadlessDriver m_driver;
    private readonly LuaState m_state = new();
    private readonly Canvas m_canvas;

    public LuaHelperInterfaceTests()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        Config.Instance = new Config();
        m_state.Start();
        LuaBinder.Bind(m_state);
        m_canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => m_state.Dispose();

    private object?[] Run(string code, params object?[] args)
    {
        using var f = m_state.LoadString(code, "=test");
        return f.Call(args);
    }

    /// <summary>
    /// Swaps the object's plain transform for a RectTransform before parenting it, and keeps local
    /// values on the move, so offsets set later count from the parent.
    /// </summary>
    private RectTransform Panel(string name, Transform parent)
    {
        var so = new SceneObject(name);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void NewInterfaceObjectsStretchOverTheirParentAndCanvasesAreMadeOnce()
    {
        var log = new LogProbe();
        var panel = Panel("panel", m_canvas.Transform);
        panel.SizeDelta = new Vector2(300, 200);
        var existing = Panel("existing", panel).SceneObject.AddComponent<Canvas>();
        existing.OverrideSorting = false;
        // The child's anchors run from 0 to 1 with a size delta of 0, so its width is the parent's
        // 300. ResetUIRoot gets a plain transform, which it reports with one logged error instead
        // of raising. MakeUICanvas adds a canvas to the child with override sorting on, but leaves
        // the canvas that was already there at false. Sorting order 12 is set last and read from
        // the new canvas.
        var r = Run(@"
            local panel, existing = ...
            local E = Vantor.Engine
            local go = LuaHelper.NewUIGO(panel, 'child')
            local rt = go.Transform
            local isRect = LuaHelper.IsRectObject(go.Transform)
            LuaHelper.ResetUIRoot(E.SceneObject.New('plain').Transform)
            LuaHelper.MakeUICanvas(go, true)
            local c = go:GetComponent(typeof(E.Canvas))
            LuaHelper.MakeUICanvas(existing.SceneObject, true)
            LuaHelper.SetUICanvasSortingLayer(go, 12)
            return isRect, rt.AnchorMin.x, rt.AnchorMax.y, rt.SizeDelta.x, rt.Rect.width, c.OverrideSorting, c.SortingOrder, true,
                existing.OverrideSorting, LuaHelper.IsRectObject(E.SceneObject.New('p').Transform)", panel, existing);
        Assert.Equal(new object?[] { true, 0.0, 1.0, 0.0, 300.0, true, 12.0, true, false, false }, r);
        var canvas = panel.Find("child")!.SceneObject.GetComponent<Canvas>()!;
        Assert.NotNull(canvas.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, canvas.AdditionalShaderChannels);
        Assert.Equal(AdditionalCanvasShaderChannels.None, existing.AdditionalShaderChannels); // an existing canvas is left alone
        Assert.Equal(1, log.Count(LogKind.Error, "InitUITypeRootPos, target is null!"));
    }

    [Fact]
    public void CanvasGroupsChildrenAndLayoutSettings()
    {
        var panel = Panel("panel", m_canvas.Transform);
        var label = Panel("label", Panel("row", panel)).SceneObject.AddComponent<VexelText>();
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Spacing = new Vector2(3, 4);
        // The panel starts without a CanvasGroup, so hiding it adds one. Hiding sets alpha to 0
        // and stops input, while the object itself stays active. Child paths count from the panel,
        // and a missing child and a child without a VexelText raise different errors. GetChild(0)
        // is the row, which has no group, so SetCanvasAlphaOne fails there. The spacing call
        // changes y from 4 to 9 and must keep x at 3.
        var r = Run(@"
            local panel, grid = ...
            LuaHelper.SetActiveByCanvasGroup(panel.SceneObject, false)
            local g = panel.SceneObject:GetComponent(typeof(Vantor.Engine.CanvasGroup))
            local hidden = { g.Alpha, g.Interactable, g.BlocksRaycasts, panel.SceneObject.ActiveSelf }
            LuaHelper.SetCanvasGroupValue(panel, 0.25)
            local quarter = g.Alpha
            LuaHelper.SetCanvasAlphaOne(panel)
            LuaHelper.SetChildText(panel, 'row/label', 'hello')
            LuaHelper.SetChildActive(panel, 'row', false)
            local ok1, e1 = pcall(LuaHelper.SetChildText, panel, 'row/none', 'x')
            local ok2, e2 = pcall(LuaHelper.SetChildText, panel, 'row', 'x')
            local ok3 = pcall(LuaHelper.SetCanvasAlphaOne, grid.Transform:GetChild(0))
            LuaHelper.SetPadding(grid, 1, 2, 3, 4)
            LuaHelper.SetGridLayoutGroupSpacingY(panel, 9)
            return hidden[1], hidden[2], hidden[3], hidden[4], quarter, g.Alpha, ok1, e1, ok2, e2, ok3", panel, grid);
        Assert.Equal(new object?[] { 0.0, false, false, true, 0.25, 1.0, false }, r[..7]);
        Assert.Contains("no child at path 'row/none'", (string)r[7]!);
        Assert.Equal(false, r[8]);
        Assert.Contains("has no VexelText", (string)r[9]!);
        Assert.Equal(false, r[10]);
        Assert.Equal((1, 2, 3, 4), (grid.Padding.Left, grid.Padding.Right, grid.Padding.Top, grid.Padding.Bottom));
        Assert.Equal(new Vector2(3, 9), grid.Spacing);
        Assert.Equal("hello", label.text);
        Assert.False(panel.Find("row")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CornersFullScreenListenersAndSkeletonHeads()
    {
        var panel = Panel("panel", m_canvas.Transform);
        panel.SizeDelta = new Vector2(100, 60);
        var mover = new SceneObject("mover");
        var full = Panel("full", panel);
        full.AnchorMin = new Vector2(0.2f, 0.2f);
        full.OffsetMin = new Vector2(5, 5);
        full.OffsetMax = new Vector2(-7, 9);
        var scroll = Panel("scroll", panel).SceneObject.AddComponent<ScrollRect>();
        // Sets x and y to the same number, so the checks can read either axis.
        SkeletonGraphic Skel(string n, float x) { var s = Panel(n, panel).SceneObject.AddComponent<SkeletonGraphic>(); ((RectTransform)s.Transform).AnchoredPosition = new Vector2(x, x); return s; }
        var body = Skel("body", 11);
        var h1 = Skel("h1", 1);
        var h2 = Skel("h2", 2);
        m_driver.Step();
        // Corner indexes run from 0 to 3; 4 and -1 must be ignored, so the mover stays at corner
        // 2. SetFullScreen clears the offsets but not the anchors, which remain at 0.2. Both
        // heads, at 1 and 2, must end at the body's 11. The returned 1 and 0.5 are literals; the
        // listener is checked further down.
        var r = Run(@"
            local mover, panel, full, scroll, body, h1, h2 = ...
            local seen = {}
            LuaHelper.SetPositionByRectTrCorner(mover.Transform, panel, 2)
            local x2, y2 = mover.Transform.Position.x, mover.Transform.Position.y
            LuaHelper.SetPositionByRectTrCorner(mover.Transform, panel, 4)
            LuaHelper.SetPositionByRectTrCorner(mover.Transform, panel, -1)
            LuaHelper.SetFullScreen(full)
            LuaHelper.AddListener(scroll, function(v) seen[#seen + 1] = v.y end)
            seenList = seen
            LuaHelper.SetSkeletonSameLocalPos(body, h1, h2)
            return x2, y2, mover.Transform.Position.x, full.OffsetMin.x, full.OffsetMax.y, full.AnchorMin.x, 1, 0.5,
                h1.Transform.AnchoredPosition.x, h2.Transform.AnchoredPosition.y", mover, panel, full, scroll, body, h1, h2);
        // The first event is recorded as 0.5. After the listeners are removed, 0.7 must not
        // arrive, so the list still has one entry. It is read through the global seenList, as seen
        // was local to the finished chunk.
        scroll.OnValueChanged.Invoke(new Vector2(0, 0.5f));
        Run("LuaHelper.RemoveAllListeners(...)", scroll);
        scroll.OnValueChanged.Invoke(new Vector2(0, 0.7f));
        Assert.Equal(new object?[] { 1.0, 0.5 }, Run("return #seenList, seenList[1]"));
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Assert.Equal(corners[2].x, (double)r[0]!, 3);           // corner 2: top right
        Assert.Equal(corners[2].y, (double)r[1]!, 3);
        Assert.Equal(corners[2].x, (double)r[2]!, 3);           // indexes 4 and −1 moved nothing
        Assert.Equal(new object?[] { 0.0, 0.0 }, r[3..5]);      // both offsets zero
        Assert.Equal(0.2, (double)r[5]!, 5);                    // anchors untouched
        Assert.Equal(new object?[] { 1.0, 0.5, 11.0, 11.0 }, r[6..]);
    }

    [Fact]
    public void EffectsTextColoursAndMarkers()
    {
        var panel = Panel("panel", m_canvas.Transform);
        var text = Panel("t", panel).SceneObject.AddComponent<Text>();
        var gradient = panel.SceneObject.AddComponent<Gradient>();
        var shadow = panel.SceneObject.AddComponent<Shadow>();
        var shared = new Material("UI/Default");
        var a = Panel("a", panel).SceneObject.AddComponent<Image>();
        var b = Panel("b", panel).SceneObject.AddComponent<Image>();
        a.Material = shared;
        b.Material = shared;
        // The gradual area is set through image a and read through b, which shows that the shared
        // material itself changed and not a copy. Both markers are named 'dot', yet red still
        // reads as red after blue is made, so the second call adds another object and does not
        // reuse the first. CameraFrameUnlock has no result to check; it must simply not raise an
        // error.
        var r = Run(@"
            local panel, a = ...
            LuaHelper.SetGrayEnabled(panel, true)
            LuaHelper.SetBtnSelectColor(panel, true)
            LuaHelper.SetImageSlicedType(a)
            local sliced = a.Type
            LuaHelper.SetImageSimpleType(a)
            LuaHelper.SetUIGradualArea(a, 3)
            LuaHelper.SetVerticeColor(panel, 0.1, 0.2, 0.3, 0.4)
            LuaHelper.SetVerticeAlpha(panel, 0.9)
            local red = LuaHelper.AddImg(panel, 'dot', 1, 30)
            local blue = LuaHelper.AddImg(panel, 'dot', 2, -30)
            LuaHelper.InitCameraTexture(4)
            LuaHelper.CameraFrameUnlock()
            return sliced, a.Type, red.color.r, red.color.b, blue.color.r, blue.color.b, blue.Transform.AnchoredPosition.y, red",
            panel, a);
        // Image types come back as enum values, so they are turned into numbers first: sliced is
        // 1, simple is 0.
        Assert.Equal(new object?[] { 1.0, 0.0, 1.0, 0.0, 0.0, 1.0, -30.0 }, r[..7].Select(v => v is Enum e ? Convert.ToDouble(e) : v));
        Assert.Equal("dot", ((VxImage)r[7]!).DynSpriteName); // asked for by name (no atlas here)
        Assert.False(gradient.Enabled);
        Assert.False(shadow.Enabled);
        Assert.Equal(BaseDef.ColorDef[(int)TextFontColor.NormalYellow], text.Color);
        Assert.Equal(3f, b.Material!.GetFloat("_Area")); // the material itself, shared by both images
        var setter = panel.SceneObject.GetComponent<VerticeColorSetter>()!;
        // SetVerticeAlpha replaces the 0.4 given before with 0.9 and must keep the three colour
        // parts.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), setter.color);
        Assert.Equal(4, CameraTexture.DownSample);
        // Turning both switches off brings back the gradient and shadow disabled above and swaps
        // the yellow text for grey.
        Run("local panel = ... LuaHelper.SetGrayEnabled(panel, false) LuaHelper.SetBtnSelectColor(panel, false)", panel);
        Assert.True(gradient.Enabled && shadow.Enabled);
        Assert.Equal(BaseDef.ColorDef[(int)TextFontColor.ChooseGray], text.Color);
    }
}
