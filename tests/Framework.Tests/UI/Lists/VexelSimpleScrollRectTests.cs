/*
 * Checks a strip that shows many equal entries with a few reused element objects. The Rig lays out
 * a 600-long strip with 200-long elements and records what the strip reports through its
 * callbacks; a test then calls Init, moves the strip by UpdateOffset, a jump or a simulated drag,
 * and steps the clock until it rests. Position is the content's offset, so on a lying, unreversed
 * strip it falls as later entries come in: entry n stands first at -(n − 1) × 200, and the far
 * bound is 600 − 200 × entries. Callbacks number elements and entries from 1, while Init and the
 * jumps take an index from 0.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class VexelSimpleScrollRectTests
{
    private const float Pitch = 200;

    /// <summary>
    /// A 600 × 200 strip at the screen's bottom left (or 200 × 600 standing), its content at the
    /// strip's start, five 200-unit element objects. What each element shows is tracked from
    /// <c>onChange</c>, as the scripts would.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly VexelSimpleScrollRect Strip;
        public readonly RectTransform Content;
        public readonly RectTransform[] Elements;
        public readonly Dictionary<int, int> Shows = new();
        public readonly List<(int, int)> Changes = new(), Stops = new(), Finals = new();

        public Rig(bool horizontal = true, int elements = 5, bool groups = true)
        {
            var obj = new SceneObject("strip", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.zero;
            rt.Pivot = horizontal ? new Vector2(0, 0) : new Vector2(0, 1);
            rt.SizeDelta = horizontal ? new Vector2(600, 200) : new Vector2(200, 600);
            // The standing strip hangs from its top left corner, so y 600 puts its lower edge on
            // the screen's bottom.
            rt.AnchoredPosition = horizontal ? Vector2.zero : new Vector2(0, 600);
            obj.AddComponent<Image>();
            Strip = obj.AddComponent<VexelSimpleScrollRect>();
            Strip.direction = horizontal ? VexelSimpleScrollRect.eScrollRectDirection.Horizontal : VexelSimpleScrollRect.eScrollRectDirection.Vertical;
            Content = Rect("content", rt, Vector2.zero);
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = horizontal ? Vector2.zero : new Vector2(0, 1);
            Elements = Enumerable.Range(0, elements).Select(i =>
            {
                var e = Rect("el" + i, Content, new Vector2(200, 200));
                // Elements share the content's pivot and anchors, so an element's position is its
                // distance from the content's start with no half sizes to add.
                e.AnchorMin = e.AnchorMax = e.Pivot = Content.Pivot;
                // Some tests leave the groups out to check that the strip copes with elements that
                // cannot fade.
                if (groups) e.SceneObject.AddComponent<CanvasGroup>();
                return e;
            }).ToArray();
            Strip.m_Content = Content;
            // Elements are reported from 1 and stored from 0, so that Shows[i] belongs to
            // Elements[i]. A later report for the same element overwrites the earlier one, which
            // leaves just what it shows now.
            Strip.onChange = (el, data) => { Changes.Add((el, data)); Shows[el - 1] = data; };
            Strip.onStopDrag = (a, b) => Stops.Add((a, b));
            Strip.onFinalData = (a, b) => Finals.Add((a, b));
            obj.SetActive(true);
            S.D.Step();
        }

        public void Init(int data, int start = 0, bool reverse = false) => Strip.Init(Elements, data, start, reverse);
    }

    [Fact]
    public void InitFillsEveryElementEvenPastTheData()
    {
        var r = new Rig();
        r.Init(data: 3);
        // With three entries, elements 4 and 5 are still reported, as entries 4 and 5, so a
        // callback must cope with numbers above the data count.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => (i, i)), r.Changes);
        Assert.Equal(new[] { 0f, 200, 400, 600, 800 }, r.Elements.Select(e => e.LocalPosition.x));
        Assert.Equal(0, r.Strip.BorderPos);   // 600 of entries in a 600 view: nothing to scroll
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void ScrollingToTheEndAndBackKeepsEveryElementOnItsEntry(bool horizontal, bool reverse)
    {
        var r = new Rig(horizontal);
        r.Init(data: 20, reverse: reverse);
        // The sign in which Position grows towards later entries: -1 lying, +1 lying reversed, +1
        // standing, -1 standing reversed. Multiplying by it lets one set of checks serve all four
        // cases.
        float toLater = -(horizontal ? (reverse ? -1 : 1) : (reverse ? 1 : -1));
        void Check()
        {
            // Sorted, because recycling changes which element holds which entry; only the set of
            // entries must be without gaps.
            var shown = r.Shows.Values.OrderBy(x => x).ToList();
            Assert.Equal(Enumerable.Range(shown[0], 5), shown);           // five consecutive entries
            for (int i = 0; i < r.Elements.Length; i++)
            {
                var el = r.Elements[i].AnchoredPosition;
                float at = (horizontal ? el.x : el.y) * -toLater;           // along the strip from the content's start
                // Entry n must stand at (n − 1) × 200 whichever element carries it.
                Assert.Equal((r.Shows[i] - 1) * Pitch, at, 2);
            }
            // The window holds what the view shows.
            float scrolled = r.Strip.Position * toLater;
            // Five elements cover 1000 and the view 600, which leaves 400 of play. With entry n
            // first, the scroll may run from (n − 1) × 200 to (n + 1) × 200; beyond that a part of
            // the view would be empty.
            Assert.InRange(scrolled, (shown[0] - 1) * Pitch - 0.01f, (shown[0] + 1) * Pitch);
        }
        // The full way is 20 × 200 − 600 = 3400, or 68 steps of 50. Checking after each step
        // catches an element that is wrong only for a moment during recycling.
        for (int i = 0; i < 68; i++) { r.Strip.UpdateOffset(50 * toLater); Check(); }
        Assert.Equal(new[] { 16, 17, 18, 19, 20 }, r.Shows.Values.OrderBy(x => x));
        for (int i = 0; i < 68; i++) { r.Strip.UpdateOffset(-50 * toLater); Check(); }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, r.Shows.Values.OrderBy(x => x));
    }

    [Theory]
    [InlineData(40, 0f, 1)]      // shorter than the page-turn distance: back to where it started
    [InlineData(160, -200f, 2)]  // longer: one page on
    public void ASlowDragInPagingModeTurnsAPageOnlyPastTheMinimumDistance(float drag, float rest, int stopData)
    {
        var r = new Rig();
        r.Strip.formatDragDis = true;
        r.Strip.formatDragMinDis = 100;
        r.Init(data: 20);
        // Moves of 4 units give 10 of them for a drag of 40 and 40 for one of 160, on either side
        // of the minimum of 100.
        r.S.Drag(new Vector2(300, 100), Enumerable.Repeat(new Vector2(-4, 0), (int)(drag / 4)).ToArray());
        // Letting go between pages is not yet rest: the strip counts as moving until it has
        // settled on one.
        Assert.True(r.Strip.IsMoving());
        r.S.D.StepSeconds(1);
        Assert.False(r.Strip.IsMoving());
        Assert.Equal(rest, r.Strip.Position, 2);
        // At rest the first entry is also in the element of the same number, as nothing has been
        // recycled so near the start.
        Assert.Equal((stopData, stopData), r.Stops[^1]);
    }

    [Fact]
    public void AFlickGlidesAndThenPagesToAWholeElement()
    {
        var r = new Rig();
        r.Strip.formatDragDis = true;
        r.Init(data: 20);
        // Five moves of 60 make a drag of 300 at the most, which is between the pages at -200 and
        // -400.
        r.S.Drag(new Vector2(500, 100), Enumerable.Repeat(new Vector2(-60, 0), 5).ToArray());
        float released = r.Strip.Position;
        r.S.D.Step(3);
        Assert.True(r.Strip.Position < released);   // still gliding on
        r.S.D.StepSeconds(2);
        Assert.False(r.Strip.IsMoving());
        Assert.Equal(0, r.Strip.Position % Pitch, 2);
        // The glide carries on in the direction of the flick, so the page chosen is the one at
        // -400 or a later one, not the nearer start.
        Assert.True(r.Strip.Position <= -400);
    }

    [Fact]
    public void PastTheFarEndStepsAreQuarteredAndTheSpringBackReportsTheEnd()
    {
        var r = new Rig();
        r.Init(data: 5);                                  // 1000 of entries in a 600 view
        Assert.Equal(-400, r.Strip.BorderPos);
        r.Strip.UpdateOffset(-400);
        // What counts is where the step begins: at -400 the strip is on the bound and not past it,
        // so all 100 units apply.
        r.Strip.UpdateOffset(-100);                      // from the end: still a whole step
        Assert.Equal(-500, r.Strip.Position, 2);
        // Now the step begins at -500, past the bound, so only 100 / 4 = 25 units are added.
        r.Strip.UpdateOffset(-100);                      // beyond it: a quarter
        Assert.Equal(-525, r.Strip.Position, 2);
        // Ends the drag by a direct call, as UpdateOffset moved the strip without a pointer.
        r.Strip.OnEndDrag(new PointerEventData(r.S.Es) { Position = new Vector2(300, 100) });
        Assert.Equal(new[] { (5, 5) }, r.Finals);         // at once, as the spring back starts
        r.S.D.StepSeconds(0.5);
        Assert.Equal(-400, r.Strip.Position, 2);
        Assert.False(r.Strip.IsSpringingBack);
    }

    [Fact]
    public void JumpsLandOnTheirEntryAndAForcedOneEndsAtRest()
    {
        var r = new Rig();
        r.Init(data: 20, start: 3);                      // a forced jump to entry 3
        Assert.Equal(-600, r.Strip.Position, 2);
        Assert.False(r.Strip.IsMoving());
        // Reports from the set-up are dropped, so that the check below sees only what the next
        // jump causes.
        r.Stops.Clear();
        r.Strip.JumpTo(3, 0, false);                     // already there exactly: nothing
        r.S.D.Step();
        Assert.Empty(r.Stops);
        Assert.False(r.Strip.IsMoving());
        // An unforced jump travels over several frames, so the strip is moving until the clock has
        // been stepped.
        r.Strip.JumpTo(5, 0, false);
        Assert.True(r.Strip.IsMoving());
        r.S.D.StepSeconds(0.5);
        Assert.Equal(-1000, r.Strip.Position, 2);
        // Entries go round the five elements in turn, so entry 6 falls to element 1 again.
        Assert.Equal((1, 6), r.Stops[^1]);                // entry 6 (index 5) stands first, in element 1
        r.Strip.JumpTo(40, 0, false);                    // past the end: clamped to the far bound
        r.S.D.StepSeconds(2);
        // Index 40 would ask for -8000, but 20 entries end at 600 − 4000 = -3400.
        Assert.Equal(r.Strip.BorderPos, r.Strip.Position, 2);
    }

    [Fact]
    public void WithoutElementsOrCanvasGroupsNothingFails()
    {
        var r = new Rig(elements: 5, groups: false);
        // With no elements there is nothing to place, yet jumps, a drag's end and the frame update
        // must all get through and leave the strip at rest.
        r.Strip.Init(Array.Empty<RectTransform>(), 10, 0, false);
        r.Strip.JumpBy(1, true);
        r.Strip.JumpTo(3, 0, false);
        r.Strip.OnEndDrag(new PointerEventData(r.S.Es));
        r.S.D.Step(2);
        Assert.False(r.Strip.IsMoving());

        r.Elements[1].SceneObject.AddComponent<CanvasGroup>();
        r.Strip.alphaChange = 0.5f;
        r.Init(data: 10);                                 // only element 1 can fade
        Assert.Equal(0.5f, r.Elements[1].SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void ADragOnAListenerInsideIsTakenOverOnlyAlongTheAxis()
    {
        var r = new Rig();
        // The button covers the first element and listens for drags itself, so the pointer lands
        // on it and not on the strip.
        var inner = Rect("button", r.Elements[0], new Vector2(200, 200));
        inner.SceneObject.AddComponent<Image>();
        inner.SceneObject.AddComponent<DragListener>();
        r.Init(data: 20);
        // The strip lies, so an upward drag is not its own and must leave Position at 0.
        r.S.Drag(new Vector2(100, 100), new Vector2(0, 40), frames: 2);     // across the strip: left alone
        r.S.D.StepSeconds(0.5);
        Assert.Equal(0, r.Strip.Position, 2);
        r.S.Drag(new Vector2(100, 100), new Vector2(-60, 0), frames: 2);    // along it: the strip moves
        Assert.True(r.Strip.Position < -20);
    }

    [Fact]
    public void AScriptSetsTheStripUpAndJumps()
    {
        var r = new Rig();
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local strip, elements = ...
            fills = 0
            strip.onChange = function(el, data) fills = fills + 1 end
            strip.space = 0
            strip.lockPositionOnReset = false
            strip:Init(elements, 20, 2, false)
            local moving = strip:IsMoving()
            strip:JumpTo(4, 0, true)
            strip:AddDataCount(5)
            return fills, moving, strip.lockPositionOnReset, strip.minWidth
        ", "=simple");
        // The strip and the element array reach the chunk as its two arguments. Its results come
        // back as an array in the order of the return statement, with numbers as doubles.
        var res = chunk.Call(r.Strip, r.Elements);
        // At least one fill for each of the five elements; the jump may add more.
        Assert.True((double)res[0]! >= 5);
        Assert.Equal(false, res[1]);
        Assert.Equal(false, res[2]);
        Assert.Equal(-1.0, res[3]);
        // No frame is stepped after the script, so the forced jump to index 4 must have placed the
        // strip at -4 × 200 at once.
        Assert.Equal(-800, r.Strip.Position, 2);
        Assert.Equal(25, r.Strip.m_datasCount);
    }
}
