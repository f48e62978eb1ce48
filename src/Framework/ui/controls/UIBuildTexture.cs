using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A raw image showing what an existing scene camera sees, at the rect's size: the camera (with
/// its first child's camera's layers added) renders into the view's own texture until
/// <see cref="UnInit"/>, which gives the camera back its target and exactly its own mask.
/// </summary>
public sealed class UIBuildTexture : ScriptBehaviour
{
    private RenderTexture? m_texture;
    private Camera? m_camera;
    private Camera? m_childCamera;
    private RawImage? m_rawImage;
    private int? m_ownMask;

    public RenderTexture? Texture => m_texture;

    public void Init(Camera camera)
    {
        UnInit();
        m_camera = camera;
        m_childCamera = camera != null && camera.Transform.ChildCount > 0 ? camera.Transform.GetChild(0).GetComponent<Camera>() : null;
        var size = Transform is RectTransform rt ? rt.SizeDelta : new Vector2(Screen.Width, Screen.Height);
        m_texture = new RenderTexture(Math.Max(1, (int)size.x), Math.Max(1, (int)size.y), 16, RenderTextureFormat.ARGB32) { Name = "UIBuildTexture RT" };
        m_texture.Create();
        m_rawImage = GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();
        m_rawImage.Enabled = true;
        m_rawImage.Texture = m_texture;
        ReBindCameraTexture();
    }

    public void ReBindCameraTexture()
    {
        if (m_camera == null || m_texture == null) return;
        m_ownMask ??= m_camera.CullingMask;
        if (m_childCamera != null) m_camera.CullingMask |= m_childCamera.CullingMask;
        m_camera.TargetTexture = m_texture;
    }

    public void UnInit()
    {
        if (m_texture == null) return;
        if (m_camera != null)
        {
            m_camera.TargetTexture = null;
            // The mask the camera had before the first rebind: bits it shares with the child stay.
            if (m_ownMask is int mask) m_camera.CullingMask = mask;
        }
        m_ownMask = null;
        if (m_rawImage != null) m_rawImage.Texture = null;
        m_texture.Release();
        DestroyImmediate(m_texture);
        m_texture = null;
    }

    protected override void OnDestroy() => UnInit();
}
