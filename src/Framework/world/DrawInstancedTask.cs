using Vantor.Engine;

namespace Vantor;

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

    private static readonly Vector4 s_defaultVector = new(1, 1, 1, 1);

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
        Rebuild(m_MatPropertyBlock_Vec4, MatPB_Vec4, s_defaultVector);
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
        foreach (var a in m_MatPropertyBlock_Vec4.Values) a[index] = s_defaultVector;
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
