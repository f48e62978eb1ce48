/*
 * Init builds the rig and must run before a model is shown: it takes a temporary render texture,
 * gives it to the raw image and points a new camera at it. Each show method passes the model
 * through Prepare, which moves it to the camera's layer, then places it by the rules of its
 * projection. The background quad hangs under the camera and is computed from both the camera's
 * projection and the view's rect. OnDestroy detaches the texture from the camera and returns it.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A raw image showing a 3D model seen by a camera of its own that renders into a texture: the
/// rig (node, model anchor, camera) sits under the image at world x = 50 × the view's index, the
/// camera sees only the layer "ModelRT", and a background quad can reproduce a screen image behind
/// the model. Clicks on the image can be cast into the model's scene.
/// </summary>
public sealed class UIModelTexture : ScriptBehaviour
{
    public const string ModelLayerName = "ModelRT";
    /// <summary>
    /// Goes up by one with each Init and is not lowered when a view is destroyed, so a later view
    /// does not land on a rig still in use. An engine reset starts it at 0 again.
    /// </summary>
    public static int PosOffsetIndex;

    /// <summary>
    /// Read by Init alone, as are the texture sizes; a change afterwards does not switch the
    /// camera's projection.
    /// </summary>
    public ModelTextureType TextureType = ModelTextureType.Orthographic;
    public int TextureWidth = 512, TextureHeight = 512;
    /// <summary>
    /// Holds half the view's height in world units after an orthographic show, but the field of
    /// view in degrees after a perspective one.
    /// </summary>
    public float CameraViewSize = 0.5f;
    public float ModelPosXOffset, ModelPosYOffset, ModelPosZOffset;
    public float ModelRotateOffset;
    public float PerspectivePitchAngle;
    public Image? m_background;
    public Transform? TargetPanel;

    private RawImage? m_rawImage;
    private RenderTexture? m_texture;
    private Camera? m_camera;
    private SceneObject? m_node;
    private Transform? m_modelNode;
    private Transform? m_model;
    private ModelControlRotate? m_rotate;
    private MeshFilter? m_bgFilter;
    private Transform? m_cameraNode;

    static UIModelTexture() => EngineLoop.Resetting += () => PosOffsetIndex = 0;

    public RenderTexture? ModelTexture => m_texture;
    public Camera? ModelCamera => m_camera;
    public SceneObject? ModelTextureNode => m_node;

    /// <summary>The layer number of "ModelRT", defined on the first free project layer when the project has none.</summary>
    public static int ModelLayer()
    {
        int layer = LayerMask.NameToLayer(ModelLayerName);
        if (layer >= 0) return layer;
        // Searches from 31 down to 8 and names the layer it takes, so the next call finds it by
        // name and all views share one layer.
        for (int i = 31; i >= 8; i--)
            if (LayerMask.LayerToName(i).Length == 0) { LayerMask.DefineLayer(i, ModelLayerName); return i; }
        throw new InvalidOperationException("no free layer for \"ModelRT\"");
    }

    public void Init()
    {
        m_rawImage = GetComponent<RawImage>();
        m_texture = RenderTexture.GetTemporary(TextureWidth, TextureHeight, 24, RenderTextureFormat.ARGB32);
        m_texture.Name = "UIModleTexture RT";
        if (m_rawImage != null) { m_rawImage.Texture = m_texture; m_rawImage.Enabled = true; }

        m_node = new SceneObject(string.Format("[ModelTextureNode_{0}]", PosOffsetIndex));
        // The world position is set first and kept through the parenting, so the spacing does not
        // depend on where the image sits: index 2 lands at x = 100.
        m_node.Transform.Position = new Vector3(PosOffsetIndex * 50, 0, 0);
        m_node.Transform.SetParent(Transform, true);
        m_node.Transform.LocalScale = Vector3.one;
        PosOffsetIndex++;
        m_modelNode = Child("ModelNode", m_node.Transform).Transform;
        var camObj = Child("ModelCameraNode", m_node.Transform);
        m_cameraNode = camObj.Transform;
        m_camera = camObj.AddComponent<Camera>();
        bool ortho = TextureType == ModelTextureType.Orthographic;
        m_camera.Orthographic = ortho;
        m_camera.NearClipPlane = ortho ? 0f : 0.3f;
        m_camera.FarClipPlane = 80f;
        m_camera.Depth = -100;
        m_camera.ClearFlags = CameraClearFlags.SolidColor;
        // Alpha 0 leaves the texture transparent wherever neither model nor background is drawn.
        m_camera.BackgroundColor = new Color(0, 0, 0, 0);
        m_camera.CullingMask = 1 << ModelLayer();
        m_camera.TargetTexture = m_texture;
        m_camera.AllowHDR = false;
        m_camera.AllowMSAA = false;
        m_rotate = GetComponent<ModelControlRotate>();
        // Comes last because the quad needs the camera as its parent and for its size.
        RefreshBackground();
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalScale = Vector3.one;
        so.Transform.LocalPosition = Vector3.zero;
        so.Transform.LocalRotation = Quaternion.identity;
        return so;
    }

    public void ShowOrthographicModelDefault(SceneObject model) =>
        ShowOrthographicModel(model, CameraViewSize, ModelPosXOffset, ModelPosYOffset, ModelRotateOffset);

    public void ShowOrthographicModel(SceneObject model, float orthographicSize, float modelXOffset, float modelYOffset, float modelRotateOffset)
    {
        if (!Prepare(model)) return;
        CameraViewSize = orthographicSize;
        ModelPosXOffset = modelXOffset;
        ModelPosYOffset = modelYOffset;
        ModelRotateOffset = modelRotateOffset;
        m_camera!.OrthographicSize = orthographicSize;
        var t = model.Transform;
        t.SetParent(m_modelNode, false);
        t.LocalScale = Vector3.one;
        // The orthographic size is half the view's height, so subtracting it puts the model's
        // origin on the bottom edge: size 0.5 and offset 0 give y = -0.5. Depth 30 lies between
        // the camera and the background quad at 72.
        t.LocalPosition = new Vector3(modelXOffset, modelYOffset - orthographicSize, 30);
        // Turns the model to face the camera. The offset is multiplied on afterwards, since
        // setting Forward replaces the whole rotation.
        t.Forward = -m_node!.Transform.Forward;
        t.LocalRotation = t.LocalRotation * Quaternion.AngleAxis(modelRotateOffset, Vector3.up);
    }

    public void ShowPerspectiveModelDefault(SceneObject model) =>
        ShowPerspectiveModel(model, CameraViewSize, ModelPosXOffset, ModelPosYOffset, ModelPosZOffset, ModelRotateOffset, PerspectivePitchAngle);

    public void ShowPerspectiveModel(SceneObject model, float fieldOfView, float modelXOffset, float modelYOffset, float modelZOffset,
        float modelRotateOffset, float perspectivePitchAngle)
    {
        if (!Prepare(model)) return;
        CameraViewSize = fieldOfView;
        ModelPosXOffset = modelXOffset;
        ModelPosYOffset = modelYOffset;
        ModelPosZOffset = modelZOffset;
        ModelRotateOffset = modelRotateOffset;
        PerspectivePitchAngle = perspectivePitchAngle;
        m_camera!.FieldOfView = fieldOfView;
        var t = model.Transform;
        t.SetParent(m_modelNode, false);
        t.LocalScale = Vector3.one;
        t.LocalPosition = Vector3.zero;
        t.Rotation = Quaternion.Euler(0, modelRotateOffset, 0);
        // Here the model stays at the anchor and the camera moves: it looks back along the node's
        // forward axis, so a z offset of 5 views the origin from 5 units in front.
        var c = m_cameraNode!;
        c.Forward = -m_node!.Transform.Forward;
        c.LocalPosition = new Vector3(modelXOffset, modelYOffset, modelZOffset);
        // Only the pitch is replaced; the yaw that setting Forward produced must survive, or the
        // camera would turn away from the model.
        var e = c.LocalEulerAngles;
        c.LocalEulerAngles = new Vector3(perspectivePitchAngle, e.y, e.z);
    }

    /// <summary>
    /// On false the caller returns before storing its parameters, so the earlier settings stay.
    /// </summary>
    private bool Prepare(SceneObject model)
    {
        if (model == null) return false;
        if (m_camera == null) { EngineLog.LogError("UIModelTexture: Init has not run"); return false; }
        SetLayerRecursively(model.Transform, ModelLayer());
        m_rotate?.SetModel(model);
        m_model = model.Transform;
        return true;
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        // Layers are per object, so the whole subtree is changed; children attached later keep
        // their own layer.
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>Casts the model camera's ray through a viewport point; a hit object's click listener is clicked.</summary>
    public void ClickFromViewPortRay(float posX, float posY)
    {
        if (m_camera == null) return;
        // Viewport coordinates run from 0 to 1, with (0.5, 0.5) at the centre of the image. The
        // camera's mask limits hits to colliders on the model layer.
        var ray = m_camera.ViewportPointToRay(new Vector2(posX, posY));
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, float.PositiveInfinity, m_camera.CullingMask)) return;
        hit.collider?.GetComponent<ClickListener>()?.RayCastClick();
    }

    /// <summary>Rebuilds the background quad that reproduces <see cref="m_background"/> behind the model (hidden without one).</summary>
    public void RefreshBackground()
    {
        if (m_background == null)
        {
            // The quad is kept, only switched off, so a later refresh with an image can reuse it.
            if (m_bgFilter != null) m_bgFilter.SceneObject.SetActive(false);
            return;
        }
        if (m_camera == null) return;
        if (m_bgFilter == null)
        {
            var bg = new SceneObject("[RTBackground]") { Layer = ModelLayer() };
            bg.Transform.SetParent(m_camera.Transform, false);
            bg.Transform.LocalPosition = Vector3.zero;
            bg.Transform.LocalRotation = Quaternion.identity;
            m_bgFilter = bg.AddComponent<MeshFilter>();
            var shader = BlurKit.FindShader("UIModelBg", "Zr/UIModelBg");
            bg.AddComponent<MeshRenderer>().SharedMaterial = shader != null ? new Material(shader) : new Material("Vantor/Unlit");
        }
        m_bgFilter.SceneObject.SetActive(true);
        var mat = m_bgFilter.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var sprite = m_background.Sprite;
        mat.SetTexture(Material.MainTextureProperty, sprite?.Texture);
        mat.SetColor(Material.ColorProperty, m_background.Color);
        var mesh = m_bgFilter.SharedMesh ??= new Mesh();
        BuildBackground(mesh, sprite);
    }

    private void BuildBackground(Mesh mesh, Sprite? sprite)
    {
        var bgRect = m_background!.RectTransform.Rect;
        // Order is bottom-left, top-left, top-right, bottom-right; the uvs below must follow the
        // same order.
        var corners = new[]
        {
            new Vector2(bgRect.x, bgRect.y), new Vector2(bgRect.x, bgRect.y + bgRect.height),
            new Vector2(bgRect.x + bgRect.width, bgRect.y + bgRect.height), new Vector2(bgRect.x + bgRect.width, bgRect.y),
        };
        float s0 = 0, t0 = 0, s1 = 0, t1 = 0;
        if (sprite?.Texture != null)
        {
            var tex = sprite.Texture;
            // Sprites here are not trimmed when packed: the texture rect is the sprite's rect, offset zero.
            var tr = sprite.Rect;
            // A sprite 100 wide at x = 50 in a texture 200 wide gives s0 = 0.25 and s1 = 0.75.
            s0 = tr.x / tex.Width;
            t0 = tr.y / tex.Height;
            s1 = s0 + sprite.Rect.width / tex.Width;
            t1 = t0 + sprite.Rect.height / tex.Height;
        }
        var uvs = new[] { new Vector4(s0, t0, 0, 0), new Vector4(s0, t1, 0, 0), new Vector4(s1, t1, 0, 0), new Vector4(s1, t0, 0, 0) };
        mesh.Clear();
        var own = (RectTransform)Transform;
        var ownRect = own.Rect;
        var cam = m_camera!;
        float far = cam.FarClipPlane, aspect = cam.Aspect;
        for (int i = 0; i < 4; i++)
        {
            // Goes through world space because the background and this view may have different
            // parents and scales. The result runs from -1 to 1 across this view's rect: with x =
            // -100 and width 200, p.x = 50 gives nx = 0.5. Corners outside the view pass ±1 and
            // are cropped by the camera.
            var world = m_background.Transform.TransformPoint(new Vector3(corners[i].x, corners[i].y, 0));
            var p = own.InverseTransformPoint(world);
            float nx = ownRect.width != 0 ? (p.x - ownRect.x) / ownRect.width * 2 - 1 : 0;
            float ny = ownRect.height != 0 ? (p.y - ownRect.y) / ownRect.height * 2 - 1 : 0;
            Vector3 local;
            // The quad stands at 0.9 of the far distance, 72 of 80, to stay inside the clip range.
            if (cam.Orthographic) local = new Vector3(nx * cam.OrthographicSize * aspect, ny * cam.OrthographicSize, far * 0.9f);
            else
            {
                // Half the visible height at a distance is that distance times this tangent, so x
                // and y carry the same 0.9 as the depth. At 60 degrees and 72 units, ny = 1 gives
                // about 41.6.
                float tan = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
                local = new Vector3(nx * far * tan * aspect * 0.9f, ny * far * tan * 0.9f, far * 0.9f);
            }
            mesh.Positions.Add(local);
            mesh.Uv0.Add(uvs[i]);
        }
        mesh.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        // The camera lets go of the texture before it returns to the temporary pool, where another
        // user may receive it.
        if (m_camera != null) m_camera.TargetTexture = null;
        if (m_texture != null) RenderTexture.ReleaseTemporary(m_texture);
        m_texture = null;
    }
}
