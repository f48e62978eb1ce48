namespace Vantor.Engine;

/// <summary>Named sorting layers; a renderer's layer order comes before its sorting order. "Default" is id 0, value 0.</summary>
public static class SortingLayer
{
    private static readonly List<string> s_names = new() { "Default" };

    /// <summary>Adds a layer drawn after the existing ones; its id (an existing name gives its id).</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    /// <summary>The id of a layer name; 0 (Default) for an unknown name.</summary>
    public static int NameToID(string? name) => name == null ? 0 : Math.Max(0, s_names.IndexOf(name));
    public static string IDToName(int id) => (uint)id < (uint)s_names.Count ? s_names[id] : "";
    /// <summary>The drawing position of a layer (layers draw in the order they were added).</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)s_names.Count ? id : 0;
    public static int GetLayerValueFromName(string? name) => NameToID(name);
    public static IReadOnlyList<string> Layers => s_names;
}

/// <summary>
/// A component that draws something of its object in the scene pass: materials (shared, or copies
/// of its own once <see cref="Material"/> or <see cref="Materials"/> is read), a per-renderer
/// property block that overrides material values, sorting layer and order, world bounds used for
/// culling, and whether some camera drew it in the last frame.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] m_materials = Array.Empty<Material?>();
    private bool[] m_owned = Array.Empty<bool>();
    private MaterialPropertyBlock? m_block;
    /// <summary>Where the renderer's entry is in the scene's <see cref="RendererStore"/> while it is enabled (-1: not there).</summary>
    internal int m_storeSlot = -1;
    private int m_sortingLayerId, m_sortingOrder;

    protected override void OnEnable()
    {
        RendererStore.Add(this);
        SceneRenderer.EnsureInstalled();
    }

    protected override void OnDisable() => RendererStore.Remove(this);

    /// <summary>
    /// What the scene pass may keep of this renderer between frames beyond its settings: nothing
    /// (it asks for mesh, bounds and placement every frame), or, for a renderer placed by its
    /// transform that draws the same mesh for every camera, the mesh and texture (set again through
    /// <see cref="DrawDataChanged"/> whenever they change) with the local bounds either its own or
    /// the mesh's as of the mesh's version.
    /// </summary>
    internal virtual DrawDataKind KeepsDrawData => DrawDataKind.None;

    /// <summary>Tells the scene pass that something it keeps of this renderer changed.</summary>
    internal void DrawDataChanged() => RendererStore.Changed(this);

    /// <summary>The first material, shared with whatever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) { m_materials = new Material?[1]; m_owned = new bool[1]; }
            m_materials[0] = value;
            m_owned[0] = false;
            DrawDataChanged();
        }
    }

    /// <summary>All materials (a copy of the list); setting replaces the list.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set
        {
            m_materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            m_owned = new bool[m_materials.Length];
            DrawDataChanged();
        }
    }

    /// <summary>
    /// The first material as this renderer's own: the first read makes a copy of the shared
    /// material, so changes affect this renderer only. Setting it sets the shared material.
    /// </summary>
    public Material? Material
    {
        get => Own(0);
        set => SharedMaterial = value;
    }

    /// <summary>Every material as this renderer's own copy (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < m_materials.Length; i++) Own(i);
            return (Material?[])m_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    private Material? Own(int i)
    {
        if (i >= m_materials.Length || m_materials[i] == null) return null;
        if (!m_owned[i])
        {
            var copy = new Material(m_materials[i]!) { Name = m_materials[i]!.Name + " (Instance)" };
            m_materials[i] = copy;
            m_owned[i] = true;
            DrawDataChanged();
        }
        return m_materials[i];
    }

    internal int MaterialCount => m_materials.Length;
    internal Material? MaterialAt(int i) => m_materials[i];

    public string SortingLayerName { get => SortingLayer.IDToName(SortingLayerID); set => SortingLayerID = SortingLayer.NameToID(value); }
    public int SortingLayerID { get => m_sortingLayerId; set { m_sortingLayerId = value; DrawDataChanged(); } }
    /// <summary>Order inside the sorting layer; higher draws later (in front) among transparent renderers.</summary>
    public int SortingOrder { get => m_sortingOrder; set { m_sortingOrder = value; DrawDataChanged(); } }

    /// <summary>True when a camera drew this renderer in the last frame; false once it is disabled.</summary>
    // Its store entry holds the number of the scene pass that drew it, so a new pass makes every renderer unseen at once.
    public bool IsVisible => m_storeSlot >= 0 && RendererStore.Entries[m_storeSlot].VisiblePass == SceneRenderer.Pass;

    /// <summary>The bounds in world space.</summary>
    public Bounds Bounds => WorldBounds(LocalBounds, LocalToWorld);

    /// <summary>The bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Where the renderer's geometry is placed (the object's transform unless the renderer draws in world space).</summary>
    internal virtual Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    /// <summary>Copies the values into the renderer's block (null or an empty block removes it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        DrawDataChanged();
        if (properties == null || properties.IsEmpty) { m_block = null; return; }
        m_block ??= new MaterialPropertyBlock();
        m_block.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with the renderer's block (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (m_block == null) dest.Clear();
        else dest.CopyFrom(m_block);
    }

    public bool HasPropertyBlock() => m_block != null;

    internal MaterialPropertyBlock? PropertyBlock => m_block;

    /// <summary>The mesh to draw for a camera (null: nothing), in the space of <see cref="LocalToWorld"/>.</summary>
    internal abstract Mesh? MeshFor(Camera camera);

    /// <summary>The texture a draw of this renderer uses as "_MainTex" when its block sets none (null: the material's).</summary>
    internal virtual Texture? MainTextureOverride => null;

    internal static Bounds WorldBounds(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        // The extents of a box under a linear map: |M| times the extents.
        var x = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = x };
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? m_mesh;

    public Mesh? SharedMesh { get => m_mesh; set { m_mesh = value; RenderersChanged(); } }
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }

    internal override void OnAttached() => RenderersChanged();

    internal override void HandleDestroy() => RenderersChanged();

    /// <summary>The mesh renderers of the object draw another mesh (or none) now.</summary>
    private void RenderersChanged()
    {
        if (m_owner == null) return;
        foreach (var c in m_owner.ComponentList)
            if (c is MeshRenderer r) r.DrawDataChanged();
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> once per material.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? m_filter;

    private Mesh? FilterMesh => (m_filter != null && m_filter.m_owner != null ? m_filter : m_filter = GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds LocalBounds => FilterMesh?.Bounds ?? default;

    internal override Mesh? MeshFor(Camera camera) => FilterMesh;

    /// <summary>The filter tells of a new mesh, its arrival and its end; the bounds are the mesh's (a subclass may change them, so it is asked every frame).</summary>
    internal override DrawDataKind KeepsDrawData => GetType() == typeof(MeshRenderer) ? DrawDataKind.MeshBounds : DrawDataKind.None;
}

/// <summary>
/// A mesh with a material list, drawn in the pose its vertices hold (bones are kept, not
/// evaluated).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }

    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;

    internal override Mesh? MeshFor(Camera camera) => SharedMesh;
}
