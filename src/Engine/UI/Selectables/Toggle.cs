namespace Vantor.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; the
/// check <see cref="Graphic"/> shows while on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    [SerializeField] private bool m_isOn;
    [SerializeField] private ToggleGroup? m_group;

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>The type of a toggle's value event.</summary>
    public class ToggleEvent : UIEvent<bool> { }

    public UIEvent<bool> OnValueChanged { get; set; } = new ToggleEvent();

    [NotSerialized] public ToggleGroup? Group
    {
        get => m_group;
        set { SetGroup(value, setMemberValue: true); PlayEffect(); }
    }

    [NotSerialized] public bool IsOn { get => m_isOn; set => Set(value, sendCallback: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetGroup(m_group, setMemberValue: false);
        PlayEffect();
    }

    protected override void OnDisable()
    {
        var g = m_group;
        SetGroup(null, setMemberValue: false);
        m_group = g;
        base.OnDisable();
    }

    private void SetGroup(ToggleGroup? group, bool setMemberValue)
    {
        if (m_group != null && !m_group.IsDestroyed) m_group.UnregisterToggle(this);
        if (setMemberValue) m_group = group;
        if (group != null && IsActive())
        {
            group.RegisterToggle(this);
            if (m_isOn) group.NotifyToggleOn(this);
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        if (m_group != null && m_group.IsActive() && IsActive())
        {
            // In a group that may not be empty, the last toggle on stays on.
            if (m_isOn || (!m_group.AnyTogglesOn() && !m_group.AllowSwitchOff))
            {
                m_isOn = true;
                m_group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        if (sendCallback) OnValueChanged.Invoke(m_isOn);
    }

    private void PlayEffect()
    {
        if (Graphic == null || Graphic.IsDestroyed) return;
        Graphic.CanvasRenderer.Alpha = m_isOn ? 1f : 0f;
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
