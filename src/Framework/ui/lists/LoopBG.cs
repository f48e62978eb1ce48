using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A scene sprite background scrolling sideways endlessly: two copies leapfrog each other once the
/// front one passes the camera's edge by half a sprite. Without a camera the copies scroll but never
/// wrap.
/// </summary>
public class LoopBG : ScriptBehaviour
{
    public const string NoCameraMessage = "【LoopBG】没有设置相机！";

    /// <summary>Units per second along local x (negative: to the left).</summary>
    public float Speed;
    public Camera? thisCamera;
    /// <summary>The sprite object; afterwards the copy in front.</summary>
    public Transform? show_Trans;
    private Transform? m_hidden;
    private bool m_positive;
    private float m_spriteWidth, m_wrapDistance;
    private bool m_canWrap;

    public Transform? HiddenCopy => m_hidden;
    public float WrapDistance => m_wrapDistance;

    protected override void Start()
    {
        m_positive = Speed > 0;
        if (show_Trans == null) return;
        show_Trans.SetLocalPositionX(0);
        var sr = show_Trans.SceneObject.GetComponent<SpriteRenderer>();
        m_spriteWidth = (sr != null ? sr.LocalBounds.size.x : 0) * show_Trans.LocalScale.x;
        if (thisCamera == null) Debugger.LogError(NoCameraMessage);
        else
        {
            m_canWrap = true;
            if (thisCamera.Orthographic) m_wrapDistance = thisCamera.OrthographicSize + m_spriteWidth / 2;
            else
            {
                float d = Math.Abs(show_Trans.Position.z - thisCamera.Transform.Position.z);
                m_wrapDistance = d * MathF.Tan(thisCamera.FieldOfView * MathF.PI / 360f) * thisCamera.Aspect + m_spriteWidth / 2;
            }
        }
        m_hidden = ObjectTemplate.Clone(show_Trans.SceneObject, Transform, false).Transform;
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        m_positive = speed > 0;
    }

    protected override void Update()
    {
        if (Speed == 0 || show_Trans == null || m_hidden == null) return;
        var p = show_Trans.LocalPosition;
        float x = p.x + Time.DeltaTime * Speed;
        show_Trans.LocalPosition = new Vector3(x, p.y, p.z);
        var h = m_hidden.LocalPosition;
        m_hidden.LocalPosition = new Vector3(m_positive ? x - m_spriteWidth : x + m_spriteWidth, h.y, h.z);
        // Without a camera there is no edge to pass: the copies scroll without leapfrogging.
        if (!m_canWrap) return;
        if (m_positive && x > m_wrapDistance) Swap(x - 2 * m_spriteWidth);
        else if (!m_positive && x < -m_wrapDistance) Swap(x + 2 * m_spriteWidth);
    }

    private void Swap(float x)
    {
        var front = show_Trans!;
        front.SetLocalPositionX(x);
        show_Trans = m_hidden;
        m_hidden = front;
    }
}
