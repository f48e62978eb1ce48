using System.Collections;
using Vantor.Engine;

namespace Vantor;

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
    private float m_startTime;
    private bool m_bStarted;
    private float m_mDuration;
    private float m_mAmountPerDelta = 1000f;
    private float m_mFactor;
    private bool m_bSearchParticle;
    private List<Renderer>? m_allParticle;
    private RectTransform? m_rectTransform;
    private CanvasGroup? m_canvasGroup;

    internal float Factor => m_mFactor;

    /// <summary>Factor change per second, following the duration (1000 for none); its sign is the direction.</summary>
    public float amountPerDelta
    {
        get
        {
            float duration = m_behavior.duration;
            if (duration != m_mDuration)
            {
                m_mDuration = duration;
                float size = duration > 0f ? 1f / duration : 1000f;
                m_mAmountPerDelta = m_mAmountPerDelta < 0f ? -size : size;
            }
            return m_mAmountPerDelta;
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
        m_mFactor = 0f;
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

    private RectTransform? Rect => m_rectTransform ??= Transform as RectTransform;

    private void Step()
    {
        float now = Time.time, dt = Time.DeltaTime;
        if (!m_bStarted)
        {
            m_bStarted = true;
            m_startTime = now + m_behavior.delay;
        }
        if (now < m_startTime) return;
        var b = m_behavior;
        // Without a duration the step goes straight to the end.
        if (b.duration <= 0f) m_mFactor = amountPerDelta < 0f ? -1f : 2f;
        else m_mFactor += dt * amountPerDelta;
        var style = b.bLoop ? b.loopType : Style.Once;
        if (style == Style.Loop)
        {
            if (m_mFactor > 1f) m_mFactor -= MathF.Floor(m_mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (m_mFactor > 1f)
            {
                m_mAmountPerDelta = -m_mAmountPerDelta;
                m_mFactor = MathF.Floor(m_mFactor) - m_mFactor + 1f;
            }
            else if (m_mFactor < 0f)
            {
                m_mAmountPerDelta = -m_mAmountPerDelta;
                m_mFactor = -m_mFactor - MathF.Floor(-m_mFactor);
            }
        }
        Apply(Mathf.Clamp01(m_mFactor));
        if (style == Style.Once && (b.duration == 0f || m_mFactor > 1f || m_mFactor < 0f)) Enabled = false;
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
                if (!m_bSearchParticle) SearchParticles();
                if (m_allParticle != null)
                    foreach (var r in m_allParticle)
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
        m_bSearchParticle = true;
        if (SceneObject.GetComponentsInChildren<ParticleSystem>(true).Length == 0) return;
        m_allParticle = new List<Renderer>();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(false))
            if (r.SharedMaterial is { } m && m.HasProperty("_Color")) m_allParticle.Add(r);
    }
}
