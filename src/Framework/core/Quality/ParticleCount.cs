using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shows how many particle systems (active and all) and live particles are under the chosen scene
/// objects; by default its own object and the boot object. The label reads
/// "&lt;size=30&gt;ParticleSystem:a|t, ParticleCount: n&lt;/size&gt;" (active and all systems, live
/// particles), below the frame-rate block of <see cref="Fps"/> in a portrait window and beside it in
/// a landscape one, where below it would stand over the launch dialogs' titles.
/// </summary>
public sealed class ParticleCount : Behaviour
{
    public int particleCount;
    public int activePSysCnt;
    public int totalPSysCnt;
    public List<Transform> detectTargets = new();

    private readonly GuiStyle m_style = new();
    private string m_text = "";
    private int m_shownParticles = -1, m_shownActive = -1, m_shownTotal = -1;

    protected override void Awake() => DevGui.Register(this, OnGUI);

    protected override void Start()
    {
        if (detectTargets.Count > 0) return;
        detectTargets.Add(Transform);
        if (GameMain.Instance != null) detectTargets.Add(GameMain.Instance.Transform);
    }

    protected override void Update()
    {
        particleCount = activePSysCnt = totalPSysCnt = 0;
        foreach (var target in detectTargets)
        {
            if (target == null || target.IsDestroyed) continue;
            var systems = target.GetComponentsInChildren<ParticleSystem>(true);
            totalPSysCnt += systems.Length;
            foreach (var ps in systems)
            {
                if (!ps.SceneObject.ActiveInHierarchy) continue;
                activePSysCnt++;
                particleCount += ps.ParticleCount;
            }
        }
    }

    /// <summary>The label text of the current counts.</summary>
    public string Text
    {
        get
        {
            if (m_shownParticles != particleCount || m_shownActive != activePSysCnt || m_shownTotal != totalPSysCnt)
            {
                m_shownParticles = particleCount; m_shownActive = activePSysCnt; m_shownTotal = totalPSysCnt;
                m_text = string.Format("<size=30>ParticleSystem:{0}|{1}, ParticleCount: {2}</size>", activePSysCnt, totalPSysCnt, particleCount);
            }
            return m_text;
        }
    }

    /// <summary>Where the label is drawn in a window of that size (GUI pixels from the top left).</summary>
    public static Rect LabelRect(int width, int height) => width > height ? new Rect(420, 10, 900, 40) : new Rect(10, 180, 900, 40);

    private void OnGUI() => DevGui.Label(LabelRect(Screen.Width, Screen.Height), Text, m_style);
}
