/*
 * Exercises a horizontal focus list, in which one item rests at the centre and its neighbours
 * shrink and fade with distance. The nested Rig builds the list and its items in a scene, records
 * focus events as strings, and turns drag steps into pointer events fed straight to the list's
 * handlers. A test normally builds a Rig, calls Refresh to pick the focus, drags or clicks, then
 * steps simulated time until the glide ends and reads positions and events. The numbers share one
 * geometry: length 300 and show count 3 give a pitch of 100, with the centre 150 from the pivot.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class FocusScrollTests
{
    /// <summary>
    /// A 300 × 100 line focus list at the screen's centre-left, its pivot at its left edge, with
    /// items 80 wide (each with a canvas group, a content part and a mask) as its children.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly UILineFocusScroll List;
        public readonly UILineFocusScrollItem[] Items;
        /// <summary>
        /// Focus and defocus messages in the order they fire. Refresh itself adds "focus n", so
        /// tests that care only about later events clear this first.
        /// </summary>
        public readonly List<string> Events = new();

        public Rig(int items = 5, bool loop = false, bool clockwise = true, int showCount = 3,
            UIFocusScroll.ScrollFlowAttract flow = UIFocusScroll.ScrollFlowAttract.Unidirection)
        {
            // The object stays inactive until its fields and items are set, so the list is not
            // activated half configured. Activation, Init and one step then follow in that order.
            var obj = new SceneObject("focus", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(300, 100);
            // An anticlockwise list runs left from its pivot, so the pivot moves to 300 and the
            // list still covers screen x 0 to 300.
            rt.AnchoredPosition = new Vector2(clockwise ? 0 : 300, 0);
            obj.AddComponent<Image>();
            List = obj.AddComponent<UILineFocusScroll>();
            List.Loop = loop;
            List.Clockwise = clockwise;
            List.ScrollShowCount = showCount;
            List.FlowAttract = flow;
            Items = new UILineFocusScrollItem[items];
            for (int i = 0; i < items; i++)
            {
                var it = Rect("it" + i, rt, new Vector2(80, 80));
                it.SceneObject.AddComponent<CanvasGroup>();
                it.SceneObject.AddComponent<Image>();
                var item = it.SceneObject.AddComponent<UILineFocusScrollItem>();
                item.content = Rect("content", it, new Vector2(80, 80));
                item.imgMask = Rect("mask", it, new Vector2(80, 80)).SceneObject.AddComponent<Image>();
                // A for loop has one variable shared by its closures; without this copy the
                // handlers would all report the final value of i.
                int n = i;
                item.OnFocus = () => Events.Add("focus " + n);
                item.OnDefocus = () => Events.Add("defocus " + n);
                Items[i] = item;
            }
            obj.SetActive(true);
            List.Init();
            S.D.Step();
        }

        /// <summary>
        /// Steps one frame after the list's own Refresh, because the centring completes in the next
        /// frame; positions and focus read before that step would not be settled.
        /// </summary>
        public void Refresh(int focus)
        {
            List.Refresh(Items, Items[focus]);
            S.D.Step();
        }

        /// <summary>
        /// Position relative to the list's pivot, whereas D is measured from the centre. In a
        /// clockwise list D is X - 150, in an anticlockwise one X + 150.
        /// </summary>
        public float X(int i) => Items[i].TheRectTransform.LocalPosition.x;
        public float D(int i) => Items[i].DeltaLengthToCenter;
        public float Scale(int i) => Items[i].TheRectTransform.LocalScale.x;
        public float Alpha(int i) => Items[i].GetComponent<CanvasGroup>()!.Alpha;

        /// <summary>
        /// Builds a fresh event with no Delta, which suits begin and end; DragBy fills the Delta
        /// in.
        /// </summary>
        private PointerEventData At(float x) => new(S.Es) { Position = new Vector2(x, 500) };

        public void BeginDrag(float x) => List.OnBeginDrag(At(x));

        /// <summary>
        /// Moves the caller's x along with the Delta, so position and movement agree from one step
        /// to the next. The pointer advances even when the list ignores the step.
        /// </summary>
        public void DragBy(float dx, ref float x)
        {
            x += dx;
            var e = At(x);
            e.Delta = new Vector2(dx, 0);
            List.OnDrag(e);
        }

        /// <summary>A whole drag from x 150 in steps, then the release.</summary>
        public void Drag(params float[] steps)
        {
            float x = 150;
            BeginDrag(x);
            foreach (var s in steps) DragBy(s, ref x);
            List.OnEndDrag(At(x));
        }
    }

    [Fact]
    public void RefreshLaysTheItemsOutAtTheirPitchAndCentresTheFocusAtOnce()
    {
        var r = new Rig();
        r.Refresh(focus: 1);
        Assert.Equal(100, r.List.Pitch);
        Assert.Equal(new[] { 50f, 150, 250, 350, 450 }, Enumerable.Range(0, 5).Select(r.X));
        // Distances are signed: negative lies left of the centre, so item 0 at x 50 gives 50 - 150
        // = -100.
        Assert.Equal(new[] { -100f, 0, 100, 200, 300 }, Enumerable.Range(0, 5).Select(r.D));
        Assert.Equal((1f, 1f), (r.Scale(1), r.Alpha(1)));
        Assert.Equal(0.8f, r.Scale(0), 4);
        Assert.Equal(0.8f, r.Alpha(0), 4);
        // Scale drops by 0.2 for a pitch of distance: 1 at the centre, 0.8 at 100 and 0.4 at 300.
        Assert.Equal(0.4f, r.Scale(4), 4);
        Assert.Same(r.Items[1], r.List.CurrentFocusItem);
        Assert.Equal(new[] { "focus 1" }, r.Events);
        Assert.False(r.Items[1].imgMask!.SceneObject.ActiveSelf);

        // Focus on the first item: everything slides one pitch right.
        r.Refresh(focus: 0);
        Assert.Equal(new[] { 150f, 250, 350, 450, 550 }, Enumerable.Range(0, 5).Select(r.X));
        Assert.Same(r.Items[0], r.List.CurrentFocusItem);
    }

    [Fact]
    public void AnAnticlockwiseListMirrorsTheLayout()
    {
        var r = new Rig(clockwise: false);
        r.Refresh(focus: 1);
        // The centre is now at -150, so item 1 lands there and higher indices go further left.
        Assert.Equal(new[] { -50f, -150, -250 }, Enumerable.Range(0, 3).Select(r.X));
        Assert.Equal(new[] { 100f, 0, -100 }, Enumerable.Range(0, 3).Select(r.D));
    }

    /// <summary>
    /// Starting from item 1 at the centre, a drag of 30 leaves items 0, 1 and 2 at -70, 30 and 130.
    /// Unidirection carries on to item 0, 70 away, while EitherDirection returns to item 1, 30
    /// away. A drag of 70 puts item 0 at -30, now the closest.
    /// </summary>
    public static TheoryData<UIFocusScroll.ScrollFlowAttract, float, int, double> Releases => new()
    {
        // flow, drag (units), new focus, glide seconds (distance / 10)
        { UIFocusScroll.ScrollFlowAttract.Unidirection, 30, 0, 7 },     // right: the next item on the left, 70 away
        { UIFocusScroll.ScrollFlowAttract.Unidirection, -30, 2, 7 },    // left: the next on the right
        { UIFocusScroll.ScrollFlowAttract.EitherDirection, 30, 1, 3 },  // the closest, whatever the direction
        { UIFocusScroll.ScrollFlowAttract.EitherDirection, 70, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void ReleaseGlidesTheChosenItemToTheCentreAtTheGlideSpeed(UIFocusScroll.ScrollFlowAttract flow, float drag, int focus, double seconds)
    {
        var r = new Rig(flow: flow);
        r.Refresh(focus: 1);
        r.Events.Clear();
        r.Drag(drag / 2, drag / 2);
        Assert.Equal(-100 + drag, r.D(0), 3);
        // Stops 0.2 s short of arrival to show that focus events wait for the glide to end; the
        // next 0.3 s passes the arrival by 0.1 s.
        r.S.D.StepSeconds(seconds - 0.2);
        Assert.True(r.List.IsMoving);
        Assert.Empty(r.Events);
        r.S.D.StepSeconds(0.3);
        Assert.False(r.List.IsMoving);
        Assert.Equal(0, r.D(focus));
        Assert.Same(r.Items[focus], r.List.CurrentFocusItem);
        // Returning to the item that already had the focus raises its focus event again, without a
        // defocus before it.
        Assert.Equal(focus == 1 ? new[] { "focus 1" } : new[] { "defocus 1", "focus " + focus }, r.Events);
    }

    [Fact]
    public void PastItsEndAListWithoutLoopingTakesOnlyStepsThatLeadBack()
    {
        var r = new Rig();
        r.Refresh(focus: 1);
        float x = 150;
        r.BeginDrag(x);
        // Item 0 goes from -100 to 110, beyond one pitch past the centre; from there only steps to
        // the left are taken.
        r.DragBy(210, ref x);          // the first item a pitch and more past the centre
        Assert.Equal(110, r.D(0), 3);
        r.DragBy(50, ref x);           // further out: ignored
        Assert.Equal(110, r.D(0), 3);
        r.DragBy(-30, ref x);          // back: taken
        Assert.Equal(80, r.D(0), 3);
        r.List.OnEndDrag(new PointerEventData(r.S.Es) { Position = new Vector2(x, 500) });
        // Item 0 has 80 units left to glide, about 8 seconds, so 20 leaves ample room.
        r.S.D.StepSeconds(20);
        Assert.Same(r.Items[0], r.List.CurrentFocusItem);   // nothing lies further left
        Assert.Equal(150, r.X(0), 2);
    }

    [Fact]
    public void ALoopingListWrapsItemsPastHalfTheLengthToTheOtherEnd()
    {
        var r = new Rig(loop: true);
        r.Refresh(focus: 1);
        // Centring already wrapped the two items more than half the length right of the centre.
        var line = r.List.Items;
        Assert.Equal(new[] { r.Items[3], r.Items[4], r.Items[0], r.Items[1], r.Items[2] }, line);
        Assert.Equal(new[] { -150f, -50, 50, 150, 250 }, line.Select(i => i.TheRectTransform.LocalPosition.x));
        float x = 150;
        r.BeginDrag(x);
        // Item 2 starts at distance 100 and passes 150 on the second step (180); item 1 passes it
        // on the fourth (160). The variable line was read before the drag, so these checks also
        // need Items to be reordered in place.
        for (int i = 0; i < 4; i++) r.DragBy(40, ref x);  // 160 right: two more go round, one at a time
        Assert.Equal(new[] { r.Items[1], r.Items[2], r.Items[3], r.Items[4], r.Items[0] }, line);
        // Index is the place in the line, renumbered after a wrap, and not the item's identity in
        // the Items array of the rig.
        Assert.Equal(Enumerable.Range(0, 5), line.Select(i => i.Index));
        Assert.Equal(new[] { -190f, -90, 10, 110, 210 }, line.Select(i => i.TheRectTransform.LocalPosition.x));
        // The step of -400 is cut to -150, which takes item 0 from 210 to 60.
        r.DragBy(-400, ref x);                             // at most half the length a step
        Assert.Equal(60, r.X(0), 3);
    }

    [Fact]
    public void AClickedItemGlidesToTheCentreAndDrawsAboveItsNeighbours()
    {
        var r = new Rig(loop: false);
        r.Refresh(focus: 1);
        r.Events.Clear();
        // Item 2 sits at x 250 of the list, which starts at the screen's left edge.
        r.S.Click(new Vector2(250, 500));
        r.S.D.StepSeconds(10.1);               // 100 units at 10 a second
        Assert.Same(r.Items[2], r.List.CurrentFocusItem);
        Assert.Equal(new[] { "defocus 1", "focus 2" }, r.Events);
        Assert.True(r.Items[1].imgMask!.SceneObject.ActiveSelf);
        // The mask is shown on items out of focus and hidden on the focused one.
        Assert.False(r.Items[2].imgMask!.SceneObject.ActiveSelf);
        // Show count 3: neighbours within one place draw below the focus, farther ones around them.
        Assert.Equal(new[] { 0, 1, 3, 2, 4 }, r.Items.OrderBy(i => i.Transform.GetSiblingIndex()).Select(i => i.Index));
    }

    /// <summary>
    /// With a radius, the tilt is the angle whose sine is distance / radius: 100 / 200 gives 30
    /// degrees. Past the radius the ratio is held at 1 or -1, hence 90 or -90. The offset uses 89
    /// degrees there, since the tangent grows without bound towards 90, and it is positive on both
    /// sides of the centre.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Tilts => new()
    {
        // radius, strength, distance -> tilt (degrees), offset
        { 0, 10, 100, 0, 100 * MathF.Tan(0.1f) },
        { 0, 10, -100, 0, 100 * MathF.Tan(0.1f) },
        { 200, 1, 100, 30, 100 * MathF.Tan(MathF.PI / 6) },
        { 200, 1, -100, -30, 100 * MathF.Tan(MathF.PI / 6) },
        { 200, 1, 200, 90, 200 * MathF.Tan(89 * MathF.PI / 180) },   // at the radius: flat, a finite offset
        { 200, 1, -900, -90, 900 * MathF.Tan(89 * MathF.PI / 180) },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void TheContentTiltsAlongTheCircleAndStaysFinitePastIt(float radius, float strength, float d, float tilt, float offset)
    {
        var r = new Rig(items: 1);
        var item = r.Items[0];
        // Places the item directly, without a list Refresh, so the distance passed to SetPosition
        // is the only one that matters.
        item.Init(0);
        item.OffsetAngleRandius = radius;
        item.OffsetOfUnit = strength;
        item.SetPosition(0, 0, d);
        float z = item.content!.LocalEulerAngles.z;
        // Euler angles read back from 0 to 360, so a tilt of -30 arrives as 330 and is brought
        // back to a signed value.
        if (z > 180) z -= 360;
        Assert.Equal(tilt, z, 2);
        Assert.Equal(offset, item.content.LocalPosition.y, 0);
        Assert.True(float.IsFinite(item.content.LocalPosition.y));
    }

    [Fact]
    public void AShowCountOfZeroPlacesTheItemsAsOneItemAPitch()
    {
        var r = new Rig(items: 3, showCount: 0);
        r.List.Init();
        r.Refresh(focus: 0);
        // A count of 0 is treated as 1, giving 300 / 1; dividing by the raw count would make the
        // positions infinite or undefined.
        Assert.Equal(300, r.List.Pitch);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(float.IsFinite(r.X(i))));
        Assert.Equal(0, r.D(0));
    }

    [Fact]
    public void AScriptRefreshesTheListAndHearsFocusAndClicks()
    {
        var r = new Rig(items: 3);
        using var lua = LoopListScriptTests.Lua();
        // The script's handlers replace those of the rig, so events go to the Lua table instead of
        // Events. That table is a global because a later chunk reads it.
        using var chunk = lua.LoadString(@"
            local list, items = ...
            log = {}
            for i = 0, items.Length - 1 do
                local n = i
                items[i].OnFocus = function() log[#log + 1] = 'focus ' .. n end
                items[i].OnDefocus = function() log[#log + 1] = 'defocus ' .. n end
            end
            list.IsEnableDrag = false
            list.DragDeltaScale = 2
            list.Clockwise = true
            items[0].OffsetOfUnit = 5
            list:Refresh(items, items[1])
            return list.IsEnableDrag, list.DragDeltaScale, items[0].OffsetOfUnit
        ", "=focus");
        var res = chunk.Call(r.List, r.Items);
        // Lua numbers come back as doubles, so the values are unboxed as double whatever the type
        // of the C# members.
        Assert.Equal((false, 2.0, 5.0), ((bool)res[0]!, (double)res[1]!, (double)res[2]!));
        r.S.D.Step();                       // the centring of the refresh ends in the next frame
        using var glide = lua.LoadString("local list, item = ... list:MoveToCenter(item)", "=glide");
        glide.Call(r.List, r.Items[2]);
        // Item 2 is one pitch from the centre: 100 units at 10 a second, plus 0.1 s of margin.
        r.S.D.StepSeconds(10.1);
        Assert.Same(r.Items[2], r.List.CurrentFocusItem);
        using var log = lua.LoadString("return table.concat(log, ',')", "=log");
        Assert.Equal("focus 1,defocus 1,focus 2", log.Call()[0]);
    }
}
