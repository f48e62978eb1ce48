using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The drag and scroll engine of the Ex list. It takes the drag events itself and moves the content (an
/// <see cref="ExContent"/> anchored at the view's centre) by its anchored position: a damped overshoot
/// past the borders, spring-back, inertia after a release and glides to an entry, all counted in
/// frames. The scripts hear where the content stands (<see cref="SetPosStateFunction"/>), when more
/// data is wanted (<see cref="SetGetMoreFunction"/>) and when a movement stopped (<see
/// cref="ExSRSetOnMoveStopFunc"/>). Drags move through dragToPos in the late update; past a border only
/// a quarter of a step (deltaByBorder) applies, with one get-more request per drag (−1 at the start, 1
/// at the end). Inertia shrinks by 0.95 a frame until 0.3; the spring back halves the overshoot each
/// frame. GoToIndex glides 25 frames to centre the target's line, stops at a border, waits for the
/// target item and gives up after GoToWaitFrames (60). Lines out of view leave the content's map.
/// </summary>
public class ExScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ScrollRectState { Stop = 0, Begin = 1, Drag = 2, Auto = 3, Location = 4 }
    public enum PosState { Init = 0, Start = 1, Middle = 2, End = 3 }
    public enum ScrollRectDirection { Vertical = 0, Horizontal = 1, Double = 2 }

    /// <summary>One recorded drag step.</summary>
    public sealed class InertiaRecordData : IInertiaRecord<Vector2>
    {
        public int frame;
        public Vector2 deltaPos;
        int IInertiaRecord<Vector2>.Frame { get => frame; set => frame = value; }
        Vector2 IInertiaRecord<Vector2>.Step { get => deltaPos; set => deltaPos = value; }
    }

    /// <summary>Frames a glide waits for its target to be laid out before it gives up.</summary>
    public const int GoToWaitFrames = 60;

    public bool isEnable = true;
    public ScrollRectState state;
    public ExContent? content;
    public int X, Y = 1;
    public int moreDataPosState = 1;
    public bool isLoop;
    public Action<int, int>? onPosState;
    public Action<int>? onGetMore;
    public Action<int, int, bool>? onMoveStopFunc;
    public bool isLockBorder;
    public Vector2 fromDragPos, toDragPos, deltaDragPos;
    public float minDragDis = 10;
    public float deltaByBorder = 0.25f;
    public bool canGetMore = true;
    public Vector2 dragToPos;
    public List<InertiaRecordData> inertiaRecord = new();
    public int inertiaRecordCount = 10;
    public int inertiaRecordTime = 3;
    public float inertiaTime = 0.3f;
    public Vector2 inertiaValue;
    public float inertiaDamp = 0.95f;
    public ScrollRectDirection direction;
    public float springbackParam = 0.5f;
    public Vector2 speed;
    public int curSpeedCount;
    public int maxSpeedCount = 25;
    public float minDis = 0.3f;
    public Action<int, int>? onGoTo;
    public int goToIndex = -1;
    public int dragMovePer = 1;

    private List<float> m_borderState = new() { 0, 0 };
    private List<PosState> m_posStateList = new() { PosState.Init, PosState.Init };
    private int m_goToWaited;

    /// <summary>Per axis (at <see cref="X"/> and <see cref="Y"/>), the signed distance that brings the content back inside its border.</summary>
    public List<float> borderState
    {
        get => m_borderState;
        set => m_borderState = TwoEntries(value, nameof(borderState));
    }

    /// <summary>The last reported position state per axis (at <see cref="X"/> and <see cref="Y"/>).</summary>
    public List<PosState> posStateList
    {
        get => m_posStateList;
        set => m_posStateList = TwoEntries(value, nameof(posStateList));
    }

    private List<T> TwoEntries<T>(List<T>? value, string name)
    {
        if (value == null || value.Count != 2)
            throw new ArgumentException($"{SceneObject.Name}: {name} holds one entry per axis (2), not {value?.Count.ToString() ?? "none"}", name);
        return value;
    }

    /// <summary>The view.</summary>
    public RectTransform RectTrm => RectTransform;

    private ExContent Content => content ?? throw new InvalidOperationException($"{SceneObject.Name}: the Ex list has no content");

    private RectTransform ContentRect => Content.RectTransform;

    public bool IsEnable() => isEnable;

    /// <summary>Drags are taken while the list is running, enabled for drags and no entry or hide movement plays.</summary>
    public bool CheckState() => IsActiveAndEnabled && isEnable && content != null && content.inMovieCount == 0;

    // ---- life cycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        curSpeedCount = 0;
        speed = Vector2.zero;
        state = ScrollRectState.Stop;
        Util.ScrollRectMove(this, false);
    }

    protected override void OnDisable()
    {
        Util.ScrollRectMove(this, false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        Util.ScrollRectMove(this, false);
        base.OnDestroy();
    }

    // ---- published operations ----

    public void SetItemList(RectTransform[] items)
    {
        Content.SetItemList(items);
        posStateList = new List<PosState> { PosState.Init, PosState.Init };
    }

    public void SetDataList(int count, Vector2 size, Vector2 space, int lineCount)
    {
        Content.SetDataList(count, size, space, lineCount, RectTransform.Rect.size);
        posStateList = new List<PosState> { PosState.Init, PosState.Init };
    }

    public void SetFlushItemFunction(Action<int, int, int>? onFlush) => Content.SetFlushItemFunction(onFlush);

    public void FlushView(int count, bool useInit)
    {
        Content.FlushView(count, useInit, moreDataPosState);
        CheckBorder();
        state = ScrollRectState.Auto;
    }

    public void SetPosStateFunction(Action<int, int>? onState) => onPosState = onState;

    public void SetGetMoreFunction(Action<int>? onMore) => onGetMore = onMore;

    public void HideLine(int line, Action? onHide) => Content.HideLine(line, onHide);

    public void ClearTween() => Content.ClearTween();

    /// <summary>Glides so that the line of 1-based entry <paramref name="index"/> stands at the view's centre; answers the per-frame step on the scroll axis.</summary>
    public float GoToIndex(int index, Action<int, int>? onArrive)
    {
        goToIndex = index;
        var target = Content.GoToIndex(index);
        curSpeedCount = maxSpeedCount;
        speed = (target - ContentRect.AnchoredPosition) / Math.Max(1, maxSpeedCount);
        Util.ScrollRectMove(this, true);
        onGoTo = onArrive;
        m_goToWaited = 0;
        state = ScrollRectState.Location;
        return direction switch
        {
            ScrollRectDirection.Horizontal => speed.x,
            ScrollRectDirection.Vertical => speed.y,
            _ => 0f,
        };
    }

    public void ExSRSetItemList(RectTransform[] items) => SetItemList(items);
    public void ExSRSetDataList(int count, Vector2 size, Vector2 space, int lineCount) => SetDataList(count, size, space, lineCount);
    public void ExSRSetFlushItemFunction(Action<int, int, int>? onFlush) => SetFlushItemFunction(onFlush);
    public void ExSRSetRecycleItemFunction(Action<int>? onRecycle) => Content.SetRecycleItemFunction(onRecycle);
    public void ExSRFlushView(int count, bool useInit) => FlushView(count, useInit);
    public void ExSRSetPosStateFunction(Action<int, int>? onState) => SetPosStateFunction(onState);
    public float ExGoToIndex(int index, Action<int, int>? onArrive) => GoToIndex(index, onArrive);
    public void ExSRSetGetMoreFunction(Action<int>? onMore) => SetGetMoreFunction(onMore);
    public void ExSRHideLine(int line, Action? onHide) => HideLine(line, onHide);
    public void ExSRClearTween() => ClearTween();
    public void ExSRSetDragEnable(bool enable) => isEnable = enable;
    public void ExSRSetOnMoveStopFunc(Action<int, int, bool>? onStop) => onMoveStopFunc = onStop;

    /// <summary>Whether the whole content fits in the view along the scroll axis (never for a two-axis list).</summary>
    public bool ExSRIsFullPage()
    {
        var info = Content.GetPosInfo();
        var view = RectTransform.Rect.size;
        return direction switch
        {
            ScrollRectDirection.Horizontal => info.z <= view.x,
            ScrollRectDirection.Vertical => info.w <= view.y,
            _ => false,
        };
    }

    // ---- drag events ----

    private Vector2 ToLocal(PointerEventData e, Vector2 fallback)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, e.Position, e.PressEventCamera, out var local) ? local : fallback;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!CheckState()) return;
        fromDragPos = ToLocal(eventData, fromDragPos);
        inertiaRecord.Clear();
        Util.ScrollRectMove(this, true);
        canGetMore = true;
        state = ScrollRectState.Begin;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!CheckState()) return;
        toDragPos = ToLocal(eventData, toDragPos);
        state = ScrollRectState.Drag;
        CheckBorder();
        deltaDragPos = toDragPos - fromDragPos;
        float bx = m_borderState[X], by = m_borderState[Y];
        if (bx == 0 && by == 0) dragToPos += deltaDragPos;
        else
        {
            dragToPos = Vector2.zero;
            if (bx != 0) deltaDragPos.x *= deltaByBorder;
            else deltaDragPos.y *= deltaByBorder;
            UpdateContent(deltaDragPos);
        }
        InertiaRing.Write(inertiaRecord, inertiaRecordCount, Time.FrameCount, deltaDragPos);
        fromDragPos = toDragPos;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!CheckState()) return;
        CheckInertiaRecord();
        Util.ScrollRectMove(this, true);
        canGetMore = false;
        state = ScrollRectState.Auto;
    }

    /// <summary>The release speed: the mean step of the last <see cref="inertiaRecordTime"/> frames, added onto what is left of the last fling; nothing on an axis past its border.</summary>
    private void CheckInertiaRecord()
    {
        int n = InertiaRing.SumRecent(inertiaRecord, inertiaRecordTime, Time.FrameCount, ref inertiaValue, static (a, b) => a + b);
        if (n == 0)
        {
            inertiaValue = Vector2.zero;
            return;
        }
        inertiaValue /= n;
        CheckBorder();
        if (m_borderState[X] != 0) inertiaValue.x = 0;
        if (m_borderState[Y] != 0) inertiaValue.y = 0;
    }

    // ---- frame steps ----

    protected override void LateUpdate()
    {
        if (content == null) return;
        switch (state)
        {
            case ScrollRectState.Drag: UpdateDrag(); break;
            case ScrollRectState.Auto: UpdateInertia(); break;
            case ScrollRectState.Location: UpdateLocation(); break;
        }
    }

    private float AxisOf(Vector2 v) => direction == ScrollRectDirection.Horizontal ? v.x : v.y;

    private void UpdateDrag()
    {
        if (dragToPos.sqrMagnitude < 1e-10f) return;
        if (direction != ScrollRectDirection.Double && MathF.Abs(AxisOf(dragToPos)) < minDis)
        {
            UpdateContent(dragToPos);
            dragToPos = Vector2.zero;
            return;
        }
        var step = dragToPos / Math.Max(1, dragMovePer);
        UpdateContent(step);
        dragToPos -= step;
    }

    /// <summary>Moves the content along the scroll axis (a two-axis list is not moved by drags or inertia).</summary>
    private void UpdateContent(Vector2 step)
    {
        if (direction == ScrollRectDirection.Double) return;
        var rt = ContentRect;
        var pos = rt.AnchoredPosition;
        bool horizontal = direction == ScrollRectDirection.Horizontal;
        if (horizontal) pos.x += step.x; else pos.y += step.y;
        rt.AnchoredPosition = pos;
        if (!isLockBorder) return;
        CheckBorder();
        if (horizontal) pos.x += 0.99f * m_borderState[X]; else pos.y += 0.99f * m_borderState[Y];
        rt.AnchoredPosition = pos;
    }

    private void MoveContent(Vector2 step) => ContentRect.AnchoredPosition += step;

    private void UpdateInertia()
    {
        CheckBorder();
        float dx = m_borderState[X], dy = m_borderState[Y];
        float vx = inertiaValue.x, vy = inertiaValue.y;
        float mx = InertiaAxis(ref inertiaValue.x, dx), my = InertiaAxis(ref inertiaValue.y, dy);
        UpdateContent(new Vector2(mx, my));
        bool done = direction switch
        {
            ScrollRectDirection.Horizontal => dx == 0 && MathF.Abs(vx) <= minDis,
            ScrollRectDirection.Vertical => dy == 0 && MathF.Abs(vy) <= minDis,
            _ => dx == 0 && dy == 0 && MathF.Abs(vx) <= minDis && MathF.Abs(vy) <= minDis,
        };
        if (!done) return;
        Util.ScrollRectMove(this, false);
        state = ScrollRectState.Stop;
        OnMoveStop(false);
    }

    /// <summary>One axis of an inertia frame: damp a speed above <see cref="minDis"/>, else spring back by part of the overshoot.</summary>
    private float InertiaAxis(ref float v, float border)
    {
        if (MathF.Abs(v) > minDis)
        {
            v *= inertiaDamp;
            if (border != 0) v *= deltaByBorder;
            return v;
        }
        v = 0;
        return border != 0 ? border * springbackParam : 0;
    }

    private void UpdateLocation()
    {
        curSpeedCount--;
        MoveContent(speed);
        CheckBorder();
        float dx = m_borderState[X], dy = m_borderState[Y];
        bool atBorder = direction switch
        {
            ScrollRectDirection.Horizontal => dx != 0,
            ScrollRectDirection.Vertical => dy != 0,
            _ => dx != 0 || dy != 0,
        };
        if (atBorder)
        {
            MoveContent(direction switch
            {
                ScrollRectDirection.Horizontal => new Vector2(dx, 0),
                ScrollRectDirection.Vertical => new Vector2(0, dy),
                _ => new Vector2(dx, dy),
            });
            curSpeedCount = 0;
        }
        else if (curSpeedCount > 0) return;
        FinishGlide();
    }

    private void FinishGlide()
    {
        speed = Vector2.zero;
        int slot = -1;
        if (onGoTo != null)
        {
            slot = Content.GetItemIndexByDataIndex(goToIndex);
            if (slot == -1)
            {
                if (++m_goToWaited < GoToWaitFrames)
                {
                    curSpeedCount = 1;
                    return;
                }
                Debugger.LogWarning($"{SceneObject.Name}: entry {goToIndex} was not laid out within {GoToWaitFrames} frames; the glide ends without it");
            }
        }
        Util.ScrollRectMove(this, false);
        state = ScrollRectState.Stop;
        if (slot != -1) onGoTo!.Invoke(slot, goToIndex - 1);
        OnMoveStop(true);
    }

    private void OnMoveStop(bool isGoto) => onMoveStopFunc?.Invoke(Content.ItemIndexStart, Content.ItemIndexEnd, isGoto);

    // ---- borders ----

    /// <summary>Stores both axes' border distances and position states, reports state changes, and asks for more data once per drag past the scroll axis's border.</summary>
    public void CheckBorder()
    {
        var view = RectTransform.Rect.size;
        var info = Content.GetPosInfo();
        var (dx, sx) = Border(view.x, info.z, info.x, 1);
        var (dy, sy) = Border(view.y, info.w, info.y, -1);
        m_borderState[X] = dx;
        m_borderState[Y] = dy;
        SetPosState(sx, sy);
        if (!canGetMore) return;
        if (direction == ScrollRectDirection.Horizontal && dx != 0) GetMore(sx);
        else if (direction == ScrollRectDirection.Vertical && dy != 0) GetMore(sy);
    }

    private void GetMore(PosState s)
    {
        canGetMore = false;
        if (onGetMore == null) return;
        moreDataPosState = (int)s - 2;
        onGetMore(moreDataPosState);
    }

    /// <summary>Distance back inside the border on one axis and where the content stands (sort 1: low edge is the start, −1: the end).</summary>
    private (float Distance, PosState State) Border(float view, float size, float pos, int sort)
    {
        if (isLoop) return (0, PosState.Middle);
        var s = PosState.Middle;
        float d = 0;
        if (-view / 2 < pos - size / 2)
        {
            s = sort > 0 ? PosState.Start : PosState.End;
            d = -view / 2 - (pos - size / 2);
        }
        else if (view / 2 > pos + size / 2)
        {
            s = sort > 0 ? PosState.End : PosState.Start;
            d = view / 2 - (pos + size / 2);
        }
        if (MathF.Abs(d) < 0.1f) d = 0;
        return (d, s);
    }

    private void SetPosState(PosState h, PosState v)
    {
        if (m_posStateList[X] == h && m_posStateList[Y] == v) return;
        m_posStateList[X] = h;
        m_posStateList[Y] = v;
        onPosState?.Invoke((int)h - 2, (int)v - 2);
    }
}
