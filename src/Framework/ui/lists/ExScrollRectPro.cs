/*
 * Moves an ExContentPro along one axis by drag, by run-out after release or by a glide to an
 * entry, with state choosing which. The drag handlers move the content at once and record each
 * step; release turns the records into inertiaValue, which LateUpdate works off frame by frame
 * before pulling the content back from beyond a border. GoToDataIndex sets a speed instead, and
 * LateUpdate steps by it until the target or a border is reached. CheckBorder serves all three: it
 * refreshes borderState and posState before a drag or run-out step and after a glide step.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The second Ex list engine, over an <see cref="ExContentPro"/> of sections: one axis, the
/// content moved in the drag handler itself (steps capped at <see cref="deltaDragPosMax"/>), a
/// release speed over the last ten frames capped at <see cref="inertiaValueMax"/>, glides at
/// <see cref="speedValue"/> units a frame that land on the target line, and a saved place the
/// list can reopen at. Everything is counted in frames.
/// </summary>
public class ExScrollRectPro : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ScrollRectState { Stop = 0, Begin = 1, Drag = 2, Auto = 3, Location = 4 }
    /// <summary>
    /// Callbacks get these values less 2: Start is -1, Middle 0, End 1. Init is set by
    /// StopScrollRect and never measured, so the first CheckBorder after a stop sees a change and
    /// reports it.
    /// </summary>
    public enum PosState { Init = 0, Start = 1, Middle = 2, End = 3 }
    public enum ScrollRectDirection { Vertical = 0, Horizontal = 1 }

    /// <summary>One recorded drag step on the scroll axis.</summary>
    public sealed class InertiaRecordDataPro : IInertiaRecord<float>
    {
        public int frame;
        public float deltaPos;
        int IInertiaRecord<float>.Frame { get => frame; set => frame = value; }
        float IInertiaRecord<float>.Step { get => deltaPos; set => deltaPos = value; }
    }

    public bool isEnable = true;
    public ScrollRectState state;
    public ExContentPro? content;
    public int X, Y = 1;
    /// <summary>
    /// Signed step that would bring the content back to the border it has passed, or 0 when there
    /// is nothing to correct.
    /// </summary>
    public float borderState;
    public PosState posState;
    public Action<int>? onPosState;
    public Action<int>? onGetMore;
    /// <summary>
    /// Set when a drag begins and cleared by the first request or by release, so the run-out after
    /// a release asks for nothing.
    /// </summary>
    public bool canGetMore = true;
    public bool isLockBorder;
    public Vector2 fromDragPos, toDragPos;
    public float deltaDragPos;
    public float deltaDragPosMax = 100;
    public float minDragDis = 10;
    /// <summary>
    /// Factor for both drag steps and run-out speed past a border: a drag of 40 units there moves
    /// the content 10.
    /// </summary>
    public float deltaByBorder = 0.25f;
    public List<InertiaRecordDataPro> inertiaRecord = new();
    public int inertiaRecordCount = 10;
    public int inertiaRecordTime = 10;
    public float inertiaTime = 0.3f;
    public float inertiaValue;
    public float inertiaValueMax = 500;
    public float inertiaDamp = 0.95f;
    public ScrollRectDirection direction;
    public float springbackParam = 0.5f;
    public Vector2 speed;
    public float minDis = 0.3f;
    public float speedValue = 35;
    public int goToKey = -1, goToDataIndex = -1;
    public bool isUseNew;
    public Action<int, int>? onGoTo;

    /// <summary>The view.</summary>
    public RectTransform RectTrm => RectTransform;

    private bool Vertical => direction == ScrollRectDirection.Vertical;

    private ExContentPro Content
    {
        get
        {
            var c = content ?? throw new InvalidOperationException($"{SceneObject.Name}: the Ex list has no content");
            // Links the content back here on first use, in case a call arrives before Awake; an
            // owner already set is kept.
            c.exScrollRect ??= this;
            return c;
        }
    }

    public bool IsEnable() => isEnable;

    /// <summary>
    /// Asked by the drag handlers. LateUpdate looks at neither isEnable nor inMovieCount, so a
    /// glide or run-out under way goes on while dragging is blocked.
    /// </summary>
    public bool CheckState() => IsActiveAndEnabled && isEnable && content != null && content.inMovieCount == 0;

    // ---- life cycle ----

    protected override void Awake()
    {
        base.Awake();
        if (content != null) content.exScrollRect ??= this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        speed = Vector2.zero;
        Util.ScrollRectMove(this, false);
        // A glide or run-out cut off by disabling does not resume, and its onGoTo is not called.
        state = ScrollRectState.Stop;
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

    public int AddItem(RectTransform[] items, int lineCount, Vector2 space) => Content.AddItem(items, lineCount, space);

    public void SetItemParam(int key, int maxCount, int lineCount, Vector2 space)
    {
        // Stops first, so that speed and border state from the old line count do not act on the
        // new one.
        StopScrollRect();
        Content.SetItemParam(key, maxCount, lineCount, space);
    }

    public void StopScrollRect()
    {
        Util.ScrollRectMove(this, false);
        state = ScrollRectState.Stop;
        borderState = 0;
        posState = PosState.Init;
        inertiaRecord.Clear();
        inertiaValue = 0;
    }

    public void SetFlushItemFunction(Action<int, int, int>? onFlush) => Content.SetFlushItemFunction(onFlush);

    public void FlushView(int key, int count, int lineChange)
    {
        Util.ScrollRectMove(this, false);
        var c = Content;
        c.FlushView(key, count, lineChange);
        c.UpdateViewState = true;
    }

    public void SetPosStateFunction(Action<int>? onState) => onPosState = onState;

    public void SetGetMoreFunction(Action<int>? onMore) => onGetMore = onMore;

    public void ClearTween() => Content.ClearTween();

    /// <summary>Glides until the line of 1-based entry <paramref name="dataIndex"/> of section <paramref name="key"/> stands at the view's centre (or a border stops it).</summary>
    public void GoToDataIndex(int key, int dataIndex, Action<int, int>? onArrive, bool isUseNew)
    {
        goToKey = key;
        goToDataIndex = dataIndex;
        var c = Content;
        // A number is the signed distance to a target already laid out and gives the direction; on
        // NaN the content supplies the direction. A distance of 0 gives -1, but Approach turns
        // that into a zero step, so the next LateUpdate ends the glide and calls onGoTo without
        // moving.
        float d = c.IsGoToIndexShow(key, dataIndex, isUseNew);
        float s = !float.IsNaN(d) ? (d > 0 ? 1 : -1) : c.GoToDataIndex(key, dataIndex);
        speed = Vertical ? new Vector2(0, s * speedValue) : new Vector2(s * speedValue, 0);
        Util.ScrollRectMove(this, true);
        onGoTo = onArrive;
        state = ScrollRectState.Location;
    }

    public int ExSRAddItem(RectTransform[] items, int lineCount, Vector2 space) => AddItem(items, lineCount, space);
    public void ExSRRemoveItem(int key) => Content.RemoveItem(key);
    public void ExSRSetItemParam(int key, int maxCount, int lineCount, Vector2 space) => SetItemParam(key, maxCount, lineCount, space);
    public void ExSRStopScrollRect() => StopScrollRect();
    public void ExSRSetFlushItemFunction(Action<int, int, int>? onFlush) => SetFlushItemFunction(onFlush);
    public void ExSRSetRecycleItemFunction(Action<int, int>? onRecycle) => Content.SetRecycleItemFunction(onRecycle);
    public void ExSRFlushView(int key, int count, int lineChange) => FlushView(key, count, lineChange);
    public void ExSRSetPosStateFunction(Action<int>? onState) => SetPosStateFunction(onState);
    public void ExSRSetGetMoreFunction(Action<int>? onMore) => SetGetMoreFunction(onMore);
    public void ExSRSetDragEnable(bool enable) => isEnable = enable;
    public void ExSRClearTween() => ClearTween();
    public Vector4 ExSRRecordOldState() => Content.ExSRRecordOldState();
    public void ExSRReturnOldState(Vector4 old) => Content.ExSRReturnOldState(old);

    public void ExSRGoToDataIndex(int key, int dataIndex, Action<int, int>? onArrive, bool isUseNew)
    {
        // UpdateLocation reads the field on each frame of the glide, so the choice has to outlive
        // this call.
        this.isUseNew = isUseNew;
        GoToDataIndex(key, dataIndex, onArrive, isUseNew);
    }

    /// <summary>Whether every line of the data is in the window and together they fit in the view.</summary>
    public bool ExSRIsFullPage()
    {
        var size = RectTransform.Rect.size;
        return Content.AllLinesFit(Vertical ? size.y : size.x);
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
        // Leaving Auto or Location stops LateUpdate from moving the content; a glide caught this
        // way ends without calling onGoTo.
        state = ScrollRectState.Begin;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!CheckState()) return;
        toDragPos = ToLocal(eventData, toDragPos);
        Util.ScrollRectMove(this, true);
        state = ScrollRectState.Drag;
        CheckBorder();
        var delta = toDragPos - fromDragPos;
        // What the cap cuts off is lost, because fromDragPos then jumps to the finger: a move of
        // 250 in one event scrolls 100.
        float step = Math.Clamp(Vertical ? delta.y : delta.x, -deltaDragPosMax, deltaDragPosMax);
        if (borderState != 0) step *= deltaByBorder;
        deltaDragPos = step;
        // A refused step is not recorded and fromDragPos stays put, so the content moves back only
        // once the finger has returned past the point of the last accepted step.
        if (!UpdateContent(step)) return;
        InertiaRing.Write(inertiaRecord, inertiaRecordCount, Time.FrameCount, step);
        fromDragPos = toDragPos;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!CheckState()) return;
        // Runs before canGetMore is cleared, so its border check can still make this drag's
        // request for more data.
        CheckInertiaRecord();
        Util.ScrollRectMove(this, true);
        canGetMore = false;
        state = ScrollRectState.Auto;
    }

    private void CheckInertiaRecord()
    {
        int n = InertiaRing.SumRecent(inertiaRecord, inertiaRecordTime, Time.FrameCount, ref inertiaValue, static (a, b) => a + b);
        // The cap applies to the sum, before the division: ten steps of 80 sum to 800, are cut to
        // 500 and give 50 units a frame.
        inertiaValue = Math.Clamp(inertiaValue, -inertiaValueMax, inertiaValueMax);
        if (n > 0)
        {
            inertiaValue /= n;
            CheckBorder();
            // Only a release within the borders keeps its speed. Past a border, or with no recent
            // step, it becomes 0 and UpdateInertia goes straight to the pull back.
            if (borderState == 0) return;
        }
        inertiaValue = 0;
    }

    /// <summary>Moves the content along the axis; with <see cref="isLockBorder"/> a step further past the border it is already past is refused.</summary>
    private bool UpdateContent(float step)
    {
        if (isLockBorder)
        {
            // A positive step leads towards End on the vertical axis but towards Start on the
            // horizontal one, hence the mirrored signs. posState must be fresh, so callers run
            // CheckBorder first. The pull back always points inward and passes.
            bool outward = Vertical
                ? (step > 0 && posState == PosState.End) || (step < 0 && posState == PosState.Start)
                : (step < 0 && posState == PosState.End) || (step > 0 && posState == PosState.Start);
            if (outward) return false;
        }
        MoveContent(step);
        return true;
    }

    private void MoveContent(float step)
    {
        var rt = Content.RectTransform;
        var pos = rt.AnchoredPosition;
        if (Vertical) pos.y += step; else pos.x += step;
        rt.AnchoredPosition = pos;
    }

    // ---- frame steps ----

    protected override void LateUpdate()
    {
        if (content == null) return;
        if (state == ScrollRectState.Location) UpdateLocation();
        else if (state == ScrollRectState.Auto) UpdateInertia();
    }

    private void UpdateInertia()
    {
        CheckBorder();
        float v = inertiaValue, d = borderState;
        bool moved = true;
        if (MathF.Abs(v) > minDis)
        {
            // Within the borders 100 becomes 95, then 90.25; past one, 100 becomes 23.75, so an
            // overshoot dies out quickly.
            inertiaValue = v * inertiaDamp * (d != 0 ? deltaByBorder : 1);
            moved = UpdateContent(inertiaValue);
        }
        else
        {
            inertiaValue = 0;
            // Covers half the remaining gap each frame, 40 then 20 then 10, until CheckBorder
            // rounds it to 0.
            if (d != 0) moved = UpdateContent(d * springbackParam);
        }
        // Carries on until the speed is spent and no gap is left; a step refused by isLockBorder
        // ends the run-out at once.
        if (moved && !(d == 0 && MathF.Abs(v) <= minDis)) return;
        Util.ScrollRectMove(this, false);
        state = ScrollRectState.Stop;
    }

    /// <summary>The step towards a laid-out target, no further than the target (0 when it would turn back).</summary>
    private static float Approach(float step, float distance)
    {
        // NaN means the target is not laid out yet, so the full step is kept. Otherwise, at speed
        // 35 and distance 50, the glide steps 35, then 15, and then gets 0, which ends it.
        if (float.IsNaN(distance)) return step;
        if (distance > 0 && step > 0) return MathF.Min(step, distance);
        if (distance < 0 && step < 0) return MathF.Max(step, distance);
        return 0;
    }

    private void UpdateLocation()
    {
        var c = Content;
        // Never step past a target that is already laid out (one short of it the glide lands exactly).
        float step = Approach(Vertical ? speed.y : speed.x, c.IsGoToIndexShow(goToKey, goToDataIndex, isUseNew));
        if (step != 0)
        {
            MoveContent(step);
            CheckBorder();
            if (borderState != 0)
            {
                // The overshoot is taken back in the same frame and the glide ends at the border,
                // short of its target.
                MoveContent(borderState);
                step = 0;
            }
            else step = Approach(step, c.IsGoToIndexShow(goToKey, goToDataIndex, isUseNew));
        }
        speed = Vertical ? new Vector2(0, step) : new Vector2(step, 0);
        if (step != 0) return;
        Util.ScrollRectMove(this, false);
        // Set before the callback, so that onGoTo can start another glide without having its state
        // overwritten.
        state = ScrollRectState.Stop;
        // Also called when a border stopped the glide. The second argument is the 0-based form of
        // the 1-based goToDataIndex.
        onGoTo?.Invoke(c.GetItemIndexByDataIndex(goToKey, goToDataIndex), goToDataIndex - 1);
    }

    // ---- borders ----

    /// <summary>The border distance and position state on the scroll axis; reports a changed state and asks once per drag for more data.</summary>
    public void CheckBorder()
    {
        var view = RectTransform.Rect.size;
        var info = Content.GetPosInfo();
        float d = 0;
        var s = PosState.Middle;
        if (Vertical)
        {
            float h = view.y, y = info.y;
            // With a view 600 high and the start edge at 250, d is 300 - 250 = 50, and moving by
            // 50 puts that edge on the view's top. At the end edge d is negative.
            if (y + info.z < h / 2) { d = h / 2 - (y + info.z); s = PosState.Start; }
            else if (y + info.w > -h / 2) { d = -h / 2 - (y + info.w); s = PosState.End; }
        }
        else
        {
            float w = view.x, x = info.x;
            // The axis runs the other way here: End gives a positive d and Start a negative one.
            if (x + info.w < w / 2) { d = w / 2 - (x + info.w); s = PosState.End; }
            else if (x + info.z > -w / 2) { d = -w / 2 - (x + info.z); s = PosState.Start; }
        }
        // Ends the halving pull back, which would otherwise leave ever smaller gaps. Only the
        // distance is dropped; s still says Start or End.
        if (MathF.Abs(d) < 0.1f) d = 0;
        borderState = d;
        if (s != posState)
        {
            posState = s;
            onPosState?.Invoke((int)s - 2);
        }
        if (d != 0 && canGetMore)
        {
            // Cleared before the callback, so a CheckBorder run from inside it cannot ask again.
            canGetMore = false;
            onGetMore?.Invoke((int)s - 2);
        }
    }
}
