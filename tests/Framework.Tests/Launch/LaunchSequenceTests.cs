using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The client from an empty data folder to the scripts' main, as a player's first start runs it:
/// a package packed by BundleTool (script bundles and content), the version service of DevServer
/// on loopback, the protocol answered by a click; then a restart into a new machine.
/// </summary>
public sealed class LaunchSequenceTests : IDisposable
{
    private const string Version = LaunchFixture.Version;

    private readonly HeadlessDriver m_d;
    private readonly LaunchFixture m_fixture;
    private readonly List<HostCall> m_calls;

    public LaunchSequenceTests()
    {
        m_d = HeadlessDriver.Start();
        m_fixture = new LaunchFixture(Application.PersistentDataPath, """
            function main()
                main_runs = (main_runs or 0) + 1
                greeting = require("lang_text").hello
            end
            """);
        m_calls = JavaBridge.Record();
    }

    public void Dispose() => m_fixture.Dispose();

    /// <summary>Frames, with real time for the pool and the network, until the condition holds (bounded).</summary>
    private void Pump(Func<bool> until, int seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "condition not met in time; reported: " + string.Join(",", Reported));
            m_d.Step();
            Thread.Sleep(1);
        }
    }

    private string[] Reported => m_calls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!).ToArray();

    private static readonly SDKEventID[] Steps =
    {
        SDKEventID.GAME_LAUNCH, SDKEventID.CLEAR_EXPIRE_DATA, SDKEventID.START_UNPACK_LZMA_PKG, SDKEventID.UNPACK_PKG_SUCC,
        SDKEventID.DOWNLOAD_VERSION_INFO, SDKEventID.FRAMEWORK_START, SDKEventID.FRAMEWORK_INITED, SDKEventID.LUA_VIRTUAL_LAUNCH,
    };

    private static string Id(SDKEventID id) => ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The launch's own funnel steps among everything reported since <paramref name="from"/>, in order.</summary>
    private string[] StepsReported(int from) => Reported.Skip(from).Where(r => Steps.Any(s => Id(s) == r)).ToArray();

    private static object? Global(string name) => LuaModule.Instance.GetLuaState()?[name];

    [Fact]
    public void AFirstStartUnpacksChecksTheVersionAsksForConsentAndRunsMainThenARestartRunsMainInANewMachine()
    {
        Vantor.Client.Boot.Build();
        Pump(() => UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true);
        // The launch goes on under the consent dialog and waits for it before the scripts.
        Pump(() => GameMain.Instance!.InitPercent >= 0.2f);
        m_d.Step(10);
        Assert.False(LuaModule.Instance.IsLuaStarted());
        LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UserProtocolPanel)!, "BtnConfirm");
        Pump(() => Global("main_runs") != null);

        Assert.Equal(1, Preferences.GetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 0));
        Assert.Equal(new object?[] { 1.0, "hello" }, new[] { Global("main_runs"), Global("greeting") });
        foreach (var name in new[] { "luaout0.vantor3d", "bindout0.vantor3d", "luaout0lan_en.vantor3d", "md5" })
            Assert.True(File.Exists(Path.Combine(PathDef.UNPACK_DATA_PATH, name)), name);
        Assert.Equal(Version, Preferences.GetString(BaseDef.KEY_UNPACK_APK_VERSION, ""));
        Assert.Equal(Steps.Select(Id), StepsReported(0));
        Assert.Single(m_calls, c => c.Method == "NeedDownExpansion");
        Assert.Single(m_fixture.Service.Main.Requests, r => r.Path.Contains("index.php", StringComparison.Ordinal));

        // The restart: the unpack is found done, the version is checked again, main runs in a fresh machine.
        var first = LuaModule.Instance.GetLuaState()!;
        int before = Reported.Length;
        Frames.RunInFrame(m_d, () => GameMain.Instance!.RestartGame());
        Pump(() => LuaModule.Instance.GetLuaState() is { } s && !ReferenceEquals(s, first) && Global("main_runs") != null);
        Assert.True(first.IsClosed);
        Assert.Equal(1.0, Global("main_runs"));
        Assert.Equal(new[] { SDKEventID.DOWNLOAD_VERSION_INFO, SDKEventID.FRAMEWORK_START, SDKEventID.FRAMEWORK_INITED, SDKEventID.LUA_VIRTUAL_LAUNCH }.Select(Id),
            StepsReported(before));
        Assert.Single(m_calls, c => c.Method == "NeedDownExpansion"); // a restart never asks about the expansion file
        Assert.Equal(2, m_fixture.Service.Main.Requests.Count(r => r.Path.Contains("index.php", StringComparison.Ordinal)));
        Assert.NotEqual(true, UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen);
    }
}
