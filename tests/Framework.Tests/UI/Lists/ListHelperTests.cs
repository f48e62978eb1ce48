/*
 * Checks the small UI helpers one at a time: wrapping rows, grid and fitter variants,
 * re-parenting, the pop-in animation and the looping backgrounds. Each test builds its own
 * ScrollScene, and the imported Rect helper makes the rect objects. Components that need their
 * fields at start-up are added to an inactive object, filled in and only then activated. Time
 * passes only when a test steps the scene's driver, s.D, so positions and scales can be compared
 * with numbers worked out from speed and elapsed seconds. Wrapping and Items serve the
 * line-wrapping tests and the Lua test, which takes its Lua state from LoopListScriptTests.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

/// <summary>The layout helpers, the entry animation and the scrolling backgrounds.</summary>
public class ListHelperTests
{
    /// <summary>
    /// Builds a 300-wide vertical root holding one 50-high row as the line template. The row's
    /// padding of 10 on each side leaves 280 for items, and the root's padding of 6 above and below
    /// gives the 12 in the expected heights.
    /// </summary>
    private static (HorRandLayout Layout, RectTransform Root) Wrapping(ScrollScene s)
    {
        var root = Rect("wrap", s.Canvas.Transform, new Vector2(300, 500));
        // The root stays inactive until m_line is set, so the layout first becomes active with its
        // line template in place.
        root.SceneObject.SetActive(false);
        var v = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4; v.Padding = new RectOffset(0, 0, 6, 6);
        var line = Rect("line", root, new Vector2(300, 50));
        var h = line.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 5; h.Padding = new RectOffset(10, 10, 0, 0);
        var layout = root.SceneObject.AddComponent<HorRandLayout>();
        layout.m_line = h;
        root.SceneObject.SetActive(true);
        return (layout, root);
    }

    /// <summary>
    /// The items start under the canvas, and InitItems moves them into lines. At 40 high they are
    /// lower than the 50-high row, so the expected heights follow from the row and not from the
    /// items.
    /// </summary>
    private static RectTransform[] Items(ScrollScene s, params float[] widths)
        => widths.Select((w, i) => Rect("item" + i, s.Canvas.Transform, new Vector2(w, 40))).ToArray();

    /// <summary>
    /// Two gaps of 5 count as well: 100 + 100 + 70 + 10 = 280 just fills the row, while 71 makes
    /// 281 and pushes the last item down. Two lines give 12 + 50 + 4 + 50 = 116.
    /// </summary>
    public static TheoryData<float[], int[], float> Wraps => new()
    {
        // widths -> line of each item, height (12 of padding, 50 a line, 4 between lines)
        { new[] { 100f, 100, 70 }, new[] { 0, 0, 0 }, 62 },          // exactly a full line stays one line
        { new[] { 100f, 100, 71 }, new[] { 0, 0, 1 }, 116 },
        { new[] { 100f, 400 }, new[] { 0, 1 }, 116 },                 // too wide: alone, and no extra line after it
        { new[] { 400f, 100 }, new[] { 0, 1 }, 116 },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void ItemsWrapIntoLinesOnlyPastTheRowWidth(float[] widths, int[] lines, float height)
    {
        var s = new ScrollScene();
        var (layout, root) = Wrapping(s);
        var items = Items(s, widths);
        layout.InitItems(items);
        // An item's line number is the position of its parent among the active rows, in child
        // order. An item left outside the rows would give −1 and fail the comparison.
        var lineObjects = root.Children.Where(c => c.SceneObject.Name == "line" && c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(lines, items.Select(i => lineObjects.IndexOf(i.Parent!)));
        Assert.Equal(height, layout.m_height);
    }

    [Fact]
    public void ALaterCallWithFewerItemsLeavesTheSurplusLinesInactive()
    {
        var s = new ScrollScene();
        var (layout, root) = Wrapping(s);
        // Two items of 200 would need 405 of the 280 available, so each gets its own line and the
        // first call makes three.
        layout.InitItems(Items(s, 200, 200, 200));
        layout.InitItems(Items(s, 50));
        // LineCount still counts the rows kept from the first call. Only the active one adds to
        // the height, which is back to 12 + 50 = 62.
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(1, root.Children.Count(c => c.SceneObject.Name == "line" && c.SceneObject.ActiveSelf));
        Assert.Equal(62, layout.m_height);
    }

    /// <summary>
    /// Three columns have four equal gaps: left, right and two between the cells. In the second
    /// case (500 − 600) / 4 would be −25, and the expected gap is held at 0.
    /// </summary>
    [Theory]
    [InlineData(500, 100, 3, 50)]    // (500 − 300) / 4
    [InlineData(500, 200, 3, 0)]     // the cells alone are wider than the rect
    public void AFixedColumnGridSpreadsItsGapsEvenly(float width, float cell, int columns, int gap)
    {
        var s = new ScrollScene();
        var rt = Rect("grid", s.Canvas.Transform, new Vector2(width, 300));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroupEx>();
        grid.CellSize = new Vector2(cell, 50);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        // The layout input is calculated directly, without stepping a frame, and the result is
        // read back from the grid's own padding and spacing.
        grid.CalculateLayoutInputHorizontal();
        Assert.Equal((gap, gap, (float)gap), (grid.Padding.Left, grid.Padding.Right, grid.Spacing.x));
    }

    /// <summary>
    /// The calls build on each other on one box that starts 200 wide, so their order matters: each
    /// assertion sees the state left by the calls before it.
    /// </summary>
    [Fact]
    public void AWidthLimitedFitterPinsOrFreesTheWidth()
    {
        var s = new ScrollScene();
        var rt = Rect("box", s.Canvas.Transform, new Vector2(200, 50));
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitterEx>();
        fitter.SetMinWidth(300);                          // larger: pinned
        Assert.Equal((300f, ContentSizeFitter.FitMode.Unconstrained), (rt.SizeDelta.x, fitter.HorizontalFitMode));
        fitter.SetMinWidth(100);                          // smaller: the fitter sizes it
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, fitter.HorizontalFitMode);
        // A maximum pins the width at 250 by writing the size and turning the horizontal fit off.
        // The vertical fit is on at this point, which gives ResetFit something to clear.
        fitter.SetMaxWidth(250);
        Assert.Equal((250f, ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize), (rt.SizeDelta.x, fitter.HorizontalFitMode, fitter.VerticalFitMode));
        fitter.ResetFit();
        Assert.Equal(ContentSizeFitter.FitMode.Unconstrained, fitter.VerticalFitMode);
    }

    /// <summary>
    /// The tree is root &gt; group &gt; (fx at z 2, deep &gt; fx at z 1, name). The expected count
    /// of 6 equals the root plus its five descendants.
    /// </summary>
    [Fact]
    public void ArrangementCollectsNamedObjectsLowestFirstInTheGivenOrder()
    {
        var s = new ScrollScene();
        var root = Rect("root", s.Canvas.Transform, Vector2.zero);
        var a = Rect("group", root, Vector2.zero);
        var fx2 = Rect("fx", a, Vector2.zero); fx2.LocalPosition = new Vector3(0, 0, 2);
        var fx1 = Rect("fx", Rect("deep", a, Vector2.zero), Vector2.zero); fx1.LocalPosition = new Vector3(0, 0, 1);
        var name = Rect("name", a, Vector2.zero);
        name.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var arrange = root.SceneObject.AddComponent<GameObjectArrangement>();
        // The names set the order of the groups, and z sorts the objects within one name. Objects
        // that are not named stay put, so group remains the root's first child and deep remains
        // below it.
        arrange.OnArrangement(new[] { "fx", "name" });
        Assert.Equal(6, arrange.count);
        Assert.Equal(new[] { "group", "fx", "fx", "name" }, root.Children.Select(c => c.SceneObject.Name));
        // fx1 sits deeper and comes later in the tree than fx2, so finding it first shows that z
        // decided and not the tree order.
        Assert.Same(fx1, root.GetChild(1));
        // The layout group on a collected object has to end up disabled.
        Assert.False(name.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Enabled);
    }

    /// <summary>
    /// The numbers fit a start every 0.1 s and a pop of 0.17 s: the third child starts at 0.2 s and
    /// settles at 0.37 s.
    /// </summary>
    [Fact]
    public void ChildrenPopInOneAfterAnotherAndStopSettlesThemAtOnce()
    {
        var s = new ScrollScene();
        var panel = Rect("panel", s.Canvas.Transform, Vector2.zero);
        var kids = Enumerable.Range(0, 3).Select(i => Rect("c" + i, panel, Vector2.zero)).ToArray();
        var anim = panel.SceneObject.AddComponent<ItemScaleAnimation>();
        // Frames of 10 ms are fine enough to catch the first child during its short overshoot at
        // 0.15 s.
        s.D.FrameSeconds = 0.01;
        anim.ShowScaleAnimation();
        Assert.All(kids.Skip(1), k => Assert.Equal(0, k.LocalScale.x));
        s.D.StepSeconds(0.15);
        Assert.True(kids[0].LocalScale.x > 1);         // overshooting
        Assert.True(kids[1].LocalScale.x > 0);
        Assert.Equal(0, kids[2].LocalScale.x);          // starts at 0.2 s
        s.D.StepSeconds(0.25);                          // 0.4 s: the last has settled (0.37 s)
        Assert.All(kids, k => Assert.Equal(1, k.LocalScale.x, 3));

        // Stopping at 0.12 s catches the children at different stages, the third not yet started.
        // The further 0.3 s shows that no pending start or pop changes a scale after the stop.
        anim.ShowScaleAnimation();
        s.D.StepSeconds(0.12);
        anim.StopAnimation();
        Assert.All(kids, k => Assert.Equal(1, k.LocalScale.x));
        s.D.StepSeconds(0.3);
        Assert.All(kids, k => Assert.Equal(1, k.LocalScale.x));

        Time.TimeScale = 0;                             // game time stands still: only the first pops
        anim.ShowScaleAnimation();
        s.D.StepSeconds(0.5);
        // The time scale is static, so it is put back before the assertion; a failure there then
        // cannot leave time frozen for other tests.
        Time.TimeScale = 1;
        Assert.Equal(0, kids[1].LocalScale.x);
    }

    [Fact]
    public void ABackgroundScrollingLeftWrapsPastTheCameraEdgeAndKeepsItsCopyOnTheRight()
    {
        var s = new ScrollScene();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true; cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The background object is created inactive so that its camera, sprite and speed are set
        // before it starts.
        var bgObj = new SceneObject("bg", active: false);
        var sprite = new SceneObject("sprite");
        sprite.Transform.SetParent(bgObj.Transform, false);
        var tex = new Texture2D(400, 100);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, new Rect(0, 0, 400, 100), new Vector2(0.5f, 0.5f));
        var bg = bgObj.AddComponent<LoopBG>();
        bg.thisCamera = cam;
        bg.show_Trans = sprite.Transform;
        bg.Speed = -2;
        bgObj.SetActive(true);
        s.D.Step();
        Assert.Equal(7, bg.WrapDistance, 3);            // 5 + a 4-unit sprite / 2
        var first = sprite.Transform;
        // The hidden copy has to stay one sprite width, 4 units, to the right while both move
        // left.
        s.D.StepSeconds(1);
        Assert.Equal(first.LocalPosition.x + 4, bg.HiddenCopy!.LocalPosition.x, 3);
        // About 3.6 s at 2 units a second is 7.2, just past the wrap distance. Jumping 8, two
        // sprite widths, puts the first sprite near 0.8, and the other copy becomes show_Trans.
        s.D.StepSeconds(2.6);                           // past −7: the front copy jumps 8 to the right
        Assert.NotSame(first, bg.show_Trans);
        Assert.InRange(first.LocalPosition.x, 0.5f, 1.5f);

        // The second half runs a background without a camera for a second. The error has to be
        // logged once and not on each frame, and the sprite still travels 3 units.
        var log = new LogProbe();
        var lone = new SceneObject("lone", active: false);
        var loneSprite = new SceneObject("s");
        loneSprite.Transform.SetParent(lone.Transform, false);
        loneSprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, new Rect(0, 0, 400, 100), new Vector2(0.5f, 0.5f));
        var noCam = lone.AddComponent<LoopBG>();
        noCam.show_Trans = loneSprite.Transform;
        noCam.Speed = 3;
        lone.SetActive(true);
        s.D.StepSeconds(1);
        Assert.Equal(1, log.Count(LogKind.Error, LoopBG.NoCameraMessage));
        Assert.Same(loneSprite.Transform, noCam.show_Trans);  // no camera: no leapfrogging every frame
        Assert.Equal(3, loneSprite.Transform.LocalPosition.x, 1);
    }

    /// <summary>
    /// The first frame would carry the object from 4 to 14, past the end at 5. It lands exactly on
    /// startPos, so the overshoot of 9 is dropped and not carried into the next round.
    /// </summary>
    [Fact]
    public void ALoopMovePastItsEndIsBackAtItsStartInTheSameFrame()
    {
        var s = new ScrollScene();
        var obj = new SceneObject("mover", active: false);
        var move = obj.AddComponent<LoopMove>();
        move.startPos = new Vector3(-5, 1, 0); move.endPos = new Vector3(5, 1, 0);
        move.speed = 300;                               // 10 a frame at 30 frames a second
        obj.Transform.LocalPosition = new Vector3(4, 1, 0);
        obj.SetActive(true);
        s.D.Step();
        Assert.Equal(new Vector3(-5, 1, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void ARowBackgroundMovesOneElementPerElementWidthTravelled()
    {
        var s = new ScrollScene();
        var rt = Rect("row", s.Canvas.Transform, new Vector2(300, 100));
        // With anchors and pivots at the lower left, an anchored x is simply a left edge, which
        // makes the expected positions plain multiples of 100.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        var template = Rect("tpl", rt, new Vector2(100, 100));
        template.AnchorMin = template.AnchorMax = template.Pivot = Vector2.zero;
        var bg = rt.SceneObject.AddComponent<VexelLoopBgCtr>();
        bg.extraElementCount = 2;
        // A 300-wide row needs three 100-wide elements, and the two extra make five, with left
        // edges from 0 to 400. The last one, at 400, is the one that moves to −100.
        bg.Init();
        Assert.Equal(5, bg.elements.Count);
        Assert.Equal("Bg_4", bg.elements[4].Name);
        bg.curSpeed = 300;
        s.D.Step();                                     // the first frame: the right end goes to the left at once
        Assert.Equal(-100, ((RectTransform)bg.elements[4].Transform).AnchoredPosition.x);
        // SetSpeed gives a target that the current speed eases towards, so the row still moves in
        // the next frame, at 210 instead of 300 units a second.
        bg.SetSpeed(0);
        s.D.Step();
        Assert.Equal(7, rt.AnchoredPosition.x, 2);      // 0.7 × 300 / 30
    }

    /// <summary>
    /// Two 500-high tiles are stacked at y 0 and 500. The show callback receives a tile number
    /// counted from 1 and the index that tile now stands for.
    /// </summary>
    [Fact]
    public void ATileStripWrapsItsTilesAndReportsItsTimerOnce()
    {
        var s = new ScrollScene();
        var strip = Rect("strip", s.Canvas.Transform, new Vector2(600, 1000));
        var tiles = Enumerable.Range(0, 2).Select(i =>
        {
            var t = Rect("tile" + i, strip, new Vector2(600, 500));
            t.AnchoredPosition = new Vector2(0, 500 * i);
            return t.SceneObject.AddComponent<VxImage>();
        }).ToArray();
        var loop = strip.SceneObject.AddComponent<LoopImage>();
        var shows = new List<(int, int)>();
        int overs = 0;
        loop.Init(tiles, null, (t, i) => shows.Add((t, i)), () => overs++, null, null, null);
        // The strip runs at 300 units a second from index 1 with a timer of 2 seconds, and both
        // tiles are reported before any frame is stepped.
        loop.StartMove(300, 1, 2);
        Assert.Equal(new[] { (1, 1), (2, 2) }, shows);
        var rider = Rect("rider", strip, new Vector2(10, 10));
        Assert.True(loop.AddDiffSpeedObject(7, 300, rider));
        Assert.False(loop.AddDiffSpeedObject(7, 100, rider));  // one rider per id
        // At 1.7 s tile 1 has wrapped and stands for index 3, but the timer has not run out. It
        // does so within the next 0.4 s, and three more seconds must not report it again.
        s.D.StepSeconds(1.7);                            // 510 down: tile 1 passed its own height
        Assert.Equal((1, 3), shows[^1]);
        Assert.Equal(0, overs);
        // The unchanged position also shows that the refused second call did not replace the
        // rider's speed with 100.
        Assert.Equal(0, rider.AnchoredPosition.y, 1);    // rides at the strip's speed: stays
        s.D.StepSeconds(0.4);
        Assert.Equal(1, overs);
        s.D.StepSeconds(3);
        Assert.Equal(1, overs);
        // Reset stops the strip and puts the second tile back at its starting height of 500.
        loop.Reset();
        Assert.False(loop.IsMoving);
        Assert.Equal(500, tiles[1].RectTransform.AnchoredPosition.y);
    }

    /// <summary>
    /// Calls the helpers from Lua with the C# objects passed as chunk arguments. No frame is
    /// stepped after the script, so the assertions cover what the calls do at once.
    /// </summary>
    [Fact]
    public void ScriptsDriveTheHelpersThroughTheirPublishedMembers()
    {
        var s = new ScrollScene();
        var (layout, _) = Wrapping(s);
        var items = Items(s, 100, 100, 200);
        var box = Rect("box", s.Canvas.Transform, new Vector2(200, 50)).SceneObject.AddComponent<ContentSizeFitterEx>();
        var arrange = Rect("root", s.Canvas.Transform, Vector2.zero).SceneObject.AddComponent<GameObjectArrangement>();
        var anim = Rect("panel", s.Canvas.Transform, Vector2.zero).SceneObject.AddComponent<ItemScaleAnimation>();
        var swipe = Rect("swipe", s.Canvas.Transform, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var bgObj = new SceneObject("bg").AddComponent<LoopBG>();
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local layout, items, box, arrange, anim, swipe, bg, names = ...
            layout.m_isL2R = true
            layout:InitItems(items)
            box:SetMinWidth(300)
            box:VerticalFit()
            arrange:OnArrangement(names)
            anim:ShowScaleAnimation()
            anim:StopAnimation()
            SingleScroll.AddScrollListener(swipe, function(tran, isLeft) end, 30)
            bg:SetSpeed(-4)
            return layout.m_height, bg.Speed
        ", "=helpers");
        var res = chunk.Call(layout, items, box, arrange, anim, swipe, bgObj, new[] { "none" });
        // 100 + 5 + 100 fits the 280 available, but adding 5 + 200 makes 410, so there are two
        // lines and a height of 116. Lua numbers come back as doubles.
        Assert.Equal(116.0, res[0]);
        Assert.Equal(-4.0, res[1]);
        Assert.Equal(300, box.RectTransform.SizeDelta.x);
        // AddScrollListener was given the image, and the SingleScroll component is found on that
        // image's own object with the distance passed in.
        Assert.Equal(30, swipe.SceneObject.GetComponent<SingleScroll>()!.scrollDistance);
        Assert.Equal(new[] { "none" }, arrange.list);
    }

    /// <summary>
    /// The object is activated only after its root and both transforms are set. The checks at 4.9 s
    /// and 5.1 s bracket the five-second delay, and the children must appear in the order they were
    /// added.
    /// </summary>
    [Fact]
    public void ASeparatorMovesItsObjectsUnderTheRootAfterFiveSeconds()
    {
        var s = new ScrollScene();
        var root = new SceneObject("root").Transform;
        var obj = new SceneObject("sep", active: false);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var sep = obj.AddComponent<UISeparateSample>();
        sep.root = root;
        sep.AddSeparate(a);
        sep.AddSeparate(b);
        obj.SetActive(true);
        s.D.StepSeconds(4.9);
        Assert.Null(a.Parent);
        s.D.StepSeconds(0.2);
        Assert.Equal(new[] { a, b }, root.Children);
    }
}
