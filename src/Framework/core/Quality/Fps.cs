using System.Collections;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The frame-rate overlay on the boot object: used and total managed heap, the script heap and
/// the frame rate against the target, red below 30 fps. It starts switched off; the script API
/// switches it on. Main thread only.
/// </summary>
public sealed class Fps : Behaviour
{
    public const int WARNING_FPS = 30;

    public static Fps? Instance;
    public readonly float NumberMBytes = 1048576;

    private int m_fps;
    private float m_monoUsed;
    private float m_monoHeap;
    private int m_luaMemory;
    private bool m_bIsWarning;
    private readonly GuiStyle m_style = new() { FontSize = 24 };
    private readonly StringBuilder m_strOutPut = new(200);
    private string m_text = "";

    static Fps() => EngineLoop.Resetting += static () => Instance = null;

    /// <summary>The text shown.</summary>
    public string Text => m_text;
    /// <summary>True while the frame rate shown is below 30 (the text is red).</summary>
    public bool IsWarning => m_bIsWarning;
    public int ShownFps => m_fps;

    protected override void Awake()
    {
        Instance = this;
        DevGui.Register(this, OnGUI);
        Enabled = false;
    }

    protected override void Start()
    {
        m_style.FontSize = 24;
        m_style.TextColor = Color.red;
    }

    protected override void Update()
    {
        var lua = LuaModule.Instance;
        if (lua == null || !lua.IsInit) return;
        var gc = GC.GetGCMemoryInfo();
        m_monoHeap = gc.HeapSizeBytes / NumberMBytes;
        m_monoUsed = GC.GetTotalMemory(false) / NumberMBytes;
        m_fps = GameMain.CurrFps;
        m_luaMemory = lua.LuaGC();
        // "\n{used}M\n{heap}M\n{lua}k\nfps:{fps}:{target}", built without boxing.
        m_strOutPut.Clear();
        m_strOutPut.Append('\n').Append(m_monoUsed).Append("M\n").Append(m_monoHeap).Append("M\n")
            .Append(m_luaMemory).Append("k\nfps:").Append(m_fps).Append(':').Append(Application.TargetFrameRate);
        if (!Equals(m_strOutPut, m_text)) m_text = m_strOutPut.ToString();
        m_bIsWarning = m_fps < WARNING_FPS;
    }

    private static bool Equals(StringBuilder sb, string s)
    {
        if (sb.Length != s.Length) return false;
        for (int i = 0; i < s.Length; i++) if (sb[i] != s[i]) return false;
        return true;
    }

    private void OnGUI()
    {
        m_style.TextColor = m_bIsWarning ? Color.red : Color.green;
        DevGui.Label(new Rect(10, 10, 400, 160), m_text, m_style);
    }

    /// <summary>Sets the engine's target frame rate, clamped to 20..60.</summary>
    public void SetTargetFrameRate(int val) => Application.TargetFrameRate = Math.Clamp(val, 20, 60);

    /// <summary>Once a second, enables the overlay when every module is initialised.</summary>
    public IEnumerator DelayStart()
    {
        while (true)
        {
            yield return new WaitSeconds(1);
            if (ModuleManager.Instance.IsAllInit())
            {
                Enabled = true;
                yield break;
            }
            yield return null;
        }
    }
}
