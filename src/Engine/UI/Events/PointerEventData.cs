namespace Vantor.Engine;

/// <summary>
/// The state of one pointer (a touch, or a mouse button) as events see it: where it is and was
/// pressed, what it pressed, drags and hovers, the raycasts at press time and now.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous update of this pointer.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press that counted towards <see cref="ClickCount"/>.</summary>
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// <summary>A drag begins only after the pointer moved past the event system's threshold; a handler may turn that off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer hovers (the raycast hit's enter handler chain starts there).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (a press or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit at press time, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The press handler of the press before this one (for counting clicks).</summary>
    public SceneObject? LastPress { get; internal set; }
    /// <summary>The objects entered, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera of the raycaster that produced the current hit (null for screen overlays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    /// <summary>The camera of the raycaster that produced the press hit.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.sqrMagnitude > 0f;
    public bool IsScrolling() => ScrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} (press {PressPosition}, delta {Delta}) press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}
