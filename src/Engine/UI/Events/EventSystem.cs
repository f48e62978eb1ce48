namespace Vantor.Engine;

/// <summary>
/// Turns pointer input into UI events. Each frame (early in the frame, after input) it reads the
/// mouse from <see cref="Input"/> — pointers -1, -2 and -3 for the left, right and middle buttons —
/// and it takes injected pointers (touches, tests) through <see cref="PointerDown"/>,
/// <see cref="PointerMove"/>, <see cref="PointerUp"/> and <see cref="Scroll"/>, which are processed
/// at once. For every pointer: enter and exit as the hit changes, down on the nearest press handler
/// at or above the hit, initialize-potential-drag on the nearest drag handler, begin drag once the
/// pointer moved past <see cref="PixelDragThreshold"/>, drag, up on the pressed object, click when
/// released over the object that took the press and no drag began, drop on the nearest drop handler
/// under a dragged release, end drag. It also keeps the selected object and sends it an
/// update-selected event each frame. The most recently enabled event system is <see cref="Current"/>;
/// a disabled one sends nothing and lets go of its pointers.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private static IDisposable? s_hook;
    private static readonly IComparer<RaycastResult> s_compare = Comparer<RaycastResult>.Create(CompareHits);

    private readonly Dictionary<int, PointerEventData> m_pointers = new();
    private readonly List<RaycastResult> m_hits = new();
    private readonly List<int> m_ids = new();
    private BaseEventData? m_baseData;
    private SceneObject? m_selected;
    private bool m_selecting;
    private Vector2 m_lastMouse;
    private bool m_mouseSeen;

    static EventSystem() => EngineLoop.Resetting += () => { s_systems.Clear(); };

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[^1] : null;

    /// <summary>Distance in screen pixels a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Seconds between presses that count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    /// <summary>Read the mouse from <see cref="Input"/> each frame.</summary>
    public bool UseMouse { get; set; } = true;
    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? FirstSelectedObject { get; set; }

    public SceneObject? CurrentSelectedObject => m_selected != null && !m_selected.IsDestroyed ? m_selected : null;
    public bool AlreadySelecting => m_selecting;

    protected override void OnEnable()
    {
        s_systems.Remove(this);
        s_systems.Add(this);
        s_hook ??= EngineLoop.AddHook(FramePhase.EarlyUpdate, static () => Current?.Tick(), -100);
        m_mouseSeen = false;
    }

    protected override void Start()
    {
        if (FirstSelectedObject != null && m_selected == null) SetSelectedObject(FirstSelectedObject);
    }

    protected override void OnDisable()
    {
        s_systems.Remove(this);
        ReleaseAllPointers();
        SetSelectedObject(null);
    }

    // ---- selection ----

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, BaseData());

    public void SetSelectedObject(SceneObject? selected, BaseEventData pointer)
    {
        if (m_selecting) { EngineLog.LogError($"'{selected?.Name}' cannot be selected while '{m_selected?.Name}' is being selected"); return; }
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        m_selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, pointer, ExecuteEvents.DeselectHandler);
            m_selected = selected;
            ExecuteEvents.Execute(m_selected, pointer, ExecuteEvents.SelectHandler);
        }
        finally { m_selecting = false; }
    }

    private BaseEventData BaseData() { var d = m_baseData ??= new BaseEventData(this); d.Reset(); return d; }

    // ---- raycasting ----

    /// <summary>Every hit under the pointer's position from all enabled raycasters, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var casters = BaseRaycaster.EnabledRaycasters;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].IsActiveAndEnabled) casters[i].Raycast(eventData, results);
        results.Sort(s_compare);
    }

    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            int pa = a.Module!.SortOrderPriority, pb = b.Module!.SortOrderPriority;
            if (pa != pb) return pb.CompareTo(pa);
            pa = a.Module.RenderOrderPriority; pb = b.Module.RenderOrderPriority;
            if (pa != pb) return pb.CompareTo(pa);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (ReferenceEquals(a.Module, b.Module) && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>True when the pointer (by id; -1 is the mouse) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = -1) =>
        m_pointers.TryGetValue(pointerId, out var d) && d.PointerEnter != null;

    /// <summary>The pointer's current state, or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => m_pointers.TryGetValue(pointerId, out var d) ? d : null;

    // ---- injected pointers ----

    /// <summary>Presses pointer <paramref name="pointerId"/> at a screen position (origin bottom left).</summary>
    public void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left)
    {
        if (!IsActiveAndEnabled) return;
        var data = Pointer(pointerId, position, out _);
        if (data.EligibleForClick || data.PointerPress != null || data.PointerDrag != null) Release(data);
        data.Button = button;
        Hover(data);
        Press(data);
    }

    /// <summary>Moves pointer <paramref name="pointerId"/>; a pressed pointer drags.</summary>
    public void PointerMove(int pointerId, Vector2 position)
    {
        if (!IsActiveAndEnabled) return;
        var data = Pointer(pointerId, position, out _);
        Hover(data);
        Drag(data);
    }

    /// <summary>Releases pointer <paramref name="pointerId"/> at a position. A touch (id 0 or above) then leaves what it hovered.</summary>
    public void PointerUp(int pointerId, Vector2 position)
    {
        if (!IsActiveAndEnabled) return;
        var data = Pointer(pointerId, position, out _);
        Hover(data);
        Drag(data);
        Release(data);
        // A lifted touch hovers nothing; its record stays for counting taps.
        if (pointerId >= 0) Exit(data);
    }

    /// <summary>Scrolls at the pointer's position (the pointer is created there when unknown).</summary>
    public void Scroll(int pointerId, Vector2 position, Vector2 delta)
    {
        if (!IsActiveAndEnabled) return;
        var data = Pointer(pointerId, position, out bool created);
        Hover(data);
        data.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.ScrollHandler);
        data.ScrollDelta = Vector2.zero;
        if (created && pointerId >= 0) Exit(data);
    }

    /// <summary>Lets go of a pointer without a click or drop: up to the pressed object, end drag, exits.</summary>
    public void CancelPointer(int pointerId)
    {
        if (!m_pointers.Remove(pointerId, out var data)) return;
        Cancel(data);
    }

    private void ReleaseAllPointers()
    {
        foreach (var d in m_pointers.Values) Cancel(d);
        m_pointers.Clear();
    }

    private void Cancel(PointerEventData data)
    {
        data.Reset();
        if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.EligibleForClick = false; data.Dragging = false;
        data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        Exit(data);
    }

    // ---- the frame ----

    private void Tick()
    {
        if (!IsActiveAndEnabled) return;
        if (UseMouse) ProcessMouse();
        if (CurrentSelectedObject is { } sel) ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
    }

    private void ProcessMouse()
    {
        Vector2 pos = Input.MousePosition;
        bool moved = pos != m_lastMouse;
        bool any = moved || Input.MouseScrollDelta.sqrMagnitude > 0;
        for (int b = 0; b < 3 && !any; b++) any = Input.GetMouseButton(b) || Input.GetMouseButtonUp(b);
        // A mouse that never moved from the origin is no pointer yet (headless runs, start-up).
        if (!m_mouseSeen && !any) return;
        if (!m_mouseSeen && pos == Vector2.zero && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
        m_mouseSeen = true;
        m_lastMouse = pos;
        if (!any) return;
        for (int b = 0; b < 3; b++)
        {
            int id = -1 - b;
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b), held = Input.GetMouseButton(b);
            if (b > 0 && !down && !up && !held) continue;
            var data = Pointer(id, pos, out _);
            data.Button = (PointerButton)b;
            if (b == 0) Hover(data); else data.PointerCurrentRaycast = Hit(data);
            if (down) Press(data);
            Drag(data);
            if (up) Release(data);
        }
        var scroll = Input.MouseScrollDelta;
        if (scroll.sqrMagnitude > 0)
        {
            var data = Pointer(-1, pos, out _);
            data.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.SceneObject, data, ExecuteEvents.ScrollHandler);
            data.ScrollDelta = Vector2.zero;
        }
    }

    private PointerEventData Pointer(int id, Vector2 position, out bool created)
    {
        created = !m_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            m_pointers[id] = data;
        }
        data!.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        return data;
    }

    private RaycastResult Hit(PointerEventData data)
    {
        RaycastAll(data, m_hits);
        var first = default(RaycastResult);
        foreach (var h in m_hits) if (h.SceneObject != null) { first = h; break; }
        m_hits.Clear();
        return first;
    }

    private void Hover(PointerEventData data)
    {
        data.PointerCurrentRaycast = Hit(data);
        EnterAndExit(data, data.PointerCurrentRaycast.SceneObject);
    }

    private void Exit(PointerEventData data) => EnterAndExit(data, null);

    private void EnterAndExit(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.PointerEnter == null || data.PointerEnter.IsDestroyed)
        {
            for (int i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target == null) { data.PointerEnter = null; return; }
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter != null && !data.PointerEnter.IsDestroyed)
        {
            for (var t = data.PointerEnter.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    private void Press(PointerEventData data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing anything but the selected object (or its handler) drops the selection.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), CurrentSelectedObject)) SetSelectedObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed != null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.LastPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || data.PointerDrag.IsDestroyed) return;
        if (!data.Dragging && PastThreshold(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // Once dragging, the press no longer ends in a click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        data.EligibleForClick = false;
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private bool PastThreshold(PointerEventData data)
    {
        if (!data.UseDragThreshold) return true;
        float t = PixelDragThreshold;
        return (data.Position - data.PressPosition).sqrMagnitude >= t * t;
    }

    private void Release(PointerEventData data)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag != null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }
}
