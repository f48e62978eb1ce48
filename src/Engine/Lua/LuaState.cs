using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// One LuaJIT virtual machine with the binding layer's object model. Main thread only, except
/// that references may be dropped from any thread (they are released on the next main-thread
/// pass). Managed code calls Lua only through protected calls with a traceback handler.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly List<LuaState> s_live = new();

    /// <summary>The machine's main thread.</summary>
    public IntPtr L { get; private set; }
    public bool IsClosed => L == IntPtr.Zero;

    internal IntPtr m_currentL;

    // The slots compiled glue reads its plain arguments into (one native call for them all). Glue
    // takes them out before it calls the member, so a nested call may reuse them.
    private readonly long[] m_argSlots = GC.AllocateArray<long>(LuaGlue.MaxFastArgs, pinned: true);
    internal long* ArgSlots => (long*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_argSlots));

    /// <summary>
    /// The thread managed code is running on: inside a published function, the Lua thread that
    /// called it (a coroutine included); otherwise the main thread. Calls into Lua go there.
    /// </summary>
    public IntPtr CurrentL => m_currentL != IntPtr.Zero ? m_currentL : L;

    static LuaState() => EngineLog.ScriptTraceback = CallingTraceback;

    /// <summary>
    /// The machine whose published function runs now on this thread (innermost), or none: the
    /// native trampoline keeps the calling Lua thread, and the machine running a call on that Lua
    /// thread is the one. Looked up when asked, so a crossing pays nothing for it.
    /// </summary>
    internal static LuaState? Calling()
    {
        IntPtr l = vl_calling();
        if (l == IntPtr.Zero) return null;
        lock (s_live)
            foreach (var s in s_live)
                if (s.m_currentL == l) return s;
        return null;
    }

    /// <summary>
    /// The Lua traceback of the script call in progress (the script file and line that called
    /// into managed code, and its callers), or null when no script call is on the stack.
    /// </summary>
    public static string? CallingTraceback()
    {
        var s = Calling();
        if (s == null || s.IsClosed || s.m_currentL == IntPtr.Zero) return null;
        IntPtr l = s.m_currentL;
        if (lua_checkstack(l, 3) == 0) return null;
        int top = lua_gettop(l);
        try
        {
            s.PushRef(l, s.m_tracebackRef);
            PushString(l, "");
            if (vl_pcall(l, 1, 1, s.m_tracebackRef) != LUA_OK) return null;
            return ToStringValue(l, -1)?.Trim();
        }
        finally { lua_settop(l, top); }
    }

    private readonly int m_tracebackRef;
    /// <summary>The registry reference of the traceback handler protected calls run under.</summary>
    internal int TracebackRef => m_tracebackRef;
    private readonly int m_cacheRef;
    private readonly LuaFunction m_classFn, m_getPathFn, m_setPathFn, m_lazyFn;
    private readonly int m_ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<string> m_searchPaths = new();
    private readonly ConcurrentQueue<int> m_pendingUnrefs = new();
    private int m_liveRefs;
    private IDisposable? m_releaseHook;
    private bool m_closing;

    /// <summary>Raised when <see cref="Dispose"/> starts, while the machine is still usable.</summary>
    public event Action? Closing;

    /// <summary>
    /// Creates a machine with Lua's standard libraries and LuaJIT's own (ffi, bit, jit) opened.
    /// C modules are opened by <see cref="OpenLibs"/> or its single steps.
    /// </summary>
    public LuaState()
    {
        LuaNative.EnsureLoaded();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("cannot create a Lua state (out of memory)");
        luaL_openlibs(L);

        vl_pushtraceback(L);
        m_tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 0);                 // weak-valued cache: handle -> userdata
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        m_cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        InitRefMap();

        lock (s_live) s_live.Add(this);
        EngineObject.s_destroyed = OnObjectDestroyed;
        using (var core = (LuaTable)DoEmbedded("core")[0]!)
        {
            m_classFn = (LuaFunction)core.Get("class")!;
            m_getPathFn = (LuaFunction)core.Get("getpath")!;
            m_setPathFn = (LuaFunction)core.Get("setpath")!;
            m_lazyFn = (LuaFunction)core.Get("lazy")!;
        }
        InitObjectModel();
        InstallFileLoader();
        if (EngineLoop.IsRunning) m_releaseHook = EngineLoop.AddHook(FramePhase.EndOfFrame, ReleasePending, 1000);
    }

    /// <summary>Closes the machine: every object handle and function is released at once.</summary>
    public void Dispose()
    {
        if (IsClosed || m_closing) return;
        if (m_currentL != IntPtr.Zero)
            throw new InvalidOperationException("a Lua state cannot be closed from inside one of its calls; close it after the call returns");
        try { Closing?.Invoke(); }
        finally
        {
            m_closing = true;
            m_releaseHook?.Dispose();
            ReleaseAllObjects();
            IntPtr l = L;
            lua_close(l);            // runs __gc of what is left; those see the state closing
            L = IntPtr.Zero;
            LuaFunctionTable.RemoveAll(this);
            lock (s_live) s_live.Remove(this);
            while (m_pendingUnrefs.TryDequeue(out _)) { }
            ClearRefMaps();
            m_liveRefs = 0;
        }
    }

    internal bool IsClosing => m_closing;

    private void CheckOpen()
    {
        if (IsClosed || m_closing) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
    }

    // ---- chunks ---------------------------------------------------------------------------

    /// <summary>Compiles a chunk from text. Syntax errors become a <see cref="LuaException"/>.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk") => LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles a chunk from bytes (source or LuaJIT bytecode) under a chunk name.</summary>
    public LuaFunction LoadBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        CheckOpen();
        ReleasePending();
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            byte z = 0;
            status = luaL_loadbuffer(L, p == null ? &z : p, (nuint)code.Length, n);
        }
        if (status != LUA_OK)
        {
            string msg = ToStringValue(L, -1) ?? "error loading chunk";
            lua_pop(L, 1);
            throw new LuaException(msg);
        }
        var chunk = FunctionAt(L, -1);
        lua_pop(L, 1);
        return chunk;
    }

    /// <summary>
    /// Compiles a chunk in a bare machine of its own and throws it away: null when it compiles,
    /// otherwise LuaJIT's message, which starts with the chunk name and the line
    /// ("name:12: '=' expected near 'x'"). Nothing of the chunk runs. Safe on any thread.
    /// </summary>
    public static string? CheckSyntax(ReadOnlySpan<byte> code, string chunkName)
    {
        LuaNative.EnsureLoaded();
        IntPtr l = luaL_newstate();
        if (l == IntPtr.Zero) throw new LuaException("cannot create a Lua state (out of memory)");
        try
        {
            // "=" keeps the name as given in the message (no "[string ...]" around it).
            byte[] name = Encoding.UTF8.GetBytes("=" + chunkName + "\0");
            int status;
            fixed (byte* p = code)
            fixed (byte* n = name)
            {
                byte z = 0;
                status = luaL_loadbuffer(l, p == null ? &z : p, (nuint)code.Length, n);
            }
            return status == LUA_OK ? null : ToStringValue(l, -1) ?? "cannot compile " + chunkName;
        }
        finally { lua_close(l); }
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        using var fn = LoadBuffer(code, chunkName);
        return fn.Call();
    }

    internal object?[] DoEmbedded(string name)
    {
        string res = "Vantor.Engine.Lua." + name + ".lua";
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream(res)
            ?? throw new InvalidOperationException("missing embedded script " + res);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return DoBuffer(bytes, "@" + name + ".lua");
    }

    // ---- protected calls ------------------------------------------------------------------

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on the main stack through
    /// lua_pcall with the traceback handler. A Lua error pops everything the call pushed and
    /// throws a <see cref="LuaException"/> with the message and traceback.
    /// </summary>
    internal void PCall(int nargs, int nresults) => PCall(CurrentL, nargs, nresults);

    internal void PCall(IntPtr l, int nargs, int nresults)
    {
        int status = vl_pcall(l, nargs, nresults, m_tracebackRef);
        if (status != LUA_OK) ThrowError(l, status);
    }

    internal static void ThrowError(IntPtr l, int status)
    {
        string msg = ToStringValue(l, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "unknown Lua error");
        lua_pop(l, 1);
        throw new LuaException(msg);
    }

    /// <summary>Runs a native lua_CFunction (a C module's open function) in protected mode.</summary>
    public void CallNative(IntPtr cfunction, int nresults)
    {
        CheckOpen();
        int status = vl_pcallcfunction(L, cfunction, nresults, m_tracebackRef);
        if (status != LUA_OK) ThrowError(L, status);
    }

    // ---- globals and paths ----------------------------------------------------------------

    /// <summary>The value at a dotted path from the global table ("a.b.c"), or null.</summary>
    public object? this[string path]
    {
        get => m_getPathFn.Call(path) is { Length: > 0 } v ? v[0] : null;
        set => m_setPathFn.Call(path, value);
    }

    /// <summary>The function at a dotted path, or null; the caller owns the reference.</summary>
    public LuaFunction? GetFunction(string path, bool logMiss = false)
    {
        var v = this[path];
        if (v is LuaFunction f) return f;
        (v as IDisposable)?.Dispose();
        if (logMiss) EngineLog.LogWarning("Lua function " + path + " not exists");
        return null;
    }

    /// <summary>The table at a dotted path, or null; the caller owns the reference.</summary>
    public LuaTable? GetTable(string path)
    {
        var v = this[path];
        if (v is LuaTable t) return t;
        (v as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Adds a folder searched by require and <see cref="DoFile"/> (also to package.path, as "folder/?.lua").</summary>
    public void AddSearchPath(string folder)
    {
        if (m_searchPaths.Contains(folder)) return;
        m_searchPaths.Add(folder);
        string p = this["package.path"] as string ?? "";
        string entry = Path.Combine(folder, "?.lua");
        this["package.path"] = p.Length == 0 ? entry : entry + ";" + p;
    }

    /// <summary>
    /// The script source consulted first by require and <see cref="DoFile"/>: given a file or
    /// module name, the chunk's bytes, or null when it has none. The search paths come after it.
    /// </summary>
    public Func<string, byte[]?>? FileSource { get; set; }

    /// <summary>The bytes of a script by name ("a.b" is also tried as "a/b"), or null.</summary>
    public byte[]? ReadFile(string name)
    {
        if (FileSource?.Invoke(name) is { } code) return code;
        string rel = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/') + ".lua";
        foreach (var dir in m_searchPaths)
        {
            string path = Path.Combine(dir, rel);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    /// <summary>Runs a script file found by <see cref="ReadFile"/> and returns its results.</summary>
    public object?[] DoFile(string name)
    {
        byte[] code = ReadFile(name) ?? throw new LuaException($"cannot open {name}: No such file or directory");
        return DoBuffer(code, "@" + name);
    }

    /// <summary>Runs a script file and returns its first result when it is a table (the caller owns it), else null.</summary>
    public LuaTable? DoFileTable(string name)
    {
        var r = DoFile(name);
        LuaTable? t = r.Length > 0 ? r[0] as LuaTable : null;
        for (int i = t == null ? 0 : 1; i < r.Length; i++) (r[i] as IDisposable)?.Dispose();
        return t;
    }

    // A searcher in front of the standard ones: require(name) asks ReadFile.
    private void InstallFileLoader()
    {
        using var loader = CreateFunction("package.loader", (s, l) =>
        {
            // Module names reach the file source with "/" separators ("a.b" asks for "a/b").
            string name = (ToStringValue(l, 1) ?? "").Replace('.', '/');
            byte[]? code = s.ReadFile(name);
            if (code == null) { LuaNative.PushString(l, "\n\tno file '" + name + "' in the script source"); return 1; }
            int status;
            byte[] cn = Encoding.UTF8.GetBytes("@" + name + "\0");
            fixed (byte* p = code) fixed (byte* n = cn) { byte z = 0; status = luaL_loadbuffer(l, p == null ? &z : p, (nuint)code.Length, n); }
            if (status != LUA_OK) throw new LuaException(ToStringValue(l, -1) ?? "error loading " + name);
            return 1;
        });
        using var install = LoadString("table.insert(package.loaders, 2, (...))", "=install");
        install.Call(loader);
    }

    // ---- collector ------------------------------------------------------------------------

    /// <summary>The Lua heap in kilobytes.</summary>
    public int GCCount() => IsClosed ? 0 : lua_gc(L, LUA_GCCOUNT, 0);
    public int GCCollect() => IsClosed ? 0 : lua_gc(L, LUA_GCCOLLECT, 0);
    public int GCStep(int size = 0) => IsClosed ? 0 : lua_gc(L, LUA_GCSTEP, size);

    // ---- references -----------------------------------------------------------------------

    /// <summary>Registry references held by managed code (live <see cref="LuaRef"/> objects).</summary>
    public int LiveReferenceCount => m_liveRefs;

    internal int Ref(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    internal void CountRef() => m_liveRefs++;

    internal void Unref(int reference, bool onMainThread)
    {
        if (reference <= 0) return;
        if (onMainThread && Environment.CurrentManagedThreadId == m_ownerThread && !IsClosed && !m_closing)
            UnrefNow(reference);
        else if (!IsClosed) m_pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Releases references dropped by finalizers or other threads. Main thread only.</summary>
    public void ReleasePending()
    {
        if (IsClosed || m_closing || Environment.CurrentManagedThreadId != m_ownerThread) return;
        while (m_pendingUnrefs.TryDequeue(out int r)) UnrefNow(r);
        PruneDelegatesIfStale();
    }

    internal void PushRef(IntPtr l, int reference) => lua_rawgeti(l, LUA_REGISTRYINDEX, reference);

    // ---- functions ------------------------------------------------------------------------

    /// <summary>Pushes a published function; it lives until the state is closed.</summary>
    public void PushFunction(IntPtr l, string name, LuaCFunction fn) => vl_pushfunction(l, LuaFunctionTable.Add(this, null, name, fn));

    /// <summary>A published function as a Lua function reference.</summary>
    public LuaFunction CreateFunction(string name, LuaCFunction fn)
    {
        CheckOpen();
        PushFunction(L, name, fn);
        var f = FunctionAt(L, -1);
        lua_pop(L, 1);
        return f;
    }

    /// <summary>Sets a global (or a dotted path) to a published function.</summary>
    public void RegisterFunction(string path, LuaCFunction fn)
    {
        using var f = CreateFunction(path, fn);
        this[path] = f;
    }

    /// <summary>Number of published functions of this state (for diagnostics and tests).</summary>
    public int PublishedFunctionCount => LuaFunctionTable.Count(this);

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        CheckOpen();
        lua_createtable(L, 0, 0);
        var t = TableAt(L, -1);
        lua_pop(L, 1);
        return t;
    }

    internal static IEnumerable<LuaState> LiveStates { get { lock (s_live) return s_live.ToArray(); } }

    /// <summary>Machines open now (created and not disposed).</summary>
    public static int LiveCount { get { lock (s_live) return s_live.Count; } }

    internal static string ReadResource(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException("missing " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
