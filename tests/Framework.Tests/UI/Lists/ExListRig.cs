using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The Ex list fixture: a 600 × 1000 screen filled by the list (the view), its content anchored
/// and pivoted at the view's centre, and item objects anchored at the content's centre, made by
/// the test. Drags are fed straight to the list's handlers in screen pixels (the screen-overlay
/// canvas makes them the view's local units, (300, 500) being its centre), one frame a step.
/// </summary>
internal abstract class ExListRig<TList> : ListScreen where TList : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly TList List;
    public readonly RectTransform ContentRect;
    public readonly List<RectTransform> Items = new();
    private readonly PointerEventData m_pointer;

    protected ExListRig(Action<int>? window) : base(window, "exlist")
    {
        m_pointer = new PointerEventData(Es);
        List = ListObject.AddComponent<TList>();
        ContentRect = Centred(new SceneObject("content"), ListRect, new Vector2(ViewW, ViewH));
    }

    public static RectTransform Centred(SceneObject obj, Transform parent, Vector2 size)
    {
        var rt = obj.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.zero;
        return rt;
    }

    public RectTransform NewItem(Vector2 size)
    {
        var item = Centred(new SceneObject("obj" + Items.Count), ContentRect, size);
        Items.Add(item);
        return item;
    }

    public Vector2 ContentPos => ContentRect.AnchoredPosition;

    public void Begin(Vector2 at)
    {
        m_pointer.Position = at;
        List.OnBeginDrag(m_pointer);
    }

    /// <summary>One drag event per step, a frame after each.</summary>
    public void DragBy(params Vector2[] steps)
    {
        foreach (var s in steps)
        {
            m_pointer.Position += s;
            List.OnDrag(m_pointer);
            Step(1);
        }
    }

    public void End() => List.OnEndDrag(m_pointer);

    /// <summary>The content's position on one axis after each of <paramref name="frames"/> frames.</summary>
    public List<float> Track(int frames, bool vertical = true)
    {
        var trail = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Step(1);
            trail.Add(vertical ? ContentPos.y : ContentPos.x);
        }
        return trail;
    }
}

/// <summary>The first Ex list: <see cref="ExScrollRect"/> over <see cref="ExContent"/>; flushes recorded as (slot, data, line).</summary>
internal sealed class ExListRig : ExListRig<ExScrollRect>
{
    public readonly ExContent Content;
    public readonly List<(int Slot, int Data, int Line)> Flushes = new();
    public readonly List<int> Recycled = new();

    public ExListRig(int objects = 14, ContentDirection direction = ContentDirection.Vertical, Action<ExContent>? setup = null,
        ExScrollRect.ScrollRectDirection? scroll = null, Action<int>? window = null, Vector2? itemSize = null)
        : base(window)
    {
        Content = ContentRect.SceneObject.AddComponent<ExContent>();
        Content.direction = direction;
        setup?.Invoke(Content);
        List.content = Content;
        List.direction = scroll ?? (direction == ContentDirection.Vertical ? ExScrollRect.ScrollRectDirection.Vertical : ExScrollRect.ScrollRectDirection.Horizontal);
        for (int i = 0; i < objects; i++) NewItem(itemSize ?? new Vector2(100, 100));
        List.SceneObject.SetActive(true);
        List.SetItemList(Items.ToArray());
        List.SetFlushItemFunction((slot, data, line) => Flushes.Add((slot, data, line)));
        List.ExSRSetRecycleItemFunction(slot => Recycled.Add(slot));
        Step(1);
    }

    /// <summary>Sets the data (items 100 × 100, 10 apart unless given) and lays it out.</summary>
    public void Data(int count, int lineCount = 1, Vector2? size = null, Vector2? space = null)
    {
        List.SetDataList(count, size ?? new Vector2(100, 100), space ?? new Vector2(10, 10), lineCount);
        Step(1);
    }

    /// <summary>The data index each shown item was last filled with, by slot.</summary>
    public Dictionary<int, int> Shown()
    {
        var last = new Dictionary<int, int>();
        foreach (var (slot, data, _) in Flushes) last[slot] = data;
        var shown = new Dictionary<int, int>();
        foreach (var items in Content.useItemDic.Values)
            foreach (var item in items) shown[Content.itemDic[item]] = last[Content.itemDic[item]];
        return shown;
    }

    /// <summary>The item showing data index <paramref name="data"/>.</summary>
    public RectTransform ItemOf(int data)
    {
        foreach (var (slot, d) in Shown())
            if (d == data) return Items[slot];
        throw new InvalidOperationException($"entry {data} is not shown");
    }

    /// <summary>Where an entry stands in the view (relative to the view's centre).</summary>
    public Vector2 InView(int data) => ItemOf(data).AnchoredPosition + ContentPos;
}

/// <summary>The second Ex list: <see cref="ExScrollRectPro"/> over <see cref="ExContentPro"/>; flushes recorded as (section, slot, data).</summary>
internal sealed class ExProRig : ExListRig<ExScrollRectPro>
{
    public readonly ExContentPro Content;
    public readonly List<(int Key, int Slot, int Data)> Flushes = new();
    public readonly List<(int Key, int Slot)> Recycled = new();
    private readonly List<List<RectTransform>> m_sections = new();

    public ExProRig(ContentDirection direction = ContentDirection.Vertical, Action<ExContentPro>? setup = null, Action<int>? window = null)
        : base(window)
    {
        Content = ContentRect.SceneObject.AddComponent<ExContentPro>();
        Content.direction = direction;
        Content.exScrollRect = List;
        setup?.Invoke(Content);
        List.content = Content;
        List.direction = direction == ContentDirection.Vertical ? ExScrollRectPro.ScrollRectDirection.Vertical : ExScrollRectPro.ScrollRectDirection.Horizontal;
        List.SceneObject.SetActive(true);
        List.SetFlushItemFunction((key, slot, data) => Flushes.Add((key, slot, data)));
        List.ExSRSetRecycleItemFunction((key, slot) => Recycled.Add((key, slot)));
        Step(1);
    }

    /// <summary>A section of items of the given sizes (cycled over <paramref name="objects"/> items); answers its key.</summary>
    public int Section(int objects, params Vector2[] sizes)
    {
        var items = new List<RectTransform>();
        for (int i = 0; i < objects; i++) items.Add(NewItem(sizes[i % sizes.Length]));
        m_sections.Add(items);
        return List.AddItem(items.ToArray(), 1, Vector2.zero);
    }

    public RectTransform ItemOf(int key, int slot) => m_sections[key][slot];

    /// <summary>The (section, slot) showing each (section, data index) in the window.</summary>
    public Dictionary<(int Key, int Data), RectTransform> Shown()
    {
        var shown = new Dictionary<(int, int), RectTransform>();
        foreach (var line in Content.useItemDic.Values)
            foreach (var use in line.list) shown[(use.contentItemIndex, use.dataListIndex)] = use.rect;
        return shown;
    }

    /// <summary>Where an entry stands in the view (relative to the view's centre).</summary>
    public Vector2 InView(int key, int data) => Shown()[(key, data)].AnchoredPosition + ContentPos;

    public List<int> WindowLines() => Content.useItemDic.Keys.OrderBy(k => k).ToList();
}
