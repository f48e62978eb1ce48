using Vantor.Engine;

namespace Vantor;

/// <summary>In-place writers of parts of an affine transform matrix.</summary>
public static class Matrix4x4Helper
{
    /// <summary>Translation p, then rotation and scale as <see cref="SetRS"/>.</summary>
    public static void SetTRS(ref Matrix4x4 m, Vector3 p, Vector3 r, Vector3 s)
    {
        SetMatrixPosition(ref m, p);
        SetRS(ref m, r, s);
    }

    /// <summary>Writes the translation column only.</summary>
    public static void SetMatrixPosition(ref Matrix4x4 m, Vector3 p)
    {
        m.m03 = p.x;
        m.m13 = p.y;
        m.m23 = p.z;
    }

    /// <summary>
    /// Writes the rotation of the Euler angles r (degrees; z, then x, then y) with each axis column
    /// scaled by its component of s, and the bottom row (0, 0, 0, 1); the translation is kept.
    /// </summary>
    public static void SetRS(ref Matrix4x4 m, Vector3 r, Vector3 s)
    {
        var q = Quaternion.Euler(r.x, r.y, r.z);
        float x = q.x, y = q.y, z = q.z, w = q.w;
        m.m00 = (1 - 2 * (y * y + z * z)) * s.x;
        m.m10 = 2 * (x * y + w * z) * s.x;
        m.m20 = 2 * (x * z - w * y) * s.x;
        m.m01 = 2 * (x * y - w * z) * s.y;
        m.m11 = (1 - 2 * (x * x + z * z)) * s.y;
        m.m21 = 2 * (y * z + w * x) * s.y;
        m.m02 = 2 * (x * z + w * y) * s.z;
        m.m12 = 2 * (y * z - w * x) * s.z;
        m.m22 = (1 - 2 * (x * x + y * y)) * s.z;
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
    }

    /// <summary>The pure rotation of r (scale 1); the translation is kept.</summary>
    public static void SetMatrixRotationAndResetScale(ref Matrix4x4 m, Vector3 r) => SetRS(ref m, r, Vector3.one);

    /// <summary>
    /// Writes s into the three diagonal elements and nothing else: the scale of a matrix without
    /// rotation. A rotated matrix is no longer a rotation and scale afterwards; use
    /// <see cref="SetMatrixScaleKeepRotation"/> for those.
    /// </summary>
    public static void SetMatrixScaleAndResetRot(ref Matrix4x4 m, Vector3 s)
    {
        m.m00 = s.x;
        m.m11 = s.y;
        m.m22 = s.z;
    }

    /// <summary>
    /// Gives each axis column the length of its component of s and keeps its direction, so the
    /// rotation and translation stay. A column of length 0 (an instance never placed) takes its
    /// unit axis.
    /// </summary>
    public static void SetMatrixScaleKeepRotation(ref Matrix4x4 m, Vector3 s)
    {
        ScaleColumn(ref m.m00, ref m.m10, ref m.m20, s.x, 0);
        ScaleColumn(ref m.m01, ref m.m11, ref m.m21, s.y, 1);
        ScaleColumn(ref m.m02, ref m.m12, ref m.m22, s.z, 2);
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
    }

    private static void ScaleColumn(ref float a, ref float b, ref float c, float s, int axis)
    {
        float len = MathF.Sqrt(a * a + b * b + c * c);
        if (len < 1e-12f)
        {
            a = axis == 0 ? s : 0;
            b = axis == 1 ? s : 0;
            c = axis == 2 ? s : 0;
            return;
        }
        float k = s / len;
        a *= k; b *= k; c *= k;
    }
}

/// <summary>
/// A fixed-capacity packed list of matrices with stable ids (the packing and ids of
/// <see cref="FastList{T}"/>), whose items are edited in place by the matrix writers. The backing
/// array goes to the draw call as it stands.
/// </summary>
public sealed class FastListForMatrix4x4 : FastList<Matrix4x4>
{
    public FastListForMatrix4x4(int count) : base(count) { }

    public void SetPos(uint id, Vector3 pos) => Matrix4x4Helper.SetMatrixPosition(ref ValueRef(id), pos);
    public void SetRotAndScale(uint id, Vector3 rot, Vector3 scale) => Matrix4x4Helper.SetRS(ref ValueRef(id), rot, scale);
    public void SetRotAndResetScale(uint id, Vector3 rot) => Matrix4x4Helper.SetMatrixRotationAndResetScale(ref ValueRef(id), rot);
    public void SetScaleAndResetRot(uint id, Vector3 scale) => Matrix4x4Helper.SetMatrixScaleAndResetRot(ref ValueRef(id), scale);
    public void SetScaleKeepRot(uint id, Vector3 scale) => Matrix4x4Helper.SetMatrixScaleKeepRotation(ref ValueRef(id), scale);
}

/// <summary>
/// One mesh and material drawn as up to 1023 instances in one instanced draw a frame. The matrix
/// list hands out the ids and its id-to-index map is the task's only one: every per-instance
/// property array follows the matrix list's packing, so entry k of every array belongs to the
/// instance drawn with matrix k, whatever was added, removed or re-initialised before.
/// </summary>
public sealed class DrawInstancedTask
{
    /// <summary>The capacity of every list of every task: the most one instanced draw takes.</summary>
    public static int maxCount_s = Graphics.MaxInstancesPerDraw;

    private static readonly Vector4 DefaultVector = new(1, 1, 1, 1);

    public Mesh? m_Mesh;
    public Material? m_Material;
    public readonly FastListForMatrix4x4 m_Matrix4x4s;
    public readonly Dictionary<string, float[]> m_MatPropertyBlock_Float = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector4[]> m_MatPropertyBlock_Vec4 = new(StringComparer.Ordinal);
    public readonly MaterialPropertyBlock m_MatPB = new();
    public bool m_IsChangeMatPB_Float;
    public bool m_IsChangeMatPB_Vec4;
    private readonly int m_capacity;
    private bool m_reportedNoMaterial;

    /// <summary>The name the tool keeps the task under (for its log lines).</summary>
    public string Name { get; }

    public DrawInstancedTask() : this("") { }

    public DrawInstancedTask(string name)
    {
        Name = name;
        m_capacity = maxCount_s;
        m_Matrix4x4s = new FastListForMatrix4x4(m_capacity);
    }

    public int Count => m_Matrix4x4s.Count;

    /// <summary>
    /// Sets the mesh, material and the property names (either list may be absent). Instances the
    /// task already holds stay, with their matrices and ids; they keep their values of the names
    /// still listed and read the default (0, or (1, 1, 1, 1)) of a newly listed name. A name given
    /// twice in one list throws <see cref="ArgumentException"/> before anything changes.
    /// </summary>
    public void Init(Mesh? mesh, Material? material, string[]? MatPB_Float, string[]? MatPB_Vec4)
    {
        CheckNames(MatPB_Float);
        CheckNames(MatPB_Vec4);
        m_Mesh = mesh;
        SetMaterial(material);
        Rebuild(m_MatPropertyBlock_Float, MatPB_Float, 0f);
        Rebuild(m_MatPropertyBlock_Vec4, MatPB_Vec4, DefaultVector);
        // Dropped names must not linger in the block; everything is uploaded again.
        m_MatPB.Clear();
        m_IsChangeMatPB_Float = m_MatPropertyBlock_Float.Count > 0;
        m_IsChangeMatPB_Vec4 = m_MatPropertyBlock_Vec4.Count > 0;
    }

    private static void CheckNames(string[]? names)
    {
        if (names == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            ArgumentNullException.ThrowIfNull(n, nameof(names));
            if (!seen.Add(n)) throw new ArgumentException($"the property name '{n}' is given twice", nameof(names));
        }
    }

    private void Rebuild<T>(Dictionary<string, T[]> map, string[]? names, T fill)
    {
        var old = new Dictionary<string, T[]>(map, StringComparer.Ordinal);
        map.Clear();
        if (names == null) return;
        foreach (var n in names)
        {
            if (!old.TryGetValue(n, out var a))
            {
                a = new T[m_capacity];
                Array.Fill(a, fill, 0, Count);
            }
            map.Add(n, a);
        }
    }

    /// <summary>Gives the task its material (a load that answers later lands here).</summary>
    public void SetMaterial(Material? material)
    {
        m_Material = material;
        if (material != null) m_reportedNoMaterial = false;
    }

    /// <summary>A new instance: zero matrix (shows nothing until placed), 0 in every float and (1, 1, 1, 1) in every vector property.</summary>
    public uint Add() => Append(Matrix4x4.zero);

    /// <summary>A new instance placed at p, turned by the Euler angles r and scaled by s.</summary>
    public uint Add(Vector3 p, Vector3 r, Vector3 s)
    {
        var m = Matrix4x4.zero;
        Matrix4x4Helper.SetTRS(ref m, p, r, s);
        return Append(m);
    }

    private uint Append(Matrix4x4 m)
    {
        int index = Count;
        // The matrix list refuses a full task before anything changes.
        uint id = m_Matrix4x4s.Add(m);
        foreach (var a in m_MatPropertyBlock_Float.Values) a[index] = 0f;
        foreach (var a in m_MatPropertyBlock_Vec4.Values) a[index] = DefaultVector;
        MarkPropertiesMoved();
        return id;
    }

    /// <summary>Removes an instance; the last one moves into its place in every array. An unknown id is ignored.</summary>
    public void Remove(uint id)
    {
        if (!m_Matrix4x4s.TryGetIndex(id, out int index)) return;
        int last = Count - 1;
        m_Matrix4x4s.Remove(id);
        foreach (var a in m_MatPropertyBlock_Float.Values) { a[index] = a[last]; a[last] = 0f; }
        foreach (var a in m_MatPropertyBlock_Vec4.Values) { a[index] = a[last]; a[last] = default; }
        MarkPropertiesMoved();
    }

    // The uploaded arrays follow the packing: an add or a removal changes what entry k means.
    private void MarkPropertiesMoved()
    {
        if (m_MatPropertyBlock_Float.Count > 0) m_IsChangeMatPB_Float = true;
        if (m_MatPropertyBlock_Vec4.Count > 0) m_IsChangeMatPB_Vec4 = true;
    }

    public void SetPos(uint id, Vector3 pos) => m_Matrix4x4s.SetPos(id, pos);
    public void SetRot(uint id, Vector3 rot) => m_Matrix4x4s.SetRotAndResetScale(id, rot);

    /// <summary>Sets the scale of each axis and keeps the instance's rotation and position.</summary>
    public void SetScale(uint id, Vector3 scale) => m_Matrix4x4s.SetScaleKeepRot(id, scale);

    public void SetRotAndScale(uint id, Vector3 rot, Vector3 scale) => m_Matrix4x4s.SetRotAndScale(id, rot, scale);

    /// <summary>Unknown ids and names throw <see cref="KeyNotFoundException"/> and change nothing.</summary>
    public void SetMatPB_Float(uint id, string name, float value)
    {
        var a = m_MatPropertyBlock_Float[name];
        a[m_Matrix4x4s.IndexOf(id)] = value;
        m_IsChangeMatPB_Float = true;
    }

    public void SetMatPB_Vec4(uint id, string name, Vector4 value)
    {
        var a = m_MatPropertyBlock_Vec4[name];
        a[m_Matrix4x4s.IndexOf(id)] = value;
        m_IsChangeMatPB_Vec4 = true;
    }

    public float GetMatPB_Float(uint id, string name) => m_MatPropertyBlock_Float[name][m_Matrix4x4s.IndexOf(id)];
    public Vector4 GetMatPB_Vec4(uint id, string name) => m_MatPropertyBlock_Vec4[name][m_Matrix4x4s.IndexOf(id)];

    /// <summary>
    /// Uploads changed property arrays, then draws every instance in one instanced draw. A task
    /// without a mesh or material draws nothing and says so once (until it gets a material).
    /// </summary>
    public void Draw()
    {
        if (m_IsChangeMatPB_Float)
        {
            foreach (var kv in m_MatPropertyBlock_Float) m_MatPB.SetFloatArray(kv.Key, kv.Value);
            m_IsChangeMatPB_Float = false;
        }
        if (m_IsChangeMatPB_Vec4)
        {
            foreach (var kv in m_MatPropertyBlock_Vec4) m_MatPB.SetVectorArray(kv.Key, kv.Value);
            m_IsChangeMatPB_Vec4 = false;
        }
        if (Count <= 0) return;
        if (m_Material == null || m_Mesh == null)
        {
            if (!m_reportedNoMaterial)
            {
                m_reportedNoMaterial = true;
                Debugger.LogWarning("DrawInstancedTask {0}: no {1}, its {2} instances are not drawn", Name, m_Mesh == null ? "mesh" : "material", Count);
            }
            return;
        }
        Graphics.DrawMeshInstanced(m_Mesh, 0, m_Material, m_Matrix4x4s.GetArray(), Count, m_MatPB);
    }
}

/// <summary>The component that keeps the instanced drawing tasks by name and draws them all every frame.</summary>
public sealed class DrawInstancedTool : Behaviour
{
    public const string ObjectName = "~DrawInstancedTool";

    public static DrawInstancedTool? Instance { get; private set; }

    public readonly Dictionary<string, DrawInstancedTask> m_TastDic = new(StringComparer.Ordinal);

    static DrawInstancedTool() => EngineLoop.Resetting += static () => Instance = null;

    /// <summary>Creates the tool on its own object (kept across scene loads) unless it exists.</summary>
    public static void Init()
    {
        if (Instance != null) return;
        var so = new SceneObject(ObjectName);
        DontDestroyOnLoad(so);
        Instance = so.AddComponent<DrawInstancedTool>();
    }

    private static DrawInstancedTool Tool =>
        Instance ?? throw new InvalidOperationException("DrawInstancedTool.Init has not run");

    /// <summary>The task of that name, created when missing, (re)initialised with the mesh, material and property names.</summary>
    public static DrawInstancedTask AddTask(string taskName, Mesh? mesh, Material? material, string[]? MatPB_Float, string[]? MatPB_Vec4)
    {
        ArgumentNullException.ThrowIfNull(taskName);
        var tasks = Tool.m_TastDic;
        if (!tasks.TryGetValue(taskName, out var task))
        {
            task = new DrawInstancedTask(taskName);
            task.Init(mesh, material, MatPB_Float, MatPB_Vec4);
            tasks.Add(taskName, task);
            return task;
        }
        task.Init(mesh, material, MatPB_Float, MatPB_Vec4);
        return task;
    }

    /// <summary>An unknown name throws <see cref="KeyNotFoundException"/>.</summary>
    public static DrawInstancedTask GetTask(string taskName) => Tool.m_TastDic[taskName];

    public static void RemoveTask(string taskName) => Tool.m_TastDic.Remove(taskName);

    public static void RemoveAllTask() => Tool.m_TastDic.Clear();

    protected override void Update()
    {
        foreach (var task in m_TastDic.Values) task.Draw();
    }

    protected override void OnDestroy()
    {
        m_TastDic.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
