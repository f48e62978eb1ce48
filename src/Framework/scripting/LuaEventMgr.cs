using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Framework-to-script events: one script function per id, the first registration wins. Calls
/// are not guarded; an error raised by the function reaches the caller. Until the virtual machine
/// is attached, the functions are plain delegates taking the event's one argument (or null).
/// </summary>
public sealed class LuaEventMgr
{
    private static LuaEventMgr? m_Instance;
    private readonly Dictionary<int, Func<object?, object?>> m_dicFuncs = new();

    static LuaEventMgr() => EngineLoop.Resetting += static () => m_Instance = null;

    public static LuaEventMgr Instance => m_Instance ??= new LuaEventMgr();

    /// <summary>Registers the function of an id; an id that already has one keeps it.</summary>
    public void RegisterFunc(LuaEventDefine id, Func<object?, object?> fn) => m_dicFuncs.TryAdd((int)id, fn);

    public void RegisterFunc(LuaEventDefine id, Action<object?> fn) => RegisterFunc(id, a => { fn(a); return null; });

    public bool HasFunc(LuaEventDefine id) => m_dicFuncs.ContainsKey((int)id);

    /// <summary>Forgets every registration (the virtual machine stopped).</summary>
    public void Clear() => m_dicFuncs.Clear();

    public void CallFunc(LuaEventDefine id) => InvokeFunc(id, null);
    public void CallFunc(LuaEventDefine id, bool value) => InvokeFunc(id, value);
    public void CallFunc(LuaEventDefine id, int value) => InvokeFunc(id, value);
    public void CallFunc(LuaEventDefine id, string? value) => InvokeFunc(id, value);

    /// <summary>Calls the id's function with one argument and returns its result (null when none is registered).</summary>
    public object? InvokeFunc(LuaEventDefine id, object? arg)
        => m_dicFuncs.TryGetValue((int)id, out var fn) ? fn(arg) : null;
}
