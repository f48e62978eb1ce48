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

    private Mesh? _Mesh;
    private Material? _Mat;
    private int _State;
    private int _FrameCount;
    private int _TotalDrawTimes;
    private long _TotalDrawMilliseconds;
    private IDisposable? m_renderHook;

    static QelAnalyzer() => EngineLoop.Resetting += static () => DeviceScore = 0;

    /// <summary>0 waiting, 1 measuring, 2 finished.</summary>
    public int State => _State;
    public int FrameCount => _FrameCount;
    public int TotalDrawTimes => _TotalDrawTimes;
    public long TotalDrawMilliseconds => _TotalDrawMilliseconds;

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
        _Mesh = PrimitiveMeshes.Sphere();
        _Mat = new Material("Standard");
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
        switch (_State)
        {
            case 2:
                Destroy(this);
                return;
            case 0:
                if (SceneManager.ActiveScene.Name == FIRST_SCENE) return;
                EngineLog.Log("Analyzer\u00A0Begin----------------");
                _State = 1;
                return;
        }
        if (_Mesh == null || _Mat == null) Init();
        Graphics.SetPass(_Mat!, 0);
        var watch = new Stopwatch();
        int draws = 0;
        long ms = 0;
        for (int i = 0; i < MAX_BATCHES; i++)
        {
            watch.Start();
            for (int j = 0; j < BATCH_DRAWS; j++) Graphics.DrawMeshNow(_Mesh!, Vector3.zero, Quaternion.identity);
            watch.Stop();
            draws += BATCH_DRAWS;
            // The watch runs on over the batches: each one adds the time of all so far.
            ms += watch.ElapsedMilliseconds;
            if (ms > FRAME_MS) break;
        }
        _TotalDrawMilliseconds += ms;
        _TotalDrawTimes += draws;
        // A device too fast to measure a millisecond gets no score rather than an infinite one.
        DeviceScore = _TotalDrawMilliseconds > 0 ? (float)_TotalDrawTimes / _TotalDrawMilliseconds : 0f;
        if (++_FrameCount < SAMPLE_COUNT) return;
        EngineLog.Log(string.Format("Analyzer\u00A0Finish!\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0{0},\u00A0draw\u00A0times:\u00A0{1},\u00A0score:\u00A0{2}",
            _TotalDrawMilliseconds / SAMPLE_COUNT, _TotalDrawTimes / SAMPLE_COUNT, DeviceScore));
        _State = 2;
    }
}
