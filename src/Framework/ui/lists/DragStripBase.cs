using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What the framework's two strips with their own drag handling share: the ring of the last ten
/// drag steps that their inertia is measured from, the pointer in their own rect, and the empty
/// canvas and layout members they present to the UI toolkit (every layout value −1).
/// </summary>
public abstract class DragStripBase : CanvasModeBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IInitializePotentialDragHandler, IScrollHandler
{
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public struct strPowerRecord
#pragma warning restore IDE1006
    {
        public int frameIndex;
        public float power;
    }

    protected RectTransform? _rectTrm;
    protected Vector2 _startDragPos;
    protected float m_inertiaTime = 0.3f;
    protected readonly strPowerRecord[] m_inertiaRecord = new strPowerRecord[10];
    protected int m_inertiaRecordIndex;
    protected float m_inertiaValue, m_inertiaDamp;

    protected RectTransform OwnRect => _rectTrm ??= RectTransform;

    public float minWidth => -1;
    public float preferredWidth => -1;
    public float flexibleWidth => -1;
    public float minHeight => -1;
    public float preferredHeight => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => -1;

    public void Rebuild(CanvasUpdate executing) { }
    public void LayoutComplete() { }
    public void GraphicUpdateComplete() { }
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public void SetLayoutHorizontal() { }
    public void SetLayoutVertical() { }
    public void OnInitializePotentialDrag(PointerEventData eventData) { }
    public void OnScroll(PointerEventData eventData) { }

    public abstract void OnBeginDrag(PointerEventData eventData);
    public abstract void OnDrag(PointerEventData eventData);
    public abstract void OnEndDrag(PointerEventData eventData);

    /// <summary>The pointer in the strip's own rect, through the press camera.</summary>
    protected bool PointerInRect(PointerEventData eventData, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(OwnRect, eventData.Position, eventData.PressEventCamera, out local);

    protected void ClearRecords()
    {
        Array.Clear(m_inertiaRecord);
        m_inertiaRecordIndex = 0;
        m_inertiaValue = 0;
    }

    protected void Record(float step)
    {
        m_inertiaRecord[m_inertiaRecordIndex] = new strPowerRecord { frameIndex = Time.FrameCount, power = step };
        m_inertiaRecordIndex = (m_inertiaRecordIndex + 1) % m_inertiaRecord.Length;
    }

    /// <summary>The mean step over the last ten frames (steps older than nine frames count as none).</summary>
    protected float MeanRecordedStep()
    {
        int now = Time.FrameCount;
        float sum = 0;
        foreach (var r in m_inertiaRecord)
            if (r.frameIndex >= now - 9 && r.frameIndex <= now) sum += r.power;
        return sum / m_inertiaRecord.Length;
    }

    /// <summary>Starts the inertia from the recorded steps; false when they were too slow to glide.</summary>
    protected bool StartInertia(float threshold, float damp)
    {
        float mean = MeanRecordedStep();
        m_inertiaValue = Math.Abs(mean) > threshold ? mean : 0;
        m_inertiaDamp = mean / m_inertiaTime * damp;
        return m_inertiaValue != 0;
    }

    /// <summary>One frame of the inertia's decay; false when it changed sign (it is then 0).</summary>
    protected bool DecayInertia(float dt)
    {
        float v = m_inertiaValue - m_inertiaDamp * dt;
        if (Math.Sign(v) != Math.Sign(m_inertiaValue))
        {
            m_inertiaValue = 0;
            return false;
        }
        m_inertiaValue = v;
        return true;
    }

    /// <summary>One frame's move of <paramref name="p"/> towards <paramref name="target"/> at a speed; true when it arrives.</summary>
    protected static bool StepTowards(float p, float target, float speed, float dt, out float step)
    {
        float d = target - p, max = speed * dt;
        if (d == 0 || Math.Abs(d) < max) { step = d; return true; }
        step = Math.Sign(d) * max;
        return false;
    }

    protected override void OnDisable() => Util.ScrollRectMove(this, false);
    protected override void OnDestroy() => Util.ScrollRectMove(this, false);
}
