using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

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
#pragma warning disable IDE1006, CS8981 // the name templates and scripts use, kept as they spell it
public sealed class echonavtest : ScriptBehaviour
#pragma warning restore IDE1006, CS8981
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
