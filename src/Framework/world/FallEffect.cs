using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Plays one effect object at set points along a timeline of <see cref="m_totalDur"/> seconds; at its
/// end everything is hidden and the object deactivates. A pause (from the actor) holds the timeline and
/// outlasts a stop: it ends only with <see cref="Continue"/>. A point whose index is out of range is
/// skipped with a warning.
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
