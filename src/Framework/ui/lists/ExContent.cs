using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The content of the Ex list (<see cref="ExScrollRect"/>): lays the data entries out in lines of equal
/// items (rows of a vertical list, columns of a horizontal one), sizes the content rect to hold every
/// line (never smaller than the view) and, in each late update after a move, fills only the lines near
/// the view from a pool of the scripts' item objects. The scripts see slots (an item's index in the
/// array they gave) and fill items in the flush callback (slot, data index from 0, line from 1).
/// Coordinates are relative to the content's centre: the content is anchored and pivoted at the view's
/// centre and every item at the content's centre. Refused with an argument error before anything
/// changes: a missing or repeated item, a line count below 1, a line pitch that is not positive.
/// </summary>
public class ExContent : ExContentBase
{
    /// <summary>One data list: its count and item geometry.</summary>
    public sealed class ItemParam
    {
        public int DataCount;
        public Vector2 size = new(100, 100);
        public Vector2 space = new(10, 10);
        public int lineCount;
        public ContentDirection direction;
        public Vector2 border;

        /// <summary>The size of all lines (computed on first read after <see cref="border"/> was cleared).</summary>
        public Vector2 Border
        {
            get
            {
                if (border.sqrMagnitude < 1e-10f) border = ComputeBorder();
                return border;
            }
            set => border = value;
        }

        /// <summary>Lines of the data.</summary>
        public int LineTotal => lineCount > 0 ? (DataCount + lineCount - 1) / lineCount : 0;

        private Vector2 ComputeBorder()
        {
            int lines = LineTotal;
            float along(float s, float g) => s * lines + g * (lines - 1);
            float across(float s, float g) => s * lineCount + g * (lineCount - 1);
            return direction == ContentDirection.Vertical
                ? new Vector2(across(size.x, space.x), along(size.y, space.y))
                : new Vector2(along(size.x, space.x), across(size.y, space.y));
        }
    }

    public Vector2 myBorder;
    public bool isInit, isMovie;
    public Dictionary<RectTransform, int> itemDic = new();
    public List<RectTransform> itemList = new();
    public Dictionary<int, List<RectTransform>> useItemDic = new();
    public ItemParam? itemParam;
    public Vector2 parentBorder, lastPos;
    public bool lineCenter, directionCenter, isReverse;
    public Vector2 zeroLinePos;
    public Vector2 oldBorder;
    public bool isSortItem, isDescendItem;
    public int ItemIndexStart, ItemIndexEnd;
    public Action? onHideLine;

    private Action<int, int, int>? m_onFlushItem;
    private Action<int>? m_onRecycleItem;
    private readonly List<(RectTransform Item, Vector2 Target, int Line, int Data)> m_pending = new();
    private readonly List<int> m_visible = new();
    private readonly List<int> m_keys = new();
    private readonly Stack<List<RectTransform>> m_freeLines = new();

    private ItemParam Param => itemParam ?? throw new InvalidOperationException($"{SceneObject.Name}: the Ex list has no data list yet (SetDataList first)");

    /// <summary>Line pitch on the scroll axis.</summary>
    private float Pitch => Vertical ? Param.size.y + Param.space.y : Param.size.x + Param.space.x;
    private float ViewLength => Vertical ? parentBorder.y : parentBorder.x;
    private float ContentLength => Vertical ? myBorder.y : myBorder.x;

    // ---- items and the pool ----

    public void SetItemList(RectTransform[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var slots = new Dictionary<RectTransform, int>(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] == null) throw new ArgumentException($"{SceneObject.Name}: item {i} is missing", nameof(items));
            if (!slots.TryAdd(items[i], i))
                throw new ArgumentException($"{SceneObject.Name}: item {i} ({items[i].SceneObject.Name}) is given twice (first as item {slots[items[i]]})", nameof(items));
        }
        itemDic = slots;
        itemList.Clear();
        useItemDic.Clear();
        foreach (var item in items) PutInItemList(item);
    }

    public void SetFlushItemFunction(Action<int, int, int>? onFlush) => m_onFlushItem = onFlush;

    public void SetRecycleItemFunction(Action<int>? onRecycle) => m_onRecycleItem = onRecycle;

    private void PutInItemList(RectTransform item)
    {
        Park(item, 0);
        itemList.Add(item);
    }

    private RectTransform? GetItem()
    {
        if (itemList.Count == 0) return null;
        var item = itemList[0];
        itemList.RemoveAt(0);
        item.LocalScale = Vector3.one;
        return item;
    }

    private void RemoveLine(int line)
    {
        if (!useItemDic.TryGetValue(line, out var items)) return;
        foreach (var item in items)
        {
            PutInItemList(item);
            m_onRecycleItem?.Invoke(itemDic[item]);
        }
        items.Clear();
    }

    private void ClearUse()
    {
        foreach (var items in useItemDic.Values)
        {
            foreach (var item in items) PutInItemList(item);
            items.Clear();
            m_freeLines.Push(items);
        }
        useItemDic.Clear();
    }

    private void Init()
    {
        lastPos = Vector2.zero;
        ClearTween();
        ClearUse();
    }

    // ---- data ----

    /// <summary>A new data list: <paramref name="count"/> entries of <paramref name="size"/> with <paramref name="space"/> between them, <paramref name="lineCount"/> to a line, in a view of <paramref name="parentBorder"/>.</summary>
    public void SetDataList(int count, Vector2 size, Vector2 space, int lineCount, Vector2 parentBorder)
    {
        if (lineCount < 1) throw new ArgumentOutOfRangeException(nameof(lineCount), lineCount, $"{SceneObject.Name}: a line holds at least one item");
        float pitch = Vertical ? size.y + space.y : size.x + space.x;
        if (!(pitch > 0)) throw new ArgumentOutOfRangeException(nameof(size), pitch, $"{SceneObject.Name}: the line pitch (item size plus space on the scroll axis) must be positive");
        isInit = isMovie = false;
        Init();
        this.parentBorder = parentBorder;
        itemParam = new ItemParam { DataCount = count, size = size, space = space, lineCount = lineCount, direction = direction };
        InitBorder();
        InitPos();
    }

    /// <summary>Sizes the content to hold every line, never smaller than the view.</summary>
    public void InitBorder()
    {
        var b = Param.Border;
        myBorder = new Vector2(MathF.Max(parentBorder.x, b.x), MathF.Max(parentBorder.y, b.y));
        if (Vertical && b.y > parentBorder.y) myBorder.y += directionSpace.x + directionSpace.y;
        else if (!Vertical && b.x > parentBorder.x) myBorder.x += directionSpace.x + directionSpace.y;
        oldBorder = RectTransform.Rect.size;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, myBorder.x);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, myBorder.y);
    }

    /// <summary>Puts the content's start edge at the view's start edge (top, or left; bottom or right reversed).</summary>
    public void InitPos()
    {
        float v = ViewLength, c = ContentLength;
        var pos = Vertical ? new Vector2(0, isReverse ? -(v - c) / 2 : (v - c) / 2) : new Vector2(isReverse ? -(c - v) / 2 : (c - v) / 2, 0);
        RectTransform.AnchoredPosition = pos;
        lastPos = zeroLinePos = pos;
    }

    /// <summary>
    /// Refresh after the count changed. With <paramref name="useInit"/> the list restarts at line 1;
    /// otherwise the edge away from the new data stays where it was (<paramref name="moreDataPosState"/>
    /// 1: data added at the end, −1: at the start, 0: the centre stays).
    /// </summary>
    public void FlushView(int count, bool useInit, int moreDataPosState)
    {
        var param = Param;
        isInit = false;
        if (useInit)
        {
            Init();
            param.DataCount = count;
            param.border = Vector2.zero;
            InitBorder();
            InitPos();
            return;
        }
        ClearUse();
        float before = ContentLength;
        param.DataCount = count;
        param.border = Vector2.zero;
        InitBorder();
        float t = (Vertical ? -1 : 1) * (ContentLength - before) / 2;
        if (isReverse) t = -t;
        var pos = RectTransform.AnchoredPosition;
        if (Vertical) { pos.y += t * moreDataPosState; zeroLinePos.y += t; }
        else { pos.x += t * moreDataPosState; zeroLinePos.x += t; }
        RectTransform.AnchoredPosition = pos;
    }

    // ---- layout ----

    protected override void LateUpdate() => UpdateView();

    /// <summary>First line at least partly in view: 0 before line 1.</summary>
    private int StartLine()
    {
        var pos = RectTransform.AnchoredPosition;
        float d = Vertical ? (isReverse ? zeroLinePos.y - pos.y : pos.y - zeroLinePos.y) : (isReverse ? pos.x - zeroLinePos.x : zeroLinePos.x - pos.x);
        d -= directionSpace.x;
        return d < 0 ? 0 : (int)MathF.Floor(d / Pitch) + 1;
    }

    /// <summary>The layout pass: fills the lines from the first in view to two past the view's end and gives the others back to the pool.</summary>
    public void UpdateView()
    {
        var pos = RectTransform.AnchoredPosition;
        bool moved = (pos - lastPos).sqrMagnitude >= 1e-10f;
        lastPos = pos;
        if ((!moved && isInit) || itemParam == null) return;
        float pitch = Pitch, view = ViewLength;
        int start = StartLine();
        m_visible.Clear();
        for (int k = 0; pitch * (k - 2) < view; k++)
            if (AddLine(start + k)) m_visible.Add(start + k);
        m_keys.Clear();
        m_keys.AddRange(useItemDic.Keys);
        foreach (int line in m_keys)
        {
            if (m_visible.Contains(line)) continue;
            RemoveLine(line);
            // A line out of view keeps no entry, so the map stays as small as the view however far the list scrolls.
            if (useItemDic.Remove(line, out var emptied)) m_freeLines.Push(emptied);
        }
        isInit = isMovie = true;
        int n = m_visible.Count;
        if (n > 1)
        {
            ItemIndexStart = m_visible[0];
            ItemIndexEnd = m_visible[n - 1];
        }
        if (directionCenter && view >= pitch * n && MathF.Abs(ContentLength - view) < 1e-3f)
        {
            for (int b = 0; b < n; b++)
            {
                float along = pitch * (n - 1 - 2 * b) / 2;
                foreach (var item in useItemDic[m_visible[b]])
                {
                    var p = item.AnchoredPosition;
                    if (Vertical) p.y = along; else p.x = along;
                    item.AnchoredPosition = p;
                }
            }
        }
    }

    /// <summary>Fills line <paramref name="line"/> from the pool; answers whether it holds data.</summary>
    private bool AddLine(int line)
    {
        var param = Param;
        if (!useItemDic.TryGetValue(line, out var items)) useItemDic[line] = items = m_freeLines.Count > 0 ? m_freeLines.Pop() : new List<RectTransform>();
        int n = items.Count, perLine = param.lineCount;
        bool holdsData = n > 0;
        for (int i = 0; i < perLine; i++)
        {
            int d = (line - 1) * perLine + i;
            if (d < 0 || d >= param.DataCount) continue;
            holdsData = true;
            if (i < n)
            {
                if (!isInit) m_onFlushItem?.Invoke(itemDic[items[i]], d, line);
                continue;
            }
            if (GetItem() is not { } item) continue;
            items.Add(item);
            m_pending.Add((item, ItemTarget(items.Count - 1, line), line, d));
            m_onFlushItem?.Invoke(itemDic[item], d, line);
        }
        MoveRecorded(items.Count);
        if (holdsData && isSortItem) SortItems();
        return holdsData;
    }

    /// <summary>Where position <paramref name="i"/> of line <paramref name="line"/> stands before centring.</summary>
    private Vector2 ItemTarget(int i, int line)
    {
        var param = Param;
        var size = param.size;
        var space = param.space;
        int h = line - 1;
        if (Vertical)
        {
            float x = size.x * i + size.x / 2 + space.x * i - myBorder.x / 2;
            float y = myBorder.y / 2 - size.y / 2 - (size.y + space.y) * h - directionSpace.x;
            return new Vector2(x, isReverse ? -y : y);
        }
        else
        {
            float y = size.y * i + size.y / 2 + space.y * i - myBorder.y / 2;
            float x = -myBorder.x / 2 + size.x / 2 + (size.x + space.x) * h + directionSpace.x;
            return new Vector2(isReverse ? -x : x, y);
        }
    }

    private void MoveRecorded(int itemsInLine)
    {
        if (m_pending.Count == 0) return;
        var param = Param;
        foreach (var (item, target, line, data) in m_pending)
        {
            var to = target;
            if (lineCenter)
            {
                if (Vertical) to.x += (param.size.x + param.space.x) * (1 - itemsInLine) / 2 + myBorder.x / 2 - param.size.x / 2;
                else to.y += (param.size.y + param.space.y) * (1 - itemsInLine) / 2 + myBorder.y / 2 - param.size.y / 2;
            }
            SetMovie(item, to, line, data);
        }
        m_pending.Clear();
    }

    private void SetMovie(RectTransform item, Vector2 target, int line, int data)
    {
        if (isMovie || !isUseMovie || !CanShowAniEff())
        {
            item.AnchoredPosition = target;
            return;
        }
        item.AnchoredPosition = target + formOffset;
        float wait = EntryDelay(line, data);
        TweenMove(item, target, wait);
        EntryFade(item, wait);
    }

    private void SortItems()
    {
        m_keys.Clear();
        m_keys.AddRange(useItemDic.Keys);
        m_keys.Sort();
        if (isDescendItem) m_keys.Reverse();
        foreach (int key in m_keys)
            foreach (var item in useItemDic[key]) item.SetAsLastSibling();
    }

    // ---- hiding a line ----

    /// <summary>
    /// Closes the gap of <paramref name="line"/>: every item of that line and of the lines after it
    /// moves one pitch towards the start; when all movements are done the line's items are parked
    /// and <paramref name="onHide"/> is called once. With nothing to move it is called at once.
    /// </summary>
    public void HideLine(int line, Action? onHide)
    {
        onHideLine = onHide;
        var param = Param;
        m_keys.Clear();
        m_keys.AddRange(useItemDic.Keys);
        m_keys.Sort();
        if (isDescendItem) m_keys.Reverse();
        int c = 0, started = 0;
        var shift = Vertical ? new Vector2(0, param.size.y + param.space.y) : new Vector2(-(param.size.x + param.space.x), 0);
        foreach (int b in m_keys.ToArray())
        {
            if (b > line) c++;
            if (b < line) continue;
            foreach (var item in useItemDic[b])
            {
                TweenMove(item, item.AnchoredPosition + shift, c * 0.02f, () => { if (inMovieCount == 0) FinishHide(line); });
                started++;
            }
        }
        if (started == 0) FinishHide(line);
    }

    private void FinishHide(int line)
    {
        if (useItemDic.TryGetValue(line, out var items))
            foreach (var item in items) Park(item, 0);
        var done = onHideLine;
        onHideLine = null;
        done?.Invoke();
    }

    // ---- queries ----

    /// <summary>The content position that puts the line of 1-based entry <paramref name="index"/> at the view's centre.</summary>
    public Vector2 GoToIndex(int index)
    {
        var param = Param;
        int line = (int)MathF.Ceiling(index / (float)param.lineCount);
        var pos = RectTransform.AnchoredPosition;
        if (Vertical)
        {
            float y = (param.size.y + param.space.y) * (line - 1) + param.size.y / 2 - myBorder.y / 2 + directionSpace.x;
            pos.y = isReverse ? -y : y;
        }
        else
        {
            float x = myBorder.x / 2 - (param.size.x + param.space.x) * (line - 1) - param.size.x / 2 - directionSpace.x;
            pos.x = isReverse ? -x : x;
        }
        return pos;
    }

    /// <summary>The slot showing 1-based entry <paramref name="index"/>, or −1 when it is not shown.</summary>
    public int GetItemIndexByDataIndex(int index)
    {
        int perLine = Param.lineCount;
        int line = (int)Math.Floor((index - 1) / (double)perLine) + 1;
        int p = ((index - 1) % perLine + perLine) % perLine;
        return useItemDic.TryGetValue(line, out var items) && p < items.Count ? itemDic[items[p]] : -1;
    }

    /// <summary>(content x, content y, content width, content height).</summary>
    public Vector4 GetPosInfo()
    {
        var pos = RectTransform.AnchoredPosition;
        V4 = new Vector4(pos.x, pos.y, myBorder.x, myBorder.y);
        return V4;
    }
}
