namespace Vantor.Engine;

/// <summary>
/// The tween library: tweens of placement, scale, rotation, UI position, colour and alpha, value
/// tweens with update actions, and Bézier paths. All tweens advance once per frame (before late
/// update) on scaled time, or on real time when asked. Each tween has an integer id that no other
/// live tween shares; 0 means none. Main thread only.
/// </summary>
public static class Tween
{
    private static readonly List<TweenDescriptor> s_active = new();
    private static readonly Dictionary<int, TweenDescriptor> s_byId = new();
    private static int s_lastId;
    private static bool s_hooked, s_stepping;
    private static int s_dead;

    static Tween()
    {
        EngineLoop.Resetting += Reset;
    }

    /// <summary>Number of live tweens.</summary>
    public static int Count => s_byId.Count;

    // ---- placement ----

    public static TweenDescriptor Move(SceneObject obj, Vector3 to, float time) => Make(TweenKind.Move, obj, time, to);
    public static TweenDescriptor MoveLocal(SceneObject obj, Vector3 to, float time) => Make(TweenKind.MoveLocal, obj, time, to);
    public static TweenDescriptor MoveX(SceneObject obj, float to, float time) => Make(TweenKind.MoveX, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor MoveY(SceneObject obj, float to, float time) => Make(TweenKind.MoveY, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor MoveZ(SceneObject obj, float to, float time) => Make(TweenKind.MoveZ, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor MoveLocalX(SceneObject obj, float to, float time) => Make(TweenKind.MoveLocalX, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor MoveLocalY(SceneObject obj, float to, float time) => Make(TweenKind.MoveLocalY, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor MoveLocalZ(SceneObject obj, float to, float time) => Make(TweenKind.MoveLocalZ, obj, time, new Vector3(to, 0, 0));

    /// <summary>Moves along the cubic Bézier curve p0 → p3 with control points p1, p2 (world, or local when asked).</summary>
    public static TweenDescriptor MoveBezier(SceneObject obj, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float time, bool local = false)
    {
        var t = Make(local ? TweenKind.BezierLocal : TweenKind.Bezier, obj, time, p3);
        t.m_path = new[] { p0, p1, p2, p3 };
        return t;
    }

    /// <summary>Point at progress <paramref name="t"/> of the cubic Bézier curve p0 → p3.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
    }

    // ---- scale and rotation ----

    public static TweenDescriptor Scale(SceneObject obj, Vector3 to, float time) => Make(TweenKind.Scale, obj, time, to);
    public static TweenDescriptor ScaleX(SceneObject obj, float to, float time) => Make(TweenKind.ScaleX, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor ScaleY(SceneObject obj, float to, float time) => Make(TweenKind.ScaleY, obj, time, new Vector3(to, 0, 0));
    public static TweenDescriptor ScaleZ(SceneObject obj, float to, float time) => Make(TweenKind.ScaleZ, obj, time, new Vector3(to, 0, 0));

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static TweenDescriptor Rotate(SceneObject obj, Vector3 toEuler, float time) => Make(TweenKind.Rotate, obj, time, toEuler);
    /// <summary>Turns to local Euler angles (degrees).</summary>
    public static TweenDescriptor RotateLocal(SceneObject obj, Vector3 toEuler, float time) => Make(TweenKind.RotateLocal, obj, time, toEuler);
    /// <summary>Turns about z to the local angle (degrees), from the current local z angle.</summary>
    public static TweenDescriptor RotateZ(SceneObject obj, float toAngle, float time) => Make(TweenKind.RotateZ, obj, time, new Vector3(0, 0, toAngle));

    // ---- UI ----

    /// <summary>Moves a UI rect's anchored x.</summary>
    public static TweenDescriptor MoveAnchoredX(RectTransform rect, float to, float time) => MakeAnchored(TweenKind.AnchoredX, rect, new Vector3(to, 0, 0), time);
    /// <summary>Moves a UI rect's anchored y.</summary>
    public static TweenDescriptor MoveAnchoredY(RectTransform rect, float to, float time) => MakeAnchored(TweenKind.AnchoredY, rect, new Vector3(to, 0, 0), time);
    /// <summary>Moves a UI rect's anchored position.</summary>
    public static TweenDescriptor MoveAnchored(RectTransform rect, Vector2 to, float time) => MakeAnchored(TweenKind.AnchoredPosition, rect, to, time);

    /// <summary>Fades the graphic (the component itself, or the first graphic on its object) to an alpha.</summary>
    public static TweenDescriptor Alpha(Component graphicOrRect, float to, float time)
    {
        RequireTarget(graphicOrRect);
        var t = Make(TweenKind.Alpha, graphicOrRect.SceneObject, time, new Vector3(to, 0, 0));
        t.m_graphic = GraphicOf(graphicOrRect);
        return t;
    }

    /// <summary>Tints the graphic (the component itself, or the first graphic on its object) to a colour.</summary>
    public static TweenDescriptor Color(Component graphicOrRect, Color to, float time)
    {
        RequireTarget(graphicOrRect);
        var t = Make(TweenKind.Color, graphicOrRect.SceneObject, time, default);
        t.m_to = new Vector4(to.r, to.g, to.b, to.a);
        t.m_graphic = GraphicOf(graphicOrRect);
        return t;
    }

    // ---- values ----

    /// <summary>A float from → to; <paramref name="onUpdate"/> gets each value. Attached to <paramref name="attachTo"/> when given.</summary>
    public static TweenDescriptor Value(SceneObject? attachTo, float from, float to, float time, Action<float>? onUpdate = null)
    {
        var t = Make(TweenKind.ValueFloat, attachTo, time, new Vector3(to, 0, 0), requireObject: false);
        t.m_from = new Vector4(from, 0, 0, 0); t.m_hasExplicitFrom = true;
        t.m_onUpdateFloat = onUpdate;
        return t;
    }

    public static TweenDescriptor Value(float from, float to, float time, Action<float>? onUpdate = null) => Value(null, from, to, time, onUpdate);

    public static TweenDescriptor Value(SceneObject? attachTo, Color from, Color to, float time, Action<Color>? onUpdate = null)
    {
        var t = Make(TweenKind.ValueColor, attachTo, time, default, requireObject: false);
        t.m_from = new Vector4(from.r, from.g, from.b, from.a); t.m_to = new Vector4(to.r, to.g, to.b, to.a);
        t.m_hasExplicitFrom = true; t.m_onUpdateColor = onUpdate;
        return t;
    }

    public static TweenDescriptor Value(SceneObject? attachTo, Vector3 from, Vector3 to, float time, Action<Vector3>? onUpdate = null)
    {
        var t = Make(TweenKind.ValueVector3, attachTo, time, to, requireObject: false);
        t.m_from = new Vector4(from.x, from.y, from.z, 0); t.m_hasExplicitFrom = true;
        t.m_onUpdateVector = onUpdate;
        return t;
    }

    /// <summary>Runs an action after a delay (scaled seconds).</summary>
    public static TweenDescriptor DelayedCall(float delay, Action action)
    {
        var t = Make(TweenKind.DelayedCall, null, 0f, default, requireObject: false);
        t.m_delay = MathF.Max(0f, delay);
        t.m_onComplete = action;
        return t;
    }

    /// <summary>A new sequence: tweens appended to it play one after the other.</summary>
    public static TweenSequence Sequence() => new();

    // ---- control ----

    /// <summary>The live tween with this id, or null.</summary>
    public static TweenDescriptor? Find(int id) => id != 0 && s_byId.TryGetValue(id, out var t) ? t : null;

    public static bool IsTweening(int id) => Find(id) != null;

    public static bool IsTweening(SceneObject? obj)
    {
        if (obj is null) return false;
        foreach (var t in s_active) if (!t.m_dead && ReferenceEquals(t.m_object, obj)) return true;
        return false;
    }

    /// <summary>Ends the tween with this id without its completion. Unknown ids (0, −1, ended) do nothing.</summary>
    public static void Cancel(int id) => Cancel(id, false);

    /// <summary>Ends the tween with this id; with <paramref name="callOnComplete"/> its completion runs.</summary>
    public static void Cancel(int id, bool callOnComplete)
    {
        var t = Find(id);
        if (t != null) End(t, callOnComplete);
    }

    /// <summary>Ends every tween acting on or attached to the object.</summary>
    public static void Cancel(SceneObject? obj, bool callOnComplete = false)
    {
        if (obj is null) return;
        for (int i = 0; i < s_active.Count; i++)
        {
            var t = s_active[i];
            if (!t.m_dead && ReferenceEquals(t.m_object, obj)) End(t, callOnComplete);
        }
    }

    public static void CancelAll(bool callOnComplete = false)
    {
        for (int i = 0; i < s_active.Count; i++)
            if (!s_active[i].m_dead) End(s_active[i], callOnComplete);
    }

    public static void Pause(int id) => Find(id)?.Pause();
    public static void Resume(int id) => Find(id)?.Resume();
    public static void PauseAll() { foreach (var t in s_active) t.m_paused = true; }
    public static void ResumeAll() { foreach (var t in s_active) t.m_paused = false; }

    // ---- internals ----

    private static void RequireTarget(Component? c)
    {
        if (EngineObject.IsNull(c)) throw new ArgumentNullException(nameof(c), "the tween's target is missing or destroyed");
    }

    private static TweenDescriptor MakeAnchored(TweenKind kind, RectTransform rect, Vector3 to, float time)
    {
        RequireTarget(rect);
        var t = Make(kind, rect.SceneObject, time, to);
        t.m_rect = rect;
        return t;
    }

    private static Graphic GraphicOf(Component c) =>
        c as Graphic ?? c.GetComponent<Graphic>()
        ?? throw new ArgumentException($"'{c.Name}' has no graphic to colour", nameof(c));

    private static TweenDescriptor Make(TweenKind kind, SceneObject? obj, float time, Vector3 to, bool requireObject = true)
    {
        if (requireObject && EngineObject.IsNull(obj)) throw new ArgumentNullException(nameof(obj), "the tween's scene object is missing or destroyed");
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.PreLateUpdate, Step);
        }
        var t = new TweenDescriptor
        {
            m_id = NextId(), m_kind = kind, m_object = obj, m_transform = obj?.Transform,
            m_duration = float.IsFinite(time) ? MathF.Max(0f, time) : 0f, m_to = new Vector4(to.x, to.y, to.z, 0),
        };
        s_byId.Add(t.m_id, t);
        s_active.Add(t);
        return t;
    }

    /// <summary>Sets where the id counter stands (tests of the wrap-around).</summary>
    internal static void SetLastIdForTests(int id) => s_lastId = id;

    private static int NextId()
    {
        // Ids count up and wrap; an id still in use is skipped, so no two live tweens share one.
        do { s_lastId = s_lastId == int.MaxValue ? 1 : s_lastId + 1; }
        while (s_byId.ContainsKey(s_lastId));
        return s_lastId;
    }

    internal static void End(TweenDescriptor t, bool callOnComplete)
    {
        if (t.m_dead) return;
        Kill(t);
        if (callOnComplete) RunCompletion(t);
    }

    private static void Kill(TweenDescriptor t)
    {
        t.m_dead = true;
        s_byId.Remove(t.m_id);
        s_dead++;
    }

    private static void RunCompletion(TweenDescriptor t)
    {
        var done = t.m_onComplete;
        t.m_onComplete = null;
        if (done == null) return;
        try { done(); }
        catch (Exception ex) { Report(t, "completion", ex); }
    }

    private static void RunRepeatCompletion(TweenDescriptor t)
    {
        var done = t.m_onComplete;
        if (done == null) return;
        try { done(); }
        catch (Exception ex) { Report(t, "completion", ex); Kill(t); }
    }

    private static void Report(TweenDescriptor t, string what, Exception ex) =>
        EngineLog.Write($"tween {t.m_id} {what} failed: {ex.GetType().FullName}: {ex.Message}", LogKind.Exception, ex.StackTrace ?? "");

    /// <summary>Advances every live tween by this frame's time (the frame loop calls it before late update).</summary>
    internal static void Step()
    {
        if (s_stepping) return;
        s_stepping = true;
        try
        {
            float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
            // Tweens made during this pass (by a completion, say) first move in the next one.
            int n = s_active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = s_active[i];
                if (t.m_dead || t.m_paused) continue;
                Advance(t, t.m_unscaled ? unscaled : scaled);
            }
        }
        finally { s_stepping = false; }
        if (s_dead > 0) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_active.Count; r++)
        {
            var t = s_active[r];
            if (!t.m_dead) s_active[w++] = t;
        }
        s_active.RemoveRange(w, s_active.Count - w);
        s_dead = 0;
    }

    private static void Advance(TweenDescriptor t, float dt)
    {
        if (t.m_object is not null && t.m_object.IsDestroyed) { Kill(t); return; }
        if (!t.m_started)
        {
            t.m_delay -= dt;
            if (t.m_delay > 0f) return;
            dt = -t.m_delay;
            t.m_delay = 0f;
            t.m_started = true;
            if (!t.m_hasExplicitFrom) CaptureFrom(t);
            if (t.m_onStart != null)
            {
                try { t.m_onStart(); }
                catch (Exception ex) { Report(t, "start action", ex); Kill(t); return; }
                if (t.m_dead) return;
            }
        }
        if (t.m_wait > 0f)
        {
            t.m_wait -= dt;
            if (t.m_wait > 0f) return;
            dt = -t.m_wait;
            t.m_wait = 0f;
        }
        if (t.m_duration <= 0f)
        {
            if (Apply(t, 1f)) Finish(t);
            return;
        }
        t.m_elapsed += dt;
        if (t.m_elapsed >= t.m_duration)
        {
            int passes = (int)(t.m_elapsed / t.m_duration);
            bool more = t.m_loop != TweenLoopType.Once && (t.m_loopCount < 0 || t.m_passesDone + passes < t.m_loopCount);
            if (!more)
            {
                // A ping-pong with an even number of passes ends where it started.
                bool endsBack = t.m_loop == TweenLoopType.PingPong && t.m_loopCount > 0 && (t.m_loopCount - 1) % 2 == 1;
                if (Apply(t, endsBack ? 0f : 1f)) Finish(t);
                return;
            }
            if (t.m_completeOnRepeat)
            {
                // One pass at a time: its end value, the completion, then the next pass from its
                // start (after the wait the completion may have asked for).
                if (!Apply(t, t.m_backward ? 0f : 1f)) return;
                t.m_passesDone++;
                t.m_elapsed = 0f;
                if (t.m_loop == TweenLoopType.PingPong) t.m_backward = !t.m_backward;
                RunRepeatCompletion(t);
                if (t.m_dead || t.m_wait > 0f) return;
            }
            else
            {
                t.m_passesDone += passes;
                t.m_elapsed -= passes * t.m_duration;
                if (t.m_loop == TweenLoopType.PingPong && (passes & 1) == 1) t.m_backward = !t.m_backward;
            }
        }
        float r = t.m_elapsed / t.m_duration;
        Apply(t, t.m_backward ? 1f - r : r);
    }

    private static void Finish(TweenDescriptor t)
    {
        Kill(t);
        RunCompletion(t);
    }

    private static void CaptureFrom(TweenDescriptor t)
    {
        var tr = t.m_transform;
        Vector3 v = default;
        switch (t.m_kind)
        {
            case TweenKind.Move: case TweenKind.MoveX: case TweenKind.MoveY: case TweenKind.MoveZ: v = tr!.Position; break;
            case TweenKind.MoveLocal: case TweenKind.MoveLocalX: case TweenKind.MoveLocalY: case TweenKind.MoveLocalZ: v = tr!.LocalPosition; break;
            case TweenKind.Scale: case TweenKind.ScaleX: case TweenKind.ScaleY: case TweenKind.ScaleZ: v = tr!.LocalScale; break;
            case TweenKind.Rotate: v = tr!.EulerAngles; break;
            case TweenKind.RotateLocal: v = tr!.LocalEulerAngles; break;
            case TweenKind.RotateZ:
                v = tr!.LocalEulerAngles;
                t.m_to = new Vector4(v.x, v.y, t.m_to.z, 0);
                break;
            case TweenKind.AnchoredX: case TweenKind.AnchoredY: case TweenKind.AnchoredPosition: v = t.m_rect!.AnchoredPosition; break;
            case TweenKind.Alpha: t.m_from = new Vector4(t.m_graphic!.Color.a, 0, 0, 0); return;
            case TweenKind.Color: { var c = t.m_graphic!.Color; t.m_from = new Vector4(c.r, c.g, c.b, c.a); return; }
        }
        // Single-axis kinds keep the axis in x.
        switch (t.m_kind)
        {
            case TweenKind.MoveY: case TweenKind.MoveLocalY: case TweenKind.ScaleY: case TweenKind.AnchoredY: v = new Vector3(v.y, 0, 0); break;
            case TweenKind.MoveZ: case TweenKind.MoveLocalZ: case TweenKind.ScaleZ: v = new Vector3(v.z, 0, 0); break;
        }
        t.m_from = new Vector4(v.x, v.y, v.z, 0);
    }

    /// <summary>Sets the value at pass ratio <paramref name="r"/>; false when an update action failed and the tween ended.</summary>
    private static bool Apply(TweenDescriptor t, float r)
    {
        float e = t.m_ease == EaseType.AnimationCurve ? (t.m_curve?.Evaluate(r) ?? r) : Ease.Evaluate(t.m_ease, r);
        var f = t.m_from; var d = t.m_to - f;
        float x = f.x + d.x * e, y = f.y + d.y * e, z = f.z + d.z * e;
        try
        {
            var tr = t.m_transform;
            switch (t.m_kind)
            {
                case TweenKind.Move: tr!.Position = new Vector3(x, y, z); break;
                case TweenKind.MoveLocal: tr!.LocalPosition = new Vector3(x, y, z); break;
                case TweenKind.MoveX: { var p = tr!.Position; p.x = x; tr.Position = p; break; }
                case TweenKind.MoveY: { var p = tr!.Position; p.y = x; tr.Position = p; break; }
                case TweenKind.MoveZ: { var p = tr!.Position; p.z = x; tr.Position = p; break; }
                case TweenKind.MoveLocalX: { var p = tr!.LocalPosition; p.x = x; tr.LocalPosition = p; break; }
                case TweenKind.MoveLocalY: { var p = tr!.LocalPosition; p.y = x; tr.LocalPosition = p; break; }
                case TweenKind.MoveLocalZ: { var p = tr!.LocalPosition; p.z = x; tr.LocalPosition = p; break; }
                case TweenKind.Scale: tr!.LocalScale = new Vector3(x, y, z); break;
                case TweenKind.ScaleX: { var s = tr!.LocalScale; s.x = x; tr.LocalScale = s; break; }
                case TweenKind.ScaleY: { var s = tr!.LocalScale; s.y = x; tr.LocalScale = s; break; }
                case TweenKind.ScaleZ: { var s = tr!.LocalScale; s.z = x; tr.LocalScale = s; break; }
                case TweenKind.Rotate: tr!.Rotation = Quaternion.Euler(x, y, z); break;
                case TweenKind.RotateLocal: case TweenKind.RotateZ: tr!.LocalRotation = Quaternion.Euler(x, y, z); break;
                case TweenKind.Bezier: case TweenKind.BezierLocal:
                    {
                        var p = t.m_path!;
                        var b = Bezier(p[0], p[1], p[2], p[3], e);
                        if (t.m_kind == TweenKind.Bezier) tr!.Position = b; else tr!.LocalPosition = b;
                        break;
                    }
                case TweenKind.AnchoredX: { var a = t.m_rect!.AnchoredPosition; a.x = x; t.m_rect.AnchoredPosition = a; break; }
                case TweenKind.AnchoredY: { var a = t.m_rect!.AnchoredPosition; a.y = x; t.m_rect.AnchoredPosition = a; break; }
                case TweenKind.AnchoredPosition: t.m_rect!.AnchoredPosition = new Vector2(x, y); break;
                case TweenKind.Alpha: { var c = t.m_graphic!.Color; c.a = x; t.m_graphic.Color = c; break; }
                case TweenKind.Color: t.m_graphic!.Color = new Color(x, y, z, f.w + d.w * e); break;
                case TweenKind.ValueFloat: t.m_onUpdateFloat?.Invoke(x); break;
                case TweenKind.ValueColor: t.m_onUpdateColor?.Invoke(new Color(x, y, z, f.w + d.w * e)); break;
                case TweenKind.ValueVector3: t.m_onUpdateVector?.Invoke(new Vector3(x, y, z)); break;
            }
            if (t.m_onUpdateVector != null && t.m_kind != TweenKind.ValueVector3) t.m_onUpdateVector(new Vector3(x, y, z));
            t.m_onUpdateRatio?.Invoke(e);
        }
        catch (Exception ex)
        {
            Report(t, "update", ex);
            if (!t.m_dead) Kill(t);
            return false;
        }
        return !t.m_dead;
    }

    private static void Reset()
    {
        s_active.Clear();
        s_byId.Clear();
        s_lastId = 0;
        s_dead = 0;
        s_stepping = false;
    }
}

/// <summary>
/// Tweens, pauses and actions played one after the other. Each appended tween is delayed until
/// everything appended before it has ended; append tweens in the frame they are made.
/// </summary>
public sealed class TweenSequence
{
    private readonly List<TweenDescriptor> m_items = new();
    private float m_end;

    /// <summary>Seconds from the sequence's start to the end of what was appended.</summary>
    public float Duration => m_end;

    public TweenSequence Append(TweenDescriptor tween)
    {
        if (!tween.IsAlive) return this;
        float passes = tween.m_loopCount > 0 ? tween.m_loopCount : 1;
        float start = m_end + tween.m_delay;
        tween.SetDelay(start);
        m_end = start + tween.m_duration * passes;
        m_items.Add(tween);
        return this;
    }

    public TweenSequence AppendDelay(float seconds) { m_end += MathF.Max(0f, seconds); return this; }

    public TweenSequence AppendCallback(Action action)
    {
        m_items.Add(Tween.DelayedCall(m_end, action));
        return this;
    }

    /// <summary>True while any part of the sequence is still to play.</summary>
    public bool IsAlive { get { foreach (var t in m_items) if (t.IsAlive) return true; return false; } }

    public void Cancel(bool callOnComplete = false) { foreach (var t in m_items) t.Cancel(callOnComplete); }
}
