/*
 * Checks a scroll list that moves one content inside a view: dragging, gliding, pulling back into
 * bounds, refreshing on release and recycling grid rows. Each test builds its own Rig, moves the
 * content by simulated pointer input or by calling MoveDistance, steps the scene's clock by frames
 * or seconds, and compares the content's position with a figure worked out by hand. The figures
 * rest on a view 1000 high: a content of height h has its bottom on the view's bottom when y is h
 * − 1000, and a content shorter than the view rests at y 0.
 */
using Vantor.Engine;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class VexelScrollRectTests
{
    /// <summary>Lets a test set the last drag step directly.</summary>
    private sealed class Probe : VexelScrollRect
    {
        public Vector2 LastStep { set => _moveDistance = value; }
    }

    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly Probe List;
        public readonly RectTransform Content;
        public readonly Text Release;
        public int Refreshes;

        public Rig(float contentHeight, bool vertical = true, bool horizontal = false, float contentWidth = 0,
            VexelScrollRect.ReleaseDirect release = VexelScrollRect.ReleaseDirect.None)
        {
            // The object stays inactive until its fields are set, because the list's start-up
            // reads them. Activating it earlier would start the list without its view and content.
            var obj = new SceneObject("scroll", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            Stretch(rt);
            obj.AddComponent<Image>();
            List = obj.AddComponent<Probe>();
            var view = Rect("viewport", rt, Vector2.zero);
            Stretch(view);
            Content = Rect("content", view, Vector2.zero);
            HangFromTop(Content);
            Content.SizeDelta = new Vector2(contentWidth, contentHeight);
            // Point anchors at the top left make SizeDelta the content's real size on both axes,
            // and the matching pivot makes position (0, 0) mean that the top left corners meet.
            if (contentWidth > 0) { Content.AnchorMin = Content.AnchorMax = new Vector2(0, 1); Content.Pivot = new Vector2(0, 1); }
            Release = Rect("release", Content, new Vector2(0, 60)).SceneObject.AddComponent<Text>();
            List.viewPort = view;
            List.content = Content;
            List.vertical = vertical;
            List.horzontal = horizontal;
            List.releaseDirect = release;
            List.onReleaseRefrush = () => Refreshes++;
            if (release != VexelScrollRect.ReleaseDirect.None) List.releaseText = Release;
            obj.SetActive(true);
            S.D.Step();
        }

        public float Y => Content.AnchoredPosition.y;
    }

    [Fact]
    public void AShortContentPulledUpGoesBackToTheTopWithoutGliding()
    {
        var r = new Rig(contentHeight: 400);
        r.S.Drag(new Vector2(300, 500), new Vector2(0, 200));
        // Read before the next step, since the pull-back moves the content from then on.
        float released = r.Y;
        Assert.True(released > 50, $"pulled up to {released}");
        r.S.D.Step();                       // out of bounds: the pull-back starts at once
        Assert.False(r.List.IsInertia);
        Assert.True(Tween.IsTweening(r.Content.SceneObject));
        r.S.D.Step();
        Assert.True(r.Y < released);
        r.S.D.StepSeconds(0.3);
        Assert.Equal(0, r.Y, 3);            // its top meets the view's top
    }

    [Fact]
    public void WithBothAxesADragStepMovesTheContentOnBoth()
    {
        var r = new Rig(contentHeight: 3000, vertical: true, horizontal: true, contentWidth: 2000);
        Assert.False(r.List.MoveDistance(new Vector2(-50, 60)));
        // Neither axis is dropped or scaled: the step (-50, 60) from (0, 0) arrives whole.
        Assert.Equal(new Vector2(-50, 60), r.Content.AnchoredPosition);
    }

    [Fact]
    public void TheGlideTargetIsFiveStepsClampedToHalfAViewOnYOnly()
    {
        var r = new Rig(contentHeight: 3000, vertical: true, horizontal: true, contentWidth: 2000);
        r.List.LastStep = new Vector2(-1000, 1500);
        // Five steps give (-5000, 7500). Half of the 1000-high view caps y at 500, while x passes
        // through unclamped.
        Assert.Equal(new Vector2(-5000, 500), r.List.InertiaDestPoint);
        r.List.LastStep = new Vector2(0, -1500);
        Assert.Equal(new Vector2(0, -500), r.List.InertiaDestPoint);
        r.List.LastStep = new Vector2(20, -30);
        // 5 × (20, -30) stays under the cap, so this case shows the plain factor.
        Assert.Equal(new Vector2(100, -150), r.List.InertiaDestPoint);
    }

    [Fact]
    public void AContentThatShrinksWhileIdleIsPulledBackIntoTheView()
    {
        var r = new Rig(contentHeight: 2000);
        r.List.MoveDistance(new Vector2(0, 1000)); // its bottom at the view's bottom
        r.S.D.StepSeconds(0.5);
        Assert.Equal(1000, r.Y, 3);
        // Nothing touches the list here, so the list itself has to notice the new size. The bottom
        // now fits at 1500 − 1000 = 500, half of the present y.
        r.Content.SizeDelta = new Vector2(0, 1500);
        r.S.D.StepSeconds(0.3);
        Assert.Equal(500, r.Y, 3);
    }

    [Theory]
    [InlineData(false, 1, 1060)]  // the shown hint adds its height to the content
    [InlineData(true, 0, 1000)]   // no more history: disarmed and hidden
    public void PullingTheEndPastTheBorderRefreshesWhenThePullBackEnds(bool endOfRelease, int refreshes, float restY)
    {
        var r = new Rig(contentHeight: 2000, release: VexelScrollRect.ReleaseDirect.DownToUp);
        // Arming comes first, so that the SetEndRelease call in the second case has something to
        // disarm.
        r.List.SetBeginRelease();
        if (endOfRelease) r.List.SetEndRelease();
        r.List.SetContentHeight(2000);      // the start-up made it one view high
        Assert.Equal(new Vector2(0, 0), r.Release.RectTransform.AnchorMin); // placed at the bottom by the start-up
        // Puts the bottom exactly on the border (2000 − 1000), so the whole of the following drag
        // is overpull.
        r.List.MoveDistance(new Vector2(0, 1000));
        r.S.D.Step();
        r.S.Drag(new Vector2(300, 300), new Vector2(0, 400)); // bottom well over 50 above the view's bottom
        r.S.D.Step();
        Assert.Equal(0, r.Refreshes);                          // not while the pull-back runs
        r.S.D.StepSeconds(0.4);
        Assert.Equal(refreshes, r.Refreshes);
        // While the hint counts, the end lies at 2000 + 60 − 1000 = 1060, 60 being the height the
        // Rig gives the release text. Without it the end is 2000 − 1000.
        Assert.Equal(restY, r.Y, 3);
    }

    [Fact]
    public void ATapOnAContentAtRestStartsNoPullBackAndNoRefresh()
    {
        var r = new Rig(contentHeight: 400, release: VexelScrollRect.ReleaseDirect.DownToUp);
        // The height is set again after the start-up, which replaces the one given to the Rig.
        r.List.SetContentHeight(400);
        r.S.Drag(new Vector2(300, 500), new Vector2(0, 150));
        r.S.D.StepSeconds(0.4);
        Assert.Equal(1, r.Refreshes);
        // Even with the 60-high hint the content is shorter than the view, so it rests at its top
        // and not at its end.
        Assert.Equal(0, r.Y, 3);
        r.S.Click(new Vector2(300, 500));  // a tap runs the pull-back: nothing to move, nothing to refresh
        r.S.D.StepSeconds(0.4);
        // The count still holds the one refresh from the drag, so a tap that fired again would
        // show as 2.
        Assert.Equal(1, r.Refreshes);
    }

    [Fact]
    public void TheGridRecyclesOneRowAtATimeAndKeepsTheItemNames()
    {
        var r = new Rig(contentHeight: 20 * 250);
        var l = r.List;
        // Two columns by six rows need the 12 objects made below. The view shows four rows of 250,
        // which leaves two spare to move round to the other end.
        l.cell_x = 300; l.cell_y = 250; l.loopCol = 2; l.loopRow = 6;
        var items = Enumerable.Range(0, 12).Select(i => Rect("cell" + i, r.Content, new Vector2(300, 250))).ToArray();
        // Cell positions are counted from the content's top left corner, so y falls as the row
        // number grows.
        foreach (var it in items) { it.AnchorMin = it.AnchorMax = new Vector2(0, 1); it.Pivot = new Vector2(0, 1); }
        l.SetMaxRow(20);
        l.InitLoop(items);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "item" + i), items.Select(i => i.SceneObject.Name));
        // Index 3 is the second column of the second row: x = 1 × 300, y = -1 × 250.
        Assert.Equal(new Vector2(300, -250), items[3].AnchoredPosition);
        var front = new List<int>(); var back = new List<int>();
        l.onLoopFront = front.Add; l.onLoopBack = back.Add;
        while (front.Count == 0) l.MoveDistance(new Vector2(0, 10));
        // The callback gets the 1-based number of the row that came into use: rows 1 to 6 were
        // laid out, so the next is 7.
        Assert.Equal(new[] { 7 }, front);
        Assert.Equal(1, l.GetLoopIndex());
        // The first row's two objects now show row 7 (cells 13 and 14).
        Assert.Equal(("item13", new Vector2(0, -1500)), (items[0].SceneObject.Name, items[0].AnchoredPosition));
        // Row 7 starts six rows down, at 6 × -250 = -1500, and its second cell keeps the second
        // column's x of 300.
        Assert.Equal(("item14", new Vector2(300, -1500)), (items[1].SceneObject.Name, items[1].AnchoredPosition));
        while (back.Count == 0) l.MoveDistance(new Vector2(0, -10));
        // Going back, the same two objects leave row 7 and take row 1 again, under their first
        // names and positions.
        Assert.Equal(new[] { 1 }, back);
        Assert.Equal(0, l.GetLoopIndex());
        Assert.Equal(("item1", "item2"), (items[0].SceneObject.Name, items[1].SceneObject.Name));
        Assert.Equal(new Vector2(0, 0), items[0].AnchoredPosition);
    }

    [Fact]
    public void AFailingLateUpdateIsLoggedOnce()
    {
        var r = new Rig(contentHeight: 2000);
        var log = new LogProbe();
        // Removing the content after the start-up makes the per-frame work fail. Three steps give
        // it three chances to log, and one entry is expected.
        r.List.content = null;
        r.S.D.Step(3);
        Assert.Equal(1, log.Count(LogKind.Exception, "scroll step failed"));
    }
}
