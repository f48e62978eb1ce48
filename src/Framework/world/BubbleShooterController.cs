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
    private List<Vector3> m_hitPosList = new();
    private List<Vector3> m_renderPoints = new();
    private Vector2 m_sourcePosition;
    private Vector2 m_sourceForward = new(0, 1);

    protected override void Start()
    {
        m_hitPosList = new List<Vector3>();
        m_renderPoints = new List<Vector3>();
        var screen = RectTransformUtility.WorldToScreenPoint(Config.Instance?.UICamera, Transform.Position);
        m_sourcePosition = screen;
    }

    /// <summary>Turns the launcher towards the pointer: the signed angle from straight up, clamped.</summary>
    public void RotateToMousePosition()
    {
        var mouse = Input.MousePosition;
        var v = new Vector2(mouse.x - m_sourcePosition.x, mouse.y - m_sourcePosition.y);
        float lengths = v.magnitude * m_sourceForward.magnitude;
        float a = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(v, m_sourceForward) / lengths, -1f, 1f)) * 57.29578f;
        float crossZ = v.x * m_sourceForward.y - v.y * m_sourceForward.x;
        if (crossZ > 0) a = -a;
        angle = Math.Clamp(a, -angleLimit, angleLimit);
        Transform.LocalRotation = Quaternion.Euler(0, 0, angle);
    }

    protected override void Update()
    {
        if (!isAiming) return;
        RotateToMousePosition();
        if (lineRender == null) return;
        m_renderPoints.Clear();
        m_renderPoints.Add(stratTransform != null ? stratTransform.Position : Transform.Position);
        m_renderPoints.AddRange(GetRenderPoints(Transform.Position, Transform.Up, maxDistance, maxReflectTimes));
        lineRender.PositionCount = m_renderPoints.Count;
        lineRender.SetPositions(m_renderPoints.ToArray());
    }

    /// <summary>The path's points: each hit (at most <paramref name="times"/>), then the end point when the last ray hits nothing.</summary>
    internal List<Vector3> GetRenderPoints(Vector3 start, Vector3 dir, float dis, int times)
    {
        m_hitPosList.Clear();
        if (times <= 0 || dis <= 0) return m_hitPosList;
        dir = dir.normalized;
        while (dis > 0)
        {
            if (!Physics.Raycast(start, dir, out var hit, dis))
            {
                m_hitPosList.Add(start + dir * dis);
                break;
            }
            m_hitPosList.Add(hit.point);
            dir = Vector3.Reflect(dir, hit.normal).normalized;
            if (times == 1) break;
            times--;
            dis -= Vector3.Distance(start, hit.point);
            // The next ray starts just off the surface it left, along its new direction.
            start = hit.point + dir * ReflectStartOffset;
            dis -= ReflectStartOffset;
        }
        return m_hitPosList;
    }
}
