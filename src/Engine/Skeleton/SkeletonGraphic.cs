namespace Vantor.Engine;

/// <summary>
/// A skeleton drawn in the UI as a graphic: one pixel of the skeleton is one canvas unit, placed
/// at the rect's pivot; its atlas is the graphic's texture and the graphic's colour tints it.
/// Every update (unless frozen) the animation state advances by the scaled frame time times
/// <see cref="TimeScale"/>, poses the skeleton and marks the mesh for the canvas rebuild.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    private SkeletonData? m_data;
    private SkeletonDataAsset? m_asset;
    private readonly SkeletonRendererInstruction m_instruction = new();
    private MeshGeneratorBuffers m_buffers;
    private readonly List<int> m_triangles = new();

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
    /// <summary>The clip played on track 0 when the skeleton is built (none when empty).</summary>
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>While set, updates neither advance nor pose the skeleton.</summary>
    public bool Freeze { get; set; }
    public Skeleton? Skeleton { get; private set; }
    public TrackAnimationState? AnimationState { get; private set; }
    public bool IsValid => Skeleton != null;

    public override Texture MainTexture => m_data?.Atlas?.Texture ?? base.MainTexture;

    protected override void Awake()
    {
        base.Awake();
        if (m_data != null) Initialize(false);
    }

    /// <summary>Builds the skeleton (again, with <paramref name="overwrite"/>): setup pose, initial skin, starting clip.</summary>
    public void Initialize(bool overwrite)
    {
        if (Skeleton != null && !overwrite) return;
        if (m_data == null) { Skeleton = null; AnimationState = null; SetVerticesDirty(); return; }
        var s = new Skeleton(m_data);
        if (!string.IsNullOrEmpty(InitialSkinName) && !s.SetSkin(InitialSkinName))
            EngineLog.LogWarning($"skeleton '{m_data.Name}' has no skin '{InitialSkinName}'");
        Skeleton = s;
        AnimationState = new TrackAnimationState(new SkeletonMixData(m_data));
        if (StartingAnimation.Length > 0)
        {
            if (m_data.FindAnimation(StartingAnimation) != null) AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
            else EngineLog.LogWarning($"skeleton '{m_data.Name}' has no animation '{StartingAnimation}'");
        }
        AnimationState.Apply(s);
        s.UpdateWorldTransform();
        SetAllDirty();
    }

    protected internal override void Update()
    {
        if (!Freeze) Update(Time.DeltaTime);
    }

    /// <summary>Advances the clips by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public void Update(float deltaTime)
    {
        var s = Skeleton;
        if (s == null || AnimationState == null) return;
        AnimationState.Update(deltaTime * TimeScale);
        AnimationState.Apply(s);
        s.UpdateWorldTransform();
        SetVerticesDirty();
    }

    /// <summary>Rebuilds the mesh of the present pose now, outside the canvas rebuild.</summary>
    public void UpdateMesh()
    {
        SetVerticesDirty();
        ForceUpdate();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = Skeleton;
        if (s == null) return;
        SkeletonMesh.Instruction(s, m_instruction);
        SkeletonMesh.Fill(m_instruction, s, 1f, Color, ref m_buffers);
        for (int i = 0; i < m_buffers.vertexCount; i++)
        {
            var uv = m_buffers.uvBuffer[i];
            vh.AddVert(m_buffers.vertexBuffer[i], m_buffers.colorBuffer[i], new Vector4(uv.x, uv.y, 0, 0));
        }
        SkeletonMesh.Triangles(m_instruction, m_triangles);
        for (int i = 0; i + 2 < m_triangles.Count; i += 3) vh.AddTriangle(m_triangles[i], m_triangles[i + 1], m_triangles[i + 2]);
    }
}
