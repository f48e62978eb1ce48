/*
 * Checks SDKWebView over the desktop host's web view: how page messages find their handlers, how
 * addresses are opened, and what Close, DisposeIns and a missing platform view change. Start comes
 * before any use of the view, because it starts the driver and redirects opened addresses into
 * lists. Messages sent with HostMessages.Send arrive at the next step, whereas a direct OnJsCall
 * is handled at once.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The scripts' web view over the desktop host's web view.</summary>
public class SDKWebViewTests
{
    /// <summary>
    /// Addresses opened by the host's web view land here, and those SDKWebView opens itself, having
    /// no platform view, land in m_browser. xUnit creates a new instance for each test, so both
    /// lists start empty.
    /// </summary>
    private readonly List<string> m_opened = new();
    private readonly List<string> m_browser = new();

    private HeadlessDriver Start()
    {
        var d = HeadlessDriver.Start();
        JavaBridge.Desktop!.OpenUrl = m_opened.Add;
        SDKWebView.SystemBrowser = m_browser.Add;
        return d;
    }

    /// <summary>
    /// Later question marks stay in the argument. An empty argument ("share?") differs from none at
    /// all ("share", null), so a handler can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("share?abc?d", "share", "abc?d")]
    [InlineData("share?", "share", "")]
    [InlineData("share", "share", null)]
    [InlineData("?x", "", "x")]
    [InlineData("", "", null)]
    public void APageMessageSplitsAtItsFirstQuestionMark(string msg, string name, string? arg)
    {
        Assert.Equal((name, arg), SDKWebView.SplitJsMessage(msg));
    }

    [Fact]
    public void PageMessagesReachTheHandlerOfTheirNameAndAFailingOneIsLoggedOnly()
    {
        var d = Start();
        var web = SDKWebView.Instance;
        var got = new List<string?>();
        web.RegistJsInterfaceAction("share", got.Add, true);
        web.RegistJsInterfaceAction("boom", _ => throw new InvalidOperationException("handler failed"), false);
        var log = new LogProbe();

        foreach (var m in new[] { "share?abc?d", "share?", "share", "boom?abc", "nobody?1", null, "share?after" })
            HostMessages.Send(SDKWebView.OBJECT_NAME, "OnJsCall", m);
        d.Step();

        // Four of the seven messages are named share. The throwing handler, the unknown name and
        // the null message in between do not stop the last one from arriving.
        Assert.Equal(new string?[] { "abc?d", "", null, "after" }, got);
        Assert.Equal(1, log.Count(LogKind.Log, "SDKWebView：Wrong JS Msg [boom?abc]"));
        Assert.Equal(1, log.Count(LogKind.Log, "SDKWebView：Wrong JS Msg []"));
        Assert.Equal(7, log.Count(LogKind.Log, "js call vantor: "));
        // A failing handler is reported as an ordinary log line, so it does not count as an error.
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void HandlersAreReplacedByNameAndRemovedWhateverActionIsPassed()
    {
        var d = Start();
        var web = SDKWebView.Instance;
        var got = new List<string>();
        web.RegistJsInterfaceAction("a", s => got.Add("first " + s), true);
        web.RegistJsInterfaceAction("a", s => got.Add("second " + s), true);
        web.OnJsCall("a?1");
        // This lambda is a different delegate from the one registered, so removal can only go by
        // the name.
        web.UnregistJsInterfaceAction("a", _ => { }, true);
        web.OnJsCall("a?2");
        Assert.Equal(new[] { "second 1" }, got);
        Assert.Empty(web.jsActionsDic);
    }

    [Fact]
    public void TheViewDrivesTheHostsWebViewAndItsPagesOpenInTheBrowser()
    {
        var d = Start();
        // Recording starts before Instance is first read, so the creation of the host's view and
        // the registration of its callback object are in the list too.
        var calls = JavaBridge.Record();
        var web = SDKWebView.Instance;
        Assert.Same(web, SDKWebView.Instance);
        var go = SceneObject.Find(SDKWebView.OBJECT_NAME)!;
        Assert.Same(web, go.GetComponent<SDKWebView>());
        var view = Assert.Single(JavaBridge.Desktop!.WebViews);
        Assert.Equal(SDKWebView.OBJECT_NAME, view.CallbackObject);

        var loading = new List<string?>();
        web.onLoadingUrl = loading.Add;
        var log = new LogProbe();
        web.Show(10, 20, 30, 40);
        web.LoadUrl("https://example.org/page?a=1");
        // All three addresses are passed to the host and reported to onLoadingUrl. The scheme is
        // checked only after that, which is why three loadUrl calls lead to one opened page and
        // two warnings.
        web.LoadUrl("file:///etc/passwd");
        web.LoadUrl("javascript:alert(1)");
        web.CallJS("onGame", "hello");
        d.Step();

        Assert.Equal(new[] { "<init>", "registCallBackGameObjectName", "show", "loadUrl", "loadUrl", "loadUrl", "callJs" }, calls.Select(c => c.Method));
        Assert.Equal("int,int,int,int", calls[2].ArgText);
        Assert.Equal((10, 20, 30, 40), view.Area);
        Assert.Equal(new[] { "https://example.org/page?a=1" }, m_opened);
        Assert.Equal(2, log.Count(LogKind.Warning, "not an http or https address"));
        Assert.Equal(new[] { "https://example.org/page?a=1", "file:///etc/passwd", "javascript:alert(1)" }, loading);
        Assert.Equal(1, log.Count(LogKind.Log, "loading url: https://example.org/page?a=1  对象ID：" + web.InstanceId));
        Assert.Equal(("onGame", "hello"), Assert.Single(view.JsCalls));
        Assert.Empty(m_browser);
    }

    [Fact]
    public void CloseForgetsTheHandlersButKeepsTheViewAndDisposeInsStartsAfresh()
    {
        var d = Start();
        var web = SDKWebView.Instance;
        var got = new List<string?>();
        web.RegistJsInterfaceAction("share", got.Add, true);
        web.Show(0, 0, 0, 0);
        web.Close();
        var view = Assert.Single(JavaBridge.Desktop!.WebViews);
        Assert.Null(view.Area);
        // Showing the view again does not bring the handlers back, so a script that reopens it has
        // to register them anew.
        Assert.Empty(web.jsActionsDic);
        web.OnJsCall("share?x");
        Assert.Empty(got);
        web.Show(1, 2, 3, 4);
        Assert.Equal((1, 2, 3, 4), view.Area); // the same host view shows again

        SDKWebView.DisposeIns();
        // The platform view is let go at once, but the component counts as destroyed only after
        // the next step, so Instance is read again after that step.
        Assert.Null(web.platformWebView);
        d.Step();
        Assert.True(web.IsDestroyed);
        var again = SDKWebView.Instance;
        Assert.NotSame(web, again);
        Assert.Equal(2, JavaBridge.Desktop!.WebViews.Count);
    }

    [Fact]
    public void WithoutAPlatformViewPagesOpenInTheBrowserAndHandlersAreNotStored()
    {
        var d = Start();
        // A view placed in a scene is taken as it is, without a platform view.
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var placed = new SceneObject(SDKWebView.OBJECT_NAME);
        placed.Transform.SetParent(panel.Transform);
        var web = placed.AddComponent<SDKWebView>();
        // Instance finds the component two levels down in the scene and does not call Init on it,
        // which leaves the platform view null.
        Assert.Same(web, SDKWebView.Instance);
        Assert.Null(web.platformWebView);

        web.LoadUrl("http://127.0.0.1:8800/notice");
        web.LoadUrl("file:///etc/passwd");
        web.LoadUrl(null);
        web.Show(1, 2, 3, 4);
        web.CallJS("f", "x");
        var got = new List<string?>();
        web.RegistJsInterfaceAction("share", got.Add, true);
        web.OnJsCall("share?x");
        // Of the three addresses only the http one is opened; the file address and null are
        // dropped. Show and CallJS have no platform view to act on and simply return.
        Assert.Equal(new[] { "http://127.0.0.1:8800/notice" }, m_browser);
        Assert.Empty(got);
        Assert.Empty(JavaBridge.Desktop!.WebViews);

        // Initialised later, it addresses the host's messages to its full path.
        web.Init();
        Assert.Equal("Root/Panel/SDKWebView", Assert.Single(JavaBridge.Desktop!.WebViews).CallbackObject);
        // The earlier registration was not kept, since there was no platform view at the time, so
        // the handler has to be registered again after Init.
        web.RegistJsInterfaceAction("share", got.Add, true);
        HostMessages.Send("Root/Panel/SDKWebView", "OnJsCall", "share?y");
        d.Step();
        Assert.Equal(new string?[] { "y" }, got);
    }
}
