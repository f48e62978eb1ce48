/*
 * Drives the particles of one emitter through a live list and a cache list. A subclass calls Step
 * from its Update: it advances the live particles, moves finished ones to the cache and then lets
 * DoEmission start at most one, taken from the cache or newly created. Init turns the public
 * settings into the ranges and the interval used for emission, so it must run before the first
 * Step. Pausing only sets a flag, which the subclass has to check before it calls Step.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The shared engine of the UI particle emitters: emission from random points of the rect within a
/// sector, at most one particle a frame every 1 / <see cref="m_RateOverTime"/> seconds, particles
/// created up to <see cref="m_MaxParticles"/> and then reused from the emitter's own cache.
/// </summary>
public abstract class UIParticleEmitter : ScriptBehaviour
{
    public enum Shape { Rect = 0, Circle = 1 }
    public enum EmissionShapeType { Sector = 0, Circle = 1 }

    public bool showParticleSystem, showEmission, showShape, showSize, showColor, showRotate, showVelocityOverLifeTime, showForceOverLifeTime;
    public bool enableSize, enableColor, enableRotate, enableVelocity, enableForce;
    public Sprite? m_Sprite;
    public Material? m_Material;
    public Shape m_ShapeType = Shape.Rect;
    public float m_StartDelay;
    public float m_RandLifeRatio;
    public float m_StartSpeed = 1f;
    public float m_RandSpeedRatio;
    public Vector2 m_StartSize = new(20, 20);
    public Color m_Color = Color.white;
    public int m_MaxParticles = 10;
    public float m_SizeMin, m_SizeMax, m_RateOverDistance;
    public float m_RateOverTime = 2f;
    public static float m_EmissionBaseTime = 1.0f;
    protected float m_EmissionDeltaTime;
    protected float m_EmissionTotalTime;
    public EmissionShapeType m_EmissionShape = EmissionShapeType.Sector;
    public int m_Angle;
    public Vector2 m_Velocity;
    public float m_RandVelocityRatio;
    public Vector2 m_Force;
    public float m_RandForceRatio;
    public Color m_FinalColor = Color.white;
    public Vector2 m_FinalSize;
    protected Vector2 m_Position;
    protected RectTransform? m_RectTransform;
    protected readonly List<VxEffectSprite> m_ParticleList = new();
    protected readonly List<VxEffectSprite> m_CacheParticleList = new();
    protected float m_HalfWidth, m_HalfHeight;
    protected int m_HalfAngle;
    protected float m_SpeedMin, m_SpeedMax;
    protected Vector2 m_RandPosition, m_RandDirect, m_RandVelocity, m_RandForce;
    /// <summary>
    /// The m_Rand fields hold the latest roll of RandPosDirectSpeed, which DoEmission passes on to
    /// the particle at once.
    /// </summary>
    protected float m_RandLifeTime, m_RandSpeed;
    // Particles made so far: a full int, so a large maximum never wraps round into making more.
    protected int m_CurrentCount;
    protected bool m_IsPause;
    internal Random m_random = new();

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public EmissionShapeType EmissionEmissionShape => m_EmissionShape;
    public IReadOnlyList<VxEffectSprite> LiveParticles => m_ParticleList;
    public int CreatedCount => m_CurrentCount;

    /// <summary>
    /// Read at each emission, so a subclass may compute the range ahead or return fields that
    /// change while it runs.
    /// </summary>
    protected abstract (float min, float max) LifeRange { get; }

    /// <summary>
    /// Later changes to the size, angle, speed or rate have no effect until this runs again. An
    /// override must call the base first to keep these values set.
    /// </summary>
    public virtual void Init()
    {
        if (m_EmissionShape == EmissionShapeType.Circle) m_Angle = 360;
        m_RectTransform = Transform as RectTransform;
        m_Position = m_RectTransform?.AnchoredPosition ?? Vector2.zero;
        var size = m_RectTransform?.Rect.size ?? Vector2.zero;
        m_HalfWidth = size.x / 2f;
        m_HalfHeight = size.y / 2f;
        // Whole-number division: 45 gives 22, and an angle of 1 gives 0, which means straight up.
        m_HalfAngle = m_Angle / 2;
        m_SpeedMin = m_StartSpeed * (1 - m_RandSpeedRatio);
        m_SpeedMax = m_StartSpeed * (1 + m_RandSpeedRatio);
        // A rate of 2 gives 0.5 seconds. A rate of zero gives infinity, which the elapsed time
        // cannot exceed, so nothing is emitted.
        m_EmissionDeltaTime = 1f / m_RateOverTime;
    }

    protected override void Start() => Init();

    protected void Step(float dt)
    {
        // Runs backwards because entries are removed on the way. Updating before emitting lets a
        // particle that ends in this frame be reused in it, and a new one is first advanced in the
        // next frame.
        for (int i = m_ParticleList.Count - 1; i >= 0; i--)
        {
            var p = m_ParticleList[i];
            if (p == null) { m_ParticleList.RemoveAt(i); continue; }
            if (!p.ParticleUpdate(dt)) continue;
            p.Hide();
            m_ParticleList.RemoveAt(i);
            m_CacheParticleList.Add(p);
        }
        DoEmission(dt);
    }

    public void DoEmission(float dt)
    {
        m_EmissionTotalTime += dt;
        if (!(m_EmissionTotalTime > m_EmissionDeltaTime)) return;
        var p = GetEffectSprite();
        // At the maximum the elapsed time is kept, so each following frame tries again and emits
        // as soon as a particle is free.
        if (p == null) return;
        p.Show();
        // The roll has to come before SetStartInfo, which reads its results.
        RandPosDirectSpeed();
        p.SetStartInfo(m_RandPosition, m_StartSize, m_RandLifeTime, m_RandDirect, m_RandSpeed);
        p.SetSpriteInfo(m_Sprite, m_Material, m_Color);
        if (enableVelocity) p.AddVelocity(m_RandVelocity);
        if (enableForce) p.AddForce(m_RandForce);
        if (enableColor) p.AddColorTween(m_FinalColor);
        if (enableSize) p.AddSizeTween(m_FinalSize);
        // Time beyond the interval is dropped: with an interval of 0.5 and frames of 0.2 seconds,
        // a particle starts every 0.6 seconds.
        m_EmissionTotalTime = 0;
        m_ParticleList.Add(p);
    }

    /// <summary>
    /// The returned particle is in neither list, so the caller must add it to the live list or it
    /// will no longer be updated or reused. Null means that the cache is empty and the maximum has
    /// been made.
    /// </summary>
    public VxEffectSprite? GetEffectSprite()
    {
        if (m_CacheParticleList.Count == 0)
        {
            if (m_CurrentCount >= m_MaxParticles) return null;
            m_CurrentCount++;
            var p = VxParticlePool.Instance.Create();
            p.Transform.SetParent(Transform, false);
            return p;
        }
        var last = m_CacheParticleList[^1];
        m_CacheParticleList.RemoveAt(m_CacheParticleList.Count - 1);
        return last;
    }

    public void RandPosDirectSpeed()
    {
        m_RandPosition = new Vector2(Range(-m_HalfWidth, m_HalfWidth), Range(-m_HalfHeight, m_HalfHeight));
        // Next leaves out its upper bound, so a half angle of 30 gives whole degrees from -30 to
        // 29. The check also keeps a negative angle from reaching Next, which would throw.
        int a = m_HalfAngle > 0 ? m_random.Next(-m_HalfAngle, m_HalfAngle) : 0;
        float rad = a * Mathf.Deg2Rad;
        // The angle is measured from the y axis, hence sine for x: 0 degrees gives (0, 10) and 30
        // degrees about (5, 8.66).
        m_RandDirect = new Vector2(MathF.Sin(rad) * 10f, MathF.Cos(rad) * 10f);
        var (lo, hi) = LifeRange;
        m_RandLifeTime = Range(lo, hi);
        m_RandSpeed = Range(m_SpeedMin, m_SpeedMax);
        if (enableVelocity) m_RandVelocity = new Vector2(Spread(m_Velocity.x, m_RandVelocityRatio), Spread(m_Velocity.y, m_RandVelocityRatio));
        if (enableForce) m_RandForce = new Vector2(Spread(m_Force.x, m_RandForceRatio), Spread(m_Force.y, m_RandForceRatio));
    }

    /// <summary>
    /// A centre of 10 with ratio 0.2 gives 8 to 12. A centre of -10 gives -8 to -12, which works
    /// because Range accepts its ends in either order.
    /// </summary>
    private float Spread(float c, float ratio) => Range(c - c * ratio, c + c * ratio);
    private float Range(float a, float b) => a + (float)m_random.NextDouble() * (b - a);

    public void Pause() => m_IsPause = true;
    public void Resume() => m_IsPause = false;
}
