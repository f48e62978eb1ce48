/*
 * Exercises a board of fixed-size cells, scrolled on both axes, on which a limited set of objects
 * is moved to the cells in view. The tests build a Board, which sets up a headless 600 × 1000
 * screen, the list and its objects, then call InitLoop before they slide, jump or drag the
 * content. Flushes records the (object, cell) pairs the list reports, in order. CheckCells is the
 * shared check: it works out from the content's current position which cells must be filled and
 * compares that with IndexList and the objects themselves.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class CycleHNVScrollRectTests
{
    /// <summary>
    /// 600 cells in 20 columns make 30 rows, a board of 3000 × 3300, so without margins the content
    /// can move from 0 to -2400 in x and from 0 to 2300 in y.
    /// </summary>
    private const int CellW = 150, CellH = 110, Cols = 20;

    private sealed class Board
    {
        public readonly HeadlessDriver D = HeadlessDriver.Start();
        public readonly CycleHNVScrollRect List;
        public readonly RectTransform Content;
        public readonly List<RectTransform> Items = new();
        public readonly List<(int Pool, int Cell)> Flushes = new();
        public readonly EventSystem Es;

        public Board(int objects = 60)
        {
            D.Backend.Resize(600, 1000);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
            Es = new SceneObject("EventSystem").AddComponent<EventSystem>();
            Es.UseMouse = false;
            // Stays inactive until the content, viewport and cell sizes are assigned, so the list
            // is first activated with its setup in place.
            var root = new SceneObject("board", active: false);
            var rt = root.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one; rt.SizeDelta = Vector2.zero;
            root.AddComponent<Image>();
            List = root.AddComponent<CycleHNVScrollRect>();
            var viewport = new SceneObject("viewport").ReplaceTransform<RectTransform>();
            viewport.SetParent(rt, false);
            viewport.AnchorMin = Vector2.zero; viewport.AnchorMax = Vector2.one; viewport.SizeDelta = Vector2.zero;
            Content = new SceneObject("content").ReplaceTransform<RectTransform>();
            Content.SetParent(viewport, false);
            // With a top-left anchor and pivot the content starts at (0, 0); scrolling right takes
            // x below zero and scrolling down takes y above it.
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);
            for (int i = 0; i < objects; i++)
            {
                var item = new SceneObject("cell" + i).ReplaceTransform<RectTransform>();
                item.SetParent(Content, false);
                item.SizeDelta = new Vector2(CellW, CellH);
                item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
                Items.Add(item);
            }
            List.Content = Content; List.Viewport = viewport;
            List.sizeX = CellW; List.sizeY = CellH;
            List.Elasticity = 0.1f;
            root.SetActive(true);
            D.Step();
        }

        /// <summary>
        /// With rows left at 0 the list derives the row count: 590 cells in 20 columns give 29.5,
        /// rounded up to 30.
        /// </summary>
        public void Init(int cells, int rows = 0) => List.InitLoop(Items.ToArray(), cells, Cols, (p, c) => Flushes.Add((p, c)), rows);

        /// <summary>Cells overlapping a 600 × 1000 view with the content at (a, b), touching edges included.</summary>
        public List<int> Expected(Vector2 at)
        {
            var l = new List<int>();
            for (int i = 0; i < List.CellCount; i++)
            {
                var c = List.CellCentre(i);
                // In content space the view spans x from -at.x to 600 - at.x and y from -at.y -
                // 1000 to -at.y. The comparisons are strict, so a cell that only touches an edge
                // counts: at the origin column 4 starts at exactly 600 and is included, giving 5
                // columns × 10 rows.
                bool outside = c.x + CellW / 2f < -at.x || c.x - CellW / 2f > 600 - at.x || c.y + CellH / 2f < -at.y - 1000 || c.y - CellH / 2f > -at.y;
                if (!outside) l.Add(i);
            }
            return l;
        }

        /// <summary>Checks that exactly the overlapping cells hold objects, each placed at its centre, none twice.</summary>
        public void CheckCells()
        {
            var expected = Expected(Content.AnchoredPosition);
            // IndexList maps a cell to the index of its object in Items; a negative value marks an
            // empty cell.
            var filled = Enumerable.Range(0, List.CellCount).Where(i => List.IndexList[i] >= 0).ToList();
            Assert.Equal(expected, filled);
            var pools = filled.Select(i => List.IndexList[i]).ToList();
            Assert.Equal(pools.Count, pools.Distinct().Count());
            foreach (var i in filled)
            {
                var item = Items[List.IndexList[i]];
                Assert.True(item.SceneObject.ActiveSelf);
                var c = List.CellCentre(i);
                Assert.Equal(new Vector3(c.x, c.y, 0), item.LocalPosition);
            }
            Assert.Equal(Items.Count - filled.Count, Items.Count(i => !i.SceneObject.ActiveSelf));
        }
    }

    [Fact]
    public void InitLoopFillsTheCellsInViewAndSizesTheBoard()
    {
        var b = new Board();
        b.List.offsetLeft = 5; b.List.offsetTop = 7; b.List.offsetRight = 3; b.List.offsetBottom = 2;
        b.Init(cells: 590);                                  // rows derived: 30, the last partial
        Assert.Equal(30, b.List.rowCount);
        Assert.Equal(new Vector2(5 + 20 * CellW + 3, 2 + 30 * CellH + 7), b.Content.SizeDelta);
        b.CheckCells();
        Assert.Equal(new[] { (0, 0), (1, 1), (2, 2), (3, 3), (4, 20), (5, 21) }, b.Flushes.Take(6)); // the left margin pushes column 4 out
        // A board smaller than the view takes the view's size and a jump keeps it at the origin.
        var s = new Board();
        // Six cells in 3 columns need only 450 × 220, less than the view on both axes.
        s.List.InitLoop(s.Items.ToArray(), 6, 3, null, 0);
        Assert.Equal(new Vector2(600, 1000), s.Content.SizeDelta);
        s.List.ScrollToIndex(5, 0);
        Assert.Equal(Vector2.zero, s.Content.AnchoredPosition);
    }

    [Fact]
    public void MovingOnBothAxesRecyclesObjectsBetweenCells()
    {
        var b = new Board();
        b.Init(cells: 600);
        var path = new[] { new Vector2(-40, 30), new Vector2(-75, 55), new Vector2(-10, 200), new Vector2(60, -80), new Vector2(-300, 400) };
        for (int round = 0; round < 6; round++)
            foreach (var step in path)
            {
                var to = b.Content.AnchoredPosition + step;
                // Held to the board's limits so that the exact position can be asserted: in the
                // fourth round y would come to 2420 and stops at 2300.
                to = new Vector2(Math.Clamp(to.x, 600 - Cols * CellW, 0), Math.Clamp(to.y, 0, 30 * CellH - 1000));
                b.List.ScrollToPosition(to.x, to.y, null);
                b.D.Step(8);
                Assert.Equal(to, b.Content.AnchoredPosition);
                b.CheckCells();
            }
        // A jump centres a cell as far as the board allows.
        b.List.ScrollToIndex(20 * 15 + 10, 0);
        // Cell 310 is row 15, column 10, with its centre at (1575, -1705); bringing that to the
        // middle of the view puts the content at (-1275, 1205), within the limits, so nothing is
        // clamped.
        var c = b.List.CellCentre(310);
        Assert.Equal(new Vector2(300 - c.x, -500 - c.y), b.Content.AnchoredPosition);
        b.CheckCells();
        b.List.ScrollToIndex(10_000, 0);                      // clamped to the last cell, the board's corner
        Assert.Equal(new Vector2(600 - Cols * CellW, 30 * CellH - 1000), b.Content.AnchoredPosition);
        b.CheckCells();
    }

    [Fact]
    public void ASlideTakesAFifteenthOfASecondAndHoldsTheRaisedFrameRate()
    {
        var b = new Board();
        Application.TargetFrameRate = 45;
        b.Init(cells: 600);
        int done = 0;
        b.D.FrameSeconds = 0.05;
        b.List.ScrollToPosition(-300, 600, () => done++);
        Assert.Equal(120, Application.TargetFrameRate);
        b.D.Step();
        Assert.Equal(-100, b.Content.AnchoredPosition.x, 3);              // a third of the way
        Assert.Equal(200, b.Content.AnchoredPosition.y, 3);
        // These frames finish the slide, which runs the callback and restores the frame rate; the
        // three stepped later show that the callback does not run again.
        b.D.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(-300, 600), b.Content.AnchoredPosition);
        Assert.Equal(45, Application.TargetFrameRate);
        b.D.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheFrameRateStaysRaisedTwoSecondsAfterADragAndANewDragKeepsIt()
    {
        var b = new Board();
        Application.TargetFrameRate = 45;
        b.Init(cells: 600);
        b.Es.PointerDown(0, new Vector2(300, 500));
        b.Es.PointerMove(0, new Vector2(250, 560));
        b.Es.PointerMove(0, new Vector2(200, 600));
        // No frame is stepped between the moves and this check, so the cells must be refilled
        // while the pointer events are handled.
        b.CheckCells();
        b.Es.PointerUp(0, new Vector2(200, 600));
        b.D.StepSeconds(1.5);
        Assert.Equal(120, Application.TargetFrameRate);
        b.Es.PointerDown(0, new Vector2(300, 500));
        b.Es.PointerMove(0, new Vector2(300, 560));
        b.Es.PointerUp(0, new Vector2(300, 560));
        b.D.StepSeconds(1.5);
        Assert.Equal(120, Application.TargetFrameRate);      // 3 s after the first drag, 1.5 s after the second
        // Brings the time since the second release to 2.2 s, past the two-second hold.
        b.D.StepSeconds(0.7);
        Assert.Equal(45, Application.TargetFrameRate);
        b.CheckCells();
    }

    [Fact]
    public void TooFewObjectsLeaveCellsEmptyAndABadBoardIsRefused()
    {
        var b = new Board(objects: 10);
        b.Init(cells: 600);
        Assert.Equal(10, b.List.IndexList.Count(i => i >= 0));
        // Cells are served in index order, five visible per row, so ten objects cover cells 0 to 4
        // and 20 to 24 and the other visible cells stay empty.
        Assert.Equal(Enumerable.Range(0, 5).Concat(Enumerable.Range(20, 5)), Enumerable.Range(0, 600).Where(i => b.List.IndexList[i] >= 0));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => b.List.InitLoop(b.Items.ToArray(), 600, 0, null, 0));
        Assert.Contains("colCount", e.Message);
        Assert.Equal(Cols, b.List.colCount);                  // nothing changed
        var noContent = new SceneObject("x").AddComponent<CycleHNVScrollRect>();
        noContent.InitLoop(b.Items.ToArray(), 10, 2, null, 0);  // logged, nothing done
        Assert.Equal(0, noContent.CellCount);
    }

    [Fact]
    public void AScriptSetsTheBoardUpAndSlidesIt()
    {
        var b = new Board();
        using var lua = new Vantor.Engine.Lua.LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        DelegateFactory.Init();
        // The list and its objects arrive through the varargs. slid is a global, so a later
        // DoString can read it once the slide has ended, and pcall turns the exception for the
        // zero column count into false and a message.
        using var chunk = lua.LoadString(@"
            local board, items = ...
            board.sizeX, board.sizeY, board.offsetTop = 150, 110, 0
            cells = {}
            board:InitLoop(items, 100, 10, function(pool, cell) cells[#cells + 1] = cell end, 0)
            board:ScrollToPosition(-150, 60, function() slid = true end)
            local ok, err = pcall(board.InitLoop, board, items, 100, 0, nil, 0)
            return #cells, board.rowCount, board.colCount, ok, err
        ", "=board");
        var r = chunk.Call(b.List, b.Items.ToArray());
        Assert.Equal(50.0, r[0]);                 // 5 columns × 10 rows overlap the view
        Assert.Equal((10.0, 10.0), ((double)r[1]!, (double)r[2]!));
        Assert.Equal(false, r[3]);
        Assert.Contains("colCount", (string)r[4]!);
        b.D.Step(10);
        Assert.Equal(true, lua.DoString("return slid", "=check")[0]);
        Assert.Equal(new Vector2(-150, 60), b.Content.AnchoredPosition);
        // At (-150, 60) columns 0 and 5 just touch the view's sides, so 6 columns × 10 rows need
        // all 60 objects.
        b.CheckCells();
    }
}
