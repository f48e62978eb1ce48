using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Engine.Lua;

namespace Vantor.Bench.Scripting;

/// <summary>The published type of the crossing benchmarks: a static, an instance method and a property.</summary>
public class LuaBenchTarget
{
    public int Value { get; set; } = 7;
    public static int Add(int a, int b) => a + b;
    public int Scale(int x) => x * Value;
}

/// <summary>
/// Each crossing of the binding layer against the same work done by plain LuaJIT C functions in
/// the same machine (the baseline of its category; the goal is at least 0.5x of its speed):
/// a static (int, int) -> int, an instance method, a property read and a property write, the
/// no-op, and a call of a Lua function from C# against a bare lua_pcall through the C API.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public unsafe class LuaCrossingBench
{
    private const int N = 20_000;

    /// <summary>The crossings one invocation of a case makes.</summary>
    public const int Calls = N;
    private LuaState m_state = null!;
    private LuaFunction m_cAdd = null!, m_add = null!, m_cScale = null!, m_scale = null!, m_cRead = null!, m_read = null!,
        m_cWrite = null!, m_write = null!, m_cNoop = null!, m_noop = null!, m_luaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_state = new LuaState();
        m_state.BeginModule("Bench");
        m_state.RegisterType(typeof(LuaBenchTarget), name: "Target");
        m_state.EndModule();
        m_state.RegisterFunction("noop", (s, l) => 0);
        var L = m_state.L;
        LuaNative.vl_pushnoop(L);
        m_state["cnoop"] = m_state.ToAny(L, -1);
        LuaNative.vl_pushreferences(L);
        m_state["cref"] = m_state.ToAny(L, -1);
        m_state.SetTop(0);
        m_state["target"] = new LuaBenchTarget();

        LuaFunction Loop(string body) => (LuaFunction)m_state.DoString(
            "local cnoop, noop, cadd, add, cobj, cprop, target = cnoop, noop, cref.add, Bench.Target.Add, cref.obj, cref.prop, target\n" +
            "return function(n) local x = 0 for i = 1, n do " + body + " end return x end")[0]!;
        m_cAdd = Loop("x = cadd(i, 2)");
        m_add = Loop("x = add(i, 2)");
        m_cScale = Loop("x = cobj:Scale(i)");
        m_scale = Loop("x = target:Scale(i)");
        m_cRead = Loop("x = cprop.Value");
        m_read = Loop("x = target.Value");
        m_cWrite = Loop("cprop.Value = 7");
        m_write = Loop("target.Value = 7");
        m_cNoop = Loop("cnoop()");
        m_noop = Loop("noop()");
        m_luaAdd = (LuaFunction)m_state.DoString("return function(a, b) return a + b end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("static add")]
    public int CStaticAdd() => m_cAdd.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static add")]
    public int StaticAdd() => m_add.Invoke<int, int>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("instance")]
    public int CInstanceMethod() => m_cScale.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")]
    public int InstanceMethod() => m_scale.Invoke<int, int>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public int CPropertyRead() => m_cRead.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public int PropertyRead() => m_read.Invoke<int, int>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property write")]
    public int CPropertyWrite() => m_cWrite.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property write")]
    public int PropertyWrite() => m_write.Invoke<int, int>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("no-op")]
    public int CNoop() => m_cNoop.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("no-op")]
    public int TrampolineNoop() => m_noop.Invoke<int, int>(N);

    /// <summary>The function pushed from its reference, two numbers, lua_pcall, the result read, the stack restored.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("C# to Lua")]
    public int RawPcall()
    {
        var L = m_state.L;
        int r = m_luaAdd.Reference, x = 0;
        for (int i = 0; i < N; i++)
        {
            int top = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, r);
            LuaNative.lua_pushnumber(L, i);
            LuaNative.lua_pushnumber(L, 2);
            if (LuaNative.lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("pcall failed");
            x = (int)LuaNative.lua_tonumber(L, -1);
            LuaNative.lua_settop(L, top);
        }
        return x;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C# to Lua")]
    public int LuaFunctionInvoke()
    {
        int x = 0;
        for (int i = 0; i < N; i++) x = m_luaAdd.Invoke<int, int, int>(i, 2);
        return x;
    }
}
