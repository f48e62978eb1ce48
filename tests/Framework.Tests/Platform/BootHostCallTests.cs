using Vantor.Engine;

namespace Vantor.Tests.Platform;

/// <summary>What the host application sees of a boot.</summary>
public class BootHostCallTests
{
    [Fact]
    public void ABootDismissesTheSplashThenReportsTheFunnelStepsInOrder()
    {
        var d = HeadlessDriver.Start();
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        var calls = JavaBridge.Record();
        Vantor.Client.Boot.Build();
        d.Step(8);
        Assert.True(ModuleManager.Instance.IsRunning);

        Assert.Equal(new[]
        {
            "HstDismissSplash()",
            "HstReportLogEvent(101000300, {\"result\":\"0\"})",
            "HstReportLogEvent(101004200, {\"result\":\"0\"})",
            "HstReportLogEvent(101004400, {\"result\":\"0\"})",
            "HstReportLogEvent(101004600, {\"result\":\"0\"})",
        }, calls.Select(c => c.Method + "(" + string.Join(", ", c.Args) + ")"));
        Assert.All(calls, c => Assert.Equal(DesktopHost.ActivityClass, c.ClassName));
        Assert.False(JavaBridge.Desktop!.SplashShown);
        Assert.NotNull(SceneObject.Find(SDKModule.MSG_HANDLER_NAME));
    }
}
