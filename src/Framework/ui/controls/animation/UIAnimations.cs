using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>Plays the <see cref="UIAnimationTween"/>s of a view by group name.</summary>
public class UIAnimationManager : ScriptBehaviour
{
    public Dictionary<string, List<UIAnimationTween>> _dicTweens = new();
    public List<UIAnimationTween> allTweens = new();
    private bool bFilled;

    /// <summary>Replaces the tweens; an empty list is ignored, and the groups are not rebuilt once built.</summary>
    public void SetTweens(List<UIAnimationTween>? tweens)
    {
        if (tweens == null || tweens.Count == 0) return;
        allTweens = tweens;
    }

    public void Play(string group)
    {
        if (!bFilled)
        {
            bFilled = true;
            foreach (var t in allTweens)
            {
                if (t == null) continue;
                var key = t.tweenGroup ?? "";
                if (!_dicTweens.TryGetValue(key, out var list)) _dicTweens[key] = list = new List<UIAnimationTween>();
                list.Add(t);
            }
        }
        ForGroup(group, static t => t.Play());
    }

    public void Stop(string group) => ForGroup(group, static t => t.Stop());

    public void ResetPos(string group) => ForGroup(group, static t => t.ResetPos());

    private void ForGroup(string group, Action<UIAnimationTween> action)
    {
        if (!_dicTweens.TryGetValue(group ?? "", out var list)) return;
        foreach (var t in list) if (t != null && !t.IsDestroyed) action(t);
    }
}

/// <summary>
/// A curve-driven move, rotation, scale or alpha of its object, played by
/// <see cref="UIAnimationManager"/>: once, looping or ping-ponging, after an optional delay.
/// Disabled until played; a one-shot disables itself at its end.
/// </summary>
public class UIAnimationTween : ScriptBehaviour
{
    public enum BEHAVIOR { Move = 0, Rotate = 1, Scale = 2, Alpha = 3 }
    public enum Style { Once = 0, Loop = 1, PingPong = 2 }

    /// <summary>One animation: what it drives, how long, how it repeats, along which curve, from where to where.</summary>
    public sealed class UIBehavior
    {
        public float duration = 1f;
        public BEHAVIOR eType;
        public Style loopType;
        public bool bLocal = true;
        /// <summary>Only when set does <see cref="loopType"/> apply; otherwise the animation plays once.</summary>
        public bool bLoop;
        public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
        public float delay;
        public Vector3 from, to;
    }

    public UIBehavior m_behavior = new();
    public string tweenGroup = "";
    private float m_StartTime;
    private bool m_bStarted;
    private float mDuration;
    private float mAmountPerDelta = 1000f;
    private float mFactor;
    private bool bSearchParticle;
    private List<Renderer>? _allParticle;
    private RectTransform? m_RectTransform;
    private CanvasGroup? m_canvasGroup;

    internal float Factor => mFactor;

    /// <summary>Factor change per second, following the duration (1000 for none); its sign is the direction.</summary>
    public float amountPerDelta
    {
        get
        {
            float duration = m_behavior.duration;
            if (duration != mDuration)
            {
                mDuration = duration;
                float size = duration > 0f ? 1f / duration : 1000f;
                mAmountPerDelta = mAmountPerDelta < 0f ? -size : size;
            }
            return mAmountPerDelta;
        }
    }

    protected override void Awake() => Enabled = false;

    protected override void Start() => Step();

    protected override void Update() => Step();

    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        m_bStarted = false;
        Enabled = false;
        Enabled = true;
        mFactor = 0f;
        Step();
    }

    public void Stop()
    {
        m_bStarted = false;
        Enabled = false;
    }

    public void ResetPos()
    {
        switch (m_behavior.eType)
        {
            case BEHAVIOR.Move:
                if (Rect is { } rt) rt.AnchoredPosition = new Vector2(m_behavior.from.x, m_behavior.from.y);
                break;
            case BEHAVIOR.Scale:
                Transform.LocalScale = m_behavior.from;
                break;
        }
    }

    public void SetTweenValue(Vector3 from, Vector3 to)
    {
        m_behavior.from = from;
        m_behavior.to = to;
    }

    private RectTransform? Rect => m_RectTransform ??= Transform as RectTransform;

    private void Step()
    {
        float now = Time.time, dt = Time.DeltaTime;
        if (!m_bStarted)
        {
            m_bStarted = true;
            m_StartTime = now + m_behavior.delay;
        }
        if (now < m_StartTime) return;
        var b = m_behavior;
        // Without a duration the step goes straight to the end.
        if (b.duration <= 0f) mFactor = amountPerDelta < 0f ? -1f : 2f;
        else mFactor += dt * amountPerDelta;
        var style = b.bLoop ? b.loopType : Style.Once;
        if (style == Style.Loop)
        {
            if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                mAmountPerDelta = -mAmountPerDelta;
                mFactor = MathF.Floor(mFactor) - mFactor + 1f;
            }
            else if (mFactor < 0f)
            {
                mAmountPerDelta = -mAmountPerDelta;
                mFactor = -mFactor - MathF.Floor(-mFactor);
            }
        }
        Apply(Mathf.Clamp01(mFactor));
        if (style == Style.Once && (b.duration == 0f || mFactor > 1f || mFactor < 0f)) Enabled = false;
    }

    private void Apply(float f)
    {
        var b = m_behavior;
        float a = b.curve != null ? b.curve.Evaluate(f) : f;
        var v = b.from * (1f - a) + b.to * a;
        switch (b.eType)
        {
            case BEHAVIOR.Move:
                if (Rect is { } rt) rt.AnchoredPosition = new Vector2(v.x, v.y);
                break;
            case BEHAVIOR.Rotate:
                if (b.bLocal) Transform.LocalRotation = Quaternion.Euler(v);
                else Transform.Rotation = Quaternion.Euler(v);
                break;
            case BEHAVIOR.Scale:
                Transform.LocalScale = v;
                break;
            case BEHAVIOR.Alpha:
                if (m_canvasGroup == null || m_canvasGroup.IsDestroyed)
                    m_canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
                m_canvasGroup.Alpha = v.x;
                if (!bSearchParticle) SearchParticles();
                if (_allParticle != null)
                    foreach (var r in _allParticle)
                        if (!r.IsDestroyed && r.SharedMaterial is { } m)
                        {
                            var c = m.Color;
                            c.a = v.x;
                            m.Color = c;
                        }
                break;
        }
    }

    // Once: when the object or a child holds a particle system, every renderer (object and active
    // children) whose material has a "_Color" fades with the alpha.
    private void SearchParticles()
    {
        bSearchParticle = true;
        if (SceneObject.GetComponentsInChildren<ParticleSystem>(true).Length == 0) return;
        _allParticle = new List<Renderer>();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(false))
            if (r.SharedMaterial is { } m && m.HasProperty("_Color")) _allParticle.Add(r);
    }
}

/// <summary>Drives an object's scale, spin and image colour continuously from curves over the time since it was enabled.</summary>
public class UI_ScaleRoundColor : ScriptBehaviour
{
    /// <summary>Degrees per frame.</summary>
    public Vector3 RotationSpeed = new(0, 0, 5);
    public AnimationCurve _Scale = new();
    public AnimationCurve _Color = new();
    public bool ZRotaion;
    public AnimationCurve _RotateZ = new();
    public bool ScaleXY;
    public AnimationCurve _ScaleX = new();
    public AnimationCurve _ScaleY = new();
    public bool ColorRGBA;
    public Color ColorStar = Color.white;
    public Color ColorEnd = Color.white;
    private RectTransform? m_Rect;
    private Image? m_Image;
    private Vector3 m_StartScale = Vector3.one;
    private double m_StartTime;

    protected override void Awake()
    {
        m_Rect = Transform as RectTransform;
        m_Image = GetComponent<Image>();
    }

    protected override void OnEnable() => DoEnable();
    protected override void Update() => DoUpdate();
    protected override void OnDisable() => DoDisable();

    public void DoEnable()
    {
        PushScale();
        ResetTime();
    }

    public void DoDisable() => PopScale();

    public void PushScale() => m_StartScale = Transform.LocalScale;
    public void PopScale() => Transform.LocalScale = m_StartScale;
    public void ResetTime() => m_StartTime = GetNowTime();
    public double GetNowTime() => Time.ScaledTime;
    public float GetTime() => (float)(GetNowTime() - m_StartTime);

    // A curve counts only with keys and a finite value.
    private static bool Sample(AnimationCurve? curve, float t, out float v)
    {
        v = 0f;
        if (curve == null || curve.Length == 0) return false;
        v = curve.Evaluate(t);
        if (float.IsFinite(v)) return true;
        v = 0f;
        return false;
    }

    public void DoUpdate()
    {
        float t = GetTime();
        var tr = Transform;
        if (ScaleXY)
        {
            Sample(_ScaleX, t, out float sx);
            Sample(_ScaleY, t, out float sy);
            float x = m_StartScale.x + sx, y = m_StartScale.y + sy;
            var cur = tr.LocalScale;
            if (x != cur.x || y != cur.y) tr.LocalScale = new Vector3(x, y, cur.z);
        }
        else if (Sample(_Scale, t, out float s))
        {
            tr.LocalScale = m_StartScale + new Vector3(s, s, s);
        }

        if (ZRotaion)
        {
            if (Sample(_RotateZ, t, out float z)) tr.Rotate(new Vector3(0, 0, z), Space.Self);
        }
        else if (RotationSpeed != Vector3.zero)
        {
            tr.Rotate(RotationSpeed, Space.Self);
        }

        if (m_Image != null && !m_Image.IsDestroyed && Sample(_Color, t, out float c))
        {
            if (ColorRGBA) m_Image.Color = Color.Lerp(ColorEnd, ColorStar, Mathf.Clamp01(c));
            else
            {
                var col = m_Image.Color;
                col.a = c;
                m_Image.Color = col;
            }
        }
    }
}

/// <summary>
/// A routine body that survives being stopped: the routine runner may stop it on disable, and
/// the next enable resumes it at the step after the one it was waiting in (so an hourglass
/// re-enabled mid-wait flips at once).
/// </summary>
internal abstract class ResumableSteps : IEnumerator
{
    public object? Current { get; protected set; }
    public abstract bool MoveNext();
    public void Reset() { }
}

/// <summary>An hourglass that flips half a turn about z every <c>delay</c> + <c>duration</c> seconds.</summary>
public class HourglassRotation : ScriptBehaviour
{
    public float duration = 1f;
    public float delay = 3f;
    private IEnumerator? m_itr;
    private Routine? m_routine;

    protected override void Awake() => m_itr = new Steps(this);

    protected override void OnEnable()
    {
        Transform.LocalEulerAngles = Vector3.zero;
        if (m_itr != null) m_routine = StartRoutine(m_itr);
    }

    protected override void OnDisable()
    {
        StopRoutine(m_routine);
        m_routine = null;
    }

    private sealed class Steps(HourglassRotation owner) : ResumableSteps
    {
        private bool m_waited;

        public override bool MoveNext()
        {
            if (!m_waited)
            {
                m_waited = true;
                Current = new WaitSeconds(owner.delay);
                return true;
            }
            var from = owner.Transform.LocalEulerAngles;
            var tr = owner.Transform;
            Tween.Value(owner.SceneObject, from, new Vector3(from.x, from.y, from.z - 180f), owner.duration, v => tr.LocalEulerAngles = v);
            Current = new WaitSeconds(owner.delay + owner.duration);
            return true;
        }
    }
}

/// <summary>
/// A target that swings about z: a full swing (to +angle, over to −angle, back to 0) and a
/// smaller, faster one (0.8 × the angle in half the time, then an idle pause) alternate.
/// </summary>
public class SwingTargt : ScriptBehaviour
{
    public float swingAngle = 20f;
    public float swingTime = 1f;
    public float idleTime = 3f;
    private IEnumerator? m_itr;
    private Routine? m_routine;
    private float m_angle;

    internal float Angle => m_angle;

    protected override void Awake() => m_itr = new Steps(this);

    protected override void OnEnable()
    {
        m_angle = 0f;
        Transform.LocalEulerAngles = Vector3.zero;
        if (m_itr != null) m_routine = StartRoutine(m_itr);
    }

    protected override void OnDisable()
    {
        StopRoutine(m_routine);
        m_routine = null;
        Tween.Cancel(SceneObject);
    }

    // The angle is tweened as a number, so a negative angle never wraps to 340° on the way back.
    private void TurnTo(float angle, float time)
    {
        var tr = Transform;
        Tween.Value(SceneObject, m_angle, angle, time, a =>
        {
            m_angle = a;
            tr.LocalEulerAngles = new Vector3(0, 0, a);
        });
    }

    private sealed class Steps(SwingTargt owner) : ResumableSteps
    {
        private int m_step = -1;
        private int m_k;

        public override bool MoveNext()
        {
            int m = m_k % 2;
            float a = m == 1 ? owner.swingAngle * 0.8f : owner.swingAngle;
            float t = m == 1 ? owner.swingTime * 0.5f : owner.swingTime;
            switch (m_step)
            {
                case -1:
                    m_step = 0;
                    Current = new WaitSeconds(1f);
                    return true;
                case 0:
                    owner.TurnTo(a, t);
                    m_step = 1;
                    Current = new WaitSeconds(t);
                    return true;
                case 1:
                    // From +A across to −A: a turn of −2A.
                    owner.TurnTo(-a, 2f * t);
                    m_step = 2;
                    Current = new WaitSeconds(2f * t);
                    return true;
                default:
                    owner.TurnTo(0f, t);
                    m_step = 0;
                    m_k++;
                    Current = new WaitSeconds(t + owner.idleTime * m);
                    return true;
            }
        }
    }
}

/// <summary>A sprite flip-book on the image of its object.</summary>
public class ImageSequence : ScriptBehaviour
{
    public bool autoPlay = true;
    public bool repeat = true;
    public List<Sprite> sprites = new();
    public float interval = 0.2f;
    private int m_index;
    private int m_addval = 1;
    private int m_start;
    private int m_end;
    private Routine? m_co;
    private Image? m_img;

    internal int Index => m_index;

    protected override void Awake() => m_img = GetComponent<Image>();

    protected override void OnEnable() => StartPlay();

    protected override void OnDisable()
    {
        StopRoutine(m_co);
        m_co = null;
    }

    public void StartPlay()
    {
        if (!autoPlay || sprites.Count == 0) return;
        m_start = 0;
        m_index = 0;
        m_end = sprites.Count - 1;
        Play();
    }

    public void Play()
    {
        if (!SceneObject.ActiveSelf || !SceneObject.ActiveInHierarchy) return;
        StopRoutine(m_co);
        m_co = StartRoutine(PlaySequence());
    }

    /// <summary>Shows the first or the last sprite; no sprite is an error.</summary>
    internal void ShowEnd(bool last)
    {
        autoPlay = false;
        var img = m_img ?? GetComponent<Image>();
        if (img == null) return;
        if (sprites.Count == 0) throw new InvalidOperationException($"'{Name}' has no sprites in its sequence");
        img.Sprite = sprites[last ? sprites.Count - 1 : 0];
    }

    private IEnumerator PlaySequence()
    {
        while (true)
        {
            if (m_index < 0 || m_index >= sprites.Count)
            {
                Debugger.LogError("PlaySequence Error, index:{0}, sprites count:{1}", m_index, sprites.Count);
                yield break;
            }
            if (m_img != null && !m_img.IsDestroyed) m_img.Sprite = sprites[m_index];
            m_index += m_addval;
            if (m_index > m_end)
            {
                if (!repeat) yield break;
                m_index = m_start;
            }
            yield return new WaitSeconds(interval);
        }
    }
}
