/*
 * Turns a list of points into a flat strip of triangles that faces the camera. MeshFor brings the
 * camera's position and direction into the space of the points and hands them to Build, while
 * BuildFor expects values already in that space. Build refills the one mesh the renderer owns, so
 * a mesh returned for one camera holds a different strip after the next call. Widths, colours and
 * texture mode are read only during a build, so a change shows in the next one.
 */
namespace Vantor.Engine;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode { Stretch, Tile, DistributePerSegment, RepeatPerSegment }

/// <summary>
/// Draws a strip through its positions (world space by default, else the object's space), facing
/// the camera, its width and colour blended from start to end. The texture stretches once over
/// the line, tiles once per world unit (the material's texture scale applies in the shader), or
/// spreads or repeats per segment.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// One material shared by the lines that keep the default, so editing it changes them all.
    /// </summary>
    private static Material? s_default;
    private readonly List<Vector3> m_positions = new();
    private readonly Mesh m_mesh = new();

    /// <summary>
    /// Dropping the material at an engine reset makes the next attached line create a new one.
    /// </summary>
    static LineRenderer() => EngineLoop.Resetting += () => s_default = null;

    internal override void OnAttached()
    {
        base.OnAttached();
        SharedMaterial = s_default ??= new Material("Sprites/Default") { Name = "Default-Line" };
    }

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = Color.white;
    public LineTextureMode TextureMode { get; set; }

    /// <summary>
    /// Resizing works at the end of the list: going from 3 to 5 keeps positions 0 to 2 and adds two
    /// zero vectors, and going back to 3 drops those two.
    /// </summary>
    public int PositionCount
    {
        get => m_positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative number of positions");
            while (m_positions.Count > value) m_positions.RemoveAt(m_positions.Count - 1);
            while (m_positions.Count < value) m_positions.Add(Vector3.zero);
        }
    }

    /// <summary>
    /// The index must be below PositionCount; setting a position does not lengthen the line.
    /// </summary>
    public void SetPosition(int index, Vector3 position) => m_positions[index] = position;
    public Vector3 GetPosition(int index) => m_positions[index];

    public void SetPositions(Vector3[] positions)
    {
        m_positions.Clear();
        m_positions.AddRange(positions);
    }

    /// <summary>Copies up to the array's length of positions into it; the number copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        // Array entries past the copied count keep what they held.
        int n = Math.Min(positions.Length, m_positions.Count);
        m_positions.CopyTo(0, positions, 0, n);
        return n;
    }

    internal override Matrix4x4 LocalToWorld => UseWorldSpace ? Matrix4x4.identity : Transform.LocalToWorldMatrix;

    public override Bounds LocalBounds
    {
        get
        {
            if (m_positions.Count == 0) return default;
            var b = new Bounds(m_positions[0], Vector3.zero);
            foreach (var p in m_positions) b.Encapsulate(p);
            // The points alone have no thickness, so the box grows by the larger end's width.
            b.Expand(Math.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    internal override Mesh? MeshFor(Camera camera)
    {
        if (m_positions.Count < 2) return null;
        // With world-space positions this is the identity and the camera's values pass unchanged.
        var toLocal = LocalToWorld.inverse;
        var eye = toLocal.MultiplyPoint3x4(camera.Transform.Position);
        var viewDir = toLocal.MultiplyVector(camera.Transform.Forward);
        Build(eye, viewDir, camera.Orthographic);
        return m_mesh;
    }

    /// <summary>The strip as it faces a camera at <paramref name="eye"/> (tests and tools).</summary>
    public Mesh BuildFor(Vector3 eye, Vector3 viewDirection, bool orthographic)
    {
        Build(eye, viewDirection, orthographic);
        return m_mesh;
    }

    private void Build(Vector3 eye, Vector3 viewDir, bool ortho)
    {
        m_mesh.Clear();
        int n = m_positions.Count;
        // A closed line repeats its first point: 4 positions give 5 points, and index 4 % 4 leads
        // back to 0. Two positions stay open, as closing them would only retrace the segment.
        int points = Loop && n > 2 ? n + 1 : n;
        float total = 0;
        var dist = new float[points];
        for (int i = 1; i < points; i++)
        {
            total += Vector3.Distance(m_positions[(i - 1) % n], m_positions[i % n]);
            dist[i] = total;
        }
        for (int i = 0; i < points; i++)
        {
            var p = m_positions[i % n];
            // Inner points take the direction from neighbour to neighbour, which smooths corners.
            // The clamps leave the first and last point with their single segment.
            var prev = m_positions[Math.Max(0, i - 1) % n];
            var next = m_positions[Math.Min(points - 1, i + 1) % n];
            var along = (next - prev).normalized;
            var toEye = ortho ? -viewDir : (eye - p);
            var side = Vector3.Cross(along, toEye).normalized;
            // The cross product vanishes when the line runs straight at the eye or neighbouring
            // points coincide. World up is tried next, then a fixed axis, so the strip keeps its
            // width.
            if (side.sqrMagnitude < 1e-12f) side = Vector3.Cross(along, Vector3.up).normalized;
            if (side.sqrMagnitude < 1e-12f) side = Vector3.right;
            // Points at 0, 1 and 4 along the line give 0, 0.25 and 1. If all coincide, the index
            // sets the fraction, avoiding a division by zero.
            float t = total > 0 ? dist[i] / total : (points > 1 ? (float)i / (points - 1) : 0);
            float w = Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier * 0.5f;
            Color32 c = Color.Lerp(StartColor, EndColor, t);
            // For distances 0, 1 and 4, Tile gives 0, 1, 4, DistributePerSegment 0, 0.5, 1,
            // RepeatPerSegment 0, 1, 2, and Stretch 0, 0.25, 1.
            float u = TextureMode switch
            {
                LineTextureMode.Tile => dist[i],
                LineTextureMode.DistributePerSegment => points > 1 ? (float)i / (points - 1) : 0,
                LineTextureMode.RepeatPerSegment => i,
                _ => t,
            };
            // Point i owns vertices 2i and 2i + 1, one on each side; the indices below rely on
            // this order.
            m_mesh.Positions.Add(p - side * w);
            m_mesh.Positions.Add(p + side * w);
            m_mesh.Uv0.Add(new Vector4(u, 0, 0, 0));
            m_mesh.Uv0.Add(new Vector4(u, 1, 0, 0));
            m_mesh.Colors.Add(c); m_mesh.Colors.Add(c);
            var normal = ortho ? -viewDir : toEye.normalized;
            m_mesh.Normals.Add(normal); m_mesh.Normals.Add(normal);
            if (i == 0) continue;
            // Joins the previous pair to this one: i = 1 gives triangles 0, 1, 3 and 0, 3, 2.
            int a = 2 * (i - 1);
            m_mesh.Indices.Add(a); m_mesh.Indices.Add(a + 1); m_mesh.Indices.Add(a + 3);
            m_mesh.Indices.Add(a); m_mesh.Indices.Add(a + 3); m_mesh.Indices.Add(a + 2);
        }
        m_mesh.RecalculateBounds();
    }
}
