namespace Vantor.Engine;

/// <summary>Reworks a graphic's mesh after the graphic built it (shadow, outline, gradient...).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Replaces the material a graphic renders with (stencil masking, effects).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Lets a component veto a raycast hit at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Base of everything drawn on a canvas. Its mesh comes from <see cref="OnPopulateMesh"/>
/// through a <see cref="VertexHelper"/>, then passes through the <see cref="IMeshModifier"/>
/// components of its object. Changes mark the vertices, the material or the layout dirty; the
/// canvas rebuild then updates only what is dirty.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? s_defaultMaterial;
    private static Texture2D? s_whiteTexture;
    private static readonly VertexHelper s_vertexHelper = new();
    private static readonly Mesh s_workerMesh = new();

    private Color m_color = Color.white;
    private Material? m_material;
    private bool m_raycastTarget = true;
    private CanvasRenderer? m_canvasRenderer;
    private Canvas? m_canvas;
    private int m_canvasStamp = -1;
    private bool m_vertsDirty, m_materialDirty;

    /// <summary>Raised when the vertices, layout or material are marked dirty.</summary>
    public event Action? DirtyVertices, DirtyLayout, DirtyMaterial;

    /// <summary>The material graphics draw with when none is set ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial => s_defaultMaterial ??= new Material("UI/Default") { Name = "Default UI Material" };

    /// <summary>A 1 × 1 white texture, drawn when a graphic has no texture of its own.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_whiteTexture == null || s_whiteTexture.IsDestroyed)
            {
                s_whiteTexture = new Texture2D("UI White", 1, 1);
                s_whiteTexture.SetPixel32(0, 0, Color32.white);
                s_whiteTexture.Apply();
            }
            return s_whiteTexture;
        }
    }

    public virtual Color Color { get => m_color; set { if (m_color == value) return; m_color = value; SetVerticesDirty(); } }
    public virtual bool RaycastTarget { get => m_raycastTarget; set => m_raycastTarget = value; }
    /// <summary>Padding (left, bottom, right, top) shrinking the raycast area; negative values grow it.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>The material as set; <see cref="DefaultMaterial"/> when none is.</summary>
    public virtual Material Material
    {
        get => m_material ?? DefaultMaterial;
        set { if (ReferenceEquals(m_material, value)) return; m_material = value; SetMaterialDirty(); }
    }

    /// <summary>The material set on this graphic, without the default.</summary>
    protected Material? OwnMaterial => m_material;

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The material after every <see cref="IMaterialModifier"/> of the object.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            foreach (var c in SceneObject.ComponentList)
                if (c is IMaterialModifier mod && c is not Behaviour { IsActiveAndEnabled: false }) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture drawn: the material's main texture, else white.</summary>
    public virtual Texture MainTexture => Material.MainTexture ?? WhiteTexture;

    public CanvasRenderer CanvasRenderer => m_canvasRenderer ??= GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            int stamp = GraphicRegistry.HierarchyStamp;
            if (m_canvasStamp != stamp)
            {
                m_canvasStamp = stamp;
                m_canvas = null;
                for (var t = Transform; t != null && m_canvas == null; t = t.Parent)
                    foreach (var c in t.SceneObject.ComponentList)
                        if (c is Canvas cv && cv.IsActiveAndEnabled) { m_canvas = cv; break; }
            }
            return m_canvas;
        }
    }

    public bool VerticesDirty => m_vertsDirty;
    public bool MaterialDirty => m_materialDirty;

    /// <summary>The stored colour, for subclasses that route colour changes themselves.</summary>
    protected ref Color ColorField => ref m_color;
    /// <summary>Sets or clears the dirty flags without queueing a rebuild (for subclasses running their own rebuild).</summary>
    protected void SetDirtyFlags(bool vertices, bool material) { m_vertsDirty = vertices; m_materialDirty = material; }
    /// <summary>The vertex helper every graphic fills in its geometry update.</summary>
    protected static VertexHelper SharedVertexHelper => s_vertexHelper;
    /// <summary>The mesh every graphic's geometry update hands to its renderer.</summary>
    protected static Mesh WorkerMesh => s_workerMesh;

    /// <summary>An animation wrote this graphic's properties: everything is rebuilt.</summary>
    public virtual void OnDidApplyAnimationProperties() => SetAllDirty();

    internal override void OnAttached()
    {
        base.OnAttached();
        _ = CanvasRenderer;
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureInstalled();
        m_canvasStamp = -1;
        GraphicRegistry.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        GraphicRegistry.Unregister(this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (m_canvasRenderer != null && !m_canvasRenderer.IsDestroyed) m_canvasRenderer.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDestroy() => GraphicRegistry.Unregister(this);

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        DirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        m_vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        DirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        m_materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        DirtyMaterial?.Invoke();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        if (CanvasUpdateRegistry.IsRebuildingLayout) SetVerticesDirty();
        else { SetVerticesDirty(); SetLayoutDirty(); }
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        GraphicRegistry.Unregister(this);
        m_canvasStamp = -1;
        GraphicRegistry.Register(this);
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_canvasStamp = -1;
        if (IsActive()) { GraphicRegistry.Unregister(this); GraphicRegistry.Register(this); }
    }

    /// <summary>Rebuilds what is dirty. A culled graphic keeps its dirty flags until it is shown and marked again.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (m_canvasRenderer == null || m_canvasRenderer.Cull) return;
        if (update != CanvasUpdate.PreRender) return;
        if (m_vertsDirty) { UpdateGeometry(); m_vertsDirty = false; }
        if (m_materialDirty) { UpdateMaterial(); m_materialDirty = false; }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Sends the material and texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);
    }

    /// <summary>Builds the mesh and sends it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = s_vertexHelper;
        var r = RectTransform.Rect;
        if (r.width >= 0 && r.height >= 0) OnPopulateMesh(vh);
        else vh.Clear();
        foreach (var c in SceneObject.ComponentList)
            if (c is IMeshModifier mod && c is not Behaviour { IsActiveAndEnabled: false }) mod.ModifyMesh(vh);
        vh.FillMesh(s_workerMesh);
        CanvasRenderer.SetMesh(s_workerMesh);
        vh.Clear();
        GraphicRegistry.GeometryBuilds++;
    }

    /// <summary>Fills the helper with the graphic's mesh; the base draws one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRectQuad(r.min, r.max, Color, Vector2.zero, Vector2.one);
    }

    /// <summary>The rectangle, snapped to whole pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect() => RectTransformUtility.PixelAdjustRect(RectTransform, Canvas);

    public Vector2 PixelAdjustPoint(Vector2 point) => Canvas is { } c ? RectTransformUtility.PixelAdjustPoint(point, Transform, c) : point;

    /// <summary>Builds now whatever is dirty (outside the frame's rebuild).</summary>
    public void ForceUpdate()
    {
        if (m_vertsDirty) { UpdateGeometry(); m_vertsDirty = false; }
        if (m_materialDirty) { UpdateMaterial(); m_materialDirty = false; }
    }

    /// <summary>
    /// True when the screen point hits this graphic: every <see cref="ICanvasRaycastFilter"/> from
    /// here up to the canvas (and past canvases that do not override sorting) accepts it, and no
    /// canvas group on the way turns raycast blocking off.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (var c in t.SceneObject.ComponentList)
            {
                if (c is Canvas cv && cv.IsActiveAndEnabled && cv.OverrideSorting) stop = true;
                if (c is not ICanvasRaycastFilter filter || c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    // Groups above one that ignores its parents have no say.
                    if (ignoreParentGroups) continue;
                    if (group.IgnoreParentGroups) ignoreParentGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>Graphics per canvas, and the stamps that tell when cached canvas lookups are stale.</summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> s_byCanvas = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Graphic, Canvas> s_canvasOf = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> s_empty = new();
    private static int s_canvasStamp;

    static GraphicRegistry() => EngineLoop.Resetting += () => { s_byCanvas.Clear(); s_canvasOf.Clear(); GeometryBuilds = 0; };

    /// <summary>Meshes built since start (diagnostics and tests).</summary>
    public static int GeometryBuilds { get; internal set; }

    internal static int HierarchyStamp => Transform.s_hierarchyStamp * 31 + s_canvasStamp;

    internal static void MarkCanvasHierarchyChanged() => s_canvasStamp++;

    internal static void Register(Graphic g)
    {
        var c = g.Canvas;
        if (c == null) return;
        if (s_canvasOf.TryGetValue(g, out var old)) { if (ReferenceEquals(old, c)) return; Unregister(g); }
        if (!s_byCanvas.TryGetValue(c, out var list)) s_byCanvas[c] = list = new List<Graphic>();
        list.Add(g);
        s_canvasOf[g] = c;
    }

    internal static void Unregister(Graphic g)
    {
        if (!s_canvasOf.Remove(g, out var c)) return;
        if (s_byCanvas.TryGetValue(c, out var list)) list.Remove(g);
    }

    /// <summary>The enabled graphics registered on a canvas, in registration order.</summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas) =>
        s_byCanvas.TryGetValue(canvas, out var list) ? list : s_empty;
}
