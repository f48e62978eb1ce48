/*
 * Turns a pointer position along a track into a number within limits and shows that number through
 * rect anchors. A press or drag reaches UpdateDrag, which writes NormalizedValue, then Value, then
 * Set, where the number is limited, stored, drawn and announced in that order. Drawing runs the
 * other way: UpdateVisuals reads NormalizedValue back to place the fill and handle. Changing a
 * limit or the rounding also passes through Set, so it can raise OnValueChanged.
 */
namespace Vantor.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along its rectangle. The fill rect stretches to the value (or a filled image's amount follows
/// it) and the handle rect sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private float m_min, m_max = 1f, m_value;
    [SerializeField] private bool m_wholeNumbers;
    [SerializeField] private SliderDirection m_direction;
    [SerializeField] private RectTransform? m_fillRect, m_handleRect;

    public UIEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>
    /// Set returns early when the value still fits, but its share of the range has changed, so the
    /// visuals are updated again. With value 0.5 in 0 to 1, raising the maximum to 2 keeps 0.5 yet
    /// moves the fill from 0.5 to 0.25.
    /// </summary>
    [NotSerialized] public float MinValue { get => m_min; set { if (m_min == value) return; m_min = value; Set(m_value, true); UpdateVisuals(); } }
    [NotSerialized] public float MaxValue { get => m_max; set { if (m_max == value) return; m_max = value; Set(m_value, true); UpdateVisuals(); } }
    [NotSerialized] public bool WholeNumbers { get => m_wholeNumbers; set { if (m_wholeNumbers == value) return; m_wholeNumbers = value; Set(m_value, true); UpdateVisuals(); } }
    [NotSerialized] public SliderDirection Direction { get => m_direction; set { if (m_direction == value) return; m_direction = value; UpdateVisuals(); } }
    [NotSerialized] public RectTransform? FillRect { get => m_fillRect; set { m_fillRect = value; UpdateVisuals(); } }
    [NotSerialized] public RectTransform? HandleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }

    [NotSerialized] public float Value { get => m_wholeNumbers ? MathF.Round(m_value) : m_value; set => Set(value, true); }

    [NotSerialized] public float NormalizedValue
    {
        // Nearly equal limits leave no range to divide by, so the share is 0.
        get => Mathf.Approximately(m_min, m_max) ? 0f : Mathf.InverseLerp(m_min, m_max, Value);
        set => Value = Mathf.Lerp(m_min, m_max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Accepts limits in either order. An unchanged value returns before the event, so a listener
    /// writing the same value back does not loop.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Mathf.Clamp(input, MathF.Min(m_min, m_max), MathF.Max(m_min, m_max));
        if (m_wholeNumbers) v = MathF.Round(v);
        if (m_value == v) return;
        m_value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Brings a serialized value inside the limits without raising the event.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); Set(m_value, false); UpdateVisuals(); }

    /// <summary>Moves the fill and the handle to the value.</summary>
    protected void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (m_fillRect != null && !m_fillRect.IsDestroyed)
        {
            var img = m_fillRect.SceneObject.GetComponent<Image>();
            if (img != null && img.Type == Image.ImageType.Filled) img.FillAmount = n;
            else
            {
                var amin = Vector2.zero; var amax = Vector2.one;
                // A share of 0.25 spans anchors 0 to 0.25, or 0.75 to 1 when reversed.
                if (Reverse) amin[axis] = 1f - n; else amax[axis] = n;
                m_fillRect.AnchorMin = amin; m_fillRect.AnchorMax = amax;
            }
        }
        if (m_handleRect != null && !m_handleRect.IsDestroyed)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            amin[axis] = amax[axis] = Reverse ? 1f - n : n;
            m_handleRect.AnchorMin = amin; m_handleRect.AnchorMax = amax;
        }
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e, Camera? cam)
    {
        // The handle's anchors are fractions of its parent, so measuring there keeps it under the
        // pointer.
        var clickRect = m_handleRect?.ParentRect ?? m_fillRect?.ParentRect ?? RectTransform;
        var size = clickRect.Rect.size[Axis];
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.Position, cam, out var local)) return;
        // Shifts the origin from the pivot to the rect's corner. With width 200 and a central
        // pivot, 50 becomes 150, a share of 0.75, or 0.25 when reversed.
        local -= clickRect.Rect.position;
        float v = Mathf.Clamp01(local[Axis] / size);
        NormalizedValue = Reverse ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked first because the base method records a press even while not interactable.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>
    /// Lets small movements drag at once, without first crossing the threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
