using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A dropdown: shows the selected option's title, and on click opens a list of every option built from
/// <see cref="template"/> (a hidden object whose child "Content" holds the row template first).
/// Clicking a row selects it; a click anywhere else on the canvas closes the list. The list and a
/// full-screen click blocker sit on canvases of their own above the screen. Rows sit row height + space
/// apart; scripted values and AddOptions update a built list's rows and marks.
/// </summary>
public class VexelDropdown : Selectable, IPointerClickHandler
{
    public const int ListSortingOrder = 30000, BlockerSortingOrder = 29999;

    public RectTransform? template;
    public Text? curLab;
    /// <summary>Gap between rows.</summary>
    public float space;
    /// <summary>Choosing an option closes the list.</summary>
    public bool closeWithTrigger;
    public Action? onValueChanged;
    protected string[] _titles = Array.Empty<string>();
    protected RectTransform? _dropdownList;
    protected readonly List<DropdownItem> _itemList = new();
    protected int _curIndex = -1;
    protected bool _displayState;
    protected Canvas? _blocker;
    private RectTransform? m_content, m_rowTemplate;
    private float m_rowHeight;
    private Action<int>? m_onChoose;

    /// <summary>The selected option, −1 while none is. Set: clamped into the options and reported, unless the value given is the current index.</summary>
    public int value
    {
        get => _curIndex;
        set
        {
            if (value == _curIndex || _titles.Length == 0) return;
            // A value past the end that lands on the current index still reports a change.
            int index = Math.Clamp(value, 0, _titles.Length - 1);
            _curIndex = index;
            if (curLab != null) curLab.TextValue = _titles[index];
            foreach (var row in _itemList) row.CheackState(_curIndex);
            onValueChanged?.Invoke();
        }
    }

    public bool IsOpen => _displayState;
    public RectTransform? DropdownList => _dropdownList;
    public IReadOnlyList<DropdownItem> Rows => _itemList;
    public Canvas? Blocker => _blocker;

    /// <summary>Replaces the options; a list already built gets its rows again.</summary>
    public void AddOptions(string[] titles)
    {
        ArgumentNullException.ThrowIfNull(titles);
        _titles = (string[])titles.Clone();
        if (_dropdownList != null) BuildRows();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (_titles.Length == 0) return;
        var hit = eventData.PointerCurrentRaycast.SceneObject ?? eventData.PointerPress;
        var row = hit?.GetComponentInParent<DropdownItem>();
        if (row != null && row.Transform.IsChildOf(Transform))
        {
            row.OnClick();
            return;
        }
        if (_displayState) Hide();
        else Show();
    }

    public void Hide()
    {
        if (!_displayState) return;
        _dropdownList?.SceneObject.SetActive(false);
        _blocker?.SceneObject.SetActive(false);
        _displayState = false;
    }

    private void Show()
    {
        if (_dropdownList != null) _dropdownList.SceneObject.SetActive(true);
        else BuildList();
        ShowBlocker();
        _displayState = true;
    }

    private void BuildList()
    {
        if (template == null) throw new InvalidOperationException($"{SceneObject.Name}: the dropdown has no list template");
        var list = ObjectTemplate.Clone(template.SceneObject, Transform, false);
        list.SetActive(false);
        list.Name = "Dropdown List";
        _dropdownList = (RectTransform)list.Transform;
        // The canvas goes on before the list shows, so its graphics draw with it.
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() == null) list.AddComponent<GraphicRaycaster>();
        list.SetActive(true);
        m_content = _dropdownList.Find("Content") as RectTransform;
        if (m_content == null || m_content.ChildCount == 0)
            throw new InvalidOperationException($"{SceneObject.Name}: the dropdown template needs a child \"Content\" holding the row template");
        m_rowTemplate = (RectTransform)m_content.GetChild(0);
        m_rowHeight = m_rowTemplate.Rect.height;
        m_rowTemplate.SceneObject.SetActive(false);
        BuildRows();
    }

    /// <summary>One row per title, made from the row template when there are too few, the rest hidden.</summary>
    private void BuildRows()
    {
        if (m_content == null || m_rowTemplate == null) return;
        m_onChoose ??= OnChoose;
        for (int i = 0; i < _titles.Length; i++)
        {
            DropdownItem row;
            if (i < _itemList.Count) row = _itemList[i];
            else
            {
                var obj = ObjectTemplate.Clone(m_rowTemplate.SceneObject, m_content, false);
                row = obj.GetComponent<DropdownItem>() ?? obj.AddComponent<DropdownItem>();
                _itemList.Add(row);
            }
            row.Init(i, _titles[i], _curIndex, m_onChoose);
            row.SceneObject.SetActive(true);
            ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, -(m_rowHeight + space) * i);
        }
        for (int i = _titles.Length; i < _itemList.Count; i++) _itemList[i].SceneObject.SetActive(false);
    }

    private void ShowBlocker()
    {
        if (_blocker == null)
        {
            var parentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(true);
            var obj = new SceneObject("EmptyRaycast", active: false);
            var rt = obj.ReplaceTransform<RectTransform>();
            if (parentCanvas != null) rt.SetParent(parentCanvas.Transform, false);
            obj.AddComponent<EmptyRaycast>();
            rt.SizeDelta = Vector2.zero;
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
            rt.AnchoredPosition = Vector2.zero;
            rt.LocalScale = Vector3.one;
            rt.LocalPosition = Vector3.zero;
            _blocker = obj.AddComponent<Canvas>();
            _blocker.OverrideSorting = true;
            _blocker.SortingOrder = BlockerSortingOrder;
            obj.AddComponent<GraphicRaycaster>();
            ClickListener.AddClick(_blocker, (_, _) => Hide(), false, false);
        }
        _blocker.SceneObject.SetActive(true);
    }

    private void OnChoose(int index)
    {
        value = index;
        foreach (var row in _itemList) row.CheackState(_curIndex);
        if (closeWithTrigger) Hide();
    }

    /// <summary>One option row: its label, its selection marks ("chooseTag_0", "chooseTag_1", ...) and its click.</summary>
    public class DropdownItem : ScriptBehaviour
    {
        protected int _index;
        protected Text? _title;
        protected List<SceneObject>? _chooseTags;
        protected Action<int>? _choosedFunc;

        public int Index => _index;
        public IReadOnlyList<SceneObject> ChooseTags => _chooseTags ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

        public void Init(int index, string title, int curIndex, Action<int>? func)
        {
            Prepare();
            _index = index;
            if (_title != null) _title.TextValue = title;
            _choosedFunc = func;
            CheackState(curIndex);
        }

        private void Prepare()
        {
            if (_chooseTags != null) return;
            _title = Transform.Find("Item Label")?.SceneObject.GetComponent<Text>();
            _chooseTags = new List<SceneObject>();
            for (int i = 0; ; i++)
            {
                var tag = Transform.Find("chooseTag_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (tag == null) break;
                _chooseTags.Add(tag.SceneObject);
            }
        }

        public void CheackState(int curIndex)
        {
            if (_chooseTags == null) return;
            foreach (var tag in _chooseTags) tag.SetActive(curIndex == _index);
        }

        public void OnClick() => _choosedFunc?.Invoke(_index);
    }
}
