using BenchmarkDotNet.Attributes;
using Vantor.Engine.Lua;

namespace Vantor.Bench;

public class LuaBenchTarget
{
    public int Value { get; set; } = 7;
    public static int Add(int a, int b) => a + b;
    public int Scale(int x) => x * Value;
}

/// <summary>
/// Calls per second across the Lua boundary. The reference is a Lua loop calling a published
/// no-op through the native trampoline; the same loop calls a plain C no-op (no managed frame),
/// a published static (int, int) -> int, an instance method and a property read on a userdata.
/// The last case calls a Lua function from C# through a protected call.
/// </summary>
public class LuaCallBenchmarks
{
    private const int N = 20_000;
    private LuaState m_state = null!;
    private LuaFunction m_raw = null!, m_noop = null!, m_static = null!, m_method = null!, m_property = null!, m_luaAdd = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        m_state = new LuaState();
        m_state.BeginModule("Bench");
        m_state.RegisterType(typeof(LuaBenchTarget), name: "Target");
        m_state.EndModule();
        m_state.RegisterFunction("noop", (s, l) => 0);
        LuaNative.vl_pushnoop(m_state.L);
        var rawNoop = m_state.ToAny(m_state.L, -1);
        m_state.SetTop(0);
        m_state["rawnoop"] = rawNoop;
        m_state["target"] = new LuaBenchTarget();

        LuaFunction Loop(string body) => (LuaFunction)m_state.DoString(
            "local rawnoop, noop, add, target = rawnoop, noop, Bench.Target.Add, target\n" +
            "return function(n) local x = 0 for i = 1, n do " + body + " end return x end")[0]!;
        m_raw = Loop("rawnoop()");
        m_noop = Loop("noop()");
        m_static = Loop("x = add(i, 2)");
        m_method = Loop("x = target:Scale(i)");
        m_property = Loop("x = target.Value");
        m_luaAdd = (LuaFunction)m_state.DoString("return function(a, b) return a + b end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int TrampolineNoop() => m_noop.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int PlainCNoop() => m_raw.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int StaticIntIntToInt() => m_static.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int InstanceMethod() => m_method.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int PropertyRead() => m_property.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int LuaFunctionFromCSharp()
    {
        int x = 0;
        for (int i = 0; i < N; i++) x = m_luaAdd.Invoke<int, int, int>(i, 2);
        return x;
    }
}
