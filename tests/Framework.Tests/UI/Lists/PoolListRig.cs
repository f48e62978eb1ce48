using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The pooled loop-list fixture: a 600 × 1000 screen and list, its viewport filling it, a content
/// with a layout group of 10 units spacing sized by a content fitter and anchored by the list's
/// <see cref="NewCycleScrollRect.SetContentAnchor"/>, a pool parent, and item objects 100 high
/// (or wide) made by the test. Flushes are recorded as (object index, data index).
/// </summary>
internal sealed class PoolListRig : ListScreen
{
    public const float Item = 100, Gap = 10, Pitch = Item + Gap;

    public readonly NewCycleScrollRect List;
    public readonly RectTransform Viewport, Content, Pool;
    public readonly List<RectTransform> Items = new();
    public readonly List<(int Obj, int Data)> Flushes = new();
    public readonly bool Vertical;

    public PoolListRig(bool vertical = true, bool reverse = false, int objects = 14, Vector2? gridCell = null, int gridCount = 3,
        Action<int>? window = null, float padding = 0) : base(window, "list")
    {
        Vertical = vertical;

        var listObj = ListObject;
        var listRt = ListRect;
        Viewport = NewRect("viewport", listRt);
        Stretch(Viewport);
        Content = NewRect("content", Viewport);
        Pool = NewRect("pool", listRt);
        Pool.SceneObject.SetActive(false);
        var fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
        LayoutGroup group;
        if (gridCell is { } cell)
        {
            var g = Content.SceneObject.AddComponent<GridLayoutGroup>();
            g.CellSize = cell; g.Spacing = new Vector2(Gap, Gap);
            g.ConstraintMode = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            g.ConstraintCount = gridCount;
            group = g;
        }
        else if (vertical)
        {
            var v = Content.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.Spacing = Gap; v.ChildControlWidth = v.ChildControlHeight = false; v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
            group = v;
        }
        else
        {
            var h = Content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = Gap; h.ChildControlWidth = h.ChildControlHeight = false; h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            group = h;
        }
        group.Padding = new RectOffset((int)padding, (int)padding, (int)padding, (int)padding);
        if (vertical) fitter.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.HorizontalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        List = vertical ? listObj.AddComponent<CycleVerticalScrollRect>() : listObj.AddComponent<CycleHorizontalScrollRect>();
        List.poolParent = Pool;
        List.viewport = Viewport;
        List.content = Content;
        List.reverseDirection = reverse;
        List.SetContentAnchor();
        Content.SizeDelta = Vector2.zero;
        Content.AnchoredPosition = Vector2.zero;
        for (int i = 0; i < objects; i++)
        {
            var item = NewRect("obj" + i, Content);
            item.SizeDelta = vertical ? new Vector2(ViewW, Item) : new Vector2(Item, ViewH);
            Items.Add(item);
        }
        listObj.SetActive(true);
        List.SetObjects(Items.ToArray());
        Step(1);
    }

    public void Flush(int obj, int data) => Flushes.Add((obj, data));

    public void Refill(int count, int dataIndex = 0)
    {
        List.RefillCells(count, dataIndex, Flush);
        Step(1);
    }

    /// <summary>The data index each object was last flushed with.</summary>
    public Dictionary<int, int> LastData()
    {
        var last = new Dictionary<int, int>();
        foreach (var (o, d) in Flushes) last[o] = d;
        return last;
    }

    /// <summary>Data indexes of the shown objects in content order.</summary>
    public List<int> Shown()
    {
        var last = LastData();
        return List.ShowingObjects.Select(o => last[List.GetIdxByRt(o)]).ToList();
    }

    /// <summary>Data indexes whose objects overlap the view (screen pixels: the canvas is a screen overlay), in content order.</summary>
    public List<int> OnScreen()
    {
        var last = LastData();
        var corners = new Vector3[4];
        var list = new List<int>();
        foreach (var o in List.ShowingObjects)
        {
            o.GetWorldCorners(corners);
            if (corners[2].y > 0.01f && corners[0].y < ViewH - 0.01f && corners[2].x > 0.01f && corners[0].x < ViewW - 0.01f) list.Add(last[List.GetIdxByRt(o)]);
        }
        return list;
    }

    /// <summary>Screen position of the top (vertical) or left (horizontal) edge of the object showing <paramref name="data"/>; NaN when none does.</summary>
    public float EdgeOf(int data)
    {
        int obj = List.GetItemIndexByDataIndex(data);
        if (obj < 0) return float.NaN;
        var rt = List.GetObjectByIndex(obj)!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Vertical ? ViewH - corners[1].y : corners[0].x;
    }

    /// <summary>Press at <paramref name="from"/> (screen pixels), move by <paramref name="steps"/> one frame each, release (in the next frame).</summary>
    public void Drag(Vector2 from, params Vector2[] steps)
    {
        Es.PointerDown(0, from);
        var at = from;
        foreach (var s in steps) { at += s; Es.PointerMove(0, at); Step(1); }
        Es.PointerUp(0, at);
        Step(1);
    }
}
