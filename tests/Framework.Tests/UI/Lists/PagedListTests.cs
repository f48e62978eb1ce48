/*
 * Builds a small UI scene for each test, feeds it simulated pointers or touches, and checks where
 * paged, swiped, self-running and pinched content ends up. The banner tests share a nested fixture
 * whose fill callback logs which page object received which page, so they can check object reuse
 * as well as position. A gesture only starts a slide, so the tests step the scene by frames or
 * seconds before they read a settled position. The last test drives the same banner from Lua.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class PagedListTests
{
    /// <summary>A 600 × 400 banner at the screen's bottom left with its page template, three-dot layout and marker.</summary>
    private sealed class Banner
    {
        public readonly ScrollScene S = new();
        public readonly HorPageScrollRect Pages;
        public readonly RectTransform Content;
        public readonly Transform Dots, Marker;
        /// <summary>
        /// Fills in call order, kept across repeated Init calls; a test clears the list or reads
        /// its last entry to look at one action alone.
        /// </summary>
        public readonly List<(int Obj, int Page)> Flushes = new();

        /// <summary>
        /// The object stays inactive until each reference is assigned, so the component wakes with
        /// its content, viewport, page template and dots in place. The final step lets the scene
        /// run a frame before Init.
        /// </summary>
        public Banner(bool l2r = true)
        {
            var obj = new SceneObject("banner", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
            // This width sets the page pitch, not the 100-unit template: three pages give 1800 of
            // content, and page 2 rests at x = -1200.
            rt.SizeDelta = new Vector2(600, 400);
            obj.AddComponent<Image>();
            Pages = obj.AddComponent<HorPageScrollRect>();
            var view = Rect("viewport", rt, Vector2.zero);
            Stretch(view);
            Content = Rect("content", view, new Vector2(600, 0));
            var page = Rect("page", Content, new Vector2(100, 100));
            page.SceneObject.AddComponent<Image>();
            var dots = Rect("dots", rt, new Vector2(300, 20));
            var grid = dots.SceneObject.AddComponent<GridLayoutGroup>();
            Dots = dots;
            var dot = Rect("dot", dots, new Vector2(20, 20));
            Marker = Rect("marker", rt, new Vector2(10, 10));
            Pages.Content = Content;
            Pages.Viewport = view;
            Pages.m_isL2R = l2r;
            Pages.m_page = page;
            Pages.m_dotLayout = grid;
            Pages.m_dot = dot;
            Pages.m_selectDot = Marker;
            obj.SetActive(true);
            S.D.Step();
        }

        public void Init(int count, int start = 0, bool loop = false) => Pages.Init(count, start, (o, p) => Flushes.Add((o, p)), loop);
        public float X => Content.AnchoredPosition.x;
        public int ActiveDots => Dots.Children.Count(c => c.SceneObject.ActiveSelf);
        /// <summary>
        /// The marker is moved under the current page's dot, so its parent's sibling index is the
        /// page it marks. This means nothing before Init, while the parent is still the banner.
        /// </summary>
        public int MarkerDot => Marker.Parent!.GetSiblingIndex();
        /// <summary>
        /// Starts at the banner's centre; dx is the whole distance, spread over the frames, and the
        /// pointer is released at the end.
        /// </summary>
        public void Swipe(float dx) => S.Drag(new Vector2(300, 200), new Vector2(dx, 0), frames: 3);
    }

    [Fact]
    public void ASwipeTurnsOnePageAndASecondOneMidSlideTurnsTheNext()
    {
        var b = new Banner();
        b.Init(3);
        Assert.Equal(1800, b.Content.SizeDelta.x);
        Assert.Equal(0, b.X);
        Assert.Equal((0, 0), b.Flushes[^1]);
        Assert.Equal(3, b.ActiveDots);
        Assert.Equal(0, b.MarkerDot);
        b.Flushes.Clear();
        b.Swipe(-30);                                     // leftwards: the next page
        Assert.Equal(new[] { (1, 1) }, b.Flushes);
        b.S.D.Step(3);
        Assert.InRange(b.X, -599, -1);                    // sliding
        b.Swipe(-30);                                     // before the slide ends
        Assert.Equal(1, b.MarkerDot);
        // Two page objects take turns, here by page number modulo 2: page 2 goes into object 0,
        // which held page 0. The marker still stands on dot 1 because it reaches dot 2 only when
        // this second slide is over.
        Assert.Equal((0, 2), b.Flushes[^1]);
        b.S.D.StepSeconds(0.4);
        Assert.Equal(-1200, b.X, 2);
        Assert.Equal(2, b.MarkerDot);
        b.Swipe(-30);                                     // at the last page: nothing
        b.S.D.StepSeconds(0.4);
        Assert.Equal(-1200, b.X, 2);
    }

    [Fact]
    public void InLoopModeTheExtraPagesJumpBackToTheRealOnes()
    {
        var b = new Banner();
        b.Init(3, loop: true);
        // Looping adds one extra page at each end: (3 + 2) × 600 = 3000. Real page 0 is therefore
        // content page 1, at -600, and is held by object 1.
        Assert.Equal(3000, b.Content.SizeDelta.x);
        Assert.Equal(-600, b.X);
        Assert.Equal((1, 0), b.Flushes[^1]);
        b.Flushes.Clear();
        b.Swipe(30);                                      // backwards from the first page
        // Content page 0 is the extra copy of the last page, filled into object 0. When the slide
        // ends the content jumps to content page 3, so page 2 is filled again, this time into
        // object 1 (3 modulo 2).
        Assert.Equal((0, 2), b.Flushes[0]);
        b.S.D.StepSeconds(0.4);
        Assert.Equal(-1800, b.X, 2);                      // content page 3: the real last page
        Assert.Equal((1, 2), b.Flushes[^1]);
        Assert.Equal(2, b.MarkerDot);
    }

    [Fact]
    public void ShortSwipesTurnNothingAndTheContentNeverFollowsTheFinger()
    {
        var b = new Banner();
        b.Init(3);
        // The moves add up to 9 units, under the distance that turns a page. Holding the pointer
        // down first shows that the content does not follow it; the release at 300 - 9 = 291 then
        // shows that no page turns.
        b.S.Drag(new Vector2(300, 200), new[] { new Vector2(-5, 0), new Vector2(-4, 0) }, release: false);
        Assert.Equal(0, b.X);
        b.S.Es.PointerUp(0, new Vector2(291, 200));
        b.S.D.StepSeconds(0.4);
        Assert.Equal(0, b.X);
        Assert.Equal(0, b.Pages.m_curPage);
    }

    [Fact]
    public void ReInitReusesPagesAndDotsAndNoPagesShowsNothing()
    {
        var b = new Banner();
        b.Init(5);
        // Going 5, 3, 5 checks that surplus dots are switched off and come back, while the number
        // of page objects stays at two.
        b.Init(3);
        Assert.Equal(3, b.ActiveDots);
        b.Init(5);
        Assert.Equal(5, b.ActiveDots);
        Assert.NotNull(b.Pages.GetPageTr(1));
        Assert.Null(b.Pages.GetPageTr(2));
        b.Flushes.Clear();
        // The start page lies beyond the empty range, and must cause neither a fill nor an error.
        b.Init(0, start: 3);
        Assert.Empty(b.Flushes);                          // no page exists to fill
        Assert.False(b.Pages.Enabled);
        Assert.Equal(0, b.ActiveDots);
    }

    private sealed class ClickProbe : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks, Downs;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
        public void OnPointerDown(PointerEventData eventData) => Downs++;
    }

    [Fact]
    public void ASwipeListenerReportsLongSwipesAndPassesTapsOnToWhatLiesBelow()
    {
        var s = new ScrollScene();
        var below = Rect("below", s.Canvas.Transform, new Vector2(400, 400));
        below.SceneObject.AddComponent<Image>();
        var probe = below.SceneObject.AddComponent<ClickProbe>();
        // Added after the probe under the same parent, so it lies on top and receives the pointer
        // first.
        var top = Rect("swipe", s.Canvas.Transform, new Vector2(400, 400));
        var img = top.SceneObject.AddComponent<Image>();
        var swipes = new List<bool>();
        SingleScroll.AddScrollListener(img, (_, isLeft) => swipes.Add(isLeft), 50);
        s.D.Step();
        s.Drag(new Vector2(300, 500), new Vector2(60, 0), frames: 3);   // to the right
        s.Drag(new Vector2(300, 500), new Vector2(-40, 0), frames: 2);  // too short
        s.Drag(new Vector2(300, 500), new Vector2(-70, 0), frames: 2);
        // The flag is true when the finger moves right and false when it moves left. The 40-unit
        // drag stays under the limit of 50 and adds nothing.
        Assert.Equal(new[] { true, false }, swipes);
        // Taken just before the tap, so that presses passed on during the drags do not count.
        int downs = probe.Downs;
        s.Click(new Vector2(300, 500));
        Assert.Equal(1, probe.Clicks);                   // a tap reaches the object below
        Assert.Equal(downs + 1, probe.Downs);
        SingleScroll.RemoveAllScrollListener(img);
        s.Drag(new Vector2(300, 500), new Vector2(60, 0), frames: 3);
        Assert.Equal(2, swipes.Count);
    }

    [Fact]
    public void ADrawerRunsToItsEndAndTheRunEnds()
    {
        var s = new ScrollScene();
        var obj = new SceneObject("drawer", active: false);
        var rt = obj.ReplaceTransform<RectTransform>();
        rt.SetParent(s.Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(400, 200);
        var drawer = obj.AddComponent<UnfoldScrollView>();
        var content = Rect("content", rt, new Vector2(1000, 200));
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.zero;
        drawer.Content = content;
        drawer.Vertical = false;
        drawer.m_isLTR = true;
        obj.SetActive(true);
        s.D.Step();
        drawer.HorizontalNormalizedPosition = 0;
        drawer.AutoUnfold();                             // end 0: the content runs left at 500 a second
        Assert.True(drawer.IsRunning);
        // At 500 a second, about 100 units in six frames means roughly a thirtieth of a second per
        // frame.
        s.D.Step(6);
        Assert.InRange(content.AnchoredPosition.x, -110, -90);
        // The run covers 1000 - 400 = 600 units, 1.2 seconds in all, so two more seconds are ample
        // for it to stop by itself.
        s.D.StepSeconds(2);
        Assert.False(drawer.IsRunning);
        Assert.Equal(-600, content.AnchoredPosition.x, 1);
        Assert.Equal(Vector2.zero, drawer.Velocity);
        drawer.SetFold();
        Assert.Equal(1, drawer.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void PinchingScalesTheContentBetweenItsLimitsAndKeepsItsDepth()
    {
        var s = new ScrollScene();
        var obj = new SceneObject("pinch", active: false);
        var rt = obj.ReplaceTransform<RectTransform>();
        rt.SetParent(s.Canvas.Transform, false);
        rt.SizeDelta = new Vector2(600, 1000);
        var pinch = obj.AddComponent<ScaleScrollRect>();
        var content = Rect("content", rt, new Vector2(1000, 1000));
        pinch.Content = content;
        obj.SetActive(true);
        s.D.Step();
        Input.Feed.TouchDown(0, new Vector2(200, 500));
        Input.Feed.TouchDown(1, new Vector2(300, 500));
        // This frame must see both fingers down before they move, as it gives the starting
        // distance that later spreads are measured from.
        s.D.Step();                                      // the second finger begins: 100 apart
        Input.Feed.TouchMove(0, new Vector2(155, 500));
        Input.Feed.TouchMove(1, new Vector2(345, 500));
        s.D.Step();                                      // 90 further apart over a 1000-wide content
        // 90 / 1000 is 0.09, yet the scale grows by 0.1. The next spread, from 190 to 1000 apart,
        // gives 0.81 and counts as 0.9, so both fit a step rounded up to a tenth.
        Assert.Equal(1.1f, content.LocalScale.x, 3);
        Assert.Equal(1, content.LocalScale.z);
        Input.Feed.TouchMove(0, new Vector2(-400, 500));
        Input.Feed.TouchMove(1, new Vector2(600, 500));
        s.D.Step();                                      // to 2.0, past 1.8: unchanged
        // A step past the limit is dropped whole, not cut down to 1.8.
        Assert.Equal(1.1f, content.LocalScale.x, 3);
        var c = new Vector3[4];
        content.GetWorldCorners(c);
        Assert.True(c[0].x <= 0 && c[2].x >= 600);       // still over the viewport
        // Lifts both fingers and runs a frame, so no touch stays down in the input feed after the
        // test.
        Input.Feed.TouchUp(0);
        Input.Feed.TouchUp(1);
        s.D.Step();
    }

    [Fact]
    public void AScriptFillsTheBannerAndTurnsItsPages()
    {
        var b = new Banner();
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local pages = ...
            fills = {}
            pages.m_minMoveDistance = 20
            pages:Init(4, 1, function(obj, page) fills[#fills + 1] = obj .. ':' .. page end, false)
            pages:GoNext(true)
            return pages.m_curPage, fills[1], fills[#fills], pages:GetPageTr(0) ~= nil
        ", "=banner");
        var res = chunk.Call(b.Pages);
        // The current page changes within GoNext itself, as no frame is stepped between the call
        // and the return. Lua numbers arrive as doubles, hence 2.0.
        Assert.Equal(2.0, res[0]);
        Assert.Equal("1:1", res[1]);
        Assert.Equal("0:2", res[2]);
        Assert.Equal(true, res[3]);
        Assert.Equal(20, b.Pages.m_minMoveDistance);
        // Scripts may set the minimum move distance but only read the current page; assigning it
        // raises a Lua error.
        using var bad = lua.LoadString("local pages = ... pages.m_curPage = 3", "=readonly");
        Assert.Throws<LuaException>(() => bad.Call(b.Pages));
    }
}
