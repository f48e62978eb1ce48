namespace Vantor.Engine;

/// <summary>How a tap that may become a double tap is reported.</summary>
public enum DoubleTapDetection
{
    /// <summary>The simple tap waits <see cref="Gestures.DoubleTapTime"/>; a second tap in time makes a double tap instead.</summary>
    WaitForSecondTap,
    /// <summary>Every tap is reported at once; a second quick tap is also reported as a double tap.</summary>
    Immediate,
}

/// <summary>
/// The touch-gesture library: reads <see cref="Input"/>'s touches once per frame (early update,
/// after the interface's event system) and raises gesture events, each with a fresh
/// <see cref="Gesture"/> record: touch start, down (every held frame) and up; simple and double
/// tap; long tap start, hold and end; drag start, drag and end (a finger that moved past
/// <see cref="DragThreshold"/> after going down on a picked object); swipe start, swipe and end
/// (the same without a picked object); pinch and twist with their ends (two fingers). Objects are
/// picked through the colliders under the touch, by ray from each camera of <see cref="Cameras"/>
/// (the main camera when the list is empty), highest depth first. Every handler is called in its
/// own guard: one that throws is logged and the others still run.
/// </summary>
public static class Gestures
{
    private sealed record CameraEntry(Camera Camera, bool IsGui);

    private static readonly List<CameraEntry> s_cameras = new();
    private static readonly Dictionary<int, Finger> s_fingers = new();
    private static readonly List<int> s_gone = new();
    private static readonly List<RaycastResult> s_uiHits = new();
    private static Gesture? s_pendingTap;
    private static double s_pendingTapAt, s_lastTapAt = double.NegativeInfinity;
    private static Vector2 s_lastTapPos;
    private static bool s_lastTapWasDouble;
    private static TwoFinger? s_two;

    private sealed class TwoFinger
    {
        public int a, b;
        public float startDistance, lastDistance, lastAngle;
        public bool pinching, twisting;
        public Gesture record = new();
        public double startTime;
    }

    public static event Action<Gesture>? TouchStart, TouchDown, TouchUp, SimpleTap, DoubleTap,
        LongTapStart, LongTap, LongTapEnd, DragStart, Drag, DragEnd, SwipeStart, Swipe, SwipeEnd,
        Pinch, PinchEnd, Twist, TwistEnd, Cancel;

    public static bool Enabled { get; set; } = true;
    public static bool EnablePinch { get; set; } = true;
    public static bool EnableTwist { get; set; } = true;
    /// <summary>Pick 2D colliders too (the nearer of the 3D and 2D hits wins).</summary>
    public static bool Enable2DColliders { get; set; }
    public static int PickableLayers3D { get; set; } = Physics.DefaultRaycastLayers;
    public static int PickableLayers2D { get; set; } = Physics2D.DefaultRaycastLayers;
    /// <summary>Pixels a finger moves before it drags or swipes (and stops counting as a tap).</summary>
    public static float DragThreshold { get; set; } = 10f;
    /// <summary>Unscaled seconds a still finger is held before a long tap starts.</summary>
    public static float LongTapTime { get; set; } = 1f;
    /// <summary>Unscaled seconds within which a second tap makes a double tap.</summary>
    public static float DoubleTapTime { get; set; } = 0.3f;
    /// <summary>Pixels within which a second tap counts as a double tap.</summary>
    public static float DoubleTapDistance { get; set; } = 40f;
    public static DoubleTapDetection DoubleTapMode { get; set; } = DoubleTapDetection.WaitForSecondTap;
    /// <summary>Pixels the fingers' distance changes from its start before pinches are reported.</summary>
    public static float MinPinchLength { get; set; }
    /// <summary>Degrees the fingers turn from their start before twists are reported.</summary>
    public static float MinTwistAngle { get; set; }
    /// <summary>A touch that begins over an interface element picks no scene object.</summary>
    public static bool UIBlocksPicking { get; set; } = true;

    public static IReadOnlyList<Camera> Cameras => s_cameras.Select(c => c.Camera).ToList();

    static Gestures()
    {
        EngineLoop.Resetting += Reset;
        EngineLoop.AddHook(FramePhase.EarlyUpdate, Update, 100);
    }

    /// <summary>Starts the library (its frame hook); calling any member does the same.</summary>
    public static void Init() { }

    /// <summary>Adds a picking camera (once); an interface camera marks its picks with <see cref="Gesture.isGuiCamera"/>.</summary>
    public static void AddCamera(Camera cam, bool isGui = false)
    {
        ArgumentNullException.ThrowIfNull(cam);
        if (s_cameras.Any(c => c.Camera == cam)) return;
        s_cameras.Add(new CameraEntry(cam, isGui));
    }

    public static void RemoveCamera(Camera cam) => s_cameras.RemoveAll(c => ReferenceEquals(c.Camera, cam));

    /// <summary>The record of a finger now on the screen, or null.</summary>
    public static Finger? GetFinger(int fingerIndex) => s_fingers.GetValueOrDefault(fingerIndex);

    public static int FingerCount => s_fingers.Count;

    private static void Reset()
    {
        s_cameras.Clear(); s_fingers.Clear(); s_pendingTap = null; s_two = null;
        s_lastTapAt = double.NegativeInfinity; s_lastTapWasDouble = false;
        TouchStart = TouchDown = TouchUp = SimpleTap = DoubleTap = LongTapStart = LongTap = LongTapEnd = null;
        DragStart = Drag = DragEnd = SwipeStart = Swipe = SwipeEnd = Pinch = PinchEnd = Twist = TwistEnd = Cancel = null;
        Enabled = EnablePinch = EnableTwist = UIBlocksPicking = true;
        Enable2DColliders = false;
        PickableLayers3D = Physics.DefaultRaycastLayers; PickableLayers2D = Physics2D.DefaultRaycastLayers;
        DragThreshold = 10f; LongTapTime = 1f; DoubleTapTime = 0.3f; DoubleTapDistance = 40f;
        DoubleTapMode = DoubleTapDetection.WaitForSecondTap; MinPinchLength = MinTwistAngle = 0f;
    }

    private static void Update()
    {
        double now = Time.UnscaledTime;
        if (!Enabled)
        {
            s_fingers.Clear(); s_two = null; s_pendingTap = null;
            return;
        }
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (!s_fingers.TryGetValue(t.fingerId, out var f))
            {
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                f = Begin(t, now);
                s_fingers[t.fingerId] = f;
                Raise(TouchStart, Record(GestureType.TouchStart, f, now, count));
                if (s_fingers.Count == 2) BeginTwoFingers(now, count);
                continue;
            }
            f.deltaPosition = t.position - f.position;
            f.position = t.position;
            f.phase = t.phase;
            if (t.phase == TouchPhase.Canceled) { End(f, now, count, canceled: true); continue; }
            if (t.phase == TouchPhase.Ended) { End(f, now, count, canceled: false); continue; }
            Held(f, now, count);
        }
        // Fingers that vanished without an end (input reset) end quietly.
        s_gone.Clear();
        foreach (var id in s_fingers.Keys) if (!HasTouch(id, count)) s_gone.Add(id);
        foreach (var id in s_gone) { s_fingers.Remove(id); if (s_two != null && (s_two.a == id || s_two.b == id)) s_two = null; }
        if (s_two != null) TwoFingerStep(now, count);
        if (s_pendingTap != null && now - s_pendingTapAt > DoubleTapTime) FlushPendingTap();
    }

    private static bool HasTouch(int id, int count)
    {
        for (int i = 0; i < count; i++) if (Input.GetTouch(i).fingerId == id) return true;
        return false;
    }

    private static Finger Begin(Touch t, double now)
    {
        var f = new Finger { fingerIndex = t.fingerId, startPosition = t.position, position = t.position, phase = TouchPhase.Began, tapCount = t.tapCount, startTime = now };
        f.isOverGui = OverUI(t.position, out f.pickedUIElement);
        if (!(f.isOverGui && UIBlocksPicking) && Pick(t.position, out var obj, out var cam, out var gui, out var hit))
        {
            f.pickedObject = obj; f.pickedCamera = cam; f.isGuiCamera = gui; f.hitPoint = hit;
        }
        return f;
    }

    private static void Held(Finger f, double now, int count)
    {
        Raise(TouchDown, Record(GestureType.TouchDown, f, now, count));
        if (f.multi) return;
        if (!f.moved && (f.position - f.startPosition).sqrMagnitude > DragThreshold * DragThreshold)
        {
            f.moved = true;
            if (f.longTap) Raise(LongTapEnd, Record(GestureType.LongTapEnd, f, now, count));
            bool drag = f.pickedObject != null;
            Raise(drag ? DragStart : SwipeStart, Record(drag ? GestureType.DragStart : GestureType.SwipeStart, f, now, count));
        }
        if (f.moved)
        {
            if (f.deltaPosition.sqrMagnitude > 0)
            {
                bool drag = f.pickedObject != null;
                Raise(drag ? Drag : Swipe, Record(drag ? GestureType.Drag : GestureType.Swipe, f, now, count));
            }
            return;
        }
        if (!f.longTap && now - f.startTime >= LongTapTime)
        {
            f.longTap = true;
            Raise(LongTapStart, Record(GestureType.LongTapStart, f, now, count));
        }
        else if (f.longTap) Raise(LongTap, Record(GestureType.LongTap, f, now, count));
    }

    private static void End(Finger f, double now, int count, bool canceled)
    {
        s_fingers.Remove(f.fingerIndex);
        if (s_two != null && (s_two.a == f.fingerIndex || s_two.b == f.fingerIndex)) EndTwoFingers(now, count);
        if (canceled)
        {
            Raise(Cancel, Record(GestureType.Cancel, f, now, count));
            return;
        }
        if (!f.multi)
        {
            if (f.moved)
            {
                bool drag = f.pickedObject != null;
                Raise(drag ? DragEnd : SwipeEnd, Record(drag ? GestureType.DragEnd : GestureType.SwipeEnd, f, now, count));
            }
            else if (f.longTap) Raise(LongTapEnd, Record(GestureType.LongTapEnd, f, now, count));
        }
        Raise(TouchUp, Record(GestureType.TouchUp, f, now, count));
        if (!f.multi && !f.moved && !f.longTap) Tap(Record(GestureType.SimpleTap, f, now, count), now);
    }

    private static void Tap(Gesture g, double now)
    {
        bool second = now - s_lastTapAt <= DoubleTapTime && !s_lastTapWasDouble
            && (g.position - s_lastTapPos).sqrMagnitude <= DoubleTapDistance * DoubleTapDistance;
        s_lastTapAt = now; s_lastTapPos = g.position;
        if (second)
        {
            s_lastTapWasDouble = true;
            s_pendingTap = null;
            Raise(DoubleTap, g.Clone(GestureType.DoubleTap));
            if (DoubleTapMode == DoubleTapDetection.Immediate) Raise(SimpleTap, g);
            return;
        }
        s_lastTapWasDouble = false;
        FlushPendingTap();
        if (DoubleTapMode == DoubleTapDetection.Immediate) { Raise(SimpleTap, g); return; }
        s_pendingTap = g;
        s_pendingTapAt = now;
    }

    private static void FlushPendingTap()
    {
        var g = s_pendingTap;
        s_pendingTap = null;
        if (g != null) Raise(SimpleTap, g);
    }

    private static void BeginTwoFingers(double now, int count)
    {
        var ids = s_fingers.Keys.OrderBy(k => s_fingers[k].startTime).ThenBy(k => k).ToArray();
        var fa = s_fingers[ids[0]]; var fb = s_fingers[ids[1]];
        // Single-finger gestures of the first finger end here.
        if (!fa.multi)
        {
            if (fa.moved)
            {
                bool drag = fa.pickedObject != null;
                Raise(drag ? DragEnd : SwipeEnd, Record(drag ? GestureType.DragEnd : GestureType.SwipeEnd, fa, now, count));
            }
            else if (fa.longTap) Raise(LongTapEnd, Record(GestureType.LongTapEnd, fa, now, count));
        }
        fa.multi = fb.multi = true;
        var two = new TwoFinger { a = fa.fingerIndex, b = fb.fingerIndex, startTime = now };
        var v = fb.position - fa.position;
        two.startDistance = two.lastDistance = v.magnitude;
        two.lastAngle = MathF.Atan2(v.y, v.x) * Mathf.Rad2Deg;
        var mid = (fa.position + fb.position) * 0.5f;
        var r = two.record;
        r.fingerIndex = -1; r.startPosition = mid; r.position = mid;
        r.isOverGui = OverUI(mid, out r.pickedUIElement);
        if (!(r.isOverGui && UIBlocksPicking) && Pick(mid, out var obj, out var cam, out var gui, out var hit))
        {
            r.pickedObject = obj; r.pickedCamera = cam; r.isGuiCamera = gui; r.hitPoint = hit;
        }
        s_two = two;
    }

    private static void TwoFingerStep(double now, int count)
    {
        var two = s_two!;
        if (!s_fingers.TryGetValue(two.a, out var fa) || !s_fingers.TryGetValue(two.b, out var fb)) return;
        var v = fb.position - fa.position;
        float d = v.magnitude;
        float angle = MathF.Atan2(v.y, v.x) * Mathf.Rad2Deg;
        var mid = (fa.position + fb.position) * 0.5f;
        var r = two.record;
        r.deltaPosition = mid - r.position;
        r.position = mid;
        r.twoFingerDistance = d;
        if (EnablePinch && d != two.lastDistance && MathF.Abs(d - two.startDistance) >= MinPinchLength)
        {
            two.pinching = true;
            var g = TwoRecord(GestureType.Pinch, now, count);
            g.deltaPinch = d - two.lastDistance;
            two.lastDistance = d;
            Raise(Pinch, g);
        }
        float turn = Mathf.DeltaAngle(two.lastAngle, angle);
        if (EnableTwist && turn != 0f && (two.twisting || MathF.Abs(turn) >= MinTwistAngle))
        {
            two.twisting = true;
            var g = TwoRecord(GestureType.Twist, now, count);
            g.twistAngle = turn;
            two.lastAngle = angle;
            Raise(Twist, g);
        }
    }

    private static void EndTwoFingers(double now, int count)
    {
        var two = s_two!;
        s_two = null;
        if (two.pinching) Raise(PinchEnd, TwoRecord(GestureType.PinchEnd, now, count, two));
        if (two.twisting) Raise(TwistEnd, TwoRecord(GestureType.TwistEnd, now, count, two));
    }

    private static Gesture TwoRecord(GestureType type, double now, int count, TwoFinger? two = null)
    {
        two ??= s_two!;
        var g = two.record.Clone(type);
        g.touchCount = count;
        g.actionTime = (float)(now - two.startTime);
        g.deltaTime = Time.UnscaledDeltaTime;
        g.swipeVector = g.position - g.startPosition;
        g.swipeLength = g.swipeVector.magnitude;
        g.hitPoint = HitPoint(g.position);
        return g;
    }

    private static Gesture Record(GestureType type, Finger f, double now, int count)
    {
        var v = f.position - f.startPosition;
        return new Gesture
        {
            type = type, fingerIndex = f.fingerIndex, touchCount = count,
            startPosition = f.startPosition, position = f.position, deltaPosition = f.deltaPosition,
            actionTime = (float)(now - f.startTime), deltaTime = Time.UnscaledDeltaTime,
            swipeVector = v, swipeLength = v.magnitude, swipe = Direction(v),
            pickedObject = f.pickedObject, pickedCamera = f.pickedCamera, isGuiCamera = f.isGuiCamera,
            isOverGui = f.isOverGui, pickedUIElement = f.pickedUIElement,
            hitPoint = type == GestureType.TouchStart ? f.hitPoint : HitPoint(f.position),
        };
    }

    private static SwipeDirection Direction(Vector2 v)
    {
        if (v.sqrMagnitude < 1e-6f) return SwipeDirection.None;
        if (MathF.Abs(v.x) >= MathF.Abs(v.y)) return v.x > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return v.y > 0 ? SwipeDirection.Up : SwipeDirection.Down;
    }

    private static Vector3 HitPoint(Vector2 screen) => Pick(screen, out _, out _, out _, out var hit) ? hit : Vector3.zero;

    /// <summary>
    /// The object under a screen point: the first camera (highest depth first) whose ray meets a
    /// collider on its culling mask and the pickable layers gives the nearest such collider.
    /// </summary>
    public static bool Pick(Vector2 screen, out SceneObject? picked, out Camera? camera, out bool isGui, out Vector3 hitPoint)
    {
        picked = null; camera = null; isGui = false; hitPoint = default;
        IEnumerable<CameraEntry> cams = s_cameras.Count > 0
            ? s_cameras.Where(c => c.Camera != null && c.Camera.IsActiveAndEnabled).OrderByDescending(c => c.Camera.Depth)
            : Camera.Main is { } main ? new[] { new CameraEntry(main, false) } : Array.Empty<CameraEntry>();
        foreach (var entry in cams)
        {
            var cam = entry.Camera;
            var ray = cam.ScreenPointToRay(screen);
            float far = cam.FarClipPlane;
            float best = float.PositiveInfinity;
            if (Physics.Raycast(ray, out var hit, far, cam.CullingMask & PickableLayers3D))
            {
                best = hit.distance; picked = hit.collider!.SceneObject; hitPoint = hit.point;
            }
            if (Enable2DColliders)
            {
                var h2 = Physics2D.GetRayIntersection(ray, far, cam.CullingMask & PickableLayers2D);
                if (h2 && h2.distance < best) { best = h2.distance; picked = h2.collider!.SceneObject; hitPoint = ray.GetPoint(h2.distance); }
            }
            if (picked != null) { camera = cam; isGui = entry.IsGui; return true; }
        }
        return false;
    }

    private static bool OverUI(Vector2 screen, out SceneObject? element)
    {
        element = null;
        var es = EventSystem.Current;
        if (es == null) return false;
        var e = new PointerEventData(es) { Position = screen };
        s_uiHits.Clear();
        es.RaycastAll(e, s_uiHits);
        if (s_uiHits.Count == 0) return false;
        element = s_uiHits[0].SceneObject;
        s_uiHits.Clear();
        return true;
    }

    private static void Raise(Action<Gesture>? handlers, Gesture g)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(g); }
            catch (Exception ex) { World.ReportException(null, ex); }
        }
    }
}
