using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// Draws a skeleton in the scene through the object's mesh renderer: every late update the posed
/// skeleton's attachments become one mesh (a quad per slot, in draw order) in the atlas texture,
/// at <see cref="Scale"/> world units per skeleton pixel. <see cref="Initialize"/> builds the
/// skeleton from <see cref="SkeletonData"/> with <see cref="InitialSkinName"/>.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class SkeletonRenderer : ScriptBehaviour
{
    /// <summary>Called with the renderer (rebuilt, or its mesh regenerated).</summary>
    public delegate void SkeletonRendererHandler(SkeletonRenderer skeletonRenderer);
    /// <summary>Called with the instruction the renderer generated for its next mesh.</summary>
    public delegate void InstructionHandler(SkeletonRendererInstruction instruction);

    private SkeletonData? m_data;
    private SkeletonDataAsset? m_asset;
    private readonly Mesh m_mesh = new();
    private readonly SkeletonRendererInstruction m_instruction = new();
    private MeshGeneratorBuffers m_buffers;
    private readonly List<int> m_triangles = new();
    private Material? m_material;
    // The texture coordinates last written into the mesh and the mesh's version after that write.
    private Vector2[] m_writtenUvs = Array.Empty<Vector2>();
    private int m_writtenVersion = -1;

    /// <summary>The skeleton drawn; setting it builds a new skeleton (when the component has awoken).</summary>
    [NotSerialized]
    public SkeletonData? SkeletonData
    {
        get => m_data;
        set { m_data = value; if (m_awoken) Initialize(true); }
    }

    /// <summary>
    /// The skeleton as an asset (what templates set): setting it reads the asset's skeleton into
    /// <see cref="SkeletonData"/>; a fault is logged and leaves nothing drawn; null clears it.
    /// </summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => m_asset;
        set { m_asset = value; SkeletonData = value == null ? null : SkeletonDataAsset.Resolve(value, SceneObject); }
    }

    public string InitialSkinName { get; set; } = "";
    /// <summary>World units per skeleton pixel.</summary>
    public float Scale { get; set; } = 0.01f;
    public Skeleton? Skeleton { get; private set; }
    public bool IsValid => Skeleton != null;
    /// <summary>The mesh of the last late update.</summary>
    public Mesh Mesh => m_mesh;

    /// <summary>After the skeleton was (re)built.</summary>
    public SkeletonRendererHandler? Rebuilt;
    /// <summary>After the mesh was written.</summary>
    public SkeletonRendererHandler? MeshUpdated;
    /// <summary>With what the next mesh draws, before it is written.</summary>
    public InstructionHandler? InstructionReady;
    /// <summary>With the vertex buffers, which it may change, before they go into the mesh.</summary>
    public MeshBuffersHandler? VerticesReady;

    protected override void Awake()
    {
        GetComponent<MeshFilter>()!.SharedMesh = m_mesh;
        if (m_data != null) Initialize(false);
    }

    /// <summary>Builds the skeleton (again, with <paramref name="overwrite"/>) in its setup pose with the initial skin.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        if (m_data == null) { Skeleton = null; m_mesh.Clear(); return; }
        var s = new Skeleton(m_data);
        if (!string.IsNullOrEmpty(InitialSkinName) && !s.SetSkin(InitialSkinName))
            EngineLog.LogWarning($"skeleton '{m_data.Name}' has no skin '{InitialSkinName}'");
        s.UpdateWorldTransform();
        Skeleton = s;
        var r = GetComponent<MeshRenderer>();
        if (r != null && m_data.Atlas != null)
        {
            m_material ??= new Material("Sprites/Default") { Name = "Skeleton" };
            m_material.SetTexture("_MainTex", m_data.Atlas.Texture);
            r.SharedMaterial = m_material;
        }
        Rebuilt?.Invoke(this);
    }

    protected internal override void LateUpdate() => UpdateMesh();

    /// <summary>
    /// Writes the mesh of the skeleton's present pose. While the same quads show (the same texture
    /// coordinates and triangles as the mesh holds from the last write, and nothing else changed the
    /// mesh since: its <see cref="Mesh.Version"/> is the one this left) only the positions, colours
    /// and bounds are written again; the rest already holds those very values.
    /// </summary>
    public void UpdateMesh()
    {
        var s = Skeleton;
        if (s == null) return;
        SkeletonMesh.Instruction(s, m_instruction);
        InstructionReady?.Invoke(m_instruction);
        SkeletonMesh.Fill(m_instruction, s, Scale, Color.white, ref m_buffers);
        VerticesReady?.Invoke(m_buffers);
        SkeletonMesh.Triangles(m_instruction, m_triangles);
        int n = m_buffers.vertexCount;
        var uvs = m_buffers.uvBuffer.AsSpan(0, n);
        bool sameQuads = m_mesh.Version == m_writtenVersion && m_mesh.Positions.Count == n && m_writtenUvs.Length == n
            && MemoryMarshal.AsBytes(uvs).SequenceEqual(MemoryMarshal.AsBytes(m_writtenUvs.AsSpan()))
            && CollectionsMarshal.AsSpan(m_mesh.Indices).SequenceEqual(CollectionsMarshal.AsSpan(m_triangles));
        if (!sameQuads)
        {
            m_mesh.Clear();
            // Written in place: the lists keep their storage from frame to frame.
            CollectionsMarshal.SetCount(m_mesh.Positions, n);
            CollectionsMarshal.SetCount(m_mesh.Uv0, n);
            CollectionsMarshal.SetCount(m_mesh.Colors, n);
            CollectionsMarshal.SetCount(m_mesh.Normals, n);
            CollectionsMarshal.AsSpan(m_mesh.Normals).Fill(new Vector3(0, 0, -1));
            var uv0 = CollectionsMarshal.AsSpan(m_mesh.Uv0);
            for (int i = 0; i < uvs.Length; i++) uv0[i] = new Vector4(uvs[i].x, uvs[i].y, 0, 0);
            m_mesh.Indices.AddRange(m_triangles);
            if (m_writtenUvs.Length != n) m_writtenUvs = new Vector2[n];
            uvs.CopyTo(m_writtenUvs);
        }
        m_buffers.vertexBuffer.AsSpan(0, n).CopyTo(CollectionsMarshal.AsSpan(m_mesh.Positions));
        m_buffers.colorBuffer.AsSpan(0, n).CopyTo(CollectionsMarshal.AsSpan(m_mesh.Colors));
        m_mesh.RecalculateBounds();
        m_writtenVersion = m_mesh.Version;
        MeshUpdated?.Invoke(this);
    }
}
