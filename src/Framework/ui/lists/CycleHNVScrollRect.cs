using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A virtual board of equal cells, row by row, that scrolls on both axes with the scroll rect's own
/// drag, inertia and elastic ends. Only cells overlapping the view hold an item object: after every
/// content move the objects of cells that left the view go back to the free list and cells that came in
/// take free objects, each filled through <see cref="onFlushItem"/> (pool index, cell index). The
/// board's origin is the content's top-left corner. With no free object a cell stays empty (one
/// warning). The frame-rate boost outlasts a drag by 2 s.
/// </summary>
public class CycleHNVScrollRect : ScrollRect
{
    /// <summary>How long the raised frame rate outlasts a drag, covering its inertia.</summary>
    public const float DragBoostHold = 2f;

    public List<RectTransform> _loopCells = new();
    protected readonly List<RectTransform> _showCells = new(), _cacheCells = new();
    protected readonly List<int> _indexList = new();
    protected int _cellCount;
    protected Action<int, int>? onFlushItem;

    public int sizeX, sizeY;
    public int offsetLeft, offsetRight, offsetTop, offsetBottom;
    public int rowCount, colCount;

    protected bool _isSlide;
    protected float _currentTime;
    protected float _limitTime = 0.15f;
    protected Vector2 _startPosition, _newPosition;
    protected Action? _slideCallBack;
    protected float m_fDragStopTime = -1f;

    // The drag's hold and the slide are separate movers of the frame-rate boost.
    private readonly object m_dragMover = new(), m_slideMover = new();
    private bool m_warnedNoFreeObject;

    /// <summary>The number of cells.</summary>
    public int CellCount => _cellCount;
    /// <summary>The pool index of the object in each cell, -1 for an empty cell.</summary>
    public IReadOnlyList<int> IndexList => _indexList;

    /// <summary>
    /// Starts the board: the item objects, the cell count, the columns and rows, and the flush listener
    /// (pool index, cell index). A column count below 1 is an ArgumentOutOfRangeException.
    /// </summary>
    public void InitLoop(RectTransform[] items, int cellCount, int colCount, Action<int, int>? listener, int rowCount)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (Content == null) { Debugger.Log("Error : content is null."); return; }
        if (Viewport == null) { Debugger.Log("Error : viewport is null."); return; }
        ArgumentOutOfRangeException.ThrowIfNegative(cellCount);
        if (colCount <= 0) throw new ArgumentOutOfRangeException(nameof(colCount), colCount, $"colCount {colCount} is out of range: a board has at least one column");
        _cellCount = cellCount;
        _loopCells = new List<RectTransform>(items);
        _indexList.Clear(); _showCells.Clear(); _cacheCells.Clear();
        onFlushItem = listener;
        this.colCount = colCount;
        this.rowCount = rowCount > 0 ? rowCount : (cellCount + colCount - 1) / colCount;
        for (int i = 0; i < cellCount; i++) _indexList.Add(-1);
        UpdateConetntSize();
        foreach (var item in _loopCells)
        {
            if (item.SceneObject.ActiveSelf) item.SceneObject.SetActive(false);
            _cacheCells.Add(item);
        }
        m_warnedNoFreeObject = false;
        SetCellDisplay();
    }

    protected void UpdateConetntSize()
    {
        var view = ViewRect.Rect;
        Content!.SizeDelta = new Vector2(
            MathF.Max(offsetLeft + sizeX * colCount + offsetRight, view.width),
            MathF.Max(offsetBottom + sizeY * rowCount + offsetTop, view.height));
    }

    /// <summary>The centre of cell <paramref name="i"/> in the content's space.</summary>
    public Vector2 CellCentre(int i)
    {
        int r = i / colCount, c = i % colCount;
        return new Vector2(offsetLeft + (c + 0.5f) * sizeX, -offsetTop - (r + 0.5f) * sizeY);
    }

    /// <summary>Empties the cells that left the view, then fills those that came in.</summary>
    protected void SetCellDisplay()
    {
        var content = Content;
        if (content == null || colCount <= 0) return;
        var ap = content.AnchoredPosition;
        var view = ViewRect.Rect;
        float a = ap.x, b = ap.y, w = view.width, h = view.height, hx = sizeX * 0.5f, hy = sizeY * 0.5f;
        int n = Math.Min(_cellCount, _indexList.Count);
        for (int i = 0; i < n; i++)
        {
            if (_indexList[i] < 0) continue;
            var c = CellCentre(i);
            if (Outside(c)) HideCell(i);
        }
        for (int i = 0; i < n; i++)
        {
            if (_indexList[i] >= 0) continue;
            var c = CellCentre(i);
            if (!Outside(c)) ShowCell(i);
        }

        bool Outside(Vector2 c) => c.x + hx < -a || c.x - hx > w - a || c.y + hy < -b - h || c.y - hy > -b;
    }

    protected void HideCell(int i)
    {
        var item = _loopCells[_indexList[i]];
        _showCells.Remove(item);
        _cacheCells.Add(item);
        item.SceneObject.SetActive(false);
        _indexList[i] = -1;
    }

    protected void ShowCell(int i)
    {
        if (_cacheCells.Count == 0)
        {
            // More cells overlap the view than there are objects: this one stays empty.
            if (!m_warnedNoFreeObject) Debugger.LogWarning($"{SceneObject.Name}: no free item object for cell {i}; give the board more objects");
            m_warnedNoFreeObject = true;
            return;
        }
        var item = _cacheCells[0];
        _cacheCells.RemoveAt(0);
        _showCells.Add(item);
        var c = CellCentre(i);
        item.LocalPosition = new Vector3(c.x, c.y, 0);
        item.SceneObject.SetActive(true);
        int pool = _loopCells.IndexOf(item);
        _indexList[i] = pool;
        onFlushItem?.Invoke(pool, i);
    }

    /// <summary>Jumps so that the cell is centred in the view, as far as the board allows. The duration is not used.</summary>
    public void ScrollToIndex(int index, float duration)
    {
        if (Content == null || _cellCount == 0) return;
        index = Math.Clamp(index, 0, _cellCount - 1);
        var c = CellCentre(index);
        var size = Content.SizeDelta;
        var view = ViewRect.Rect;
        SetContentAnchoredPosition(new Vector2(
            Math.Clamp(view.width / 2 - c.x, view.width - size.x, 0),
            Math.Clamp(-view.height / 2 - c.y, 0, size.y - view.height)));
    }

    /// <summary>Slides the content to (x, y) in 0.15 s, then calls <paramref name="callback"/>.</summary>
    public void ScrollToPosition(float x, float y, Action? callback)
    {
        if (Content == null) return;
        StopMovement();
        _slideCallBack = callback;
        _startPosition = Content.AnchoredPosition;
        _newPosition = new Vector2(x, y);
        _currentTime = 0;
        Util.ScrollRectMove(m_slideMover, true);
        _isSlide = true;
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        SetCellDisplay();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        Util.ScrollRectMove(m_dragMover, true);
        m_fDragStopTime = -1f;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        m_fDragStopTime = Time.unscaledTime;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (m_fDragStopTime >= 0 && Time.unscaledTime - m_fDragStopTime > DragBoostHold)
        {
            Util.ScrollRectMove(m_dragMover, false);
            m_fDragStopTime = -1f;
        }
        if (!_isSlide || Content == null) return;
        _currentTime += Time.DeltaTime;
        if (_currentTime <= _limitTime)
        {
            SetContentAnchoredPosition(_startPosition + (_newPosition - _startPosition) * Math.Clamp(_currentTime / _limitTime, 0f, 1f));
            return;
        }
        Util.ScrollRectMove(m_slideMover, false);
        _currentTime = 0;
        _isSlide = false;
        var done = _slideCallBack;
        _slideCallBack = null;
        done?.Invoke();
        SetContentAnchoredPosition(_newPosition);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _isSlide = false;
        m_fDragStopTime = -1f;
        Util.ScrollRectMove(m_dragMover, false);
        Util.ScrollRectMove(m_slideMover, false);
    }
}
