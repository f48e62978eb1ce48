using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Vantor.Engine;

/// <summary>What one camera drew in a frame: its target, its clear and its draws in order.</summary>
public sealed class SceneDrawList
{
    public Camera Camera { get; internal set; } = null!;
    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>The part of the target drawn into, in its pixels.</summary>
    public Rect PixelRect { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public List<SceneDraw> Draws { get; } = new();
    /// <summary>Renderers left out because their bounds lie outside the view.</summary>
    public int Culled { get; internal set; }

    /// <summary>Last sort's order: the collected index of each sorted draw (for <see cref="SortOrderCount"/> draws).</summary>
    internal int[] SortOrder = Array.Empty<int>();
    internal int SortOrderCount;

    /// <summary>
    /// The last collection, in collection order (for <see cref="CollectedCount"/> draws): each draw,
    /// its stamp when collected and its sort key.
    /// </summary>
    internal SceneDraw?[] Collected = new SceneDraw?[256];
    internal int[] CollectedStamps = new int[256];
    internal SceneRenderer.DrawKey[] Keys = new SceneRenderer.DrawKey[256];
    internal int CollectedCount;

    /// <summary>Forgets the draws (so they hold nothing alive) and the last collection.</summary>
    internal void ClearDraws()
    {
        Draws.Clear();
        Array.Clear(Collected, 0, CollectedCount);
        CollectedCount = 0;
    }
}

/// <summary>
/// The scene pass, before the screen's UI overlay in every frame: each enabled camera in depth
/// order binds its target (its render texture or the screen, over its pixel rect), raises its
/// pre-render callbacks, applies its clear, then draws the renderers on its culling mask whose
/// bounds meet its view, the instanced draws of the frame and the camera and world canvases it
/// shows, and raises its post-render callbacks (also without a window). Opaque draws (render queue up to 2500) go first, by queue and
/// then nearest first; transparent ones after, by sorting layer, sorting order, queue and then
/// farthest first. The lists are kept for tests; with a window they are drawn depth tested.
/// </summary>
public static class SceneRenderer
{
    public const int OpaqueQueueEnd = 2500;
    public const int GeometryQueue = 2000, TransparentQueue = 3000;

    private static readonly List<SceneDrawList> s_lists = new();
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<SceneDraw> s_pool = new();
    private static readonly List<SceneDraw> s_instanced = new();
    private static int s_used, s_lastUsed, s_listCount, s_instancedCount, s_lastInstanced;
    private static IDisposable? s_hook, s_endHook;

    static SceneRenderer() => EngineLoop.Resetting += () =>
    {
        // The hooks outlive a reset; only the lists go.
        s_lists.Clear(); s_pool.Clear(); s_instanced.Clear(); s_single = null; Array.Clear(s_views); RenderedCameras = 0; s_used = 0; s_lastUsed = 0; s_listCount = 0; s_instancedCount = 0; s_lastInstanced = 0;
    };

    /// <summary>Counts the frames' scene passes from 1; a renderer is visible while it holds the current one.</summary>
    internal static int Pass { get; private set; } = 1;

    /// <summary>Draw calls the window made for the last frame's lists (runs of sprites and lines of one material and texture are one).</summary>
    public static int DeviceDraws { get; internal set; }

    /// <summary>The draw lists of the last frame, one per camera, in drawing order.</summary>
    public static IReadOnlyList<SceneDrawList> DrawLists => s_lists;

    /// <summary>Instanced draws issued since the last frame's scene pass (drawn by every camera of the next pass).</summary>
    internal static int PendingInstanced => s_instancedCount;

    internal static void EnsureInstalled()
    {
        if (s_hook != null) return;
        s_hook = EngineLoop.AddHook(FramePhase.Render, Render, 0);
        s_endHook = EngineLoop.AddHook(FramePhase.EndOfFrame, () => s_instancedCount = 0);
    }

    /// <summary>The queue a material draws in: its own, else its shader's "Queue" tag, else transparent for sprite and transparent shaders.</summary>
    public static int RenderQueueOf(Material material)
    {
        if (material.RenderQueue >= 0) return material.RenderQueue;
        var shader = material.Shader;
        var name = material.ShaderName;
        // A shader's tags are fixed when it is made: the answer holds while shader and name stay.
        if (material.m_queueValid && ReferenceEquals(material.m_queueShader, shader) && ReferenceEquals(material.m_queueName, name)) return material.m_queue;
        int queue = QueueOf(shader, name);
        material.m_queueShader = shader; material.m_queueName = name; material.m_queue = queue; material.m_queueValid = true;
        return queue;
    }

    private static int QueueOf(Shader? shader, string name)
    {
        var tag = shader?.FindPassTagValue(0, "Queue") ?? "";
        switch (tag)
        {
            case "Background": return 1000;
            case "Geometry": return GeometryQueue;
            case "AlphaTest": return 2450;
            case "Transparent": return TransparentQueue;
            case "Overlay": return 4000;
        }
        return name.StartsWith("Sprites/", StringComparison.Ordinal) || name.Contains("Transparent", StringComparison.Ordinal) ? TransparentQueue : GeometryQueue;
    }

    internal static void QueueInstanced(Mesh mesh, Material material, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block)
    {
        EnsureInstalled();
        if (s_instancedCount == s_instanced.Count) s_instanced.Add(new SceneDraw());
        var d = s_instanced[s_instancedCount++];
        d.Renderer = null; d.Mesh = mesh; d.Material = material; d.Matrices = matrices; d.InstanceCount = count; d.Block = block;
        d.Matrix = Matrix4x4.identity; d.MainTexture = null; d.RenderQueue = RenderQueueOf(material);
        d.SortingLayerValue = 0; d.SortingOrder = 0;
        d.Written();
    }

    /// <summary>Builds the lists now (the frame's render hook does this, then draws them with a window).</summary>
    public static void Prepare()
    {
        s_used = 0;
        s_listCount = 0;
        if (++Pass == 0) Pass = 1;
        s_cameras.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) s_cameras.Add(all[i]);
        // Depth order, enable order on ties.
        for (int i = 1; i < s_cameras.Count; i++)
            for (int j = i; j > 0 && s_cameras[j].Depth < s_cameras[j - 1].Depth; j--)
                (s_cameras[j], s_cameras[j - 1]) = (s_cameras[j - 1], s_cameras[j]);
        foreach (var cam in s_cameras)
        {
            if (s_listCount == s_lists.Count) s_lists.Add(new SceneDrawList());
            var list = s_lists[s_listCount++];
            cam.RaisePreCull();
            Collect(list, cam);
        }
        if (s_lists.Count > s_listCount) s_lists.RemoveRange(s_listCount, s_lists.Count - s_listCount);
        // Entries this frame did not use let go of what they drew, so destroyed renderers' meshes can be collected.
        for (int i = s_used; i < s_lastUsed; i++) s_pool[i].Release();
        s_lastUsed = s_used;
        for (int i = s_instancedCount; i < s_lastInstanced; i++) s_instanced[i].Release();
        s_lastInstanced = s_instancedCount;
    }

    private static void Render()
    {
        if (Camera.AllCameras.Count == 0 && RendererStore.Live == 0 && s_instancedCount == 0 && s_listCount == 0) return;
        Prepare();
        bool window = EngineLoop.Backend is RaylibBackend { HasWindow: true };
        if (!window)
        {
            for (int i = 0; i < s_listCount; i++) DrawCamera(s_lists[i], false);
            return;
        }
        if (Canvas.EnabledCanvases.Count > 0) UIRenderer.Prepare();
        RaylibSceneDraw.Begin(resetCounters: true);
        try
        {
            for (int i = 0; i < s_listCount; i++) DrawCamera(s_lists[i], true);
        }
        finally
        {
            RaylibSceneDraw.End();
            RenderTargets.Reset();
        }
    }

    private static SceneDrawList? s_single;

    /// <summary>Renders one camera now, into its target (<see cref="Camera.Render"/>), with its callbacks.</summary>
    internal static void RenderCamera(Camera cam)
    {
        if (IsNull(cam)) return;
        cam.RaisePreCull();
        var list = s_single ??= new SceneDrawList();
        int mark = s_used;
        Collect(list, cam);
        try
        {
            if (EngineLoop.Backend is RaylibBackend { HasWindow: true } && EngineLoop.IsMainThread)
            {
                if (Canvas.EnabledCanvases.Count > 0) UIRenderer.Prepare();
                var before = RenderTargets.Current;
                RaylibSceneDraw.Begin(resetCounters: false);
                try { DrawCamera(list, true); }
                finally
                {
                    RaylibSceneDraw.End();
                    RenderTargets.Restore(before);
                }
            }
            else DrawCamera(list, false);
        }
        finally
        {
            for (int i = mark; i < s_used; i++) s_pool[i].Release();
            s_used = mark;
            list.ClearDraws();
        }
    }

    private static bool IsNull(EngineObject? o) => EngineObject.IsNull(o);

    /// <summary>One camera's pass: target, pre-render callbacks, clear and draws (with a window), post-render callbacks.</summary>
    private static void DrawCamera(SceneDrawList list, bool window)
    {
        var cam = list.Camera;
        RenderedCameras++;
        var effects = ImageEffectsOf(cam);
        var target = list.Target;
        var rect = list.PixelRect;
        RenderTexture? picture = null;
        if (effects != null)
        {
            // With image effects the camera draws into a picture of its own, which they turn into its target.
            picture = RenderTexture.GetTemporary(Math.Max(1, (int)rect.width), Math.Max(1, (int)rect.height), 24);
            picture.Name = "Camera Image";
            list.Target = picture;
            list.PixelRect = new Rect(0, 0, picture.Width, picture.Height);
        }
        // The camera's target is the active one during its pass; the screen afterwards.
        RenderTexture.Active = list.Target;
        try
        {
            if (window) DrawCameraOnDevice(list, cam);
            else
            {
                cam.RaisePreRender();
                cam.RaisePostRender();
            }
        }
        finally
        {
            RenderTexture.Active = null;
            if (picture != null)
            {
                list.Target = target;
                list.PixelRect = rect;
                RunImageEffects(effects!, picture, target);
            }
        }
    }

    private static List<IRenderImage>? ImageEffectsOf(Camera cam)
    {
        List<IRenderImage>? found = null;
        foreach (var c in cam.SceneObject.ComponentList)
            if (c is IRenderImage e && c is Behaviour { IsActiveAndEnabled: true }) (found ??= new List<IRenderImage>()).Add(e);
        return found;
    }

    private static void RunImageEffects(List<IRenderImage> effects, RenderTexture picture, RenderTexture? target)
    {
        var source = picture;
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                var dest = last ? target : RenderTexture.GetTemporary(picture.Width, picture.Height, 0);
                try { effects[i].OnRenderImage(source, dest); }
                catch (Exception ex) { EngineLog.LogException(ex); }
                if (!ReferenceEquals(source, picture)) RenderTexture.ReleaseTemporary(source);
                if (!last) source = dest!;
            }
        }
        finally { RenderTexture.ReleaseTemporary(picture); }
        RenderTexture.Active = null;
    }

    private static void DrawCameraOnDevice(SceneDrawList list, Camera cam)
    {
        RenderTargets.Bind(list.Target, list.PixelRect);
        var bound = RenderTargets.Current;
        cam.RaisePreRender();
        RenderTargets.Restore(bound);
        RaylibSceneDraw.DrawList(list);
        RaylibUIDraw.Draw(UIRenderer.DrawLists, cam);
        cam.RaisePostRender();
    }

    /// <summary>Camera passes run since the engine started (each frame's cameras and every <see cref="Camera.Render"/>).</summary>
    public static long RenderedCameras { get; private set; }

    private static void Collect(SceneDrawList list, Camera cam)
    {
        list.Camera = cam;
        list.Target = cam.TargetTexture;
        list.PixelRect = cam.PixelRect;
        list.ClearFlags = cam.ClearFlags;
        list.BackgroundColor = cam.BackgroundColor;
        list.Culled = 0;
        var viewProj = cam.ViewProjection;
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask, pass = Pass, layerStamp = RendererStore.s_layerStamp;
        long changeStamp = Transform.s_changeStamp;
        s_collected = 0;
        s_keys = list.Keys; s_collectedDraws = list.Collected; s_stamps = list.CollectedStamps;
        s_lastCollected = list.CollectedCount;
        // The list's draws are last collection's, sorted, until a draw differs from it.
        s_asLast = list.Draws.Count == s_lastCollected && list.SortOrderCount == s_lastCollected;
        int view = ViewOf(cam, viewProj, eye);
        RendererStore.Compact();
        var entries = RendererStore.Entries;
        int count = RendererStore.Count;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var r = e.Renderer;
            if (r is null) continue;
            if (e.Dirty) RendererStore.Refresh(ref e, cam);
            if (e.Kind == DrawDataKind.None) { CollectUnkept(list, cam, r, ref e, viewProj, eye, mask); continue; }
            if (e.MaterialCount == 0) continue;
            if (e.LayerStamp != layerStamp) { e.LayerBit = 1 << (r.SceneObject.Layer & 31); e.LayerStamp = layerStamp; }
            if ((mask & e.LayerBit) == 0) continue;
            var mesh = e.Mesh;
            bool own = e.Kind == DrawDataKind.OwnBounds;
            if (!own && mesh != null && mesh.Version != e.MeshVersion)
            {
                // A mesh's bounds move with its version; the world bounds follow below.
                e.MeshVersion = mesh.Version;
                e.LocalBounds = mesh.Bounds;
                e.MatrixStamp = changeStamp - 1;
            }
            if (e.MatrixStamp != changeStamp) PlaceInWorld(ref e, r, changeStamp);
            // The same bounds seen from the same view give the same answer and distance.
            if (e.CullView != view || e.CullBounds != e.BoundsVersion) TestView(ref e, viewProj, eye, view);
            if (!e.InView) { list.Culled++; continue; }
            if (mesh == null) continue;
            if (own)
            {
                // A sprite's texture is gone: nothing to draw. Its own mesh's triangles change with its version.
                if (e.Texture is { m_destroyed: true }) continue;
                if (mesh.Version != e.MeshVersion) { e.MeshVersion = mesh.Version; e.HasIndices = mesh.Indices.Count != 0; }
                if (!e.HasIndices) continue;
            }
            else if (mesh.Indices.Count == 0) continue;
            e.VisiblePass = pass;
            if (e.MaterialCount == 1 && e.Material != null) AddOwnDraw(r, ref e, mesh, view, pass);
            else AddDraws(r, ref e, mesh, e.World, e.Distance);
        }
        for (int i = 0; i < s_instancedCount; i++)
        {
            var src = s_instanced[i];
            src.Distance = 0;
            src.Sequence = s_collected;
            src.Written();
            Append(src, new DrawKey(src));
        }
        SortDraws(list);
    }

    // The entry's world matrix and bounds, and its view test, each apart from Collect's loop: the
    // matrix and bounds arithmetic folded into it made Collect the largest method the JIT optimises
    // while the first screen is up (and the JIT keeps its largest compilation's working memory).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlaceInWorld(ref RendererStore.Entry e, Renderer r, long changeStamp)
    {
        var t = e.Transform!;
        if (t.m_destroyed) e.Transform = t = r.Transform;
        e.World = t.LocalToWorldMatrix;
        e.WorldBounds = Renderer.WorldBounds(e.LocalBounds, e.World);
        e.BoundsVersion++;
        e.MatrixStamp = changeStamp;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TestView(ref RendererStore.Entry e, in Matrix4x4 viewProj, Vector3 eye, int view)
    {
        e.InView = InView(viewProj, e.WorldBounds);
        e.Distance = Vector3.Distance(eye, e.WorldBounds.center);
        e.CullView = view;
        e.CullBounds = e.BoundsVersion;
    }

    /// <summary>A camera's view as last seen: its view-projection and eye, and the number given to them.</summary>
    private struct View
    {
        public Camera? Camera;
        public Matrix4x4 ViewProj;
        public Vector3 Eye;
        public int Id;
    }

    private static readonly View[] s_views = new View[8];
    private static int s_lastViewId;

    /// <summary>
    /// The number of the camera's view (never 0): the same while its view-projection and eye keep
    /// their bits, a new one whenever they change, so renderer entries can keep their view test.
    /// </summary>
    private static int ViewOf(Camera cam, in Matrix4x4 viewProj, Vector3 eye)
    {
        int free = -1;
        for (int i = 0; i < s_views.Length; i++)
        {
            ref var v = ref s_views[i];
            if (ReferenceEquals(v.Camera, cam))
            {
                if (!SameBits(v.ViewProj, viewProj) || !SameBits(v.Eye, eye)) { v.ViewProj = viewProj; v.Eye = eye; v.Id = ++s_lastViewId; }
                return v.Id;
            }
            if (free < 0 && (v.Camera is null || v.Camera.m_destroyed)) free = i;
        }
        // A camera not seen lately takes a free record, else the oldest view's.
        if (free < 0)
        {
            free = 0;
            for (int i = 1; i < s_views.Length; i++) if (s_views[i].Id < s_views[free].Id) free = i;
        }
        s_views[free] = new View { Camera = cam, ViewProj = viewProj, Eye = eye, Id = ++s_lastViewId };
        return s_lastViewId;
    }

    /// <summary>True when the two matrices hold the same bits (-0 and 0 differ, a NaN equals itself).</summary>
    internal static bool SameBits(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref byte pa = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in a));
        ref byte pb = ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in b));
        return Vector256.LoadUnsafe(ref pa) == Vector256.LoadUnsafe(ref pb)
            && Vector256.LoadUnsafe(ref pa, 32) == Vector256.LoadUnsafe(ref pb, 32);
    }

    internal static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    /// <summary>A renderer whose mesh or bounds may change without telling (meshes, lines, particles): read from it every frame.</summary>
    private static void CollectUnkept(SceneDrawList list, Camera cam, Renderer r, ref RendererStore.Entry e, in Matrix4x4 viewProj, Vector3 eye, int mask)
    {
        if (!r.IsActiveAndEnabled || e.MaterialCount == 0) return;
        if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) return;
        var toWorld = r.LocalToWorld;
        var bounds = Renderer.WorldBounds(r.LocalBounds, toWorld);
        if (!InView(viewProj, bounds)) { list.Culled++; return; }
        var mesh = r.MeshFor(cam);
        if (mesh == null || mesh.Indices.Count == 0) return;
        e.VisiblePass = Pass;
        AddDraws(r, ref e, mesh, toWorld, Vector3.Distance(eye, bounds.center));
    }

    /// <summary>One draw for each of the renderer's materials that is set, in material order.</summary>
    private static void AddDraws(Renderer r, ref RendererStore.Entry e, Mesh mesh, in Matrix4x4 toWorld, float dist)
    {
        int sortingLayer = SortingLayer.GetLayerValueFromID(e.SortingLayerId);
        for (int m = 0; m < e.MaterialCount; m++)
        {
            var mat = m == 0 ? e.Material : r.MaterialAt(m);
            if (mat == null) continue;
            var d = Next();
            d.Renderer = r; d.Mesh = mesh; d.Material = mat; d.MatrixRef = toWorld; d.Matrices = null; d.InstanceCount = 1;
            d.Block = e.Block; d.MainTexture = e.Kind != DrawDataKind.None ? e.Texture : r.MainTextureOverride; d.RenderQueue = RenderQueueOf(mat);
            d.Distance = dist; d.SortingLayerValue = sortingLayer;
            d.SortingOrder = e.SortingOrder; d.Sequence = s_collected;
            d.Written();
            Append(d, new DrawKey(d));
        }
    }

    /// <summary>
    /// The draw of a kept renderer with one material: its entry's own draw, as it stands when nothing
    /// it was made from changed, else made again (unless a list of this pass holds it already, for
    /// another view or from before a change: then a pooled draw is made instead).
    /// </summary>
    private static void AddOwnDraw(Renderer r, ref RendererStore.Entry e, Mesh mesh, int view, int pass)
    {
        var mat = e.Material!;
        int queue = RenderQueueOf(mat), sortingLayer = SortingLayer.GetLayerValueFromID(e.SortingLayerId), seq = s_collected;
        var d = e.Own;
        bool current = d != null && e.OwnView == view && e.OwnBounds == e.BoundsVersion && e.OwnRefresh == e.RefreshVersion
            && e.OwnQueue == queue && e.OwnLayer == sortingLayer && e.OwnSequence == seq;
        if (!current)
        {
            if (d != null && e.OwnPass == pass) d = Next();
            else
            {
                d = e.Own ??= new SceneDraw();
                e.OwnView = view; e.OwnBounds = e.BoundsVersion; e.OwnRefresh = e.RefreshVersion; e.OwnQueue = queue; e.OwnLayer = sortingLayer; e.OwnSequence = seq;
            }
            d.Renderer = r; d.Mesh = mesh; d.Material = mat; d.MatrixRef = e.World; d.Matrices = null; d.InstanceCount = 1;
            d.Block = e.Block; d.MainTexture = e.Texture; d.RenderQueue = queue;
            d.Distance = e.Distance; d.SortingLayerValue = sortingLayer; d.SortingOrder = e.SortingOrder; d.Sequence = seq;
            d.Written();
            if (ReferenceEquals(d, e.Own)) e.OwnKey = new DrawKey(d);
            else { Append(d, new DrawKey(d)); return; }
        }
        e.OwnPass = pass;
        Append(e.Own!, e.OwnKey);
    }

    /// <summary>Draws collected for the list being built (the next draw's collection order).</summary>
    private static int s_collected;

    /// <summary>
    /// Appends a draw with its sort key (made while the draw is at hand, or kept with it). A draw
    /// that is last collection's at this place, not written since, has its key there already.
    /// </summary>
    private static void Append(SceneDraw d, in DrawKey key)
    {
        int n = s_collected++;
        if (s_asLast)
        {
            if (n < s_lastCollected && ReferenceEquals(s_collectedDraws[n], d) && s_stamps[n] == d.Stamp) return;
            s_asLast = false;
        }
        if (s_keys.Length == n) { Array.Resize(ref s_keys, n * 2); Array.Resize(ref s_collectedDraws, n * 2); Array.Resize(ref s_stamps, n * 2); }
        s_keys[n] = key;
        s_collectedDraws[n] = d;
        s_stamps[n] = d.Stamp;
    }

    /// <summary>
    /// A draw's place in the order: opaque before transparent; opaque by queue, then nearest first;
    /// transparent by sorting layer, sorting order, queue, then farthest first; then collection order.
    /// Sorted as values, so no call is made per comparison.
    /// </summary>
    internal readonly struct DrawKey(SceneDraw d) : IComparable<DrawKey>
    {
        private readonly bool m_transparent = d.Transparent;
        private readonly int m_a = d.Transparent ? d.SortingLayerValue : d.RenderQueue, m_b = d.Transparent ? d.SortingOrder : 0,
            m_c = d.Transparent ? d.RenderQueue : 0, m_sequence = d.Sequence;
        private readonly float m_distance = d.Distance;

        public int CompareTo(DrawKey o)
        {
            if (m_transparent != o.m_transparent) return m_transparent ? 1 : -1;
            int c;
            if ((c = m_a.CompareTo(o.m_a)) != 0 || (c = m_b.CompareTo(o.m_b)) != 0 || (c = m_c.CompareTo(o.m_c)) != 0) return c;
            // Opaque nearest first, transparent farthest first.
            if ((c = m_transparent ? o.m_distance.CompareTo(m_distance) : m_distance.CompareTo(o.m_distance)) != 0) return c;
            return m_sequence.CompareTo(o.m_sequence);
        }
    }

    /// <summary>The list being collected's keys, draws and stamps, in collection order (sorted into the list's own draws).</summary>
    private static DrawKey[] s_keys = null!;
    private static SceneDraw?[] s_collectedDraws = null!;
    private static int[] s_stamps = null!;
    private static DrawKey[] s_sortKeys = new DrawKey[256];
    /// <summary>Draws the list's last collection held; whether every draw so far is that collection's at its place, unwritten.</summary>
    private static int s_lastCollected;
    private static bool s_asLast;

    /// <summary>
    /// Puts the collected draws into the list in order. The order is total (collection order breaks
    /// every tie), so there is one sorted order: last frame's order of the list, applied to this
    /// frame's draws, is sorted by insertion when it is already close to it (a still scene is only
    /// checked, a few draws that moved are put in place), else the draws are sorted from scratch.
    /// A collection of last collection's draws, in its order and none written since, has last
    /// collection's keys, so the list's draws stand as they were sorted.
    /// </summary>
    private static void SortDraws(SceneDrawList list)
    {
        int n = s_collected, last = s_lastCollected;
        list.Keys = s_keys; list.Collected = s_collectedDraws; list.CollectedStamps = s_stamps; list.CollectedCount = n;
        // The tail of a longer last collection holds nothing alive.
        if (n < last) Array.Clear(s_collectedDraws, n, last - n);
        if (s_asLast && n == last) return;
        s_asLast = false;
        var draws = list.Draws;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(draws, n);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(draws);
        var order = list.SortOrder;
        if (order.Length < n || list.SortOrderCount != n || !SortFrom(order, n, 4 * n + 64))
        {
            if (order.Length < n) list.SortOrder = order = new int[Math.Max(n, order.Length * 2)];
            for (int i = 0; i < n; i++) order[i] = i;
            // The keys stay in collection order for the next collection: a copy is sorted.
            if (s_sortKeys.Length < n) s_sortKeys = new DrawKey[Math.Max(n, s_sortKeys.Length * 2)];
            Array.Copy(s_keys, s_sortKeys, n);
            if (n > 1) Array.Sort(s_sortKeys, order, 0, n);
            list.SortOrderCount = n;
        }
        for (int j = 0; j < n; j++) items[j] = s_collectedDraws[order[j]]!;
    }

    /// <summary>
    /// Sorts <paramref name="order"/> (a permutation of the draws) by insertion, giving up (false,
    /// the order left mixed) once more than <paramref name="budget"/> draws had to move a place.
    /// </summary>
    private static bool SortFrom(int[] order, int n, int budget)
    {
        var keys = s_keys;
        for (int i = 1; i < n; i++)
        {
            int v = order[i];
            var key = keys[v];
            int j = i - 1;
            if (keys[order[j]].CompareTo(key) < 0) continue;
            do
            {
                if (--budget < 0) return false;
                order[j + 1] = order[j];
                j--;
            }
            while (j >= 0 && keys[order[j]].CompareTo(key) > 0);
            order[j + 1] = v;
        }
        return true;
    }

    private static SceneDraw Next()
    {
        if (s_used == s_pool.Count) s_pool.Add(new SceneDraw());
        return s_pool[s_used++];
    }

    /// <summary>False when the box lies wholly outside one side of the view volume (clip space).</summary>
    internal static bool InView(Matrix4x4 viewProj, Bounds b)
    {
        var mn = b.min; var mx = b.max;
        // A corner's clip coordinates are row · (x, y, z, 1): the products of each row with the two
        // values of each axis are taken once and summed per corner in the order the full product
        // sums them, so the numbers are the same as transforming each corner.
        Span<float> ax = stackalloc float[8], ay = stackalloc float[8], az = stackalloc float[8];
        ref readonly var m = ref viewProj;
        ax[0] = m.m00 * mn.x; ax[1] = m.m00 * mx.x; ax[2] = m.m10 * mn.x; ax[3] = m.m10 * mx.x;
        ax[4] = m.m20 * mn.x; ax[5] = m.m20 * mx.x; ax[6] = m.m30 * mn.x; ax[7] = m.m30 * mx.x;
        ay[0] = m.m01 * mn.y; ay[1] = m.m01 * mx.y; ay[2] = m.m11 * mn.y; ay[3] = m.m11 * mx.y;
        ay[4] = m.m21 * mn.y; ay[5] = m.m21 * mx.y; ay[6] = m.m31 * mn.y; ay[7] = m.m31 * mx.y;
        az[0] = m.m02 * mn.z; az[1] = m.m02 * mx.z; az[2] = m.m12 * mn.z; az[3] = m.m12 * mx.z;
        az[4] = m.m22 * mn.z; az[5] = m.m22 * mx.z; az[6] = m.m32 * mn.z; az[7] = m.m32 * mx.z;
        // One bit per plane that every corner so far lies outside of; a plane with all eight outside culls.
        int outside = 63;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            int x = i & 1, y = (i >> 1) & 1, z = (i >> 2) & 1;
            float qx = ax[x] + ay[y] + az[z] + m.m03;
            float qy = ax[2 + x] + ay[2 + y] + az[2 + z] + m.m13;
            float qz = ax[4 + x] + ay[4 + y] + az[4 + z] + m.m23;
            float qw = ax[6 + x] + ay[6 + y] + az[6 + z] + m.m33;
            int corner = 0;
            if (!(qx + qw >= 0)) corner |= 1;
            if (!(qw - qx >= 0)) corner |= 2;
            if (!(qy + qw >= 0)) corner |= 4;
            if (!(qw - qy >= 0)) corner |= 8;
            if (!(qz + qw >= 0)) corner |= 16;
            if (!(qw - qz >= 0)) corner |= 32;
            outside &= corner;
        }
        return outside == 0;
    }
}
