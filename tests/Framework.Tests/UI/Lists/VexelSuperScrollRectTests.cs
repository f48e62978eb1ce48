/*
 * Checks a list of items with differing sizes that creates nothing itself: it works out where each
 * item starts and reports which ones enter or leave the surroundings of the view. The Rig records
 * those reports, and the tests move the list through offsets, jumps or drags and compare. An item
 * starts after the sizes and gaps of all items before it, and the content's length counts a gap
 * after the last item too. Offset is the content's position, negative towards later items on a
 * lying list and positive on a standing one. An item counts as shown by its start alone, from 300
 * before the view to 300 after it by default, edges included.
 */
using Vantor.Engine;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class VexelSuperScrollRectTests
{
    /// <summary>A 600-long list at the screen's bottom left (lying or standing), its content at the list's start; shows and hides are recorded.</summary>
    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly VexelSuperScrollRect List;
        public readonly RectTransform Content;
        public readonly List<int> Shown = new(), Hidden = new();
        public readonly List<int> ShowFrames = new();
        public int Finals, Stops;

        public Rig(bool horizontal = true, float length = 600)
        {
            var obj = new SceneObject("super", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.zero;
            rt.Pivot = horizontal ? Vector2.zero : new Vector2(0, 1);
            rt.SizeDelta = horizontal ? new Vector2(length, 200) : new Vector2(200, length);
            rt.AnchoredPosition = horizontal ? Vector2.zero : new Vector2(0, length);
            obj.AddComponent<Image>();
            List = obj.AddComponent<VexelSuperScrollRect>();
            List.direction = horizontal ? VexelSuperScrollRect.eScrollRectDirection.Horizontal : VexelSuperScrollRect.eScrollRectDirection.Vertical;
            // The length along the list starts at 0, because Init sets it from the items; only the
            // cross size is given here.
            Content = Rect("content", rt, horizontal ? new Vector2(0, 200) : new Vector2(200, 0));
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = rt.Pivot;
            List.m_Content = Content;
            // The frame number is stored beside each shown item, so that a test can tell in which
            // frames the items were evaluated.
            List.onShowItem = (i, _) => { Shown.Add(i); ShowFrames.Add(Time.FrameCount); };
            List.onHideItem = Hidden.Add;
            List.onFinalData = () => Finals++;
            List.onStopDrag = () => Stops++;
            obj.SetActive(true);
            S.D.Step();
        }
    }

    [Theory]
    [InlineData(true, new[] { 0f, 110, 220 })]
    [InlineData(false, new[] { 0f, -110, -220 })]
    public void ItemsFollowEachOtherWithTheirGapsAndSizeTheContent(bool horizontal, float[] positions)
    {
        var r = new Rig(horizontal);
        r.List.space = 10;
        r.List.reservedSection = new Vector2(20, 0);
        // An index of -1 lays the items out without jumping to one, so the content stays at its
        // present offset.
        r.List.Init(new[] { 100f, 100, 100 }, -1);
        Assert.Equal(positions, Enumerable.Range(0, 3).Select(r.List.PositionOf));
        // Three items of 100 and three gaps of 10, the one after the last item included.
        Assert.Equal(330, horizontal ? r.Content.SizeDelta.x : r.Content.SizeDelta.y);
        // The bound is the reserved 20 at the start, with its sign turned on the standing list,
        // where y falls along the list.
        Assert.Equal(horizontal ? 20 : -20, r.List.BorderDrag);     // shorter than the view: no room to move
        // CanDrag is decided in this call, so it must come after Init has set the content's
        // length.
        r.List.CheckContentFull();
        Assert.False(r.List.CanDrag);
    }

    [Fact]
    public void TheDragRuleAndTheContentCountTheSameGaps()
    {
        // A length of 620 lies between the content with four gaps (600) and with five (625).
        // Dragging is allowed only if the last gap is counted, and the bound is then 620 − 625 =
        // -5.
        var r = new Rig(length: 620);
        r.List.space = 25;
        r.List.Init(Enumerable.Repeat(100f, 5).ToArray(), -1);   // 500 of items and five gaps: 625
        Assert.Equal(625, r.Content.SizeDelta.x);
        r.List.CheckContentFull();
        Assert.True(r.List.CanDrag);
        Assert.Equal(-5, r.List.BorderDrag);
    }

    [Fact]
    public void ItemsAreShownAndHiddenOncePerChangeAroundTheView()
    {
        var r = new Rig();
        r.Content.AnchoredPosition = new Vector2(-50, 0);
        r.List.Init(Enumerable.Repeat(100f, 100).ToArray(), -1);
        Assert.Equal(-50, r.List.Offset);                                // left where it was
        Assert.Equal(Enumerable.Range(0, 10), r.Shown);                  // positions up to 900 + 50
        r.List.CheckItems();
        // A second evaluation at the same offset must report nothing, as the ten items are already
        // shown.
        Assert.Equal(10, r.Shown.Count);
        r.Shown.Clear();
        r.List.SetContentOffset(-1000, true);
        Assert.Equal(Enumerable.Range(0, 7), r.Hidden);                  // below 1000 − 300
        Assert.Equal(Enumerable.Range(10, 10), r.Shown);                 // up to 1000 + 900
        r.List.JumpTo(2, 0);                                            // at once
        // A speed of 0 needs no frame: item 2 starts at 200, so the offset is -200 before the
        // clock moves.
        Assert.Equal(-200, r.List.Offset);
        Assert.Contains(2, r.Shown);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]   // taken as 1
    public void WhileDraggingItemsAreEvaluatedOnlyOnEveryNthFrame(int frequency)
    {
        var r = new Rig();
        r.List.updateFrequency = frequency;
        r.List.Init(Enumerable.Repeat(100f, 100).ToArray(), 0);
        r.ShowFrames.Clear();
        // The pointer is left down, because the frame limit applies to dragging and the last check
        // expects the list to be in motion.
        r.S.Drag(new Vector2(500, 100), Enumerable.Repeat(new Vector2(-30, 0), 20).ToArray(), release: false);
        Assert.NotEmpty(r.ShowFrames);
        // With a frequency of 1 the remainder is 0 for any frame, so in that case the check that
        // something was shown carries the test.
        int n = Math.Max(1, frequency);
        Assert.All(r.ShowFrames, f => Assert.Equal(0, f % n));
        Assert.True(r.List.IsMoving());
    }

    [Fact]
    public void PulledPastTheFarEndItSpringsBackToTheEndItself()
    {
        var r = new Rig();
        r.List.reservedSection = new Vector2(0, 50);
        r.List.Init(Enumerable.Repeat(100f, 10).ToArray(), 0);   // 1000 long: the end at −400 − 50
        // The view's 600 less 1000 of items and the 50 reserved at the far end.
        Assert.Equal(-450, r.List.BorderDrag);
        r.List.SetContentOffset(-510, false);                    // past the tolerance
        // The drag's start point is set here at x 300; the next event at 260 is measured against
        // it.
        r.List.OnBeginDrag(new PointerEventData(r.S.Es) { Position = new Vector2(300, 100) });
        var e = new PointerEventData(r.S.Es) { Position = new Vector2(260, 100) };
        r.List.OnDrag(e);                                         // 40 more, quartered
        // The offset is already past -450, so the 40 units count as 10: -510 − 10 = -520.
        Assert.Equal(-520, r.List.Offset, 2);
        r.List.OnEndDrag(e);
        Assert.Equal(1, r.Finals);                                // at once, as the spring back starts
        Assert.True(r.List.IsMoving());
        r.S.D.StepSeconds(0.5);
        Assert.Equal(-450, r.List.Offset, 2);
        Assert.False(r.List.IsMoving());
        // Arriving at the end must not report it a second time.
        Assert.Equal(1, r.Finals);
    }

    [Fact]
    public void AnAnimatedJumpTravelsAtItsSpeedAndEndsAtRest()
    {
        var r = new Rig();
        r.List.Init(Enumerable.Repeat(100f, 50).ToArray(), 0);
        r.Stops = 0;                                             // the set-up came to rest once
        r.List.JumpTo(10, 3000);
        // The jump has only been ordered at this point; the offset changes with the next step.
        Assert.False(r.List.IsMoving());
        r.S.D.Step();                                            // 1/30 s at 3000 a second: 100
        Assert.Equal(-100, r.List.Offset, 1);
        r.S.D.StepSeconds(0.5);
        // Item 10 starts at 1000, a third of a second away at this speed, so half a second is
        // enough to arrive and stop.
        Assert.Equal(-1000, r.List.Offset, 2);
        Assert.Equal(1, r.Stops);
        r.List.JumpTo(49, 3000);                                 // past the far end: reached, then sprung back
        r.S.D.StepSeconds(2);
        // Item 49 starts at 4900, but the far bound is 600 − 5000 = -4400, so the list comes back
        // 500 and reports the end once.
        Assert.Equal(r.List.BorderDrag, r.List.Offset, 2);
        Assert.Equal(1, r.Finals);
    }

    [Fact]
    public void SizesCanBeAddedBeforeAndAfterTheSetUp()
    {
        var r = new Rig();
        r.List.space = 10;
        r.List.AddSizes(new[] { 100f, 200 });                      // before Init: the first items
        Assert.Equal(new[] { 0f, 110 }, Enumerable.Range(0, 2).Select(r.List.PositionOf));
        // Init replaces the sizes added before it: the list starts again with two items of 100,
        // not four.
        r.List.Init(new[] { 100f, 100 }, 0);
        r.List.AddSizes(new[] { 50f, 60 });
        // The added items continue from the end of the old ones: 2 × 110 = 220, then 220 + 50 + 10
        // = 280.
        Assert.Equal(new[] { 0f, 110, 220, 280 }, Enumerable.Range(0, 4).Select(r.List.PositionOf));
        Assert.Equal(350, r.Content.SizeDelta.x);     // four items, four gaps
        // The new item at 280 lies within the view and is shown without a further call.
        Assert.Equal(VexelSuperScrollRect.eItemState.Show, r.List.StateOf(3));
    }

    [Fact]
    public void AScriptSetsTheListUpAndHearsItsItems()
    {
        var r = new Rig();
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local list, sizes = ...
            shown = {}
            list.onShowItem = function(i, pos) shown[#shown + 1] = i .. '@' .. pos end
            list.updateFrequency = 2
            list.borderParams = 0
            list:Init(sizes, 1)
            list:JumpTo(0, 0)
            return table.concat(shown, ' '), shown[1], list:IsMoving(), list.layoutPriority
        ", "=super");
        var res = chunk.Call(r.List, new[] { 300f, 300, 300, 300 });
        // Laid out at the content's start, then moved to item 1 (item 0 left), then back to item 0.
        Assert.Equal("0@0 1@300 2@600 3@900 0@0", res[0]);
        Assert.Equal("0@0", res[1]);
        Assert.Equal(false, res[2]);
        Assert.Equal(-1.0, res[3]);
        Assert.Equal(0, r.List.Offset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JumpingAroundALongListReportsExactlyTheItemsThatCrossTheBorder(bool horizontal)
    {
        var r = new Rig(horizontal);
        // A fixed seed gives the same sizes and jumps on each run, so a failure can be repeated.
        var rng = new System.Random(3);
        var sizes = Enumerable.Range(0, 2000).Select(_ => 10f + rng.Next(300)).ToArray();
        r.List.space = 5;
        r.List.Init(sizes, -1);
        float sign = horizontal ? 1 : -1, view = 600, border = 300;
        var starts = new float[sizes.Length];
        // Starts are summed here on their own, so the expected result does not lean on the list's
        // PositionOf.
        for (int i = 1; i < sizes.Length; i++) starts[i] = starts[i - 1] + sizes[i - 1] + 5;
        var shown = new bool[sizes.Length];
        // Takes over what Init has already shown; from here on only changes are expected.
        foreach (var i in r.Shown) shown[i] = true;
        for (int k = 0; k < 60; k++)
        {
            float along = (float)rng.NextDouble() * starts[^1];
            r.Shown.Clear(); r.Hidden.Clear();
            // Jumps often pass over many items at once. Those that lie between the old and the new
            // range were never inside, so they must not be reported.
            r.List.SetContentOffset(-sign * along, true);
            var expectShow = new List<int>(); var expectHide = new List<int>();
            for (int i = 0; i < sizes.Length; i++)
            {
                // A plain scan of all 2000 items serves as the reference. It runs by rising index,
                // so the list must also report in that order.
                bool inside = starts[i] >= along - border && starts[i] <= along + view + border;
                if (inside && !shown[i]) { shown[i] = true; expectShow.Add(i); }
                else if (!inside && shown[i]) { shown[i] = false; expectHide.Add(i); }
            }
            Assert.Equal(expectShow, r.Shown);
            Assert.Equal(expectHide, r.Hidden);
        }
    }
}
