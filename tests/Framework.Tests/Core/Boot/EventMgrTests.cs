/*
 * Checks the event bus: who is called, in what order and with which array, also when handlers are
 * added, removed or throw during a dispatch. Each bus test takes its bus from Bus(), registers
 * Subscriber.Handle methods under an id and dispatches. The subscribers of a test write
 * "name:argument count" into one shared log, so comparing that log checks calls and order
 * together.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class EventMgrTests
{
    /// <summary>A subscriber whose handler is a method, so a handler built anew equals the registered one.</summary>
    private sealed class Subscriber(string name, List<string> log)
    {
        /// <summary>
        /// Runs inside Handle, so a test can change the bus, keep the array or throw in the middle
        /// of a dispatch.
        /// </summary>
        public EventMgr.EventHandler? OnCall;
        /// <summary>
        /// The call is logged before OnCall runs, so a handler that throws still leaves its entry.
        /// </summary>
        public void Handle(object[] param) { log.Add(name + ":" + param.Length); OnCall?.Invoke(param); }
    }

    /// <summary>
    /// The engine is started before the instance is read. Tests that check HasList or HandlerCount
    /// rely on getting a bus without handlers left by an earlier test.
    /// </summary>
    private static EventMgr Bus() { HeadlessDriver.Start(); return EventMgr.Instance; }

    [Fact]
    public void IdsAreFixed()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, new[]
        {
            (int)GEventDef.APPLICATION_QUIT, (int)GEventDef.DISK_STORAGE_FULL, (int)GEventDef.ESCAPE,
            (int)GEventDef.CLOSE_LAUNCH_PANEL, (int)GEventDef.PROGRESS_TIPS, (int)GEventDef.PROGRESS_CHANGE,
            (int)GEventDef.PROGRESS_END,
        });
    }

    [Fact]
    public void HandlersRunInRegistrationOrderOncePerIdWithTheSendersArray()
    {
        var bus = Bus();
        var log = new List<string>();
        var a = new Subscriber("a", log); var b = new Subscriber("b", log); var c = new Subscriber("c", log);
        object[]? seen = null;
        b.OnCall = p => seen = p;
        bus.RegisterEvent(GEventDef.PROGRESS_TIPS, a.Handle);
        bus.RegisterEvent(GEventDef.PROGRESS_TIPS, b.Handle);
        bus.RegisterEvent(GEventDef.PROGRESS_TIPS, a.Handle); // the same object's same operation: ignored
        bus.RegisterEvent((int)GEventDef.PROGRESS_TIPS, c.Handle);
        bus.RegisterEvent(GEventDef.ESCAPE, a.Handle);       // another id: receives both
        var args = new object[] { "lang_loading", true };
        bus.DispatchEvent(GEventDef.PROGRESS_TIPS, args);
        bus.DispatchEvent(GEventDef.ESCAPE, Array.Empty<object>());
        Assert.Equal(new[] { "a:2", "b:2", "c:2", "a:0" }, log);
        // Same rather than Equal: the handler must receive the sender's own array, not a copy with
        // equal contents.
        Assert.Same(args, seen);
    }

    [Fact]
    public void RemovalMatchesAHandlerBuiltAnewAndIgnoresTheUnknown()
    {
        var bus = Bus();
        var log = new List<string>();
        var a = new Subscriber("a", log); var b = new Subscriber("b", log);
        bus.RemoveEvent(7, a.Handle);       // id without a list
        bus.DispatchEvent(8, Array.Empty<object>());
        Assert.False(bus.HasList(8));       // dispatching creates no list
        bus.RegisterEvent(7, a.Handle);
        bus.RegisterEvent(7, b.Handle);
        // Delegates are equal when both target and method match. This one has the same method but
        // another target, so it must not remove a or b; the next line builds a new delegate on a
        // itself, which must remove a.
        bus.RemoveEvent(7, new Subscriber("x", log).Handle); // never registered
        bus.RemoveEvent(7, new EventMgr.EventHandler(a.Handle));
        bus.DispatchEvent(7, Array.Empty<object>());
        Assert.Equal(new[] { "b:0" }, log);
        bus.RemoveEvent(7);
        Assert.False(bus.HasList(7));
        bus.RegisterEvent(7, a.Handle);     // a fresh list
        bus.DispatchEvent(7, Array.Empty<object>());
        Assert.Equal(new[] { "b:0", "a:0" }, log);
    }

    /// <summary>
    /// An added handler waits for the next dispatch, while a removed one that has not run yet is
    /// skipped at once. With "removes a" the entry before the running one goes, and c must still be
    /// called exactly once. With "removes the id" c is dropped from the running dispatch and the
    /// second one calls nobody.
    /// </summary>
    public static TheoryData<string, string[]> ChangesDuringDispatch => new()
    {
        // What b does while handling, and who runs in the first and the second dispatch.
        { "adds d", new[] { "a:0", "b:0", "c:0", "|", "a:0", "b:0", "c:0", "d:0" } },
        { "removes itself", new[] { "a:0", "b:0", "c:0", "|", "a:0", "c:0" } },
        { "removes a", new[] { "a:0", "b:0", "c:0", "|", "b:0", "c:0" } },
        { "removes c", new[] { "a:0", "b:0", "|", "a:0", "b:0" } },
        { "removes the id", new[] { "a:0", "b:0", "|" } },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDispatch))]
    public void ChangesDuringADispatchCallNobodyTwice(string change, string[] expected)
    {
        var bus = Bus();
        var log = new List<string>();
        var a = new Subscriber("a", log); var b = new Subscriber("b", log);
        var c = new Subscriber("c", log); var d = new Subscriber("d", log);
        bool once = false;
        b.OnCall = _ =>
        {
            // The change is made in the first dispatch alone; otherwise "adds d" would register d
            // again in the second.
            if (once) return;
            once = true;
            switch (change)
            {
                case "adds d": bus.RegisterEvent(1, d.Handle); break;
                case "removes itself": bus.RemoveEvent(1, b.Handle); break;
                case "removes a": bus.RemoveEvent(1, a.Handle); break;
                case "removes c": bus.RemoveEvent(1, c.Handle); break;
                case "removes the id": bus.RemoveEvent(1); break;
            }
        };
        foreach (var s in new[] { a, b, c }) bus.RegisterEvent(1, s.Handle);
        bus.DispatchEvent(1, Array.Empty<object>());
        // The bar separates the two dispatches in the log, so the expected array shows in which
        // one a handler ran.
        log.Add("|");
        bus.DispatchEvent(1, Array.Empty<object>());
        Assert.Equal(expected, log);
    }

    [Fact]
    public void HandlerErrorsReachTheSenderAndLeaveTheBusUsable()
    {
        var bus = Bus();
        var log = new List<string>();
        var a = new Subscriber("a", log); var b = new Subscriber("b", log);
        bool fail = true;
        a.OnCall = _ => { if (fail) throw new InvalidOperationException("handler boom"); };
        bus.RegisterEvent(1, a.Handle);
        bus.RegisterEvent(1, b.Handle);
        // The exception must come out of DispatchEvent with its own type, and b, registered after
        // a, is not called: the log holds just "a:0" here.
        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent(1, Array.Empty<object>()));
        fail = false;
        bus.RemoveEvent(1, b.Handle); // removed at once: no dispatch is running any more
        bus.DispatchEvent(1, Array.Empty<object>());
        Assert.Equal(new[] { "a:0", "a:0" }, log);
        // The removal of b took effect although the earlier dispatch ended in an exception, so a
        // is the one handler left.
        Assert.Equal(1, bus.HandlerCount(1));
    }
}
