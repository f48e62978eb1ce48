namespace Vantor.Engine;

/// <summary>Whether a handler used an event.</summary>
public abstract class AbstractEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it.</summary>
public class BaseEventData : AbstractEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    public EventSystem? EventSystem { get; }

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }
}

/// <summary>One hit of a raycast: the object, the raycaster that found it, and how it sorts.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    /// <summary>Distance from the event camera (0 for screen overlays).</summary>
    public float Distance;
    /// <summary>Order in which the raycaster reported it.</summary>
    public float Index;
    /// <summary>Draw order inside its canvas: higher draws later, on top.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && SceneObject != null && !SceneObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "(none)";
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
