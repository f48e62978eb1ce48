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
