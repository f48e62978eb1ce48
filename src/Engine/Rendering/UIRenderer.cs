using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// A vertex as the UI renderer draws it: position in the root canvas's space, colour (tinted by
/// the renderer's colour and alpha), then the channels the canvas asks for: uv0 always, uv1–uv3,
/// normal and tangent when its additional shader channels include them (zero otherwise). Normal
/// and tangent pass as the mesh has them, since effects often carry data there. The layout is
/// the window backend's vertex buffer layout.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIDrawVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector4 uv0, uv1, uv2, uv3;
    public Vector3 normal;
    public Vector4 tangent;
}

/// <summary>A run of triangles drawn with one material, texture and clip rectangle (and so one shader state).</summary>
public struct UIBatch
{
    public Material Material;
    public Texture Texture;
    /// <summary>Where the alpha comes from when the sprite keeps it apart (null: the texture's own).</summary>
    public Texture? AlphaTexture;
    public int IndexStart, IndexCount;
    public bool Clip;
    public Rect ClipRect;
    public Vector2 Softness;
}

/// <summary>A growable array that hands out its storage (draw-list vertices and indices).</summary>
public sealed class DrawArray<T> : IReadOnlyList<T> where T : struct
{
    private T[] m_items = new T[64];

    public int Count { get; private set; }
    public T this[int index] => (uint)index < (uint)Count ? m_items[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The used part of the storage.</summary>
    public Span<T> Span => m_items.AsSpan(0, Count);
    internal T[] Items => m_items;

    /// <summary>Makes room for n more elements and returns them (uninitialised storage of earlier builds).</summary>
    internal Span<T> Append(int n)
    {
        if (Count + n > m_items.Length) Array.Resize(ref m_items, Math.Max(m_items.Length * 2, Count + n));
        var span = m_items.AsSpan(Count, n);
        Count += n;
        return span;
    }

    internal void Clear() => Count = 0;

    /// <summary>Lets go of what the elements from <see cref="Count"/> up to <paramref name="oldCount"/> referred to (left over from a longer build).</summary>
    internal void ReleaseBeyond(int oldCount)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && oldCount > Count) Array.Clear(m_items, Count, oldCount - Count);
    }

    public IEnumerator<T> GetEnumerator() { for (int i = 0; i < Count; i++) yield return m_items[i]; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>What one sorting root canvas draws: vertices and indices in its space, cut into batches.</summary>
public sealed class CanvasDrawList
{
    public Canvas Canvas { get; internal set; } = null!;
    public DrawArray<UIDrawVertex> Vertices { get; } = new();
    public DrawArray<int> Indices { get; } = new();
    public List<UIBatch> Batches { get; } = new();
    /// <summary>The canvas root's local-to-world matrix the vertices are relative to.</summary>
    public Matrix4x4 CanvasToWorld { get; internal set; }
    /// <summary>Goes up whenever the vertices changed: at every rebuild, and when moved elements' vertices were rewritten in place (the window backend re-uploads its buffers then).</summary>
    public int Version { get; private set; }
    /// <summary>Goes up at every rebuild only: the indices and batches stay as they are while elements merely move.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>The objects the last rebuild walked, in walk order, with the placement each was drawn at.</summary>
    internal readonly DrawArray<WalkedNode> Nodes = new();
    /// <summary>The meshes the last rebuild appended, in order, with where their vertices lie.</summary>
    internal readonly DrawArray<DrawnMesh> Meshes = new();
    /// <summary>The appended meshes' own vertex positions, beside <see cref="Vertices"/> (what moved vertices are computed from).</summary>
    internal readonly DrawArray<Vector3> LocalPositions = new();

    /// <summary>The window backend's buffers of this list.</summary>
    internal object? Gpu;
    /// <summary>The frame the window last drew the list in (by its camera, or with the overlay).</summary>
    internal int DrawnFrame = -1;

    internal void Clear() { Vertices.Clear(); Indices.Clear(); Batches.Clear(); Nodes.Clear(); Meshes.Clear(); LocalPositions.Clear(); Version++; LayoutVersion++; }

    internal void VerticesMoved() => Version++;

    /// <summary>What the shader of a batch receives: its program variant's keywords and every uniform (see <see cref="UIShaderState"/>).</summary>
    public UIShaderState ShaderState(int batch) { var s = new UIShaderState(); s.Resolve(Batches[batch], CanvasToWorld); return s; }
}

/// <summary>An object a draw-list build walked: its parent's entry (-1 for the canvas root), its placement relative to the root and the transform version it was computed from.</summary>
internal struct WalkedNode
{
    public Transform Transform;
    public int Parent;
    public long Version;
    /// <summary>Placed afresh in the current in-place update (its own placement or a parent's changed).</summary>
    public bool Moved;
    public Matrix4x4 ToRoot;
}

/// <summary>A mesh a draw-list build appended: the walked object it belongs to and where its vertices lie (in the list's vertices and local positions alike).</summary>
internal struct DrawnMesh
{
    public int Node;
    public int VertexStart, VertexCount;
}

public enum ShaderValueKind { Float, Vector, Matrix, Texture }

/// <summary>One uniform a UI shader receives.</summary>
public readonly record struct ShaderValue(string Name, ShaderValueKind Kind, Vector4 Vector, Matrix4x4 Matrix, Texture? Texture)
{
    public float Float => Vector.x;
}

/// <summary>
/// Draws the canvases: sorting roots in sort order (ties in enable order), each one's graphics in
/// hierarchy order, merged into batches of equal material, texture and clipping. The draw lists
/// are rebuilt only when a mesh, material, group or the hierarchy's shape changed; when elements
/// merely moved, only the vertex positions of the moved elements and of everything below them are
/// computed again, in place (the same products as a rebuild, so the same numbers). The headless
/// backend keeps them for inspection, the window backend draws them through rlgl.
/// </summary>
public static class UIRenderer
{
    private static readonly List<CanvasDrawList> s_lists = new();
    private static readonly List<Canvas> s_roots = new();
    private static int s_listCount;
    private static bool s_dirty = true;
    private static long s_lastStamp = -1;
    private static int s_lastStructure = -1;
    private static IDisposable? s_hook;

    /// <summary>Times the draw lists were brought up to date, rebuilt or moved in place (diagnostics and tests).</summary>
    public static int BuildCount { get; private set; }

    /// <summary>Of <see cref="BuildCount"/>, the times only moved elements' vertices were rewritten in place (diagnostics and tests).</summary>
    public static int MoveOnlyCount { get; private set; }

    static UIRenderer() => EngineLoop.Resetting += () => { s_lists.Clear(); s_listCount = 0; s_dirty = true; BuildCount = 0; MoveOnlyCount = 0; };

    /// <summary>The grey variant of the UI shader: graphics coloured black draw their texture in greyscale.</summary>
    public const string GreyShaderName = "UI/Grey";

    internal static void EnsureInstalled()
    {
        if (s_hook != null) return;
        s_hook = EngineLoop.AddHook(FramePhase.Render, Render, 1000);
    }

    /// <summary>Marks the draw lists stale (a mesh, material, alpha or cull state changed).</summary>
    public static void MarkDirty() => s_dirty = true;

    /// <summary>The draw lists of the last frame, one per sorting root, in drawing order.</summary>
    public static IReadOnlyList<CanvasDrawList> DrawLists => s_lists;

    /// <summary>Brings the draw lists up to date now when anything changed (the frame's render hook does this too).</summary>
    public static void Prepare()
    {
        if (!s_dirty && s_lastStamp == Transform.s_changeStamp) return;
        BuildCount++;
        bool moveOnly = !s_dirty && s_lastStructure == Transform.s_structureStamp;
        s_dirty = false;
        s_lastStamp = Transform.s_changeStamp;
        s_lastStructure = Transform.s_structureStamp;
        if (moveOnly)
        {
            MoveInPlace();
            MoveOnlyCount++;
            return;
        }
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
            int nodes = list.Nodes.Count;
            list.Clear();
            list.Canvas = root;
            list.CanvasToWorld = root.Transform.LocalToWorldMatrix;
            Walk(list, root.Transform, Matrix4x4.identity, 1f, root.AdditionalShaderChannels, -1);
            list.Nodes.ReleaseBeyond(nodes);
        }
        if (s_lists.Count > s_listCount)
        {
            for (int i = s_listCount; i < s_lists.Count; i++) RaylibUIDraw.Release(s_lists[i]);
            s_lists.RemoveRange(s_listCount, s_lists.Count - s_listCount);
        }
    }

    /// <summary>
    /// Places again, in walk order, every walked object whose transform changed since the last
    /// build and everything below it, and rewrites the positions of their meshes' vertices from
    /// the local positions the build kept (a mesh changes only through a rebuild).
    /// </summary>
    private static void MoveInPlace()
    {
        for (int l = 0; l < s_listCount; l++)
        {
            var list = s_lists[l];
            var nodes = list.Nodes.Span;
            bool any = false;
            for (int i = 0; i < nodes.Length; i++)
            {
                ref var n = ref nodes[i];
                var t = n.Transform;
                bool moved = t.m_version != n.Version || (n.Parent >= 0 && nodes[n.Parent].Moved);
                n.Moved = moved;
                if (!moved) continue;
                any = true;
                n.Version = t.m_version;
                if (n.Parent < 0) continue;
                var placement = Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
                Matrix4x4.Multiply(in nodes[n.Parent].ToRoot, in placement, out n.ToRoot);
            }
            list.CanvasToWorld = list.Canvas.Transform.LocalToWorldMatrix;
            if (!any) continue;
            var vertices = list.Vertices.Span;
            var local = list.LocalPositions.Span;
            foreach (ref var m in list.Meshes.Span)
            {
                ref var n = ref nodes[m.Node];
                if (!n.Moved) continue;
                var positions = local.Slice(m.VertexStart, m.VertexCount);
                var dst = vertices.Slice(m.VertexStart, m.VertexCount);
                var toRoot = n.ToRoot;
                for (int i = 0; i < dst.Length; i++) dst[i].position = toRoot.MultiplyPoint3x4(positions[i]);
            }
            list.VerticesMoved();
        }
    }

    private static long SortKey(Canvas c) =>
        ((c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1L : 0L) << 33) + c.SortingOrder;

    private static void Render()
    {
        if (Canvas.EnabledCanvases.Count == 0 && s_listCount == 0) return;
        Prepare();
        if (EngineLoop.Backend is RaylibBackend { HasWindow: true }) RaylibUIDraw.Draw(DrawLists);
    }

    private static void Walk(CanvasDrawList list, Transform t, Matrix4x4 toRoot, float alpha, AdditionalCanvasShaderChannels channels, int parent)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        CanvasRenderer? cr = null;
        Graphic? graphic = null;
        foreach (var c in so.ComponentList)
        {
            switch (c)
            {
                case Canvas cv when cv.IsActiveAndEnabled:
                    if (parent >= 0 && cv.OverrideSorting) return; // drawn as its own root
                    channels = cv.AdditionalShaderChannels; // a nested canvas keeps the channels it asks for
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case CanvasRenderer r: cr = r; break;
                case Graphic gr when gr.IsActiveAndEnabled: graphic = gr; break;
            }
        }
        int node = list.Nodes.Count;
        ref var walked = ref list.Nodes.Append(1)[0];
        walked = new WalkedNode { Transform = t, Parent = parent, Version = t.m_version, ToRoot = toRoot };
        if (cr != null && graphic != null && cr.HasMesh && !cr.Cull && cr.Material != null)
            Append(list, cr, cr.Material, toRoot, alpha, channels, node);
        foreach (var child in t.m_children)
        {
            var m = toRoot * Matrix4x4.TRS(child.LocalPosition, child.LocalRotation, child.LocalScale);
            Walk(list, child, m, alpha, channels, node);
        }
        if (cr != null && graphic != null && cr.HasMesh && cr.PopMaterial != null)
            Append(list, cr, cr.PopMaterial, toRoot, alpha, channels, node);
    }

    private static void Append(CanvasDrawList list, CanvasRenderer cr, Material material, Matrix4x4 toRoot, float alpha, AdditionalCanvasShaderChannels channels, int node)
    {
        var mesh = cr.Mesh;
        if (mesh.Indices.Count == 0) return;
        var tex = cr.Texture ?? Graphic.WhiteTexture;
        var alphaTex = cr.AlphaTexture is { IsDestroyed: false } at ? at : null;
        float a = alpha * cr.Alpha;
        var tint = cr.Color;
        int baseVertex = list.Vertices.Count;
        bool tinted = tint != Color.white || a != 1f;
        int n = mesh.Positions.Count;
        var positions = CollectionsMarshal.AsSpan(mesh.Positions);
        var colors = CollectionsMarshal.AsSpan(mesh.Colors);
        var uv0 = CollectionsMarshal.AsSpan(mesh.Uv0);
        // Optional channels: copied when the canvas asks for them and the mesh has them, else zero.
        var uv1 = Channel(mesh.Uv1, n, channels, AdditionalCanvasShaderChannels.TexCoord1);
        var uv2 = Channel(mesh.Uv2, n, channels, AdditionalCanvasShaderChannels.TexCoord2);
        var uv3 = Channel(mesh.Uv3, n, channels, AdditionalCanvasShaderChannels.TexCoord3);
        var tangents = Channel(mesh.Tangents, n, channels, AdditionalCanvasShaderChannels.Tangent);
        var normals = (channels & AdditionalCanvasShaderChannels.Normal) != 0 && mesh.Normals.Count == n
            ? CollectionsMarshal.AsSpan(mesh.Normals) : default;
        bool has1 = !uv1.IsEmpty, has2 = !uv2.IsEmpty, has3 = !uv3.IsEmpty, hasT = !tangents.IsEmpty, hasN = !normals.IsEmpty;
        var dst = list.Vertices.Append(n);
        list.Meshes.Append(1)[0] = new DrawnMesh { Node = node, VertexStart = baseVertex, VertexCount = n };
        positions.CopyTo(list.LocalPositions.Append(n));
        for (int i = 0; i < n; i++)
        {
            var c = colors[i];
            if (tinted)
                c = new Color32(Channel(c.r, tint.r), Channel(c.g, tint.g), Channel(c.b, tint.b), Channel(c.a, tint.a * a));
            ref var v = ref dst[i];
            v.position = toRoot.MultiplyPoint3x4(positions[i]);
            v.color = c;
            v.uv0 = uv0[i];
            v.uv1 = has1 ? uv1[i] : default;
            v.uv2 = has2 ? uv2[i] : default;
            v.uv3 = has3 ? uv3[i] : default;
            v.normal = hasN ? normals[i] : default;
            v.tangent = hasT ? tangents[i] : default;
        }

        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        int indexStart = list.Indices.Count;
        var idst = list.Indices.Append(indices.Length);
        for (int i = 0; i < indices.Length; i++) idst[i] = baseVertex + indices[i];
        int count = indices.Length;
        bool clip = cr.HasRectClipping;
        var batches = list.Batches;
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.Material, material) && ReferenceEquals(last.Texture, tex) && ReferenceEquals(last.AlphaTexture, alphaTex)
                && last.Clip == clip
                && (!clip || (last.ClipRect == cr.ClipRect && last.Softness == cr.ClipSoftness)))
            {
                last.IndexCount += count;
                batches[^1] = last;
                return;
            }
        }
        batches.Add(new UIBatch
        {
            Material = material, Texture = tex, AlphaTexture = alphaTex, IndexStart = indexStart, IndexCount = count,
            Clip = clip, ClipRect = cr.ClipRect, Softness = cr.ClipSoftness,
        });
    }

    private static Span<Vector4> Channel(List<Vector4> source, int n, AdditionalCanvasShaderChannels channels, AdditionalCanvasShaderChannels flag) =>
        (channels & flag) != 0 && source.Count == n ? CollectionsMarshal.AsSpan(source) : default;

    private static byte Channel(byte value, float factor) => (byte)Math.Clamp((int)(value * factor + 0.5f), 0, 255);
}
