namespace Vantor.Engine;

/// <summary>Colours of a selectable's target graphic per state, and how fast it fades between them.</summary>
public sealed class ColorBlock
{
    public Color NormalColor = Color.white;
    public Color HighlightedColor = new(245 / 255f, 245 / 255f, 245 / 255f, 1f);
    public Color PressedColor = new(200 / 255f, 200 / 255f, 200 / 255f, 1f);
    public Color SelectedColor = new(245 / 255f, 245 / 255f, 245 / 255f, 1f);
    public Color DisabledColor = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);
    public float ColorMultiplier = 1f;
    /// <summary>Seconds of unscaled time a change of state fades over; 0 switches at once.</summary>
    public float FadeDuration = 0.1f;
}

/// <summary>Sprites a selectable's target image shows per state (none keeps the image's own sprite).</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of interactive controls: tracks hover, press and selection from the event system, and
/// shows the state on its target graphic by a colour tint or a sprite swap. Not interactable —
/// by its own flag or a canvas group above — it shows the disabled state and ignores pointers.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum TransitionMode { None = 0, ColorTint = 1, SpriteSwap = 2 }

    private bool m_interactable = true;
    private bool m_groupsAllow = true;
    private TransitionMode m_transition = TransitionMode.ColorTint;
    private ColorBlock m_colors = new();
    private SpriteState m_spriteState = new();
    private Graphic? m_targetGraphic;
    private Color m_fadeFrom, m_fadeTo;
    private float m_fadeElapsed, m_fadeDuration;
    private bool m_fading;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, m_owner)) es.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    public TransitionMode Transition { get => m_transition; set { if (m_transition == value) return; m_transition = value; OnSetProperty(); } }
    public ColorBlock Colors { get => m_colors; set { m_colors = value ?? new ColorBlock(); OnSetProperty(); } }
    public SpriteState SpriteState { get => m_spriteState; set { m_spriteState = value ?? new SpriteState(); OnSetProperty(); } }
    /// <summary>The graphic that shows the state (usually the control's background image).</summary>
    public Graphic? TargetGraphic { get => m_targetGraphic; set { if (ReferenceEquals(m_targetGraphic, value)) return; m_targetGraphic = value; OnSetProperty(); } }
    [NotSerialized] public Image? Image { get => m_targetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>The state as of now (the one the target graphic shows or fades to).</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable by its own flag and every canvas group above it.</summary>
    public virtual bool IsInteractable() => m_groupsAllow && m_interactable;

    protected override void Awake()
    {
        m_targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        m_groupsAllow = CanvasGroup.IsInteractable(Transform);
        HasSelection = EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, m_owner);
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected override void OnDisable() => InstantClearState();

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.IsInteractable(Transform);
        if (allow == m_groupsAllow) return;
        m_groupsAllow = allow;
        OnSetProperty();
    }

    /// <summary>Forgets hover, press and selection and shows the normal state at once.</summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        m_fading = false;
        if (m_transition == TransitionMode.ColorTint && m_targetGraphic != null && !m_targetGraphic.IsDestroyed) m_targetGraphic.CanvasRenderer.Color = Color.white;
        if (m_transition == TransitionMode.SpriteSwap && m_targetGraphic is Image img && !img.IsDestroyed) img.OverrideSprite = null;
    }

    private void OnSetProperty()
    {
        if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, instant: false);
    }

    private void Evaluate() => DoStateTransition(CurrentSelectionState, instant: false);

    /// <summary>Shows a state on the target graphic; override for other kinds of feedback.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled || m_targetGraphic == null || m_targetGraphic.IsDestroyed) return;
        switch (m_transition)
        {
            case TransitionMode.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => m_colors.HighlightedColor,
                    SelectionState.Pressed => m_colors.PressedColor,
                    SelectionState.Selected => m_colors.SelectedColor,
                    SelectionState.Disabled => m_colors.DisabledColor,
                    _ => m_colors.NormalColor,
                } * m_colors.ColorMultiplier;
                StartColorFade(c, instant ? 0f : m_colors.FadeDuration);
                break;
            case TransitionMode.SpriteSwap:
                if (m_targetGraphic is Image img)
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => m_spriteState.HighlightedSprite,
                        SelectionState.Pressed => m_spriteState.PressedSprite,
                        SelectionState.Selected => m_spriteState.SelectedSprite,
                        SelectionState.Disabled => m_spriteState.DisabledSprite,
                        _ => null,
                    };
                break;
        }
    }

    private void StartColorFade(Color target, float duration)
    {
        var cr = m_targetGraphic!.CanvasRenderer;
        if (duration <= 0f || cr.Color == target) { cr.Color = target; m_fading = false; return; }
        m_fadeFrom = cr.Color; m_fadeTo = target; m_fadeElapsed = 0; m_fadeDuration = duration; m_fading = true;
    }

    protected internal override void Update()
    {
        if (!m_fading) return;
        if (m_targetGraphic == null || m_targetGraphic.IsDestroyed) { m_fading = false; return; }
        m_fadeElapsed += Time.UnscaledDeltaTime;
        float t = Mathf.Clamp01(m_fadeElapsed / m_fadeDuration);
        m_targetGraphic.CanvasRenderer.Color = Color.Lerp(m_fadeFrom, m_fadeTo, t);
        if (t >= 1f) m_fading = false;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; Evaluate(); }
    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; Evaluate(); }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked (or submitted) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The type of a button's click event.</summary>
    public class ButtonClickedEvent : UIEvent { }

    public UIEvent OnClick { get; set; } = new ButtonClickedEvent();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
