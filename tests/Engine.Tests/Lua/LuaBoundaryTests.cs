/*
 * Exercises the border between C# and an embedded Lua state: how errors, the stack, object
 * handles, references, destroyed engine objects, frame beats and shutdown behave when calls go
 * back and forth. A test builds its own LuaFixture, which publishes Dog and Mode, then runs Lua
 * text through Run or LoadString and checks the results and the state's counters. Top has to read
 * 0 between calls, and live counts are compared with a figure taken earlier. Driver.Step advances
 * the frame loop, which also releases references queued by other threads, so the order of steps
 * and asserts matters.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public class LuaBoundaryTests
{
    [Fact]
    public void Errors_cross_the_boundary_in_both_directions_and_the_state_stays_usable()
    {
        using var f = new LuaFixture();
        // C# exception inside a published function, called by Lua called from C#.
        var e1 = Assert.Throws<LuaException>(() => f.Run("local function inner() Dog.Fail() end inner()"));
        // The three texts show that one exception keeps its C# message, gains a Lua traceback and
        // names the local Lua function that made the failing call.
        Assert.Contains("boom", e1.Message);
        Assert.Contains("stack traceback", e1.Message);
        Assert.Contains("inner", e1.Message);

        // Lua error inside a Lua function called from C# through a delegate.
        using var fn = f.State.GetFunction("error")!;
        var thrower = f.State.LoadString("return function(x) error('bad ' .. x) end").Call()[0] as LuaFunction;
        // The int 7 goes in as a Lua number and is joined to the text, so the error reads 'bad 7'.
        // It surfaces as a LuaException from the delegate call itself.
        var del = thrower!.ToDelegate<Func<int, int>>();
        var e2 = Assert.Throws<LuaException>(() => del(7));
        Assert.Contains("bad 7", e2.Message);

        // Lua error inside a callback made from C#, inside a member called from Lua: the member
        // fails, the error comes back to Lua and pcall sees it.
        var r = f.Run("return pcall(function() return Dog.New():CallBack(function() error('inner') end) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner", (string)r[1]!);

        // Syntax errors are errors too, not crashes.
        Assert.Throws<LuaException>(() => f.Run("this is not lua"));
        // After the failures above a plain call still has to work, and Top at 0 shows that none of
        // them left values behind. Numbers in object results arrive as double, hence 3.0 for 1 +
        // 2.
        Assert.Equal(new object?[] { 3.0 }, f.Run("return Dog.Add(1, 2)"));
        Assert.Equal(0, f.State.Top);
    }

    [Fact]
    public void Typed_calls_from_csharp_leave_the_stack_as_they_found_it_and_errors_carry_the_traceback()
    {
        using var f = new LuaFixture();
        // The global n counts only calls that pass the sign check, because error leaves the
        // function before the increment. A missing b counts as 0.
        var r = f.Run("return function(a, b) if a < 0 then error('negative ' .. a) end n = (n or 0) + 1 return a + (b or 0) end");
        using var fn = (LuaFunction)r[0]!;
        // Pairs a call that succeeds with one that fails for the same form of Invoke. In the
        // generic forms the last type argument is the result type, so the third pair passes two
        // ints and expects 1 + 2 = 3.
        var calls = new (Action ok, Action bad)[]
        {
            (() => fn.Invoke(1), () => fn.Invoke(-1)),
            (() => fn.Invoke(1, 2), () => fn.Invoke(-1, 2)),
            (() => Assert.Equal(3, fn.Invoke<int, int, int>(1, 2)), () => fn.Invoke<int, int, int>(-2, 2)),
            (() => Assert.Equal(4.5, fn.Invoke<double, double>(4.5)), () => fn.Invoke<double, double>(-4.5)),
        };
        foreach (var (ok, bad) in calls)
        {
            ok();
            var e = Assert.Throws<LuaException>(bad);
            Assert.Contains("negative", e.Message);
            Assert.Contains("stack traceback", e.Message);
            // Checked inside the loop, so a value left on the stack is pinned to the form of call
            // that left it.
            Assert.Equal(0, f.State.Top);
        }
        // Without arguments the comparison with nil fails in Lua itself.
        Assert.Contains("compare", Assert.Throws<LuaException>(() => fn.Invoke()).Message);
        Assert.Equal(0, f.State.Top);
        // One call per pair succeeded. The failing ones, and the one without arguments, stopped
        // before the increment, so n is 4.
        Assert.Equal(4.0, f.Run("return n")[0]);
        // A result of the wrong kind is an error after the call, the stack restored too.
        using var text = (LuaFunction)f.Run("return function() return 'text' end")[0]!;
        Assert.Contains("number expected", Assert.Throws<LuaException>(() => text.Invoke<int>()).Message);
        Assert.Equal(0, f.State.Top);
    }

    [Fact]
    public void Trace_code_is_placed_in_the_reserved_block_and_given_back_when_the_state_closes()
    {
        // The test host loaded LuaJIT late, like any program: the block was reserved all the same.
        Assert.True(LuaNative.MachineCodeReserved > 0, "no block was reserved");
        // Read before the state exists, as the figure to compare with while the state lives and
        // again after it has closed.
        long before = LuaNative.MachineCodeRoom;
        // The block scope closes the state before the last assert, and that close is what has to
        // give the room back.
        using (var f = new LuaFixture())
        {
            // A hot loop is compiled to a trace, whose machine code LuaJIT places through the block.
            f.Run("local x = 0 for i = 1, 100000 do x = x + i % 7 end return x");
            Assert.True(LuaNative.MachineCodeRoom < before, $"room {LuaNative.MachineCodeRoom} of {before}: LuaJIT placed no trace code in the block");
        }
        Assert.Equal(before, LuaNative.MachineCodeRoom);
    }

    [Fact]
    public void Lua_functions_become_delegates_with_an_optional_self_in_front()
    {
        using var f = new LuaFixture();
        var r = f.Run("local obj = { base = 100 } return function(self, a, b) return self.base + a * b end, obj, function(a, b) last = a .. b end");
        // The script returns a function that expects self, the table to use as self, and a plain
        // function, in that order.
        using var fn = (LuaFunction)r[0]!;
        using var self = (LuaTable)r[1]!;
        using var plain = (LuaFunction)r[2]!;
        // The table given to ToDelegate becomes the first Lua argument, so the delegate takes only
        // a and b: 100 + 2 * 3 = 106.
        Assert.Equal(106, fn.ToDelegate<Func<int, int, int>>(self)(2, 3));
        // An Action hands no result to C#, so its effect is read back from the global that the
        // function sets.
        plain.ToDelegate<Action<string, double>>()("x", 1.5);
        Assert.Equal("x1.5", f.Run("return last")[0]);
        // Making the delegate succeeds, since the kind of result is not known until the function
        // runs. The mismatch shows only when the delegate is called.
        var bad = ((LuaFunction)f.Run("return function() return 'nope' end")[0]!).ToDelegate<Func<int>>();
        Assert.Contains("number expected, got string", Assert.Throws<LuaException>(() => bad()).Message);
    }

    [Fact]
    public void Each_live_object_has_one_userdata_and_collected_ones_release_their_handle()
    {
        using var f = new LuaFixture();
        var dog = new Dog("x");
        // rawequal skips the __eq metamethod, so true means that both arguments arrived as the
        // same userdata and not merely as equal ones.
        using var same = f.State.LoadString("local a, b = ... return rawequal(a, b), a == b");
        Assert.Equal(new object?[] { true, true }, same.Call(dog, dog));
        using var keep = f.State.LoadString("held = ...");
        // The global held keeps the userdata reachable, so the next push of the same dog has to
        // find it again.
        keep.Call(dog);
        using var check = f.State.LoadString("return rawequal(held, ...)");
        Assert.Equal(true, check.Call(dog)[0]);
        int before = f.State.LiveObjectCount;
        // In Lua a userdata with a finalizer is freed only in a cycle after the one that finalizes
        // it, hence two collections. The dog itself stays alive in C#.
        f.Run("held = nil collectgarbage() collectgarbage()");
        Assert.True(f.State.LiveObjectCount < before);
        // With the old userdata collected, pushing the same dog again still has to give Lua a
        // working object.
        Assert.Equal("x", f.State.LoadString("return (...).Name").Call(dog)[0]);
    }

    [Fact]
    public void References_are_counted_and_released_on_the_main_thread()
    {
        using var f = new LuaFixture();
        int baseline = f.State.LiveReferenceCount;
        // The table holds its value weakly and does not keep the function alive, so whether
        // weak[1] survives a collection shows whether the C# reference still holds it.
        var fn = (LuaFunction)f.Run("weak = setmetatable({}, { __mode = 'v' }) weak[1] = function() return 1 end return weak[1]")[0]!;
        Assert.Equal(baseline + 1, f.State.LiveReferenceCount);
        Assert.Equal(true, f.Run("collectgarbage() return weak[1] ~= nil")[0]);
        // AddRef raises the count to two: the first Dispose only lowers it, and the second
        // releases the Lua reference.
        fn.AddRef();
        fn.Dispose();
        Assert.True(fn.IsAlive);
        fn.Dispose();
        Assert.False(fn.IsAlive);
        Assert.Equal(baseline, f.State.LiveReferenceCount);
        Assert.Equal(true, f.Run("collectgarbage() return weak[1] == nil")[0]);

        // Dropped without Dispose: the finalizer only queues; the main thread releases.
        MakeGarbageRefs(f.State, 10);
        // Finalizers run on a thread of their own, which must not touch the Lua state, so the ten
        // references stay counted until Step.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(baseline + 10, f.State.LiveReferenceCount);
        f.Driver.Step();
        Assert.Equal(baseline, f.State.LiveReferenceCount);

        // Disposed on another thread: queued as well.
        var table = f.State.NewTable();
        var worker = new Thread(() => table.Dispose());
        worker.Start();
        worker.Join();
        // Join makes sure that Dispose has returned, so the one extra reference still counted is
        // waiting in the queue.
        Assert.Equal(baseline + 1, f.State.LiveReferenceCount);
        f.Driver.Step();
        Assert.Equal(baseline, f.State.LiveReferenceCount);
    }

    /// <summary>
    /// Creates the tables in a method of its own, so that no local in the test's frame can keep
    /// them reachable when the collector runs.
    /// </summary>
    private static void MakeGarbageRefs(LuaState s, int n)
    {
        for (int i = 0; i < n; i++) _ = s.NewTable();
    }

    [Fact]
    public void Destroyed_engine_objects_compare_equal_and_test_as_null()
    {
        using var f = new LuaFixture();
        f.State.BeginModule("Vantor.Engine");
        f.State.RegisterType(typeof(SceneObject));
        f.State.EndModule();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        using var fn = f.State.LoadString("local a, b, c = ... return a == b, IsNull(a), IsNull(nil), a == c");
        Assert.Equal(new object?[] { false, false, true, false }, fn.Call(a, b, c));
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        // The objects are looked at again after a frame has passed. Then a and b both test as null
        // and compare equal though they are different objects, while c is still alive and stays
        // unequal to a.
        f.Driver.Step();
        Assert.Equal(new object?[] { true, true, true, false }, fn.Call(a, b, c));
    }

    [Fact]
    public void Beats_run_from_the_frame_loop_and_a_failing_beat_is_logged()
    {
        using var f = new LuaFixture();
        var host = new SceneObject("lua");
        // The looper links the two sides: as a component it is reached by the frame loop, and it
        // runs the beats of the state it is given.
        host.AddComponent<LuaLooper>().State = f.State;
        // A table added after the function is passed to it as first argument, so the first
        // listener has self ahead of dt and udt. The other two are added without one.
        f.Run(@"
            n, late, fixed, total = 0, 0, 0, 0
            UpdateBeat:Add(function(self, dt, udt) n = n + 1 total = total + udt end, {})
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function(fdt) fixed = fixed + 1 end)");
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => { if (kind == LogKind.Exception) errors.Add(text); };
        f.Driver.Step(4);
        // Update and late beats run once a frame, which gives 4 after four steps. Fixed beats
        // follow their own time step, so only their having run is checked.
        var r = f.Run("return n, late, fixed > 0");
        Assert.Equal(new object?[] { 4.0, 4.0, true }, r);
        f.Run("UpdateBeat:Add(function() error('beat failed') end)");
        f.Driver.Step(2);
        Assert.Contains(errors, e => e.Contains("beat failed"));
        // Two more frames take n from 4 to 6, so the failing listener did not stop the one added
        // before it.
        Assert.Equal(6.0, f.Run("return n")[0]);
    }

    [Fact]
    public void Closing_the_state_releases_everything_at_once()
    {
        // Has no using statement, because closing the state halfway through is the step under
        // test.
        var f = new LuaFixture();
        // The global table keeps the three objects reachable from Lua, so a collection cannot
        // lower their count before the close does.
        using var keep = f.State.LoadString("held = { ... }");
        keep.Call(new Dog(), new Dog(), new Cat());
        var fn = (LuaFunction)f.Run("return function() end")[0]!;
        Assert.True(f.State.LiveObjectCount >= 3);
        f.Dispose();
        Assert.Equal(0, f.State.LiveObjectCount);
        Assert.Equal(0, f.State.PublishedFunctionCount);
        Assert.False(fn.IsAlive);
        // A reference outlives its state as a dead object: calling it throws, while disposing it
        // is still allowed, as is the disposal of keep when the test ends.
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
        fn.Dispose();
    }

    [Fact]
    public void A_state_refuses_to_close_from_inside_its_own_call()
    {
        using var f = new LuaFixture();
        // Runs while Lua frames of the same state are active, and closing would free the memory
        // they use. The refusal is an exception that pcall turns into false and a text.
        f.State.RegisterFunction("closeme", (s, l) => { s.Dispose(); return 0; });
        var r = f.Run("return pcall(closeme)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed from inside", (string)r[1]!);
        Assert.False(f.State.IsClosed);
    }

    [Fact]
    public void Published_functions_run_inside_coroutines()
    {
        using var f = new LuaFixture();
        // The first resume runs to the yield and hands out Dog.Add(1, 1) = 2; the second continues
        // behind the yield and returns the name. The success flag that resume puts in front goes
        // into _.
        var r = f.Run(@"
            local co = coroutine.create(function(a) local x = Dog.Add(a, 1) coroutine.yield(x) return Dog.New('c').Name end)
            local _, first = coroutine.resume(co, 1)
            local _, second = coroutine.resume(co)
            return first, second");
        Assert.Equal(new object?[] { 2.0, "c" }, r);
    }
}

public class LuaCoroutineTests
{
    /// <summary>
    /// CallBack passes 20, to which the callback adds 200 table entries and 1 + 2 + 3, giving 226;
    /// the caller adds 6 more, so a round gives 232. The captured locals live on the coroutine's
    /// stack, and a callback that disturbed it would spoil the sums. Filling the table makes the
    /// callback allocate, and the yield after it shows that the coroutine can still be suspended.
    /// </summary>
    [Fact]
    public void Callbacks_from_members_called_inside_coroutines_run_on_the_coroutine()
    {
        using var f = new LuaFixture();
        var r = f.Run(@"
            local results = {}
            local co = coroutine.wrap(function()
              for round = 1, 3 do
                local a, b, c = 1, 2, 3
                local v = Dog.New():CallBack(function(x)
                  local t = {} for i = 1, 200 do t[i] = { i, tostring(i) } end
                  return x + #t + a + b + c
                end)
                results[#results + 1] = v + a + b + c
                coroutine.yield()
              end
            end)
            co() co() co()
            return table.concat(results, ',')");
        Assert.Equal("232,232,232", r[0]);
    }
}
