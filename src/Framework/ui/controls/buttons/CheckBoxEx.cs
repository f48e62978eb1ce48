using Vantor.Engine;

namespace Vantor;

/// <summary>A check box: a button that flips a state, a tick image showing it and a tips text.</summary>
public sealed class CheckBoxEx : ScriptBehaviour
{
    public Button? btnCheckBox;
    public Image? imgSelect;
    public Text? txtTips;
    public bool state;

    private readonly UIEvent<bool> m_onValueChange = new();
    private UIAction? m_onClick;

    protected override void Awake()
    {
        ShowTick();
        btnCheckBox?.OnClick.AddListener(m_onClick = OnClick);
    }

    protected override void OnDestroy()
    {
        if (m_onClick != null && btnCheckBox != null && !btnCheckBox.IsDestroyed) btnCheckBox.OnClick.RemoveListener(m_onClick);
    }

    private void OnClick()
    {
        state = !state;
        ShowTick();
        m_onValueChange.Invoke(state);
    }

    private void ShowTick()
    {
        if (imgSelect != null && !imgSelect.IsDestroyed) imgSelect.SceneObject.SetActive(state);
    }

    /// <summary>Sets the state and the tick without telling the listeners.</summary>
    public void SetValue(bool value)
    {
        state = value;
        ShowTick();
    }

    public bool GetValue() => state;

    public void AddValueChangeListener(UIAction<bool> listener) => m_onValueChange.AddListener(listener);

    public void SetTips(string? tips)
    {
        if (txtTips == null) return;
        txtTips.SceneObject.SetActive(true);
        txtTips.TextValue = tips ?? "";
    }
}
