namespace Vantor.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Vertex channels beyond position, colour and the first texture coordinate that a canvas keeps.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels { None = 0, TexCoord1 = 1, TexCoord2 = 2, TexCoord3 = 4, Normal = 8, Tangent = 16 }

/// <summary>
/// The root of a UI hierarchy and its drawing: the graphics below it are drawn in hierarchy
/// order. A root canvas in a screen mode has its rectangle driven to cover the screen (scaled by
/// <see cref="ScaleFactor"/>); a nested canvas with <see cref="OverrideSorting"/> sorts on its own.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    /// <summary>The hook raised before the canvases render.</summary>
    public delegate void WillRenderCanvasesCallback();

    private static readonly List<Canvas> s_enabled = new();
    private RenderMode m_renderMode = RenderMode.ScreenSpaceOverlay;
    private float m_scaleFactor = 1f;
    private bool m_overrideSorting;
    private int m_sortingOrder;
    private Camera? m_worldCamera;
    private float m_planeDistance = 100f;

    /// <summary>Raised every frame after the canvas rebuild, just before canvases are drawn.</summary>
    public static event WillRenderCanvasesCallback? WillRenderCanvases;

    static Canvas() => EngineLoop.Resetting += () => { s_enabled.Clear(); WillRenderCanvases = null; };

    public static IReadOnlyList<Canvas> EnabledCanvases => s_enabled;

    public RenderMode RenderMode { get => m_renderMode; set { if (m_renderMode == value) return; m_renderMode = value; Changed(); } }
    public float ScaleFactor
    {
        get => m_scaleFactor;
        set
        {
            value = MathF.Max(1e-4f, value);
            if (m_scaleFactor == value) return;
            m_scaleFactor = value;
            Changed();
            // Texts lay out in screen pixels: a new scale needs new glyphs.
            if (IsActiveAndEnabled) RescaleTexts(Transform);
        }
    }

    private static void RescaleTexts(Transform t)
    {
        foreach (var c in t.SceneObject.ComponentList) if (c is Text text) text.FontTextureChanged();
        foreach (var child in t.m_children) RescaleTexts(child);
    }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public bool PixelPerfect { get; set; }
    public bool OverrideSorting { get => m_overrideSorting; set { if (m_overrideSorting == value) return; m_overrideSorting = value; Changed(); } }
    public int SortingOrder { get => m_sortingOrder; set { if (m_sortingOrder == value) return; m_sortingOrder = value; Changed(); } }
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }
    public Camera? WorldCamera { get => m_worldCamera; set { m_worldCamera = value; Changed(); } }
    public float PlaneDistance { get => m_planeDistance; set { m_planeDistance = value; Changed(); } }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>Sorts on its own: a root canvas, or a nested one with override sorting.</summary>
    public bool IsSortingRoot => IsRootCanvas || m_overrideSorting;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                foreach (var c in t.SceneObject.ComponentList)
                    if (c is Canvas cv && cv.IsActiveAndEnabled) return cv;
            return null;
        }
    }

    public Canvas RootCanvas { get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; } }

    /// <summary>The render mode that applies: the root canvas's.</summary>
    public RenderMode EffectiveRenderMode => RootCanvas.m_renderMode;

    /// <summary>The camera that sees this canvas, or null for the screen overlay.</summary>
    public Camera? EffectiveCamera
    {
        get
        {
            var root = RootCanvas;
            return root.m_renderMode == RenderMode.ScreenSpaceOverlay ? null : root.m_worldCamera ?? (root.m_renderMode == RenderMode.WorldSpace ? Camera.Main : null);
        }
    }

    /// <summary>The sort order of the sorting root this canvas draws with.</summary>
    public int EffectiveSortingOrder { get { var c = this; while (!c.IsSortingRoot) c = c.ParentCanvas!; return c.m_sortingOrder; } }

    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureInstalled();
        s_enabled.Add(this);
        UpdateRootPlacement();
        Changed();
    }

    protected override void OnDisable() { s_enabled.Remove(this); Changed(); }

    protected override void OnTransformParentChanged() => Changed();

    private void Changed()
    {
        UIRenderer.MarkDirty();
        if (IsActiveAndEnabled) UpdateRootPlacement();
        GraphicRegistry.MarkCanvasHierarchyChanged();
    }

    /// <summary>Runs the layout and graphic rebuild of every canvas now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.ForceRebuild();

    internal static void UpdateRootCanvases()
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            foreach (var comp in c.SceneObject.ComponentList)
                if (comp is CanvasScaler s && s.IsActiveAndEnabled) s.Handle();
            c.UpdateRootPlacement();
        }
    }

    internal static void RaiseWillRender() => WillRenderCanvases?.Invoke();

    /// <summary>Drives a root canvas's rectangle to cover the screen (overlay) or the camera's view.</summary>
    private void UpdateRootPlacement()
    {
        if (!IsRootCanvas || m_renderMode == RenderMode.WorldSpace) return;
        float w = Screen.Width, h = Screen.Height, s = m_scaleFactor;
        var size = new Vector2(w / s, h / s);
        var rt = RectTransform;
        var cam = m_worldCamera;
        if (m_renderMode == RenderMode.ScreenSpaceOverlay || cam == null)
        {
            if (rt.LocalRotation != Quaternion.identity) rt.LocalRotation = Quaternion.identity;
            var anchored = new Vector2(w * 0.5f, h * 0.5f);
            var scale = new Vector3(s, s, s);
            if (rt.Parent is { } parent)
            {
                // Under a plain parent (a UI root object, say) the canvas still covers the screen:
                // its centre sits at the screen's centre and its world scale is the scale factor.
                var local = parent.InverseTransformPoint(new Vector3(anchored.x, anchored.y, 0));
                var pr = rt.ParentRect is { } prt ? prt.Rect : default;
                anchored = new Vector2(local.x - pr.x, local.y - pr.y);
                var ls = parent.LossyScale;
                scale = new Vector3(ls.x != 0 ? s / ls.x : s, ls.y != 0 ? s / ls.y : s, ls.z != 0 ? s / ls.z : s);
            }
            rt.Drive(anchored, size, scale);
            return;
        }
        // Camera mode: a plane at the plane distance in front of the camera, filling its view.
        var ct = cam.Transform;
        float viewHeight = cam.Orthographic ? cam.OrthographicSize * 2f : 2f * m_planeDistance * MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        float k = h > 0 ? viewHeight / h : 1f;
        var pos = ct.Position + ct.Forward * m_planeDistance;
        if (rt.Rotation != ct.Rotation) rt.Rotation = ct.Rotation;
        rt.Drive(Vector2.zero, size, new Vector3(s * k, s * k, s * k));
        if (rt.Position != pos) rt.Position = pos;
    }

    /// <summary>Screen pixel to this canvas's local space, or world space for camera canvases.</summary>
    internal Matrix4x4 CanvasToWorld => Transform.LocalToWorldMatrix;
}
