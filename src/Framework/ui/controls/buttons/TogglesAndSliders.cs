using Vantor.Engine;

namespace Vantor;

/// <summary>A check box: a button that flips a state, a tick image showing it and a tips text.</summary>
public sealed class CheckBoxEx : ScriptBehaviour
{
    public Button? btnCheckBox;
    public Image? imgSelect;
    public Text? txtTips;
    public bool state;

    private readonly UIEvent<bool> onValueChange = new();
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
        onValueChange.Invoke(state);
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

    public void AddValueChangeListener(UIAction<bool> listener) => onValueChange.AddListener(listener);

    public void SetTips(string? tips)
    {
        if (txtTips == null) return;
        txtTips.SceneObject.SetActive(true);
        txtTips.TextValue = tips ?? "";
    }
}

/// <summary>A toggle that shows an extra "unchecked" image while it is off.</summary>
public class ToggleEx : Toggle
{
    public Image? m_imgUncheck;
    private UIAction<bool>? m_onChanged;

    protected override void Start()
    {
        base.Start();
        OnValueChanged.AddListener(m_onChanged = ShowUncheck);
    }

    protected override void OnDestroy()
    {
        if (m_onChanged != null) OnValueChanged.RemoveListener(m_onChanged);
        base.OnDestroy();
    }

    /// <summary>Sets the on-state (raising the change event when it changes) and shows the unchecked image exactly when off.</summary>
    public void InitToggle(bool val)
    {
        IsOn = val;
        ShowUncheck(val);
    }

    private void ShowUncheck(bool on)
    {
        if (m_imgUncheck != null && !m_imgUncheck.IsDestroyed) m_imgUncheck.SceneObject.SetActive(!on);
    }
}

/// <summary>
/// A toggle group whose items are the children of its own object, one toggle each. It answers
/// the position of the toggle that is on and greys single items out.
/// </summary>
public class ToggleGroupEx : ToggleGroup
{
    /// <summary>The sibling index of the first item whose toggle is on; −1 when none is.</summary>
    public int GetActiveIndex()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GetComponent<Toggle>() is { IsOn: true }) return i;
        return -1;
    }

    /// <summary>Makes the item's toggle not interactable, hides its first image and colours its first text red.</summary>
    public void SetDisable(int index)
    {
        var item = Item(index);
        var toggle = item.GetComponent<Toggle>();
        if (toggle != null) toggle.Interactable = false;
        item.GetComponentInChildren<VxImage>(true)?.SceneObject.SetActive(false);
        if (item.GetComponentInChildren<Text>(true) is { } text) text.Color = BaseDef.ColorDef[(int)TextFontColor.NormalRed];
    }

    /// <summary>Shows the item's first child, colours its first text white and makes its toggle interactable again.</summary>
    public void SetEnabled(int index)
    {
        var item = Item(index);
        if (item.ChildCount > 0) item.GetChild(0).SceneObject.SetActive(true);
        if (item.GetComponentInChildren<Text>(true) is { } text) text.Color = BaseDef.ColorDef[(int)TextFontColor.NormalWhite];
        var toggle = item.GetComponent<Toggle>();
        if (toggle != null) toggle.Interactable = true;
    }

    private Transform Item(int index)
    {
        if (index < 0 || index >= Transform.ChildCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"toggle group '{Name}' has {Transform.ChildCount} items");
        return Transform.GetChild(index);
    }
}

/// <summary>
/// A progress bar: a filled image with an optional handle that follows the fill, with an optional
/// smooth rise over <see cref="speed"/> seconds of game time.
/// </summary>
public sealed class EasySlider : ScriptBehaviour
{
    public Image? imgFill;
    public RectTransform? imgHandle;
    /// <summary>Seconds a smooth rise takes.</summary>
    public float speed = 0.5f;
    public float value;

    private bool m_move;
    private float m_speed;
    private float m_destVal;
    private float m_width;
    private bool isRTL = true;

    internal bool IsMoving => m_move;

    protected override void Awake()
    {
        m_width = (Transform as RectTransform)?.SizeDelta.x ?? 0f;
        Debugger.Log("EasySlider width:{0}", m_width);
        isRTL = Config.Instance?.IsRTL ?? false;
        if (imgHandle != null)
        {
            imgHandle.SceneObject.SetActive(true);
            if (isRTL)
            {
                var s = imgHandle.LocalScale;
                imgHandle.LocalScale = new Vector3(-1f, s.y, s.z);
            }
        }
    }

    public void SetValue(float v) => SetUIValue(Mathf.Clamp01(v));

    /// <summary>Shows a value at once (kept within 0..1); the handle sits at its end of the bar.</summary>
    public void SetUIValue(float v)
    {
        v = Mathf.Clamp01(v);
        if (imgFill != null) imgFill.FillAmount = v;
        value = v;
        if (imgHandle != null)
        {
            float x = m_width * v;
            imgHandle.AnchoredPosition = new Vector2(isRTL ? -x : x, imgHandle.AnchoredPosition.y);
        }
    }

    /// <summary>Rises to <paramref name="v"/> over <see cref="speed"/> seconds; a lower value (or no rise time) is shown at once.</summary>
    public void SetValueSmooth(float v)
    {
        if (v < value || speed <= 0f)
        {
            m_move = false;
            SetUIValue(v);
            return;
        }
        v = Mathf.Clamp01(v);
        m_destVal = v;
        m_speed = (v - value) / speed;
        m_move = true;
    }

    protected override void Update()
    {
        if (!m_move) return;
        float v = Mathf.Clamp01(value + m_speed * Time.DeltaTime);
        if (v >= m_destVal) { v = m_destVal; m_move = false; }
        SetUIValue(v);
    }
}

/// <summary>Fades a set of images with a slider's value: the value becomes their alpha.</summary>
public sealed class CustomSliderEffectCtrl : ScriptBehaviour
{
    public Slider? slider;
    public List<Image> images = new();

    protected override void Awake()
    {
        if (slider == null) return;
        Apply(slider.Value);
        slider.OnValueChanged.AddListener(Apply);
    }

    private void Apply(float p)
    {
        foreach (var img in images)
        {
            if (img == null || img.IsDestroyed) continue;
            var c = img.Color;
            img.Color = new Color(c.r, c.g, c.b, p);
        }
    }
}
