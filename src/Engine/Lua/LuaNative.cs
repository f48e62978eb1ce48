using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Engine.Lua;

/// <summary>
/// The Lua 5.1 C API of LuaJIT 2.1 and the binding layer's native shim, as function pointers.
/// LuaJIT is loaded with RTLD_GLOBAL before anything else, so C modules opened later resolve
/// their lua_* symbols against it. Calls marked "fast" never allocate on the Lua heap and never
/// call back, so they skip the GC transition.
/// </summary>
public static unsafe class LuaNative
{
    public const string LuaJitLibrary = "libluajit-5.1.so.2";
    public const string ShimLibrary = "libvantorlua.so";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    private const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;

    // The path goes in as UTF-8 bytes: a call with nothing to convert is compiled ahead of time,
    // while a string argument needs a marshalling stub compiled at run time, on the main thread
    // before anything else of the launch.
    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(byte* file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    /// <summary>Opens a shared library through libc's dlopen (global symbols when asked).</summary>
    public static IntPtr OpenLibrary(string path, bool global)
    {
        int max = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        Span<byte> name = max <= 1024 ? stackalloc byte[max] : new byte[max];
        name[Encoding.UTF8.GetBytes(path, name)] = 0;
        IntPtr h;
        fixed (byte* p = name) h = dlopen(p, RTLD_NOW | (global ? RTLD_GLOBAL : 0));
        if (h == IntPtr.Zero)
            throw new DllNotFoundException($"cannot load {path}: {Marshal.PtrToStringUTF8(dlerror())}");
        return h;
    }

    public static readonly IntPtr LuaJitHandle;
    public static readonly IntPtr ShimHandle;

    // state
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> luaL_newstate;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
    // stack (fast)
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_replace;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long> lua_tointeger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    /// <summary>Only for values already known to be strings (a number would be converted in place).</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_fast;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> lua_pushinteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    // tables
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next;
    // chunks and references
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    // shim
    public static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, int>, void> vl_set_dispatch;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> vl_pushfunction;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> vl_pushnoop;
    /// <summary>The bare protected call (the handler at errfunc); managed code uses it with our traceback handler only.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
    /// <summary>Pushes plain C counterparts of published members (the call benchmarks' references): { add, obj }.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> vl_pushreferences;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> vl_pushtraceback;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> vl_pcall;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int> vl_pcallcfunction;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> vl_tohandle;
    /// <summary>1 and the number at idx in the out value, or 0 when it is no number (type check and read in one call).</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double*, int> vl_tonumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> vl_pushcached;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> vl_newobject;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> vl_clearhandle;
    /// <summary>
    /// The plain arguments of compiled glue in one call: (L, count or -1, number of kinds, kinds
    /// 4 bits each, out slots); 1 with the slots filled, 0 when the count or a kind does not fit.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, ulong, long*, int> vl_args;
    /// <summary>The Lua thread whose published function runs now on this thread (innermost), or zero.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr> vl_calling;
    public static readonly delegate* unmanaged[Cdecl]<int> vl_argsdirect;
    /// <summary>Pushes the traceback handler and the function of a protected call (registry references); returns the top before them.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> vl_begincall;
    /// <summary>
    /// The numeric fields of a value table, keyed by registry references to the field names: (L, idx,
    /// keys, count, out); how many were numbers (the others read 0), -1 when it is no table.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, double*, int> vl_getfields;
    /// <summary>Pushes a new value table: (L, keys, count, values, metatable reference).</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int, double*, int, void> vl_newfields;

    static LuaNative()
    {
        bool placed = Environment.GetEnvironmentVariable(MachineCodeBlockVariable) != "0";
        Span<ulong> fillers = stackalloc ulong[2 * MaxFillers];
        int filled = placed ? FillGapsAboveLargestFree(fillers) : 0;
        try { LuaJitHandle = OpenLibrary(LuaJitLibrary, global: true); }
        finally { for (int i = 0; i < filled; i++) munmap((IntPtr)(long)fillers[2 * i], (nuint)fillers[2 * i + 1]); }
        string dir = Path.GetDirectoryName(typeof(LuaNative).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        string shim = Path.Combine(dir, ShimLibrary);
        if (!File.Exists(shim)) shim = Path.Combine(AppContext.BaseDirectory, ShimLibrary);
        ShimHandle = OpenLibrary(shim, global: false);
        ReserveMachineCode();

        IntPtr L(string name) => NativeLibrary.GetExport(LuaJitHandle, name);
        IntPtr S(string name) => NativeLibrary.GetExport(ShimHandle, name);

        luaL_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)L("luaL_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)L("lua_close");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)L("luaL_openlibs");
        lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)L("lua_gc");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)L("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_type");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)L("lua_tonumber");
        lua_tointeger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long>)L("lua_tointeger");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_toboolean");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)L("lua_topointer");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)L("lua_rawequal");
        lua_tolstring_fast = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)L("lua_tolstring");
        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)L("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint>)L("lua_objlen");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)L("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)L("lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)L("lua_pushinteger");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, void>)L("lua_pushlightuserdata");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)L("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)L("lua_pushcclosure");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)L("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)L("lua_rawgeti");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)L("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("lua_rawseti");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("lua_createtable");
        lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)L("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_setmetatable");
        lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("lua_next");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)L("luaL_loadbuffer");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)L("luaL_ref");
        lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)L("lua_pcall");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)L("luaL_unref");

        vl_set_dispatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, int>, void>)S("vl_set_dispatch");
        vl_pushfunction = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)S("vl_pushfunction");
        vl_pushnoop = (delegate* unmanaged[Cdecl]<IntPtr, void>)S("vl_pushnoop");
        vl_pushreferences = (delegate* unmanaged[Cdecl]<IntPtr, void>)S("vl_pushreferences");
        vl_pushtraceback = (delegate* unmanaged[Cdecl]<IntPtr, void>)S("vl_pushtraceback");
        vl_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)S("vl_pcall");
        vl_pcallcfunction = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int>)S("vl_pcallcfunction");
        vl_tohandle = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)S("vl_tohandle");
        vl_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double*, int>)S("vl_tonumber");
        vl_pushcached = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)S("vl_pushcached");
        vl_newobject = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)S("vl_newobject");
        vl_clearhandle = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)S("vl_clearhandle");
        vl_args = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, ulong, long*, int>)S("vl_args");
        vl_calling = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr>)S("vl_calling");
        vl_argsdirect = (delegate* unmanaged[Cdecl]<int>)S("vl_argsdirect");
        vl_begincall = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)S("vl_begincall");
        vl_getfields = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, int, double*, int>)S("vl_getfields");
        vl_newfields = (delegate* unmanaged[Cdecl]<IntPtr, int*, int, double*, int, void>)S("vl_newfields");

        vl_set_dispatch(&LuaFunctionTable.Dispatch);
    }

    /// <summary>
    /// True when the shim reads arguments, numbers and object handles from LuaJIT's stack slots in
    /// place (this LuaJIT lays them out as the shim expects, checked once at load); false when every
    /// read goes through the C API. Either way the values and errors are the same.
    /// </summary>
    public static bool ArgumentsInPlace => vl_argsdirect() != 0;

    /// <summary>Forces the static set-up (library loading, the machine-code block) to run now.</summary>
    public static void EnsureLoaded() { }

    /// <summary>The block reserved for LuaJIT's trace code: 16 MB, room for the traces of many machines.</summary>
    public const long MachineCodeBlock = 16L << 20;

    /// <summary>Turns the machine-code block off when set to 0 (to measure a process without it).</summary>
    public const string MachineCodeBlockVariable = "VANTOR_LUA_MCODE_BLOCK";

    /// <summary>Bytes reserved for LuaJIT's trace code near its own code (0: none could be, or it is turned off).</summary>
    public static long MachineCodeReserved { get; private set; }

    /// <summary>
    /// Bytes of the machine-code block not holding trace code now; without a block, the free address
    /// space within LuaJIT's reach of its code (all its own probing could still find).
    /// </summary>
    public static long MachineCodeRoom => MachineCodeReserved > 0 ? (long)Shim<nuint>("vl_mcode_room") : (long)Shim<nuint>("vl_mcode_window_free");

    /// <summary>
    /// LuaJIT places trace code within about ±1 GB of its own code, by probing; the runtime's
    /// reservations, thread stacks and heaps fill that range soon after a library is loaded. So the
    /// shim reserves a block there at once and serves LuaJIT's placements from it (see vantor_lua.c).
    /// </summary>
    private static void ReserveMachineCode()
    {
        if (Environment.GetEnvironmentVariable(MachineCodeBlockVariable) == "0") return;
        var reserve = (delegate* unmanaged[Cdecl]<nuint, nuint>)NativeLibrary.GetExport(ShimHandle, "vl_mcode_reserve");
        MachineCodeReserved = (long)reserve((nuint)MachineCodeBlock);
    }

    [DllImport("libc.so.6", EntryPoint = "mmap")]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, IntPtr offset);

    [DllImport("libc.so.6", EntryPoint = "munmap")]
    private static extern int munmap(IntPtr addr, nuint length);

    [DllImport("libc.so.6", EntryPoint = "open")]
    private static extern int open(byte* path, int flags);

    [DllImport("libc.so.6", EntryPoint = "read")]
    private static extern nint read(int fd, byte* buffer, nuint count);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int close(int fd);

    private const int O_RDONLY_CLOEXEC = 0x80000;

    /// <summary>
    /// The whole of a file under /proc (its size reads as 0, so it is read until the end), through
    /// libc: the first file read of the process, where the managed file stack's first use would
    /// cost several milliseconds. Empty when it cannot be opened or read.
    /// </summary>
    private static ReadOnlySpan<byte> ReadProcFile(ReadOnlySpan<byte> path)
    {
        Span<byte> name = stackalloc byte[path.Length + 1];
        path.CopyTo(name);
        name[path.Length] = 0;
        int fd;
        fixed (byte* p = name) fd = open(p, O_RDONLY_CLOEXEC);
        if (fd < 0) return default;
        try
        {
            var buffer = new byte[64 << 10];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                nint n;
                fixed (byte* b = buffer) n = read(fd, b + length, (nuint)(buffer.Length - length));
                if (n < 0) return default;
                if (n == 0) break;
                length += (int)n;
            }
            return buffer.AsSpan(0, length);
        }
        finally { close(fd); }
    }

    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    private const long SmallestFreeRange = 256L << 20, LibraryFits = 256L << 10;
    /// <summary>Gaps above the large free range that are filled at most (the libraries' region has a few dozen).</summary>
    private const int MaxFillers = 256;

    /// <summary>
    /// A library is mapped top-down into the highest gap it fits, and in a started process that is a
    /// hole among the runtime's mappings with no room left around it. So before LuaJIT is opened, the
    /// gaps it could take above the highest large free range are filled for a moment (inaccessible,
    /// uncommitted): it lands at the top of that range, with free space below it for its trace code.
    /// Writes the fillers as (address, size) pairs, to be unmapped once it is loaded, and returns how
    /// many; none when the maps cannot be read or hold more such gaps than there is room for.
    /// </summary>
    private static int FillGapsAboveLargestFree(Span<ulong> fillers)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // Read as bytes and parsed in place, in one pass that keeps only the gaps above the last
        // large one: it runs first thing in the process, where every reader, decoder, collection
        // and string it would otherwise set up counts against the start.
        ReadOnlySpan<byte> maps = ReadProcFile("/proc/self/maps"u8), stop = "libcoreclr.so"u8;
        if (maps.IsEmpty) return 0;
        int count = 0, max = fillers.Length / 2;
        bool large = false;
        ulong prevEnd = 0x10000;
        while (!maps.IsEmpty)
        {
            int eol = maps.IndexOf((byte)'\n');
            var line = eol < 0 ? maps : maps[..eol];
            maps = eol < 0 ? default : maps[(eol + 1)..];
            int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
            if (dash <= 0 || space <= dash + 1 || !TryParseHex(line[..dash], out ulong start) || !TryParseHex(line[(dash + 1)..space], out ulong end)) continue;
            // Libraries go below the runtime's own (the top of the range mmap places into); gaps above it do not count.
            if (line.IndexOf(stop) >= 0) break;
            if (start > prevEnd)
            {
                ulong size = start - prevEnd;
                if (size >= (ulong)SmallestFreeRange) { large = true; count = 0; }
                else if (large && size >= (ulong)LibraryFits)
                {
                    if (count == max) return 0;
                    fillers[2 * count] = prevEnd;
                    fillers[2 * count + 1] = size;
                    count++;
                }
            }
            prevEnd = Math.Max(prevEnd, end);
        }
        if (!large) return 0;
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            ulong from = fillers[2 * i], size = fillers[2 * i + 1];
            IntPtr p = mmap((IntPtr)(long)from, (nuint)size, 0, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
            if (p == (IntPtr)(-1)) continue;
            if ((ulong)(long)p != from) { munmap(p, (nuint)size); continue; }
            fillers[2 * placed] = from;
            fillers[2 * placed + 1] = size;
            placed++;
        }
        return placed;
    }

    private static bool TryParseHex(ReadOnlySpan<byte> digits, out ulong value)
    {
        value = 0;
        if (digits.Length > 16) return false;
        foreach (byte c in digits)
        {
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) return false;
            value = value << 4 | (uint)d;
        }
        return true;
    }

    private static T Shim<T>(string name) where T : unmanaged => ((delegate* unmanaged[Cdecl]<T>)NativeLibrary.GetExport(ShimHandle, name))();

    /// <summary>The address of a symbol in a library opened with <see cref="OpenLibrary"/>.</summary>
    public static IntPtr GetSymbol(IntPtr library, string name) => NativeLibrary.GetExport(library, name);

    // ---- small helpers over the raw API (never raise Lua errors) ----

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) { byte z = 0; lua_pushlstring(L, &z, 0); return; }
        fixed (byte* p = data) lua_pushlstring(L, p, (nuint)data.Length);
    }

    /// <summary>The string at idx (a number is given its text form), or null for other values.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        nuint len;
        byte* p;
        if (t == LUA_TSTRING) p = lua_tolstring_fast(L, idx, &len);
        else if (t == LUA_TNUMBER) p = lua_tolstring(L, idx, &len);
        else return null;
        return len == 0 ? string.Empty : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at idx; null when it is not a string.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tolstring_fast(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
