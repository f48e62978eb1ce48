using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A scene sprite background scrolling sideways endlessly: two copies leapfrog each other once
/// the front one passes the camera's edge by half a sprite.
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

/// <summary>Moves an object along one axis and puts it back at its start once it passes its end.</summary>
public class LoopMove : ScriptBehaviour
{
    public enum Direction { AxisX = 0, AxisY = 1, AxisZ = 2 }

    public bool randomHeight;
    public Vector3 startPos, endPos;
    public Direction direction;
    public float speed = 0.1f;
    private Vector3 m_move;
    private int m_sign;

    protected override void Start()
    {
        m_move = direction switch { Direction.AxisX => Transform.Right, Direction.AxisY => Transform.Up, _ => Transform.Forward };
        m_sign = Math.Sign(speed);
    }

    protected override void Update()
    {
        Transform.Translate(m_move * speed * Time.DeltaTime, Space.Self);
        var p = Transform.LocalPosition;
        int a = (int)direction;
        bool arrived = m_sign > 0 ? p[a] > endPos[a] : m_sign < 0 && p[a] < endPos[a];
        if (!arrived) return;
        Transform.LocalPosition = randomHeight ? new Vector3(startPos.x, startPos.y + (float)System.Random.Shared.NextDouble() * (endPos.y - startPos.y), startPos.z) : startPos;
    }
}

/// <summary>
/// A UI background of repeated elements in a row that scrolls sideways and moves elements from one
/// end of the row to the other. The first child is the template; <see cref="Init"/> makes the row.
/// </summary>
public class VexelLoopBgCtr : UIBehaviour
{
    public int startWithIndex;
    public int extraElementCount;
    /// <summary>Units per second; 0 stops.</summary>
    public int curSpeed;
    public readonly List<SceneObject> elements = new();
    private float m_width;
    private int _minIndex, _maxIndex;
    private Vector2 m_nextMin, m_nextMax, m_last;

    public void Init()
    {
        if (elements.Count > 0 || Transform.ChildCount == 0) return;
        var template = (RectTransform)Transform.GetChild(0);
        m_width = template.Rect.width;
        if (m_width <= 0) return;
        int n = extraElementCount + (int)(RectTransform.Rect.width / m_width);
        for (int i = 0; i < n; i++)
        {
            var copy = ObjectTemplate.Clone(template.SceneObject, Transform, false);
            copy.Name = "Bg_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(m_width * (startWithIndex + i), 0);
            elements.Add(copy);
        }
        EngineObject.Destroy(template.SceneObject);
        var p = RectTransform.AnchoredPosition;
        m_last = p;
        _minIndex = 0;
        _maxIndex = n - 1;
        m_nextMin = p - new Vector2(m_width, 0);
        m_nextMax = p;
    }

    public void TestInit() => Init();

    public void SetSpeed(int speed) => curSpeed = speed;

    protected override void Update()
    {
        if (curSpeed == 0 || elements.Count == 0) return;
        float step = 0.7f * curSpeed * Time.DeltaTime;
        UpdateOffset(-step);
        this.SetLocalPositionX(Transform.LocalPosition.x + step);
    }

    public void UpdateOffset(float offset)
    {
        if (offset == 0 || elements.Count == 0) return;
        float x = RectTransform.AnchoredPosition.x;
        int n = elements.Count;
        if (x >= m_nextMax.x)
        {
            int k = Math.Max(1, (int)((x - m_nextMax.x) / m_width));
            for (int i = 0; i < k; i++)
            {
                Rect(_maxIndex).AnchoredPosition = Rect(_minIndex).AnchoredPosition - new Vector2(m_width, 0);
                _minIndex = _maxIndex;
                _maxIndex = _maxIndex == 0 ? n - 1 : _maxIndex - 1;
                m_nextMin.x += m_width; m_nextMax.x += m_width;
            }
        }
        else if (x <= m_nextMin.x)
        {
            int k = Math.Max(1, (int)((m_nextMax.x - x) / m_width));
            for (int i = 0; i < k; i++)
            {
                Rect(_minIndex).AnchoredPosition = Rect(_maxIndex).AnchoredPosition + new Vector2(m_width, 0);
                _maxIndex = _minIndex;
                _minIndex = (_minIndex + 1) % n;
                m_nextMin.x -= m_width; m_nextMax.x -= m_width;
            }
        }
        m_last = RectTransform.AnchoredPosition;
    }

    private RectTransform Rect(int i) => (RectTransform)elements[i].Transform;
}
