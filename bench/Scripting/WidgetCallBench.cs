using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Bench.Scripting;

/// <summary>
/// The call rates of <see cref="LuaCrossingBench"/> repeated on a published widget: an
/// <see cref="ExButton"/> on a canvas, in a machine bound from the descriptor. The reference is
/// the same Lua loop calling a published no-op; the cases call the widget's own method, read and
/// write its own variable, read a property of an engine base (reached through the base chain)
/// and call an extension function published on the engine button.
/// </summary>
public class WidgetCallBench
{
    private const int N = 20_000;
    private HeadlessDriver m_driver = null!;
    private LuaState m_state = null!;
    private LuaFunction m_noop = null!, m_method = null!, m_read = null!, m_write = null!, m_baseRead = null!, m_extension = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("button").ReplaceTransform<RectTransform>();
        view.SetParent(canvas.Transform, false);
        view.SceneObject.AddComponent<Image>();
        var button = view.SceneObject.AddComponent<ExButton>();
        m_driver.Step();

        m_state = new LuaState();
        m_state.Start();
        LuaBinder.Bind(m_state);
        m_state.RegisterFunction("noop", (s, l) => 0);
        m_state["button"] = button;
        LuaFunction Loop(string body) => (LuaFunction)m_state.DoString(
            "local noop, w = noop, button\n" +
            "return function(n) local x = 0 for i = 1, n do " + body + " end return 0 end")[0]!;
        m_noop = Loop("noop()");
        m_method = Loop("w:SetCD(i)");
        m_read = Loop("x = w.CD");
        m_write = Loop("w.CD = i");
        m_baseRead = Loop("x = w.Interactable");
        m_extension = Loop("w:SetInteractable(true)");
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int TrampolineNoop() => m_noop.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int OwnMethod() => m_method.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int OwnVariableRead() => m_read.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int OwnVariableWrite() => m_write.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int BasePropertyRead() => m_baseRead.Invoke<int, int>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public int ExtensionFunction() => m_extension.Invoke<int, int>(N);
}
