using System.Diagnostics;
using Vantor.Engine;

namespace Vexel.Marrow;

/// <summary>
/// One-off device benchmark: after each render of the camera it sits on, once the first scene
/// ("GameMain") is no longer active, it times batches of immediate sphere draws for 30 frames and keeps
/// draws per millisecond in <see cref="DeviceScore"/>; then it removes itself. It runs as a render hook
/// of order 2000, after the frame's drawing: batches of 100 draws of Graphics.DrawMeshNow per frame
/// until the summed stopwatch readings pass 10 ms.
/// </summary>
public sealed class QelAnalyzer : Behaviour
{
    public const int SAMPLE_COUNT = 30;
    public const string FIRST_SCENE = "GameMain";
    private const int MAX_BATCHES = 1000, BATCH_DRAWS = 100;
    private const long FRAME_MS = 10;
    // Render order after the scene's UI has been drawn.
    private const int AFTER_CAMERA_RENDER = 2000;

    /// <summary>Draws per millisecond measured so far. 0 while no millisecond was measured.</summary>
    public static float DeviceScore;

    private Mesh? m_mesh;
    private Material? m_mat;
    private int m_state;
    private int m_frameCount;
    private int m_totalDrawTimes;
    private long m_totalDrawMilliseconds;
    private IDisposable? m_renderHook;

    static QelAnalyzer() => EngineLoop.Resetting += static () => DeviceScore = 0;

    /// <summary>0 waiting, 1 measuring, 2 finished.</summary>
    public int State => m_state;
    public int FrameCount => m_frameCount;
    public int TotalDrawTimes => m_totalDrawTimes;
    public long TotalDrawMilliseconds => m_totalDrawMilliseconds;

    /// <summary>Adds the analyzer to "GameMain/UICamera" and prepares it; nothing when that object is missing.</summary>
    public static void CaclScore()
    {
        var go = SceneObject.Find("GameMain/UICamera");
        if (go == null) return;
        go.AddComponent<QelAnalyzer>().Init();
    }

    /// <summary>Takes the sphere mesh and a plain material to draw with.</summary>
    public void Init()
    {
        m_mesh = PrimitiveMeshes.Sphere();
        m_mat = new Material("Standard");
    }

    protected override void Awake() => m_renderHook = EngineLoop.AddHook(FramePhase.Render, OnPostRender, AFTER_CAMERA_RENDER);

    protected override void OnDestroy()
    {
        m_renderHook?.Dispose();
        m_renderHook = null;
    }

    private void OnPostRender()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        var cam = GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return;
        switch (m_state)
        {
            case 2:
                Destroy(this);
                return;
            case 0:
                if (SceneManager.ActiveScene.Name == FIRST_SCENE) return;
                EngineLog.Log("Analyzer\u00A0Begin----------------");
                m_state = 1;
                return;
        }
        if (m_mesh == null || m_mat == null) Init();
        Graphics.SetPass(m_mat!, 0);
        var watch = new Stopwatch();
        int draws = 0;
        long ms = 0;
        for (int i = 0; i < MAX_BATCHES; i++)
        {
            watch.Start();
            for (int j = 0; j < BATCH_DRAWS; j++) Graphics.DrawMeshNow(m_mesh!, Vector3.zero, Quaternion.identity);
            watch.Stop();
            draws += BATCH_DRAWS;
            // The watch runs on over the batches: each one adds the time of all so far.
            ms += watch.ElapsedMilliseconds;
            if (ms > FRAME_MS) break;
        }
        m_totalDrawMilliseconds += ms;
        m_totalDrawTimes += draws;
        // A device too fast to measure a millisecond gets no score rather than an infinite one.
        DeviceScore = m_totalDrawMilliseconds > 0 ? (float)m_totalDrawTimes / m_totalDrawMilliseconds : 0f;
        if (++m_frameCount < SAMPLE_COUNT) return;
        EngineLog.Log(string.Format("Analyzer\u00A0Finish!\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0{0},\u00A0draw\u00A0times:\u00A0{1},\u00A0score:\u00A0{2}",
            m_totalDrawMilliseconds / SAMPLE_COUNT, m_totalDrawTimes / SAMPLE_COUNT, DeviceScore));
        m_state = 2;
    }
}
