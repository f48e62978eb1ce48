using Vantor.Engine;

namespace Vantor;

// How the pooled loop list moves its content on its one axis: bounds (with the fill-and-trim
// step after every real move), drags with a rubber band, elastic pull-back and inertia in the late
// update, animated scrolling to an entry, and the pull-to-release gestures at both ends. All
// motion runs in unscaled time, so a paused game still scrolls its lists.
public abstract partial class NewCycleScrollRect : ICanvasElement,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? m_Content;
    public RectTransform? m_Viewport;
    public ScrollRect.MovementType m_MovementType = ScrollRect.MovementType.Elastic;
    public float m_Elasticity = 0.1f;
    public bool m_Inertia = true;
    public float m_DecelerationRate = 0.135f;
    public float m_ScrollSensitivity = 1;

    public bool _isScrollingTo;
    public int scrollToIndex;
    public float scrollToSpeed = 1000;
    public Action<bool>? onScrollToComplete;

    protected Vector2 m_PointerStartLocalCursor, m_ContentStartPosition, m_PrevPosition;
    protected RectTransform? m_ViewRect;
    protected Bounds m_ContentBounds, m_ViewBounds, m_PrevContentBounds, m_PrevViewBounds;
    protected float m_Velocity;
    protected bool m_Dragging, m_HasRebuiltLayout;

    /// <summary>Fill-and-trim passes at most per bounds update.</summary>
    private const int MaxFillPasses = 4;

    /// <summary>Below this speed (units per second) inertia stops.</summary>
    public const float StopSpeed = 15f;

    // ---- properties ----

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public ScrollRect.MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public float velocity { get => m_Velocity; set => m_Velocity = value; }
    public bool isScrollingTo { get => _isScrollingTo; set => _isScrollingTo = value; }
    public bool IsDragging => m_Dragging;

    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            m_ViewRect = null;
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        }
    }

    /// <summary>The visible area: the viewport, else the list's own rect.</summary>
    public RectTransform viewRect
    {
        get
        {
            if (m_ViewRect == null || m_ViewRect.IsDestroyed) m_ViewRect = m_Viewport != null && !m_Viewport.IsDestroyed ? m_Viewport : RectTransform;
            return m_ViewRect;
        }
    }

    public override bool IsActive() => base.IsActive() && m_Content != null;

    // ---- canvas element ----

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HasRebuiltLayout = false;
        m_Velocity = 0;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        NotifyScrollRectMoving(false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        NotifyScrollRectMoving(false);
        base.OnDestroy();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds(false);
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Brings the canvases' layout up to date: always when forced, else until the first rebuild happened.</summary>
    protected void EnsureLayoutHasRebuilt(bool force)
    {
        if ((force || !m_HasRebuiltLayout) && !CanvasUpdateRegistry.IsRebuildingLayout) Canvas.ForceUpdateCanvases();
    }

    // ---- bounds ----

    /// <summary>Works out the view and content boxes; with <paramref name="updateItems"/> the fill-and-trim step runs on them first.</summary>
    protected void UpdateBounds(bool updateItems)
    {
        var view = viewRect;
        m_ViewBounds = ScrollBounds.View(view);
        if (m_Content == null) { m_ContentBounds = default; return; }
        m_ContentBounds = ScrollBounds.RawContent(view, m_Content);
        // A pass works on the boxes as they were when it began; lines an empty pool took from the
        // far end meanwhile can leave the view short, so passes repeat until nothing changes.
        for (int pass = 0; updateItems && pass < MaxFillPasses && UpdateItems(m_ViewBounds, m_ContentBounds); pass++)
        {
            Canvas.ForceUpdateCanvases();
            m_ContentBounds = ScrollBounds.RawContent(view, m_Content);
        }
        m_ContentBounds = ScrollBounds.FitToView(m_ContentBounds, m_Content.Pivot, m_ViewBounds);
    }

    /// <summary>Records the previous-frame position and boxes, then runs the visibility pass.</summary>
    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content != null ? m_Content.AnchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
        UpdateVisibleItemDic();
    }

    /// <summary>The one way the content moves while scrolling: a real move re-fills, re-trims and holds the frame-rate boost.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        if ((position - m_Content.AnchoredPosition).sqrMagnitude < 1e-10f) return;
        m_Content.AnchoredPosition = position;
        UpdateBounds(true);
        NotifyScrollRectMoving(true);
    }

    /// <summary>What brings the content, moved by <paramref name="delta"/> on the axis, back into bounds.</summary>
    protected float CalculateOffset(float delta)
    {
        if (m_MovementType == ScrollRect.MovementType.Unrestricted) return 0;
        if (m_MovementType == ScrollRect.MovementType.Clamped)
        {
            if (totalCount < 0) return 0;
            float dir = GetDimensionDir(delta);
            if ((dir < 0 && itemDataIndexStart > 0) || (dir > 0 && itemDataIndexEnd < totalCount)) return 0;
        }
        float cMin = GetDimension((Vector2)m_ContentBounds.min) + delta, cMax = GetDimension((Vector2)m_ContentBounds.max) + delta;
        float vMin = GetDimension((Vector2)m_ViewBounds.min), vMax = GetDimension((Vector2)m_ViewBounds.max);
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    public static float RubberDelta(float over, float size) => ScrollBounds.RubberDelta(over, size);

    public virtual void StopMovement() => m_Velocity = 0;

    /// <summary>Starts or ends this list's share of the scrolling frame-rate boost.</summary>
    public void NotifyScrollRectMoving(bool moving) => Util.ScrollRectMove(this, moving);

    // ---- drag ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_Velocity = 0;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive()) return;
        UpdateBounds(false);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.zero;
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
        if (_isScrollingTo)
        {
            _isScrollingTo = false;
            DoOnScrollToComplete(false);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != PointerButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds(false);
        var delta = local - m_PointerStartLocalCursor;
        float target = GetDimension(m_ContentStartPosition + delta);
        float towardsStart = GetDimensionDir(delta);
        // Towards the start is up in a column, left in a row; every step that has not gone more
        // than the threshold the other way counts.
        if (onDragToStartDir != null && towardsStart > -dragToStartDirDelt)
        {
            Debugger.Log(towardsStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
            onDragToStartDir();
        }
        float offset = CalculateOffset(target - GetDimension(m_Content!.AnchoredPosition));
        target += offset;
        if (offset != 0 && m_MovementType == ScrollRect.MovementType.Elastic)
            target -= rubberScale * RubberDelta(offset, GetDimension((Vector2)m_ViewBounds.size));
        SetContentAnchoredPosition(GetVector(target));
        CheckDragRelease();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_Dragging = false;
        SetDragReleaseFlagActive(false);
        if (m_MovementType != ScrollRect.MovementType.Elastic) TryCallDragRelease();
        forceLateUpdate = true;
    }

    // ---- late update ----

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        if (Trunc(m_Velocity) == 0 && !m_Dragging && !_isScrollingTo && !forceLateUpdate) return;
        forceLateUpdate = false;
        EnsureLayoutHasRebuilt(false);
        UpdateBounds(false);
        float dt = Time.UnscaledDeltaTime;
        float offset = CalculateOffset(0);
        float step = 0;
        if (_isScrollingTo || (!m_Dragging && (Trunc(offset) != 0 || Trunc(m_Velocity) != 0)))
        {
            float pos = GetDimension(m_Content.AnchoredPosition);
            if (_isScrollingTo)
            {
                step = GetDeltOfScrollTo(scrollToIndex, scrollToSpeed);
                pos += step;
            }
            else if (offset != 0 && m_MovementType == ScrollRect.MovementType.Elastic)
            {
                if (MathF.Abs(offset) < 1)
                {
                    m_Velocity = 0;
                    TryCallDragRelease();
                }
                else pos = Mathf.SmoothDamp(pos, pos + offset, ref m_Velocity, m_Elasticity, float.PositiveInfinity, dt);
            }
            else if (m_Inertia)
            {
                float v = m_Velocity * MathF.Pow(m_DecelerationRate, dt);
                if (MathF.Abs(v) < StopSpeed) v = 0;
                pos += v * dt;
                m_Velocity = v;
            }
            else m_Velocity = 0;

            if (step != 0 || Trunc(m_Velocity) != 0)
            {
                if (m_MovementType == ScrollRect.MovementType.Clamped && !_isScrollingTo)
                    pos += CalculateOffset(pos - GetDimension(m_Content.AnchoredPosition));
                SetContentAnchoredPosition(GetVector(pos));
            }
        }
        else if (m_Dragging && m_Inertia && !_isScrollingTo && dt > 0)
        {
            float fresh = (GetDimension(m_Content.AnchoredPosition) - GetDimension(m_PrevPosition)) / dt;
            m_Velocity = Mathf.Lerp(m_Velocity, fresh, dt * 10);
        }
        if (step == 0 && Trunc(m_Velocity) == 0) NotifyScrollRectMoving(false);
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || (m_Content.AnchoredPosition - m_PrevPosition).sqrMagnitude >= 1e-10f)
            UpdatePrevData();
    }

    private static int Trunc(float x) => (int)x;

    // ---- scroll to an entry ----

    public void ScrollToCell(int dataIndex, float speed) => ScrollToCell(dataIndex, speed, null);

    /// <summary>Scrolls at <paramref name="speed"/> units per second until the entry is aligned with the view at the content's pivot side; the callback hears true then, false when a drag breaks it off.</summary>
    public void ScrollToCell(int dataIndex, float speed, Action<bool>? callback)
    {
        int p = TryGetReverseveIndex(dataIndex);
        if (p < 0 || p >= totalCount)
        {
            Debugger.LogWarning("invalid index {0}", p);
            return;
        }
        StopMovement();
        onScrollToComplete = callback;
        GetDeltOfScrollTo(p, speed);
    }

    /// <summary>This frame's step of a scroll-to towards list position <paramref name="p"/>; finishing it calls the callback with true.</summary>
    protected float GetDeltOfScrollTo(int p, float speed)
    {
        scrollToIndex = p;
        scrollToSpeed = speed;
        _isScrollingTo = true;
        float dt = Time.UnscaledDeltaTime;
        if (p < itemDataIndexStart) return -(dt * GetDimensionDir(speed));
        if (p >= itemDataIndexEnd) return dt * GetDimensionDir(speed);
        m_ViewBounds = ScrollBounds.View(viewRect);
        var b = GetBounds4Item(p);
        float endRate = GetEndChangeRate();
        float d = (GetBoundMaxDir(m_ViewBounds) - GetDimension((Vector2)m_ViewBounds.size * endRate))
                - (GetBoundMaxDir(b) - GetDimension((Vector2)b.size * endRate));
        if (d > 0 && itemDataIndexEnd == totalCount && GetBoundMinDir(m_ViewBounds) < GetBoundMinDir(GetBounds4Item(totalCount - 1)))
            return FinishScrollTo(0);
        if (d < 0 && itemDataIndexStart == 0 && GetBoundMaxDir(GetBounds4Item(0)) < GetBoundMaxDir(m_ViewBounds))
            return FinishScrollTo(0);
        float m = dt * speed;
        if (m <= MathF.Abs(d)) return GetDimensionDir(m * MathF.Sign(d));
        return FinishScrollTo(GetDimensionDir(d));
    }

    private float FinishScrollTo(float step)
    {
        _isScrollingTo = false;
        // A last step past an end is pulled back by the next late update, not left there.
        forceLateUpdate = true;
        DoOnScrollToComplete(true);
        return step;
    }

    protected void DoOnScrollToComplete(bool done) => onScrollToComplete?.Invoke(done);

    // ---- release gestures ----

    /// <summary>Arms the end release when the content's max edge is pulled into the view by more than <see cref="endReleaseSize"/>, else the start release past <see cref="startReleaseSize"/>.</summary>
    protected void CheckDragRelease()
    {
        float cMax = GetDimension((Vector2)m_ContentBounds.max), cMin = GetDimension((Vector2)m_ContentBounds.min);
        float vMax = GetDimension((Vector2)m_ViewBounds.max), vMin = GetDimension((Vector2)m_ViewBounds.min);
        if (onReleaseEnd != null && cMax < vMax - endReleaseSize)
        {
            dragReleaseState = DragReleaseState.ReleaseEnd;
            SetDragReleaseFlagActive(true);
        }
        else if (onReleaseStart != null && vMin + startReleaseSize < cMin)
        {
            dragReleaseState = DragReleaseState.ReleaseStart;
            SetDragReleaseFlagActive(false);
        }
        else
        {
            dragReleaseState = DragReleaseState.None;
            SetDragReleaseFlagActive(false);
        }
    }

    public void SetDragReleaseFlagActive(bool active)
    {
        if (DragReleaseFlagGO != null && DragReleaseFlagGO.ActiveInHierarchy != active) DragReleaseFlagGO.SetActive(active);
    }

    protected void TryCallDragRelease()
    {
        if (dragReleaseState == DragReleaseState.ReleaseStart && onReleaseStart != null)
        {
            dragReleaseState = DragReleaseState.None;
            onReleaseStart();
        }
        if (dragReleaseState == DragReleaseState.ReleaseEnd && onReleaseEnd != null)
        {
            dragReleaseState = DragReleaseState.None;
            onReleaseEnd();
        }
    }
}
