/*
 * Checks a strip that scrolls a long list with a few row objects, in a headless 600 × 1000 scene.
 * The nested Rig builds the strip inactive, wires it and wakes it; its Init then calls InitLoop,
 * seeds which data row each object shows, calls SetLoopMax and steps a frame. The tests move the
 * strip by MoveDistance or a drag, the strip's callbacks update that same map, and row order and
 * positions are compared with plain arithmetic. The last test hands the strip to a Lua script,
 * which does the set-up itself.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

public class VexelAutoScrollTests
{
    /// <summary>
    /// Lengths along the scroll axis. A 1000-high view holds 1000 / 150 = 6.67 rows, so eight
    /// objects (1200 units) just cover it.
    /// </summary>
    private const float Row = 150, Panel = 100;

    /// <summary>
    /// A strip over the whole screen: eight 150-unit row objects stacked by the content's layout
    /// group, an optional head panel and release text. The rows each object shows are tracked from
    /// the callbacks, as the scripts would.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScrollScene S = new();
        public readonly VexelAutoScroll Strip;
        public readonly RectTransform Content;
        public readonly RectTransform[] Rows;
        public readonly RectTransform? Head;
        public readonly Text ReleaseText;
        /// <summary>
        /// Maps a row object to the data row it shows, numbered from 1. Init has to fill it before
        /// the strip moves, since a callback overwrites just the entry of the recycled object.
        /// </summary>
        public readonly Dictionary<RectTransform, int> Shows = new();
        public readonly List<int> Front = new(), Back = new();
        public int Releases;
        private readonly bool m_vertical;

        public Rig(bool vertical = true, bool headPanel = false, int rows = 8)
        {
            m_vertical = vertical;
            // Stays inactive until the fields below are set, so the strip wakes with its viewport,
            // content and callbacks in place.
            var obj = new SceneObject("strip", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            rt.SetParent(S.Canvas.Transform, false);
            Stretch(rt);
            obj.AddComponent<Image>();
            Strip = obj.AddComponent<VexelAutoScroll>();
            var view = Rect("viewport", rt, Vector2.zero);
            Stretch(view);
            Content = Rect("content", view, Vector2.zero);
            var fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
            HorizontalOrVerticalLayoutGroup group;
            if (vertical)
            {
                HangFromTop(Content);
                group = Content.SceneObject.AddComponent<VerticalLayoutGroup>();
                fitter.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
            }
            else
            {
                StandAtLeft(Content);
                group = Content.SceneObject.AddComponent<HorizontalLayoutGroup>();
                fitter.HorizontalFitMode = ContentSizeFitter.FitMode.PreferredSize;
            }
            // With control and expansion off, the group keeps each row's own size and adds no
            // stretch, so row starts stay exact multiples of 150.
            group.ChildControlWidth = group.ChildControlHeight = false;
            group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
            Content.SizeDelta = Vector2.zero;
            var size = vertical ? new Vector2(W, Row) : new Vector2(Row, H);
            // Sibling order is layout order: the head has to be created before the rows, and the
            // release text after them.
            if (headPanel) Head = Rect("head", Content, vertical ? new Vector2(W, Panel) : new Vector2(Panel, H));
            Rows = Enumerable.Range(0, rows).Select(i => Rect("row" + i, Content, size)).ToArray();
            ReleaseText = Rect("release", Content, size, active: false).SceneObject.AddComponent<Text>();
            Strip.m_Viewport = view;
            Strip.m_Content = Content;
            Strip.m_Vertical = vertical;
            Strip.m_Horizontal = !vertical;
            Strip.m_HeadPanel = Head;
            Strip.m_ReleaseText = ReleaseText;
            // Relies on the strip moving the recycled object before it calls back: going forward
            // it is by then the last row, going backward the first.
            Strip.onLoopFront = n => { Front.Add(n); Shows[LastRow()] = n; };
            Strip.onLoopBack = n => { Back.Add(n); Shows[FirstRow()] = n; };
            Strip.onRelease = () => Releases++;
            obj.SetActive(true);
            S.D.Step();
        }

        /// <summary>
        /// Leaves out the head panel and the release text, which share the content and could
        /// otherwise be taken for its first or last row.
        /// </summary>
        private IEnumerable<RectTransform> RowChildren => Content.Children.OfType<RectTransform>().Where(c => Rows.Contains(c));
        private RectTransform FirstRow() => RowChildren.First();
        private RectTransform LastRow() => RowChildren.Last();

        /// <summary>
        /// Numbers the objects upwards from curIndex: with 1, Rows[0] shows 1 and Rows[7] shows 8.
        /// The closing step lets the layout settle before positions are read.
        /// </summary>
        public void Init(int dataRows, int curIndex = 1)
        {
            Strip.InitLoop(Rows, curIndex);
            for (int i = 0; i < Rows.Length; i++) Shows[Rows[i]] = curIndex + i;
            Strip.SetLoopMax(dataRows);
            S.D.Step();
        }

        /// <summary>Data rows in child order.</summary>
        public List<int> Order() => RowChildren.Select(r => Shows[r]).ToList();

        /// <summary>Where each shown data row starts, counted from the view's start along the scroll axis.</summary>
        public IEnumerable<(int Data, float Start)> Starts()
        {
            // Corners run clockwise from the bottom left, so index 1 is the top left. World y
            // grows upwards, hence the subtraction: a top edge at y 900 starts 100 below the
            // view's start.
            var corners = new Vector3[4];
            foreach (var r in RowChildren)
            {
                r.GetWorldCorners(corners);
                yield return (Shows[r], m_vertical ? H - corners[1].y : corners[0].x);
            }
        }
    }

    /// <summary>
    /// InitLoop counts from 1 and LoopIndex from 0, so 4 gives 3. With eight objects, eight data
    /// rows need no recycling and nine do.
    /// </summary>
    [Fact]
    public void SettingUpNamesTheRowsAndTurnsRecyclingOnOnlyForMoreRowsThanObjects()
    {
        var r = new Rig();
        r.Content.AnchoredPosition = new Vector2(0, 300);
        r.Strip.InitLoop(r.Rows, 4);
        Assert.Equal(new Vector2(0, 300), r.Content.AnchoredPosition);   // not at the first row: kept
        Assert.Equal(3, r.Strip.LoopIndex);
        r.Strip.InitLoop(r.Rows, 1);
        Assert.Equal(Vector2.zero, r.Content.AnchoredPosition);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "item" + i), r.Rows.Select(x => x.SceneObject.Name));
        r.Strip.SetLoopMax(8);
        Assert.False(r.Strip.UseLoop);
        r.Strip.SetLoopMax(9);
        Assert.True(r.Strip.UseLoop);
        Assert.Equal(7, r.Strip.GetLoopMax(r.Rows[0].SceneObject));   // 1000 / 150, rounded up
        Assert.Equal(0, r.Strip.GetLoopMax(null));

        // No row objects: nothing to recycle, nothing fails.
        r.Strip.InitLoop(Array.Empty<RectTransform>(), 1);
        r.Strip.SetLoopMax(20);
        r.Strip.MoveDistance(new Vector2(0, 200));
        r.Strip.ResetLoopPosition();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScrollingToTheEndAndBackRecyclesOneRowAtATimeWithoutMovingWhatIsShown(bool vertical)
    {
        var r = new Rig(vertical, headPanel: true, rows: 10);
        r.Init(dataRows: 40);
        // Scrolling on moves a column's content up (+y) but a row's content left (-x). The
        // scrolled total counts both as positive, so one formula serves both directions.
        float scrolled = 0, step = vertical ? 40 : -40;
        // After each frame the ten objects must show consecutive data rows from LoopIndex + 1,
        // placed as if all 40 rows existed: at 5,000 scrolled, row 34 starts at 100 + 33 × 150 -
        // 5000 = 50. Hiding the head takes its 100 units out of the layout, so the strip has to
        // shift the content to make up for it.
        void Check()
        {
            var order = r.Order();
            Assert.Equal(Enumerable.Range(r.Strip.LoopIndex + 1, 10), order);
            foreach (var (data, start) in r.Starts())
                Assert.Equal(Panel + (data - 1) * Row - scrolled, start, 2);
            Assert.Equal(r.Strip.LoopIndex == 0, r.Head!.SceneObject.ActiveSelf);
        }
        // The list is 100 + 40 × 150 = 6,100 long, which leaves a column 5,100 to scroll. 125
        // steps of 40 stay inside that, so no border cuts a step short and the scrolled total
        // stays exact.
        for (int i = 0; i < 125; i++) { r.Strip.MoveDistance(vertical ? new Vector2(0, step) : new Vector2(step, 0)); scrolled += 40; r.S.D.Step(); Check(); }
        Assert.Equal(11, r.Front[0]);           // the first step brings in the eleventh row
        // 5,000 scrolled: the column's window ends at the last row, the 600-wide row's at row 38.
        Assert.Equal(vertical ? 30 : 28, r.Strip.LoopIndex);
        for (int i = 0; i < 125; i++) { r.Strip.MoveDistance(vertical ? new Vector2(0, -step) : new Vector2(-step, 0)); scrolled -= 40; r.S.D.Step(); Check(); }
        Assert.Equal(1, r.Back[^1]);
        Assert.Equal(0, r.Strip.LoopIndex);
    }

    /// <summary>
    /// Eight objects over 12 data rows reach their last window at LoopIndex 4, where the release
    /// text appears. Pulling the bottom end up counts for Down alone; with Top the same gesture
    /// must report nothing.
    /// </summary>
    [Theory]
    [InlineData(VexelAutoScroll.ReleasePosition.Down, 1)]
    [InlineData(VexelAutoScroll.ReleasePosition.Top, 0)]
    public void PullingTheEndUpPastTheBorderReleasesOnceWhenThePullBackEnds(VexelAutoScroll.ReleasePosition where, int releases)
    {
        var r = new Rig(rows: 8);
        r.Strip.m_ReleasePosition = where;
        r.Init(dataRows: 12);
        Assert.False(r.ReleaseText.SceneObject.ActiveSelf);    // more rows lie beyond the window
        while (r.Strip.LoopIndex < 4) { r.Strip.MoveDistance(new Vector2(0, 50)); r.S.D.Step(); }
        Assert.True(r.ReleaseText.SceneObject.ActiveSelf);
        int index = r.ReleaseText.Transform.GetSiblingIndex();
        Assert.Equal(where == VexelAutoScroll.ReleasePosition.Down ? r.Content.ChildCount - 1 : 0, index);
        r.S.D.StepSeconds(0.5);
        // To the end, then pulled another 300 up and let go.
        r.Strip.MoveDistance(new Vector2(0, 5000));
        r.S.D.StepSeconds(0.5);
        r.S.Drag(new Vector2(300, 300), new Vector2(0, 300), frames: 3);
        r.S.D.Step();
        // Letting go is not enough: one frame later the count is still 0, and it changes only
        // during the following second, while the content returns.
        Assert.Equal(0, r.Releases);
        r.S.D.StepSeconds(1);
        Assert.Equal(releases, r.Releases);
        var c = new Vector3[4];
        r.Content.GetWorldCorners(c);
        Assert.Equal(0, c[0].y, 2);   // back in place: the content's bottom on the view's bottom
    }

    [Fact]
    public void TheReleaseArmsOnlyPastFiftyUnitsBeyondTheViewsEnd()
    {
        var r = new Rig(rows: 8);
        r.Strip.m_ReleasePosition = VexelAutoScroll.ReleasePosition.Down;
        r.Init(dataRows: 12);
        while (r.Strip.LoopIndex < 4) { r.Strip.MoveDistance(new Vector2(0, 50)); r.S.D.Step(); }
        r.Strip.MoveDistance(new Vector2(0, 5000));
        r.S.D.StepSeconds(0.5);                          // at the end, the content's bottom on the view's bottom
        var view = r.Strip.m_Viewport!;
        // Height of the content's bottom edge above the view's, in the view's own units; positive
        // once the end is pulled up too far.
        float Gap()
        {
            var c = new Vector3[4];
            r.Content.GetWorldCorners(c);
            var v = new Vector3[4];
            view.GetWorldCorners(v);
            return view.InverseTransformPoint(c[0]).y - view.InverseTransformPoint(v[0]).y;
        }
        // Adds just what is missing, so the gap lands on 50 whatever it was. No frame runs before
        // the check, so nothing can pull the content back in between.
        r.Content.AnchoredPosition += new Vector2(0, 50 - Gap());
        Assert.Equal(50, Gap(), 3);
        Assert.False(r.Strip.CheckRefrush());             // exactly 50: not yet
        r.Content.AnchoredPosition += new Vector2(0, 0.5f);
        Assert.True(r.Strip.CheckRefrush());
    }

    /// <summary>
    /// The script runs in one call with no frame stepped, so its results show that recycling and
    /// the callbacks happen inside MoveDistance. Moving 500 on brings in row 11 first, and moving
    /// 500 back ends with row 1.
    /// </summary>
    [Fact]
    public void AScriptSetsUpTheStripAndHearsItsRowsAndRelease()
    {
        var r = new Rig(rows: 10);
        r.Strip.m_ReleasePosition = VexelAutoScroll.ReleasePosition.Down;
        using var lua = LoopListScriptTests.Lua();
        using var chunk = lua.LoadString(@"
            local strip, rows = ...
            fronts, backs, released, began = {}, {}, 0, 0
            strip.onLoopFront = function(n) fronts[#fronts + 1] = n end
            strip.onLoopBack = function(n) backs[#backs + 1] = n end
            strip.onRelease = function() released = released + 1 end
            strip.onDragBegin = function() began = began + 1 end
            strip:InitLoop(rows, 1)
            strip:SetLoopMax(12)
            local over = strip:MoveDistance({ x = 0, y = 500 })
            strip:MoveDistance({ x = 0, y = -500 })
            return #fronts, fronts[1], backs[#backs], over, strip:CheckIsShow(), strip.RootCanvas ~= nil,
                strip:GetLoopMax(rows[0].SceneObject)
        ", "=autoscroll");
        var res = chunk.Call(r.Strip, r.Rows);
        // Lua numbers arrive as doubles, hence 11.0. The script's own tables start at 1, while
        // rows is a C# array and starts at 0.
        Assert.True((double)res[0]! >= 1);
        Assert.Equal(11.0, res[1]);
        Assert.Equal(1.0, res[2]);
        Assert.Equal(false, res[3]);
        Assert.Equal(true, res[4]);
        Assert.Equal(true, res[5]);
        Assert.Equal(7.0, res[6]);
    }
}
