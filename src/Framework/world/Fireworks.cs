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
