using Vantor.Engine;

namespace Vantor;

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
