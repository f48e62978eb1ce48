/*
 * Checks the desktop host by reaching its classes and methods by name through the Java bridge, and
 * by setting up or reading its state through JavaBridge.Desktop. Most tests begin with
 * HeadlessDriver.Start(), which installs a fresh host, so handles to Java classes and objects are
 * fetched after it. Calls with a result answer at once, while notifications are queued and reach a
 * MessageProbe in the scene when the driver steps a frame. A test that expects messages must
 * therefore attach its probe before it steps. The package test also changes the static
 * Application.StreamingAssetsPath and puts it back afterwards.
 */
using System.Text.Json;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class DesktopHostTests
{
    /// <summary>
    /// Reads the activity from the player class's static field, so a host must already be
    /// installed: call it after HeadlessDriver.Start().
    /// </summary>
    private static JavaObject Activity() =>
        new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.CurrentActivityField);

    /// <summary>
    /// Messages find their receiver by scene object name, so the probe sits on an object named
    /// DesktopHost.MessageTarget. It must exist before the frame that delivers them.
    /// </summary>
    private static MessageProbe Handler() => new SceneObject(DesktopHost.MessageTarget).AddComponent<MessageProbe>();

    /// <summary>
    /// Nothing is delivered until the single Step, which is why the probe still sees the ready
    /// message although it is attached after the start. The ready message comes first, then the
    /// replies in the order of the calls.
    /// </summary>
    [Fact]
    public void TheHostReportsReadyThenAnswersLoginWithALocalAccountAndCancelsPayments()
    {
        var d = HeadlessDriver.Start();
        var handler = Handler();
        var a = Activity();
        a.Call("HstLogin");
        a.Call("HstPay", "{\"id\":\"gem_1\"}");
        a.Call("HstSubscribe", "{\"id\":\"vip\"}");
        a.Call("HstRequestProducts", "[\"gem_1\"]");
        a.Call("StartDownload");
        d.Step();

        Assert.Equal("InitSdkNotification:@0", handler.Got[0]);
        var login = handler.Got[1];
        Assert.StartsWith("LoginNotification:", login);
        // The probe writes "method:text@frame", so the JSON lies between the prefix and the final
        // '@'. Searching from the end keeps an '@' inside the JSON from cutting it short.
        using var json = JsonDocument.Parse(login["LoginNotification:".Length..login.LastIndexOf('@')]);
        Assert.Equal(JavaBridge.Desktop!.LocalAccountId, json.RootElement.GetProperty("userId").GetString());
        Assert.StartsWith("local-", json.RootElement.GetProperty("userId").GetString());
        // A purchase and a subscription are cancelled with the same message, which carries the
        // caller's JSON back unchanged. The product list comes back empty although one product was
        // asked for.
        Assert.Equal(new[]
        {
            "PayCancelNotification:{\"id\":\"gem_1\"}@0",
            "PayCancelNotification:{\"id\":\"vip\"}@0",
            "ProductListNotification:[]@0",
            "ExpansionDownFailed:no expansion file on this platform@0",
        }, handler.Got.Skip(2));
    }

    [Fact]
    public void DeviceFiguresAreTheMachinesAndTheExpansionFileIsAbsent()
    {
        HeadlessDriver.Start();
        var a = Activity();
        // The disk size crosses the bridge as text, so it is parsed as a 64-bit number.
        Assert.True(long.Parse(a.Call<string>("HstGetAvailableDiskSize")) > 0);
        // The three figures are separate readings of live memory that can shift in between, so the
        // test compares them loosely and expects no exact sum.
        double total = a.Call<double>("HstGetTotalMemory"), avail = a.Call<double>("HstGetAvailableMemory"), used = a.Call<double>("HstGetUsedMemory");
        Assert.True(total > 0 && used > 0 && avail > 0, $"{total} {used} {avail}");
        Assert.True(used < total);
        Assert.False(a.Call<bool>("NeedDownExpansion"));
        Assert.Equal("", a.Call<string>("GetExpansionPath"));
        // A key with no entry gives null rather than an error. An entry put into MetaData is seen
        // by the next call without a restart of the host.
        Assert.Null(a.Call<string>("HstGetMetaData", "CHANNEL"));
        JavaBridge.Desktop!.MetaData["CHANNEL"] = "desktop";
        Assert.Equal("desktop", a.Call<string>("HstGetMetaData", "CHANNEL"));
        a.Call("HstDismissSplash");
        Assert.False(JavaBridge.Desktop.SplashShown);
    }

    /// <summary>
    /// A GUID in the path guarantees that none of the three nested folders exists, so the lookup
    /// has to climb to the temp folder to find a volume it can measure.
    /// </summary>
    [Fact]
    public void FreeSpaceOfAFolderNotYetMadeIsThatOfItsNearestParent()
    {
        var root = Path.GetTempPath();
        var free = long.Parse(DesktopHost.FreeBytesText(root));
        var deep = long.Parse(DesktopHost.FreeBytesText(Path.Combine(root, "no-such-" + Guid.NewGuid().ToString("N"), "a", "b")));
        // Other processes may write between the two readings, so they may differ by 64 << 20 =
        // 67,108,864 bytes either way.
        Assert.InRange(deep, free - (64 << 20), free + (64 << 20));
    }

    /// <summary>
    /// Answer gives a fixed result and AnswerWith computes one from the arguments, so "p" becomes
    /// "url:p". A removed method fails at the call with a JavaException, while scripting a name the
    /// host does not declare fails at once with an ArgumentException.
    /// </summary>
    [Fact]
    public void AnswersCanBeScriptedAndMethodsRemoved()
    {
        HeadlessDriver.Start();
        var host = JavaBridge.Desktop!;
        host.Answer("HstGetAvailableDiskSize", "123");
        host.AnswerWith("HstGetAvatarUrl", args => "url:" + args[0]);
        var a = Activity();
        Assert.Equal("123", a.Call<string>("HstGetAvailableDiskSize"));
        Assert.Equal("url:p", a.Call<string>("HstGetAvatarUrl", "p"));
        host.RemoveMethod("HstLogin");
        Assert.Throws<JavaException>(() => a.Call("HstLogin"));
        Assert.Throws<ArgumentException>(() => host.Answer("HstNoSuch", 1));
    }

    [Fact]
    public void WebViewsReportTheirPageLoadsToTheirObject()
    {
        var d = HeadlessDriver.Start();
        var receiver = new SceneObject("SDKWebView").AddComponent<MessageProbe>();
        var opened = new List<string>();
        // Collects opened addresses in a list, so the test can compare what the view passed on.
        JavaBridge.Desktop!.OpenUrl = opened.Add;
        var view = new JavaObject(DesktopHost.WebViewClass);
        // The registered name decides which scene object gets OnLoadingUrl, so it has to match the
        // object that carries the probe.
        view.Call("registCallBackGameObjectName", "SDKWebView");
        view.Call("show", 10, 20, 30, 40);
        view.Call("loadUrl", "https://example.invalid/page");
        view.Call("callJs", "fn", "msg");
        d.Step();
        // The host keeps its own record of the view. The test holds on to it, because it can still
        // be read after close, when its Area is null.
        var shown = Assert.Single(JavaBridge.Desktop!.WebViews);
        Assert.Equal((10, 20, 30, 40), shown.Area);
        Assert.Equal(new[] { ("fn", "msg") }, shown.JsCalls.Select(j => (j.Function!, j.Message!)));
        Assert.Equal(new[] { "OnLoadingUrl:https://example.invalid/page@0" }, receiver.Got);
        Assert.Equal(new[] { "https://example.invalid/page" }, opened); // shown in the system browser
        view.Call("close");
        Assert.Null(shown.Area);
        // Arguments are matched by number as well as by kind: show takes four integers, so three
        // find no method.
        Assert.Throws<JavaException>(() => view.Call("show", 1, 2, 3));
    }

    [Fact]
    public void NotificationsAreScheduledWithTheirKindsAndCancelledById()
    {
        HeadlessDriver.Start();
        var n = new JavaClass(DesktopHost.NotificationClass);
        // The L suffix matters: the delay has to be passed as a long, or the method is not found.
        n.CallStatic("SetNotification", 1, 60_000L, "Game", "Come back", "Come back", "com.vantor.client");
        n.CallStatic("SetRepeatingNotification", 2, 0L, "Game", "Daily", "Daily", "com.vantor.client", 86_400_000L);
        var notes = JavaBridge.Desktop!.Notifications;
        // Notes are keyed by their id. The closing 0 is the repeat interval of a note that fires
        // once; the repeating one holds 86,400,000 ms, which is 24 hours.
        Assert.Equal(new DesktopNotification(1, 60_000, "Game", "Come back", "Come back", "com.vantor.client", 0), notes[1]);
        Assert.Equal(86_400_000, notes[2].RepeatMs);
        n.CallStatic("CancelNotification", 1);
        Assert.Equal(new[] { 2 }, notes.Keys);
        // The delay is a 64-bit integer on the host.
        Assert.Throws<JavaException>(() => n.CallStatic("SetNotification", 3, 5, "a", "b", "c", "d"));
    }

    [Fact]
    public void PackageFilesAreServedFromThePackageFolderOnly()
    {
        HeadlessDriver.Start();
        // The path is static and shared with other tests, so it is saved here and restored in the
        // finally block even when an assertion fails.
        var saved = Application.StreamingAssetsPath;
        var root = TestDirs.Make("vantor-pkg-");
        var pkg = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(pkg, "data"));
        File.WriteAllText(Path.Combine(pkg, "data", "a.txt"), "inside");
        // This file lies right beside the package folder, so a single step up from the package
        // root would reach it.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        try
        {
            Application.StreamingAssetsPath = pkg;
            var files = new JavaClass(DesktopHost.FileHelperClass);
            Assert.Equal("inside"u8.ToArray(), files.CallStatic<byte[]>("LoadFile", "data/a.txt"));
            // These try a direct climb, a climb through a real subfolder, an absolute path, an
            // empty name and a missing file. For instance "data/../../secret.txt" enters data,
            // then leaves the package and lands on root/secret.txt. Each gives null, not an
            // exception.
            foreach (var bad in new[] { "../secret.txt", "data/../../secret.txt", Path.Combine(root, "secret.txt"), "", "data/none.txt" })
                Assert.Null(files.CallStatic<byte[]>("LoadFile", bad));
            // The cast makes null a single argument; a bare null could be taken for the whole
            // argument array.
            Assert.Null(files.CallStatic<byte[]>("LoadFile", (object?)null));

            var target = Path.Combine(root, "out", "copy.txt");
            // The "out" folder does not exist yet, so the copy has to create it.
            Assert.True(files.CallStatic<bool>("CopyFileTo", "data/a.txt", target));
            Assert.Equal("inside", File.ReadAllText(target));
            // A copy is refused for a source outside the package, a target that is not absolute,
            // and a missing source. The last one names the existing copy as its target, which must
            // keep its content.
            Assert.False(files.CallStatic<bool>("CopyFileTo", "../secret.txt", Path.Combine(root, "out", "leak.txt")));
            Assert.False(files.CallStatic<bool>("CopyFileTo", "data/a.txt", "relative.txt"));
            Assert.False(files.CallStatic<bool>("CopyFileTo", "data/none.txt", target));
            Assert.Equal("inside", File.ReadAllText(target));
            Assert.False(File.Exists(Path.Combine(root, "out", "leak.txt")));
        }
        finally
        {
            Application.StreamingAssetsPath = saved;
            Directory.Delete(root, true);
        }
    }
}
