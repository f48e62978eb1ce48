namespace Vantor.Engine;

/// <summary>
/// Picks one of a list of options. The caption shows the chosen option's text and image; a click
/// opens a copy of <see cref="Template"/> with one item (a copy of the template's toggle) per
/// option, over a full-screen blocker that closes it. Choosing an item sets <see cref="Value"/>,
/// raises <see cref="OnValueChanged"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    [SerializeField] private int m_value;
    private SceneObject? m_list, m_blocker;
    private readonly List<Toggle> m_items = new();

    /// <summary>The list's look: an inactive object holding one item with a toggle; its item text and image are named below.</summary>
    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The text inside the template's item that shows an option's text.</summary>
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    public List<OptionData> Options { get; set; } = new();
    /// <summary>The type of a dropdown's value event (the chosen index).</summary>
    public class DropdownEvent : UIEvent<int> { }

    public UIEvent<int> OnValueChanged { get; set; } = new DropdownEvent();

    [NotSerialized] public int Value { get => m_value; set => Set(value, true); }
    public bool IsExpanded => m_list != null && !m_list.IsDestroyed;
    /// <summary>The items of the open list, in option order.</summary>
    public IReadOnlyList<Toggle> Items => m_items;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool sendCallback)
    {
        if (Options.Count > 0) value = Math.Clamp(value, 0, Options.Count - 1);
        if (m_value == value) { RefreshShownValue(); return; }
        m_value = value;
        RefreshShownValue();
        if (sendCallback) OnValueChanged.Invoke(m_value);
    }

    protected override void Start()
    {
        if (Template != null) Template.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable() { Hide(); base.OnDisable(); }

    public void RefreshShownValue()
    {
        var data = m_value >= 0 && m_value < Options.Count ? Options[m_value] : null;
        if (CaptionText != null) CaptionText.TextValue = data?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = data?.Image;
            CaptionImage.Enabled = data?.Image != null;
        }
    }

    public void AddOptions(IEnumerable<string> options) { foreach (var o in options) Options.Add(new OptionData(o)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    public void ClearOptions() { Options.Clear(); m_value = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerButton.Left) Show(); }
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || Template == null) return;
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        var itemToggle = Template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (rootCanvas == null || itemToggle == null)
        {
            EngineLog.LogError($"dropdown '{Name}': the template needs a toggle for its items and the dropdown a canvas");
            return;
        }
        var textPath = ItemText != null ? PathFrom(itemToggle.Transform, ItemText.Transform) : null;
        var imagePath = ItemImage != null ? PathFrom(itemToggle.Transform, ItemImage.Transform) : null;
        var togglePath = PathFrom(Template, itemToggle.Transform)!;

        // Blocker first, so the list (added after it) lies on top.
        m_blocker = new SceneObject("Blocker");
        var brt = m_blocker.ReplaceTransform<RectTransform>();
        brt.SetParent(rootCanvas.Transform, false);
        brt.AnchorMin = Vector2.zero; brt.AnchorMax = Vector2.one; brt.SizeDelta = Vector2.zero;
        m_blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        m_blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        m_list = ObjectTemplate.Clone(Template.SceneObject, Template.Parent, false);
        m_list.Name = "Dropdown List";
        m_list.Transform.SetParent(rootCanvas.Transform, worldPositionStays: true);
        var item = Follow(m_list.Transform, togglePath)!;
        var itemRect = (RectTransform)item;
        float step = itemRect.Rect.height;
        // The content holding the item grows to hold every option; items keep the item's distance from its top.
        var content = itemRect.ParentRect is { } pr && !ReferenceEquals(pr, m_list.Transform) ? pr : null;
        float topOffset = 0;
        if (content != null)
        {
            topOffset = content.Rect.yMax - (itemRect.LocalPosition.y + itemRect.Rect.yMax);
            var sd = content.SizeDelta;
            sd.y += step * (Options.Count - 1);
            content.SizeDelta = sd;
        }
        m_items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = ObjectTemplate.Clone(item.SceneObject, item.Parent, false);
            copy.Name = $"Item {i}: {Options[i].Text}";
            copy.SetActive(true);
            var rt = (RectTransform)copy.Transform;
            if (content != null)
            {
                float top = content.Rect.yMax - topOffset - step * i;
                rt.AnchoredPosition += new Vector2(0, top - (rt.LocalPosition.y + rt.Rect.yMax));
            }
            else rt.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, step * i);
            if (textPath != null && Follow(copy.Transform, textPath)?.SceneObject.GetComponent<Text>() is { } t) t.TextValue = Options[i].Text;
            if (imagePath != null && Follow(copy.Transform, imagePath)?.SceneObject.GetComponent<Image>() is { } im) { im.Sprite = Options[i].Image; im.Enabled = Options[i].Image != null; }
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            m_items.Add(toggle);
        }
        item.SceneObject.SetActive(false);
        m_list.SetActive(true);
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_list != null && !m_list.IsDestroyed) EngineObject.Destroy(m_list);
        if (m_blocker != null && !m_blocker.IsDestroyed) EngineObject.Destroy(m_blocker);
        m_list = m_blocker = null;
        m_items.Clear();
    }

    private static int[]? PathFrom(Transform root, Transform target)
    {
        var path = new List<int>();
        for (var t = target; !ReferenceEquals(t, root); t = t.Parent)
        {
            if (t == null) return null;
            path.Insert(0, t.GetSiblingIndex());
        }
        return path.ToArray();
    }

    private static Transform? Follow(Transform root, int[] path)
    {
        var t = root;
        foreach (int i in path) { if (i >= t.ChildCount) return null; t = t.GetChild(i); }
        return t;
    }
}
