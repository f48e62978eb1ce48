namespace Vantor.Engine;

// The skeleton components: a scene renderer, an animated scene skeleton and a UI skeleton graphic,
// with the callback types the scripts can hand them.

/// <summary>Called with an animated skeleton when its bones are updated.</summary>
public delegate void BoneUpdateHandler(SkeletonAnimation animated);

/// <summary>Called with the generated mesh buffers, before they are uploaded.</summary>
public delegate void MeshBuffersHandler(MeshGeneratorBuffers buffers);

/// <summary>The mesh buffers of one generated skeleton mesh.</summary>
public struct MeshGeneratorBuffers
{
    public int vertexCount;
    public Vector3[] vertexBuffer;
    public Vector2[] uvBuffer;
    public Color32[] colorBuffer;
    public object? meshGenerator;
}

/// <summary>What a skeleton renderer draws for its next mesh: the slots with an attachment, in draw order.</summary>
public sealed class SkeletonRendererInstruction
{
    public List<Slot> Slots { get; } = new();
    public int VertexCount => Slots.Count * 4;
    public Texture2D? Texture { get; internal set; }
}

/// <summary>Writes a posed skeleton's attachments as quads (bottom left, top left, top right, bottom right).</summary>
internal static class SkeletonMesh
{
    public static void Instruction(Skeleton skeleton, SkeletonRendererInstruction into)
    {
        into.Slots.Clear();
        foreach (var s in skeleton.Slots) if (s.Attachment != null) into.Slots.Add(s);
        into.Texture = skeleton.Data.Atlas?.Texture;
    }

    /// <summary>Fills the buffers (grown as needed) with the quads at <paramref name="scale"/> per pixel, tinted by <paramref name="tint"/>.</summary>
    public static void Fill(SkeletonRendererInstruction ins, Skeleton skeleton, float scale, Color tint, ref MeshGeneratorBuffers b)
    {
        int n = ins.VertexCount;
        if (b.vertexBuffer == null || b.vertexBuffer.Length < n)
        {
            int cap = Math.Max(n, 16);
            b.vertexBuffer = new Vector3[cap]; b.uvBuffer = new Vector2[cap]; b.colorBuffer = new Color32[cap];
        }
        b.vertexCount = n;
        var k = tint * skeleton.Color;
        int v = 0;
        foreach (var slot in ins.Slots)
        {
            var a = slot.Attachment!;
            var bone = slot.Bone;
            Color32 c = k * slot.Color * a.Color;
            var o = a.Offsets;
            for (int i = 0; i < 4; i++)
            {
                float x = o[2 * i], y = o[2 * i + 1];
                b.vertexBuffer[v] = new Vector3((bone.A * x + bone.B * y + bone.WorldX) * scale, (bone.C * x + bone.D * y + bone.WorldY) * scale, 0);
                b.uvBuffer[v] = a.Uvs[i];
                b.colorBuffer[v] = c;
                v++;
            }
        }
    }

    /// <summary>Triangle indices of the quads, both windings kept front-facing for mirrored bones.</summary>
    public static void Triangles(SkeletonRendererInstruction ins, List<int> into)
    {
        into.Clear();
        int v = 0;
        foreach (var slot in ins.Slots)
        {
            var bone = slot.Bone;
            var a = slot.Attachment!;
            bool mirrored = (bone.A * bone.D - bone.B * bone.C) * a.ScaleX * a.ScaleY < 0;
            if (mirrored) { into.Add(v); into.Add(v + 2); into.Add(v + 1); into.Add(v); into.Add(v + 3); into.Add(v + 2); }
            else { into.Add(v); into.Add(v + 1); into.Add(v + 2); into.Add(v); into.Add(v + 2); into.Add(v + 3); }
            v += 4;
        }
    }
}

/// <summary>
/// Draws a skeleton in the scene through the object's mesh renderer: every late update the posed
/// skeleton's attachments become one mesh (a quad per slot, in draw order) in the atlas texture,
/// at <see cref="Scale"/> world units per skeleton pixel. <see cref="Initialize"/> builds the
/// skeleton from <see cref="SkeletonData"/> with <see cref="InitialSkinName"/>.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class SkeletonRenderer : ScriptBehaviour
{
    /// <summary>Called with the renderer (rebuilt, or its mesh regenerated).</summary>
    public delegate void SkeletonRendererHandler(SkeletonRenderer skeletonRenderer);
    /// <summary>Called with the instruction the renderer generated for its next mesh.</summary>
    public delegate void InstructionHandler(SkeletonRendererInstruction instruction);

    private SkeletonData? m_data;
    private SkeletonDataAsset? m_asset;
    private readonly Mesh m_mesh = new();
    private readonly SkeletonRendererInstruction m_instruction = new();
    private MeshGeneratorBuffers m_buffers;
    private readonly List<int> m_triangles = new();
    private Material? m_material;

    /// <summary>The skeleton drawn; setting it builds a new skeleton (when the component has awoken).</summary>
    [NotSerialized]
    public SkeletonData? SkeletonData
    {
        get => m_data;
        set { m_data = value; if (m_awoken) Initialize(true); }
    }

    /// <summary>
    /// The skeleton as an asset (what templates set): setting it reads the asset's skeleton into
    /// <see cref="SkeletonData"/>; a fault is logged and leaves nothing drawn; null clears it.
    /// </summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => m_asset;
        set { m_asset = value; SkeletonData = value == null ? null : SkeletonDataAsset.Resolve(value, SceneObject); }
    }

    public string InitialSkinName { get; set; } = "";
    /// <summary>World units per skeleton pixel.</summary>
    public float Scale { get; set; } = 0.01f;
    public Skeleton? Skeleton { get; private set; }
    public bool IsValid => Skeleton != null;
    /// <summary>The mesh of the last late update.</summary>
    public Mesh Mesh => m_mesh;

    /// <summary>After the skeleton was (re)built.</summary>
    public SkeletonRendererHandler? Rebuilt;
    /// <summary>After the mesh was written.</summary>
    public SkeletonRendererHandler? MeshUpdated;
    /// <summary>With what the next mesh draws, before it is written.</summary>
    public InstructionHandler? InstructionReady;
    /// <summary>With the vertex buffers, which it may change, before they go into the mesh.</summary>
    public MeshBuffersHandler? VerticesReady;

    protected override void Awake()
    {
        GetComponent<MeshFilter>()!.SharedMesh = m_mesh;
        if (m_data != null) Initialize(false);
    }

    /// <summary>Builds the skeleton (again, with <paramref name="overwrite"/>) in its setup pose with the initial skin.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        if (m_data == null) { Skeleton = null; m_mesh.Clear(); return; }
        var s = new Skeleton(m_data);
        if (!string.IsNullOrEmpty(InitialSkinName) && !s.SetSkin(InitialSkinName))
            EngineLog.LogWarning($"skeleton '{m_data.Name}' has no skin '{InitialSkinName}'");
        s.UpdateWorldTransform();
        Skeleton = s;
        var r = GetComponent<MeshRenderer>();
        if (r != null && m_data.Atlas != null)
        {
            m_material ??= new Material("Sprites/Default") { Name = "Skeleton" };
            m_material.SetTexture("_MainTex", m_data.Atlas.Texture);
            r.SharedMaterial = m_material;
        }
        Rebuilt?.Invoke(this);
    }

    protected internal override void LateUpdate() => UpdateMesh();

    /// <summary>Writes the mesh of the skeleton's present pose.</summary>
    public void UpdateMesh()
    {
        var s = Skeleton;
        if (s == null) return;
        SkeletonMesh.Instruction(s, m_instruction);
        InstructionReady?.Invoke(m_instruction);
        SkeletonMesh.Fill(m_instruction, s, Scale, Color.white, ref m_buffers);
        VerticesReady?.Invoke(m_buffers);
        SkeletonMesh.Triangles(m_instruction, m_triangles);
        m_mesh.Clear();
        for (int i = 0; i < m_buffers.vertexCount; i++)
        {
            m_mesh.Positions.Add(m_buffers.vertexBuffer[i]);
            var uv = m_buffers.uvBuffer[i];
            m_mesh.Uv0.Add(new Vector4(uv.x, uv.y, 0, 0));
            m_mesh.Colors.Add(m_buffers.colorBuffer[i]);
            m_mesh.Normals.Add(new Vector3(0, 0, -1));
        }
        m_mesh.Indices.AddRange(m_triangles);
        m_mesh.RecalculateBounds();
        MeshUpdated?.Invoke(this);
    }
}

/// <summary>
/// A scene skeleton that plays clips: every update its animation state advances by the scaled
/// frame time times <see cref="TimeScale"/>, poses the skeleton from the setup pose and computes
/// the world transforms; the late update draws it. <see cref="AnimationName"/> plays a clip on
/// track 0 (looping with <see cref="Loop"/>).
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    private string m_animationName = "";

    public TrackAnimationState? AnimationState { get; private set; }
    public float TimeScale { get; set; } = 1;
    public bool Loop { get; set; }

    /// <summary>After the clips posed the bones, before world transforms.</summary>
    public BoneUpdateHandler? BonesPosed;
    /// <summary>After the world transforms were computed.</summary>
    public BoneUpdateHandler? WorldPosed;
    /// <summary>At the end of the update.</summary>
    public BoneUpdateHandler? UpdateDone;

    /// <summary>The clip on track 0; setting it plays that clip (empty clears the track). An unknown name is logged and ignored.</summary>
    public string AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.Animation.Name ?? m_animationName;
        set
        {
            m_animationName = value ?? "";
            if (AnimationState == null || Skeleton == null) return;
            if (m_animationName.Length == 0) { AnimationState.ClearTrack(0); return; }
            if (Skeleton.Data.FindAnimation(m_animationName) == null) { EngineLog.LogWarning($"skeleton '{Skeleton.Data.Name}' has no animation '{m_animationName}'"); return; }
            AnimationState.SetAnimation(0, m_animationName, Loop);
        }
    }

    public override void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        base.Initialize(overwrite);
        AnimationState = SkeletonData == null ? null : new TrackAnimationState(new SkeletonMixData(SkeletonData));
        if (AnimationState != null && m_animationName.Length > 0) AnimationName = m_animationName;
    }

    protected internal override void Update() => Update(Time.DeltaTime);

    /// <summary>Advances the clips by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public void Update(float deltaTime)
    {
        var s = Skeleton;
        if (s == null || AnimationState == null) return;
        AnimationState.Update(deltaTime * TimeScale);
        AnimationState.Apply(s);
        BonesPosed?.Invoke(this);
        s.UpdateWorldTransform();
        WorldPosed?.Invoke(this);
        UpdateDone?.Invoke(this);
    }
}
