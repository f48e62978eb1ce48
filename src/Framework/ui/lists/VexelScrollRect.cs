/*
 * Moves content inside a viewport by drag, glide and pull-back, and reuses a fixed set of grid
 * items as it moves. A drag goes from OnBeginDrag through OnDrag to MoveDistance; OnEndDrag then
 * starts a glide, which LateUpdate advances through Step until it ends in TweenBack. MoveDistance
 * measures both boxes into shared fields, and the recycling that follows reads those fields. For a
 * grid, set the cell sizes, loopCol and loopRow before calling InitLoop and SetMaxRow.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A scene scroll rect with its own drag, glide and elastic pull-back, an optional grid of recycled
/// item objects (vertical only) and an optional release-to-refresh hint at the top or bottom of the
/// content. It works from the event system's pointer and drag events and its late update; its events
/// are wired in the scene. With both axes on, a drag step moves both. A new pull-back replaces the
/// axis's running one; the refresh rides only on the vertical tween the same pull-back starts. Recycled
/// objects are named "item" + cell number. A failing late update is logged once per run of failures.
/// </summary>
public class VexelScrollRect : CanvasModeBehaviour, IVexelScroll,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// DownToUp puts the hint on the bottom edge and arms the refresh when the content's bottom is
    /// pulled up; UpToDown does the same at the top, pulled down.
    /// </summary>
    public enum ReleaseDirect { None = 0, DownToUp = 1, UpToDown = 2 }
    public enum EndReleaseType { Hide = 0, ShowEndHint = 1 }

    /// <summary>An event with no arguments whose listeners come from the scene.</summary>
    public sealed class VexelScrollRectEvent : UIEvent { }

    protected bool _init;
    protected bool m_IsEnable;
    protected float _releaseBorder = 50;
    public string ReleaseKey = "common_text_084", SwipeUpKey = "common_text_089", EndOfHistoryKey = "common_text_085";
    /// <summary>
    /// While true, CheckRefrush answers false, so no pull-back triggers a refresh.
    /// </summary>
    protected bool _endOfRelease;
    public ReleaseDirect releaseDirect;
    public EndReleaseType endRelease;
    public RectTransform? viewPort;
    public RectTransform? content;
    public Text? releaseText;
    /// <summary>
    /// Set only while the hint takes up room: SetContentHeight adds its height and GetContentHeight
    /// takes it off again.
    /// </summary>
    protected Text? _release;
    public bool horzontal, vertical;
    public float clampedLength;
    protected Vector2 _dragPosition, m_ContentStartPosition;
    protected bool _pointerDown, m_Dragging;
    /// <summary>
    /// The last drag step. It stays unchanged during a glide, because InertiaDestPoint derives the
    /// glide's target from it.
    /// </summary>
    protected Vector2 _moveDistance;
    /// <summary>
    /// OutInertiaSpeed also serves as a marker: Step compares the current speed with it and pulls
    /// back at once instead of gliding. InertiaSpeed must therefore differ from it, or no release
    /// would glide.
    /// </summary>
    public float InertiaStep = 5, InertiaSpeed = 5, OutInertiaSpeed = 30;
    protected float _nowInertiaSpeed;
    /// <summary>
    /// Glide progress: firstPoint is the distance covered so far, lastPoint the distance covered up
    /// to the previous frame.
    /// </summary>
    protected Vector2 lastPoint, firstPoint;
    public float ElasticTime = 0.2f, MoveTime = 0.3f;
    protected VexelScrollRectEvent? m_OnValueChanged = new(), m_DragEnd = new(), m_SlideEnd = new();
    public Action? onPressDown;
    protected TweenDescriptor? _twDescrHorzontal, _twDescrVertical, _twDescrMove;
    public bool useLoop;
    public float cell_x, cell_y;
    public int loopCol = 1, loopRow, loopMax;
    public float topDistance;
    /// <summary>
    /// How many rows have been recycled off the top, which is also the zero-based grid row of the
    /// first item held.
    /// </summary>
    protected int _loopIndex;
    public Action<int>? onLoopFront, onLoopBack;
    public Action? onReleaseRefrush, onScrollToStart;
    /// <summary>
    /// Kept in cell order, top left first; VerticalUp takes from the front and VerticalDown from
    /// the back.
    /// </summary>
    protected List<RectTransform> _tfLoops = new();
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected readonly Vector3[] m_Corners = new Vector3[4];
    protected float _contentHeight;
    protected bool isInertia;
    private bool m_stepFailed;

    public VexelScrollRectEvent? onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    public VexelScrollRectEvent? onDragEnd { get => m_DragEnd; set => m_DragEnd = value; }
    public VexelScrollRectEvent? onSlideEnd { get => m_SlideEnd; set => m_SlideEnd = value; }
    public bool IsDrag => m_Dragging;
    /// <summary>Whether a glide is running.</summary>
    public bool IsInertia => isInertia;

    protected RectTransform View => viewPort ?? throw new InvalidOperationException($"{SceneObject.Name}: the scroll rect has no viewport");
    protected RectTransform Content => content ?? throw new InvalidOperationException($"{SceneObject.Name}: the scroll rect has no content");

    public Vector2 ContentPosition { get => Content.AnchoredPosition; set => Content.AnchoredPosition = value; }
    public float ContentWidth => Content.Rect.width;
    public float ContentHeight => Content.Rect.height;
    public float ViewWidth => View.Rect.width;
    public float ViewHeight => View.Rect.height;
    public float ViewWidthDis => ContentWidth - ViewWidth;
    public float ViewHeightDis => ContentHeight - ViewHeight;

    /// <summary>Where a glide heads: five drag steps, on y at most half a view (x is not bounded).</summary>
    public Vector2 InertiaDestPoint
    {
        get
        {
            float hh = ViewHeight / 2;
            // With InertiaStep 5 and a view 300 high, a last step of 40 on y asks for 200 and is
            // held to 150.
            return new Vector2(InertiaStep * _moveDistance.x, Math.Clamp(InertiaStep * _moveDistance.y, -hh, hh));
        }
    }

    /// <summary>Rows the view holds, shown to one and a half: at least 1.</summary>
    public int CacheRow
    {
        get
        {
            // A view 600 high with cells of 100 gives 6 / 1.5 = 4; a view 250 high gives 1.67, cut
            // to 1.
            int rows = (int)((vertical ? ViewHeight / cell_y : ViewWidth / cell_x) / 1.5f);
            return rows < 2 ? 1 : rows;
        }
    }

    // ---- life cycle ----

    protected override void Start() => Init();

    protected override void OnEnable() => m_IsEnable = true;

    protected override void OnDisable()
    {
        isInertia = false;
        m_IsEnable = false;
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_IsEnable = CheckIsShow();
        if (!m_IsEnable) isInertia = false;
    }

    // ---- pointer and drag ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        onPressDown?.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // OnBeginDrag clears the flag, so a release after a drag stops here and leaves the
        // pull-back to the glide. Only a press without a drag pulls back directly.
        if (!_pointerDown) return;
        TweenBack();
        _pointerDown = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.Position, eventData.PressEventCamera, out _dragPosition);
        m_ContentStartPosition = Content.AnchoredPosition;
        _pointerDown = false;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // The step is the target measured from the drag's start, less where the content is now, so
        // errors don't add up over events. Start 100, pointer moved 30, content at 120: the step
        // is 10.
        _moveDistance = m_ContentStartPosition + (local - _dragPosition) - Content.AnchoredPosition;
        MoveDistance(_moveDistance);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        UpdateBounds();
        var c = m_ContentBounds; var v = m_ViewBounds;
        // A content edge already inside the view selects OutInertiaSpeed, which makes Step pull
        // back rather than glide. With the view's top at 150, a content top at 120 does so.
        if (vertical) _nowInertiaSpeed = c.max.y < v.max.y || c.min.y > v.min.y ? OutInertiaSpeed : InertiaSpeed;
        if (horzontal) _nowInertiaSpeed = v.min.x < c.min.x || c.max.x < v.max.x ? OutInertiaSpeed : InertiaSpeed;
        lastPoint = firstPoint = Vector2.zero;
        isInertia = true;
        m_Dragging = false;
        m_DragEnd?.Invoke();
    }

    // ---- moving ----

    protected void UpdateBounds()
    {
        // The view box comes first because the content box is computed with it.
        m_ViewBounds = ScrollBounds.View(View);
        m_ContentBounds = ScrollBounds.Content(View, content, m_ViewBounds);
    }

    public Vector2 CalculateOffset(Vector2 delta) => ScrollBounds.CalculateOffset(m_ViewBounds, m_ContentBounds, delta, horzontal, vertical);

    public static float RubberDelta(float overStretching, float viewSize) => ScrollBounds.RubberDelta(overStretching, viewSize);

    /// <summary>Moves the content by one step (stretched past the ends) and recycles; true when the step overshoots by more than <see cref="clampedLength"/>.</summary>
    public bool MoveDistance(Vector2 delta)
    {
        UpdateBounds();
        var c = m_ContentBounds; var v = m_ViewBounds;
        bool over = false;
        // Each axis moves only when it scrolls; with both on, both keep their part of the step.
        if (!vertical) delta.y = 0;
        if (!horzontal) delta.x = 0;
        if (horzontal)
        {
            // One edge is tested against the near side; the other test depends on size. Content
            // narrower than the view is checked by its left edge, wider content by its right. View
            // from 0 to 300, clampedLength 50, content from 0 to 200: a step of -60 overshoots, as
            // -60 is below -50.
            if (c.min.x + delta.x > v.min.x + clampedLength) over = true;
            else if (ViewWidth > ContentWidth) over = c.min.x + delta.x < v.min.x - clampedLength;
            else over = c.max.x + delta.x < v.max.x - clampedLength;
        }
        if (vertical)
        {
            if (c.max.y + delta.y < v.max.y - clampedLength) over = true;
            else if (ViewHeight > ContentHeight) over |= c.max.y + delta.y > v.max.y + clampedLength;
            else over |= c.min.y + delta.y > v.min.y + clampedLength;
        }
        var offset = CalculateOffset(delta);
        var position = Content.AnchoredPosition + delta + offset;
        // A nonzero offset corrects a step past an end. Taking RubberDelta off that correction
        // leaves the content partly stretched instead of stopping it at the edge.
        if (offset.x != 0) position.x -= RubberDelta(offset.x, v.size.x);
        if (offset.y != 0) position.y -= RubberDelta(offset.y, v.size.y);
        Content.AnchoredPosition = position;
        // Recycling runs before the event, so listeners find the rows already moved.
        ResetLoopPosition();
        m_OnValueChanged?.Invoke();
        return over;
    }

    /// <summary>Pulls the content back into the view over <see cref="ElasticTime"/>; an armed refresh fires when the vertical pull-back ends.</summary>
    public void TweenBack()
    {
        UpdateBounds();
        var c = m_ContentBounds; var v = m_ViewBounds;
        if (horzontal)
        {
            // The result is the distance to add to the current position; zero means this axis
            // needs no pull-back, and then neither tween nor event starts.
            float s = ScrollPullBack.FromLeft(c.min.x, c.max.x, v.min.x, v.max.x, ContentWidth, ViewWidth);
            if (s != 0)
            {
                _twDescrHorzontal?.Cancel();
                _twDescrHorzontal = Tween.MoveAnchoredX(Content, Content.AnchoredPosition.x + s, ElasticTime);
                m_SlideEnd?.Invoke();
            }
        }
        if (!vertical) return;
        // Read before the tween starts, since the pull-back brings the content back inside the
        // border.
        bool refresh = CheckRefrush();
        float sy = ScrollPullBack.FromTop(c.min.y, c.max.y, v.min.y, v.max.y, ContentHeight, ViewHeight);
        if (sy == 0) return;
        // The refresh rides on the tween this call starts, never on an earlier one.
        _twDescrVertical?.Cancel();
        var tween = _twDescrVertical = Tween.MoveAnchoredY(Content, Content.AnchoredPosition.y + sy, ElasticTime);
        // Raised as the pull-back starts, not when it arrives.
        m_SlideEnd?.Invoke();
        if (refresh)
            tween.SetOnComplete(() =>
            {
                if (onReleaseRefrush == null) return;
                onReleaseRefrush();
                // A zero step still measures again, may recycle a row and raises the change event,
                // so the state follows whatever the refresh callback did to the content.
                MoveDistance(Vector2.zero);
            });
    }

    /// <summary>Whether the content has been pulled past the release border at its release end.</summary>
    public bool CheckRefrush()
    {
        if (_endOfRelease) return false;
        UpdateBounds();
        // The comparison is strict: with a border of 50 and the view's top at 150, the content's
        // top has to be below 100.
        return releaseDirect switch
        {
            ReleaseDirect.DownToUp => m_ContentBounds.min.y > m_ViewBounds.min.y + _releaseBorder,
            ReleaseDirect.UpToDown => m_ContentBounds.max.y < m_ViewBounds.max.y - _releaseBorder,
            _ => false,
        };
    }

    protected override void LateUpdate()
    {
        if (!m_IsEnable) return;
        try
        {
            Step();
            // Reached only when the step succeeds, so a later failure is logged anew.
            m_stepFailed = false;
        }
        catch (Exception e)
        {
            // Logged once per run of failing frames, not every frame.
            if (!m_stepFailed) Debugger.LogException($"{SceneObject.Name}: scroll step failed: ", e);
            m_stepFailed = true;
        }
    }

    private void Step()
    {
        if (!isInertia)
        {
            float height = ContentHeight;
            // Content that has shrunk may no longer reach the view's edge, so it is pulled back.
            // The stored height starts at 0, so the first frame never counts as shrinking; a
            // change during a glide is noticed once the glide is over.
            if (height < _contentHeight) TweenBack();
            _contentHeight = height;
            return;
        }
        if (_nowInertiaSpeed == OutInertiaSpeed)
        {
            TweenBack();
            isInertia = false;
            return;
        }
        // Capped at 1 so a long frame lands on the target instead of passing it. Speed 5 and a
        // frame of 0.02 s give 0.1: towards 100 the glide reaches 10, then 19.
        float t = Math.Clamp(_nowInertiaSpeed * Time.DeltaTime, 0f, 1f);
        var dest = InertiaDestPoint;
        firstPoint += (dest - firstPoint) * t;
        // MoveDistance takes a step, not a position, so only the progress since the last frame is
        // passed.
        bool over = MoveDistance(firstPoint - lastPoint);
        lastPoint = firstPoint;
        // Each frame covers only a share of the rest, so the glide needs a cut-off: 4 units with a
        // slide-end event, 1 without.
        if (over || (firstPoint - dest).magnitude < (m_SlideEnd == null ? 1 : 4))
        {
            TweenBack();
            isInertia = false;
            m_SlideEnd?.Invoke();
        }
    }

    // ---- release hint ----

    public void SetBeginRelease()
    {
        _endOfRelease = false;
        if (releaseText == null) return;
        releaseText.SceneObject.SetActive(true);
        _release = releaseText;
    }

    public void SetEndRelease()
    {
        _endOfRelease = true;
        // With ShowEndHint the text stays visible and keeps its share of the content height,
        // though the refresh is already off.
        if (releaseText == null || endRelease != EndReleaseType.Hide) return;
        releaseText.SceneObject.SetActive(false);
        _release = null;
    }

    protected void Init()
    {
        // Leaving early doesn't set _init, so a later call can still do the setup once a direction
        // and a text are assigned.
        if (_init || releaseDirect == ReleaseDirect.None || releaseText == null) return;
        ResetContentHeight();
        MoveDistance(Vector2.zero);
        var rt = releaseText.RectTransform;
        bool top = releaseDirect == ReleaseDirect.UpToDown;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.AnchoredPosition3D = Vector3.zero;
        _init = true;
    }

    // ---- content size and position ----

    public void SetContentPosition(Vector2 position) => Content.AnchoredPosition = position;
    public Vector2 GetContentPosition() => Content.AnchoredPosition;

    public void SetContentHeight(float height)
    {
        // Has to come first: Init resets the content to the view's height and would overwrite a
        // height set before it.
        Init();
        if (_release != null) height += _release.RectTransform.Rect.height;
        Content.SizeDelta = new Vector2(Content.SizeDelta.x, height);
    }

    public float GetContentHeight() => ContentHeight - (_release != null ? _release.RectTransform.Rect.height : 0);

    public void ResetContentHeight() => Content.SizeDelta = new Vector2(Content.SizeDelta.x, ViewHeight);

    /// <summary>
    /// The tween moves the content without MoveDistance, so this call itself neither recycles rows
    /// nor raises the change event.
    /// </summary>
    public void Move(Vector2 position) => _twDescrMove = Tween.MoveAnchored(Content, position, MoveTime);

    public void MoveX(float posX)
    {
        // Content 900 wide in a view of 300 can go no further left than -600.
        posX = Math.Max(posX, -(ContentWidth - ViewWidth));
        _twDescrMove = Tween.MoveAnchoredX(Content, posX, MoveTime);
    }

    public void MoveY(float posY)
    {
        // Content 900 high in a view of 300 limits y to 0 through 600.
        if (posY < 0) posY = 0;
        else posY = Math.Min(posY, ContentHeight - ViewHeight);
        _twDescrMove = Tween.MoveAnchoredY(Content, posY, MoveTime);
    }

    public virtual TweenDescriptor ScrollToStart() => Tween.MoveAnchoredY(Content, 0, 0.2f);

    // ---- recycled grid ----

    public void SetMaxRow(int row)
    {
        loopMax = row;
        // Recycling is needed only when the grid has more rows than loopRow, so loopRow must be
        // set before this call.
        useLoop = loopRow < row;
    }

    public int GetLoopIndex() => _loopIndex;
    public void SetLoopIndex(int index) => _loopIndex = index;

    public virtual void InitLoop(RectTransform[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (loopCol < 1) throw new ArgumentOutOfRangeException(nameof(loopCol), loopCol, "a grid needs at least one column");
        _loopIndex = 0;
        _tfLoops = new List<RectTransform>(items);
        for (int i = 0; i < items.Length; i++)
        {
            // Items fill the grid row by row. With three columns, index 4 lands in column 1 of row
            // 1 and is named "item5".
            items[i].AnchoredPosition = new Vector2(cell_x * (i % loopCol), -(topDistance + cell_y * (i / loopCol)));
            items[i].SceneObject.Name = "item" + (i + 1);
        }
        Content.AnchoredPosition = Vector2.zero;
    }

    /// <summary>After a move: recycles at most one row, from the content box measured before the move.</summary>
    public virtual void ResetLoopPosition()
    {
        // Fewer items than one row holds would empty the list while a row is being moved.
        if (!useLoop || !vertical || _tfLoops.Count < loopCol) return;
        var c = m_ContentBounds; var v = m_ViewBounds;
        // With content exactly loopMax rows tall, this holds once less than one held row is left
        // below the view. For 20 rows of 100, loopRow 7 and a view of 400, the first row moves
        // when under 1400 is hidden below, so after scrolling more than 200.
        if (loopRow + _loopIndex < loopMax && v.min.y - c.min.y < cell_y * (loopMax - _loopIndex - loopRow + 1))
        {
            VerticalUp();
            _loopIndex++;
            // After the increment this is the one-based number of the new bottom row: 8 for the
            // first move with loopRow 7. The rows move even while disabled; only the callback is
            // held back.
            if (onLoopFront != null && m_IsEnable) onLoopFront(loopRow + _loopIndex);
        }
        else if (_loopIndex > 0 && c.max.y - v.max.y < cell_y * (_loopIndex + 1))
        {
            VerticalDown();
            // Called before the decrement, so the number is again one-based: at _loopIndex 3 the
            // restored row has zero-based index 2 and is reported as 3.
            if (onLoopBack != null && m_IsEnable) onLoopBack(_loopIndex);
            _loopIndex--;
        }
    }

    protected virtual void VerticalUp()
    {
        // Zero-based row just below those held; the caller raises _loopIndex only afterwards. Row
        // 7 with three columns becomes "item22" to "item24".
        int row = loopRow + _loopIndex;
        for (int i = 0; i < loopCol; i++)
        {
            var item = _tfLoops[0];
            item.AnchoredPosition = new Vector2(cell_x * i, -(topDistance + cell_y * row));
            item.SceneObject.Name = "item" + (loopCol * row + i + 1);
            _tfLoops.RemoveAt(0);
            _tfLoops.Add(item);
        }
    }

    protected virtual void VerticalDown()
    {
        for (int i = 0; i < loopCol; i++)
        {
            var item = _tfLoops[^1];
            // Columns run right to left because each item goes to the front of the list, which
            // leaves it in cell order. At _loopIndex 3 with three columns the names are "item9",
            // "item8", "item7".
            item.AnchoredPosition = new Vector2(cell_x * (loopCol - 1 - i), -(topDistance + cell_y * (_loopIndex - 1)));
            item.SceneObject.Name = "item" + (loopCol * _loopIndex - i);
            _tfLoops.RemoveAt(_tfLoops.Count - 1);
            _tfLoops.Insert(0, item);
        }
    }

    protected virtual void FixItemsPosAndHeight(RectTransform item) { }
    protected virtual void PostInitLoop(RectTransform[] items) { }
    protected virtual void AddNewItem(RectTransform newItem, RectTransform[] items, bool isHistoryMsg) { }

    public void Clean() { }
}
