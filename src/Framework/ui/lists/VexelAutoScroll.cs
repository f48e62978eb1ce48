using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A recycling strip of rows whose sizes may differ (a chat or history list). The scripts give it a few
/// row objects that the content's layout group stacks in child order; as the content scrolls, the first
/// row object moves to the end (or the last to the front), the content shifts by that row's size so
/// nothing visibly jumps, and <see cref="onLoopFront"/> / <see cref="onLoopBack"/> ask the scripts to
/// fill it. Optional fixed top and bottom items, a head panel shown only at the first data row, and a
/// release gesture: pulling the content's end more than 50 units past the view's end and letting go
/// raises <see cref="onRelease"/>. A vertical strip starts at its top, a horizontal one at its left.
/// The content (and the drag start) shifts by the moved row's size. The release is armed for the rest
/// of a release once a pull-back sees it and fires onRelease once, when the last pull-back of that
/// release ends.
/// </summary>
public class VexelAutoScroll : CanvasModeBehaviour, IVexelScroll, ICanvasElement,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ReleasePosition { None = 0, Down = 1, Top = 2 }
    public enum ReleaseEndShow { Hide = 0, ShowEndHint = 1 }

    public const float InertiaStep = 5, InertiaSpeed = 5, OutInertiaSpeed = 30, ElasticTime = 0.2f, ReleaseBorder = 50;

    public bool m_Horizontal, m_Vertical = true;
    public RectTransform? m_Viewport;
    public RectTransform? m_Content;
    public float m_clampedLength;
    public RectTransform? m_HeadPanel;
    public RectTransform? m_TopItem, m_BottomItem;
    protected Vector2 m_PointerStartLocalCursor, m_ContentStartPosition;
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected bool m_Dragging, m_IsEnable;
    protected bool _useLoop;
    protected int _loopIndex, _loopMaxCount, _loopCacheCount;
    protected bool _inBack;
    protected List<RectTransform> _loopItems = new();
    public Action<int>? onLoopFront, onLoopBack;
    public Action? onDragBegin, onPointerDown;
    protected Vector2 _lastDistance;
    protected float _nowInertiaSpeed = InertiaSpeed;
    protected Vector2 _lastPoint, _firstPoint;
    public Text? m_ReleaseText;
    protected bool m_IsRelease;
    public ReleasePosition m_ReleasePosition;
    public ReleaseEndShow m_ReleaseEndShow;
    public Action? onRelease;
    protected readonly Vector3[] m_Corners = new Vector3[4];
    protected TweenDescriptor? _twDescrVertical, _twDescrHorizontal;
    protected bool m_Inertia;
    // A release armed since the last drag began: it rides on whichever pull-back finishes it, once.
    private bool m_releasePending;

    // ---- properties ----

    public RectTransform viewRect => m_Viewport ?? throw new InvalidOperationException($"{SceneObject.Name}: the strip has no viewport");
    protected RectTransform Content => m_Content ?? throw new InvalidOperationException($"{SceneObject.Name}: the strip has no content");
    public Vector2 ContentPosition => Content.AnchoredPosition;
    public float ContentWidth => Content.Rect.width;
    public float ContentHeight => Content.Rect.height;
    public float ViewWidth => viewRect.Rect.width;
    public float ViewHeight => viewRect.Rect.height;
    public float FirstLoopItemHeight => _loopItems.Count > 0 ? _loopItems[0].Rect.height : 0;
    public float FirstLoopItemWidth => _loopItems.Count > 0 ? _loopItems[0].Rect.width : 0;
    public float LastLoopItemHeight => _loopItems.Count > 0 ? _loopItems[^1].Rect.height : 0;
    public float LastLoopItemWidth => _loopItems.Count > 0 ? _loopItems[^1].Rect.width : 0;
    public float TopItemHeight => m_TopItem != null ? m_TopItem.Rect.height : 0;
    public float TopItemWidth => m_TopItem != null ? m_TopItem.Rect.width : 0;
    public float BottomItemHeight => m_BottomItem != null ? m_BottomItem.Rect.height : 0;
    public float BottomItemWidth => m_BottomItem != null ? m_BottomItem.Rect.width : 0;

    /// <summary>The first data row of the window, 0-based.</summary>
    public int LoopIndex => _loopIndex;
    public bool UseLoop => _useLoop;

    public Vector2 InertiaDestPointVertical
    {
        get { float h = ViewHeight / 2; return new Vector2(InertiaStep * _lastDistance.x, Math.Clamp(InertiaStep * _lastDistance.y, -h, h)); }
    }

    public Vector2 InertiaDestPointHorizontal
    {
        get { float w = ViewWidth / 2; return new Vector2(Math.Clamp(InertiaStep * _lastDistance.x, -w, w), InertiaStep * _lastDistance.y); }
    }

    // ---- canvas element: the rebuild hooks do nothing ----

    public void Rebuild(CanvasUpdate executing) { }
    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }
    public void Clean() { }

    // ---- life cycle ----

    protected override void Start()
    {
        m_TopItem?.SetAsFirstSibling();
        m_BottomItem?.SetAsLastSibling();
    }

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
        Util.ScrollRectMove(this, false);
    }

    protected override void OnDestroy() => Util.ScrollRectMove(this, false);

    protected override void OnCanvasHierarchyChanged()
    {
        m_IsEnable = CheckIsShow();
        if (!m_IsEnable) m_Inertia = false;
    }

    // ---- set-up ----

    /// <summary>Takes the row objects; <paramref name="curIndex"/> is the 1-based first data row they show.</summary>
    public void InitLoop(RectTransform[] loopItems, int curIndex)
    {
        _loopIndex = curIndex - 1;
        m_IsRelease = m_ReleasePosition != ReleasePosition.None;
        ResetLoop(loopItems);
        if (curIndex == 1) Content.AnchoredPosition = Vector2.zero;
    }

    public void ResetLoop(RectTransform[] loopItems)
    {
        ArgumentNullException.ThrowIfNull(loopItems);
        _loopItems = new List<RectTransform>(loopItems);
        _loopCacheCount = loopItems.Length;
        for (int i = 0; i < loopItems.Length; i++) loopItems[i].SceneObject.Name = "item" + (i + 1);
    }

    public void SetLoopMax(int loopMax)
    {
        _loopMaxCount = loopMax;
        _useLoop = _loopCacheCount < loopMax;
        ResetReleasePos();
    }

    public void AddCurrentIndex(int addCount) => _loopIndex += addCount;

    /// <summary>How many rows of the object's height the view holds, rounded up.</summary>
    public int GetLoopMax(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.Transform is not RectTransform rt) return 0;
        float h = rt.Rect.height;
        return h > 0 ? (int)Math.Ceiling(ViewHeight / h) : 0;
    }

    public void SetContentPosition(Vector2 position) => SetContentAnchoredPosition(position);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = Content.AnchoredPosition;
        if (!m_Horizontal) position.x = current.x;
        if (!m_Vertical) position.y = current.y;
        if ((position - current).sqrMagnitude < 1e-10f) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer and drag ----

    public virtual void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke();

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_Dragging = false;
        m_Inertia = true;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.zero;
        m_ContentStartPosition = Content.AnchoredPosition;
        m_Dragging = true;
        m_releasePending = false;
        Util.ScrollRectMove(this, true);
        onDragBegin?.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        _lastDistance = m_ContentStartPosition + (local - m_PointerStartLocalCursor) - Content.AnchoredPosition;
        MoveDistance(_lastDistance);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        UpdateBounds();
        TweenBack(true);
        var c = m_ContentBounds; var v = m_ViewBounds;
        _nowInertiaSpeed = c.max.y < v.max.y || c.min.y > v.min.y ? OutInertiaSpeed : InertiaSpeed;
        if (m_Horizontal) _nowInertiaSpeed = c.min.x > v.min.x || c.max.x < v.max.x ? OutInertiaSpeed : InertiaSpeed;
        _lastPoint = _firstPoint = Vector2.zero;
        m_Inertia = true;
        m_Dragging = false;
    }

    // ---- moving ----

    protected void UpdateBounds()
    {
        m_ViewBounds = ScrollBounds.View(viewRect);
        m_ContentBounds = ScrollBounds.Content(viewRect, m_Content, m_ViewBounds);
    }

    /// <summary>One content step, stretched past the ends, then the recycling decision; true when it overshoots by more than the clamp length.</summary>
    public bool MoveDistance(Vector2 delta)
    {
        UpdateBounds();
        if (!m_Horizontal) delta.x = 0;
        if (!m_Vertical) delta.y = 0;
        var c = m_ContentBounds; var v = m_ViewBounds;
        float cl = m_clampedLength;
        bool over = false;
        if (m_Vertical)
            over = c.max.y + delta.y < v.max.y - cl
                || (ViewHeight <= ContentHeight ? c.min.y + delta.y > v.min.y + cl : c.max.y + delta.y > v.max.y + cl);
        if (m_Horizontal)
            over |= c.min.x + delta.x > v.min.x + cl
                || (ViewWidth <= ContentWidth ? c.max.x + delta.x < v.max.x - cl : c.min.x + delta.x < v.min.x - cl);
        var offset = ScrollBounds.CalculateOffset(v, c, delta, m_Horizontal, m_Vertical);
        var position = Content.AnchoredPosition + delta + offset;
        if (m_Horizontal && offset.x != 0) position.x -= ScrollBounds.RubberDelta(offset.x, v.size.x);
        if (m_Vertical && offset.y != 0) position.y -= ScrollBounds.RubberDelta(offset.y, v.size.y);
        Content.AnchoredPosition = position;
        ResetLoopPosition();
        return over;
    }

    protected override void LateUpdate()
    {
        if (!m_IsEnable || m_Dragging || m_Content == null) return;
        if (!m_Inertia)
        {
            if (!_inBack) TweenBack(false);
            if (!IsPulling()) Util.ScrollRectMove(this, false);
            return;
        }
        if (_nowInertiaSpeed == OutInertiaSpeed)
        {
            TweenBack(true);
            m_Inertia = false;
            return;
        }
        var dest = m_Vertical ? InertiaDestPointVertical : m_Horizontal ? InertiaDestPointHorizontal : Vector2.zero;
        float t = Math.Clamp(_nowInertiaSpeed * Time.DeltaTime, 0f, 1f);
        _firstPoint += (dest - _firstPoint) * t;
        bool over = MoveDistance(_firstPoint - _lastPoint);
        _lastPoint = _firstPoint;
        if (over || (_firstPoint - dest).magnitude < 1)
        {
            TweenBack(true);
            m_Inertia = false;
        }
    }

    private bool IsPulling() => (_twDescrVertical?.IsAlive ?? false) || (_twDescrHorizontal?.IsAlive ?? false);

    /// <summary>
    /// Pulls the content back into the view over <see cref="ElasticTime"/>. With
    /// <paramref name="b_refresh"/>, a release armed by this pull (or by an earlier one of the same
    /// release) fires <see cref="onRelease"/> once, when the pull-back ends.
    /// </summary>
    public void TweenBack(bool b_refresh)
    {
        _inBack = true;
        UpdateBounds();
        var c = m_ContentBounds; var v = m_ViewBounds;
        if (m_Vertical)
        {
            float s;
            if (c.max.y < v.max.y) s = v.max.y - c.max.y;
            else if (ContentHeight < ViewHeight)
            {
                if (c.max.y > v.max.y) s = v.max.y - c.max.y;
                else { _inBack = false; return; }
            }
            else if (c.min.y > v.min.y) s = v.min.y - c.min.y;
            else
            {
                if (b_refresh) m_Inertia = true;
                _inBack = false;
                return;
            }
            _twDescrVertical?.Cancel();
            _twDescrVertical = Tween.MoveAnchoredY(Content, Content.AnchoredPosition.y + s, ElasticTime);
            Util.ScrollRectMove(this, true);
            if (!b_refresh) return;
            ArmRelease(_twDescrVertical);
        }
        if (!m_Horizontal) return;
        {
            float s;
            if (c.min.x > v.min.x) s = v.min.x - c.min.x;
            else if (ContentWidth < ViewWidth)
            {
                if (c.min.x < v.min.x) s = v.min.x - c.min.x;
                else { _inBack = false; return; }
            }
            else if (c.max.x < v.max.x) s = v.max.x - c.max.x;
            else
            {
                if (b_refresh) m_Inertia = true;
                _inBack = false;
                return;
            }
            _twDescrHorizontal?.Cancel();
            _twDescrHorizontal = Tween.MoveAnchoredX(Content, Content.AnchoredPosition.x + s, ElasticTime);
            Util.ScrollRectMove(this, true);
            if (b_refresh) ArmRelease(_twDescrHorizontal);
        }
    }

    private void ArmRelease(TweenDescriptor tween)
    {
        if (!m_IsRelease || !(m_releasePending || CheckRefrush())) return;
        m_releasePending = true;
        tween.SetOnComplete(() =>
        {
            if (!m_releasePending) return;
            m_releasePending = false;
            if (onRelease == null) return;
            onRelease();
            _inBack = false;
        });
    }

    /// <summary>Whether the content's end has been pulled more than the release border past the view's end.</summary>
    public bool CheckRefrush()
    {
        if (!m_IsRelease && m_ReleaseEndShow != ReleaseEndShow.ShowEndHint) return false;
        UpdateBounds();
        if (m_ReleasePosition != ReleasePosition.Down) return false;
        return (m_Vertical && m_ContentBounds.min.y > m_ViewBounds.min.y + ReleaseBorder)
            || (m_Horizontal && m_ContentBounds.max.x < m_ViewBounds.max.x - ReleaseBorder);
    }

    // ---- recycling ----

    /// <summary>After a content step: moves at most one row object from one end to the other, then shows or hides the head panel.</summary>
    public void ResetLoopPosition()
    {
        if (!_useLoop || _loopItems.Count == 0 || m_Content == null) return;
        if (m_Vertical)
        {
            UpdateBounds();
            float below = m_ViewBounds.min.y - m_ContentBounds.min.y, above = m_ContentBounds.max.y - m_ViewBounds.max.y;
            if (_loopIndex + _loopCacheCount < _loopMaxCount && below < LastLoopItemHeight + BottomItemHeight && FirstLoopItemHeight + HeadPanelSize(true) < above)
                StepForward(VerticalUp);
            else if (_loopIndex > 0 && above < FirstLoopItemHeight + TopItemHeight)
                StepBack(VerticalDown);
            UpdateHeadPanel(vertical: true);
        }
        if (m_Horizontal)
        {
            UpdateBounds();
            float before = m_ViewBounds.min.x - m_ContentBounds.min.x, after = m_ContentBounds.max.x - m_ViewBounds.max.x;
            if (_loopIndex + _loopCacheCount < _loopMaxCount && after < LastLoopItemWidth + BottomItemWidth && FirstLoopItemWidth + HeadPanelSize(false) < before)
                StepForward(HorizontalLeft);
            else if (_loopIndex > 0 && before < FirstLoopItemWidth + TopItemWidth)
                StepBack(HorizontalRight);
            UpdateHeadPanel(vertical: false);
        }
    }

    /// <summary>The head panel's size while it is shown above the first row: that row is out of view only past both.</summary>
    private float HeadPanelSize(bool vertical)
    {
        if (m_HeadPanel == null || !m_HeadPanel.SceneObject.ActiveSelf) return 0;
        return vertical ? m_HeadPanel.Rect.height : m_HeadPanel.Rect.width;
    }

    private void StepForward(Action move)
    {
        move();
        _loopIndex++;
        if (onLoopFront != null && m_IsEnable) onLoopFront(_loopCacheCount + _loopIndex);
        ResetReleasePos();
    }

    private void StepBack(Action move)
    {
        move();
        if (onLoopBack != null && m_IsEnable) onLoopBack(_loopIndex);
        _loopIndex--;
        ResetReleasePos();
    }

    private void UpdateHeadPanel(bool vertical)
    {
        if (m_HeadPanel == null) return;
        bool show = _loopIndex <= 0;
        bool shown = m_HeadPanel.SceneObject.ActiveSelf;
        if (show) m_HeadPanel.SetAsFirstSibling();
        if (show == shown) return;
        m_HeadPanel.SceneObject.SetActive(show);
        // Shown above (or before) the first row it pushes the rows on; the content moves to keep them still.
        float size = vertical ? m_HeadPanel.Rect.height : -m_HeadPanel.Rect.width;
        float shift = show ? size : -size;
        var p = Content.AnchoredPosition;
        if (vertical) { p.y += shift; m_ContentStartPosition.y += shift; }
        else { p.x += shift; m_ContentStartPosition.x += shift; }
        Content.AnchoredPosition = p;
    }

    /// <summary>The first row object goes to the end (before the bottom item); the content moves up by its height.</summary>
    protected virtual void VerticalUp() => ShiftFirstToEnd(new Vector2(0, -_loopItems[0].Rect.height));

    /// <summary>The last row object goes to the front (after the top item); the content moves down by its height.</summary>
    protected virtual void VerticalDown() => ShiftLastToFront(new Vector2(0, _loopItems[^1].Rect.height));

    /// <summary>The first row object goes to the end (before the bottom item); the content moves right by its width.</summary>
    protected virtual void HorizontalLeft() => ShiftFirstToEnd(new Vector2(_loopItems[0].Rect.width, 0));

    /// <summary>The last row object goes to the front (after the top item); the content moves left by its width.</summary>
    protected virtual void HorizontalRight() => ShiftLastToFront(new Vector2(-_loopItems[^1].Rect.width, 0));

    private void ShiftFirstToEnd(Vector2 shift)
    {
        var item = _loopItems[0];
        item.SetSiblingIndex(m_BottomItem != null ? Content.ChildCount - 2 : Content.ChildCount - 1);
        _loopItems.RemoveAt(0);
        _loopItems.Add(item);
        Content.AnchoredPosition += shift;
        m_ContentStartPosition += shift;
    }

    private void ShiftLastToFront(Vector2 shift)
    {
        var item = _loopItems[^1];
        item.SetSiblingIndex(m_TopItem != null ? 1 : 0);
        _loopItems.RemoveAt(_loopItems.Count - 1);
        _loopItems.Insert(0, item);
        Content.AnchoredPosition += shift;
        m_ContentStartPosition += shift;
    }

    // ---- release hint ----

    /// <summary>Hides the release text while more data rows lie beyond the window; else shows it at the content's end (or start).</summary>
    public void ResetReleasePos()
    {
        if (!m_IsRelease && m_ReleaseEndShow != ReleaseEndShow.ShowEndHint) return;
        if (m_ReleaseText == null) return;
        var obj = m_ReleaseText.SceneObject;
        if (_loopIndex + _loopCacheCount < _loopMaxCount)
        {
            if (obj.ActiveSelf) obj.SetActive(false);
            return;
        }
        if (!obj.ActiveSelf) obj.SetActive(true);
        if (m_ReleasePosition == ReleasePosition.Down) m_ReleaseText.Transform.SetAsLastSibling();
        else if (m_ReleasePosition == ReleasePosition.Top) m_ReleaseText.Transform.SetAsFirstSibling();
    }

    public void SetReleaseActive(bool active)
    {
        m_IsRelease = active;
        if (m_ReleaseEndShow == ReleaseEndShow.ShowEndHint && !active) return;
        if (m_ReleaseText == null) return;
        m_ReleaseText.Transform.SetAsLastSibling();
        m_ReleaseText.SceneObject.SetActive(active);
    }
}
