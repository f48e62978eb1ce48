using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Spawns randomly chosen effect objects at spawn points, at random intervals, with random roll
/// and size. Effect objects are pooled per kind: a kind's own object is its first instance, copies
/// are made only when none is hidden, and kinds with hidden objects (or fewer copies than there are
/// nodes) are preferred. Times are scaled seconds since start. Plays when enabled, runs out when
/// disabled; a play ends (and deactivates the object) once every node has ended.
/// </summary>
public sealed class Fireworks : ScriptBehaviour
{
    /// <summary>One kind of effect: its object and the lifetime of one spawned instance.</summary>
    [Serializable]
    public sealed class Effect
    {
        public SceneObject? m_obj;
        public float m_time;
    }

    /// <summary>One shown effect of a node and when it ends.</summary>
    public struct Item
    {
        public SceneObject m_obj;
        public float m_endTime;
    }

    /// <summary>A spawn point with its roll, scale, first-delay and interval ranges.</summary>
    [Serializable]
    public sealed class Node
    {
        public Transform? m_tr;
        public int m_rotRange;
        public float m_scaleMin = 1, m_scaleMax = 1;
        public float m_delayMin, m_delayMax;
        public float m_durMin = 1, m_durMax = 1;
        internal readonly List<Item> m_playingLst = new();
        internal int m_index;
        internal Fireworks? m_fireworks;
        internal bool m_isPlaying;
        internal float m_nextPlayTime;

        /// <summary>Effects the node shows, oldest first.</summary>
        public int ShowCount => m_playingLst.Count;

        internal void Start(Fireworks owner, int index)
        {
            m_fireworks = owner;
            m_index = index;
            m_isPlaying = true;
            m_nextPlayTime = Now + owner.Range(m_delayMin, m_delayMax);
        }

        internal void Stop() => m_isPlaying = false;

        internal void Update()
        {
            float now = Now;
            if (m_playingLst.Count > 0 && m_playingLst[0].m_endTime <= now) Release(all: false);
            if (m_isPlaying && now >= m_nextPlayTime) Spawn(now);
        }

        private void Spawn(float now)
        {
            var owner = m_fireworks!;
            m_nextPlayTime = now + owner.Range(m_durMin, m_durMax);
            var obj = owner.AddEffect(out float life);
            if (obj == null) return;
            var t = obj.Transform;
            t.SetParent(m_tr, false);
            t.LocalPosition = Vector3.zero;
            t.LocalRotation = Quaternion.identity;
            int lo = Math.Min(-m_rotRange, m_rotRange), hi = Math.Max(-m_rotRange, m_rotRange);
            int roll = lo == hi ? lo : owner.m_random.Next(lo, hi);
            t.Rotate(new Vector3(0, 0, roll));
            float s = owner.Range(m_scaleMin, m_scaleMax);
            t.LocalScale = new Vector3(s, s, s);
            obj.SetActive(true);
            m_playingLst.Add(new Item { m_obj = obj, m_endTime = now + life });
        }

        /// <summary>Gives back the oldest effect (or all); a stopped node that shows nothing then ends.</summary>
        internal void Release(bool all)
        {
            var owner = m_fireworks;
            int n = all ? m_playingLst.Count : Math.Min(1, m_playingLst.Count);
            for (int i = 0; i < n; i++) owner?.DelEffect(m_playingLst[i].m_obj);
            m_playingLst.RemoveRange(0, n);
            if (!m_isPlaying && m_playingLst.Count == 0) owner?.NodeEnded(this);
        }
    }

    public List<Node> m_nodeLst = new();
    public List<Effect> m_effectObjs = new();

    private readonly Dictionary<SceneObject, int> m_playingObjDic = new();
    private readonly Dictionary<int, List<SceneObject>> m_hideObjsDic = new();
    private readonly Dictionary<int, int> m_createCountDic = new();
    private readonly List<int> m_canCreateIndexLst = new();
    private readonly List<int> m_playingLst = new();
    private bool m_isPlaying;
    internal Random m_random = new();

    private static float Now => (float)Time.ScaledTime;

    public bool IsPlaying => m_isPlaying;

    /// <summary>Nodes that have not ended.</summary>
    public int RunningNodes => m_playingLst.Count;

    /// <summary>Objects of a kind in existence (its own object and its copies).</summary>
    public int CreatedCount(int kind) => m_createCountDic.TryGetValue(kind, out var c) ? c : 0;

    protected override void Awake() => PreparePools();

    // Each kind's own object is its first pooled instance (kinds added after creation join on the next play).
    private void PreparePools()
    {
        for (int k = 0; k < m_effectObjs.Count; k++)
        {
            if (m_createCountDic.ContainsKey(k) || m_effectObjs[k]?.m_obj == null) continue;
            m_hideObjsDic[k] = new List<SceneObject> { m_effectObjs[k].m_obj! };
            m_createCountDic[k] = 1;
        }
    }

    protected override void OnEnable() => Play();
    protected override void OnDisable() => Stop(false);

    public void Play()
    {
        if (m_isPlaying) return;
        m_isPlaying = true;
        PreparePools();
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        m_canCreateIndexLst.Clear();
        for (int k = 0; k < m_effectObjs.Count; k++) m_canCreateIndexLst.Add(k);
        m_playingLst.Clear();
        for (int i = 0; i < m_nodeLst.Count; i++)
        {
            m_nodeLst[i].Start(this, i);
            m_playingLst.Add(i);
        }
    }

    /// <summary>Stops spawning; with isNow every shown effect goes at once, else they run out. Nodes showing nothing end now.</summary>
    public void Stop(bool isNow)
    {
        if (!m_isPlaying) return;
        m_isPlaying = false;
        foreach (var i in m_playingLst.ToArray())
        {
            var node = m_nodeLst[i];
            node.Stop();
            if (isNow || node.ShowCount == 0) node.Release(all: true);
        }
    }

    protected override void Update()
    {
        // A node may end (and leave the list) while it is updated: walk a copy.
        if (m_playingLst.Count == 0) return;
        foreach (var i in m_playingLst.ToArray())
            if (i < m_nodeLst.Count) m_nodeLst[i].Update();
    }

    /// <summary>An effect object of a preferred kind, hidden or copied; null when there are no kinds.</summary>
    internal SceneObject? AddEffect(out float life)
    {
        life = 0;
        if (m_effectObjs.Count == 0) return null;
        int k = m_canCreateIndexLst.Count > 0 ? m_canCreateIndexLst[m_random.Next(m_canCreateIndexLst.Count)] : m_random.Next(m_effectObjs.Count);
        var kind = m_effectObjs[k];
        if (kind?.m_obj == null) return null;
        life = kind.m_time;
        if (!m_hideObjsDic.TryGetValue(k, out var hidden)) m_hideObjsDic[k] = hidden = new List<SceneObject>();
        SceneObject obj;
        if (hidden.Count > 0) { obj = hidden[0]; hidden.RemoveAt(0); }
        else
        {
            obj = ObjectTemplate.Clone(kind.m_obj);
            m_createCountDic[k] = CreatedCount(k) + 1;
        }
        m_playingObjDic[obj] = k;
        if (CreatedCount(k) >= m_nodeLst.Count && hidden.Count == 0) m_canCreateIndexLst.Remove(k);
        return obj;
    }

    internal void DelEffect(SceneObject obj)
    {
        if (obj == null) return;
        obj.SetActive(false);
        if (!m_playingObjDic.Remove(obj, out int k)) return;
        m_hideObjsDic[k].Add(obj);
        if (!m_canCreateIndexLst.Contains(k)) m_canCreateIndexLst.Add(k);
    }

    internal void NodeEnded(Node node)
    {
        if (!m_playingLst.Remove(node.m_index)) return;
        if (m_playingLst.Count == 0 && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private float Range(float a, float b) => a + (float)m_random.NextDouble() * (b - a);
}

/// <summary>The base of actor effects: an actor pauses and continues its effects.</summary>
public abstract class ActorEffectBase : ScriptBehaviour
{
    public virtual void Pause() { }
    public virtual void Continue() { }
}

/// <summary>
/// Plays one effect object at set points along a timeline of <see cref="m_totalDur"/> seconds; at
/// its end everything is hidden and the object deactivates. A pause (from the actor) holds the
/// timeline and outlasts a stop: it ends only with <see cref="Continue"/>.
/// </summary>
public sealed class FallEffect : ActorEffectBase
{
    /// <summary>When (seconds into the timeline) an effect shows at which point.</summary>
    [Serializable]
    public sealed class Node
    {
        public int m_pointIndex;
        public float m_startTime;
    }

    public SceneObject? m_effectObj;
    public float m_effectDur = 1f;
    public float m_totalDur = 5f;
    public List<Transform> m_points = new();
    public List<Node> m_timeNodes = new();

    private readonly List<int> m_waitPlayIndexLst = new();
    private readonly List<float> m_playingEndTimeLst = new();
    private readonly List<SceneObject> m_playingObjLst = new();
    private readonly List<SceneObject> m_hideObjsLst = new();
    private bool m_isPlaying, m_isPause;
    private float m_time;

    public bool IsPlaying => m_isPlaying;
    public bool IsPaused => m_isPause;
    public int ShownCount => m_playingObjLst.Count;
    public int HiddenCount => m_hideObjsLst.Count;

    protected override void OnEnable() => Play();
    protected override void OnDisable() => Stop(false);

    public void Play()
    {
        if (m_isPlaying) return;
        m_isPlaying = true;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        m_time = 0;
        m_waitPlayIndexLst.Clear();
        for (int i = 0; i < m_timeNodes.Count; i++) m_waitPlayIndexLst.Add(i);
    }

    public void Stop(bool isNow)
    {
        if (!m_isPlaying) return;
        m_isPlaying = false;
        m_playingEndTimeLst.Clear();
        foreach (var o in m_playingObjLst) if (o != null) { o.SetActive(false); m_hideObjsLst.Add(o); }
        m_playingObjLst.Clear();
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public override void Pause() => m_isPause = true;
    public override void Continue() => m_isPause = false;

    protected override void Update()
    {
        if (!m_isPlaying || m_isPause) return;
        m_time += Time.DeltaTime;
        if (m_time >= m_totalDur) { Stop(false); return; }
        // Shown effects are kept newest first: the oldest are at the end.
        for (int i = m_playingObjLst.Count - 1; i >= 0; i--)
        {
            if (m_time < m_playingEndTimeLst[i]) break;
            var o = m_playingObjLst[i];
            m_playingObjLst.RemoveAt(i);
            m_playingEndTimeLst.RemoveAt(i);
            if (o == null) continue;
            o.SetActive(false);
            m_hideObjsLst.Add(o);
        }
        for (int k = m_waitPlayIndexLst.Count - 1; k >= 0; k--)
        {
            var node = m_timeNodes[m_waitPlayIndexLst[k]];
            if (m_time < node.m_startTime) continue;
            m_waitPlayIndexLst.RemoveAt(k);
            Show(node.m_pointIndex);
        }
    }

    private void Show(int pointIndex)
    {
        if (m_effectObj == null) return;
        if ((uint)pointIndex >= (uint)m_points.Count || m_points[pointIndex] == null)
        {
            EngineLog.LogWarning($"FallEffect '{SceneObject.Name}': no point {pointIndex}");
            return;
        }
        SceneObject obj;
        if (m_hideObjsLst.Count > 0) { obj = m_hideObjsLst[0]; m_hideObjsLst.RemoveAt(0); }
        else obj = ObjectTemplate.Clone(m_effectObj);
        obj.Transform.SetParentEx(m_points[pointIndex]);
        obj.SetActive(true);
        m_playingObjLst.Insert(0, obj);
        m_playingEndTimeLst.Insert(0, m_time + m_effectDur);
    }
}

/// <summary>
/// A fog-of-war alpha texture on a UI image's material: full fog at <see cref="Init"/>, cleared by
/// <see cref="ResetFogTex"/>, and areas of fixed shape stamped in from resampled mask textures
/// (a stamp only raises the alpha, and is clipped to the texture).
/// </summary>
public sealed class BGFog : ScriptBehaviour
{
    public Texture2D? baseFogTex;
    public Material? fogMat;
    public Texture2D?[] fogMask = Array.Empty<Texture2D?>();

    /// <summary>Makes the fog texture (full fog) and puts it on the image's material as "_MainTex".</summary>
    public void Init(int width, int height)
    {
        if (width <= 0 || height <= 0) { EngineLog.LogError($"BGFog.Init: size {width}x{height} is not a texture size"); return; }
        var graphic = GetComponent<Graphic>();
        // The fog texture goes on the image's own material: one shared by every image is copied first.
        if (graphic != null && ReferenceEquals(graphic.Material, graphic.DefaultMaterial)) graphic.Material = new Material(graphic.DefaultMaterial);
        fogMat = graphic?.Material;
        if (baseFogTex != null) DestroyImmediate(baseFogTex);
        baseFogTex = new Texture2D("BGFog", width, height, TextureFormat.Alpha8) { WrapMode = TextureWrapMode.Clamp };
        Fill(255);
        fogMat?.SetTexture(Material.MainTextureProperty, baseFogTex);
    }

    public void ResetFogTex()
    {
        if (baseFogTex == null) return;
        Fill(0);
    }

    private void Fill(byte alpha)
    {
        var px = baseFogTex!.RawPixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 0; px[i + 1] = 0; px[i + 2] = 0; px[i + 3] = alpha; }
        baseFogTex.Apply();
    }

    /// <summary>Stamps mask maskIndex, resampled to viewWidth × viewHeight, centred on (startX, startY).</summary>
    public void AddFixedFogView(int maskIndex, int startX, int startY, int viewWidth, int viewHeight)
    {
        if (baseFogTex == null) { EngineLog.LogError("BGFog.AddFixedFogView before Init"); return; }
        if ((uint)maskIndex >= (uint)fogMask.Length || fogMask[maskIndex] == null)
        {
            EngineLog.LogError($"BGFog.AddFixedFogView: no mask {maskIndex} (there are {fogMask.Length})");
            return;
        }
        if (viewWidth <= 0 || viewHeight <= 0) return;
        var mask = Resized(maskIndex, viewWidth, viewHeight);
        int w = baseFogTex.Width, h = baseFogTex.Height;
        int x0 = startX - viewWidth / 2, y0 = startY - viewHeight / 2;
        var fog = baseFogTex.RawPixels;
        for (int y = 0; y < viewHeight; y++)
        {
            int fy = y0 + y;
            if (fy < 0 || fy >= h) continue;
            for (int x = 0; x < viewWidth; x++)
            {
                int fx = x0 + x;
                if (fx < 0 || fx >= w) continue;
                var m = mask.GetPixel32(x, y);
                int i = (fy * w + fx) * 4;
                if (fog[i + 3] >= m.a) continue;
                fog[i] = m.r; fog[i + 1] = m.g; fog[i + 2] = m.b; fog[i + 3] = m.a;
            }
        }
        baseFogTex.Apply();
    }

    private Texture2D Resized(int index, int width, int height)
    {
        var mask = fogMask[index]!;
        if (mask.Width == width && mask.Height == height) return mask;
        var copy = new Texture2D(mask.Name, width, height, mask.Format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                copy.SetPixel(x, y, mask.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height));
        copy.Apply();
        fogMask[index] = copy;
        return copy;
    }
}

/// <summary>Effect detail levels.</summary>
public enum FXLevel { None = 0, Low = 1, Middle = 2, High = 3 }

/// <summary>
/// Switches an effect between detail levels: by the measured frame rate once a second (above 45
/// High, 30 or below Low, Middle between), or by a level set by hand. The schedule runs while the
/// component is enabled. Before the frame rate is first measured the level stays.
/// </summary>
public sealed class EffectLevelComponent : ScriptBehaviour
{
    private bool m_IsAutoFXLevel = true;
    public FXLevel EffectMode = FXLevel.High;
    public List<SceneObject> HighLevelFX = new();
    public List<SceneObject> MiddleLevelFX = new();
    private int m_timer;

    /// <summary>The measured frame rate the automatic mode reads; null while there is no boot object.</summary>
    internal static Func<int?> FrameRate = () => GameMain.Instance != null ? GameMain.CurrFps : null;

    public bool IsAutoFXLevel
    {
        get => m_IsAutoFXLevel;
        set { m_IsAutoFXLevel = value; SwitchFXFunc(); }
    }

    /// <summary>True while the once-a-second check is scheduled.</summary>
    public bool IsScheduled => m_timer != 0;

    protected override void OnEnable()
    {
        Cancel();
        m_timer = CTimerMgr.Instance.AddTimer(SwitchFXFunc, 1f, 0, false);
        SwitchFXFunc();
    }

    protected override void OnDisable() => Cancel();

    private void Cancel()
    {
        if (m_timer != 0) CTimerMgr.Instance.StopTimerById(m_timer);
        m_timer = 0;
    }

    public void SetFXLevel(FXLevel level)
    {
        EffectMode = level;
        m_IsAutoFXLevel = false;
        Apply();
    }

    /// <summary>The periodic check: picks the level by frame rate in automatic mode, then applies it.</summary>
    public void SwitchFXFunc()
    {
        if (!SceneObject.ActiveSelf) { Cancel(); return; }
        // No boot object, or no frame rate measured yet (0 at start-up): the level stays.
        if (m_IsAutoFXLevel && FrameRate() is int fps && fps > 0)
        {
            EffectMode = fps > 45 ? FXLevel.High : fps <= 30 ? FXLevel.Low : FXLevel.Middle;
        }
        Apply();
    }

    private void Apply()
    {
        if (EffectMode == FXLevel.None) { SceneObject.SetActive(false); return; }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        bool middle = EffectMode is FXLevel.Middle or FXLevel.High, high = EffectMode == FXLevel.High;
        foreach (var o in MiddleLevelFX) if (o != null) o.SetActive(middle);
        foreach (var o in HighLevelFX) if (o != null) o.SetActive(high);
    }
}

/// <summary>Makes copies of effects under targets when created.</summary>
public sealed class AutoGenerateEffect : ScriptBehaviour
{
    [Serializable]
    public sealed class GenerateEffect
    {
        public Transform? target;
        public SceneObject? effect;
    }

    public List<GenerateEffect> generateList = new();

    protected override void Awake()
    {
        foreach (var g in generateList)
            if (g?.target != null && g.effect != null) ObjectTemplate.Clone(g.effect, g.target, false);
    }
}

/// <summary>Hides an effect and restores it later.</summary>
public sealed class FxExportItem : ScriptBehaviour
{
    private bool m_needRestore;

    public void HideCover()
    {
        m_needRestore = SceneObject.ActiveInHierarchy;
        SceneObject.SetActive(false);
    }

    public void Restore()
    {
        if (m_needRestore) SceneObject.SetActive(true);
    }

    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);
}

/// <summary>Trims or extends a skinned mesh's material list, keeping the materials it first had.</summary>
public sealed class UpdateMeshMaterias : ScriptBehaviour
{
    public SkinnedMeshRenderer? mr;
    private Material?[]? oldMats;

    public void UpdateMateriasCount(int count)
    {
        if (mr == null) return;
        oldMats ??= mr.SharedMaterials.ToArray();
        count = Math.Max(0, count);
        var mats = new Material?[count];
        for (int i = 0; i < Math.Min(count, oldMats.Length); i++) mats[i] = oldMats[i];
        mr.SharedMaterials = mats!;
    }
}

/// <summary>Sets a texture's tiling on its own material from the object's width.</summary>
public sealed class AutoMatTilling : ScriptBehaviour
{
    public string TextureName = "_MainTex";
    public float unit_x = 1f, unit_y = 1f;

    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        float a = unit_x * Transform.LossyScale.x, b = unit_y;
        float sx = a > b ? a / b : 1f;
        float sy = sx < b ? b / sx : 1f;
        r.Material?.SetTextureScale(TextureName, new Vector2(sx, sy));
    }
}
