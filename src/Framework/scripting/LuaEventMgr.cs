using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// Framework-to-script events: at most one script function per id, the first registration wins
/// (a registered nil blocks the id too). Firing is not guarded: an error raised by the function
/// reaches the firing code. The functions belong to the running machine; the script host clears
/// the registry when it disposes that machine. Framework code and tests may register a managed
/// handler instead, under the same rules: one that takes every argument of the firing, or one that
/// takes the first (null when there is none). Main thread only.
/// </summary>
public sealed class LuaEventMgr
{
    private static LuaEventMgr? s_instance;

    private sealed class Handler
    {
        public LuaFunction? Func;
        public Func<object?[], object?>? Managed;
    }

    private readonly Dictionary<LuaEventDefine, Handler> m_functions = new();

    static LuaEventMgr() => EngineLoop.Resetting += static () => s_instance?.RemoveAllListeners();

    public static LuaEventMgr Instance => s_instance ??= new LuaEventMgr();

    /// <summary>Keeps the function of an id unless the id already has an entry (then it does nothing).</summary>
    public void RegisterFunc(LuaEventDefine id, LuaFunction? func)
    {
        if (m_functions.ContainsKey(id)) return;
        func?.AddRef();
        m_functions[id] = new Handler { Func = func };
    }

    /// <summary>A managed handler of the first argument (null without one), under the first-registration rule.</summary>
    public void RegisterFunc(LuaEventDefine id, Func<object?, object?> handler)
        => RegisterHandler(id, args => handler(args.Length > 0 ? args[0] : null));

    /// <summary>A managed handler that gets every argument of the firing, in order, under the first-registration rule.</summary>
    public void RegisterHandler(LuaEventDefine id, Func<object?[], object?> handler) => m_functions.TryAdd(id, new Handler { Managed = handler });

    public void RegisterFunc(LuaEventDefine id, Action<object?> handler) => RegisterFunc(id, a => { handler(a); return null; });

    /// <summary>The id's function, or none (no entry, a nil entry, or a released reference).</summary>
    public LuaFunction? GetFunc(LuaEventDefine id)
        => m_functions.TryGetValue(id, out var h) && h.Func is { IsAlive: true } f ? f : null;

    public bool HasFunc(LuaEventDefine id) => m_functions.TryGetValue(id, out var h) && (h.Managed != null || h.Func is { IsAlive: true });

    /// <summary>Forgets every registration (the machine stopped) and gives their references back.</summary>
    public void RemoveAllListeners()
    {
        foreach (var h in m_functions.Values) h.Func?.Dispose();
        m_functions.Clear();
    }

    public void CallFunc(LuaEventDefine id)
    {
        if (!m_functions.TryGetValue(id, out var h)) return;
        if (h.Managed != null) { h.Managed(Array.Empty<object?>()); return; }
        if (h.Func is { IsAlive: true } f) f.Invoke();
    }

    public void CallFunc<T1>(LuaEventDefine id, T1 first)
    {
        if (!m_functions.TryGetValue(id, out var h)) return;
        if (h.Managed != null) { h.Managed(new object?[] { first }); return; }
        if (h.Func is { IsAlive: true } f) f.Invoke(first);
    }

    public void CallFunc<T1, T2>(LuaEventDefine id, T1 first, T2 second)
    {
        if (!m_functions.TryGetValue(id, out var h)) return;
        if (h.Managed != null) { h.Managed(new object?[] { first, second }); return; }
        if (h.Func is { IsAlive: true } f) f.Invoke(first, second);
    }

    public void CallFunc<T1, T2, T3>(LuaEventDefine id, T1 first, T2 second, T3 third)
    {
        if (!m_functions.TryGetValue(id, out var h)) return;
        if (h.Managed != null) { h.Managed(new object?[] { first, second, third }); return; }
        if (h.Func is { IsAlive: true } f) f.Call(first, second, third);
    }

    /// <summary>The first result of the id's function called without arguments (none without a function).</summary>
    public object? InvokeFunc(LuaEventDefine id)
    {
        if (!m_functions.TryGetValue(id, out var h)) return null;
        if (h.Managed != null) return h.Managed(Array.Empty<object?>());
        if (h.Func is not { IsAlive: true } f) return null;
        var r = f.Call();
        return First(r);
    }

    /// <summary>The first result converted to <typeparamref name="TR"/>; the type's empty value without a function.</summary>
    public TR? InvokeFunc<TR>(LuaEventDefine id, object? first)
    {
        if (!m_functions.TryGetValue(id, out var h)) return default;
        if (h.Managed != null) return h.Managed(new[] { first }) is TR t ? t : default;
        if (h.Func is not { IsAlive: true } f) return default;
        return f.Invoke<object?, TR>(first);
    }

    public TR? InvokeFunc<TR>(LuaEventDefine id, object? first, object? second)
    {
        if (!m_functions.TryGetValue(id, out var h)) return default;
        if (h.Managed != null) return h.Managed(new[] { first, second }) is TR t ? t : default;
        if (h.Func is not { IsAlive: true } f) return default;
        return f.Invoke<object?, object?, TR>(first, second);
    }

    public TR? InvokeFunc<TR>(LuaEventDefine id, object? first, object? second, object? third)
    {
        if (!m_functions.TryGetValue(id, out var h)) return default;
        if (h.Managed != null) return h.Managed(new[] { first, second, third }) is TR t ? t : default;
        if (h.Func is not { IsAlive: true } f) return default;
        return First(f.Call(first, second, third)) is TR t2 ? t2 : default;
    }

    private static object? First(object?[] results)
    {
        for (int i = 1; i < results.Length; i++) (results[i] as IDisposable)?.Dispose();
        return results.Length > 0 ? results[0] : null;
    }
}
