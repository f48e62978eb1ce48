/*
 * Tests the callbacks that scripts make from Lua functions: building them, converting arguments
 * and results, combining and removing them, releasing the function, and restarting the machine.
 * Each test creates a FactoryFixture, which binds a fresh LuaState, then runs script text through
 * Run or Get and fires the resulting delegate from C#. Script globals persist between runs of one
 * state, so later snippets read what a callback recorded. DelegateFactory is static and shared by
 * the states, while type registrations are repeated for each state in NewState.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>A framework object with a callback field and an engine event, as scripts meet them.</summary>
public class CallbackProbe
{
    /// <summary>
    /// Null while no callback is set, although a script that reads it then gets the do-nothing
    /// callback.
    /// </summary>
    public LoadedCallback? OnEvt;
    public UIEvent<int> Event { get; } = new();
    public List<string> Seen = new();

    /// <summary>
    /// Returns the number of entries in the combination, not of Lua functions run, and 0 for an
    /// empty field. The do-nothing callback counts as an entry, so adding one function to an empty
    /// field gives 2.
    /// </summary>
    public int Fire(string data)
    {
        OnEvt?.Invoke(data);
        return OnEvt?.GetInvocationList().Length ?? 0;
    }

    public int ListenerCount => Event.ListenerCount;
    public void Raise(int v) => Event.Invoke(v);
}

/// <summary>A machine with the script API bound, the callback factory registered and the probe published.</summary>
public sealed class FactoryFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the driver is started before NewState
    /// builds the machine.
    /// </summary>
    public readonly HeadlessDriver Driver = HeadlessDriver.Start();
    /// <summary>
    /// Not readonly, because the restart test disposes this state and puts a new one in its place.
    /// </summary>
    public LuaState State;
    public LuaBindReport Report = null!;

    public FactoryFixture()
    {
        State = NewState(out Report);
    }

    /// <summary>
    /// Static so that a test can build a second machine after closing the first. The state must be
    /// started before the API is bound, and the probe types are registered last.
    /// </summary>
    public static LuaState NewState(out LuaBindReport report)
    {
        var s = new LuaState();
        s.Start();
        report = LuaBinder.Bind(s, LuaApiDescriptor.Default);
        DelegateFactory.Init();
        s.RegisterType(typeof(CallbackProbe));
        s.RegisterType(typeof(UIEvent<int>), name: "UIEvent_int");
        return s;
    }

    /// <summary>
    /// Returns the results of the chunk in order, so [0] is the first. The "=" makes Lua use "test"
    /// as the chunk name in messages as it stands.
    /// </summary>
    public object?[] Run(string code) => State.DoString(code, "=test");
    /// <summary>
    /// This is a plain cast without conversion. Lua numbers come back as boxed doubles, so
    /// Get&lt;int&gt; on a number would throw.
    /// </summary>
    public T Get<T>(string code) => (T)Run(code)[0]!;

    public void Dispose()
    {
        // A test may already have closed the state itself.
        if (!State.IsClosed) State.Dispose();
    }
}

public class DelegateFactoryTests
{
    [Fact]
    public void Every_registered_type_has_a_script_constructor_that_makes_its_callback()
    {
        using var f = new FactoryFixture();
        // Pins the size of the registered set, so adding or removing a callback type means
        // changing this number too.
        Assert.Equal(67, DelegateFactory.dict.Count);
        Assert.Empty(f.Report.SkippedConstructors);
        // Collects the types made, for a check in both directions: Add fails if two constructors
        // make the same type, and the comparison after the loop fails if a registered type has no
        // constructor.
        var covered = new HashSet<Type>();
        foreach (var c in f.Report.Constructors)
        {
            string path = c.FullName;
            // The count is reset for each constructor, so the 1 expected below can only come from
            // this callback.
            var cb = f.Run($"calls = 0 return {path}(function() calls = calls + 1 end)")[0];
            var d = Assert.IsAssignableFrom<Delegate>(cb);
            var type = d.GetType();
            Assert.True(covered.Add(type), path + " makes a type another constructor makes too");
            // The delegate's target is the wrapper that holds the Lua function; later tests
            // compare targets to see whether two callbacks share a wrapper.
            Assert.IsAssignableFrom<LuaDelegate>(d.Target);
            // Fire with default arguments: every push works; a callback with a result may refuse nil.
            var args = d.Method.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            // DynamicInvoke wraps what the callback throws, so the filter looks at the inner
            // exception. Only callbacks with a result may fail here, as the script function
            // returns nothing. The function has run by then, so calls is still 1.
            try { d.DynamicInvoke(args); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is LuaException && d.Method.ReturnType != typeof(void)) { }
            Assert.Equal(1.0, f.Run("return calls")[0]);
            // No function: the shared do-nothing callback of the type.
            Assert.Same(DelegateFactory.Noop(type), f.Run($"return {path}()")[0]);
        }
        Assert.Equal(DelegateFactory.Types.ToHashSet(), covered);
    }

    [Fact]
    public void Do_nothing_callbacks_are_singletons_with_zero_results_and_nil_is_no_callback()
    {
        using var f = new FactoryFixture();
        // Leaving the argument out and passing nil must give the very same object, which rawequal
        // checks without any equality handler.
        Assert.Equal(true, f.Run("return rawequal(LoadedCallback(), LoadedCallback(nil))")[0]);
        var noop = f.Get<LoadedCallback>("return LoadedCallback(nil)");
        noop("ignored");
        Assert.False(((Predicate<int>)DelegateFactory.Noop(typeof(Predicate<int>)))(3));
        Assert.Equal('\0', ((InputFieldEx.OnValidateInput)DelegateFactory.Noop(typeof(InputFieldEx.OnValidateInput)))("ab", 1, 'c'));
        Assert.Equal(Vector2.zero, ((VexelTween.PositionDelegate)DelegateFactory.Noop(typeof(VexelTween.PositionDelegate)))(1f));
        Assert.Equal(0, ((Comparison<int>)DelegateFactory.Noop(typeof(Comparison<int>)))(1, 2));

        // A nil handed to a callback field is no callback at all; reading an empty field gives the
        // do-nothing callback so that a script can add to it.
        var probe = f.Get<CallbackProbe>("p = CallbackProbe.New() p.OnEvt = nil return p");
        Assert.Null(probe.OnEvt);
        Assert.Equal(true, f.Run("return rawequal(p.OnEvt, LoadedCallback())")[0]);
        f.Run("p.OnEvt = p.OnEvt + function(x) seen = x end");
        // The entries are the do-nothing callback read from the empty field and the added
        // function.
        Assert.Equal(2, probe.Fire("hello"));
        Assert.Equal("hello", f.Run("return seen")[0]);
        // A second Init must keep the existing singletons, since code recognises them by identity.
        DelegateFactory.Init();
        Assert.Same(noop, DelegateFactory.Noop(typeof(LoadedCallback)));

        // The type check takes nil and callbacks of exactly the type, not bare functions.
        f.State.RegisterFunction("isLoaded", (s, l) => { s.PushAny(l, DelegateFactory.factory.Check_LoadedCallback(s, l, 1)); return 1; });
        // The last case is a callback, but of another type, and is refused just as the bare
        // function is.
        Assert.Equal(new object?[] { true, true, false, false },
            f.Run("return isLoaded(nil), isLoaded(LoadedCallback(print)), isLoaded(print), isLoaded(System.Action(print))"));
    }

    /// <summary>
    /// Negative input tells truncation from flooring: -2.7 must give -2, not -3. A numeric string
    /// is converted as well, and for the last row 3 * 2 + 0.5 = 6.5 becomes 6.
    /// </summary>
    [Theory]
    [InlineData("System.Comparison_int", "return 2.7", 2)]
    [InlineData("System.Comparison_int", "return -2.7", -2)]
    [InlineData("System.Comparison_int", "return '7'", 7)]
    [InlineData("System.Func_int_int", "return ... * 2 + 0.5", 6)]
    public void Integer_results_are_truncated_toward_zero(string ctor, string body, int expected)
    {
        using var f = new FactoryFixture();
        var d = (Delegate)f.Run($"return {ctor}(function(...) {body} end)")[0]!;
        object? r = d is Comparison<int> c ? c(3, 4) : ((Func<int, int>)d)(3);
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Results_of_the_other_kinds_convert_or_raise_a_type_error_in_the_firing_code()
    {
        using var f = new FactoryFixture();
        // The character arrives as a number and the result is cut to 16 bits: 65 + 65536 = 65601,
        // which wraps back to 65, 'A'.
        var hook = f.Get<InputFieldEx.OnValidateInput>("return InputFieldEx.OnValidateInput(function(t, i, c) return c + 65536 end)");
        Assert.Equal('A', hook("x", 0, 'A'));
        Assert.Equal('A', f.Get<InputFieldEx.OnValidateInput>("return InputFieldEx.OnValidateInput(function() return 65 end)")("", 0, 'z'));
        Assert.Equal(0.25f, f.Get<VexelTween.AlphaDelegate>("return VexelTween.AlphaDelegate(function(y) return y / 4 end)")(1f));
        Assert.Equal(new Vector2(2, 3), f.Get<VexelTween.PositionDelegate>("return VexelTween.PositionDelegate(function(y) return Vector2.New(y, y + 1) end)")(2f));

        // Boolean results are strict. Lua's truthiness is not applied, so a missing result and the
        // number 1 both raise an error.
        var silent = f.Get<Predicate<int>>("return System.Predicate_int(function() end)");
        Assert.Contains("boolean expected, got nil", Assert.Throws<LuaException>(() => silent(1)).Message);
        var number = f.Get<Func<bool>>("return System.Func_bool(function() return 1 end)");
        Assert.Contains("boolean expected, got number", Assert.Throws<LuaException>(() => number()).Message);
        var table = f.Get<VexelTween.PositionDelegate>("return VexelTween.PositionDelegate(function() return {} end)");
        Assert.Throws<LuaException>(() => table(1f));
        var failing = f.Get<LoadedCallback>("return LoadedCallback(function(x) error('load handler failed: ' .. x) end)");
        Assert.Contains("load handler failed: a", Assert.Throws<LuaException>(() => failing("a")).Message);
        // The failed calls above must leave nothing behind on the Lua stack.
        Assert.Equal(0, f.State.Top);
    }

    [Fact]
    public void Arguments_cross_as_byte_arrays_enumerations_and_objects()
    {
        using var f = new FactoryFixture();
        // The array reaches the script as userdata, not as a table or string, and its index starts
        // at 0 as in C#. Bytes 104 and 105 spell "hi".
        var bytes = f.Get<Action<byte[]>>("return System.Action_bytes(function(b) kind, text, first = type(b), b:ToLuaString(), b[0] end)");
        bytes(new byte[] { 104, 105 });
        Assert.Equal(new object?[] { "userdata", "hi", 104.0 }, f.Run("return kind, text, first"));

        // An enumeration value stays userdata but compares equal to the ErrorCode entry; a null
        // string arrives as nil.
        var done = f.Get<HandlerDef.CompletedTextHandler>(
            "return HandlerDef.CompletedTextHandler(function(code, msg, text) kind, same, msg2, text2 = type(code), code == ErrorCode.DISK_FULL, msg, text end)");
        done(ErrorCode.DISK_FULL, "full", null);
        Assert.Equal(new object?[] { "userdata", true, "full", null }, f.Run("return kind, same, msg2, text2"));

        var probe = new CallbackProbe();
        var loaded = f.Get<LoadedCallback>("return LoadedCallback(function(x) got = x end)");
        loaded(probe);
        // The object comes back as the same instance, not a copy.
        Assert.Same(probe, f.Run("return got")[0]);
        loaded(2.5f);
        Assert.Equal(2.5, f.Run("return got")[0]);
    }

    [Fact]
    public void The_self_form_passes_its_table_first_and_gets_its_own_wrapper()
    {
        using var f = new FactoryFixture();
        // The function logs both parameters, with a table shown by its name, so each entry tells
        // whether a self value was put in front.
        f.Run("fn = function(a, b) log[#log + 1] = tostring(type(a) == 'table' and a.name or a) .. ':' .. tostring(b) end log = {} t1 = { name = 'one' } t2 = { name = 'two' }");
        var plain = f.Get<CRenderObject.FadeCompleteHandler>("return CRenderObject.FadeCompleteHandler(fn)");
        var one = f.Get<CRenderObject.FadeCompleteHandler>("return CRenderObject.FadeCompleteHandler(fn, t1)");
        var two = f.Get<CRenderObject.FadeCompleteHandler>("return CRenderObject.FadeCompleteHandler(fn, t2)");
        var none = f.Get<CRenderObject.FadeCompleteHandler>("return CRenderObject.FadeCompleteHandler(fn, nil)");
        var oneAgain = f.Get<CRenderObject.FadeCompleteHandler>("return CRenderObject.FadeCompleteHandler(fn, t1)");
        // An explicit nil as self is not the same as no self: the fourth wrapper passes nil first,
        // so its argument moves to b and logs "nil:true" where the plain form logs "true:nil".
        Assert.Equal(4, new[] { plain.Target, one.Target, two.Target, none.Target }.Distinct().Count());
        // The same function with the same table finds the existing wrapper.
        Assert.Same(one.Target, oneAgain.Target);
        plain(true);
        one(false);
        two(true);
        none(true);
        Assert.Equal("true:nil one:false two:true nil:true", string.Join(" ", ((LuaTable)f.Run("return log")[0]!).ToList().Select(p => p.Value)));
        Assert.Contains("table expected", Assert.Throws<LuaException>(() => f.Run("CRenderObject.FadeCompleteHandler(fn, 5)")).Message);
        Assert.Contains("function expected", Assert.Throws<LuaException>(() => f.Run("LoadedCallback({})")).Message);
    }

    [Fact]
    public void One_function_wrapped_twice_shares_its_wrapper_and_is_released_after_both_removals()
    {
        using var f = new FactoryFixture();
        f.Run("n = 0 fn = function() n = n + 1 end");
        // Taken before the first wrapping, so the difference below is the reference that the
        // wrapper adds.
        int baseline = f.State.LiveReferenceCount;
        var c1 = f.Get<LoadedCallback>("c1 = LoadedCallback(fn) return c1");
        var c2 = f.Get<LoadedCallback>("c2 = LoadedCallback(fn) return c2");
        Assert.NotSame(c1, c2);
        Assert.Same(c1.Target, c2.Target);
        var fn = ((LuaDelegate)c1.Target!).func;
        // Two separate delegates share one wrapper and one LuaFunction. RefCount goes up with each
        // wrapping, while the machine's live references grow by one.
        Assert.Equal(2, fn.RefCount);
        Assert.Equal(baseline + 1, f.State.LiveReferenceCount);

        f.Run("combo = c1 + c2 combo = combo - c1");
        Assert.Equal(1, f.State.QueuedReleaseCount);
        Assert.Equal(2, fn.RefCount);                 // given back at the collection pass, not at once
        f.State.Collect();
        Assert.Equal(1, fn.RefCount);
        // One of the two wrappings is still held, so the function must go on working after the
        // first release.
        f.Get<LoadedCallback>("return combo")(null);
        Assert.Equal(1.0, f.Run("return n")[0]);

        // Removing the last entry leaves nil. The following pass brings the count to zero and
        // frees the function, so c1, still held by C#, raises an error when fired.
        Assert.Equal(true, f.Run("return (combo - c2) == nil")[0]);
        f.State.Collect();
        Assert.False(fn.IsAlive);
        Assert.Equal(baseline, f.State.LiveReferenceCount);
        Assert.Contains("disposed", Assert.Throws<LuaException>(() => c1(null)).Message);

        // Removing something that is not in the combination changes nothing and releases nothing.
        f.Run("a = LoadedCallback(function() end) b = LoadedCallback(function() end) same = (a - b)");
        Assert.Equal(true, f.Run("return rawequal(same, a)")[0]);
        Assert.Equal(0, f.State.QueuedReleaseCount);
    }

    [Fact]
    public void Removing_a_function_from_a_framework_callback_takes_out_its_first_entry()
    {
        using var f = new FactoryFixture();
        var probe = f.Get<CallbackProbe>(@"
            p = CallbackProbe.New() log = {}
            fa = function(x) log[#log + 1] = 'a' .. x end
            fb = function(x) log[#log + 1] = 'b' .. x end
            p.OnEvt = fa
            p.OnEvt = p.OnEvt - fa
            return p");
        // Removing the only entry leaves the field null, so nothing is fired or logged.
        Assert.Equal(0, probe.Fire("0"));

        // The list grows to fa, fb, fa, and taking out the first fa leaves fb, fa. C#'s own
        // delegate subtraction removes the last match and would log "a1 b1" instead.
        f.Run("p.OnEvt = fa p.OnEvt = p.OnEvt + fb p.OnEvt = p.OnEvt + fa p.OnEvt = p.OnEvt - fa");
        Assert.Equal(2, probe.Fire("1"));
        Assert.Equal("b1 a1", string.Join(" ", ((LuaTable)f.Run("return log")[0]!).ToList().Select(p => p.Value)));

        // Operand rules: nil + cb is cb; a function before a callback goes behind its entries.
        Assert.Equal(true, f.Run("local c = LoadedCallback(fa) return rawequal(nil + c, c)")[0]);
        f.Run("log = {} p.OnEvt = fb + LoadedCallback(fa)");
        probe.Fire("2");
        Assert.Equal("a2 b2", string.Join(" ", ((LuaTable)f.Run("return log")[0]!).ToList().Select(p => p.Value)));
        Assert.Contains("Delegate expected", Assert.Throws<LuaException>(() => f.Run("local x = 5 + LoadedCallback(fa)")).Message);
    }

    [Fact]
    public void Removing_a_function_from_an_engine_event_finds_the_listener_it_added()
    {
        using var f = new FactoryFixture();
        // AddListener and RemoveListener are given the bare function, so removal has to find the
        // listener made from it earlier. Of two equal listeners one goes, so raising 5 adds 5
        // once, not twice.
        var probe = f.Get<CallbackProbe>(@"
            p = CallbackProbe.New() got = 0
            h = function(v) got = got + v end
            p.Event:AddListener(h)
            p.Event:AddListener(h)
            p.Event:RemoveListener(h)
            return p");
        Assert.Equal(1, probe.ListenerCount);
        probe.Raise(5);
        Assert.Equal(5.0, f.Run("return got")[0]);
        f.Run("p.Event:RemoveListener(h)");
        Assert.Equal(0, probe.ListenerCount);
    }

    [Fact]
    public void One_function_serves_callback_types_of_different_signatures()
    {
        using var f = new FactoryFixture();
        f.Run("got = {} fn = function(x) got[#got + 1] = x end");
        var asInt = f.Get<Action<int>>("return System.Action_int(fn)");
        var asLoaded = f.Get<LoadedCallback>("return LoadedCallback(fn)");
        var asEvent = f.Get<UIAction<int>>("return Vantor.Engine.Events.UIAction_int(fn)");
        asInt(1);
        asLoaded("two");
        asEvent(3);
        Assert.Equal(new object?[] { 1.0, "two", 3.0 }, ((LuaTable)f.Run("return got")[0]!).ToList().Select(p => p.Value));
        // Wrappers are kept apart by callback type, even for the same function.
        Assert.NotSame(asInt.Target, asLoaded.Target);
    }

    [Fact]
    public void Unregistered_types_are_refused_and_callbacks_kept_across_a_restart_fail_cleanly()
    {
        using var f = new FactoryFixture();
        // Using declarations are released in reverse order, so fn is disposed before the fixture,
        // though after the state it came from.
        using var fn = (LuaFunction)f.Run("return function() end")[0]!;
        var e = Assert.Throws<LuaException>(() => DelegateFactory.CreateDelegate(typeof(Func<string, string>), fn));
        // The whole message is compared, including the full C# name of the type with its
        // arguments.
        Assert.Equal("Delegate System.Func<System.String,System.String> not register", e.Message);

        var kept = f.Get<LoadedCallback>("return LoadedCallback(function() end)");
        // The C# delegate outlives its machine. Firing it must raise a LuaException that says it
        // is disposed.
        f.State.Dispose();
        Assert.Contains("disposed", Assert.Throws<LuaException>(() => kept(null)).Message);

        // Assigned to the fixture so that Run, Get and the final Dispose act on the new machine.
        f.State = FactoryFixture.NewState(out _);
        // The new machine starts without any wrappers from the old one.
        Assert.Equal(0, f.State.DelegateTableCount);
        f.Get<LoadedCallback>("return LoadedCallback(function(x) seen = x end)")("again");
        Assert.Equal("again", f.Run("return seen")[0]);
    }
}
