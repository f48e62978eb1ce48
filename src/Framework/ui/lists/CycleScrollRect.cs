using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A recycling loop list: a column, row or grid showing any number of data entries with a small fixed
/// set of item objects that the scripts made as children of <see cref="content"/> (whose layout group
/// places its active children in child order). When the content scrolls far enough a whole line of
/// objects moves from one end of the child order to the other, the content shifts by one line pitch so
/// nothing visibly jumps, and <see cref="onFlushItem"/> is asked to fill each moved object: (slot, data
/// index). The slot is the number in the object's name ("item3" is slot 3) and travels with the object.
/// The list does its own dragging, rubber band, inertia and pull-back (CycleScrollRect.Physics.cs).
/// After every content move ResetLoopPosition moves at most one line from one end of the child order to
/// the other and shifts the content by one pitch (line plus gap); data indexes past the end hide their
/// objects, and SetItemVisibleFlag reports lines coming into view (sample points one line height
/// apart). Motion: drags move the content through MoveDistance (rubber band past the ends); a release
/// in bounds glides towards the inertia target, covering min(1, 10 × dt) of what is left each late
/// update; out of bounds, or at the end of the glide, a 0.2 s tween pulls it back and ends with
/// MoveDistance(0). A drag's start and InitLoop clear the last step, so no fling is reused; the release
/// gesture fires at drag end.
/// </summary>
public partial class CycleScrollRect : UIBehaviour, ICanvasElement,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float InertiaStep = 5.0f, InertiaSpeed = 10.0f, OutInertiaSpeed = 30.0f, ElasticTime = 0.2f;

    // ---- editor-set ----
    public bool horizontal, vertical = true;
    public RectTransform? viewport;
    public RectTransform? content;
    /// <summary>How far the content's end must be pulled past the view's end to arm the release.</summary>
    public float RELEASEBORDER;
    /// <summary>The release marker, optional.</summary>
    public RectTransform? m_releaseRectTr;

    // ---- run-time state ----
    protected Vector2 m_PointerStartLocalCursor, contentStartPosition;
    protected Bounds contentBounds, m_ViewBounds;
    protected bool m_Dragging, m_IsEnable;
    protected bool _useLoop;
    protected int _loopIndex, _loopMaxCount, _loopCacheCount;
    protected int _columCount = 1, _rowCount = 1, _loopCacheRow = 1, _loopCacheColumn = 1;
    protected float _cellHeight, _cellWidth;
    protected RectOffset padding = new();
    protected Vector2 _spacing;
    protected List<RectTransform> _loopItems = new();
    protected Dictionary<int, bool>? _visibleFlagMap;
    protected Action<int, int>? onFlushItem;
    protected Action<int, bool>? onVisibleItem;
    protected Action<float, float>? onDragItem;
    protected Action<float, float>? onMove;
    protected Action? onRelease;
    protected Vector2 _lastDistance;
    protected float _nowInertiaSpeed = InertiaSpeed;
    protected Vector2 _lastPoint, _firstPoint;
    protected bool m_isRelease, m_isDragRelease, m_isNorReleaseText;
    protected readonly Vector3[] m_Corners = new Vector3[4];
    protected TweenDescriptor? _twDescrVertical, _twDescrHorizontal;
    protected bool m_Inertia;
    protected int m_initLastFrame;

    // ---- words ----

    /// <summary>Vertical mode: lines are rows; otherwise columns.</summary>
    protected bool VerticalMode => vertical;
    /// <summary>Entries per line.</summary>
    protected int PerLine => vertical ? _columCount : _rowCount;
    /// <summary>Lines the item objects fill.</summary>
    protected int CachedLines { get => vertical ? _loopCacheRow : _loopCacheColumn; set { if (vertical) _loopCacheRow = value; else _loopCacheColumn = value; } }
    /// <summary>Lines of the whole data.</summary>
    protected int LineCount { get => vertical ? _rowCount : _columCount; set { if (vertical) _rowCount = value; else _columCount = value; } }
    /// <summary>Line size plus gap on the scroll axis.</summary>
    protected float Pitch => vertical ? _cellHeight + _spacing.y : _cellWidth + _spacing.x;

    // ---- properties ----

    public RectTransform viewRect => viewport != null && !viewport.IsDestroyed ? viewport : RectTransform;
    public Vector2 ContentPosition { get => content!.AnchoredPosition; set => content!.AnchoredPosition = value; }
    public float ContentHeight => content!.Rect.height;
    public float ContentWidth => content!.Rect.width;
    public float ViewHeight => viewRect.Rect.height;
    public float ViewWidth => viewRect.Rect.width;

    /// <summary>The data entry count.</summary>
    public int LoopMaxCount => _loopMaxCount;

    // ---- canvas element (rebuild hooks do nothing) ----

    public void Rebuild(CanvasUpdate executing) { }
    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }

    // ---- life cycle ----

    protected override void OnEnable()
    {
        m_IsEnable = true;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_Inertia = false;
        m_IsEnable = false;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        NotifyScrollRectMoving(false);
    }

    protected override void OnDestroy() => NotifyScrollRectMoving(false);

    // ---- slots ----

    /// <summary>The slot in an item's name: the number after its first four characters, 0 when there is none.</summary>
    public static int SlotOf(RectTransform item)
    {
        var name = item.SceneObject.Name;
        return name.Length > 4 && int.TryParse(name.AsSpan(4), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int slot) ? slot : 0;
    }

    protected static void NameSlot(RectTransform item, int slot) => item.SceneObject.Name = "item" + slot;

    protected static void SetActive(RectTransform item, bool active)
    {
        if (item.SceneObject.ActiveSelf != active) item.SceneObject.SetActive(active);
    }

    protected void Flush(RectTransform item, int dataIndex) => onFlushItem?.Invoke(SlotOf(item), dataIndex);

    // ---- published operations ----

    public virtual void InitLoop(RectTransform[] items, int curIndex, int loopMax, Action<int, int>? listener, bool isLocation)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentOutOfRangeException.ThrowIfNegative(loopMax);
        if (content == null) throw new InvalidOperationException($"{SceneObject.Name}: the loop list has no content");
        _visibleFlagMap?.Clear();
        _spacing = Vector2.zero;
        _loopIndex = Math.Max(curIndex, 0);
        _loopItems = new List<RectTransform>(items);
        onFlushItem = listener;
        _loopCacheCount = items.Length;
        // A new set of entries starts with no fling left over from an earlier drag.
        _lastDistance = Vector2.zero;
        _nowInertiaSpeed = InertiaSpeed;
        if (isLocation) content!.AnchoredPosition = Vector2.zero;
        else m_initLastFrame = 3;

        if (vertical) CalColumCount(); else CalRowCount();
        int k = PerLine;
        CachedLines = CeilDiv(_loopCacheCount, k);
        SetLoopMax(loopMax);
        if (LineCount - CachedLines < _loopIndex)
        {
            _loopIndex = Math.Max(LineCount - CachedLines, 0);
            if (isLocation)
            {
                int cached = CachedLines;
                float gap = vertical ? _spacing.y : _spacing.x, line = vertical ? _cellHeight : _cellWidth;
                float h = gap * Math.Max(0, cached - 1) + line * cached + (vertical ? padding.Top + padding.Bottom : padding.Left + padding.Right);
                float view = vertical ? ViewHeight : ViewWidth;
                if (h > view)
                {
                    float amount = MathF.Min(h - view, gap * Math.Max(0, curIndex - _loopIndex - 1) + line * (curIndex - _loopIndex));
                    content!.AnchoredPosition = vertical ? new Vector2(0, amount) : new Vector2(-amount, 0);
                }
            }
        }

        m_isRelease = m_isDragRelease = true;
        SetReleaseActive(false);
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            NameSlot(item, i);
            item.SetAsLastSibling();
            int d = i + _loopIndex * k;
            if (d < loopMax)
            {
                SetActive(item, true);
                listener?.Invoke(i, d);
            }
            else SetActive(item, false);
        }
        ResetReleasePos();
        UpdateBounds();
        SetItemVisibleFlag(-1);
    }

    public void SetLoopMax(int loopMax)
    {
        _loopMaxCount = loopMax;
        LineCount = CeilDiv(loopMax, PerLine);
        _useLoop = _loopCacheCount < loopMax;
    }

    public void ResetLoop(RectTransform[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _loopItems = new List<RectTransform>(items);
        _loopCacheCount = items.Length;
        CachedLines = CeilDiv(_loopCacheCount, PerLine);
        for (int i = 0; i < items.Length; i++) NameSlot(items[i], i);
    }

    /// <summary>Lines were inserted before the window: the window moves on with its entries.</summary>
    public void AddCurrentIndex(int addCount)
    {
        _loopIndex += addCount;
        SetLoopMax(_loopMaxCount + addCount * PerLine);
    }

    /// <summary>How many objects of the given object's size fit the view on the scroll axis; 0 without a usable object.</summary>
    public int GetLoopMax(SceneObject? obj)
    {
        if (obj == null || obj.Transform is not RectTransform rt) return 0;
        float size = vertical ? rt.Rect.height : rt.Rect.width;
        if (!(size > 0)) return 0;
        return (int)MathF.Ceiling((vertical ? ViewHeight : ViewWidth) / size);
    }

    public int GetMaxItemNumber(float itemHeight) =>
        (int)MathF.Ceiling((ViewHeight + _spacing.y) / (_spacing.y + itemHeight)) + 4;

    public int GetFirstObjIndex() => _loopItems.Count > 0 ? SlotOf(_loopItems[0]) : -1;
    public int GetLastObjIndex() => _loopItems.Count > 0 ? SlotOf(_loopItems[^1]) : -1;
    public int GetFirstRow() => _loopIndex;

    public void SetOnVisible(Action<int, bool>? callback) => onVisibleItem = callback;
    public void SetOnDrag(Action<float, float>? callback) => onDragItem = callback;
    public void AddOnMoveListener(Action<float, float>? callback) => onMove = callback;
    public void SetOnRelease(Action? callback) => onRelease = callback;

    // ---- line geometry ----

    public virtual void CalColumCount() => CalLineGeometry();
    public virtual void CalRowCount() => CalLineGeometry();

    private void CalLineGeometry()
    {
        padding = new RectOffset();
        if (vertical) _spacing.y = 0; else _spacing.x = 0;
        if (_loopItems.Count == 0) return;
        var first = _loopItems[0].Rect;
        if (vertical) { _cellHeight = first.height; _columCount = 1; }
        else { _cellWidth = first.width; _rowCount = 1; }
        var group = content!.SceneObject.GetComponent<LayoutGroup>();
        if (group == null) return;
        padding = group.Padding;
        switch (group)
        {
            case VerticalLayoutGroup v when vertical: _spacing.y = v.Spacing; break;
            case HorizontalLayoutGroup h when !vertical: _spacing.x = h.Spacing; break;
            case GridLayoutGroup grid:
            {
                var cr = content.Rect; var cell = grid.CellSize; var sp = grid.Spacing;
                if (vertical)
                {
                    _columCount = Math.Max(1, (int)MathF.Floor((cr.width - padding.Left - padding.Right + sp.x) / (cell.x + sp.x)));
                    _cellHeight = cell.y; _spacing.y = sp.y;
                }
                else
                {
                    _rowCount = Math.Max(1, (int)MathF.Floor((cr.height - padding.Top - padding.Bottom + sp.y) / (cell.y + sp.y)));
                    _cellWidth = cell.x; _spacing.x = sp.x;
                }
                break;
            }
        }
    }

    protected static int CeilDiv(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    // ---- bounds ----

    protected void UpdateBounds()
    {
        var view = viewRect;
        m_ViewBounds = ScrollBounds.View(view);
        contentBounds = ScrollBounds.Content(view, content, m_ViewBounds);
    }

    /// <summary>Moves the content along the enabled axes; a move below 1e-5 units is none.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if ((position - current).sqrMagnitude < 1e-10f) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- recycling ----

    /// <summary>After a content move: moves at most one line from one end to the other, else reports visibility.</summary>
    public virtual void ResetLoopPosition()
    {
        if (!_useLoop)
        {
            if (onVisibleItem != null) { UpdateBounds(); SetItemVisibleFlag(-1); }
            return;
        }
        UpdateBounds();
        if (vertical)
        {
            float below = m_ViewBounds.min.y - contentBounds.min.y, above = contentBounds.max.y - m_ViewBounds.max.y;
            if (_loopIndex + _loopCacheRow < _rowCount && below < _cellHeight + padding.Bottom && above > _cellHeight + padding.Top)
            {
                VerticalUp(); _loopIndex++;
            }
            else if (_loopIndex >= 1 && above < _cellHeight + padding.Top)
            {
                VerticalDown(); _loopIndex--;
            }
            else SetItemVisibleFlag(-1);
        }
        else
        {
            float left = m_ViewBounds.min.x - contentBounds.min.x, right = contentBounds.max.x - m_ViewBounds.max.x;
            if (_loopIndex >= 1 && left < _cellWidth + padding.Left && right > _cellWidth + padding.Right)
            {
                HorizontalRight(); _loopIndex--;
            }
            else if (_loopIndex + _loopCacheColumn < _columCount && right < _cellWidth + padding.Right)
            {
                HorizontalLeft(); _loopIndex++;
            }
            else SetItemVisibleFlag(-1);
        }
    }

    /// <summary>The first line goes to the end: its objects show the entries after the window.</summary>
    public virtual void VerticalUp() => MoveFirstLineToEnd();
    public virtual void HorizontalLeft() => MoveFirstLineToEnd();
    /// <summary>The last line goes to the front: its objects show the entries before the window.</summary>
    public virtual void VerticalDown() => MoveLastLineToFront();
    public virtual void HorizontalRight() => MoveLastLineToFront();

    private void MoveFirstLineToEnd()
    {
        int k = PerLine, n = _loopCacheCount;
        for (int j = 0; j < k && _loopItems.Count > 0; j++)
        {
            var item = _loopItems[0];
            _loopItems.RemoveAt(0);
            _loopItems.Add(item);
            item.SetAsLastSibling();
            int d = n + k * _loopIndex + j;
            if (d >= _loopMaxCount) SetActive(item, false);
            else
            {
                SetActive(item, true);
                if (m_IsEnable) Flush(item, d);
            }
        }
        ResetReleasePos();
        ShiftContent(-1);
    }

    private void MoveLastLineToFront()
    {
        int k = PerLine;
        for (int j = 0; j < k && _loopItems.Count > 0; j++)
        {
            var item = _loopItems[^1];
            _loopItems.RemoveAt(_loopItems.Count - 1);
            _loopItems.Insert(0, item);
            item.SetAsFirstSibling();
            SetActive(item, true);
            if (m_IsEnable) Flush(item, k * _loopIndex - 1 - j);
        }
        ShiftContent(+1);
    }

    /// <summary>Shifts the content (and the drag's start) by one pitch: +1 towards the start of the data, -1 towards its end.</summary>
    private void ShiftContent(int towardsStart)
    {
        var shift = vertical ? new Vector2(0, towardsStart * Pitch) : new Vector2(-towardsStart * Pitch, 0);
        content!.AnchoredPosition += shift;
        contentStartPosition += shift;
    }

    // ---- visibility ----

    /// <summary>Reports lines that came into view; with <paramref name="addIndex"/> ≥ 0 that entry too, when visible and not yet reported.</summary>
    public virtual void SetItemVisibleFlag(int addIndex)
    {
        if (onVisibleItem == null) return;
        var map = _visibleFlagMap ??= new Dictionary<int, bool>();
        int k = PerLine;
        bool addReported = false;
        int cached = CachedLines;
        for (int b = 0; b < cached; b++)
        {
            int key = k * (_loopIndex + b);
            Vector3 p, q;
            if (vertical)
            {
                p = new Vector3(contentBounds.center.x, contentBounds.max.y - b * _cellHeight, contentBounds.center.z);
                q = p - new Vector3(0, _cellHeight, 0);
            }
            else
            {
                p = new Vector3(contentBounds.min.x + b * _cellWidth, contentBounds.center.y, contentBounds.center.z);
                q = p + new Vector3(_cellWidth, 0, 0);
            }
            bool visible = m_ViewBounds.Contains(p) || m_ViewBounds.Contains(q);
            map.TryGetValue(key, out bool was);
            if (visible == was) continue;
            map[key] = visible;
            if (!visible) continue;
            for (int j = 0; j < k && key + j < _loopMaxCount; j++)
            {
                if (key + j == addIndex) addReported = true;
                onVisibleItem(key + j, true);
            }
        }
        if (addIndex >= 0 && !addReported && map.TryGetValue(addIndex, out bool shown) && shown) onVisibleItem(addIndex, true);
    }

    // ---- insert and remove ----

    /// <summary>A data entry was inserted at <paramref name="index"/>; a new object, when given, joins the window there.</summary>
    public virtual void AddItem(int index, RectTransform? obj)
    {
        int k = PerLine, first = _loopIndex * k, p = index - first;
        if (index < 0 || index > _loopMaxCount) throw OutOfRange(nameof(index), index, $"an entry is inserted at 0..{_loopMaxCount}");
        if (obj != null && (p < 0 || p > _loopItems.Count))
            throw OutOfRange(nameof(index), index, $"a new object joins the window at entries {first}..{first + _loopItems.Count}");
        SetLoopMax(_loopMaxCount + 1);
        if (obj != null)
        {
            int slot = _loopCacheCount;
            _loopCacheCount++;
            CachedLines = CeilDiv(_loopCacheCount, k);
            NameSlot(obj, slot);
            obj.SetSiblingIndex(p);
            _loopItems.Insert(p, obj);
            _useLoop = _loopCacheCount < _loopMaxCount;
            onFlushItem?.Invoke(slot, index);
        }
        else if (index < first)
        {
            // A list of one column keeps its entries by moving the window on; any other list
            // (a one-row horizontal strip too) brings its last object to the front and refills it.
            if (_columCount == 1) _loopIndex++;
            else if (_loopItems.Count > 0) MoveLastTo(0, first);
        }
        else if (index <= first + _loopCacheCount - 1 && _loopItems.Count > 0)
        {
            MoveLastTo(p, index);
        }
        SetItemVisibleFlag(index);
    }

    private void MoveLastTo(int position, int dataIndex)
    {
        var item = _loopItems[^1];
        _loopItems.RemoveAt(_loopItems.Count - 1);
        _loopItems.Insert(position, item);
        item.SetSiblingIndex(position);
        SetActive(item, true);
        Flush(item, dataIndex);
    }

    /// <summary>The data entry at <paramref name="index"/> was removed. With <paramref name="removeTr"/> its object leaves the list (the caller disposes of it) and its slot is answered; otherwise -1.</summary>
    public virtual int RemoveItem(int index, bool removeTr)
    {
        int k = PerLine, first = _loopIndex * k, p = index - first;
        if (index < 0 || index >= _loopMaxCount) throw OutOfRange(nameof(index), index, $"the list holds entries 0..{_loopMaxCount - 1}");
        if (removeTr && (p < 0 || p >= _loopItems.Count))
            throw OutOfRange(nameof(index), index, $"the window shows entries {first}..{first + _loopItems.Count - 1}");
        SetLoopMax(_loopMaxCount - 1);
        if (removeTr)
        {
            _loopCacheCount--;
            CachedLines = CeilDiv(_loopCacheCount, k);
            var removed = _loopItems[p];
            int s = SlotOf(removed);
            _loopItems.RemoveAt(p);
            foreach (var item in _loopItems)
            {
                int slot = SlotOf(item);
                if (slot > s) NameSlot(item, slot - 1);
            }
            _useLoop = _loopCacheCount < _loopMaxCount;
            return s;
        }
        int last = first + _loopCacheCount - 1;
        if (k > 1)
        {
            if (index > last || _loopItems.Count == 0) return -1;
            var item = TakeAt(Math.Max(p, 0));
            PutLast(item);
            if (last >= _loopMaxCount) SetActive(item, false);
            else { SetActive(item, true); Flush(item, last); }
            return -1;
        }
        if (index < first) { _loopIndex--; return -1; }
        if (index > last || _loopItems.Count == 0) return -1;
        var taken = TakeAt(p);
        if (last < _loopMaxCount)
        {
            PutLast(taken);
            SetActive(taken, true);
            ResetReleasePos();
            Flush(taken, last);
        }
        else if (_loopIndex >= 1)
        {
            // The window reached past the end of the data: it moves back by one entry.
            _loopIndex--;
            _loopItems.Insert(0, taken);
            taken.SetAsFirstSibling();
            SetActive(taken, true);
            Flush(taken, first - 1);
        }
        else
        {
            // The window already starts at the first entry: the object has nothing to show.
            PutLast(taken);
            SetActive(taken, false);
        }
        return -1;
    }

    private RectTransform TakeAt(int position)
    {
        var item = _loopItems[position];
        _loopItems.RemoveAt(position);
        return item;
    }

    private void PutLast(RectTransform item)
    {
        _loopItems.Add(item);
        item.SetAsLastSibling();
    }

    protected static ArgumentOutOfRangeException OutOfRange(string name, int value, string rule) =>
        new(name, value, $"{name} {value} is out of range: {rule}");

    // ---- release gesture ----

    /// <summary>Switches the release gesture and shows or hides its marker.</summary>
    public virtual void SetReleaseActive(bool active)
    {
        if (active == m_isRelease) return;
        m_isRelease = active;
        if (m_isDragRelease && m_releaseRectTr != null) SetActive(m_releaseRectTr, active);
    }

    /// <summary>Whether the content's end is pulled past the view's end by at least <see cref="RELEASEBORDER"/>.</summary>
    public virtual bool CheckDragRelease() => vertical
        ? contentBounds.min.y >= m_ViewBounds.min.y + RELEASEBORDER
        : contentBounds.max.x <= m_ViewBounds.max.x - RELEASEBORDER;

    public virtual void SetReleaseText(bool isNor) => m_isNorReleaseText = isNor;

    public virtual void ResetReleasePos() { }

    /// <summary>Starts or ends this list's share of the scrolling frame-rate boost.</summary>
    public void NotifyScrollRectMoving(bool moving) => Util.ScrollRectMove(this, moving);
}
