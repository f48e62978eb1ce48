using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The aiming line of a shooter mini-game: turns the launcher towards the pointer within
/// ±<see cref="angleLimit"/> degrees and draws the shot's path, with its reflections off 3D
/// colliders, through a line renderer.
/// </summary>
public sealed class BubbleShooterController : ScriptBehaviour
{
    /// <summary>How far past a hit point the reflected ray starts, so it does not meet the same surface again.</summary>
    internal const float ReflectStartOffset = 1e-3f;

    public bool isAiming;
    public float angleLimit = 60f;
    public float angle;
    public float maxDistance = 500f;
    public int maxReflectTimes = 2;
    public LineRenderer? lineRender;
    public Transform? stratTransform;
    private List<Vector3> hitPosList = new();
    private List<Vector3> _renderPoints = new();
    private Vector2 sourcePosition;
    private Vector2 sourceForward = new(0, 1);

    protected override void Start()
    {
        hitPosList = new List<Vector3>();
        _renderPoints = new List<Vector3>();
        var screen = RectTransformUtility.WorldToScreenPoint(Config.Instance?.UICamera, Transform.Position);
        sourcePosition = screen;
    }

    /// <summary>Turns the launcher towards the pointer: the signed angle from straight up, clamped.</summary>
    public void RotateToMousePosition()
    {
        var mouse = Input.MousePosition;
        var v = new Vector2(mouse.x - sourcePosition.x, mouse.y - sourcePosition.y);
        float lengths = v.magnitude * sourceForward.magnitude;
        float a = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(v, sourceForward) / lengths, -1f, 1f)) * 57.29578f;
        float crossZ = v.x * sourceForward.y - v.y * sourceForward.x;
        if (crossZ > 0) a = -a;
        angle = Math.Clamp(a, -angleLimit, angleLimit);
        Transform.LocalRotation = Quaternion.Euler(0, 0, angle);
    }

    protected override void Update()
    {
        if (!isAiming) return;
        RotateToMousePosition();
        if (lineRender == null) return;
        _renderPoints.Clear();
        _renderPoints.Add(stratTransform != null ? stratTransform.Position : Transform.Position);
        _renderPoints.AddRange(GetRenderPoints(Transform.Position, Transform.Up, maxDistance, maxReflectTimes));
        lineRender.PositionCount = _renderPoints.Count;
        lineRender.SetPositions(_renderPoints.ToArray());
    }

    /// <summary>The path's points: each hit (at most <paramref name="times"/>), then the end point when the last ray hits nothing.</summary>
    internal List<Vector3> GetRenderPoints(Vector3 start, Vector3 dir, float dis, int times)
    {
        hitPosList.Clear();
        if (times <= 0 || dis <= 0) return hitPosList;
        dir = dir.normalized;
        while (dis > 0)
        {
            if (!Physics.Raycast(start, dir, out var hit, dis))
            {
                hitPosList.Add(start + dir * dis);
                break;
            }
            hitPosList.Add(hit.point);
            dir = Vector3.Reflect(dir, hit.normal).normalized;
            if (times == 1) break;
            times--;
            dis -= Vector3.Distance(start, hit.point);
            // The next ray starts just off the surface it left, along its new direction.
            start = hit.point + dir * ReflectStartOffset;
            dis -= ReflectStartOffset;
        }
        return hitPosList;
    }
}

/// <summary>Adds its navigation-mesh data to the scene's navigation when it starts.</summary>
public sealed class CtrlNavMesh : ScriptBehaviour
{
    public NavMeshData? navMeshData;

    protected override void Start()
    {
        if (navMeshData != null) NavMesh.AddNavMeshData(navMeshData);
    }
}

/// <summary>A test walker: after 2 s, sends its agent to random points around its parent, one every <see cref="waitTime"/> seconds.</summary>
public sealed class echonavtest : ScriptBehaviour
{
    public NavMeshAgent? agent;
    public float waitTime = 1f;
    internal Random m_random = new();

    protected override void Start()
    {
        agent ??= GetComponent<NavMeshAgent>();
        StartRoutine(Walk());
    }

    private IEnumerator Walk()
    {
        yield return new WaitSeconds(2f);
        while (true)
        {
            var origin = Transform.Parent != null ? Transform.Parent.Position : Vector3.zero;
            float x = -4f + (float)m_random.NextDouble() * 8f, z = -5f + (float)m_random.NextDouble() * 10f;
            agent?.SetDestination(origin + new Vector3(x, 0, z));
            yield return new WaitSeconds(waitTime);
        }
    }
}

/// <summary>Bézier guide curves in the object's plane (an editing aid; there is no editor view to draw them in).</summary>
public sealed class Bezier2D : ScriptBehaviour
{
    public enum BezierType { TwoPoint = 2, ThreePoint = 3, FourPoint = 4 }

    [Serializable]
    public sealed class BezierRoot2D
    {
        public BezierType bezierType = BezierType.TwoPoint;
        public int lineCount = 20;
        public List<Vector2> vector2List = new();

        public BezierRoot2D(Vector2 start)
        {
            for (int i = 0; i < 4; i++) vector2List.Add(start);
        }

        /// <summary>The curve's last point: control point number <see cref="bezierType"/> − 1.</summary>
        public Vector2 LastPoint => vector2List[(int)bezierType - 1];

        /// <summary>The point at t (0..1); outside that range an error is logged and (0, 0) returned.</summary>
        public Vector2 GetPoint(float t)
        {
            if (t < 0f || t > 1f) { EngineLog.LogError("t = [0,1]"); return Vector2.zero; }
            var p = vector2List;
            float u = 1f - t;
            return bezierType switch
            {
                BezierType.TwoPoint => u * p[0] + t * p[1],
                BezierType.ThreePoint => u * u * p[0] + 2f * t * u * p[1] + t * t * p[2],
                BezierType.FourPoint => u * u * u * p[0] + 3f * u * u * t * p[1] + 3f * u * t * t * p[2] + t * t * t * p[3],
                _ => throw new ArgumentOutOfRangeException(nameof(bezierType), bezierType, "unknown bezierType"),
            };
        }

        /// <summary>lineCount samples from t = 0 to exactly 1.</summary>
        public List<Vector2> Samples()
        {
            var list = new List<Vector2>();
            if (lineCount <= 1) return list;
            for (int i = 0; i < lineCount; i++) list.Add(GetPoint(i == lineCount - 1 ? 1f : (float)i / (lineCount - 1)));
            return list;
        }
    }

    public Color lineColor = Color.blue;
    public float ballWidth = 54f;
    public List<BezierRoot2D> bezierList = new();
    public bool isShowPos = true;

    /// <summary>Appends a curve starting at the last curve's last point plus (10, 10), or at (0, 0).</summary>
    public void AddBezier()
    {
        var start = bezierList.Count > 0 ? bezierList[^1].LastPoint + new Vector2(10, 10) : Vector2.zero;
        bezierList.Add(new BezierRoot2D(start));
    }

    public void RemoveBezier(int index)
    {
        if ((uint)index < (uint)bezierList.Count) bezierList.RemoveAt(index);
    }

    public void RemoveAllBezier() => bezierList.Clear();

    /// <summary>Rounds every control point to whole numbers.</summary>
    public void Vector2RoundToInt()
    {
        foreach (var b in bezierList)
            for (int i = 0; i < b.vector2List.Count; i++) b.vector2List[i] = Vector2RoundToInt(b.vector2List[i]);
    }

    public static Vector2 Vector2RoundToInt(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}

/// <summary>Reports its object's place inside its parent rect, each axis over the parent's half size ("x;y", fixed point).</summary>
public sealed class DrawDungeonPosScript : ScriptBehaviour
{
    public string Pos = "";

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        float hw = parent.GetRectWidth() / 2f, hh = parent.GetRectHeight() / 2f;
        if (hw == 0f) return;
        var p = Transform.LocalPosition;
        Pos = (p.x / hw).ToString("F", CultureInfo.InvariantCulture) + ";" + (p.y / hh).ToString("F", CultureInfo.InvariantCulture);
    }
}

/// <summary>A marker for the editor's view (a sphere or a wire box); nothing is drawn in the game.</summary>
public sealed class MarkGizmos : ScriptBehaviour
{
    public enum GizmosType { Sphere = 0, Box = 1 }

    public GizmosType gizmosType;
    public Vector3 size = new(1, 1, 1);
    public float radius = 0.2f;
}
