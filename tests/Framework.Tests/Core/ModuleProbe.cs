using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Records a module's life-cycle calls into a shared trace ("A.Init", "B.StartGame", ...).</summary>
internal class ProbeModule : ModuleBase
{
    private readonly List<string> m_trace;
    private readonly string m_label;
    public int ReadyAfterFrames;
    public Exception? ThrowOnUpdate;
    public Exception? ThrowOnInit;
    public int Updates;
    private IDisposable? m_wait;

    public ProbeModule(List<string> trace, string label) { m_trace = trace; m_label = label; }

    public override void Init()
    {
        m_trace.Add(m_label + ".Init");
        if (ThrowOnInit != null) throw ThrowOnInit;
        if (ReadyAfterFrames <= 0) { m_bInit = true; return; }
        int left = ReadyAfterFrames;
        m_wait?.Dispose();
        m_wait = EngineLoop.AddHook(FramePhase.EarlyUpdate, () =>
        {
            if (--left > 0) return;
            m_bInit = true;
            m_wait?.Dispose();
            m_wait = null;
        });
    }

    public override void UnInit() { m_trace.Add(m_label + ".UnInit"); m_bInit = false; }
    public int StartFrame = -1;
    public override void StartGame() { m_trace.Add(m_label + ".StartGame"); StartFrame = Time.FrameCount; }

    public override void Update(float dt)
    {
        Updates++;
        if (ThrowOnUpdate != null) throw ThrowOnUpdate;
    }
}

/// <summary>Each probe is its own class, so lookups by class name find it.</summary>
internal sealed class ProbeA(List<string> t) : ProbeModule(t, "A");
internal sealed class ProbeB(List<string> t) : ProbeModule(t, "B");
internal sealed class ProbeC(List<string> t) : ProbeModule(t, "C");

internal static class Package
{
    /// <summary>Points the package folder at the built-in content copied beside the tests (other tests move it).</summary>
    public static void UseBuiltIn() => Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>For boots that are not about the version check: the update step succeeds at once.</summary>
    public static void NoVersionService() => LaunchManager.UpdateStepOverride = static done => done();

    /// <summary>
    /// The data folder as the first-run unpack leaves it for the current package: "data" with
    /// <paramref name="md5List"/>, and the record of the unpacked version and build.
    /// </summary>
    public static void AsUnpacked(string md5List = "ui_main.vantor3d:0a1b:10:5:1.0.0.0::0:0\n")
    {
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "data"));
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "data", "md5"), md5List);
        var record = ConfigData.LoadFromPackage();
        Preferences.SetString(BaseDef.KEY_UNPACK_APK_VERSION, record.Version);
        Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, record.BuildNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
