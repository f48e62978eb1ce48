namespace Vantor.Engine;

/// <summary>What the scene pass keeps of a renderer between frames (see <see cref="Renderer.KeepsDrawData"/>).</summary>
internal enum DrawDataKind
{
    /// <summary>Its settings only; mesh, bounds and placement are asked for every frame.</summary>
    None,
    /// <summary>Also mesh, texture, placement and its own local bounds (sprites).</summary>
    OwnBounds,
    /// <summary>Also mesh, texture and placement; the local bounds are the mesh's, read again when its version moves.</summary>
    MeshBounds,
}

/// <summary>
/// The scene pass's record of the enabled renderers, in enable order, kept in one array so a
/// frame's collection reads them one after another instead of following each renderer to its
/// object, transform, sprite and texture. Every renderer holds its layer bit, materials, sorting,
/// property block and the pass that last drew it here; a renderer whose mesh, local bounds and
/// texture change only through its own settings (<see cref="Renderer.KeepsDrawData"/>) also holds
/// its mesh, texture, world matrix and world bounds. A setting that changes any of it marks the
/// renderer's entry, which is read again at the next collection; the world matrix is read again
/// when some transform changed since it was taken, and the layer when some object's layer changed.
/// A disabled renderer leaves a hole that the next collection closes, keeping the order.
/// </summary>
internal static class RendererStore
{
    internal struct Entry
    {
        public Renderer? Renderer;
        public Transform? Transform;
        public Material? Material;
        public Mesh? Mesh;
        public Texture? Texture;
        public MaterialPropertyBlock? Block;
        /// <summary>World placement and bounds (renderers that keep their draw data), as of <see cref="MatrixStamp"/>.</summary>
        public Matrix4x4 World;
        public Bounds WorldBounds, LocalBounds;
        public long MatrixStamp;
        public int LayerStamp, LayerBit, MaterialCount, SortingLayerId, SortingOrder, MeshVersion, VisiblePass;
        /// <summary>Goes up whenever <see cref="WorldBounds"/> is taken again.</summary>
        public int BoundsVersion;
        /// <summary>The last view test: the view it was made for, the bounds version it saw, its answer and the distance to the bounds' centre.</summary>
        public int CullView, CullBounds;
        public bool InView;
        public float Distance;
        /// <summary>Goes up at every <see cref="Refresh"/>.</summary>
        public int RefreshVersion;
        /// <summary>
        /// The entry's own draw (one material, kept renderers) with its sort key, as made for a view,
        /// bounds version, refresh, queue, sorting-layer value and place in the collection; the pass
        /// that last put it in a list, which alone may write it again in that pass.
        /// </summary>
        public SceneDraw? Own;
        public SceneRenderer.DrawKey OwnKey;
        public int OwnView, OwnBounds, OwnRefresh, OwnQueue, OwnLayer, OwnSequence, OwnPass;
        public DrawDataKind Kind;
        public bool Dirty, HasIndices;
    }

    private static Entry[] s_entries = new Entry[256];
    private static int s_count, s_holes;

    /// <summary>Goes up whenever an object's layer changes (entries read their layer again).</summary>
    internal static int s_layerStamp;

    static RendererStore() => EngineLoop.Resetting += () =>
    {
        Array.Clear(s_entries, 0, s_count);
        s_count = 0; s_holes = 0;
    };

    /// <summary>Enabled renderers.</summary>
    public static int Live => s_count - s_holes;

    /// <summary>The entries from the first to <see cref="Count"/>, holes (no renderer) included until <see cref="Compact"/>.</summary>
    public static Entry[] Entries => s_entries;
    public static int Count => s_count;

    public static void Add(Renderer r)
    {
        if (s_count == s_entries.Length) Array.Resize(ref s_entries, s_count * 2);
        s_entries[s_count] = new Entry { Renderer = r, Dirty = true, LayerStamp = s_layerStamp - 1 };
        r.m_storeSlot = s_count++;
    }

    public static void Remove(Renderer r)
    {
        int slot = r.m_storeSlot;
        if (slot < 0) return;
        s_entries[slot] = default;
        r.m_storeSlot = -1;
        s_holes++;
    }

    /// <summary>Closes the holes disabled renderers left, keeping enable order.</summary>
    public static void Compact()
    {
        if (s_holes == 0) return;
        int n = 0;
        for (int i = 0; i < s_count; i++)
        {
            var r = s_entries[i].Renderer;
            if (r is null) continue;
            if (n != i) { s_entries[n] = s_entries[i]; r.m_storeSlot = n; }
            n++;
        }
        Array.Clear(s_entries, n, s_count - n);
        s_count = n;
        s_holes = 0;
    }

    /// <summary>Marks a renderer's entry to be read again at the next collection.</summary>
    public static void Changed(Renderer r)
    {
        if (r.m_storeSlot >= 0) s_entries[r.m_storeSlot].Dirty = true;
    }

    /// <summary>Reads what the entry keeps from its renderer again.</summary>
    public static void Refresh(ref Entry e, Camera camera)
    {
        var r = e.Renderer!;
        e.Dirty = false;
        e.RefreshVersion++;
        e.MaterialCount = r.MaterialCount;
        e.Material = e.MaterialCount > 0 ? r.MaterialAt(0) : null;
        e.SortingLayerId = r.SortingLayerID;
        e.SortingOrder = r.SortingOrder;
        e.Block = r.PropertyBlock;
        e.Kind = r.KeepsDrawData;
        if (e.Kind == DrawDataKind.None) { e.Transform = null; e.Mesh = null; e.Texture = null; return; }
        e.Transform = r.Transform;
        e.Texture = r.MainTextureOverride;
        e.Mesh = r.MeshFor(camera);
        e.LocalBounds = r.LocalBounds;
        if (e.Mesh != null) { e.MeshVersion = e.Mesh.Version; e.HasIndices = e.Mesh.Indices.Count != 0; }
        // The world bounds follow at the next look.
        e.MatrixStamp = Transform.s_changeStamp - 1;
    }
}
