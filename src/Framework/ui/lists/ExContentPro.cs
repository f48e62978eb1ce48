using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The content of the second Ex list (<see cref="ExScrollRectPro"/>): several sections, each with its
/// own item objects, data count and items per line, one after another along the scroll axis. Items may
/// differ in size (a line is as long as its longest item). The content keeps a window of <see
/// cref="maxShowLine"/> lines and the start and end coordinates of what is laid out (<see
/// cref="ShowToPos"/>); as the content moves, one line a frame is added at one end and the line at the
/// other end is given back, and new lines are laid out in the next late update. Lines are numbered from
/// 1 across all sections in key order. FlushView re-keys the window by lineChange (no further than lets
/// the window end at the last line of all sections; lines counted in line order; key −1 changes no
/// count) and fills window lines that had no data. Every item leaving the window goes through the
/// recycle callback; an empty section pool leaves the position empty (one warning).
/// </summary>
public class ExContentPro : ExContentBase
{
    /// <summary>What <see cref="IsGoToIndexShow"/> answers for an entry whose line is not laid out.</summary>
    public const float NotShown = float.NaN;
    /// <summary>What <see cref="GetItemIndexByDataIndex"/> answers for an entry no item shows.</summary>
    public const int NoSlot = -1;

    /// <summary>Layout state of a window line.</summary>
    public enum IsPosState { Complete = 0, Front = 1, Rear = 2, Unknown = 3, Refresh = 4 }

    /// <summary>A section's data.</summary>
    public sealed class ItemData
    {
        public int maxCount;
        public Vector2 space = new(10, 10);
        public int lineCount;
        public int maxLine;
    }

    /// <summary>One section: its pool of free items, every item's slot, and its data.</summary>
    public sealed class ContentItem
    {
        public List<RectTransform> itemList = new();
        public Dictionary<RectTransform, int> itemDic = new();
        public ItemData itemData = new();

        public void Clear()
        {
            itemList = new List<RectTransform>();
            itemDic = new Dictionary<RectTransform, int>();
            itemData = new ItemData();
        }
    }

    /// <summary>One shown item.</summary>
    public sealed class UseRectTransform
    {
        public RectTransform rect = null!;
        public int contentItemIndex, itemListIndex, dataListIndex, line;
    }

    /// <summary>One line of the window.</summary>
    public sealed class LineUseRectTransform
    {
        public List<UseRectTransform> list = new();
        public IsPosState isPos = IsPosState.Unknown;
        public float lineMaxSize;
        public int line;
    }

    public List<ContentItem> contentItemList = new();
    public ExScrollRectPro? exScrollRect;
    public bool isInit, isDataInit;
    public int maxShowLine = 12;
    /// <summary>x: first line of the window; y: its last line.</summary>
    public Vector2 DataToItem;
    /// <summary>x: start coordinate of the laid-out window along the axis; y: its end coordinate.</summary>
    public Vector2 ShowToPos;
    public Vector2 lastPos;
    public List<int> newLine = new();
    public Dictionary<int, LineUseRectTransform> useItemDic = new();
    public Action<int, int, int>? onFlushItem;
    public Action<int, int>? onRecycleItem;
    public bool isFlush;
    public bool UpdateViewState;
    public bool HaveOldState;
    public Vector4 OldStateV4;

    private readonly List<int> m_keys = new();
    private readonly Stack<LineUseRectTransform> m_freeLines = new();
    private readonly Stack<UseRectTransform> m_freeUses = new();
    private bool m_warnedEmptyPool;

    private int First => (int)DataToItem.x;
    private int Last => (int)DataToItem.y;
    private Vector2 ContentPos { get => RectTransform.AnchoredPosition; set => RectTransform.AnchoredPosition = value; }
    private float Along(Vector2 v) => Vertical ? v.y : v.x;
    private float ViewLength => exScrollRect != null ? Along(exScrollRect.RectTransform.Rect.size) : Along(ParentSize());

    private Vector2 ParentSize() => RectTransform.ParentRect is { } p ? p.Rect.size : RectTransform.Rect.size;

    private ContentItem Section(int key, string what)
        => key >= 0 && key < contentItemList.Count ? contentItemList[key]
            : throw new ArgumentOutOfRangeException(nameof(key), key, $"{SceneObject.Name}: {what}: there is no section {key} ({contentItemList.Count} sections)");

    // ---- sections and pools ----

    /// <summary>A new section of the given items; answers its key. Its line count and space come with <see cref="SetItemParam"/>.</summary>
    public int AddItem(RectTransform[] items, int lineCount, Vector2 space)
    {
        ArgumentNullException.ThrowIfNull(items);
        var section = new ContentItem();
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] == null) throw new ArgumentException($"{SceneObject.Name}: item {i} is missing", nameof(items));
            if (!section.itemDic.TryAdd(items[i], i))
                throw new ArgumentException($"{SceneObject.Name}: item {i} ({items[i].SceneObject.Name}) is given twice (first as item {section.itemDic[items[i]]})", nameof(items));
        }
        isInit = isDataInit = false;
        foreach (var item in items)
        {
            item.AnchoredPosition = new Vector2(ParkOffset, ParkOffset);
            section.itemList.Add(item);
        }
        contentItemList.Add(section);
        return contentItemList.Count - 1;
    }

    /// <summary>Clears a section; later sections keep their keys.</summary>
    public void RemoveItem(int key)
    {
        if (key >= 0 && key < contentItemList.Count) contentItemList[key].Clear();
    }

    public void SetFlushItemFunction(Action<int, int, int>? onFlush) => onFlushItem = onFlush;

    public void SetRecycleItemFunction(Action<int, int>? onRecycle) => onRecycleItem = onRecycle;

    public void SetUpdateViewState(bool value) => UpdateViewState = value;

    /// <summary>Sets a section's data count and items per line and restarts the list.</summary>
    public void SetItemParam(int key, int maxCount, int lineCount, Vector2 space)
    {
        var section = Section(key, "SetItemParam");
        if (lineCount < 1) throw new ArgumentOutOfRangeException(nameof(lineCount), lineCount, $"{SceneObject.Name}: a line holds at least one item");
        if (maxCount < 0) throw new ArgumentOutOfRangeException(nameof(maxCount), maxCount, $"{SceneObject.Name}: a section cannot hold fewer than 0 entries");
        Init();
        isInit = false;
        isDataInit = true;
        var data = section.itemData;
        data.maxCount = maxCount;
        data.lineCount = lineCount;
        data.space = space;
        data.maxLine = (maxCount + lineCount - 1) / lineCount;
    }

    private void Init()
    {
        lastPos = Vector2.zero;
        ContentPos = Vector2.zero;
        ShowToPos = Vector2.zero;
        ClearTween();
        ClearUse();
    }

    private RectTransform? Take(ContentItem section)
    {
        if (section.itemList.Count == 0)
        {
            if (!m_warnedEmptyPool)
                Debugger.LogWarning($"{SceneObject.Name}: a section has no free item for its line; give it more items");
            m_warnedEmptyPool = true;
            return null;
        }
        var item = section.itemList[0];
        section.itemList.RemoveAt(0);
        Park(item, 1);
        return item;
    }

    /// <summary>Gives a shown item back to its section's pool; the scripts hear of it through the recycle callback.</summary>
    private void Return(UseRectTransform use)
    {
        if (use.contentItemIndex < contentItemList.Count)
        {
            var section = contentItemList[use.contentItemIndex];
            // A section cleared since the item was taken no longer owns it.
            if (section.itemDic.ContainsKey(use.rect))
            {
                Park(use.rect, 0.05f);
                section.itemList.Add(use.rect);
            }
        }
        onRecycleItem?.Invoke(use.contentItemIndex, use.itemListIndex);
    }

    private void RemoveLine(int line)
    {
        if (line <= 0 || !useItemDic.Remove(line, out var record)) return;
        Release(record);
    }

    private void ClearUse()
    {
        var old = useItemDic;
        useItemDic = new Dictionary<int, LineUseRectTransform>();
        foreach (var record in old.Values) Release(record);
    }

    /// <summary>Returns a line's items and keeps its records for the next lines.</summary>
    private void Release(LineUseRectTransform record)
    {
        foreach (var use in record.list)
        {
            Return(use);
            m_freeUses.Push(use);
        }
        record.list.Clear();
        m_freeLines.Push(record);
    }

    private LineUseRectTransform NewLine(int line)
    {
        var record = m_freeLines.Count > 0 ? m_freeLines.Pop() : new LineUseRectTransform();
        record.isPos = IsPosState.Unknown;
        record.lineMaxSize = 0;
        record.line = line;
        return record;
    }

    private UseRectTransform NewUse(RectTransform rect, int key, int slot, int data, int line)
    {
        var use = m_freeUses.Count > 0 ? m_freeUses.Pop() : new UseRectTransform();
        use.rect = rect;
        use.contentItemIndex = key;
        use.itemListIndex = slot;
        use.dataListIndex = data;
        use.line = line;
        return use;
    }

    private int TotalLines()
    {
        int n = 0;
        foreach (var s in contentItemList) n += s.itemData.maxLine;
        return n;
    }

    /// <summary>Window lines in line order, into <see cref="m_keys"/>.</summary>
    private List<int> LinesInOrder()
    {
        m_keys.Clear();
        m_keys.AddRange(useItemDic.Keys);
        m_keys.Sort();
        return m_keys;
    }

    // ---- building the window ----

    protected override void LateUpdate()
    {
        if (isInit)
        {
            CheckPos();
            if (UpdateViewState || (exScrollRect != null && exScrollRect.state != ExScrollRectPro.ScrollRectState.Stop)) UpdateView();
        }
        else if (isDataInit) InitView();
    }

    private void InitView()
    {
        DataToItem = new Vector2(1, maxShowLine);
        ShowToPos = Vector2.zero;
        ContentPos = Vector2.zero;
        if (HaveOldState)
        {
            DataToItem += new Vector2(OldStateV4.x, OldStateV4.x);
            ShowToPos.x = OldStateV4.y + (Vertical ? OldStateV4.w : OldStateV4.z);
        }
        for (int line = First; line <= Last; line++) AddLine(line);
        lastPos = ContentPos;
        isInit = true;
        isDataInit = false;
    }

    /// <summary>Fills line <paramref name="line"/> from its section; answers its record, or nothing past the data.</summary>
    private LineUseRectTransform? AddLine(int line)
    {
        if (line <= 0) return null;
        if (useItemDic.TryGetValue(line, out var existing)) return existing;
        int before = 0;
        for (int key = 0; key < contentItemList.Count; key++)
        {
            var section = contentItemList[key];
            var data = section.itemData;
            if (line > before + data.maxLine)
            {
                before += data.maxLine;
                continue;
            }
            int c = line - before - 1;
            var record = NewLine(line);
            useItemDic[line] = record;
            for (int j = 0; j < data.lineCount; j++)
            {
                int d = c * data.lineCount + j;
                if (d >= data.maxCount) break;
                if (Take(section) is not { } item) continue;
                int slot = section.itemDic[item];
                record.list.Add(NewUse(item, key, slot, d, line));
                onFlushItem?.Invoke(key, slot, d);
            }
            return record;
        }
        return null;
    }

    // ---- following the content ----

    /// <summary>Adds at most one line at the end the content moves towards (and gives back the line at the other end).</summary>
    public void UpdateView()
    {
        UpdateViewState = false;
        var pos = ContentPos;
        float p = Along(pos), was = Along(lastPos);
        lastPos = pos;
        if (p == was) return;
        int f = First, b = Last;
        float s = ViewLength;
        bool hasF = useItemDic.TryGetValue(f, out var lf), hasB = useItemDic.TryGetValue(b, out var lb);
        float sizeF = lf?.lineMaxSize ?? 0, sizeB = lb?.lineMaxSize ?? 0;
        bool towardsRear = Vertical ? p > was : p < was;
        if (towardsRear)
        {
            bool need = Vertical
                ? ShowToPos.y + p - directionSpace.x + 3 * sizeB > -s / 2
                : ShowToPos.y + p - directionSpace.y - 3 * sizeB < s / 2;
            if (!hasB || !need || AddLine(b + 1) is not { } added) return;
            added.isPos = IsPosState.Rear;
            newLine.Add(b + 1);
            if (hasF)
            {
                ShowToPos.x += Vertical ? -sizeF : sizeF;
                RemoveLine(f);
            }
            DataToItem += Vector2.one;
        }
        else
        {
            bool need = Vertical
                ? ShowToPos.x + p + directionSpace.y - 3 * sizeF < s / 2
                : ShowToPos.x + p + directionSpace.x + 3 * sizeF > -s / 2;
            if (!hasF || !need || AddLine(f - 1) is not { } added) return;
            added.isPos = IsPosState.Front;
            newLine.Add(f - 1);
            if (hasB)
            {
                ShowToPos.y += Vertical ? sizeB : -sizeB;
                RemoveLine(b);
            }
            DataToItem -= Vector2.one;
        }
    }

    // ---- layout ----

    /// <summary>The layout step: the first layout of a built window, lines added by the window update, or a refresh.</summary>
    private void CheckPos()
    {
        if (!HaveOldState)
        {
            if (ShowToPos.sqrMagnitude < 1e-10f)
            {
                float s = ViewLength;
                ShowToPos.x = Vertical ? s / 2 + directionSpace.x : -s / 2 - directionSpace.x;
                InitialLayout();
                return;
            }
            if (newLine.Count > 0)
            {
                foreach (int line in newLine)
                    if (useItemDic.TryGetValue(line, out var record) && line >= First && line <= Last)
                        LayoutLine(record, record.isPos == IsPosState.Front);
                newLine.Clear();
            }
            else if (isFlush)
            {
                isFlush = false;
                ShowToPos.y = ShowToPos.x;
                foreach (int line in LinesInOrder())
                    if (useItemDic[line] is { isPos: IsPosState.Refresh } record) LayoutLine(record, false);
                if (exScrollRect != null) exScrollRect.state = ExScrollRectPro.ScrollRectState.Auto;
            }
            return;
        }
        InitialLayout();
    }

    private void InitialLayout()
    {
        HaveOldState = false;
        ShowToPos.y = ShowToPos.x;
        foreach (int line in LinesInOrder())
        {
            var record = useItemDic[line];
            if (record.isPos != IsPosState.Unknown) continue;
            LayoutLine(record, false);
            foreach (var use in record.list) SetMovie(use);
        }
    }

    /// <summary>
    /// Places a line's items: across the axis side by side around the content's middle line, along
    /// it against the window's end (<paramref name="front"/> false) or its start, moving that edge
    /// by the line's length (its longest item).
    /// </summary>
    private void LayoutLine(LineUseRectTransform record, bool front)
    {
        float max = 0, total = 0;
        foreach (var use in record.list)
        {
            var size = use.rect.Rect.size;
            max = MathF.Max(max, Along(size));
            total += Vertical ? size.x : size.y;
        }
        record.lineMaxSize = max;
        float across = -total / 2;
        foreach (var use in record.list)
        {
            var size = use.rect.Rect.size;
            float c = Vertical ? size.x : size.y, l = Along(size);
            float a = across + c / 2;
            across += c;
            float along = Vertical
                ? (front ? ShowToPos.x + l / 2 : ShowToPos.y - l / 2) - directionSpace.x
                : directionSpace.x + (front ? ShowToPos.x - l / 2 : ShowToPos.y + l / 2);
            use.rect.AnchoredPosition = Vertical ? new Vector2(a, along) : new Vector2(along, a);
        }
        if (front) ShowToPos.x += Vertical ? max : -max;
        else ShowToPos.y += Vertical ? -max : max;
        record.isPos = IsPosState.Complete;
    }

    private void SetMovie(UseRectTransform use)
    {
        if (!CanShowAniEff()) return;
        float wait = EntryDelay(use.line, use.dataListIndex);
        if (isUseMovie)
        {
            var placed = use.rect.AnchoredPosition;
            use.rect.AnchoredPosition = placed + formOffset;
            TweenMove(use.rect, placed, wait);
        }
        EntryFade(use.rect, wait);
    }

    // ---- refresh ----

    /// <summary>
    /// Refresh after section <paramref name="key"/>'s count changed to <paramref name="count"/>
    /// (−1: unchanged; a key of −1 changes no count): the window's lines move on by
    /// <paramref name="lineChange"/> lines (no further than lets the window end at the last line),
    /// their items are filled again, and the next late update lays them out from the window's start.
    /// </summary>
    public void FlushView(int key, int count, int lineChange)
    {
        if (key != -1)
        {
            var data = Section(key, "FlushView").itemData;
            if (count != -1)
            {
                if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, $"{SceneObject.Name}: a section cannot hold fewer than 0 entries");
                data.maxCount = count;
                data.maxLine = data.lineCount > 0 ? (count + data.lineCount - 1) / data.lineCount : 0;
            }
        }
        float s = ViewLength, sum = 0;
        int m = 0;
        foreach (int line in LinesInOrder())
        {
            sum += useItemDic[line].lineMaxSize;
            if (sum >= s) break;
            m++;
        }
        Debugger.Log("maxLineInScreen:{0}", m);
        isFlush = true;
        var map = new Dictionary<int, LineUseRectTransform>();
        bool first = true;
        int totalLines = TotalLines();
        for (int b = First; b <= Last; b++)
        {
            if (!useItemDic.Remove(b, out var record)) continue;
            if (first)
            {
                first = false;
                lineChange = Math.Max(0, Math.Min(lineChange, totalLines - b - m + 1));
                Debugger.Log("校准后的Line:{0}", lineChange);
            }
            for (int i = record.list.Count - 1; i >= 0; i--)
            {
                var use = record.list[i];
                var data = use.contentItemIndex < contentItemList.Count ? contentItemList[use.contentItemIndex].itemData : new ItemData();
                use.line += lineChange;
                use.dataListIndex += data.lineCount * lineChange;
                if (use.dataListIndex < data.maxCount) onFlushItem?.Invoke(use.contentItemIndex, use.itemListIndex, use.dataListIndex);
                else
                {
                    record.list.RemoveAt(i);
                    Return(use);
                    m_freeUses.Push(use);
                }
            }
            record.line = b + lineChange;
            record.isPos = IsPosState.Refresh;
            map[b + lineChange] = record;
        }
        ClearUse();
        useItemDic = map;
        DataToItem += new Vector2(lineChange, lineChange);
        // Window lines that held no data before (the data was shorter than the window) fill now.
        for (int line = First; line <= Last; line++)
            if (!useItemDic.ContainsKey(line) && AddLine(line) is { } added) added.isPos = IsPosState.Refresh;
        lastPos = ContentPos;
    }

    // ---- queries ----

    /// <summary>(content x, content y, start coordinate, end coordinate of the laid-out window along the axis).</summary>
    public Vector4 GetPosInfo()
    {
        var pos = ContentPos;
        float s = ViewLength, end;
        if (MathF.Abs(ShowToPos.y - ShowToPos.x) < s) end = Vertical ? ShowToPos.x - s : ShowToPos.x + s;
        else end = Vertical ? ShowToPos.y - directionSpace.y : ShowToPos.y + directionSpace.y;
        V4 = new Vector4(pos.x, pos.y, ShowToPos.x, end);
        return V4;
    }

    /// <summary>Whether the window holds every line of the data and they all fit in <paramref name="view"/>.</summary>
    internal bool AllLinesFit(float view)
        => First <= 1 && Last >= TotalLines() && MathF.Abs(ShowToPos.y - ShowToPos.x) <= view;

    /// <summary>The window's place: (first line − 1, start coordinate, content x, content y).</summary>
    public Vector4 ExSRRecordOldState()
    {
        var pos = ContentPos;
        return new Vector4(First - 1, ShowToPos.x, pos.x, pos.y);
    }

    /// <summary>A place saved by <see cref="ExSRRecordOldState"/>, restored when the window is built next.</summary>
    public void ExSRReturnOldState(Vector4 state)
    {
        OldStateV4 = state;
        HaveOldState = true;
    }

    /// <summary>Line number of 1-based entry <paramref name="index"/> of section <paramref name="key"/> (past all sections: the last line).</summary>
    public int GetLineByDataIndex(int key, int index)
    {
        int before = 0;
        for (int k = 0; k < contentItemList.Count; k++)
        {
            var data = contentItemList[k].itemData;
            if (k == key) return before + (data.lineCount > 0 ? (index - 1) / data.lineCount : 0) + 1;
            before += data.maxLine;
        }
        return before;
    }

    /// <summary>How far the line of an entry stands from the view's centre along the axis, or <see cref="NotShown"/> when it is not laid out.</summary>
    public float IsGoToIndexShow(int key, int dataIndex, bool isUseNew)
    {
        int line = GetLineByDataIndex(key, dataIndex);
        if (line < First || line > Last || !useItemDic.TryGetValue(line, out var record) || record.isPos != IsPosState.Complete || record.list.Count == 0)
            return NotShown;
        var item = record.list[0].rect;
        float own = exScrollRect != null ? Along(exScrollRect.RectTransform.AnchoredPosition) : 0;
        float d = own - (Along(item.AnchoredPosition) + Along(ContentPos));
        if (isUseNew) d = d - Along(item.Rect.size) / 2 + (Vertical ? directionSpace.y : directionSpace.x);
        return d;
    }

    /// <summary>Which way the line of an entry lies outside the window: −1, 0 (inside) or 1, the way the content scrolls to reach it.</summary>
    public int GoToDataIndex(int key, int dataIndex)
    {
        int line = GetLineByDataIndex(key, dataIndex);
        if (line < First) return Vertical ? -1 : 1;
        if (line > Last) return Vertical ? 1 : -1;
        return 0;
    }

    /// <summary>The slot showing 1-based entry <paramref name="dataIndex"/> of section <paramref name="key"/>, or <see cref="NoSlot"/>.</summary>
    public int GetItemIndexByDataIndex(int key, int dataIndex)
    {
        int line = GetLineByDataIndex(key, dataIndex);
        if (!useItemDic.TryGetValue(line, out var record)) return NoSlot;
        foreach (var use in record.list)
            if (use.contentItemIndex == key && use.dataListIndex == dataIndex - 1) return use.itemListIndex;
        return NoSlot;
    }
}
