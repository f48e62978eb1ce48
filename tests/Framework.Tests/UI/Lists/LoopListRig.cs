using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The loop-list fixture: a 600 × 1000 screen and list, its viewport filling it, a content
/// hanging from the viewport's top (or standing at its left) with a layout group of 10 units
/// spacing sized by a content fitter, and item objects 100 high (or wide) made by the test.
/// Flushes are recorded as (slot, data index).
/// </summary>
internal sealed class LoopListRig<T> : ListScreen where T : CycleScrollRect
{
    public const float Item = 100, Gap = 10, Pitch = Item + Gap;

    public readonly T List;
    public readonly RectTransform Viewport, Content;
    public readonly List<RectTransform> Items = new();
    public readonly List<(int Slot, int Data)> Flushes = new();

    public enum Layout { Column, Row, Grid }

    /// <summary>Builds the list on a fresh headless driver, or, with <paramref name="window"/>, on the running engine stepped by it.</summary>
    public LoopListRig(int objects = 12, Layout layout = Layout.Column, Action<int>? window = null, Vector2? gridCell = null) : base(window, "list")
    {
        _ = CTimerMgr.Instance;

        var listObj = ListObject;
        var listRt = ListRect;
        List = listObj.AddComponent<T>();
        Viewport = NewRect("viewport", listRt);
        Stretch(Viewport);
        Content = NewRect("content", Viewport);
        var fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
        bool vertical = layout != Layout.Row;
        if (layout == Layout.Row)
        {
            Content.AnchorMin = new Vector2(0, 0); Content.AnchorMax = new Vector2(0, 1); Content.Pivot = new Vector2(0, 0.5f);
            var h = Content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = Gap; h.ChildControlWidth = h.ChildControlHeight = false; h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            fitter.HorizontalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = new Vector2(1, 1); Content.Pivot = new Vector2(0.5f, 1);
            if (layout == Layout.Column)
            {
                var v = Content.SceneObject.AddComponent<VerticalLayoutGroup>();
                v.Spacing = Gap; v.ChildControlWidth = v.ChildControlHeight = false; v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
            }
            else
            {
                var g = Content.SceneObject.AddComponent<GridLayoutGroup>();
                g.CellSize = gridCell ?? new Vector2(180, Item); g.Spacing = new Vector2(Gap, Gap);
            }
            fitter.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        }
        Content.SizeDelta = Vector2.zero;
        for (int i = 0; i < objects; i++)
        {
            var item = NewRect("obj" + i, Content);
            item.SizeDelta = layout == Layout.Row ? new Vector2(Item, ViewH) : new Vector2(layout == Layout.Grid ? (gridCell ?? new Vector2(180, Item)).x : ViewW, Item);
            Items.Add(item);
        }
        List.viewport = Viewport;
        List.content = Content;
        List.vertical = vertical;
        List.horizontal = !vertical;
        listObj.SetActive(true);
        Step(1);
    }

    public void Init(int loopMax, int curIndex = 0, bool isLocation = true)
    {
        List.InitLoop(Items.ToArray(), curIndex, loopMax, (slot, data) => Flushes.Add((slot, data)), isLocation);
        Step(1);
    }

    public Vector2 ContentPos => Content.AnchoredPosition;

    /// <summary>Data index shown by each active object, in child order (what the scripts were last told).</summary>
    public List<int> Shown()
    {
        var last = new Dictionary<int, int>();
        foreach (var (slot, data) in Flushes) last[slot] = data;
        var shown = new List<int>();
        foreach (var child in Content.Children)
            if (child.SceneObject.ActiveSelf && child is RectTransform rt && child.SceneObject.Name.StartsWith("item"))
                shown.Add(last[CycleScrollRect.SlotOf(rt)]);
        return shown;
    }

    /// <summary>Data indexes whose objects overlap the view after the layout pass.</summary>
    public List<int> OnScreen()
    {
        var last = new Dictionary<int, int>();
        foreach (var (slot, data) in Flushes) last[slot] = data;
        var corners = new Vector3[4];
        var list = new List<int>();
        foreach (var child in Content.Children)
        {
            if (!child.SceneObject.ActiveSelf || child is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            // Screen-overlay canvas: world units are screen pixels.
            if (corners[2].y > 0 && corners[0].y < ViewH && corners[2].x > 0 && corners[0].x < ViewW) list.Add(last[CycleScrollRect.SlotOf(rt)]);
        }
        return list;
    }

    /// <summary>Press at <paramref name="from"/> (screen pixels), move by <paramref name="steps"/> one frame each, release.</summary>
    public void Drag(Vector2 from, params Vector2[] steps)
    {
        Es.PointerDown(0, from);
        var at = from;
        foreach (var s in steps) { at += s; Es.PointerMove(0, at); Step(1); }
        Es.PointerUp(0, at);
    }
}
