using Vantor.Engine;

namespace Vantor;

/// <summary>
/// One UI particle: an image of its own, a child of its emitter, moved through its anchored
/// position and sized through its local scale (its rect is 1 × 1). Lives <see cref="m_ParLifeTime"/>
/// seconds, moving along its direction (plus velocity and age × force) times its speed factor,
/// optionally blending its colour and size towards final values.
/// </summary>
public sealed class VxEffectSprite : VertexIDImage
{
    public bool m_useUV1;
    public bool m_IsShow;
    public Vector2 m_ParDirect;
    public float m_ParLifeTime, m_ParTotalTime, m_ParSpeed;
    public bool m_EnableVelocity, m_EnableForce, m_EnableColor, m_EnableSize, m_EnableRotate;
    public Vector2 m_Velocity, m_Force;
    public Color m_StartColor = Color.white, m_FinalColor = Color.white;
    public Vector2 m_StartSize, m_FinalSize;

    /// <summary>The step direction: direction, plus velocity, plus age × force (as switched on).</summary>
    public Vector2 ParDistance
    {
        get
        {
            var d = m_ParDirect;
            if (m_EnableVelocity) d += m_Velocity;
            if (m_EnableForce) d += m_Force * m_ParTotalTime;
            return d;
        }
    }

    // Its rect is 1 × 1 from the start, so the local scale is its size in canvas units even in the frame it appears.
    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        RectTransform.SizeDelta = new Vector2(1, 1);
    }

    public void SetStartInfo(Vector2 position, Vector2 size, float lifeTime, Vector2 direct, float speed)
    {
        RectTransform.AnchoredPosition = position;
        m_StartSize = size;
        SetSize(size);
        m_ParLifeTime = lifeTime;
        m_ParDirect = direct;
        m_ParTotalTime = 0;
        m_ParSpeed = speed;
        m_EnableVelocity = m_EnableForce = m_EnableColor = m_EnableSize = m_EnableRotate = false;
    }

    public void SetSpriteInfo(Sprite? sprite, Material? material, Color colour)
    {
        if (!ReferenceEquals(Sprite, sprite)) Sprite = sprite;
        if (material != null && !ReferenceEquals(OwnMaterial, material)) Material = material;
        Color = colour;
    }

    public void AddVelocity(Vector2 v) { m_Velocity = v; m_EnableVelocity = true; }
    public void AddForce(Vector2 f) { m_Force = f; m_EnableForce = true; }

    public void AddColorTween(Color final)
    {
        m_StartColor = Color;
        m_FinalColor = final;
        m_EnableColor = true;
    }

    public void AddSizeTween(Vector2 final)
    {
        m_FinalSize = final;
        m_EnableSize = true;
    }

    /// <summary>Ages the particle by dt and steps it while it lives; true once it has finished.</summary>
    public bool ParticleUpdate(float dt)
    {
        m_ParTotalTime += dt;
        if (m_ParTotalTime <= m_ParLifeTime)
        {
            RectTransform.AnchoredPosition += ParDistance * dt * m_ParSpeed;
            float t = m_ParLifeTime > 0 ? Math.Clamp(m_ParTotalTime / m_ParLifeTime, 0f, 1f) : 1f;
            if (m_EnableColor) Color = Color.Lerp(m_StartColor, m_FinalColor, t);
            if (m_EnableSize) SetSize(m_StartSize + t * (m_FinalSize - m_StartSize));
        }
        return m_ParTotalTime > m_ParLifeTime;
    }

    public void Show() { m_IsShow = true; Transform.LocalScale = Vector3.one; }
    public void Hide() { m_IsShow = false; Transform.LocalScale = Vector3.zero; }
    public void Finish() => Hide();

    public void SetSize(Vector2 size)
    {
        if (m_IsShow) Transform.LocalScale = new Vector3(size.x, size.y, 0);
    }

    public void Clear()
    {
        Sprite = null;
        Material = null!;
        VexelTween.Cancel(SceneObject);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (m_useUV1) VxEffectImage.FillRectUV1(vh, GetPixelAdjustedRect());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        VexelTween.Cancel(SceneObject);
    }
}

/// <summary>Makes particle objects (a persistent "~VxParticlePool" object keeps the returned ones).</summary>
public sealed class VxParticlePool : ScriptBehaviour
{
    private static VxParticlePool? _instance;
    private readonly List<VxEffectSprite> m_Pool = new();

    static VxParticlePool() => EngineLoop.Resetting += () => _instance = null;

    public static VxParticlePool Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var so = new SceneObject("~VxParticlePool");
            DontDestroyOnLoad(so);
            return _instance = so.AddComponent<VxParticlePool>();
        }
    }

    public int Count => m_Pool.Count;

    public VxEffectSprite Create()
    {
        if (m_Pool.Count > 0)
        {
            var p = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
            return p;
        }
        var so = new SceneObject("VxParticle");
        so.ReplaceTransform<RectTransform>();
        var sprite = so.AddComponent<VxEffectSprite>();
        sprite.Hide();
        return sprite;
    }

    public void Recycle(VxEffectSprite particle)
    {
        if (particle == null) return;
        particle.Transform.SetParent(Transform, false);
        particle.Clear();
        m_Pool.Add(particle);
    }
}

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
    protected float m_RandLifeTime, m_RandSpeed;
    // Particles made so far: a full int, so a large maximum never wraps round into making more.
    protected int m_CurrentCount;
    protected bool m_IsPause;
    internal Random m_random = new();

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public EmissionShapeType EmissionEmissionShape => m_EmissionShape;
    public IReadOnlyList<VxEffectSprite> LiveParticles => m_ParticleList;
    public int CreatedCount => m_CurrentCount;

    protected abstract (float min, float max) LifeRange { get; }

    public virtual void Init()
    {
        if (m_EmissionShape == EmissionShapeType.Circle) m_Angle = 360;
        m_RectTransform = Transform as RectTransform;
        m_Position = m_RectTransform?.AnchoredPosition ?? Vector2.zero;
        var size = m_RectTransform?.Rect.size ?? Vector2.zero;
        m_HalfWidth = size.x / 2f;
        m_HalfHeight = size.y / 2f;
        m_HalfAngle = m_Angle / 2;
        m_SpeedMin = m_StartSpeed * (1 - m_RandSpeedRatio);
        m_SpeedMax = m_StartSpeed * (1 + m_RandSpeedRatio);
        m_EmissionDeltaTime = 1f / m_RateOverTime;
    }

    protected override void Start() => Init();

    protected void Step(float dt)
    {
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
        if (p == null) return;
        p.Show();
        RandPosDirectSpeed();
        p.SetStartInfo(m_RandPosition, m_StartSize, m_RandLifeTime, m_RandDirect, m_RandSpeed);
        p.SetSpriteInfo(m_Sprite, m_Material, m_Color);
        if (enableVelocity) p.AddVelocity(m_RandVelocity);
        if (enableForce) p.AddForce(m_RandForce);
        if (enableColor) p.AddColorTween(m_FinalColor);
        if (enableSize) p.AddSizeTween(m_FinalSize);
        m_EmissionTotalTime = 0;
        m_ParticleList.Add(p);
    }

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
        int a = m_HalfAngle > 0 ? m_random.Next(-m_HalfAngle, m_HalfAngle) : 0;
        float rad = a * Mathf.Deg2Rad;
        m_RandDirect = new Vector2(MathF.Sin(rad) * 10f, MathF.Cos(rad) * 10f);
        var (lo, hi) = LifeRange;
        m_RandLifeTime = Range(lo, hi);
        m_RandSpeed = Range(m_SpeedMin, m_SpeedMax);
        if (enableVelocity) m_RandVelocity = new Vector2(Spread(m_Velocity.x, m_RandVelocityRatio), Spread(m_Velocity.y, m_RandVelocityRatio));
        if (enableForce) m_RandForce = new Vector2(Spread(m_Force.x, m_RandForceRatio), Spread(m_Force.y, m_RandForceRatio));
    }

    private float Spread(float c, float ratio) => Range(c - c * ratio, c + c * ratio);
    private float Range(float a, float b) => a + (float)m_random.NextDouble() * (b - a);

    public void Pause() => m_IsPause = true;
    public void Resume() => m_IsPause = false;
}

/// <summary>A UI particle emitter that runs from its start: life <see cref="m_StartLifetime"/> ± the ratio.</summary>
public sealed class VxParticleSystem : UIParticleEmitter
{
    public float m_StartLifetime = 5f;
    private float m_LifeMin, m_LifeMax;

    protected override (float min, float max) LifeRange => (m_LifeMin, m_LifeMax);

    public override void Init()
    {
        base.Init();
        m_LifeMin = m_StartLifetime * (1 - m_RandLifeRatio);
        m_LifeMax = m_StartLifetime * (1 + m_RandLifeRatio);
    }

    protected override void Update()
    {
        if (!m_IsPause) Step(Time.DeltaTime);
    }
}

/// <summary>
/// A UI particle emitter that plays when enabled (after <see cref="UIParticleEmitter.m_StartDelay"/>)
/// and stops when disabled, hiding its particles into its cache: a disable keeps the objects it made,
/// so an enable and disable cycle never makes more than <see cref="UIParticleEmitter.m_MaxParticles"/>.
/// </summary>
public sealed class QnParticleSystem : UIParticleEmitter
{
    public float m_Duration;
    public bool m_Loop = true;
    public float m_StartLifeMin = 1f, m_StartLifeMax = 1f;
    private bool m_IsRunning;
    private int m_delayTimerId = -1;

    public bool IsRunning => m_IsRunning;

    protected override (float min, float max) LifeRange => (m_StartLifeMin, m_StartLifeMax);

    protected override void OnEnable()
    {
        EngineLog.Log("QnParticleSystem enabled: " + SceneObject.Name);
        if (m_StartDelay > 0) m_delayTimerId = CTimerMgr.Instance.AddTimer(Play, m_StartDelay, 1, false);
        else Play();
    }

    public void Play()
    {
        EngineLog.Log("Play");
        m_delayTimerId = -1;
        m_IsPause = false;
        m_IsRunning = true;
    }

    protected override void OnDisable()
    {
        if (m_delayTimerId > 0) CTimerMgr.Instance.StopTimerById(m_delayTimerId);
        m_IsRunning = false;
        m_delayTimerId = -1;
        Reset();
    }

    /// <summary>Hides every live particle into the cache and starts the emission over.</summary>
    public void Reset()
    {
        for (int i = m_ParticleList.Count - 1; i >= 0; i--)
        {
            var p = m_ParticleList[i];
            if (p == null) continue;
            p.Hide();
            m_CacheParticleList.Add(p);
        }
        m_ParticleList.Clear();
        m_EmissionTotalTime = 0;
        // The created count counts objects that still exist in the cache: it is not reset, so a
        // re-enable reuses them instead of making up to the maximum again.
    }

    protected override void Update()
    {
        if (!m_IsPause && m_IsRunning) Step(Time.DeltaTime);
    }
}

/// <summary>
/// An image that gives effect shaders the vertex position within its rect (uv1) and its sprite's
/// packed window (uv2, one code per axis: the upper edge in 1/10000 units plus the lower edge).
/// </summary>
public sealed class VxEffectImage : VertexIDImage
{
    public bool m_FillUV1;
    public Vector2 m_spriteUVBind = new(10000, 10000);

    public bool fillUV1 => m_FillUV1;

    protected override void Start()
    {
        base.Start();
        var window = new Vector4(0, 0, 1, 1);
        var sprite = Sprite;
        if (sprite != null && sprite.Texture != null && (sprite.Rect.width < sprite.Texture.Width || sprite.Rect.height < sprite.Texture.Height))
        {
            window = sprite.OuterUV;
            m_spriteUVBind = new Vector2(window.x + MathF.Floor(window.z * 10000), window.y + MathF.Floor(window.w * 10000));
        }
        var mat = OwnMaterial;
        if (mat != null && mat.HasProperty("_IsAtlasMode")) mat.SetFloat("_IsAtlasMode", window.z - window.x > 0.999999f ? 0 : 1);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!m_FillUV1) return;
        FillRectUV1(vh, GetPixelAdjustedRect());
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv2 = new Vector4(m_spriteUVBind.x, m_spriteUVBind.y, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>Writes each vertex's position within the rect (0..1) into uv1.</summary>
    internal static void FillRectUV1(VertexHelper vh, Rect rect)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv1 = new Vector4(rect.width != 0 ? (v.position.x - rect.xMin) / rect.width : 0, rect.height != 0 ? (v.position.y - rect.yMin) / rect.height : 0, 0, 0);
            vh.SetUIVertex(v, i);
        }
    }
}
