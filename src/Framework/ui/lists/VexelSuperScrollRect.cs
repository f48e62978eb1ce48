using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A list along one axis whose item sizes the scripts know in advance: one virtual item per size, a
/// content as long as all of them, and <see cref="onShowItem"/> / <see cref="onHideItem"/> as items
/// enter or leave the view's neighbourhood (<see cref="borderParams"/> beyond it), so the scripts place
/// or release real objects. It owns no item objects. Its own drag with inertia from the last frames, a
/// quartered step past the ends, a spring back, animated or immediate jumps and an optional speed limit
/// per step. Show and hide callbacks come once per change, evaluated every updateFrequency frames (at
/// least 1); past an end it springs back to that end itself.
/// </summary>
public class VexelSuperScrollRect : DragStripBase
{
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public enum eScrollRectDirection { Vertical = 0, Horizontal = 1 }
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public enum eItemState { Invalid = 0, Show = 1, Hide = 2 }
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public struct strItem
#pragma warning restore IDE1006
    {
        public int index;
        public float size;
        public Vector2 pos;
        public eItemState state;
    }

    protected float _totalSize;
    public Action? onStartDrag, onStopDrag, onFinalData;
    public Action<float, float>? onUpdate;
    public Action<int, float>? onShowItem;
    public Action<int>? onHideItem;
    public RectTransform? m_Content;
    public eScrollRectDirection direction = eScrollRectDirection.Horizontal;
    public float space;
    public Vector2 reservedSection;
    public float damp = 1, inertiaThreshold = 10, springBackSpeed = 1600;
    /// <summary>Visibility is re-evaluated every this many frames (values below 1 count as 1).</summary>
    public int updateFrequency = 1;
    public float borderParams = 300;
    /// <summary>Largest step per drag or inertia step; negative: no limit.</summary>
    public float limitSpeed = -1;
    protected Vector2 m_ContentPos;
    protected bool _onMoving, _onSpringBack, _canDrag, _onJumpMove;
    protected float _jumpMoveTarget, _jumpSpeed;
    protected float m_borderDrag, _springBackTarget;
    protected Vector2 _borderDisplay;
    protected strItem[]? _items;
    protected float _windowSize;
    protected float[] _sizesCache = Array.Empty<float>();
    // Items positions on the axis, and whether they only grow (lying) or only fall (standing): then
    // an evaluation visits just the items near the view and those standing shown, in index order.
    private float[] m_axisPos = Array.Empty<float>();
    private bool m_ordered;
    private List<int> m_showing = new(), m_nextShowing = new();

    public bool IsMoving() => _onMoving;
    public float Offset => P;
    public float TotalSize => _totalSize;
    public float BorderDrag => m_borderDrag;
    public bool CanDrag => _canDrag;
    public bool IsSpringingBack => _onSpringBack;
    public int ItemCount => _items?.Length ?? 0;
    public eItemState StateOf(int index) => _items![index].state;
    public float PositionOf(int index) => Axis(_items![index].pos);

    private bool Horizontal => direction == eScrollRectDirection.Horizontal;
    private RectTransform Content => m_Content ?? throw new InvalidOperationException($"{SceneObject.Name}: the list has no content");
    private float P { get => Horizontal ? m_ContentPos.x : m_ContentPos.y; set { if (Horizontal) m_ContentPos.x = value; else m_ContentPos.y = value; } }
    private float Axis(Vector2 v) => Horizontal ? v.x : v.y;
    private float ViewLength => Horizontal ? OwnRect.Rect.width : OwnRect.Rect.height;
    private float ContentOffset => Axis(Content.AnchoredPosition);

    /// <summary>The content's length: every size plus one gap per item.</summary>
    private float ItemsLength(float[] sizes)
    {
        float sum = 0;
        foreach (var s in sizes) sum += s;
        return sum + space * sizes.Length;
    }

    // ---- set-up ----

    public void Init(float[] size, int defaultIndex)
    {
        ArgumentNullException.ThrowIfNull(size);
        m_ContentPos = Content.AnchoredPosition;
        _sizesCache = (float[])size.Clone();
        _RefreshContent();
        _CalculateShowBorder();
        _InitItems(_sizesCache);
        _CheckDefaultOffset(defaultIndex, false);
        _CheckSpringback();
    }

    private void _RefreshContent()
    {
        float l = ItemsLength(_sizesCache);
        var sd = Content.SizeDelta;
        if (Horizontal) sd.x = l; else sd.y = l;
        Content.SizeDelta = sd;
        float view = ViewLength;
        if (Horizontal) m_borderDrag = l > view ? view - l - reservedSection.y : reservedSection.x;
        else m_borderDrag = l > view ? l - view + reservedSection.y : -reservedSection.x;
        _totalSize = l + reservedSection.x + reservedSection.y;
    }

    private void _CalculateShowBorder()
    {
        _windowSize = ViewLength;
        _borderDisplay = Horizontal ? new Vector2(-borderParams, _windowSize + borderParams) : new Vector2(-_windowSize - borderParams, borderParams);
    }

    private void _InitItems(float[] sizes)
    {
        _canDrag = true;
        _items = new strItem[sizes.Length];
        float pos = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            _items[i] = new strItem { index = i, size = sizes[i], pos = AxisVector(pos), state = eItemState.Invalid };
            pos += Horizontal ? sizes[i] + space : -(sizes[i] + space);
            _CheckItemsState(i);
        }
        IndexPositions();
    }

    private Vector2 AxisVector(float v) => Horizontal ? new Vector2(v, 0) : new Vector2(0, v);

    /// <summary>Appends items after the last one; on a list without items yet they start at the content's start.</summary>
    public void AddSizes(float[] addSize)
    {
        ArgumentNullException.ThrowIfNull(addSize);
        var old = _items ?? Array.Empty<strItem>();
        if (_items == null) _canDrag = true;
        _sizesCache = _sizesCache.Concat(addSize).ToArray();
        _RefreshContent();
        _CalculateShowBorder();
        _items = new strItem[_sizesCache.Length];
        Array.Copy(old, _items, old.Length);
        float pos = 0;
        if (old.Length > 0)
        {
            var last = old[^1];
            pos = Axis(last.pos) + (Horizontal ? last.size + space : -(last.size + space));
        }
        for (int i = old.Length; i < _items.Length; i++)
        {
            float s = _sizesCache[i];
            _items[i] = new strItem { index = i, size = s, pos = AxisVector(pos), state = eItemState.Invalid };
            pos += Horizontal ? s + space : -(s + space);
        }
        IndexPositions();
        CheckItems();
    }

    /// <summary>Drags are taken only when the items (gaps and reserved sections included) fill the view.</summary>
    public void CheckContentFull()
    {
        if (_items == null) return;
        _canDrag = ItemsLength(_sizesCache) + reservedSection.x + reservedSection.y >= _windowSize;
    }

    public void SetContentOffset(float offset, bool withCheck)
    {
        P = offset;
        var ap = Content.AnchoredPosition;
        if (Horizontal) ap.x = offset; else ap.y = offset;
        Content.AnchoredPosition = ap;
        if (withCheck) CheckItems();
    }

    public void CheckItems()
    {
        if (_items == null) return;
        if (!m_ordered)
        {
            for (int i = 0; i < _items.Length; i++) _CheckItemsState(i);
            RebuildShowing();
            return;
        }
        // Items neither near the view nor shown would not change: only the others are visited.
        float c = ContentOffset;
        var (a, b) = NearRange(_borderDisplay.x - c, _borderDisplay.y - c);
        m_nextShowing.Clear();
        int k = 0;
        for (int i = a; ; )
        {
            int fromShowing = k < m_showing.Count ? m_showing[k] : int.MaxValue;
            int fromRange = i <= b ? i : int.MaxValue;
            int next = Math.Min(fromShowing, fromRange);
            if (next == int.MaxValue) break;
            if (next == fromShowing) k++;
            if (next == fromRange) i++;
            _CheckItemsState(next);
            if (_items[next].state == eItemState.Show) m_nextShowing.Add(next);
        }
        (m_showing, m_nextShowing) = (m_nextShowing, m_showing);
    }

    /// <summary>The first and last item whose position lies within [lo, hi] (b &lt; a when none does).</summary>
    private (int, int) NearRange(float lo, float hi)
    {
        var pos = m_axisPos;
        int n = pos.Length;
        if (Horizontal)
        {
            int a = LowerBound(pos, lo, ascending: true), b = LowerBound(pos, MathF.BitIncrement(hi), ascending: true) - 1;
            return (a, Math.Min(b, n - 1));
        }
        // Standing lists run towards negative positions.
        int first = LowerBound(pos, hi, ascending: false);
        int last = LowerBound(pos, MathF.BitDecrement(lo), ascending: false) - 1;
        return (first, Math.Min(last, n - 1));
    }

    /// <summary>The first index whose position is at or past <paramref name="v"/> (ascending) or at or below it (descending).</summary>
    private static int LowerBound(float[] pos, float v, bool ascending)
    {
        int lo = 0, hi = pos.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (ascending ? pos[mid] < v : pos[mid] > v) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void RebuildShowing()
    {
        m_showing.Clear();
        if (_items == null) return;
        for (int i = 0; i < _items.Length; i++) if (_items[i].state == eItemState.Show) m_showing.Add(i);
    }

    /// <summary>Notes the items' axis positions and whether they run in one direction.</summary>
    private void IndexPositions()
    {
        var items = _items!;
        if (m_axisPos.Length != items.Length) m_axisPos = new float[items.Length];
        m_ordered = true;
        for (int i = 0; i < items.Length; i++)
        {
            m_axisPos[i] = Axis(items[i].pos);
            if (i > 0 && (Horizontal ? m_axisPos[i] < m_axisPos[i - 1] : m_axisPos[i] > m_axisPos[i - 1])) m_ordered = false;
        }
        RebuildShowing();
    }

    private void _CheckItemsState(int i)
    {
        ref var item = ref _items![i];
        float c = ContentOffset, pos = Axis(item.pos);
        bool shown = _borderDisplay.x - c <= pos && pos <= _borderDisplay.y - c;
        if (shown)
        {
            if (item.state != eItemState.Show && onShowItem != null)
            {
                item.state = eItemState.Show;
                onShowItem(i, pos);
            }
        }
        else if (item.state == eItemState.Show && onHideItem != null)
        {
            item.state = eItemState.Hide;
            onHideItem(i);
        }
    }

    private void _UpdateElement()
    {
        if (_items == null || Time.FrameCount % Math.Max(1, updateFrequency) != 0) return;
        float c = ContentOffset;
        bool inside = Horizontal ? _windowSize - _totalSize <= c && c <= 0 : 0 <= c && c <= _totalSize - _windowSize;
        if (inside) CheckItems();
    }

    private float _CheckDefaultOffset(int index, bool justCaculate)
    {
        if (index < 0 || _items == null || _items.Length == 0) return 0;
        index = Math.Min(index, _items.Length - 1);
        float s = Horizontal ? 1 : -1, before = 0;
        for (int i = 0; i < index; i++) before += _items[i].size + space;
        float offset = s * reservedSection.x - s * before;
        if (!justCaculate) SetContentOffset(offset, true);
        return offset;
    }

    // ---- content steps ----

    private void _UpdateContent(float o)
    {
        if (!_onSpringBack && !_onJumpMove && IsColliedBorad()) o *= 0.25f;
        _UpdateElement();
        P += o;
        var ap = Content.AnchoredPosition;
        if (Horizontal) ap.x = P; else ap.y = P;
        Content.AnchoredPosition = ap;
        onUpdate?.Invoke(o, P);
    }

    private void _UpdateContentOffset(float o)
    {
        if (limitSpeed >= 0) o = Math.Clamp(o, -limitSpeed, limitSpeed);
        _UpdateContent(o);
    }

    public bool IsColliedBorad() => Horizontal
        ? P > reservedSection.x || P < m_borderDrag - reservedSection.y
        : P < -reservedSection.x || P > m_borderDrag + reservedSection.y;

    private void _CheckSpringback()
    {
        float p = P;
        bool nearEnd = Horizontal ? p > reservedSection.x : p < -reservedSection.x;
        bool farEnd = Horizontal ? p < m_borderDrag - reservedSection.y : p > m_borderDrag + reservedSection.y;
        if (nearEnd)
        {
            _onSpringBack = true;
            _springBackTarget = Horizontal ? reservedSection.x : -reservedSection.x;
        }
        else if (farEnd)
        {
            _onSpringBack = true;
            _springBackTarget = m_borderDrag;
            onFinalData?.Invoke();
        }
        else _OnStop();
    }

    private void _OnStop()
    {
        _onJumpMove = false;
        _onSpringBack = false;
        _onMoving = false;
        Util.ScrollRectMove(this, false);
        onStopDrag?.Invoke();
    }

    // ---- drag ----

    private bool Draggable => IsActiveAndEnabled && _canDrag && !_onSpringBack && !_onJumpMove && _items != null;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!Draggable) return;
        Util.ScrollRectMove(this, true);
        PointerInRect(eventData, out _startDragPos);
        onStartDrag?.Invoke();
        ClearRecords();
        _onMoving = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!Draggable || !PointerInRect(eventData, out var local)) return;
        float step = Axis(local) - Axis(_startDragPos);
        _startDragPos = local;
        _UpdateContentOffset(step);
        Record(step);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!Draggable) return;
        if (IsColliedBorad())
        {
            _CheckSpringback();
            return;
        }
        if (!StartInertia(inertiaThreshold, damp)) _CheckSpringback();
    }

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (m_inertiaValue != 0)
        {
            if (IsColliedBorad())
            {
                m_inertiaValue = 0;
                _CheckSpringback();
            }
            else
            {
                if (!DecayInertia(dt)) _CheckSpringback();
                _UpdateContentOffset(m_inertiaValue);
            }
        }
        if (_onSpringBack)
        {
            bool arrived = StepTowards(P, _springBackTarget, springBackSpeed, dt, out float step);
            if (step != 0) _UpdateContent(step);
            if (arrived) _OnStop();
        }
        // A jump that ran past an end waits for the spring back, which ends it.
        if (_onJumpMove && !_onSpringBack)
        {
            if (IsColliedBorad()) _CheckSpringback();
            else
            {
                bool arrived = StepTowards(P, _jumpMoveTarget, _jumpSpeed, dt, out float step);
                if (step != 0) _UpdateContent(step);
                if (arrived) _OnStop();
            }
        }
    }

    /// <summary>Moves to item <paramref name="index"/>: at <paramref name="speed"/> units a second, or at once when it is 0 or less.</summary>
    public void JumpTo(int index, float speed)
    {
        if (speed > 0)
        {
            _jumpSpeed = speed;
            float target = _CheckDefaultOffset(index, true);
            if (target != P)
            {
                _onJumpMove = true;
                _jumpMoveTarget = target;
            }
        }
        else _CheckDefaultOffset(index, false);
    }
}
