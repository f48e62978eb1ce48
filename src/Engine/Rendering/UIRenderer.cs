namespace Vantor.Engine;

/// <summary>A vertex as the UI renderer draws it: position in the root canvas's space, texture coordinate, colour.</summary>
public struct UIDrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;
}

/// <summary>A run of triangles drawn with one material, texture, clip rectangle and stencil state.</summary>
public struct UIBatch
{
    public Material Material;
    public Texture Texture;
    public int IndexStart, IndexCount;
    public bool Clip;
    public Rect ClipRect;
    public Vector2 Softness;
}

/// <summary>What one sorting root canvas draws: vertices and indices in its space, cut into batches.</summary>
public sealed class CanvasDrawList
{
    public Canvas Canvas { get; internal set; } = null!;
    public List<UIDrawVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public List<UIBatch> Batches { get; } = new();
    /// <summary>The canvas root's local-to-world matrix the vertices are relative to.</summary>
    public Matrix4x4 CanvasToWorld { get; internal set; }

    internal void Clear() { Vertices.Clear(); Indices.Clear(); Batches.Clear(); }
}

/// <summary>
/// Draws the canvases: sorting roots in sort order (ties in enable order), each one's graphics in
/// hierarchy order, merged into batches of equal material, texture and clipping. The draw lists
/// are rebuilt only when a mesh, material, placement or group changed; the headless backend keeps
/// them for inspection, the window backend draws them through rlgl.
/// </summary>
public static class UIRenderer
{
    private static readonly List<CanvasDrawList> s_lists = new();
    private static readonly List<Canvas> s_roots = new();
    private static int s_listCount;
    private static bool s_dirty = true;
    private static int s_lastStamp = -1;
    private static IDisposable? s_hook;

    /// <summary>Times the draw lists were rebuilt (diagnostics and tests).</summary>
    public static int BuildCount { get; private set; }

    static UIRenderer() => EngineLoop.Resetting += () => { s_lists.Clear(); s_listCount = 0; s_dirty = true; BuildCount = 0; };

    /// <summary>The grey variant of the UI shader: graphics coloured black draw their texture in greyscale.</summary>
    public const string GreyShaderName = "UI/Grey";

    internal static void EnsureInstalled()
    {
        if (s_hook != null) return;
        s_hook = EngineLoop.AddHook(FramePhase.Render, Render, 1000);
        if (Shader.Find(GreyShaderName) == null) Shader.Register(GreyShaderName, RaylibUIDraw.VertexSource, RaylibUIDraw.GreyFragment);
    }

    /// <summary>Marks the draw lists stale (a mesh, material, alpha or cull state changed).</summary>
    public static void MarkDirty() => s_dirty = true;

    /// <summary>The draw lists of the last frame, one per sorting root, in drawing order.</summary>
    public static IReadOnlyList<CanvasDrawList> DrawLists => s_lists;

    /// <summary>Rebuilds the draw lists now when anything changed (the frame's render hook does this too).</summary>
    public static void Prepare()
    {
        if (!s_dirty && s_lastStamp == Transform.s_changeStamp) return;
        s_dirty = false;
        s_lastStamp = Transform.s_changeStamp;
        BuildCount++;
        s_roots.Clear();
        foreach (var c in Canvas.EnabledCanvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) s_roots.Add(c);
        // Camera and world canvases first, then the screen overlay, each by sort order; the insertion
        // sort keeps enable order on ties.
        for (int i = 1; i < s_roots.Count; i++)
            for (int j = i; j > 0 && SortKey(s_roots[j]) < SortKey(s_roots[j - 1]); j--)
                (s_roots[j], s_roots[j - 1]) = (s_roots[j - 1], s_roots[j]);
        s_listCount = 0;
        foreach (var root in s_roots)
        {
            if (s_listCount == s_lists.Count) s_lists.Add(new CanvasDrawList());
            var list = s_lists[s_listCount++];
            list.Clear();
            list.Canvas = root;
            list.CanvasToWorld = root.Transform.LocalToWorldMatrix;
            Walk(list, root.Transform, Matrix4x4.identity, 1f, root, isRoot: true);
        }
        if (s_lists.Count > s_listCount) s_lists.RemoveRange(s_listCount, s_lists.Count - s_listCount);
    }

    private static long SortKey(Canvas c) =>
        ((c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1L : 0L) << 33) + c.SortingOrder;

    private static void Render()
    {
        if (Canvas.EnabledCanvases.Count == 0 && s_listCount == 0) return;
        Prepare();
        if (EngineLoop.Backend is RaylibBackend { HasWindow: true }) RaylibUIDraw.Draw(DrawLists);
    }

    private static void Walk(CanvasDrawList list, Transform t, Matrix4x4 toRoot, float alpha, Canvas root, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        CanvasRenderer? cr = null;
        Graphic? graphic = null;
        foreach (var c in so.ComponentList)
        {
            switch (c)
            {
                case Canvas cv when !isRoot && cv.IsActiveAndEnabled && cv.OverrideSorting: return; // drawn as its own root
                case CanvasGroup g when g.IsActiveAndEnabled: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case CanvasRenderer r: cr = r; break;
                case Graphic gr when gr.IsActiveAndEnabled: graphic = gr; break;
            }
        }
        if (cr != null && graphic != null && cr.HasMesh && !cr.Cull && cr.Material != null)
            Append(list, cr, cr.Material, toRoot, alpha);
        foreach (var child in t.m_children)
        {
            var m = toRoot * Matrix4x4.TRS(child.LocalPosition, child.LocalRotation, child.LocalScale);
            Walk(list, child, m, alpha, root, false);
        }
        if (cr != null && graphic != null && cr.HasMesh && cr.PopMaterial != null)
            Append(list, cr, cr.PopMaterial, toRoot, alpha);
    }

    private static void Append(CanvasDrawList list, CanvasRenderer cr, Material material, Matrix4x4 toRoot, float alpha)
    {
        var mesh = cr.Mesh;
        if (mesh.Indices.Count == 0) return;
        var tex = cr.Texture ?? Graphic.WhiteTexture;
        float a = alpha * cr.Alpha;
        var tint = cr.Color;
        int baseVertex = list.Vertices.Count;
        bool tinted = tint != Color.white || a != 1f;
        for (int i = 0; i < mesh.Positions.Count; i++)
        {
            var c = mesh.Colors[i];
            if (tinted)
            {
                Color cc = c;
                cc = new Color(cc.r * tint.r, cc.g * tint.g, cc.b * tint.b, cc.a * tint.a * a);
                c = cc;
            }
            var uv = mesh.Uv0[i];
            list.Vertices.Add(new UIDrawVertex { position = toRoot.MultiplyPoint3x4(mesh.Positions[i]), uv = new Vector2(uv.x, uv.y), color = c });
        }
        int indexStart = list.Indices.Count;
        foreach (int idx in mesh.Indices) list.Indices.Add(baseVertex + idx);
        int count = mesh.Indices.Count;
        bool clip = cr.HasRectClipping;
        var batches = list.Batches;
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Material, material) && ReferenceEquals(last.Texture, tex) && last.Clip == clip
                && (!clip || (last.ClipRect == cr.ClipRect && last.Softness == cr.ClipSoftness)))
            {
                last.IndexCount += count;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new UIBatch
        {
            Material = material, Texture = tex, IndexStart = indexStart, IndexCount = count,
            Clip = clip, ClipRect = cr.ClipRect, Softness = cr.ClipSoftness,
        });
    }
}
