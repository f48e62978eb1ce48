/*
 * Pins down when change notifiers call their listeners and when singletons are created,
 * initialised and released. The notifier tests register lambdas that append to a list, then
 * compare that list with the expected calls after a series of writes to Value. The singleton tests
 * count Init and UnInit calls in small private subclasses. The component singletons live in the
 * engine, so those tests start the headless driver first and run Step after a Destroy before
 * checking its effects.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class NotifierTests
{
    [Fact]
    public void Value_notifier_calls_on_add_and_on_real_changes_only()
    {
        var n = new TSimpleNotifier<int>(0);
        var calls = new List<(int, int)>();
        n.AddListener((v, old) => calls.Add((v, old)));
        // Registration itself calls the listener with the current value as both new and old.
        Assert.Equal(new[] { (0, 0) }, calls);
        n.Value = 5;
        // The repeated 5 equals the current value and is swallowed, so the log goes straight from
        // (5, 0) to (7, 5).
        n.Value = 5;
        n.Value = 7;
        Assert.Equal(new[] { (0, 0), (5, 0), (7, 5) }, calls);
        Assert.Equal(5, n.LastValue);

        n.Clear();
        Assert.Equal(0, n.Value);
        n.Value = 1;
        // Neither Clear's own reset to 0 nor the later write of 1 adds a call, so the count stays
        // at 3.
        Assert.Equal(3, calls.Count); // listeners are gone
    }

    [Fact]
    public void Reference_notifier_treats_missing_values()
    {
        var n = new TSimpleNotifier<string?>(null);
        var calls = new List<(string?, string?)>();
        n.AddListener((v, old) => calls.Add((v, old)));
        // Drops the (null, null) call made by registration, so that the next check sees just the
        // effect of the write.
        calls.Clear();
        n.Value = null;
        Assert.Empty(calls);
        n.Value = "x";
        // Builds a separate string instance: a comparison by reference would report a change here,
        // a comparison by content does not.
        n.Value = new string('x', 1); // equal by value
        Assert.Equal(new (string?, string?)[] { ("x", null) }, calls);
        n.Value = null;
        Assert.Equal(((string?)null, (string?)"x"), calls[^1]);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_walk()
    {
        var n = new TSimpleNotifier<int>(0);
        var order = new List<string>();
        Action<int, int>? late = null;
        Action<int, int> third = (_, _) => order.Add("third");
        late = (_, _) => order.Add("late");
        // The v == 1 guard keeps this branch from running during the registration call, which
        // passes 0; the list is changed only inside the walk started by the write of 1.
        n.AddListener((v, _) => { order.Add("first"); if (v == 1) { n.RemoveListener(third); n.AddListener(late); } });
        n.AddListener(third);
        order.Clear();
        n.Value = 1;
        // "late" is called once when added and once more by the walk; "third" was removed first.
        Assert.Equal(new[] { "first", "late", "late" }, order);
    }

    private sealed class NameNotifier : ClassNotifier<Action<string?>, string>
    {
        public NameNotifier(string? d) : base(d) { }
        protected override void _NotifyChanged()
        {
            // Empty slots are skipped, and the end is read again on each pass, so the loop follows
            // a list that changes while it runs.
            for (int i = 0; i < m_Listeners.EndIndex; i++) m_Listeners[i]?.Invoke(m_curValue);
        }
    }

    [Fact]
    public void Class_notifier_does_not_call_a_new_listener()
    {
        var n = new NameNotifier("a");
        var seen = new List<string?>();
        n.AddListener(seen.Add);
        Assert.Empty(seen);
        n.Value = "a";
        n.Value = "b";
        Assert.Equal(new[] { "b" }, seen);
        // LastValue holds the value that "b" replaced; the equal write of "a" before it left no
        // trace.
        Assert.Equal("a", n.LastValue);
        n.Clear();
        Assert.Null(n.Value);
        Assert.Null(n.LastValue);
    }
}

public class SingletonTests
{
    private sealed class Plain : TSingleton<Plain>
    {
        public static int Inits;
        protected override void Init() => Inits++;
    }

    [Fact]
    public void Plain_singleton_is_created_once_and_anew_after_dispose()
    {
        // The counter is static and outlives instances, so it is reset to make the counts below
        // start from zero.
        Plain.Inits = 0;
        var a = Plain.Instance;
        Assert.Same(a, Plain.Instance);
        Assert.Equal(1, Plain.Inits);
        a.Dispose();
        var b = Plain.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(2, Plain.Inits);
        b.Dispose();
    }

    private sealed class Service : MonoSingleton<Service>
    {
        public int Inits, UnInits;
        protected override void Init() => Inits++;
        protected override void UnInit() => UnInits++;
    }

    [Fact]
    public void Component_singleton_is_created_on_demand_and_initialised_once()
    {
        var driver = HeadlessDriver.Start();
        Assert.Null(Service.Reference);
        var s = Service.Instance;
        Assert.Equal(typeof(Service).FullName, s.SceneObject.Name);
        Assert.Same(s, Service.Instance);
        Assert.Same(s, Service.Reference);
        Assert.Equal(1, s.Inits);

        EngineObject.Destroy(s.SceneObject);
        // Destroy is deferred, so UnInit and the loss of the reference are checked after a step
        // has carried it out.
        driver.Step();
        Assert.Equal(1, s.UnInits);
        Assert.Null(Service.Reference);
        var again = Service.Instance;
        Assert.NotSame(s, again);
        Assert.Equal(1, again.Inits);
    }

    [Fact]
    public void A_duplicate_neither_reinitialises_nor_unregisters_the_live_one()
    {
        var driver = HeadlessDriver.Start();
        var placed = new SceneObject("placed").AddComponent<Service>();
        Assert.Equal(1, placed.Inits); // placed in a scene: initialises at creation
        Assert.Same(placed, Service.Instance);

        var duplicate = new SceneObject("dup").AddComponent<Service>();
        Assert.Equal(1, placed.Inits);
        // The second component finds a live instance and skips Init, so its own counter stays at
        // 0.
        Assert.Equal(0, duplicate.Inits);
        EngineObject.Destroy(duplicate.SceneObject);
        driver.Step();
        // Removing the duplicate must not clear the registration, or the next Instance call would
        // create a third component.
        Assert.Same(placed, Service.Reference);
        Assert.Equal(0, placed.UnInits);
        Assert.Same(placed, Service.Instance);
        Assert.Equal(1, placed.Inits);
    }
}
