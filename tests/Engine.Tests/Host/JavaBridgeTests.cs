/*
 * Checks the bridge between engine code and a host application in both directions. Outward calls
 * run against TestHost, a small host whose declared methods cover matching, wrong results and
 * thrown exceptions. Inward messages go through HostMessages.Send, wait in a queue and are handed
 * to a MessageProbe during the next frame step. The installed host and the call recording belong
 * to the static JavaBridge, so each test starts the headless engine first and installs its own
 * host after that.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Takes host messages and notes them with the thread and frame they came in.</summary>
internal sealed class MessageProbe : Component, IHostMessageReceiver
{
    public readonly List<string> Got = new();
    /// <summary>
    /// Managed id of the thread that delivered the latest message, or -1 before the first one.
    /// </summary>
    public int Thread = -1;
#pragma warning disable CS0649 // reached through the bridge by name
    public Action<string?>? OnBoom;
#pragma warning restore CS0649

    /// <summary>
    /// Three outcomes: "Boom" throws, "Unknown" returns false to say it was not handled, and other
    /// names are noted and return true. The first two leave no entry in Got, so a test must look
    /// for them in the log.
    /// </summary>
    public bool OnHostMessage(string method, string? text)
    {
        Thread = Environment.CurrentManagedThreadId;
        if (method == "Boom") { OnBoom?.Invoke(text); throw new InvalidOperationException("boom"); }
        if (method == "Unknown") return false;
        Got.Add(method + ":" + text + "@" + Time.FrameCount);
        return true;
    }
}

public class JavaBridgeTests
{
    /// <summary>A host of one class with an object of a few declared methods.</summary>
    private sealed class TestHost : HostApplication
    {
        /// <summary>
        /// Shows that a method without a result really ran, since its caller gets nothing back to
        /// check.
        /// </summary>
        public readonly List<string> Seen = new();

        public TestHost()
        {
            var c = AddClass("test.Thing");
            // The signature asks for one text argument, so building the object without arguments
            // fails.
            c.Constructor = new HostConstructor("T", a =>
            {
                var o = new HostInstance(c);
                o.Methods.Add("echo", "T", JavaKind.Text, x => x[0]);
                o.Methods.Add("sum", "IJ", JavaKind.Long, x => (int)x[0]! + (long)x[1]!);
                o.Methods.Add("flag", "Z", x => Seen.Add("flag " + x[0]));
                // Declared as an int but returns text, so the lookup succeeds and the failure
                // comes when the result is checked.
                o.Methods.Add("bad", "", JavaKind.Int, _ => "not an int");
                // A failure inside the host's own code; the caller gets it wrapped in a
                // JavaException, with this one as the inner exception.
                o.Methods.Add("throws", "", _ => throw new IOException("disk gone"));
                return o;
            });
            c.Statics.Add("twice", "D", JavaKind.Double, x => (double)x[0]! * 2);
            // The field's value comes from a delegate and is built without running the constructor
            // above.
            c.StaticFields["self"] = () => new HostInstance(c);
        }
    }

    [Fact]
    public void CallsFindMethodsByNameAndKindsAndAreRecorded()
    {
        HeadlessDriver.Start();
        var host = new TestHost();
        JavaBridge.Install(host);
        // Recording begins after the install and before the first call. The returned collection
        // fills as calls are made, so it can be compared at the end.
        var calls = JavaBridge.Record();

        var o = new JavaObject("test.Thing", "ctor");
        Assert.Equal("hi", o.Call<string>("echo", "hi"));
        // Null still counts as a text argument here, and it comes back as null.
        Assert.Null(o.Call<string>("echo", (object?)null));
        // Mixes an int and a long: 7 + 5,000,000,000 is beyond 32 bits, so a result cut to an int
        // would show.
        Assert.Equal(5_000_000_007L, o.Call<long>("sum", 7, 5_000_000_000L));
        o.Call("flag", true);
        Assert.Equal(3.0, new JavaClass("test.Thing").CallStatic<double>("twice", 1.5));
        Assert.Equal("test.Thing", new JavaClass("test.Thing").GetStatic<JavaObject>("self").ClassName);

        Assert.Equal(new[] { "flag True" }, host.Seen);
        // Instance calls are written with '#', static ones with '.', and a constructor as <init>.
        // Creating a JavaClass and reading the static field leave no entry.
        Assert.Equal(new[]
        {
            "test.Thing#<init>(text) -> object",
            "test.Thing#echo(text) -> text",
            "test.Thing#echo(text) -> text",
            "test.Thing#sum(int,long) -> long",
            "test.Thing#flag(bool) -> none",
            "test.Thing.twice(double) -> double",
        }, calls.Select(c => c.ToString()));
    }

    [Fact]
    public void MismatchesAndHostFailuresRaiseJavaErrors()
    {
        HeadlessDriver.Start();
        JavaBridge.Install(new TestHost());
        var o = new JavaObject("test.Thing", "ctor");

        // The wanted result is part of the match: asking echo for an int fails just like passing
        // it one. An unknown name and a constructor call without its argument give the same error.
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => o.Call("echo", 1)).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => o.Call<int>("echo", "x")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => o.Call("missing")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => new JavaObject("test.Thing")).Message);
        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("test.Other")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => new JavaClass("test.Thing").GetStatic<JavaObject>("none")).Message);
        // Assert.Throws accepts the exact type alone, so ThrowsAny is used to let the derived
        // JavaResultException through before its type is checked.
        Assert.IsType<JavaResultException>(Assert.ThrowsAny<JavaException>(() => o.Call<int>("bad")));
        var e = Assert.Throws<JavaException>(() => o.Call("throws"));
        Assert.IsType<IOException>(e.InnerException);
        // A float is rejected as an argument with an ArgumentException, unlike the int above,
        // which is accepted and then finds no matching method.
        Assert.Throws<ArgumentException>(() => o.Call("echo", 1.5f));

        JavaBridge.Install(null);
        Assert.Contains("no host application", Assert.Throws<JavaException>(() => new JavaClass("test.Thing")).Message);
    }

    /// <summary>
    /// The first start is spoiled on purpose by removing the host and turning recording on. The
    /// second must still give a working desktop host, and the third must give another instance.
    /// </summary>
    [Fact]
    public void EachEngineStartInstallsAFreshDesktopHost()
    {
        HeadlessDriver.Start();
        JavaBridge.Install(null);
        JavaBridge.Record();
        HeadlessDriver.Start();
        var first = JavaBridge.Desktop;
        Assert.NotNull(first);
        var activity = new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.CurrentActivityField);
        Assert.Equal(DesktopHost.ActivityClass, activity.ClassName);
        HeadlessDriver.Start();
        Assert.NotSame(first, JavaBridge.Desktop);
    }

    [Fact]
    public void MessagesArriveOnTheMainThreadAtTheNextFrameInOrder()
    {
        var d = HeadlessDriver.Start();
        var probe = new SceneObject("Receiver").AddComponent<MessageProbe>();
        HostMessages.Send("Receiver", "A", "1");
        // Sends from a second thread. Join makes sure B is queued after A and before the frame, so
        // the expected order is fixed.
        var worker = new Thread(() => HostMessages.Send("Receiver", "B", null));
        worker.Start();
        worker.Join();
        // Sending from the main thread does not deliver at once either: both messages wait for the
        // step.
        Assert.Empty(probe.Got);
        d.Step();
        Assert.Equal(new[] { "A:1@0", "B:@0" }, probe.Got);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.Thread);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndLaterMessagesStillArrive()
    {
        var d = HeadlessDriver.Start();
        var log = new List<(string, LogKind)>();
        EngineLog.MessageReceived += (t, _, k) => log.Add((t, k));
        var parent = new SceneObject("Root");
        var child = new SceneObject("Child");
        // With a parent in place, the target is addressed by the path "Root/Child".
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<MessageProbe>();

        // One frame handles four cases: a handler that throws, a normal one, a message the handler
        // declines, and a target that does not exist. "After" has to arrive although the message
        // before it threw.
        HostMessages.Send("Root/Child", "Boom", "x");
        HostMessages.Send("Root/Child", "After", "y");
        HostMessages.Send("Root/Child", "Unknown", "z");
        HostMessages.Send("Nobody", "Lost", "w");
        d.Step();

        Assert.Equal(new[] { "After:y@0" }, probe.Got);
        Assert.Contains(log, e => e.Item2 == LogKind.Exception && e.Item1.Contains("boom"));
        Assert.Contains(log, e => e.Item2 == LogKind.Warning && e.Item1.Contains("Unknown") && e.Item1.Contains("no receiver"));
        Assert.Contains(log, e => e.Item2 == LogKind.Warning && e.Item1.Contains("\"Nobody\""));
    }
}
