using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A strip of data entries along one axis shown with a small fixed array of equally sized element
/// objects: as it scrolls, elements move from one end to the other and <see cref="onChange"/> (1-based
/// element, 1-based data entry) asks the scripts to fill them. Its own drag with inertia from the last
/// frames, a quartered step past the ends, a spring back, optional paging to whole elements, optional
/// fading by distance, and drags taken over from drag listeners inside it. Without elements, jumps and
/// stops do nothing; elements without a canvas group do not fade; a forced jump ends at rest. Elements
/// move one at a time, at most 1000 a step (beyond that "死循环被跳出" is logged). A spring back or a page
/// jump runs at springBackSpeed; paging (formatDragDis) turns a page only past formatDragMinDis. Drags
/// of drag listeners inside are taken over when their first movement runs along the axis.
/// </summary>
public class VexelSimpleScrollRect : DragStripBase
{
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public enum eScrollRectDirection { Vertical = 0, Horizontal = 1 }
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public struct eElementData
#pragma warning restore IDE1006
    {
        public float offset;
        public int index;
    }

    public const string LoopGuardMessage = "死循环被跳出";

    public RectTransform[]? m_elements;
    public int m_datasCount;
    public Action<int, int>? onChange;
    public Action? onStartDrag;
    public Action<int, int>? onStopDrag, onFinalData;
    public Action<float>? onUpdate;
    public RectTransform? m_Content;
    public eScrollRectDirection direction = eScrollRectDirection.Horizontal;
    /// <summary>Paging: the strip comes to rest on whole elements.</summary>
    public bool formatDragDis;
    public float formatDragMinDis;
    public float alphaChange;
    public float space;
    public Vector2 reservedSection;
    public float damp = 2, inertiaThreshold = 5, springBackSpeed = 1500, dragRetio = 1;
    public bool _lockPositionOnReset;
    public bool IsReverse;
    public bool dragAbled = true;
    protected Vector2 m_ContentPos;
    protected bool _onMoving;
    protected float _startOffset;
    protected bool _enoughMinDis;
    protected CanvasGroup?[] _canvasGroups = Array.Empty<CanvasGroup?>();
    protected readonly List<eElementData> _tempElementList = new();
    protected int m_minIndex, m_maxIndex, m_minDataIndex, m_maxDataIndex;
    protected float m_backChangeOffset, m_frontChangeOffset, m_borderPos;
    protected bool _onSpringBack;
    protected float _springBackTarget;
    protected DragListener[] _dragListeners = Array.Empty<DragListener>();
    protected readonly Dictionary<int, bool> _dragListenerTags = new();
    protected bool _dragListenerBack;

    public bool lockPositionOnReset { get => _lockPositionOnReset; set => _lockPositionOnReset = value; }
    public bool IsMoving() => _onMoving;
    /// <summary>The content's position on the axis, as the strip tracks it.</summary>
    public float Position => P;
    public float BorderPos => m_borderPos;
    public bool IsSpringingBack => _onSpringBack;

    // ---- words ----

    private bool Horizontal => direction == eScrollRectDirection.Horizontal;
    private RectTransform Content => m_Content ?? throw new InvalidOperationException($"{SceneObject.Name}: the strip has no content");
    private float P { get => Horizontal ? m_ContentPos.x : m_ContentPos.y; set { if (Horizontal) m_ContentPos.x = value; else m_ContentPos.y = value; } }
    private int Count => m_elements?.Length ?? 0;
    /// <summary>The element pitch: the first element's size on the axis plus the gap; 0 without elements.</summary>
    private float W => Count == 0 ? 0 : (Horizontal ? m_elements![0].SizeDelta.x : m_elements![0].SizeDelta.y) + space;
    /// <summary>The forward direction: where later elements lie.</summary>
    private Vector2 F => Horizontal ? new Vector2(IsReverse ? -1 : 1, 0) : new Vector2(0, IsReverse ? 1 : -1);
    private float Sf => Horizontal ? F.x : F.y;
    private float Sj => -Sf;
    private float Lo => Math.Min(reservedSection.x, m_borderPos);
    private float Hi => Math.Max(reservedSection.x, m_borderPos);
    private float Axis(Vector2 v) => Horizontal ? v.x : v.y;
    private float Axis(Vector3 v) => Horizontal ? v.x : v.y;

    // ---- set-up ----

    private void _SetDataCount(int n)
    {
        m_datasCount = n;
        float total = reservedSection.x + W * n + reservedSection.y;
        float view = Horizontal ? OwnRect.Rect.width : OwnRect.Rect.height;
        m_borderPos = total <= view ? (reservedSection.x + reservedSection.y) * Sj : (total - view) * Sj;
    }

    public void AddDataCount(int addNum) => _SetDataCount(m_datasCount + addNum);

    /// <summary>Sets the strip up with its element objects and data count; a locked position keeps the content where it is.</summary>
    public void Init(RectTransform[] loopItems, int dataCount, int startWithIndex, bool isReverse)
    {
        ArgumentNullException.ThrowIfNull(loopItems);
        if (m_elements == null) _lockPositionOnReset = false;
        IsReverse = isReverse;
        dragAbled = true;
        m_elements = loopItems;
        _canvasGroups = new CanvasGroup?[loopItems.Length];
        for (int i = 0; i < loopItems.Length; i++) _canvasGroups[i] = loopItems[i].SceneObject.GetComponentInChildren<CanvasGroup>(true);
        int n = loopItems.Length;
        float w = W;
        if (!_lockPositionOnReset)
        {
            Content.AnchoredPosition = F * reservedSection.x;
            m_ContentPos = Content.AnchoredPosition;
            float p0 = P;
            m_minIndex = 0; m_maxIndex = n - 1; m_minDataIndex = 0; m_maxDataIndex = n - 1;
            int r = IsReverse ? 1 : 0;
            m_backChangeOffset = p0 - w * r * Sf;
            m_frontChangeOffset = p0 - w * (r + 1) * Sf;
            _SetDataCount(dataCount);
            for (int i = 0; i < n; i++)
            {
                var at = F * (w * i);
                loopItems[i].LocalPosition = new Vector3(at.x, at.y, 0);
                onChange?.Invoke(i + 1, i + 1);
            }
            _OnAlphaUpdate();
            if (startWithIndex > 0) JumpTo(startWithIndex, 0, true);
        }
        else
        {
            int old = m_datasCount;
            _SetDataCount(dataCount);
            int diff = dataCount - old;
            _tempElementList.Clear();
            for (int i = 0; i < n; i++)
            {
                var wp = loopItems[i].Position;
                float offset = Horizontal ? wp.x : -wp.y;
                if (isReverse) offset = -offset;
                _tempElementList.Add(new eElementData { index = i, offset = offset });
            }
            _tempElementList.Sort((a, b) => a.offset.CompareTo(b.offset));
            if (n > 0) m_maxIndex = _tempElementList[^1].index;
            m_maxDataIndex = m_minDataIndex + n - 1;
            int k = 0;
            for (int d = m_minDataIndex; d <= m_maxDataIndex; d++)
                if (d < dataCount) onChange?.Invoke(_tempElementList[k++].index + 1, d + 1);
            if (startWithIndex > 0) JumpTo(startWithIndex, 0, true);
            for (int i = 0; i < -diff; i++) _LeftAction();
        }
        _CheckSpringback();
        _InitDragListener();
    }

    // ---- element rotation ----

    private bool _RightAction()
    {
        if (m_maxDataIndex + 1 >= m_datasCount || Count == 0) return false;
        m_minDataIndex++; m_maxDataIndex++;
        float w = W;
        var el = m_elements![m_minIndex];
        el.AnchoredPosition = m_elements[m_maxIndex].AnchoredPosition + F * w;
        onChange?.Invoke(m_minIndex + 1, m_maxDataIndex + 1);
        m_maxIndex = m_minIndex;
        m_minIndex = (m_minIndex + 1) % Count;
        m_backChangeOffset += w * Sj;
        m_frontChangeOffset += w * Sj;
        return true;
    }

    private bool _LeftAction()
    {
        if (m_minDataIndex - 1 < 0 || Count == 0) return false;
        m_minDataIndex--; m_maxDataIndex--;
        float w = W;
        var el = m_elements![m_maxIndex];
        el.AnchoredPosition = m_elements[m_minIndex].AnchoredPosition - F * w;
        onChange?.Invoke(m_maxIndex + 1, m_minDataIndex + 1);
        m_minIndex = m_maxIndex;
        m_maxIndex = m_maxIndex == 0 ? Count - 1 : m_maxIndex - 1;
        m_backChangeOffset += w * Sf;
        m_frontChangeOffset += w * Sf;
        return true;
    }

    /// <summary>
    /// Where the next element turns over: once the first element has wholly left the view (or, going
    /// back, the one before it would show). The front offset serves strips running forward, the back
    /// one reversed strips, on either axis.
    /// </summary>
    private float Threshold => IsReverse ? m_backChangeOffset : m_frontChangeOffset;

    private void _UpdateDatas(float o)
    {
        if (o == 0) return;
        float next = P + o;
        for (int pass = 0; ; pass++)
        {
            if (pass >= 1000)
            {
                Debugger.LogError(LoopGuardMessage);
                return;
            }
            if (o > 0 ? !(next > Threshold) : !(next < Threshold)) return;
            bool moved = o * Sf > 0 ? _LeftAction() : _RightAction();
            if (!moved) return;
        }
    }

    // ---- content steps ----

    private void _UpdateContent(float o)
    {
        if (!_onSpringBack && IsColliedBorad()) o *= 0.25f;
        _UpdateDatas(o);
        P += o;
        Content.AnchoredPosition = m_ContentPos;
        _OnAlphaUpdate();
        onUpdate?.Invoke(o);
    }

    private void _UpdateContentOffset(float o)
    {
        if (formatDragDis) o = Math.Clamp(o, -W / 2, W / 2);
        _UpdateContent(o);
    }

    /// <summary>Moves the content by <paramref name="offset"/> through the content step.</summary>
    public void UpdateOffset(float offset) => _UpdateContent(offset);

    public bool IsColliedBorad() => P < Lo || P > Hi;

    private void _OnAlphaUpdate()
    {
        float w = W;
        if (alphaChange <= 0 || w == 0) return;
        for (int i = 0; i < Count; i++)
        {
            // An element without a canvas group does not fade.
            var group = i < _canvasGroups.Length ? _canvasGroups[i] : null;
            if (group == null) continue;
            float d = Axis(m_elements![i].LocalPosition) + P;
            group.Alpha = Math.Max(0, 1 - Math.Abs(d) * alphaChange / w);
        }
    }

    // ---- drag ----

    private bool CanDrag => !_onSpringBack && m_elements != null && dragAbled;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !CanDrag) return;
        Util.ScrollRectMove(this, true);
        PointerInRect(eventData, out _startDragPos);
        onStartDrag?.Invoke();
        ClearRecords();
        _startOffset = Axis(_startDragPos);
        _enoughMinDis = false;
        _onMoving = true;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !CanDrag) return;
        if (!PointerInRect(eventData, out var local)) return;
        float step = Axis(local) - Axis(_startDragPos);
        _startDragPos = local;
        _UpdateContentOffset(step);
        Record(step);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!CanDrag) return;
        PointerInRect(eventData, out _startDragPos);
        _enoughMinDis = Math.Abs(Axis(_startDragPos) - _startOffset) > formatDragMinDis;
        _CalculatePower();
    }

    /// <summary>1 when the last movement brought later entries in (or there was none), else 0.</summary>
    private int Forward => m_inertiaDamp * Sf <= 0 ? 1 : 0;

    private void _CalculatePower()
    {
        if (IsColliedBorad())
        {
            _CheckSpringback();
            return;
        }
        if (StartInertia(inertiaThreshold, damp)) return;
        if (formatDragDis) JumpBy(Forward, false);
        else _CheckSpringback();
    }

    protected override void LateUpdate()
    {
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
                int forward = Forward;
                if (!DecayInertia(dt))
                {
                    if (formatDragDis) JumpBy(forward, false);
                    else _CheckSpringback();
                }
                _UpdateContentOffset(m_inertiaValue);
            }
        }
        if (_onSpringBack)
        {
            bool arrived = StepTowards(P, _springBackTarget, springBackSpeed, dt, out float step);
            if (step != 0) _UpdateContent(step);
            if (arrived) _OnStop();
        }
    }

    private void _CheckSpringback()
    {
        float p = P;
        if (p >= Lo && p <= Hi)
        {
            _OnStop();
            return;
        }
        _onSpringBack = true;
        _springBackTarget = p < Lo ? Lo : Hi;
        if (_springBackTarget == m_borderPos) onFinalData?.Invoke(m_maxIndex + 1, m_datasCount);
    }

    private void _OnStop()
    {
        _onSpringBack = false;
        _onMoving = false;
        Util.ScrollRectMove(this, false);
        float w = W;
        if (onStopDrag == null || w == 0) return;
        int k = (int)(MathF.Floor((P - reservedSection.x) / w) * Sj);
        onStopDrag(k % Count + 1, k + 1);
    }

    // ---- jumps ----

    /// <summary>Pages by <paramref name="dir"/> (1 forward, 0 stay) from the current element; a short drag without force inverts it.</summary>
    public void JumpBy(int dir, bool force)
    {
        float w = W;
        if (w == 0) return;
        int cur = (int)((P - reservedSection.x) / w) * (int)Sj;
        if (!force && !_enoughMinDis) dir = dir == 0 ? 1 : 0;
        int index = Math.Max(0, dir + cur);
        index = Math.Min(index, m_datasCount - 1);
        JumpTo(index, 0, false);
    }

    /// <summary>Moves to data entry <paramref name="index"/>: at once with <paramref name="force"/>, else at the spring-back speed.</summary>
    public void JumpTo(int index, float jumpOffset, bool force)
    {
        float w = W;
        if (w == 0) return;
        float rel = P - reservedSection.x;
        float q = rel / w;
        if (q == MathF.Round(q) && (int)MathF.Round(q) * Sj == index) return;
        _onMoving = true;
        float target = Math.Clamp(jumpOffset + w * index * Sj, Math.Min(0, m_borderPos), Math.Max(0, m_borderPos));
        if (force)
        {
            _UpdateContent(target - P);
            // Arrived at once: nothing moves any more.
            _onMoving = false;
            return;
        }
        _onSpringBack = true;
        _springBackTarget = target;
    }

    // ---- drags from listeners inside ----

    private void _InitDragListener()
    {
        _dragListeners = GetComponentsInChildren<DragListener>(true);
        foreach (var listener in _dragListeners)
        {
            if (!_dragListenerTags.TryAdd(listener.SceneObject.InstanceId, true)) continue;
            DragListener.AddBeginDrag(listener, (_, e) =>
            {
                if (e == null) return;
                float dx = Math.Abs(e.Delta.x), dy = Math.Abs(e.Delta.y);
                _dragListenerBack = Horizontal ? dx > dy * dragRetio : dy * dragRetio > dx;
                if (_dragListenerBack) OnBeginDrag(e);
            });
            DragListener.AddDrag(listener, (_, e) => { if (_dragListenerBack && e != null) OnDrag(e); });
            DragListener.AddEndDrag(listener, (_, e) => { if (_dragListenerBack && e != null) OnEndDrag(e); });
        }
    }
}
