using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>What the host application sees of a boot.</summary>
public class BootHostCallTests
{
    [Fact]
    public void ABootDismissesTheSplashThenReportsTheFunnelStepsInOrder()
    {
        var d = HeadlessDriver.Start();
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        Package.UseBuiltIn();
        Package.NoVersionService();
        Package.AsUnpacked();
        var calls = JavaBridge.Record();
        Vantor.Client.Boot.Build();
        for (int i = 0; i < 12; i++)
        {
            Assert.True(GameABInfoMgr.Instance.m_pendingWork.Wait(10_000), "background read did not end");
            d.Step();
        }
        Assert.True(ModuleManager.Instance.IsRunning);

        // Step A of the framework initialisation re-sends the analytics parameters: the desktop
        // host reported its SDK ready when the activity was first used.
        Assert.Equal(new[]
        {
            "HstDismissSplash", "HstReportLogEvent",
            "HstSetTVXParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam",
            "HstReportLogEvent", "HstReportLogEvent", "HstReportLogEvent", "HstReportLogEvent", "HstReportLogEvent",
        }, calls.Select(c => c.Method));
        // ... the last two are the script host: its package loads, then the launch of main.
        Assert.Equal(new[] { "101000300", "101004200", "101004400", "101004600", "101004300", "101004700" },
            calls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!));
        Assert.All(calls.Where(c => c.Method == "HstReportLogEvent"), c => Assert.Equal("{\"result\":\"0\"}", c.Args[1]));
        Assert.Equal(new[] { "gl_renderer", "gl_version", "gl_vendor" },
            calls.Where(c => c.Method == "HstAddTVXFixedParam").Select(c => (string)c.Args[0]!));
        var tvx = calls.Single(c => c.Method == "HstSetTVXParam");
        Assert.Equal(new object?[] { Config.Version, "0", Config.DeviceID, "0", "0" }, tvx.Args);
        Assert.All(calls, c => Assert.Equal(DesktopHost.ActivityClass, c.ClassName));
        Assert.False(JavaBridge.Desktop!.SplashShown);
        Assert.NotNull(SceneObject.Find(SDKModule.MSG_HANDLER_NAME));
    }
}
