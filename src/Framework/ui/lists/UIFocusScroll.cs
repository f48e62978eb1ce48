using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The settings of a focus list (a carousel): one item rests at the centre, the others sit at a fixed
/// pitch and shrink and fade with their distance from it. Dragging moves every item; on release, or
/// when an item is clicked, the nearest (or clicked) item glides to the centre and becomes the focus.
/// <see cref="UILineFocusScroll"/> is the straight-line kind. Items sit at a pitch of the length ÷
/// ScrollShowCount (at least one), their scale and alpha falling per pitch from the centre; glides are
/// value tweens of distance ÷ MoveTweenSpeed seconds; looping wraps items past half the length,
/// re-layering around the focus. Without looping, a list pulled a pitch past an end takes only steps
/// back. The content's tilt is asin(d ÷ R) within ±90°; its offset uses at most 89°.
/// </summary>
public abstract class UIFocusScroll : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum AxisScrollDirection { Horizontal = 0, Vertical = 1 }
    public enum ScrollFlowAttract { Unidirection = 0, EitherDirection = 1 }

    public AxisScrollDirection ScrollDirection = AxisScrollDirection.Horizontal;
    /// <summary>How many items fit the list's length.</summary>
    public int ScrollShowCount = 3;
    /// <summary>Items run towards positive coordinates from the list's near edge; false mirrors the layout.</summary>
    public bool Clockwise = true;
    public bool Loop;
    public EaseType MoveTweenType = EaseType.Linear;
    /// <summary>Glide speed: a glide takes its distance divided by this, in seconds.</summary>
    public float MoveTweenSpeed = 10;
    public ScrollFlowAttract FlowAttract = ScrollFlowAttract.Unidirection;
    public float FocusScale = 1, DeltaScale = 0.2f;
    public float FocusAlpha = 1, DeltaAlpha = 0.2f;
    public bool CalculateOrderOnDrag;
    protected TweenDescriptor? _moveTweenDescr;

    public virtual void Init() { }
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }
    public virtual void OnItemClick(UIFocusScrollItem item, PointerEventData eventData) { }
}

/// <summary>One item of a focus list: it reports clicks and hears when it gains or loses the focus.</summary>
public abstract class UIFocusScrollItem : ScriptBehaviour, IPointerClickHandler
{
    public Action? OnFocus, OnDefocus;
    public Action<UIFocusScrollItem, PointerEventData>? OnClick;
    protected RectTransform? _rectransform;
    protected CanvasGroup? _canvsGroup;
    protected int _index;
    protected UIFocusScroll.AxisScrollDirection m_scrollDirection;

    /// <summary>The item's position in its list.</summary>
    public int Index => _index;
    public RectTransform TheRectTransform => _rectransform ??= SceneObject.Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: a focus item needs a rect transform");

    public virtual void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(this, eventData);
    public virtual void Focus() => OnFocus?.Invoke();
    public virtual void Defocus() => OnDefocus?.Invoke();

    public void Init(int index)
    {
        _ = TheRectTransform;
        _canvsGroup ??= GetComponent<CanvasGroup>();
        _index = index;
    }

    public void SetScrollDirection(UIFocusScroll.AxisScrollDirection direction) => m_scrollDirection = direction;

    public void SetEffect(float scale, float alpha, bool needChangeAlpha)
    {
        TheRectTransform.LocalScale = new Vector3(scale, scale, scale);
        if (needChangeAlpha && _canvsGroup != null) _canvsGroup.Alpha = alpha;
    }
}
