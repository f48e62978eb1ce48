namespace Vantor.Engine;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and scrolling. Past the content's
/// ends an elastic rect follows the pointer with a rubber band and springs back (smooth damp over
/// <see cref="Elasticity"/> seconds) when let go; a clamped one stops at the ends; an unrestricted
/// one goes anywhere. With <see cref="Inertia"/> a released drag keeps the velocity it had and
/// slows by <see cref="DecelerationRate"/> per second until it settles. Subclasses can take over
/// the drag steps, the late update and <see cref="SetContentAnchoredPosition"/>.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    private Vector2 m_pointerStartLocalCursor, m_contentStartPosition, m_velocity, m_prevPosition;
    private Bounds m_viewBounds, m_contentBounds, m_prevViewBounds, m_prevContentBounds;
    private bool m_dragging, m_scrolling;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Raised with the normalized position whenever the content or the view moved or resized.</summary>
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>Content units per second.</summary>
    [NotSerialized] public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }
    public bool IsDragging => m_dragging;

    protected RectTransform ViewRect => Viewport != null && !Viewport.IsDestroyed ? Viewport : RectTransform;
    protected Bounds ViewBounds => m_viewBounds;
    protected Bounds ContentBounds => m_contentBounds;

    protected override void OnEnable() { m_prevPosition = Content?.AnchoredPosition ?? Vector2.zero; }

    protected override void OnDisable()
    {
        m_dragging = false;
        m_scrolling = false;
        m_velocity = Vector2.zero;
    }

    /// <summary>Stops gliding and springing.</summary>
    public virtual void StopMovement() => m_velocity = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || Content == null) return;
        UpdateBounds();
        m_pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_pointerStartLocalCursor);
        m_contentStartPosition = Content.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || eventData.Button != PointerButton.Left || !IsActive() || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = m_contentStartPosition + (local - m_pointerStartLocalCursor);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_viewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || Content == null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        if (data.IsScrolling()) m_scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (only along the enabled axes).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.x = current.x;
        if (!Vertical) position.y = current.y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content == null || content.IsDestroyed) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0f && !m_dragging && (offset != Vector2.zero || m_velocity != Vector2.zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = m_velocity[axis];
                    float smooth = Elasticity * (m_scrolling ? 3f : 1f);
                    position[axis] = Mathf.SmoothDamp(content.AnchoredPosition[axis], content.AnchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    m_velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    float v = m_velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    m_velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else m_velocity[axis] = 0f;
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && Inertia && dt > 0f)
        {
            var fresh = (content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, fresh, dt * 10f);
        }
        if (m_viewBounds != m_prevViewBounds || m_contentBounds != m_prevContentBounds || content.AnchoredPosition != m_prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            m_prevPosition = content.AnchoredPosition;
            m_prevViewBounds = m_viewBounds;
            m_prevContentBounds = m_contentBounds;
        }
        m_scrolling = false;
    }

    // ---- positions ----

    /// <summary>Scroll position from (0, 0) at the bottom left to (1, 1) at the top right.</summary>
    [NotSerialized] public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    [NotSerialized] public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }
    [NotSerialized] public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = m_contentBounds.size[axis], view = m_viewBounds.size[axis];
        if (content <= view || Mathf.Approximately(content, view)) return m_viewBounds.min[axis] > m_contentBounds.min[axis] ? 1f : 0f;
        return (m_viewBounds.min[axis] - m_contentBounds.min[axis]) / (content - view);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        var c = Content;
        if (c == null) return;
        UpdateBounds();
        float hidden = m_contentBounds.size[axis] - m_viewBounds.size[axis];
        float targetMin = m_viewBounds.min[axis] - value * hidden;
        float move = targetMin - m_contentBounds.min[axis];
        if (MathF.Abs(move) <= 0.01f) return;
        var ap = c.AnchoredPosition;
        ap[axis] += move;
        c.AnchoredPosition = ap;
        m_velocity[axis] = 0;
        UpdateBounds();
    }

    // ---- bounds ----

    /// <summary>Recomputes the view and content boxes in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        m_viewBounds = ScrollBounds.View(view);
        var content = Content;
        m_contentBounds = ScrollBounds.Content(view, content, m_viewBounds);
        if (content == null || content.IsDestroyed || Movement != MovementType.Clamped) return;
        // A clamped content that is out of bounds (it shrank, the view grew) is put back at once.
        var cb = m_contentBounds;
        Vector2 delta = Vector2.zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (m_viewBounds.max[axis] > cb.max[axis]) delta[axis] = MathF.Min(m_viewBounds.min[axis] - cb.min[axis], m_viewBounds.max[axis] - cb.max[axis]);
            else if (m_viewBounds.min[axis] < cb.min[axis]) delta[axis] = MathF.Max(m_viewBounds.min[axis] - cb.min[axis], m_viewBounds.max[axis] - cb.max[axis]);
        }
        if (delta.sqrMagnitude > 1e-6f)
        {
            content.AnchoredPosition += delta;
            m_contentBounds.center += (Vector3)delta;
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, lies out of bounds (what brings it back).</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        Movement == MovementType.Unrestricted ? Vector2.zero : ScrollBounds.CalculateOffset(m_viewBounds, m_contentBounds, delta, Horizontal, Vertical);

    /// <summary>The damped distance an overstretch of <paramref name="overStretching"/> shows as, in a view of the given size.</summary>
    protected static float RubberDelta(float overStretching, float viewSize) => ScrollBounds.RubberDelta(overStretching, viewSize);
}
