using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// 10,000 pointer events (press, release and click in turn) delivered through the event system's
/// hierarchy delivery to 2,000 click listeners (40 panels of 50 buttons, each hit on its label),
/// as a ratio against a plain loop calling the same handlers with the same arguments. The
/// handlers are C# counters (the bare dispatch cost) or, as the scripts build them, Lua functions.
/// Each operation ends with the timer pass a frame would run (presses start a poll timer).
/// </summary>
[MemoryDiagnoser]
public class ListenerDispatchBench
{
    private const int LISTENERS = 2000, EVENTS = 10_000;

    private HeadlessDriver m_driver = null!;
    private readonly SceneObject[] m_labels = new SceneObject[LISTENERS];
    private readonly Transform[] m_owners = new Transform[LISTENERS];
    private PointerEventData m_event = null!;
    private int m_count;
    private BaseEventDelegate m_onClick = null!, m_onDown = null!, m_onUp = null!;

    [Params(false, true)]
    public bool LuaHandlers;

    private Vantor.Engine.Lua.LuaState? m_lua;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        m_event = new PointerEventData(es) { Position = new Vector2(10, 10), PressPosition = new Vector2(10, 10) };
        m_onClick = (t, e) => m_count++;
        m_onDown = (t, e) => m_count += 2;
        m_onUp = (t, e) => m_count += 3;
        if (LuaHandlers)
        {
            m_lua = new Vantor.Engine.Lua.LuaState();
            m_lua.OpenLibs();
            m_lua.Start();
            var fns = m_lua.DoString("n = 0 return function(t, e) n = n + 1 end, function(t, e) n = n + 2 end, function(t, e) n = n + 3 end", "=bench");
            m_onClick = ((Vantor.Engine.Lua.LuaFunction)fns[0]!).ToDelegate<BaseEventDelegate>();
            m_onDown = ((Vantor.Engine.Lua.LuaFunction)fns[1]!).ToDelegate<BaseEventDelegate>();
            m_onUp = ((Vantor.Engine.Lua.LuaFunction)fns[2]!).ToDelegate<BaseEventDelegate>();
        }
        for (int p = 0; p < LISTENERS / 50; p++)
        {
            var panel = new SceneObject("panel" + p).ReplaceTransform<RectTransform>();
            panel.SetParent(canvas.Transform, false);
            for (int b = 0; b < 50; b++)
            {
                int i = p * 50 + b;
                var button = new SceneObject("button" + i).ReplaceTransform<RectTransform>();
                button.SetParent(panel, false);
                button.SceneObject.AddComponent<Image>();
                var label = new SceneObject("label" + i).ReplaceTransform<RectTransform>();
                label.SetParent(button, false);
                label.SceneObject.AddComponent<Text>();
                ClickListener.AddClick(button, m_onClick, false, false);
                ClickListener.AddPointerDown(button, m_onDown);
                ClickListener.AddPointerUp(button, m_onUp);
                m_labels[i] = label.SceneObject;
                m_owners[i] = button;
            }
        }
        m_driver.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_lua?.Dispose();
        EngineLoop.Shutdown();
    }

    /// <summary>Reference: the handlers called directly, in the same order.</summary>
    [Benchmark(Baseline = true)]
    public int CallHandlersByHand()
    {
        m_count = 0;
        for (int n = 0; n < EVENTS; n++)
        {
            var t = m_owners[(n / 3) % LISTENERS];
            switch (n % 3)
            {
                case 0: m_onDown(t, m_event); break;
                case 1: m_onUp(t, m_event); break;
                default: m_onClick(t, m_event); break;
            }
        }
        CTimerMgr.Instance.Update();
        return m_count;
    }

    /// <summary>The same events delivered from each listener's label up to the listener.</summary>
    [Benchmark]
    public int DispatchToListeners()
    {
        m_count = 0;
        for (int n = 0; n < EVENTS; n++)
        {
            var hit = m_labels[(n / 3) % LISTENERS];
            switch (n % 3)
            {
                case 0: ExecuteEvents.ExecuteHierarchy(hit, m_event, ExecuteEvents.PointerDownHandler); break;
                case 1: ExecuteEvents.ExecuteHierarchy(hit, m_event, ExecuteEvents.PointerUpHandler); break;
                default: ExecuteEvents.ExecuteHierarchy(hit, m_event, ExecuteEvents.PointerClickHandler); break;
            }
        }
        CTimerMgr.Instance.Update();
        return m_count;
    }
}
