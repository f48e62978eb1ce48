/*
 * Evaluates short Lua snippets against the bound platform types and compares what comes back with
 * values known in C#. The constructor starts the headless driver, then the Lua state, then binds,
 * and Run hands back the first result of a chunk. Most checks are rows of one table fed to a
 * single theory. The separate facts cover what a row cannot: components handed in as globals, time
 * that passes between scripts, and the static profiler's records.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The platform types and the small engine fill-ins as the scripts reach them.</summary>
public class LuaPlatformSurfaceTests : IDisposable
{
    /// <summary>
    /// Kept because the time test steps frames itself between its scripts.
    /// </summary>
    private readonly HeadlessDriver m_driver;
    private readonly LuaState m_state = new();

    public LuaPlatformSurfaceTests()
    {
        m_driver = HeadlessDriver.Start();
        m_state.Start();
        LuaBinder.Bind(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Keeps only the first returned value and drops the others; a chunk must return at least one
    /// value, or the index fails.
    /// </summary>
    private object? Run(string code) => m_state.DoString(code)[0];

    /// <summary>
    /// Pairs of a chunk and its expected first result, with numbers written as doubles because Lua
    /// numbers arrive that way. The first row returns two values but checks only -1; the second
    /// uses select(2, ...) to bring the other, -2, to the front. In the date rows, 2 January minus
    /// 1 January is one day, "1.00:00:00", and taking that span from 2 January gives day 1.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "return Vantor.Engine.SleepTimeout.NeverSleep, Vantor.Engine.SleepTimeout.SystemSetting", -1.0 },
        { "return select(2, Vantor.Engine.SleepTimeout.NeverSleep, Vantor.Engine.SleepTimeout.SystemSetting)", -2.0 },
        { "return Vantor.Engine.CameraClearFlags.SolidColor:ToInt()", 2.0 },
        { "return Vantor.Engine.CameraClearFlags.IntToEnum(4) == Vantor.Engine.CameraClearFlags.Nothing", true },
        { "return Vantor.Engine.AnimationBlendMode.Additive:ToInt()", 1.0 },
        { "return Vantor.Engine.QueueMode.PlayNow:ToInt()", 2.0 },
        { "return Vantor.Engine.PlayMode.StopAll:ToInt()", 4.0 },
        { "return Vantor.Engine.KeyCode.LeftCommand:ToInt()", 310.0 },
        { "return Vantor.Engine.Input.CompositionString", "" },
        { "return Vantor.Engine.Space.World:ToInt()", 0.0 },
        { "return EaseType ~= nil and Tween ~= nil and TweenDescriptor ~= nil and TweenSequence ~= nil", true },
        // the engine's event data: BaseEventData and PointerEventData reach the abstract base's members
        { "local e = Vantor.Engine.EventSystems.PointerEventData.New(nil) e:Use() return e.Used", true },
        { "local e = Vantor.Engine.EventSystems.PointerEventData.New(nil) e:Use() e:Reset() return e.Used", false },
        // the nested UI event types
        // the base library's date and time, with + and -
        { "local d = System.DateTime.New(2020, 1, 2) return d:AddDays(1).Day", 3.0 },
        { "local a, b = System.DateTime.New(2020, 1, 2), System.DateTime.New(2020, 1, 1) return (a - b):ToString()", "1.00:00:00" },
        { "local a = System.DateTime.New(2020, 1, 2) return (a - (a - System.DateTime.New(2020, 1, 1))).Day", 1.0 },
        // the binding layer's profiler as a static library
        { "LuaProfiler.BeginSample('lua') LuaProfiler.EndSample() return LuaProfiler.OpenCount", 0.0 },
        // members of engine bases that are not published themselves (the asset base of materials)
        { "local m = Vantor.Engine.Material.New('Sprites/Default') return m.ContentPath == nil and m.SubAssets.Length", 0.0 },
        // components by type
        { "local o = Vantor.Engine.SceneObject.New('c') local b = o:AddComponent(typeof(Vantor.Engine.UI.Button)) return tostring(typeof(b)) .. ':' .. tostring(o:GetComponent(typeof(Vantor.Engine.UI.Button)) == b)", "Vantor.Engine.Button:true" },
        // the logging facade
        { "Debugger.Log('from lua') return true", true },
    };

    /// <summary>
    /// xunit builds a new instance of the class for each row, so globals set by one chunk do not
    /// reach the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Platform_members_reach_the_scripts(string code, object? expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void The_ui_events_have_their_own_types()
    {
        // Both components sit on one object and go to Lua as globals, so the scripts can read the
        // event's type name from its metatable. The last script adds a Lua listener and invokes
        // the event once, so its counter must be 1.
        var go = new SceneObject("b");
        m_state["button"] = go.AddComponent<Button>();
        m_state["toggle"] = go.AddComponent<Toggle>();
        Assert.Equal("Vantor.Engine.UI.Button.ButtonClickedEvent", Run("return getmetatable(button.OnClick).__name"));
        Assert.Equal("Vantor.Engine.UI.Toggle.ToggleEvent", Run("return getmetatable(toggle.OnValueChanged).__name"));
        Assert.Equal(1.0, Run("local n = 0 button.OnClick:AddListener(function() n = n + 1 end) button.OnClick:Invoke() return n"));
    }

    [Fact]
    public void Time_since_level_load_restarts_at_each_scene_load()
    {
        // The scene's load callback is empty, so the test concerns only the clock.
        SceneManager.Register(90, "LuaTimeScene", _ => { });
        m_driver.StepSeconds(1);
        // The boxed result must be unboxed as double before it can be narrowed to float. The
        // bounds here and below leave room for whole frames not adding up exactly to the requested
        // seconds.
        Assert.True((float)(double)Run("return Vantor.Engine.Time.TimeSinceLevelLoad")! >= 0.9f);
        SceneManager.LoadScene("LuaTimeScene");
        // One frame runs after the load request before the clock is read again, so the value is
        // small but need not be zero.
        m_driver.Step();
        Assert.True((float)(double)Run("return Vantor.Engine.Time.TimeSinceLevelLoad")! < 0.1f);
        m_driver.StepSeconds(0.5);
        Assert.InRange((float)(double)Run("return Vantor.Engine.Time.TimeSinceLevelLoad")!, 0.45f, 0.6f);
    }

    [Fact]
    public void Profiler_scopes_nest_and_add_up_by_name()
    {
        // The profiler is static and outlives a single test, so earlier samples are cleared first
        // to keep the counts exact.
        LuaProfiler.Clear();
        // Three samples are begun and four ended. The last EndSample finds no open scope and must
        // leave OpenCount at 0 rather than take it to -1.
        Run("LuaProfiler.BeginSample('outer') LuaProfiler.BeginSample('inner') LuaProfiler.EndSample() LuaProfiler.BeginSample('inner') LuaProfiler.EndSample() LuaProfiler.EndSample() LuaProfiler.EndSample() return 0");
        var samples = LuaProfiler.Samples();
        // Both 'inner' scopes merge into one entry with 2 calls. The comparison also fixes the
        // order, 'inner' before 'outer'.
        Assert.Equal(new[] { ("inner", 2), ("outer", 1) }, samples.Select(s => (s.Name, s.Calls)));
        Assert.Equal(0, LuaProfiler.OpenCount);
    }
}
