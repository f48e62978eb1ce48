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

/// <summary>
/// A vertical strip of image tiles for the scripts: the tiles move down, wrap to the top once
/// a tile height below their start, and each wrap asks the scripts to show the next item on the
/// wrapped tile. Riders move with the strip at their own speed; a timer and three trigger zones
/// report back. The tile height is the first tile's own height.
/// </summary>
public class LoopImage : ScriptBehaviour
{
    public BoxColliderTrigger? BoxTrigger, TopTrigger, BottomTrigger;
    private float m_speed, m_speedRatio = 1;
    private RectTransform[] m_tiles = Array.Empty<RectTransform>();
    private Vector2[] m_tileStarts = Array.Empty<Vector2>();
    private RectTransform? m_startLine;
    private Vector2 m_startLinePos;
    private readonly Dictionary<int, (float Speed, RectTransform Rect)> m_riders = new();
    private bool m_startLineShown = true, m_moving;
    private Action<int, int>? m_onShowItem;
    private int m_startIndex = 1;
    private float m_timeSpan, m_elapsed;
    private Action? m_onTimeOver;

    public bool IsMoving => m_moving;
    public int ShownLast => m_startIndex;
    private float TileHeight => m_tiles.Length > 0 ? m_tiles[0].Rect.height : 0;

    public void Init(VxImage[] images, VxImage? startLine, Action<int, int>? onShowItem, Action? onTimeOver,
        Action<string>? onTriggerEnter, Action<string>? topTrigger, Action<string>? bottomTrigger)
    {
        ArgumentNullException.ThrowIfNull(images);
        m_tiles = images.Select(i => i.RectTransform).ToArray();
        m_tileStarts = m_tiles.Select(t => t.AnchoredPosition).ToArray();
        m_startLineShown = true;
        m_startLine = startLine?.RectTransform;
        m_startLinePos = m_startLine?.AnchoredPosition ?? Vector2.zero;
        m_onShowItem = onShowItem;
        m_onTimeOver = onTimeOver;
        SetTrigger(BoxTrigger, onTriggerEnter);
        SetTrigger(TopTrigger, topTrigger);
        SetTrigger(BottomTrigger, bottomTrigger);
    }

    private static void SetTrigger(BoxColliderTrigger? trigger, Action<string>? callback)
    {
        if (trigger == null) return;
        BoxColliderTrigger.RemoveAll(trigger);
        if (callback != null) BoxColliderTrigger.AddTriggerEnterListener(trigger, callback);
    }

    public void StartMove(float speed, float speedRatio, float timeSpan)
    {
        SetSpeed(speed, speedRatio, timeSpan);
        m_startIndex = 2;
        m_moving = true;
        m_riders.Clear();
        for (int i = 1; i <= m_tiles.Length; i++) m_onShowItem?.Invoke(i, i);
    }

    public void SetSpeed(float speed, float speedRatio, float timeSpan)
    {
        m_speedRatio = speedRatio;
        m_timeSpan = timeSpan;
        m_speed = speed * speedRatio;
        m_elapsed = 0;
    }

    public void StopMove() => m_moving = false;
    public void ResumeMove() => m_moving = true;

    public void Reset()
    {
        m_startLineShown = true;
        m_moving = false;
        if (m_startLine != null) m_startLine.AnchoredPosition = m_startLinePos;
        for (int i = 0; i < m_tiles.Length; i++) m_tiles[i].AnchoredPosition = m_tileStarts[i];
        for (int i = 1; i <= m_tiles.Length; i++) m_onShowItem?.Invoke(i, i);
    }

    /// <summary>Adds a rider under a new id; an id already riding is refused.</summary>
    public bool AddDiffSpeedObject(int id, float speed, Transform obj)
    {
        if (obj is not RectTransform rt) throw new ArgumentException($"{obj?.SceneObject.Name} is not a rect", nameof(obj));
        if (m_riders.ContainsKey(id))
        {
            Debugger.LogWarning($"{SceneObject.Name}: rider {id} is already on the strip");
            return false;
        }
        m_riders[id] = (speed, rt);
        return true;
    }

    public void ModifyObjectSpeed(int id, float speed)
    {
        if (m_riders.TryGetValue(id, out var r)) m_riders[id] = (speed, r.Rect);
    }

    public void RemoveDiffSpeedObject(int id) => m_riders.Remove(id);

    protected override void Update()
    {
        if (!m_moving) return;
        float t = Time.DeltaTime, step = -t * m_speed, h = TileHeight;
        for (int i = 0; i < m_tiles.Length; i++)
        {
            var p = m_tiles[i].AnchoredPosition;
            float y = p.y + step;
            if (h > 0 && y < -h)
            {
                m_startIndex++;
                y += h * m_tiles.Length;
                m_onShowItem?.Invoke(i + 1, m_startIndex);
            }
            m_tiles[i].AnchoredPosition = new Vector2(p.x, y);
        }
        foreach (var (speed, rect) in m_riders.Values)
        {
            if (rect.IsDestroyed) continue;
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(p.x, p.y + m_speedRatio * t * speed - t * m_speed);
        }
        m_elapsed += t;
        if (m_timeSpan > 0 && m_elapsed > m_timeSpan)
        {
            m_timeSpan = -1;
            m_onTimeOver?.Invoke();
        }
        if (m_startLineShown && m_startLine != null)
        {
            var p = m_startLine.AnchoredPosition;
            if (p.y + step >= -h) m_startLine.AnchoredPosition = new Vector2(p.x, p.y + step);
            else m_startLineShown = false;
        }
    }
}
