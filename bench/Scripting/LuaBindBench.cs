using BenchmarkDotNet.Attributes;
using Vantor.Engine.Lua;

namespace Vantor.Bench.Scripting;

/// <summary>
/// The script API registry: <see cref="LuaBinder.Bind"/> of the whole descriptor into a new
/// machine (lazy types cost nothing until used) against creating the machine alone, as a
/// restart pays it (glue and plans are already made once per process; the goal is under
/// 150 ms). Then a call of a framework member published from the descriptor against the same
/// C# method published as a plain registered class.
/// </summary>
[MemoryDiagnoser]
public class LuaBindBench
{
    private LuaState? m_fresh;

    [GlobalSetup]
    public void Warm()
    {
        using var s = new LuaState();
        LuaBinder.Bind(s);
    }

    [IterationSetup(Target = nameof(Bind))]
    public void NewState() => m_fresh = new LuaState();

    [IterationCleanup(Target = nameof(Bind))]
    public void DropState() => m_fresh?.Dispose();

    [Benchmark(Baseline = true)]
    public void CreateMachine() => new LuaState().Dispose();

    [Benchmark]
    public void Bind() => LuaBinder.Bind(m_fresh!);
}

/// <summary>A framework member through the descriptor against the same method as a plain class member.</summary>
public class LuaBoundCallBench
{
    private const int N = 20_000;
    private LuaState m_state = null!;
    private LuaFunction m_bound = null!, m_plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_state = new LuaState();
        LuaBinder.Bind(m_state);
        m_state.BeginModule("Plain");
        m_state.BeginClass(typeof(LuaHelper), typeof(object), "LuaHelper").Method("IsNull").End();
        m_state.EndModule();
        LuaFunction Loop(string call) => (LuaFunction)m_state.DoString(
            "local f = " + call + "\nreturn function(n) local x for i = 1, n do x = f(i) end return 0 end")[0]!;
        m_bound = Loop("LuaHelper.IsNull");
        m_plain = Loop("Plain.LuaHelper.IsNull");
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int PlainClass() => m_plain.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int FromDescriptor() => m_bound.Invoke<int, int>(N);
}
