namespace Vantor.Engine;

/// <summary>
/// Walks its object along a navigation path at <see cref="Speed"/> units per second (scaled time),
/// corner to corner, and stops within <see cref="StoppingDistance"/> of the destination.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private NavMeshPath m_path = new();
    private int m_corner;

    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public bool HasPath => m_path.corners.Length > 0;
    public NavMeshPath Path => m_path;
    /// <summary>The length of the path still ahead; infinity without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            var c = m_path.corners;
            if (c.Length == 0) return float.PositiveInfinity;
            float d = 0; var from = Transform.Position;
            for (int i = m_corner; i < c.Length; i++) { d += Vector3.Distance(from, c[i]); from = c[i]; }
            return d;
        }
    }

    /// <summary>Plans a path to the walkable point nearest the target; false when there is no navigation mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, path)) return false;
        Destination = path.corners[^1];
        m_path = path;
        m_corner = 1;
        return true;
    }

    public void ResetPath() { m_path = new NavMeshPath(); Velocity = Vector3.zero; }

    /// <summary>Moves the agent at once to the walkable point nearest <paramref name="position"/>.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, float.PositiveInfinity, NavMesh.AllAreas)) return false;
        Transform.Position = hit.position;
        ResetPath();
        return true;
    }

    protected internal override void Update()
    {
        var c = m_path.corners;
        if (IsStopped || c.Length == 0) { Velocity = Vector3.zero; return; }
        float step = Speed * Time.DeltaTime;
        var pos = Transform.Position;
        var start = pos;
        while (step > 0 && m_corner < c.Length)
        {
            var target = c[m_corner];
            float d = Vector3.Distance(pos, target);
            if (d <= step) { pos = target; step -= d; m_corner++; }
            else { pos += (target - pos) * (step / d); step = 0; }
        }
        Transform.Position = pos;
        Velocity = Time.DeltaTime > 0 ? (pos - start) / Time.DeltaTime : Vector3.zero;
        if (m_corner >= c.Length || Vector3.Distance(pos, c[^1]) <= StoppingDistance)
        {
            m_path = new NavMeshPath();
            Velocity = Vector3.zero;
        }
    }
}
