namespace Vantor.Engine;

/// <summary>
/// A view into the scene: looks along its forward axis (+z) with y up, orthographic or
/// perspective, over the whole screen. Screen points have their origin at the bottom left.
/// </summary>
/// <summary>What a camera clears its target to before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

public class Camera : Behaviour
{
    /// <summary>A callback about one camera (before culling, before or after drawing).</summary>
    public delegate void CameraCallback(Camera cam);

    private static readonly List<Camera> s_enabled = new();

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

    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled) if (c.Tag == "MainCamera") return c;
            return s_enabled.Count > 0 ? s_enabled[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => s_enabled;

    static Camera() => EngineLoop.Resetting += () => s_enabled.Clear();

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>World to view space with the GL convention (x right, y up, looking down −z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * Transform.WorldToLocalMatrix;

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World point to screen pixels; z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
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
        return new Vector3((p.x / hx + 1f) * 0.5f * PixelWidth, (p.y / hy + 1f) * 0.5f * PixelHeight, p.z);
    }

    /// <summary>Screen pixels (z = distance along the view axis) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        if (Orthographic) return ray.origin + ray.direction * (screen.z - NearClipPlane);
        float cos = Vector3.Dot(ray.direction, Transform.Forward);
        return ray.origin + ray.direction * (cos > 1e-6f ? screen.z / cos : screen.z);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane when orthographic).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = PixelWidth > 0 ? screen.x / PixelWidth * 2f - 1f : 0f;
        float ny = PixelHeight > 0 ? screen.y / PixelHeight * 2f - 1f : 0f;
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
