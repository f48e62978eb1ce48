using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// A scene component whose behaviour lives in the table a script file returns: the file named by
/// <see cref="LuaClass"/> is loaded through the script host, and the component's creation,
/// enabling, disabling and destruction call the table's "Awake", "OnEnable", "OnDisable" and
/// "OnDistroy" (without arguments). An error inside one of them, or in loading the file, is not
/// caught here: it surfaces as an exception of that life-cycle moment, which the engine logs for
/// this component before it goes on with the frame.
/// </summary>
public class LuaBehaviour : ScriptBehaviour
{
    /// <summary>Folder of the component scripts under the application data path.</summary>
    public const string Dir = "Lua/game/component";

    /// <summary>The script file: a bare name, replaced by its full path on the first load.</summary>
    public string LuaClass = "";

    private LuaTable? m_table;

    /// <summary>The script's table, loaded on first use (none while <see cref="LuaClass"/> is empty or the file gives none).</summary>
    public LuaTable? Table
    {
        get
        {
            if (m_table is { IsAlive: true }) return m_table;
            m_table?.Dispose();
            m_table = null;
            if (string.IsNullOrEmpty(LuaClass)) return null;
            // The prefix goes in front once; a reload keeps the path it already has.
            string prefix = Application.DataPath + "/" + Dir + "/";
            if (!LuaClass.StartsWith(prefix, StringComparison.Ordinal)) LuaClass = prefix + LuaClass;
            EngineLog.Log(LuaClass);
            m_table = LuaModule.Instance?.DoFile(LuaClass);
            return m_table;
        }
    }

    /// <summary>
    /// Loads the table (the first load prefixes LuaClass once with the component folder) and calls its
    /// "Awake". An empty LuaClass logs "LuaClass 未设置" here and is skipped at every later moment.
    /// </summary>
    protected override void Awake()
    {
        if (string.IsNullOrEmpty(LuaClass))
        {
            EngineLog.LogError("LuaClass 未设置");
            return;
        }
        EngineLog.Log(Table?.ToString());
        CallMethod("Awake");
    }

    protected override void OnEnable() => CallMethod("OnEnable");
    protected override void OnDisable() => CallMethod("OnDisable");

    protected override void OnDestroy()
    {
        try { CallMethod("OnDistroy"); }
        finally
        {
            m_table?.Dispose();
            m_table = null;
        }
    }

    private void CallMethod(string name)
    {
        if (string.IsNullOrEmpty(LuaClass)) return;
        var t = Table;
        if (t == null) return;
        using var fn = t.Get(name) as LuaFunction;
        fn?.Invoke();
    }
}
