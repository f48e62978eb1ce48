/*
 * Runs Lua snippets against SDKWebView and SDKReportHelper to check that scripts can use them and
 * that callbacks come back into Lua. The fixture runs the code, and its driver steps the frame in
 * which queued host messages are delivered. Globals set by one snippet, such as seen and old, are
 * still there for the next one in the same test.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The web view and the scripts' step reporter as the scripts reach them.</summary>
public class PlatformScriptTypesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, before the constructor body, so the fixture
    /// exists before recording starts and before JavaBridge.Desktop is used.
    /// </summary>
    private readonly FactoryFixture m_f = new();
    private readonly List<HostCall> m_calls = JavaBridge.Record();
    private readonly List<string> m_opened = new();

    public PlatformScriptTypesTests() => JavaBridge.Desktop!.OpenUrl = m_opened.Add;

    public void Dispose() => m_f.Dispose();

    private object?[] Lua(string code) => m_f.Run(code);

    [Fact]
    public void The_web_view_shows_pages_and_passes_page_messages_and_loading_urls_to_script_functions()
    {
        Lua("""
            seen = {}
            local web = SDKWebView.Instance
            web.onLoadingUrl = function(url) seen[#seen + 1] = 'loading ' .. url end
            web:RegistJsInterfaceAction('share', function(arg) seen[#seen + 1] = 'share ' .. tostring(arg) end, true)
            web:Show(0, 0, 0, 0)
            web:LoadUrl('https://www.vantor.example/event')
            """);
        // The desktop host's view reports the page it starts loading.
        HostMessages.Send(SDKWebView.OBJECT_NAME, "OnJsCall", "share?abc");
        m_f.Driver.Step();
        Assert.Equal(new object?[] { "loading https://www.vantor.example/event", "share abc" }, Lua("return seen[1], seen[2]"));
        Assert.Contains("https://www.vantor.example/event", m_opened);

        Lua("SDKWebView.Instance:UnregistJsInterfaceAction('share', nil, true) SDKWebView.Instance:Close()");
        HostMessages.Send(SDKWebView.OBJECT_NAME, "OnJsCall", "share?again");
        m_f.Driver.Step();
        // Lua numbers come back as doubles, hence 2.0. The count has not grown, so the function
        // was removed by its name although nil was passed as the action.
        Assert.Equal(2.0, Lua("return #seen")[0]);

        // After DisposeIns the next Instance is a new view.
        Lua("old = SDKWebView.Instance SDKWebView.DisposeIns()");
        m_f.Driver.Step();
        Assert.Equal(new object?[] { true, false }, Lua("return IsNull(old), IsNull(SDKWebView.Instance)"));
    }

    [Fact]
    public void The_step_reporter_sends_each_step_as_a_log_and_a_custom_log_event()
    {
        Lua("local r = SDKReportHelper.New() SDKReportHelper.GameStart() SDKReportHelper.ReportLogEvent(1002099)");
        // The filter leaves out other recorded host calls, so the order compared is that of the
        // reports alone.
        Assert.Equal(new[] { "HstReportLogEvent 1001020", "HstReportCustomLogEvent 1001020", "HstReportLogEvent 1002099", "HstReportCustomLogEvent 1002099" },
            m_calls.Where(c => c.Method.StartsWith("HstReport", StringComparison.Ordinal)).Select(c => c.Method + " " + c.Args[0]));
    }
}
