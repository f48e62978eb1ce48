using Vantor.Engine;

namespace Vantor.Tests.Platform;

/// <summary>The script-facing report helpers as the host sees them.</summary>
public class LuaSDKHelperTests
{
    [Theory]
    [InlineData(1.5f, "{\"time\":1.5}")]
    [InlineData(float.NaN, "{\"time\":0}")]
    [InlineData(float.PositiveInfinity, "{\"time\":0}")]
    public void TimeEventsAlwaysSendJson(float time, string expected)
    {
        HeadlessDriver.Start();
        var calls = JavaBridge.Record();
        LuaSDKHelper.ReportTimeEvent(SDKEventID.GAME_LAUNCH, time);
        var report = calls.Single(c => c.Method == "HstReportLogEvent");
        Assert.Equal(new object?[] { "101000300", expected }, report.Args);
    }

    [Fact]
    public void AnalyticsParametersWaitForTheHostSdk()
    {
        HeadlessDriver.Start();
        SDKModule.IsSDKInit = false;
        var calls = JavaBridge.Record();
        LuaSDKHelper.SetTVXParam_RawInfo();
        Assert.DoesNotContain(calls, c => c.Method.StartsWith("HstSetTVX", StringComparison.Ordinal));
        SDKModule.IsSDKInit = true;
        LuaSDKHelper.SetTVXParam_RawInfo();
        Assert.Equal(new[] { "HstSetTVXParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam" },
            calls.Where(c => c.Method.Contains("TVX", StringComparison.Ordinal)).Select(c => c.Method));
    }
}
