namespace Vantor.Engine;

/// <summary>
/// Post-processing of a camera's picture: an enabled behaviour on the camera's object that
/// implements it receives what the camera drew (a temporary texture of its pixel size) and draws
/// the result into the destination: the next effect's source, or for the last one the camera's
/// target (null: the screen). Effects run in component order, after the post-render callbacks.
/// </summary>
public interface IRenderImage
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>What a camera clears its target to before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene: looks along its forward axis (+z) with y up, orthographic or
/// perspective, into its <see cref="TargetTexture"/> or the screen, over the part of the target
/// its viewport <see cref="Rect"/> gives (all of it by default). Screen points are pixels of the
/// target with their origin at the bottom left; viewport points run 0..1 over the camera's rect.
/// Every frame the enabled cameras render in depth order (<see cref="SceneRenderer"/>); each then
/// raises <see cref="PostRender"/> and <see cref="OnPostRender"/>.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>A callback about one camera (before culling, before or after drawing).</summary>
    public delegate void CameraCallback(Camera cam);

    private static readonly List<Camera> s_enabled = new();
    private Rect m_rect = new(0, 0, 1, 1);
    private float m_aspect = -1f;
    private RenderTexture? m_target;

    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    /// <summary>What the camera clears before it draws the scene.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>The clear colour of <see cref="CameraClearFlags.SolidColor"/> (and of the sky, there being none).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Kept for the renderer: the targets here are 8 bits a channel and not multisampled.</summary>
    public bool AllowHDR { get; set; }
    public bool AllowMSAA { get; set; }

    /// <summary>The texture the camera draws into; null draws to the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => m_target is { IsDestroyed: false } ? m_target : null;
        set => m_target = value;
    }

    /// <summary>The viewport: the part of the target drawn into, as fractions of its size.</summary>
    public Rect Rect
    {
        get => m_rect;
        set => m_rect = value;
    }

    private int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    private int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in pixels of the target; setting it sets <see cref="Rect"/> for the current target's size.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            float x0 = Math.Clamp(m_rect.x, 0f, 1f), y0 = Math.Clamp(m_rect.y, 0f, 1f);
            float x1 = Math.Clamp(m_rect.x + m_rect.width, 0f, 1f), y1 = Math.Clamp(m_rect.y + m_rect.height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, Math.Max(0f, x1 - x0) * w, Math.Max(0f, y1 - y0) * h);
        }
        set
        {
            float w = TargetWidth, h = TargetHeight;
            m_rect = w > 0 && h > 0 ? new Rect(value.x / w, value.y / h, value.width / w, value.height / h) : new Rect(0, 0, 1, 1);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);
    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Width over height of the view: the pixel rect's unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get
        {
            if (m_aspect > 0f) return m_aspect;
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => m_aspect = value > 0f ? value : -1f;
    }

    public void ResetAspect() => m_aspect = -1f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled) if (c.Tag == "MainCamera") return c;
            return s_enabled.Count > 0 ? s_enabled[0] : null;
        }
    }

    /// <summary>The enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    public static int AllCamerasCount => s_enabled.Count;

    /// <summary>Called for every camera before it culls, before it draws and after it drew (scripts and tools combine into them).</summary>
    public static CameraCallback? OnPreCull, OnPreRender, OnPostRender;

    /// <summary>Raised for this camera before it draws and after it drew, in every frame and every <see cref="Render"/>.</summary>
    public event CameraCallback? PreRender, PostRender;

    static Camera() => EngineLoop.Resetting += () => { s_enabled.Clear(); OnPreCull = null; OnPreRender = null; OnPostRender = null; };

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        SceneRenderer.EnsureInstalled();
    }
    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Renders this camera now, into its target, as the frame would (also a disabled camera).</summary>
    public void Render() => SceneRenderer.RenderCamera(this);

    internal void RaisePreCull() => Guard(OnPreCull);

    internal void RaisePreRender()
    {
        Guard(PreRender);
        Guard(OnPreRender);
    }

    internal void RaisePostRender()
    {
        Guard(PostRender);
        Guard(OnPostRender);
    }

    private void Guard(CameraCallback? callbacks)
    {
        if (callbacks == null) return;
        foreach (CameraCallback cb in callbacks.GetInvocationList())
        {
            try { cb(this); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    /// <summary>World to view space with the GL convention (x right, y up, looking down −z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * Transform.WorldToLocalMatrix;

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// World to clip space: <see cref="ProjectionMatrix"/> × <see cref="WorldToCameraMatrix"/>, as the
    /// draw passes take it once a camera a frame. Not inlined: folded into those passes, its matrix
    /// arithmetic made them the largest methods the JIT optimises at run time.
    /// </summary>
    internal Matrix4x4 ViewProjection
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        get => ProjectionMatrix * WorldToCameraMatrix;
    }

    /// <summary>
    /// World point to viewport: x and y 0..1 over the camera's rect (0.5, 0.5 is the centre), z
    /// the distance along the view axis (negative behind the camera, where x and y are mirrored).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.InverseTransformPointUnscaled(world);
        float hx, hy;
        if (Orthographic) { hy = OrthographicSize; hx = hy * Aspect; }
        else
        {
            float t = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f) * p.z;
            if (MathF.Abs(t) < 1e-12f) t = 1e-12f;
            hy = t; hx = t * Aspect;
        }
        return new Vector3((p.x / hx + 1f) * 0.5f, (p.y / hy + 1f) * 0.5f, p.z);
    }

    /// <summary>Viewport point (z = distance along the view axis) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        var t = Transform;
        Vector3 local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.z)
            : new Vector3(nx * viewport.z * MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f) * Aspect,
                ny * viewport.z * MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f), viewport.z);
        return t.Position + t.Rotation * local;
    }

    /// <summary>World point to screen pixels of the target; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen pixels (z = distance along the view axis) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, viewport.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (screen.x - r.x) / r.width : 0f, r.height > 0 ? (screen.y - r.y) / r.height : 0f, screen.z);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane when orthographic).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen.x, screen.y, 0));
        return ViewportPointToRay(new Vector2(v.x, v.y));
    }

    /// <summary>The ray from the camera through a viewport point (from the near plane when orthographic).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        var t = Transform;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(t.Position + t.Rotation * local, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Ray(t.Position, t.Rotation * new Vector3(nx * tan * Aspect, ny * tan, 1f));
    }
}
