namespace Vantor.Engine;

/// <summary>What a gesture record reports.</summary>
public enum GestureType
{
    TouchStart, TouchDown, TouchUp, SimpleTap, DoubleTap, LongTapStart, LongTap, LongTapEnd,
    DragStart, Drag, DragEnd, SwipeStart, Swipe, SwipeEnd, Pinch, PinchEnd, Twist, TwistEnd, Cancel,
}

/// <summary>The main direction of a swipe or drag.</summary>
public enum SwipeDirection { None, Left, Right, Up, Down }

/// <summary>
/// The gesture library's record of one gesture event (tap, long tap, drag, swipe, pinch, twist...),
/// handed to every handler of the event. Screen positions have their origin at the bottom left;
/// the picked object is the one under the gesture's first touch (two-finger gestures: under the
/// fingers' midpoint when the second went down), and <see cref="hitPoint"/> is where the pick
/// ray through the current position met a collider.
/// </summary>
public sealed class Gesture
{
    public GestureType type;
    /// <summary>The finger (0 first); -1 for two-finger gestures.</summary>
    public int fingerIndex;
    public int touchCount;
    public Vector2 startPosition, position, deltaPosition;
    /// <summary>Unscaled seconds since the gesture's first touch went down.</summary>
    public float actionTime;
    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float deltaTime;
    public SwipeDirection swipe;
    /// <summary>Pixels from the start to the current position, and that vector.</summary>
    public float swipeLength;
    public Vector2 swipeVector;
    /// <summary>Change of the fingers' distance since the last pinch event (positive: apart).</summary>
    public float deltaPinch;
    /// <summary>Degrees the fingers turned since the last twist event (positive: counter-clockwise).</summary>
    public float twistAngle;
    public float twoFingerDistance;
    public SceneObject? pickedObject;
    public Camera? pickedCamera;
    /// <summary>The picking camera is an interface camera.</summary>
    public bool isGuiCamera;
    /// <summary>The world point where the pick ray through <see cref="position"/> met a collider; zero when it met none.</summary>
    public Vector3 hitPoint;
    /// <summary>The touch was over an interface element when the gesture began.</summary>
    public bool isOverGui;
    public SceneObject? pickedUIElement;

    /// <summary>The world point under the gesture's position at depth <paramref name="z"/> from the picking camera (the main camera when none picked).</summary>
    public Vector3 GetTouchToWorldPoint(float z)
    {
        var cam = pickedCamera ?? Camera.Main;
        return cam == null ? Vector3.zero : cam.ScreenToWorldPoint(new Vector3(position.x, position.y, z));
    }

    /// <summary>Degrees of the swipe vector from the x axis, counter-clockwise (-180..180).</summary>
    public float GetSwipeOrDragAngle() => MathF.Atan2(swipeVector.y, swipeVector.x) * Mathf.Rad2Deg;

    internal Gesture Clone(GestureType t)
    {
        var g = (Gesture)MemberwiseClone();
        g.type = t;
        return g;
    }
}

/// <summary>The gesture library's record of one finger on the screen.</summary>
public sealed class Finger
{
    public int fingerIndex;
    public Vector2 startPosition, position, deltaPosition;
    public TouchPhase phase;
    public int tapCount;
    /// <summary>Unscaled time the finger went down.</summary>
    public double startTime;
    /// <summary>The finger moved past the drag threshold.</summary>
    public bool moved;
    public bool longTap;
    /// <summary>The finger is part of a two-finger gesture: it makes no taps, drags or swipes.</summary>
    public bool multi;
    public SceneObject? pickedObject;
    public Camera? pickedCamera;
    public bool isGuiCamera, isOverGui;
    public SceneObject? pickedUIElement;
    public Vector3 hitPoint;
}
