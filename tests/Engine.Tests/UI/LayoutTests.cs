/*
 * Checks where layout groups put their children and how fitters size their own rectangle, mostly
 * by comparing strings of "left,top,width,height". Place and Places turn rectangles into those
 * strings, measured from the group's top-left corner with y growing downwards. The tests set
 * properties, call driver.Step to run the pending layout pass, and only then read positions. The
 * last test uses MarkThenDestroy to check that a pending rebuild does not keep a destroyed group
 * in memory.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class LayoutTests
{
    /// <summary>A child's rectangle as "left,top,width,height" measured from the group's top-left corner.</summary>
    private static string Place(RectTransform group, RectTransform child)
    {
        // A rectangle is relative to its own pivot and the child's local position is relative to
        // the group's pivot, so the child must be a direct child of the group. Scale and rotation
        // are not taken into account.
        var g = group.Rect;
        var c = child.Rect;
        var lp = child.LocalPosition;
        // The y axis points up, so top is measured down from the group's yMax. With centred
        // pivots, a 50 × 40 child at (-115, 25) in a 300 × 100 group gives left -115 - 25 + 150 =
        // 10 and top 50 - (25 + 20) = 5.
        float left = lp.x + c.xMin - g.xMin, top = g.yMax - (lp.y + c.yMax);
        // Invariant formatting keeps the decimal point from becoming a comma, which is the
        // separator here; rounding to two places hides float noise.
        return FormattableString.Invariant($"{MathF.Round(left, 2)},{MathF.Round(top, 2)},{MathF.Round(c.width, 2)},{MathF.Round(c.height, 2)}");
    }

    /// <summary>
    /// Lists the children in the order given, not by position, so a reversed arrangement shows up
    /// as swapped coordinates.
    /// </summary>
    private static string Places(RectTransform group, IEnumerable<RectTransform> children) => string.Join(";", children.Select(c => Place(group, c)));

    // Horizontal groups are 300 × 100 with children preferring 50 × 40 and 70 × 40; vertical
    // groups are 100 × 300 with children preferring 50 × 40 and 50 × 60. Children start at 30 × 20.
    [Theory]
    [InlineData("H", "0,0,0,0", 0, TextAnchor.UpperLeft, true, true, false, "0,0,140,100;140,0,160,100")]
    [InlineData("H", "10,20,5,5", 10, TextAnchor.UpperLeft, true, false, false, "10,5,50,40;70,5,70,40")]
    [InlineData("H", "10,20,5,5", 10, TextAnchor.MiddleCenter, true, false, false, "80,30,50,40;140,30,70,40")]
    [InlineData("H", "10,20,5,5", 10, TextAnchor.UpperLeft, true, false, true, "90,5,50,40;10,5,70,40")]
    [InlineData("H", "0,0,0,0", 0, TextAnchor.UpperLeft, false, false, false, "0,0,30,20;30,0,30,20")]
    [InlineData("H", "0,0,0,0", 0, TextAnchor.LowerRight, false, false, false, "240,80,30,20;270,80,30,20")]
    [InlineData("V", "0,0,10,0", 5, TextAnchor.UpperLeft, true, false, false, "0,10,50,40;0,55,50,60")]
    [InlineData("V", "0,0,0,0", 5, TextAnchor.LowerLeft, true, false, true, "0,260,50,40;0,195,50,60")]
    [InlineData("V", "0,0,0,0", 0, TextAnchor.UpperLeft, true, true, false, "0,0,100,140;0,140,100,160")]
    public void RowAndColumnGroupsPlaceChildren(string kind, string padding, float spacing, TextAnchor alignment,
        bool control, bool expand, bool reverse, string expected)
    {
        // Forced expansion shares spare space equally: 300 - 50 - 70 leaves 180, so the children
        // become 50 + 90 = 140 and 70 + 90 = 160 wide. Without it, alignment places the whole
        // block: with padding 10 and 20 and spacing 10, MiddleCenter has 270 - 130 = 140 to spare
        // and starts at 10 + 70 = 80.
        var (driver, canvas) = Start();
        bool h = kind == "H";
        var rt = Add<RectTransform>(canvas, "group", h ? new Vector2(300, 100) : new Vector2(100, 300));
        HorizontalOrVerticalLayoutGroup group = h ? rt.SceneObject.AddComponent<HorizontalLayoutGroup>() : rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        var p = padding.Split(',').Select(int.Parse).ToArray();
        // The order is left, right, top, bottom, as the row "0,0,10,0" shows by moving the first
        // child down 10.
        group.Padding = new RectOffset(p[0], p[1], p[2], p[3]);
        group.Spacing = spacing;
        group.ChildAlignment = alignment;
        // When the group does not control sizes, the children keep their own 30 × 20 and the
        // preferred sizes set below have no effect.
        group.ChildControlWidth = group.ChildControlHeight = control;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = expand;
        // Reversal puts the second child first: it sits at 10 and is 70 wide, so with spacing 10
        // the first child starts at 90.
        group.ReverseArrangement = reverse;
        var children = new List<RectTransform>();
        for (int i = 0; i < 2; i++)
        {
            var c = Add<RectTransform>(rt, "c" + i, new Vector2(30, 20));
            var le = c.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = h ? (i == 0 ? 50 : 70) : 50;
            le.PreferredHeight = h ? 40 : (i == 0 ? 40 : 60);
            children.Add(c);
        }
        driver.Step();
        Assert.Equal(expected, Places(rt, children));
    }

    // A 300 × 300 grid of five 100 × 50 cells with 10 spacing.
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0,
        "0,0,100,50;110,0,100,50;0,60,100,50;110,60,100,50;0,120,100,50")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0,
        "0,0,100,50;110,0,100,50;220,0,100,50;0,60,100,50;110,60,100,50")]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 0,
        "0,0,100,50;0,60,100,50;110,0,100,50;110,60,100,50;220,0,100,50")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 5,
        "115,125,100,50;5,125,100,50;115,65,100,50;5,65,100,50;115,5,100,50")]
    public void GridPlacesCells(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int pad, string expected)
    {
        var (driver, canvas) = Start();
        var rt = Add<RectTransform>(canvas, "grid", new Vector2(300, 300));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        // Flexible fits as many columns as the width allows: two need 210, three need 320, so a
        // 300 wide grid takes two. A fixed count is kept even when it overflows, which is why the
        // three-column row ends at 220 + 100.
        grid.ConstraintMode = constraint;
        // The Flexible row passes 0 and leaves the count at its default, since the count is not
        // used there.
        if (count > 0) grid.ConstraintCount = count;
        // With LowerRight the block of cells stays where it is and the filling order is mirrored.
        // Three rows and two columns after padding 5 put the first cell at 5 + 110 = 115 and 5 +
        // 120 = 125, and the fifth at the top right of the block.
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Padding = new RectOffset(pad, 0, pad, 0);
        var children = Enumerable.Range(0, 5).Select(i => Add<RectTransform>(rt, "c" + i, new Vector2(10, 10))).ToList();
        driver.Step();
        Assert.Equal(expected, Places(rt, children));
    }

    [Fact]
    public void GroupsFollowChangesOfPaddingChildrenAndTheirState()
    {
        var (driver, canvas) = Start();
        var rt = Add<RectTransform>(canvas, "group", new Vector2(300, 100));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Only the width expansion is turned off; the height still fills the group, so children
        // are 100 high.
        group.ChildForceExpandWidth = false;
        var a = Add<Image>(rt, "a", new Vector2(10, 10)).RectTransform;
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 40;
        var b = Add<RectTransform>(rt, "b", new Vector2(10, 10));
        b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 60;
        driver.Step();
        Assert.Equal("0,0,40,100;40,0,60,100", Places(rt, new[] { a, b }));

        // The padding object is read on every pass.
        group.Padding.Left = 15;
        // Left was changed on the padding object and not through a property of the group, so the
        // group is marked for layout by hand.
        group.SetDirty();
        driver.Step();
        Assert.Equal("15,0,40,100;55,0,60,100", Places(rt, new[] { a, b }));

        // Inactive and ignoring children are left out; a new child joins without being marked by hand.
        a.SceneObject.SetActive(false);
        driver.Step();
        Assert.Equal("15,0,60,100", Place(rt, b));
        a.SceneObject.SetActive(true);
        // Set in the same frame as the reactivation, so the next pass sees an active child that
        // opts out, and b stays at 15.
        a.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        driver.Step();
        Assert.Equal("15,0,60,100", Place(rt, b));
        // From here the group leaves widths alone, and b keeps the 60 it was last given, not its
        // initial 10.
        group.ChildControlWidth = false;
        // Uses up the pass caused by the property change, so the layout after c is added can only
        // come from c joining.
        driver.Step();
        var c = Add<RectTransform>(rt, "c", new Vector2(25, 10));
        driver.Step();
        // c starts at 15 + 60 = 75 and keeps its own width of 25.
        Assert.Equal("15,0,60,100;75,0,25,100", Places(rt, new[] { b, c }));
    }

    [Fact]
    public void FittersSizeTheirRectangle()
    {
        var (driver, canvas) = Start();
        var rt = Add<RectTransform>(canvas, "column", new Vector2(10, 10));
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        fitter.HorizontalFitMode = ContentSizeFitter.FitMode.MinSize;
        foreach (var (min, pref) in new[] { (30f, 40f), (80f, 60f) })
        {
            var le = Add<RectTransform>(rt, "c", new Vector2(1, 1)).SceneObject.AddComponent<LayoutElement>();
            le.MinWidth = min; le.PreferredHeight = pref;
        }
        driver.Step();
        // The column's minimum width is the largest child minimum, 80. Its preferred height is the
        // sum 10 + 40 + 5 + 60 + 10 = 125.
        Assert.Equal(new Vector2(80, 125), rt.Rect.size);

        var gridRt = Add<RectTransform>(canvas, "grid", new Vector2(10, 10));
        var grid = gridRt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 10);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; grid.ConstraintCount = 2;
        var gf = gridRt.SceneObject.AddComponent<ContentSizeFitter>();
        gf.HorizontalFitMode = gf.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Add<RectTransform>(gridRt, "cell", new Vector2(1, 1));
        driver.Step();
        // Two columns give 100 + 10 + 100 = 210. Five cells need three rows, so the height is 3 ×
        // 50 + 2 × 10 = 170.
        Assert.Equal(new Vector2(210, 170), gridRt.Rect.size);

        var parent = Add<RectTransform>(canvas, "frame", new Vector2(300, 200));
        var fit = Add<RectTransform>(parent, "fit", new Vector2(10, 10));
        var arf = fit.SceneObject.AddComponent<AspectRatioFitter>();
        arf.Mode = AspectRatioFitter.AspectMode.FitInParent;
        var wide = Add<RectTransform>(canvas, "wide", new Vector2(200, 10));
        var warf = wide.SceneObject.AddComponent<AspectRatioFitter>();
        warf.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        warf.AspectRatio = 2;
        driver.Step();
        // The aspect ratio was left at its default, which gives a square here: the largest one
        // inside 300 × 200 has side 200, and the smallest one that covers it, checked further
        // down, has side 300.
        Assert.Equal(new Vector2(200, 200), fit.Rect.size);
        Assert.Equal(new Vector2(200, 100), wide.Rect.size);
        arf.Mode = AspectRatioFitter.AspectMode.EnvelopeParent;
        driver.Step();
        Assert.Equal(new Vector2(300, 300), fit.Rect.size);
    }

    [Fact]
    public void TemplatesSetLayoutSettings()
    {
        var (driver, canvas) = Start();
        var t = ObjectTemplate.Parse("list", """
        {
          "name": "List", "transform": { "type": "Vantor.Engine.RectTransform", "fields": { "sizeDelta": [100, 10] } },
          "components": [
            { "type": "Vantor.Engine.GridLayoutGroup", "fields": { "cellSize": [40, 20], "constraint": "FixedColumnCount", "constraintCount": 2,
                "padding": { "left": 5, "top": 7 } } },
            { "type": "Vantor.Engine.ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } }
          ],
          "children": [
            { "name": "a", "transform": { "type": "Vantor.Engine.RectTransform" } },
            { "name": "b", "transform": { "type": "Vantor.Engine.RectTransform" } },
            { "name": "c", "transform": { "type": "Vantor.Engine.RectTransform" } } ]
        }
        """);
        // No warnings means the names and values in the template were accepted, including the enum
        // given by name and the partial padding object.
        Assert.Empty(t.Warnings);
        var root = t.Instantiate(canvas.Transform);
        driver.Step();
        var rt = (RectTransform)root.Transform;
        // Three children in two columns make two rows of 20 below the top padding. The third child
        // opens the second row at left 5, top 7 + 20 = 27.
        Assert.Equal(7 + 2 * 20, rt.Rect.height);
        Assert.Equal("5,27,40,20", Place(rt, (RectTransform)rt.GetChild(2)));
    }

    [Fact]
    public void A_group_destroyed_while_marked_for_rebuild_is_not_kept_alive()
    {
        var (driver, canvas) = Start();
        // Created in another method so that no local in this frame still refers to the group when
        // the collector runs.
        var gone = MarkThenDestroy(canvas);
        // Gives the rebuild pass a chance to run and let go of its entry for the destroyed group.
        driver.Step(2);
        GC.Collect();
        // Objects with finalizers survive the first collection; once the finalizers have run, the
        // second one can reclaim them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the rebuild table kept the destroyed group");

        // a live group marked afterwards is still laid out
        var rt = Add<RectTransform>(canvas, "live", new Vector2(300, 100));
        var live = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        live.ChildControlWidth = true;
        live.ChildForceExpandWidth = false;
        var child = Add<RectTransform>(rt, "c", new Vector2(30, 20));
        child.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 80;
        driver.Step();
        Assert.Equal(80, child.Rect.width, 2);
    }

    /// <summary>
    /// Leaves a rebuild pending for a group that no longer exists and returns only a weak
    /// reference. Inlining is forbidden because the JIT could otherwise keep these locals alive in
    /// the calling test and make the collection check fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MarkThenDestroy(Component canvas)
    {
        var rt = Add<RectTransform>(canvas, "doomed", new Vector2(300, 100));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        Add<RectTransform>(rt, "c", new Vector2(30, 20));
        group.Spacing = 4;                        // marks the group's layout for the next rebuild
        // Destroyed before any step, so the mark has not been consumed by a layout pass.
        EngineObject.DestroyImmediate(rt.SceneObject);
        return new WeakReference(rt.SceneObject);
    }
}
