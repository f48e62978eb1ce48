using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>The pull-to-release gesture armed by the last drag step.</summary>
public enum DragReleaseState { None = 0, ReleaseStart = 1, ReleaseEnd = 2 }

/// <summary>
/// The pooled loop list: any number of data entries along one scroll axis, as a column, a row or
/// a grid of <see cref="contentConstraintCount"/> entries per line, of item objects that may
/// differ in size. Only entries near the view hold an object: objects come from a pool parked
/// under <see cref="poolParent"/> (far outside every view, on a canvas of its own) and go back
/// to it when their entry leaves the range. With an empty pool the list asks the scripts'
/// factory (<see cref="SetObjGetFunc"/>) or takes the line at the far end.
/// <para>
/// Three numbers per entry: its list position (0 nearest the content's start: top or left), its
/// data index (the scripts' number; reversed with <see cref="reverseDirection"/>) and the object
/// index of the object showing it (fixed per object, the scripts keep per-object state by it).
/// <see cref="onFlushItem"/> gets (object index, data index).
/// </para>
/// The axis forms are <see cref="CycleVerticalScrollRect"/> and <see cref="CycleHorizontalScrollRect"/>;
/// the scrolling core is in NewCycleScrollRect.Scrolling.cs.
/// </summary>
/// <remarks>
/// With neither a pool object, a factory object nor a far line to take, the fill logs and stops. After
/// every real move the axis form's fill-and-trim runs (trimming only past threshold). Its own scrolling
/// is all in unscaled time: rubber-band drags, smooth-damp pull-back, inertia stopping below StopSpeed
/// (15 units a second), ScrollToCell at a speed, release gestures at both ends.
/// </remarks>
public abstract partial class NewCycleScrollRect : UIBehaviour
{
    // ---- data and callbacks ----
    public int totalCount;
    public RectTransform? poolParent;
    public float contentPivot;
    public Action<int, int>? onFlushItem;
    public Action<int>? onItemVisible;
    public Action? onReleaseStart, onReleaseEnd, onDragToStartDir;
    public float startReleaseSize = 60, endReleaseSize = 10;
    public float dragToStartDirDelt = 5;
    public DragReleaseState dragReleaseState = DragReleaseState.None;
    public SceneObject? DragReleaseFlagGO;
    public LuaFunction? objGetFunc;
    /// <summary>Trim margin: a line is trimmed only when it lies this far outside the view; grows to 1.5 × the largest line added.</summary>
    public float threshold;
    public bool reverseDirection;
    public float rubberScale = 1;
    public bool forceLateUpdate;

    // ---- window ----
    public int itemDataIndexStart = -1, itemDataIndexEnd = -1;
    public int itemVisibleStart = -1, itemVisibleEnd = -1;
    public float locateRateFront;

    // ---- content caches ----
    protected GridLayoutGroup? m_GridLayout;
    protected float m_ContentSpacing = -1;
    protected int m_ContentConstraintCount;
    protected RectOffset? m_ContentPadding;
    private bool m_paddingKnown;

    // ---- pool ----
    protected readonly List<RectTransform> objsPool = new();
    protected readonly List<RectTransform> showingObjs = new();
    protected readonly Dictionary<RectTransform, int> rtPoolDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>The objects showing entries, in content order (element k shows list position <see cref="itemDataIndexStart"/> + k).</summary>
    public IReadOnlyList<RectTransform> ShowingObjects => showingObjs;
    /// <summary>Objects parked in the pool.</summary>
    public int PooledCount => objsPool.Count;

    // ---- axis operations ----
    public abstract float GetSize(RectTransform item);
    public abstract float GetSizeWithSpacing(RectTransform item);
    public abstract float GetPaddingStart();
    public abstract float GetPaddingEnd();
    public abstract float GetPaddingStartDir();
    public abstract float GetPaddingEndDir();
    public abstract float GetDimension(Vector2 vector);
    public abstract float GetDimensionDir(Vector2 vector);
    public abstract float GetDimensionDir(float value);
    public abstract float GetBoundMinDir(Bounds box);
    public abstract float GetBoundMaxDir(Bounds box);
    public abstract float GetBoundPosInContent(float value);
    public abstract float GetLocateRateFront(float pivot);
    public abstract float GetStartChangeRate();
    public abstract float GetEndChangeRate();
    public abstract Vector2 GetVector(float value);
    public abstract Vector2 GetVectorDir(float value);
    public virtual int GetObjSiblingIndex(int listPosition) => Math.Max(0, listPosition - itemDataIndexStart);
    /// <summary>Anchors the content at the list's start, or at its end when reversed.</summary>
    public abstract void SetContentAnchor();

    /// <summary>The fill-and-trim step after a content move: adds and removes lines at both ends; true when anything changed.</summary>
    protected virtual bool UpdateItems(Bounds viewBounds, Bounds contentBounds) => false;

    // ---- indexes ----

    /// <summary>List position ↔ data index (the same map both ways).</summary>
    public int TryGetReverseveIndex(int index) => totalCount == 0 ? 0 : reverseDirection ? totalCount - 1 - index : index;

    // ---- content caches ----

    /// <summary>The gap between lines: the content's layout group's spacing, a grid's on the scroll axis.</summary>
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (content == null) return 0;
            if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) m_ContentSpacing = group.Spacing;
            m_GridLayout = content.GetComponent<GridLayoutGroup>();
            if (m_GridLayout != null) m_ContentSpacing = GetDimension(m_GridLayout.Spacing);
            return m_ContentSpacing;
        }
    }

    /// <summary>The content's grid layout, if it has one (found with <see cref="contentSpacing"/>).</summary>
    protected GridLayoutGroup? ContentGrid
    {
        get
        {
            _ = contentSpacing;
            return m_GridLayout;
        }
    }

    /// <summary>Entries per line: 1, or the grid's constraint count.</summary>
    public int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (content != null && content.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.ConstraintMode == GridLayoutGroup.Constraint.Flexible) Debugger.LogWarning("[CycleScrollRect] Flexible not supported yet");
                m_ContentConstraintCount = grid.ConstraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    /// <summary>The padding of the content's layout group (a grid's wins); null without one.</summary>
    public RectOffset? contentPadding
    {
        get
        {
            if (m_paddingKnown) return m_ContentPadding;
            m_paddingKnown = true;
            m_ContentPadding = null;
            if (content == null) return null;
            if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) m_ContentPadding = group.Padding;
            if (content.GetComponent<GridLayoutGroup>() is { } grid) m_ContentPadding = grid.Padding;
            return m_ContentPadding;
        }
    }

    protected void ResetContentCaches()
    {
        m_ContentSpacing = -1;
        m_ContentConstraintCount = 0;
        m_ContentPadding = null;
        m_paddingKnown = false;
        m_GridLayout = null;
    }

    // ---- creation ----

    protected override void Awake()
    {
        base.Awake();
        if (poolParent != null) PreparePool(poolParent);
    }

    private static void PreparePool(RectTransform pool)
    {
        if (!pool.SceneObject.ActiveSelf) pool.SceneObject.SetActive(true);
        pool.SetLocalPositionX(999999);
        LuaHelper.MakeUICanvas(pool.SceneObject, true);
    }

    /// <summary>The pool parent; a list set up without one gets its own child "pool".</summary>
    private RectTransform Pool
    {
        get
        {
            if (poolParent != null && !poolParent.IsDestroyed) return poolParent;
            var rt = new SceneObject("pool").ReplaceTransform<RectTransform>();
            rt.SetParent(Transform, false);
            PreparePool(rt);
            return poolParent = rt;
        }
    }

    // ---- object pool ----

    /// <summary>Sets the item objects: object i gets object index i and goes into the pool. Forgets every object before.</summary>
    public void SetObjects(RectTransform[] objs)
    {
        ArgumentNullException.ThrowIfNull(objs);
        ResetObjects();
        for (int i = 0; i < objs.Length; i++)
        {
            var rt = objs[i] ?? throw new ArgumentNullException(nameof(objs), $"item object {i} is missing");
            rtPoolDic[rt] = i;
            ReturnObject(rt);
        }
    }

    /// <summary>Forgets every object (shown ones go back to the pool first) and the factory.</summary>
    public void ResetObjects()
    {
        ClearCells();
        objsPool.Clear();
        rtPoolDic.Clear();
        objGetFunc = null;
    }

    /// <summary>The scripts' item factory: a Lua function called with no arguments that returns a new item object.</summary>
    public void SetObjGetFunc(LuaFunction? func) => objGetFunc = func;

    /// <summary>Every shown object back to the pool; no entries; window −1, −1.</summary>
    public void ClearCells()
    {
        for (int i = showingObjs.Count - 1; i >= 0; i--) ReturnObject(showingObjs[i]);
        totalCount = 0;
        itemDataIndexStart = itemDataIndexEnd = -1;
        itemVisibleStart = itemVisibleEnd = -1;
    }

    protected void ReturnObject(RectTransform obj)
    {
        objsPool.Add(obj);
        showingObjs.Remove(obj);
        obj.SetParent(Pool, false);
    }

    public int GetIdxByRt(RectTransform? obj) => obj != null && rtPoolDic.TryGetValue(obj, out int i) ? i : -1;

    /// <summary>The object with the given object index; null for an unknown one.</summary>
    public RectTransform? GetObjectByIndex(int objIndex)
    {
        foreach (var (rt, i) in rtPoolDic) if (i == objIndex) return rt;
        return null;
    }

    /// <summary>An object for list position <paramref name="p"/>, placed in the content; null (logged) when there is none to be had.</summary>
    protected RectTransform? GetObject(int p)
    {
        float atStart = 0, atEnd = 0;
        if (objsPool.Count == 0 && objGetFunc == null)
        {
            if (itemDataIndexStart < p) atStart = DeleteItemAtStart(true);
            else atEnd = DeleteItemAtEnd(true);
        }
        if (objsPool.Count == 0 && objGetFunc != null)
        {
            var made = ToRect(objGetFunc.Call());
            if (made != null)
            {
                if (!rtPoolDic.ContainsKey(made)) rtPoolDic[made] = rtPoolDic.Count;
                ReturnObject(made);
            }
        }
        if (objsPool.Count == 0)
        {
            Debugger.LogError("itemsPool 数量不足 " + p + " " + itemDataIndexStart + " " + itemDataIndexEnd + " " + atStart + " " + atEnd + "\n" + Util.GetTransformNamePath(SceneObject));
            return null;
        }
        var obj = objsPool[0];
        objsPool.RemoveAt(0);
        int at = p - itemDataIndexStart;
        if (at >= 0 && at <= showingObjs.Count) showingObjs.Insert(at, obj);
        else showingObjs.Add(obj);
        obj.SetParent(content, false);
        obj.SetSiblingIndex(GetObjSiblingIndex(p));
        return obj;
    }

    private static RectTransform? ToRect(object?[] results) => results.Length == 0 ? null : results[0] switch
    {
        RectTransform rt => rt,
        SceneObject so => so.Transform as RectTransform,
        Component c => c.Transform as RectTransform,
        _ => null,
    };

    /// <summary>An object for list position <paramref name="p"/>, flushed with its entry.</summary>
    protected RectTransform? InstantiateNextItem(int p)
    {
        var obj = GetObject(p);
        if (obj != null) onFlushItem?.Invoke(GetIdxByRt(obj), TryGetReverseveIndex(p));
        return obj;
    }

    // ---- line steps ----

    /// <summary>Moves the content (and the drag's bookkeeping) by <paramref name="shift"/> so that nothing visibly jumps.</summary>
    private void ShiftContent(Vector2 shift)
    {
        if (shift == Vector2.zero || content == null) return;
        content.AnchoredPosition += shift;
        m_PrevPosition += shift;
        m_ContentStartPosition += shift;
    }

    /// <summary>Fills the last line (or starts a new one) at the end; the size added.</summary>
    protected float NewItemAtEnd()
    {
        if (totalCount <= 0 || itemDataIndexEnd >= totalCount) return 0;
        int k = contentConstraintCount;
        int n = k - itemDataIndexEnd % k;
        float size = 0;
        for (int i = 0; i < n; i++)
        {
            var obj = InstantiateNextItem(itemDataIndexEnd);
            if (obj == null) break;
            size = MathF.Max(GetSizeWithSpacing(obj), size);
            itemDataIndexEnd++;
            if (itemDataIndexEnd >= totalCount) break;
        }
        if (size > 0)
        {
            threshold = MathF.Max(threshold, size * 1.5f);
            ShiftContent(-GetVectorDir(size) * GetEndChangeRate());
        }
        return size;
    }

    /// <summary>Adds the line before the first one; the size added.</summary>
    protected float NewItemAtStart()
    {
        int k = contentConstraintCount;
        if (itemDataIndexStart < k) return 0;
        float size = 0;
        for (int i = 0; i < k; i++)
        {
            itemDataIndexStart--;
            var obj = InstantiateNextItem(itemDataIndexStart);
            if (obj == null) { itemDataIndexStart++; break; }
            size = MathF.Max(GetSizeWithSpacing(obj), size);
        }
        if (size > 0)
        {
            threshold = MathF.Max(threshold, size * 1.5f);
            ShiftContent(GetVectorDir(size) * GetStartChangeRate());
        }
        return size;
    }

    /// <summary>Returns the first line to the pool; the size removed. Without force nothing goes while the window reaches the last entry.</summary>
    protected float DeleteItemAtStart(bool force)
    {
        if (showingObjs.Count == 0) return 0;
        if (totalCount >= 0 && itemDataIndexEnd >= totalCount && !force) return 0;
        int k = contentConstraintCount;
        float size = 0;
        for (int i = 0; i < k && showingObjs.Count > 0; i++)
        {
            var obj = showingObjs[0];
            size = MathF.Max(GetSizeWithSpacing(obj), size);
            ReturnObject(obj);
            itemDataIndexStart++;
        }
        ShiftContent(-GetVectorDir(size) * GetStartChangeRate());
        return size;
    }

    /// <summary>Returns the last line to the pool; the size removed. Without force nothing goes while the window begins in the first line.</summary>
    protected float DeleteItemAtEnd(bool force)
    {
        if (showingObjs.Count == 0) return 0;
        int k = contentConstraintCount;
        if (totalCount >= 0 && itemDataIndexStart < k && !force) return 0;
        float size = 0;
        for (int i = 0; i < k && showingObjs.Count > 0; i++)
        {
            var obj = showingObjs[^1];
            size = MathF.Max(GetSizeWithSpacing(obj), size);
            ReturnObject(obj);
            itemDataIndexEnd--;
            if (itemDataIndexEnd < 0 || itemDataIndexEnd % k == 0) break;
        }
        ShiftContent(GetVectorDir(size) * GetEndChangeRate());
        return size;
    }

    // ---- filling ----

    /// <summary>Refills the list from the given entry (−1: keeps the first shown entry and the position).</summary>
    public void RefillCells(int newTotalCount, int dataIndex) => RefillCells(newTotalCount, dataIndex, null);

    /// <summary>
    /// Rebuilds the shown objects for <paramref name="newTotalCount"/> entries around
    /// <paramref name="dataIndex"/>, which sits at the content's pivot side of the view;
    /// −1 keeps the first shown entry and the content position. A given callback replaces <see cref="onFlushItem"/>.
    /// </summary>
    public void RefillCells(int newTotalCount, int dataIndex, Action<int, int>? flush)
    {
        if (content == null) throw new InvalidOperationException($"{SceneObject.Name}: the list has no content");
        ArgumentOutOfRangeException.ThrowIfNegative(newTotalCount);
        bool keep = dataIndex == -1;
        int s;
        Vector2 saved;
        if (keep)
        {
            s = reverseDirection ? (totalCount == 0 ? 0 : totalCount - itemDataIndexEnd) : itemDataIndexStart;
            saved = content.AnchoredPosition;
        }
        else
        {
            s = dataIndex;
            saved = Vector2.zero;
        }
        contentPivot = GetDimension(content.Pivot);
        if (contentPivot != GetDimension(content.AnchorMin) || contentPivot != GetDimension(content.AnchorMax))
            Debugger.LogError("请保持中心点和锚框的方向一致");

        _isScrollingTo = false;
        StopMovement();
        ResetContentCaches();
        ClearCells();
        itemVisibleStart = itemVisibleEnd = -1;
        totalCount = newTotalCount;
        int first = totalCount == 0 ? 0 : Math.Clamp(s, 0, totalCount - 1);
        if (flush != null) onFlushItem = flush;
        int k = contentConstraintCount;
        int p = TryGetReverseveIndex(first) / k * k;
        itemDataIndexStart = itemDataIndexEnd = p;

        EnsureLayoutHasRebuilt(true);
        float view = GetDimension(viewRect.Rect.size);
        if (keep) view += MathF.Abs(GetDimensionDir(content.AnchoredPosition));
        else content.AnchoredPosition = GetVectorDir(first == 0 ? 0 : GetPaddingStart());

        float e = NewItemAtEnd();
        float r = GetLocateRateFront(contentPivot);
        locateRateFront = r;
        float front = e * r;
        while (front < view * r)
        {
            float add = NewItemAtStart();
            if (add <= 0) break;
            front += add;
        }
        float back = e * (1 - r);
        float need = MathF.Max(view * r - front, 0) + view * (1 - r);
        while (back < need)
        {
            float add = NewItemAtEnd();
            if (add <= 0) break;
            back += add;
        }
        float rest = MathF.Max(need - back, 0), added = 0;
        while (added < rest)
        {
            float add = NewItemAtStart();
            if (add <= 0) break;
            added += add;
            front += add;
        }

        // Line sizes count the gap after each line; the content has none after its last one.
        float total = back + front + GetPaddingStart() + GetPaddingEnd() - (showingObjs.Count > 0 ? contentSpacing : 0);
        float d = GetDimensionDir(content.AnchoredPosition);
        float gap = GetDimension(viewRect.Rect.size) - (total - d);
        if (gap <= 0) content.AnchoredPosition = saved;
        else if (d - gap < 0) content.AnchoredPosition = Vector2.zero;
        else content.AnchoredPosition -= GetVectorDir(gap);

        EnsureLayoutHasRebuilt(true);
        UpdateBounds(false);
        UpdatePrevData();
    }

    /// <summary>Re-flushes the shown objects in place for a new count (−1 keeps the count); objects past the end go back to the pool.</summary>
    public void RefreshCells(int newTotalCount)
    {
        StopMovement();
        if (newTotalCount != -1)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(newTotalCount);
            totalCount = newTotalCount;
        }
        int k = contentConstraintCount;
        if (totalCount <= 0)
        {
            // No entries: nothing stays shown, and the window waits at the start for the next count.
            for (int i = showingObjs.Count - 1; i >= 0; i--) ReturnObject(showingObjs[i]);
            itemDataIndexStart = itemDataIndexEnd = 0;
        }
        else
        {
            if (totalCount - 1 < itemDataIndexStart) itemDataIndexStart = (totalCount - 1) / k * k;
            itemDataIndexStart = Math.Max(itemDataIndexStart, 0);
            itemDataIndexEnd = itemDataIndexStart;
            int j = 0;
            while (j < showingObjs.Count)
            {
                if (itemDataIndexEnd < totalCount)
                {
                    itemDataIndexEnd++;
                    onFlushItem?.Invoke(GetIdxByRt(showingObjs[j]), TryGetReverseveIndex(itemDataIndexStart + j));
                    j++;
                }
                else ReturnObject(showingObjs[j]);
            }
        }
        EnsureLayoutHasRebuilt(true);
        UpdateBounds(true);
        UpdateVisibleItemDic();
    }

    /// <summary>Re-measures and re-fills after object sizes changed.</summary>
    public void RefreshSize()
    {
        StopMovement();
        EnsureLayoutHasRebuilt(true);
        UpdateBounds(true);
        UpdateVisibleItemDic();
    }

    /// <summary>Entries were added before (<paramref name="pre"/>) and after (<paramref name="next"/>) the existing ones; the shown objects keep their entries.</summary>
    public void AddItemCount(int pre, int next)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pre);
        ArgumentOutOfRangeException.ThrowIfNegative(next);
        if (reverseDirection) (pre, next) = (next, pre);
        itemDataIndexStart += pre;
        itemDataIndexEnd += pre;
        totalCount += pre + next;
        EnsureLayoutHasRebuilt(true);
        UpdateBounds(true);
        UpdateVisibleItemDic();
    }

    /// <summary>One entry was inserted at <paramref name="dataIndex"/>; the size of the object added for it, or 0.</summary>
    public float AddItem(int dataIndex, bool dontMove)
    {
        if (dataIndex < 0 || dataIndex > totalCount) throw OutOfRange(nameof(dataIndex), dataIndex, $"an entry is inserted at 0..{totalCount}");
        totalCount++;
        int p = TryGetReverseveIndex(dataIndex);
        float size = 0;
        if (p < itemDataIndexStart) { itemDataIndexStart++; itemDataIndexEnd++; }
        else if (p <= itemDataIndexEnd)
        {
            itemDataIndexEnd++;
            var obj = InstantiateNextItem(p);
            if (obj != null)
            {
                size = MathF.Max(GetSizeWithSpacing(obj), 0);
                threshold = MathF.Max(threshold, 1.5f * size);
            }
            else itemDataIndexEnd--;
        }
        if (!dontMove && content != null && GetDimension(m_ViewBounds.size) <= GetDimension(content.Rect.size)) ShiftContent(GetVectorDir(size));
        EnsureLayoutHasRebuilt(true);
        UpdateBounds(true);
        UpdateVisibleItemDic();
        return size;
    }

    /// <summary>The entry at <paramref name="dataIndex"/> was removed; the size freed, or 0.</summary>
    public float RemoveItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= totalCount) throw OutOfRange(nameof(dataIndex), dataIndex, $"the list holds entries 0..{totalCount - 1}");
        int p = TryGetReverseveIndex(dataIndex);
        totalCount--;
        float size = 0;
        if (p < itemDataIndexStart) { itemDataIndexStart--; itemDataIndexEnd--; }
        else if (p < itemDataIndexEnd)
        {
            itemDataIndexEnd--;
            var obj = showingObjs[p - itemDataIndexStart];
            size = MathF.Max(GetSizeWithSpacing(obj), 0);
            ReturnObject(obj);
        }
        ShiftContent(-GetVectorDir(size));
        EnsureLayoutHasRebuilt(true);
        UpdateBounds(true);
        UpdateVisibleItemDic();
        return size;
    }

    private static ArgumentOutOfRangeException OutOfRange(string name, int value, string rule) =>
        new(name, value, $"{name} {value} is out of range: {rule}");

    private RectTransform? ShownObjectOf(int dataIndex)
    {
        int p = TryGetReverseveIndex(dataIndex) - itemDataIndexStart;
        return p >= 0 && p < showingObjs.Count ? showingObjs[p] : null;
    }

    /// <summary>Re-flushes the object showing the entry, if any.</summary>
    public void RefreshItem(int dataIndex)
    {
        var obj = ShownObjectOf(dataIndex);
        if (obj != null) onFlushItem?.Invoke(GetIdxByRt(obj), dataIndex);
    }

    /// <summary>The object index of the object showing the entry; −1 when none does.</summary>
    public int GetItemIndexByDataIndex(int dataIndex) => GetIdxByRt(ShownObjectOf(dataIndex));

    /// <summary>The data index of the last visible entry; 0 without entries.</summary>
    public int GetItemVisibleEndIndex() => totalCount == 0 ? 0 : TryGetReverseveIndex(itemVisibleEnd);

    /// <summary>Sets the visibility callback and forgets the visible range, so the next pass reports every visible entry.</summary>
    public void SetOnItemShow(Action<int>? callback)
    {
        onItemVisible = callback;
        itemVisibleStart = itemVisibleEnd = -1;
    }

    public void SetOnReleaseStart(Action? callback, float size) { onReleaseStart = callback; startReleaseSize = size; }
    public void SetOnReleaseEnd(Action? callback, float size) { onReleaseEnd = callback; endReleaseSize = size; }
    public void SetOnDragToStartDir(Action? callback, float delta) { onDragToStartDir = callback; dragToStartDirDelt = delta; }

    /// <summary>Sets the content's anchors and pivot, then refills from the first entry.</summary>
    public void ReSetAnchors(Vector2 pivot, Vector2 anchorMin, Vector2 anchorMax)
    {
        if (content == null) return;
        content.AnchorMin = anchorMin;
        content.AnchorMax = anchorMax;
        content.Pivot = pivot;
        RefillCells(totalCount, 0, null);
    }

    // ---- visibility ----

    /// <summary>Works out the visible range and reports the entries that came into view, in list order.</summary>
    protected void UpdateVisibleItemDic()
    {
        if (CanvasUpdateRegistry.IsRebuildingLayout || onItemVisible == null || content == null) return;
        int oldStart = itemVisibleStart, oldEnd = itemVisibleEnd;
        itemVisibleStart = itemVisibleEnd = -1;
        var view = viewRect;
        float viewMin = GetDimension((Vector2)m_ViewBounds.min), viewMax = GetDimension((Vector2)m_ViewBounds.max);
        for (int k = 0; k < showingObjs.Count; k++)
        {
            // The object's own box in the view's space: right for any pivot of content or item.
            var box = ItemBox(view, showingObjs[k]);
            float lo = GetDimension((Vector2)box.min), hi = GetDimension((Vector2)box.max);
            if (lo > viewMax || hi < viewMin) continue;
            if (itemVisibleStart < 0) itemVisibleStart = itemDataIndexStart + k;
            itemVisibleEnd = itemDataIndexStart + k;
        }
        if (itemVisibleStart < 0) return;
        for (int p = itemVisibleStart; p <= itemVisibleEnd; p++)
        {
            if (oldStart >= 0 && p >= oldStart && p <= oldEnd) continue;
            onItemVisible(TryGetReverseveIndex(p));
        }
    }

    private readonly Vector3[] m_itemCorners = new Vector3[4];

    private Bounds ItemBox(RectTransform view, RectTransform item)
    {
        item.GetWorldCorners(m_itemCorners);
        var toView = view.WorldToLocalMatrix;
        Vector3 mn = toView.MultiplyPoint3x4(m_itemCorners[0]), mx = mn;
        for (int i = 1; i < 4; i++)
        {
            var q = toView.MultiplyPoint3x4(m_itemCorners[i]);
            mn = Vector3.Min(mn, q); mx = Vector3.Max(mx, q);
        }
        var b = new Bounds(); b.SetMinMax(mn, mx);
        return b;
    }

    /// <summary>The box, in the view's space, of the shown object for list position <paramref name="p"/>; empty when none is shown.</summary>
    public Bounds GetBounds4Item(int p)
    {
        int i = p - itemDataIndexStart;
        if (content == null || i < 0 || i >= content.ChildCount || content.GetChild(i) is not RectTransform rt) return default;
        return ItemBox(viewRect, rt);
    }
}
