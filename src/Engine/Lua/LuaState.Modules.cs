using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// The native modules and the start of the machine. The order of <see cref="OpenLibs"/> is the
/// one the framework relies on: pb, struct, lpeg (each registers itself), the socket preloads,
/// cjson and cjson.safe, sproto.core, crypt, sqlite3, bit32, mathS (stored in package.loaded).
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Where Debian installs the Lua 5.1 C modules.</summary>
    public static string ModuleDirectory { get; set; } = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    private static readonly Dictionary<string, IntPtr> s_moduleLibs = new();

    /// <summary>The address of a C module's open function (the library is loaded once per process).</summary>
    public static IntPtr ModuleSymbol(string library, string symbol)
    {
        LuaNative.EnsureLoaded();
        IntPtr h;
        lock (s_moduleLibs)
        {
            if (!s_moduleLibs.TryGetValue(library, out h))
            {
                string path = library == ShimLibrary ? "" : Path.Combine(ModuleDirectory, library);
                h = library == ShimLibrary ? ShimHandle : OpenLibrary(File.Exists(path) ? path : throw new DllNotFoundException("missing Lua module " + path), global: false);
                s_moduleLibs[library] = h;
            }
        }
        return GetSymbol(h, symbol);
    }

    /// <summary>
    /// Opens the C modules in their fixed order: pb, struct, lpeg; socket.core and mime.core as
    /// preloads; cjson, cjson.safe, sproto.core, crypt, sqlite3, bit32 and mathS in package.loaded. pb,
    /// struct, sproto.core, crypt and mathS are empty stand-in tables; sqlite3 is our own module over
    /// SQLite.
    /// </summary>
    public void OpenLibs()
    {
        OpenPb();
        OpenStruct();
        OpenLpeg();
        OpenLuaSocket();
        OpenCJson();
        OpenSproto();
        OpenCrypt();
        OpenSqlite3();
        OpenBit32();
        OpenMathS();
    }

    // Modules that register themselves; their result stays on the stack (like a direct C call).
    public void OpenPb() => CallNative(ModuleSymbol(ShimLibrary, "luaopen_pb"), 1);
    public void OpenStruct() => CallNative(ModuleSymbol(ShimLibrary, "luaopen_struct"), 1);
    public void OpenLpeg() => CallNative(ModuleSymbol("lpeg.so", "luaopen_lpeg"), 1);

    /// <summary>"socket.core" and "mime.core" as preload entries: loaded when a script requires them.</summary>
    public void OpenLuaSocket()
    {
        SetPreload("socket.core", ModuleSymbol("socket/core.so", "luaopen_socket_core"));
        SetPreload("mime.core", ModuleSymbol("mime/core.so", "luaopen_mime_core"));
    }

    public void OpenCJson()
    {
        OpenLoaded("cjson", ModuleSymbol("cjson.so", "luaopen_cjson"));
        OpenLoaded("cjson.safe", ModuleSymbol("cjson.so", "luaopen_cjson_safe"));
    }

    public void OpenSproto() => OpenLoaded("sproto.core", ModuleSymbol(ShimLibrary, "luaopen_sproto_core"));
    public void OpenCrypt() => OpenLoaded("crypt", ModuleSymbol(ShimLibrary, "luaopen_crypt"));
    public void OpenBit32() => OpenLoaded("bit32", ModuleSymbol("bit32.so", "luaopen_bit32"));
    public void OpenMathS() => OpenLoaded("mathS", ModuleSymbol(ShimLibrary, "luaopen_mathS"));

    public void OpenSqlite3()
    {
        using var module = LuaSqlite.Open(this);
        SetLoaded("sqlite3", module);
    }

    /// <summary>Sets package.preload[name] to a native lua_CFunction.</summary>
    public void SetPreload(string name, IntPtr cfunction)
    {
        CheckOpen();
        IntPtr l = CurrentL;
        PushLoaded(l);
        LuaNative.PushString(l, "package");
        lua_rawget(l, -2);
        LuaNative.PushString(l, "preload");
        lua_rawget(l, -2);
        LuaNative.PushString(l, name);
        lua_pushcclosure(l, cfunction, 0);
        lua_rawset(l, -3);
        lua_pop(l, 3);
    }

    /// <summary>Runs a native open function and stores its result as package.loaded[name].</summary>
    public void OpenLoaded(string name, IntPtr cfunction)
    {
        CheckOpen();
        IntPtr l = CurrentL;
        int top = lua_gettop(l);
        PushLoaded(l);
        CallNative(cfunction, 1);
        LuaNative.PushString(l, name);
        lua_insert(l, -2);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>Stores a value as package.loaded[name]: require(name) returns it.</summary>
    public void SetLoaded(string name, object? value)
    {
        IntPtr l = CurrentL;
        PushLoaded(l);
        LuaNative.PushString(l, name);
        PushAny(l, value);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    private static void PushLoaded(IntPtr l)
    {
        LuaNative.PushString(l, "_LOADED");
        lua_rawget(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets the stack top of the main thread (0 drops what the open functions left).</summary>
    public void SetTop(int top) => lua_settop(L, top);

    /// <summary>The number of values on the stack of <paramref name="l"/> (inside a published function: its arguments).</summary>
    public int GetTop(IntPtr l) => lua_gettop(l);
    public int Top => lua_gettop(L);

    // ---- start and beats --------------------------------------------------------------------

    private LuaFunction? m_updateBeat, m_lateUpdateBeat, m_fixedUpdateBeat;

    public bool IsStarted { get; private set; }

    /// <summary>Below this much room for trace code (see <see cref="LuaNative.MachineCodeRoom"/>) the start logs a warning.</summary>
    public const long MinimumMachineCodeRoom = 1L << 20;

    /// <summary>Starts the machine: runs the binding layer's bootstrap (value types and beats), read
    /// through the file source when it has "bootstrap", else the copy built into the engine. It logs
    /// a warning when LuaJIT has less than <see cref="MinimumMachineCodeRoom"/> for trace code.</summary>
    public void Start()
    {
        CheckOpen();
        if (IsStarted) return;
        EngineLog.Log("LuaState start");
        if (LuaNative.MachineCodeRoom < MinimumMachineCodeRoom)
            EngineLog.LogWarning($"LuaJIT has {LuaNative.MachineCodeRoom / 1024} KiB for trace code within reach of its code: scripts may run interpreted, and slowly");
        // The bootstrap ships with the binding layer's scripts; a file source that holds it wins.
        var r = FileSource?.Invoke("bootstrap") is { } code ? DoBuffer(code, "@bootstrap.lua") : DoEmbedded("bootstrap");
        m_updateBeat = r.Length > 0 ? r[0] as LuaFunction : null;
        m_lateUpdateBeat = r.Length > 1 ? r[1] as LuaFunction : null;
        m_fixedUpdateBeat = r.Length > 2 ? r[2] as LuaFunction : null;
        IsStarted = true;
    }

    /// <summary>Fires UpdateBeat with (frame delta, unscaled frame delta).</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) => m_updateBeat?.Invoke(deltaTime, unscaledDeltaTime);

    /// <summary>Fires LateUpdateBeat, then runs one step of incremental collection.</summary>
    public void LateUpdate()
    {
        m_lateUpdateBeat?.Invoke();
        ReleasePending();
        GCStep();
    }

    /// <summary>Fires FixedUpdateBeat with the fixed delta.</summary>
    public void FixedUpdate(float fixedDeltaTime) => m_fixedUpdateBeat?.Invoke(fixedDeltaTime);
}
