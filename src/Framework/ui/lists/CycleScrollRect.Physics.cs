using Vantor.Engine;

namespace Vantor;

// How the loop list moves its content: drag with a rubber band past the ends, a short inertia
// after the drag, a pull-back tween into bounds and the release gesture. Every move ends with
// the recycling decision.
public partial class CycleScrollRect
{
    private Action? m_onTweenBackDone;

    /// <summary>Where the inertia after a drag heads: five times the last drag step, at most half a view on the scroll axis.</summary>
    public Vector2 InertiaDestPoint
    {
        get
        {
            var dest = _lastDistance * InertiaStep;
            if (vertical)
            {
                float half = ViewHeight * 0.5f;
                dest.y = Math.Clamp(dest.y, -half, half);
            }
            else
            {
                float half = ViewWidth * 0.5f;
                dest.x = Math.Clamp(dest.x, -half, half);
            }
            return dest;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData) => Clean();

    public virtual void OnPointerUp(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        Clean();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.zero;
        contentStartPosition = content!.AnchoredPosition;
        // A drag that ends without a step of its own gets no fling from the one before.
        _lastDistance = Vector2.zero;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        if (onDragItem != null)
        {
            var lp = content.LocalPosition;
            onDragItem(lp.x, lp.y);
        }
        var step = local - m_PointerStartLocalCursor + contentStartPosition - content.AnchoredPosition;
        _lastDistance = step;
        MoveDistance(step);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (content == null) return;
        UpdateBounds();
        TweenBack();
        _nowInertiaSpeed = LeavesGap() ? OutInertiaSpeed : InertiaSpeed;
        if (m_isRelease && m_isDragRelease && CheckDragRelease())
        {
            SetReleaseText(true);
            onRelease?.Invoke();
        }
        _lastPoint = _firstPoint = Vector2.zero;
        m_Inertia = true;
        m_Dragging = false;
    }

    /// <summary>Whether the content leaves a gap at either end of the view on the scroll axis.</summary>
    private bool LeavesGap()
    {
        int a = vertical ? 1 : 0;
        return m_ViewBounds.max[a] > contentBounds.max[a] || contentBounds.min[a] > m_ViewBounds.min[a];
    }

    /// <summary>Moves the content by a step, damped past the ends, and recycles; true when the move ends out of bounds.</summary>
    public bool MoveDistance(Vector2 step)
    {
        if (content == null) return false;
        UpdateBounds();
        if (!horizontal) step.x = 0;
        if (!vertical) step.y = 0;
        int a = vertical ? 1 : 0;
        float s = step[a];
        bool narrower = vertical ? ViewHeight > ContentHeight : ContentWidth < ViewWidth;
        bool outOfBounds = contentBounds.max[a] + s < m_ViewBounds.max[a]
            || (narrower ? contentBounds.max[a] + s > m_ViewBounds.max[a] : contentBounds.min[a] + s > m_ViewBounds.min[a]);
        if (m_isRelease && m_isDragRelease) SetReleaseText(!CheckDragRelease());
        NotifyScrollRectMoving(step != Vector2.zero);
        var offset = CalculateOffset(step);
        var position = content.AnchoredPosition + step + offset;
        if (offset.x != 0) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
        if (offset.y != 0) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        SetContentAnchoredPosition(position);
        if (onMove != null)
        {
            var ap = content.AnchoredPosition;
            onMove(ap.x, ap.y);
        }
        ResetLoopPosition();
        return outOfBounds;
    }

    /// <summary>What brings the content, moved by <paramref name="step"/>, back into bounds on the scroll axis.</summary>
    public Vector2 CalculateOffset(Vector2 step) => ScrollBounds.CalculateOffset(m_ViewBounds, contentBounds, step, !vertical, vertical);

    public static float RubberDelta(float over, float size) => ScrollBounds.RubberDelta(over, size);

    /// <summary>Stops inertia and any pull-back.</summary>
    public void Clean()
    {
        m_Inertia = false;
        _twDescrVertical?.Cancel();
        _twDescrHorizontal?.Cancel();
        _twDescrVertical = _twDescrHorizontal = null;
        NotifyScrollRectMoving(false);
    }

    /// <summary>Tweens the content back into bounds over <see cref="ElasticTime"/> when it lies out of them.</summary>
    public void TweenBack()
    {
        Clean();
        if (content == null) return;
        UpdateBounds();
        int a = vertical ? 1 : 0;
        float viewMax = m_ViewBounds.max[a], viewMin = m_ViewBounds.min[a];
        float cMax = contentBounds.max[a], cMin = contentBounds.min[a];
        float contentSize = vertical ? ContentHeight : ContentWidth, viewSize = vertical ? ViewHeight : ViewWidth;
        float shift;
        if (cMax < viewMax) shift = viewMax - cMax;
        else if (contentSize < viewSize) shift = cMax > viewMax ? viewMax - cMax : 0;
        else if (cMin > viewMin) shift = viewMin - cMin;
        else shift = 0;
        if (shift == 0) return;
        m_onTweenBackDone ??= OnCompleteTweenBack;
        var from = content.AnchoredPosition;
        if (vertical) _twDescrVertical = Tween.MoveAnchoredY(content, from.y + shift, ElasticTime).SetOnComplete(m_onTweenBackDone);
        else _twDescrHorizontal = Tween.MoveAnchoredX(content, from.x + shift, ElasticTime).SetOnComplete(m_onTweenBackDone);
        NotifyScrollRectMoving(true);
    }

    private void OnCompleteTweenBack()
    {
        _twDescrVertical = _twDescrHorizontal = null;
        MoveDistance(Vector2.zero);
    }

    protected override void LateUpdate()
    {
        if (!m_IsEnable || m_Dragging || content == null) return;
        bool settle = false;
        if (m_initLastFrame > 0)
        {
            m_initLastFrame--;
            settle = m_initLastFrame == 1;
        }
        if (!m_Inertia && !settle) return;
        m_initLastFrame = 0;
        if (_nowInertiaSpeed == OutInertiaSpeed)
        {
            TweenBack();
            m_Inertia = false;
            return;
        }
        var dest = InertiaDestPoint;
        float t = Math.Clamp(_nowInertiaSpeed * Time.DeltaTime, 0f, 1f);
        _firstPoint += (dest - _firstPoint) * t;
        bool outOfBounds = MoveDistance(_firstPoint - _lastPoint);
        _lastPoint = _firstPoint;
        if (outOfBounds || (_firstPoint - InertiaDestPoint).magnitude < 1f)
        {
            TweenBack();
            m_Inertia = false;
        }
    }
}
