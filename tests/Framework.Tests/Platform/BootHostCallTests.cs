using Vantor.Engine;
using Vantor.Tests.Core;

namespace Vantor.Tests.Platform;

/// <summary>What the host application sees of a boot.</summary>
public class BootHostCallTests
{
    [Fact]
    public void ABootDismissesTheSplashThenReportsTheFunnelStepsInOrder()
    {
        var d = HeadlessDriver.Start();
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        Package.UseBuiltIn();
        // The md5 list the unpack leaves in the persistent "data" folder.
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "data"));
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "data", "md5"), "ui_main.vantor3d:0a1b:10:5:1.0.0.0::0:0\n");
        var calls = JavaBridge.Record();
        Vantor.Client.Boot.Build();
        for (int i = 0; i < 12; i++)
        {
            Assert.True(GameABInfoMgr.Instance.m_pendingWork.Wait(10_000), "background read did not end");
            d.Step();
        }
        Assert.True(ModuleManager.Instance.IsRunning);

        Assert.Equal(new[]
        {
            "HstDismissSplash()",
            "HstReportLogEvent(101000300, {\"result\":\"0\"})",
            "HstReportLogEvent(101004200, {\"result\":\"0\"})",
            "HstReportLogEvent(101004400, {\"result\":\"0\"})",
            "HstReportLogEvent(101004600, {\"result\":\"0\"})",
            "HstReportLogEvent(101004300, {\"result\":\"0\"})",
        }, calls.Select(c => c.Method + "(" + string.Join(", ", c.Args) + ")"));
        Assert.All(calls, c => Assert.Equal(DesktopHost.ActivityClass, c.ClassName));
        Assert.False(JavaBridge.Desktop!.SplashShown);
        Assert.NotNull(SceneObject.Find(SDKModule.MSG_HANDLER_NAME));
    }
}
