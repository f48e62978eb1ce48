/*
 * Init turns the list's size into a centre and a pitch, Refresh places a new set of items, and
 * from then on OnDrag and the glide tween shift all items in steps. Each step stores an item's
 * signed distance from the centre, which scaling, wrapping, range checks and the choice of the
 * nearest item all read. A release or a click picks an item and starts a glide over its distance;
 * when the glide ends, the focus changes hands and the layers are sorted. The list of items is
 * kept in line order, so wrapping reorders and renumbers it.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A focus list along a straight line: items at a pitch of the list's length divided by
/// <see cref="UIFocusScroll.ScrollShowCount"/>, the focus at the centre. With
/// <see cref="UIFocusScroll.Loop"/> items that pass one end move to the other.
/// </summary>
public class UILineFocusScroll : UIFocusScroll
{
    public Action? OnBeginDragAction;
    public bool IsEnableDrag = true;
    /// <summary>From pointer movement to item movement.</summary>
    public float DragDeltaScale = 1;
    protected float _width = 100, _height = 100;
    protected float _centerPoint = 50;
    protected float _deltaLength;
    protected Vector2 _startDragPoint;
    protected bool _isPositiveScroll;
    protected List<UILineFocusScrollItem> _items = new();
    /// <summary>
    /// Scratch lists, cleared at the start of each use; AdjustOrder and SetItemsSibling share
    /// _cacheItems, so neither may run inside the other.
    /// </summary>
    protected readonly List<UILineFocusScrollItem> _sortItems = new(), _cacheItems = new();
    protected UILineFocusScrollItem? _currentFocusItem;
    protected UILineFocusScrollItem? m_NeatestItem;
    protected float m_LastValue;

    /// <summary>The items in line order.</summary>
    public IReadOnlyList<UILineFocusScrollItem> Items => _items;
    public UILineFocusScrollItem? CurrentFocusItem => _currentFocusItem;
    public bool IsMoving => _moveTweenDescr != null && _moveTweenDescr.IsAlive;
    public float Pitch => _deltaLength;

    private bool Horizontal => ScrollDirection == AxisScrollDirection.Horizontal;
    private float Length => Horizontal ? _width : _height;
    private float K => Clockwise ? 1 : -1;

    /// <summary>
    /// Derives the centre and pitch that all later steps rely on: a length of 300 with a show count
    /// of 3 gives 150 and 100. Refresh does not recompute them, so call this again after changing
    /// the size, direction or show count.
    /// </summary>
    public override void Init()
    {
        var size = (SceneObject.Transform as RectTransform)?.SizeDelta ?? new Vector2(_width, _height);
        _width = size.x;
        _height = size.y;
        _centerPoint = Length / 2;
        // A show count below one would give no pitch: one item then fills the length.
        _deltaLength = Length / Math.Max(1, ScrollShowCount);
    }

    protected override void Awake() => Init();

    // ---- placing ----

    private float Axis(Vector3 p) => Horizontal ? p.x : p.y;

    private void SetItemPosition(UILineFocusScrollItem item, float x, float y)
    {
        // The centre sits at plus half the length, or minus half in a mirrored list, so the
        // distance is positive for an item on the positive side in both layouts.
        float d = (Horizontal ? x : y) - K * _centerPoint;
        item.SetPosition(x, y, d);
    }

    private void MoveItem(UILineFocusScrollItem item, float by)
    {
        var p = item.TheRectTransform.LocalPosition;
        if (Horizontal) SetItemPosition(item, p.x + by, p.y);
        else SetItemPosition(item, p.x, p.y + by);
        // The effect comes after the position because it reads the distance that SetPosition has
        // just stored.
        SetItemEffect(item);
    }

    /// <summary>
    /// Leaves scale and alpha alone; AdjustOrder applies them after all wrapped items are placed.
    /// </summary>
    private void PlaceOnAxis(UILineFocusScrollItem item, float coordinate)
    {
        var p = item.TheRectTransform.LocalPosition;
        if (Horizontal) SetItemPosition(item, coordinate, p.y);
        else SetItemPosition(item, p.x, coordinate);
    }

    private void SetItemEffect(UILineFocusScrollItem item)
    {
        float d = item.AbsoluteDeltaLengthToCenter;
        // The distance in pitches: with a focus scale of 1 and a delta of 0.2, an item two pitches
        // away gets 0.6. A zero pitch must not reach the division.
        float t = d < 1 || _deltaLength == 0 ? 0 : d / _deltaLength;
        float scale = 1, alpha = 1;
        if (DeltaScale != 0)
        {
            scale = FocusScale - DeltaScale * t;
            alpha = FocusAlpha - DeltaAlpha * t;
        }
        item.SetEffect(Math.Clamp(scale, 0, Math.Max(0, FocusScale)), Math.Clamp(alpha, 0, Math.Max(0, FocusAlpha)), DeltaAlpha != 0);
    }

    // ---- published operations ----

    /// <summary>Lays the items out from the list's near edge and centres <paramref name="focusItem"/> at once.</summary>
    public void Refresh(UILineFocusScrollItem[]? items, UILineFocusScrollItem focusItem)
    {
        if (items == null) return;
        ArgumentNullException.ThrowIfNull(focusItem);
        _items = new List<UILineFocusScrollItem>(items);
        var other = focusItem.TheRectTransform.LocalPosition;
        int count = Math.Max(1, ScrollShowCount);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Init(i);
            // The direction has to be set before the item is placed, since SetPosition uses it to
            // choose the axis for the content's offset and tilt.
            item.SetScrollDirection(ScrollDirection);
            item.OnClick = OnItemClick;
            // The middle of slot i: with a length of 300 and three slots this gives 50, 150 and
            // 250, or the same values negated when mirrored.
            float a = (2 * i + 1) / (2f * count) * K * Length;
            if (Horizontal) SetItemPosition(item, a, other.y);
            else SetItemPosition(item, other.x, a);
            SetItemEffect(item);
        }
        CancelGlide();
        // Cleared so that the end of the next glide does not defocus an item of the previous set.
        _currentFocusItem = null;
        // An item in the first half of a clockwise list lies on the negative side and has to
        // travel in the positive direction; a mirrored list is the reverse. The glide passes this
        // on to the wrapping.
        _isPositiveScroll = (focusItem.Index < _items.Count / 2) == Clockwise;
        MoveToCenter(focusItem, 0f);
    }

    public void MoveToCenter(UIFocusScrollItem item, bool isPositive)
    {
        _isPositiveScroll = isPositive;
        // Wrapping runs first because it can change the item's distance, which sets both the
        // length and the duration of the glide.
        AdjustOrder(isPositive);
        MoveToCenter(item);
    }

    public void MoveToCenter(UIFocusScrollItem item)
    {
        CancelGlide();
        if (item is not UILineFocusScrollItem line) throw new ArgumentException($"{item.SceneObject.Name} is not an item of a line focus list", nameof(item));
        MoveToCenter(line, line.AbsoluteDeltaLengthToCenter / MoveTweenSpeed);
    }

    /// <summary>Glides every item so that <paramref name="item"/> reaches the centre in <paramref name="moveTime"/> seconds.</summary>
    public void MoveToCenter(UILineFocusScrollItem item, float moveTime)
    {
        // A running glide must already be cancelled here: two tweens would share m_LastValue and
        // spoil each other's steps.
        m_NeatestItem = item;
        m_LastValue = 0;
        _moveTweenDescr = Tween.Value(SceneObject, 0f, -item.DeltaLengthToCenter, moveTime, OnGlide)
            .SetEase(MoveTweenType)
            .SetOnComplete(OnGlideEnd);
    }

    private void OnGlide(float v)
    {
        // The tween reports the total travelled so far, so only the difference from the last value
        // is applied. Wrapping waits until the loop is done because it changes the list being
        // enumerated.
        float by = v - m_LastValue;
        foreach (var it in _items) MoveItem(it, by);
        m_LastValue = v;
        AdjustOrder(_isPositiveScroll);
        if (CalculateOrderOnDrag) SetItemsSibling(null);
    }

    private void OnGlideEnd()
    {
        // The old focus is released before the new one is told, and not at all when the list
        // settles on the same item again.
        if (_currentFocusItem != null && _currentFocusItem != m_NeatestItem) _currentFocusItem.Defocus();
        _currentFocusItem = m_NeatestItem;
        _currentFocusItem?.Focus();
        _moveTweenDescr = null;
        SetItemsSibling(m_NeatestItem);
    }

    private void CancelGlide()
    {
        _moveTweenDescr?.Cancel();
        _moveTweenDescr = null;
    }

    // ---- drag and click ----

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsEnableDrag) return;
        _startDragPoint = eventData.Position;
        CancelGlide();
        OnBeginDragAction?.Invoke();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!IsEnableDrag || _items.Count == 0) return;
        float a = Horizontal ? eventData.Delta.x : eventData.Delta.y;
        // Holds one pointer step to half the length, before scaling, so a sudden jump cannot throw
        // items far past the point where they wrap: with a length of 300, a step of 400 becomes
        // 150.
        if (Loop) a = Math.Clamp(a, -_centerPoint, _centerPoint);
        else
        {
            // Out of range, only steps that lead back are taken.
            int side = OutOfRangeSide();
            if (side != 0 && Math.Sign(a) == side) return;
        }
        float by = a * DragDeltaScale;
        foreach (var it in _items) MoveItem(it, by);
        AdjustOrder(by > 0);
        if (CalculateOrderOnDrag) SetItemsSibling(null);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!IsEnableDrag || _items.Count == 0) return;
        float start = Horizontal ? _startDragPoint.x : _startDragPoint.y;
        float end = Horizontal ? eventData.Position.x : eventData.Position.y;
        _isPositiveScroll = end - start > 0;
        var nearest = Nearest(start, end);
        MoveToCenter(nearest, nearest.AbsoluteDeltaLengthToCenter / MoveTweenSpeed);
    }

    public override void OnItemClick(UIFocusScrollItem item, PointerEventData eventData)
    {
        // An item on the negative side must move in the positive direction to reach the centre,
        // and the other way round.
        if (item is UILineFocusScrollItem line) _isPositiveScroll = line.DeltaLengthToCenter < 0;
        MoveToCenter(item);
    }

    /// <summary>+1 when a list without looping has run a pitch too far towards positive coordinates, −1 towards negative ones, else 0.</summary>
    private int OutOfRangeSide()
    {
        // Needs at least one item; callers check. With a pitch of 100, a clockwise list is out on
        // the positive side once its first item is 100 or more past the centre. In a mirrored list
        // the first item has the highest coordinate, so the ends swap roles.
        float first = _items[0].DeltaLengthToCenter, last = _items[^1].DeltaLengthToCenter;
        if (Clockwise)
        {
            if (first >= _deltaLength) return 1;
            if (last <= -_deltaLength) return -1;
        }
        else
        {
            if (first <= -_deltaLength) return -1;
            if (last >= _deltaLength) return 1;
        }
        return 0;
    }

    public bool IsOutOfRange => !Loop && _items.Count > 0 && OutOfRangeSide() != 0;

    /// <summary>The item a drag from <paramref name="start"/> to <paramref name="end"/> (on the axis) settles on.</summary>
    private UILineFocusScrollItem Nearest(float start, float end)
    {
        UILineFocusScrollItem? best = null;
        if (FlowAttract == ScrollFlowAttract.EitherDirection)
        {
            foreach (var it in _items)
                if (best == null || it.AbsoluteDeltaLengthToCenter < best.AbsoluteDeltaLengthToCenter) best = it;
            // Not null because callers never come here with an empty list.
            return best!;
        }
        // Only items that would go on moving in the drag's direction are candidates: after a
        // positive drag with distances of -90, 10 and 110, the item at -90 wins although 10 is
        // closer. With no candidate left, the end item on that side is taken.
        if (start < end)
        {
            foreach (var it in _items)
                if (it.DeltaLengthToCenter < 0 && (best == null || it.DeltaLengthToCenter > best.DeltaLengthToCenter)) best = it;
            return best ?? (Clockwise ? _items[0] : _items[^1]);
        }
        foreach (var it in _items)
            if (it.DeltaLengthToCenter > 0 && (best == null || it.DeltaLengthToCenter < best.DeltaLengthToCenter)) best = it;
        return best ?? (Clockwise ? _items[^1] : _items[0]);
    }

    // ---- looping ----

    /// <summary>With looping: items that passed an end (by more than half the length) move to the other end, past the reference item.</summary>
    private void AdjustOrder(bool positive)
    {
        if (!Loop || _items.Count == 0) return;
        _cacheItems.Clear();
        int n = _items.Count;
        // Visited from the end the items leave by.
        bool fromLast = positive == Clockwise;
        for (int k = 0; k < n; k++)
        {
            // The outermost item is collected first, which keeps the cyclic order: if D and E
            // leave A B C D E at the positive end, E is put before A and then D before E.
            var it = _items[fromLast ? n - 1 - k : k];
            if (positive ? it.DeltaLengthToCenter > _centerPoint : it.DeltaLengthToCenter < -_centerPoint) _cacheItems.Add(it);
        }
        if (_cacheItems.Count == 0) return;
        // Wrapped before the first (positive, clockwise) or after the last item of the line.
        var reference = positive == Clockwise ? _items[0] : _items[^1];
        // Read once, before the list changes, as every wrapped item is placed relative to it: with
        // a pitch of 100 and a reference at 20, they go to -80, then -180.
        float refCoord = Axis(reference.TheRectTransform.LocalPosition);
        bool toFront = positive == Clockwise;
        for (int j = 1; j <= _cacheItems.Count; j++)
        {
            var it = _cacheItems[j - 1];
            PlaceOnAxis(it, refCoord + (positive ? -_deltaLength : _deltaLength) * j);
            _items.Remove(it);
            if (toFront) _items.Insert(0, it); else _items.Add(it);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            // Indexes must match the new line order, because SetItemsSibling measures nearness by
            // them.
            _items[i].Init(i);
            SetItemEffect(_items[i]);
        }
    }

    // ---- layering ----

    /// <summary>Draws the focus above its neighbours: the items' sibling order around <paramref name="n"/>.</summary>
    private void SetItemsSibling(UILineFocusScrollItem? n)
    {
        if (_items.Count == 0) return;
        n ??= Nearest(0, 0);
        // Neighbours on each side that count as near: 2 for a show count of 5, 1 for 3 or 4.
        int h = (Math.Max(1, ScrollShowCount) - 1) / 2;
        int at = _items.IndexOf(n);
        _sortItems.Clear();
        _cacheItems.Clear();
        int insert = 0;
        for (int i = 0; i < at; i++)
        {
            _sortItems.Add(_items[i]);
            if (Math.Abs(_items[i].Index - n.Index) <= h) insert = _sortItems.Count;
        }
        for (int i = _items.Count - 1; i > at; i--)
        {
            // Walking inwards from the far end puts nearer items later, hence higher. For items 0
            // to 6 with focus 3 and two near neighbours, the order becomes 0 1 2 5 4 3 6.
            var it = _items[i];
            if (Math.Abs(it.Index - n.Index) > h) _cacheItems.Insert(0, it);
            else
            {
                _sortItems.Add(it);
                insert = _sortItems.Count;
            }
        }
        _sortItems.Insert(insert, n);
        _sortItems.AddRange(_cacheItems);
        for (int i = 0; i < _sortItems.Count; i++) _sortItems[i].TheRectTransform.SetSiblingIndex(i);
    }
}
