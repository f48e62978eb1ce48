/*
 * Checks how the module manager creates, finds, initialises, updates and shuts down the engine's
 * modules, and how it calls the script functions registered with it. Tests on the shared instance
 * look at the fixed module set and the lookups. The others build a manager of their own from probe
 * modules that write to one trace list, so call order can be compared exactly. Tests start the
 * headless driver first, since modules, log and frame clock belong to it. The life cycle runs from
 * Init through StartGame, which lets the script update run, to UnInit, which ends that again.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class ModuleManagerTests
{
    [Fact]
    public void CreatesTheNineModulesOnceInTheFixedOrderAndFindsThemByClassName()
    {
        HeadlessDriver.Start();
        var names = ModuleManager.Instance.Modules.Select(m => m.Name).ToArray();
        Assert.Equal(new[]
        {
            "LoadModule", "RemoteResModule", "LuaModule", "TouchModule", "SpriteAssetMoudle",
            "SoundModule", "SDKModule", "QualityModule", "WebModule",
        }, names);
        Assert.Same(ModuleManager.Instance, ModuleManager.Instance);
        Assert.Same(ModuleManager.Instance.Modules[6], SDKModule.Instance);
        Assert.Same(ModuleManager.Instance.Modules[7], ModuleManager.Instance.Get("QualityModule"));
        Assert.Same(QualityModule.Instance, ModuleManager.Instance.Get<QualityModule>());
    }

    [Fact]
    public void FindingAModuleByClassAllocatesNothingAfterACollection()
    {
        // The launch pacing asks for the script module every frame; a collection must not make
        // that lookup allocate again (a type's name can be dropped with the runtime's type cache).
        HeadlessDriver.Start();
        // The first lookup happens before any measuring, so one-time costs such as compiling the
        // method or filling a cache stay out of the count.
        var mm = ModuleManager.Instance;
        Assert.NotNull(mm.Get<LuaModule>());
        foreach (int gen in new[] { 0, 2 })
        {
            GC.Collect(gen, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
            // The window between the two readings holds nothing but the lookup; the assertions and
            // the generation array allocate outside it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var found = mm.Get<LuaModule>();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(LuaModule.Instance, found);
        }
    }

    [Fact]
    public void UnknownNameLogsTheRegistrationErrorAndAnswersNull()
    {
        HeadlessDriver.Start();
        var log = new LogProbe();
        // Differs from "LoadModule" in case alone, so the lookup by name is case-sensitive.
        Assert.Null(ModuleManager.Instance.Get("loadmodule"));
        Assert.Null(ModuleManager.Instance.Get("GameMain"));
        Assert.Equal(1, log.Count(LogKind.Error, "[Module获取失败] GameMain: 未被注册."));
    }

    [Fact]
    public void InitRepeatsUntilAllWereSeenInitialisedAndPercentIsARealFraction()
    {
        var d = HeadlessDriver.Start();
        var trace = new List<string>();
        var a = new ProbeA(trace);
        // B becomes ready two frames after its Init, while A and C are ready at once. That gives
        // the fraction 2/3 below and makes the second Init call run over the whole set again,
        // modules already ready included.
        var b = new ProbeB(trace) { ReadyAfterFrames = 2 };
        var mm = new ModuleManager(a, b, new ProbeC(trace));
        Assert.Equal(0f, mm.GetInitedPrecent());
        mm.Init();
        mm.Init();
        Assert.Equal(new[] { "A.Init", "B.Init", "C.Init", "A.Init", "B.Init", "C.Init" }, trace);
        Assert.False(mm.IsAllInit());
        Assert.Equal(2f / 3f, mm.GetInitedPrecent(), 5);

        d.Step(2);
        Assert.True(mm.IsAllInit());
        Assert.Equal(1f, mm.GetInitedPrecent());
        trace.Clear();
        // Once the manager has seen every module ready, a further Init reaches none of them.
        mm.Init();
        Assert.Empty(trace);
    }

    [Fact]
    public void UpdateReachesOnlyInitialisedModulesAndAThrowingModuleEndsThePass()
    {
        HeadlessDriver.Start();
        var trace = new List<string>();
        var a = new ProbeA(trace);
        var b = new ProbeB(trace) { ThrowOnUpdate = new InvalidOperationException("boom") };
        var c = new ProbeC(trace);
        // D needs 1000 frames and no frame is stepped here, so it stays uninitialised throughout
        // the test.
        var d = new ProbeModule(trace, "D") { ReadyAfterFrames = 1000 };
        var mm = new ModuleManager(a, b, c, d);
        mm.Init();
        // Not caught here: the error reaches the caller (the boot object, whose engine guard logs it)
        // and the modules after the failing one get no update in that pass.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(mm.Update).Message);
        // B's counter reads 1 although its update threw, because the probe counts before it
        // throws. C is ready but sits behind B, so it got nothing in this pass.
        Assert.Equal((1, 1, 0, 0), (a.Updates, b.Updates, c.Updates, d.Updates));
        b.ThrowOnUpdate = null;
        mm.Update();
        // With B repaired, the next pass starts from the first module again: A and B reach 2, C
        // gets its first update and D is still skipped.
        Assert.Equal((2, 2, 1, 0), (a.Updates, b.Updates, c.Updates, d.Updates));
    }

    [Fact]
    public void ScriptUpdateRunsOnlyWhileRunningLateUpdateWheneverRegisteredAndStaleFunctionsAreSkipped()
    {
        HeadlessDriver.Start();
        var log = new LogProbe();
        var trace = new List<string>();
        var mm = new ModuleManager(new ProbeA(trace), new ProbeB(trace));
        var calls = new List<string>();
        bool alive = true;
        mm.RegisterUpdate((dt, udt) => calls.Add("update"), () => alive);
        mm.RegisterLateUpdate(() => calls.Add("late"), () => alive);

        mm.Init();
        mm.Update(); mm.LateUpdate();
        // Before StartGame the late function already runs while the update function is held back.
        Assert.Equal(new[] { "late" }, calls);

        mm.StartGame();
        mm.Update(); mm.LateUpdate();
        // The list keeps the earlier "late"; the second pass adds "update" and then "late".
        Assert.Equal(new[] { "late", "update", "late" }, calls);

        mm.RegisterUpdate((dt, udt) => throw new InvalidOperationException("script failed"), () => alive);
        // The exception of a script update is caught and logged inside Update, unlike that of a
        // module, which reaches the caller.
        mm.Update();
        Assert.Equal(1, log.Count(LogKind.Error, "luaupdate exception:script failed,\n"));

        trace.Clear();
        mm.UnInit();
        // Shutdown runs in the reverse of the creation order.
        Assert.Equal(new[] { "B.UnInit", "A.UnInit" }, trace);
        Assert.False(mm.IsRunning);

        calls.Clear();
        // Registering and starting again after UnInit leaves the alive check as the one thing that
        // can stop the update function.
        mm.RegisterUpdate((dt, udt) => calls.Add("update"), () => alive);
        mm.StartGame();
        alive = false;
        mm.Update(); mm.LateUpdate();
        Assert.Empty(calls);
    }

    [Fact]
    public void LateUpdateIsNotGuarded()
    {
        HeadlessDriver.Start();
        var mm = new ModuleManager();
        mm.RegisterLateUpdate(() => throw new InvalidOperationException("late"));
        Assert.Throws<InvalidOperationException>(mm.LateUpdate);
    }
}

/// <summary>
/// Runs the same registration with functions of a real Lua machine, where a function stops counting
/// as alive once its machine is disposed.
/// </summary>
public class ModuleManagerLuaTests
{
    [Fact]
    public void ScriptFunctionsAreCalledWithBothDeltasAndCountAsNoneOnceTheirMachineStopped()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        var mm = new ModuleManager();
        var lua = new Vantor.Engine.Lua.LuaState();
        lua.DoString("n = 0; late = 0; function up(dt, udt) n = n + 1; last = dt + udt end; function lu() late = late + 1 end");
        mm.RegisterUpdate(lua.GetFunction("up"));
        mm.RegisterLateUpdate(lua.GetFunction("lu"));
        mm.StartGame();
        // Run inside a frame so that both deltas hold that frame's length: 1/30 + 1/30 is the 2/30
        // expected in "last".
        Frames.RunInFrame(d, () => { mm.Update(); mm.LateUpdate(); });
        Assert.Equal(1.0, lua["n"]);
        Assert.Equal(1.0, lua["late"]);
        Assert.Equal(2.0 / 30, (double)lua["last"]!, 4);

        lua.DoString("function up() error('bad tick') end");
        // Redefining the global makes a new function value, so it has to be fetched and registered
        // again to replace the old one.
        mm.RegisterUpdate(lua.GetFunction("up"));
        mm.Update();
        Assert.Equal(1, log.Count(LogKind.Error, "luaupdate exception:"));

        lua.Dispose();
        mm.Update();
        mm.LateUpdate();
        // The count stays at 1: after Dispose the failing function is skipped, not called and
        // reported a second time.
        Assert.Equal(1, log.Count(LogKind.Error, "luaupdate exception:"));
    }
}
