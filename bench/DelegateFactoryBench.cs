using BenchmarkDotNet.Attributes;
using Vantor.Engine.Lua;

namespace Vantor.Bench;

/// <summary>
/// Lua callbacks made by the callback factory. The reference is <see cref="LuaFunction.Invoke{T1}"/>
/// of the same Lua function with the same argument; the factory's callback should stay within
/// 1.5× of it. The second pair creates 10,000 callbacks (one function, so one wrapper) and removes
/// them again one by one, against creating them through the binding layer's plain conversion
/// (a new compiled delegate each) and giving their counts back.
/// </summary>
public class DelegateFactoryBench
{
    private const int Callbacks = 10_000;
    private LuaState m_state = null!;
    private LuaFunction m_fn = null!;
    private Action<int> m_callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_state = new LuaState();
        m_state.Start();
        DelegateFactory.Init();
        m_fn = (LuaFunction)m_state.DoString("local n = 0 return function(x) n = n + x end")[0]!;
        m_callback = (Action<int>)DelegateFactory.CreateDelegate(typeof(Action<int>), m_fn);
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectInvoke() => m_fn.Invoke(3);

    [Benchmark]
    public void FactoryCallback() => m_callback(3);

    [Benchmark(OperationsPerInvoke = Callbacks)]
    public int CreateAndRemoveThroughFactory()
    {
        var made = new Delegate?[Callbacks];
        for (int i = 0; i < Callbacks; i++) made[i] = DelegateFactory.CreateDelegate(typeof(Action<int>), m_fn);
        int left = 0;
        for (int i = 0; i < Callbacks; i++) if (DelegateFactory.RemoveDelegate(made[i], m_fn) != null) left++;
        m_state.Collect();
        return left;
    }

    [Benchmark(OperationsPerInvoke = Callbacks)]
    public int CreateThroughPlainConversion()
    {
        var made = new Delegate?[Callbacks];
        for (int i = 0; i < Callbacks; i++) made[i] = LuaDelegates.Create(typeof(Action<int>), m_fn, null);
        for (int i = 0; i < Callbacks; i++) m_fn.Dispose();
        return made.Length;
    }
}
