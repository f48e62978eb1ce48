/*
 * Lets Lua scripts use SQLite databases through functions that read their arguments from the Lua
 * stack, push results and return how many they pushed. Open builds two userdata classes, one for
 * databases and one for prepared statements, then fills the module table and hands all three to an
 * embedded Lua script. A script opens a database, prepares statements from it, then binds, steps
 * and reads columns. The state lives in the Handle fields: close and finalize set them to null,
 * and the Open and Live helpers check them before a native call. Most SQLite result codes go back
 * to Lua as plain numbers.
 */
using SQLitePCL;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// The sqlite3 module over SQLite from NuGet: open, open_memory, version, complete and the
/// result codes; databases with exec, prepare, rows, nrows, urows, close, errcode, errmsg,
/// changes, total_changes, last_insert_rowid, isopen; statements with step, bind, bind_values,
/// bind_names, reset, finalize, get_value, get_values, get_named_values, get_names, columns,
/// bind_parameter_count, rows, nrows, urows, isopen. Failures return nil with the message and
/// code, as results, not as errors.
/// </summary>
internal static unsafe class LuaSqlite
{
    internal sealed class Database
    {
        /// <summary>
        /// Null once the script has called close. Statements reach this field through their Owner,
        /// so clearing it here disables all of them at once.
        /// </summary>
        public sqlite3? Handle;
        public bool IsOpen => Handle != null;
    }

    internal sealed class Statement
    {
        public sqlite3_stmt? Handle;
        /// <summary>
        /// The Database object rather than its raw handle, so that a later close is seen by Live.
        /// </summary>
        public Database? Owner;
    }

    private static bool s_init;

    /// <summary>
    /// Each pair becomes a number field of the module table. Scripts compare the results of step
    /// with ROW (100) and DONE (101), and those of the bind functions with OK (0).
    /// </summary>
    private static readonly (string name, int code)[] s_codes =
    {
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6),
        ("NOMEM", 7), ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12),
        ("FULL", 13), ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18),
        ("CONSTRAINT", 19), ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("AUTH", 23), ("FORMAT", 24),
        ("RANGE", 25), ("NOTADB", 26), ("ROW", 100), ("DONE", 101),
    };

    // The native SQLite library is loaded by the first call that needs it (opening a database, the
    // version, complete): a machine that never touches a database never maps it. Every database and
    // statement function is reached through an open database.
    private static void EnsureLibrary()
    {
        if (s_init) return;
        // SQLitePCL needs its native provider set before any call through raw, so the entry points
        // that work without an open database must come through here first.
        Batteries_V2.Init();
        s_init = true;
    }

    /// <summary>
    /// Returns a table reference that the caller owns; OpenSqlite3 stores it in package.loaded and
    /// then disposes it.
    /// </summary>
    public static LuaTable Open(LuaState state)
    {

        var dbb = state.BeginClass(typeof(Database), typeof(object), "sqlite3.db", detached: true);
        dbb.Function("close", (s, l) =>
        {
            // Takes the object with Db, not Open, so closing twice is no error: the second call
            // finds a null handle and returns 0. sqlite3_close_v2 accepts a database that still
            // has unfinalized statements, and clearing Handle makes Live refuse them afterwards.
            var db = Db(s, l);
            int rc = 0;
            if (db.Handle != null) { rc = raw.sqlite3_close_v2(db.Handle); db.Handle = null; }
            lua_pushnumber(l, rc);
            return 1;
        });
        dbb.Function("isopen", (s, l) => { lua_pushboolean(l, Db(s, l).IsOpen ? 1 : 0); return 1; });
        dbb.Function("errcode", (s, l) => { lua_pushnumber(l, raw.sqlite3_errcode(Open(s, l))); return 1; });
        dbb.Function("errmsg", (s, l) => { LuaNative.PushString(l, raw.sqlite3_errmsg(Open(s, l)).utf8_to_string()); return 1; });
        dbb.Function("changes", (s, l) => { lua_pushnumber(l, raw.sqlite3_changes(Open(s, l))); return 1; });
        dbb.Function("total_changes", (s, l) => { lua_pushnumber(l, raw.sqlite3_total_changes(Open(s, l))); return 1; });
        dbb.Function("last_insert_rowid", (s, l) => { lua_pushnumber(l, raw.sqlite3_last_insert_rowid(Open(s, l))); return 1; });
        dbb.Function("prepare", (s, l) =>
        {
            var db = Db(s, l);
            var h = Open(s, l);
            string sql = LuaMarshal.ReadString(s, l, 2) ?? throw LuaMarshal.ArgError(s, l, 2, "string");
            int rc = raw.sqlite3_prepare_v2(h, sql, out var st);
            // SQLite reports OK but yields no statement for text that holds only blanks or
            // comments. That case also returns nil, with a message and code 0, so a script must
            // test the first result and not the code alone.
            if (rc != raw.SQLITE_OK || st == null || st.IsInvalid)
            {
                st?.Dispose();
                return Failure(l, h, rc);
            }
            s.PushObject(l, new Statement { Handle = st, Owner = db });
            return 1;
        });
        dbb.Function("exec", (s, l) =>
        {
            var h = Open(s, l);
            string sql = LuaMarshal.ReadString(s, l, 2) ?? throw LuaMarshal.ArgError(s, l, 2, "string");
            using var callback = LuaMarshal.ReadFunction(s, l, 3);
            // ToAny makes new references for tables and functions, so the user data is released in
            // the finally block, even when the callback throws.
            object? udata = lua_gettop(l) >= 4 ? s.ToAny(l, 4) : null;
            try { lua_pushnumber(l, Exec(s, h, sql, callback, udata)); }
            finally { (udata as IDisposable)?.Dispose(); }
            return 1;
        });
        var dbClass = dbb.End();

        var stb = state.BeginClass(typeof(Statement), typeof(object), "sqlite3.stmt", detached: true);
        stb.Function("isopen", (s, l) => { lua_pushboolean(l, Stmt(s, l).Handle != null ? 1 : 0); return 1; });
        stb.Function("step", (s, l) => { lua_pushnumber(l, raw.sqlite3_step(Live(s, l))); return 1; });
        stb.Function("reset", (s, l) => { lua_pushnumber(l, raw.sqlite3_reset(Live(s, l))); return 1; });
        stb.Function("finalize", (s, l) =>
        {
            // Uses Stmt instead of Live, so a statement can still be finalized after its database
            // was closed. A second call returns 0.
            var st = Stmt(s, l);
            int rc = 0;
            if (st.Handle != null) { rc = raw.sqlite3_finalize(st.Handle); st.Handle = null; }
            lua_pushnumber(l, rc);
            return 1;
        });
        stb.Function("columns", (s, l) => { lua_pushnumber(l, raw.sqlite3_column_count(Live(s, l))); return 1; });
        stb.Function("bind_parameter_count", (s, l) => { lua_pushnumber(l, raw.sqlite3_bind_parameter_count(Live(s, l))); return 1; });
        stb.Function("bind", (s, l) =>
        {
            var st = Live(s, l);
            // Parameter numbers start at 1. The 3 passed below is the stack position of the value,
            // not a parameter.
            int n = (int)LuaMarshal.ReadDouble(s, l, 2);
            lua_pushnumber(l, Bind(s, l, st, n, 3));
            return 1;
        });
        stb.Function("bind_values", (s, l) =>
        {
            var st = Live(s, l);
            int top = lua_gettop(l), rc = 0;
            // Stack slot 1 is the statement, so slot i feeds parameter i - 1: with two values top
            // is 3, and slots 2 and 3 go to parameters 1 and 2. The loop stops at the first
            // failing code and returns it.
            for (int i = 2; i <= top && rc == 0; i++) rc = Bind(s, l, st, i - 1, i);
            lua_pushnumber(l, rc);
            return 1;
        });
        stb.Function("bind_names", (s, l) =>
        {
            var st = Live(s, l);
            using var t = LuaMarshal.ReadTable(s, l, 2) ?? throw LuaMarshal.ArgError(s, l, 2, "table");
            int count = raw.sqlite3_bind_parameter_count(st), rc = 0;
            for (int i = 1; i <= count && rc == 0; i++)
            {
                // SQLite gives the name with its prefix character, so ":id" is looked up in the
                // table as "id". Parameters without a name are skipped and keep their current
                // binding; a named one missing from the table is bound to NULL.
                string? pname = raw.sqlite3_bind_parameter_name(st, i).utf8_to_string();
                if (string.IsNullOrEmpty(pname)) continue;
                object? v = t.Get(pname.Substring(1));
                rc = BindValue(st, i, v);
                (v as IDisposable)?.Dispose();
            }
            lua_pushnumber(l, rc);
            return 1;
        });
        stb.Function("get_value", (s, l) =>
        {
            var st = Live(s, l);
            // Columns count from 0 here, as in SQLite, unlike the parameter numbers of bind.
            PushColumn(l, st, (int)LuaMarshal.ReadDouble(s, l, 2));
            return 1;
        });
        stb.Function("get_values", (s, l) =>
        {
            var st = Live(s, l);
            int n = raw.sqlite3_column_count(st);
            lua_createtable(l, n, 0);
            // Column i lands at Lua index i + 1. A NULL column is pushed as nil, so the array can
            // have holes, and its length operator is then no reliable column count.
            for (int i = 0; i < n; i++) { PushColumn(l, st, i); lua_rawseti(l, -2, i + 1); }
            return 1;
        });
        stb.Function("get_uvalues", (s, l) =>
        {
            var st = Live(s, l);
            int n = raw.sqlite3_column_count(st);
            // Every column becomes a separate result, and a wide row could exceed the stack room
            // Lua guarantees to a C function, so room is reserved first.
            lua_checkstack(l, n + 1);
            for (int i = 0; i < n; i++) PushColumn(l, st, i);
            return n;
        });
        stb.Function("get_named_values", (s, l) =>
        {
            var st = Live(s, l);
            int n = raw.sqlite3_column_count(st);
            lua_createtable(l, 0, n);
            for (int i = 0; i < n; i++)
            {
                LuaNative.PushString(l, raw.sqlite3_column_name(st, i).utf8_to_string());
                PushColumn(l, st, i);
                // At this point the table is at -3, the name at -2 and the value at -1. When two
                // columns share a name the later one wins, and a NULL column leaves its name
                // absent or removes an earlier value.
                lua_rawset(l, -3);
            }
            return 1;
        });
        stb.Function("get_names", (s, l) =>
        {
            var st = Live(s, l);
            int n = raw.sqlite3_column_count(st);
            lua_createtable(l, n, 0);
            for (int i = 0; i < n; i++) { LuaNative.PushString(l, raw.sqlite3_column_name(st, i).utf8_to_string()); lua_rawseti(l, -2, i + 1); }
            return 1;
        });
        var stmtClass = stb.End();

        var core = state.NewTable();
        foreach (var (name, code) in s_codes) core.Set(name, (double)code);
        // The local function reference is needed only until the table holds the function, so it is
        // released right after Set.
        using (var open = state.CreateFunction("sqlite3.open", (s, l) =>
        {
            string path = LuaMarshal.ReadString(s, l, 1) ?? throw LuaMarshal.ArgError(s, l, 1, "string");
            return OpenDatabase(s, l, path);
        })) core.Set("open", open);
        using (var mem = state.CreateFunction("sqlite3.open_memory", (s, l) => OpenDatabase(s, l, ":memory:"))) core.Set("open_memory", mem);
        using (var ver = state.CreateFunction("sqlite3.version", (s, l) => { EnsureLibrary(); LuaNative.PushString(l, raw.sqlite3_libversion().utf8_to_string()); return 1; }))
            core.Set("version", ver);
        using (var complete = state.CreateFunction("sqlite3.complete", (s, l) =>
        {
            EnsureLibrary();
            lua_pushboolean(l, raw.sqlite3_complete(LuaMarshal.ReadString(s, l, 1) ?? "") != 0 ? 1 : 0);
            return 1;
        })) core.Set("complete", complete);

        // Both classes must be ended before their tables can be fetched. The script runs last,
        // when the module table already has its codes and functions, and works on that same table;
        // its own results are ignored.
        using var dbTable = state.GetClassTable(dbClass);
        using var stmtTable = state.GetClassTable(stmtClass);
        var lua = LuaState.ReadResource(typeof(LuaSqlite).Assembly, "Vantor.Engine.Lua.sqlite3.lua");
        using var chunk = state.LoadString(lua, "@sqlite3.lua");
        chunk.Call(core, dbTable, stmtTable);
        return core;
    }

    private static int OpenDatabase(LuaState s, IntPtr l, string path)
    {
        EnsureLibrary();
        // SQLite usually hands back a handle even when opening fails. It carries the error
        // message, so the text is read before the handle is disposed.
        int rc = raw.sqlite3_open(path, out var h);
        if (rc != raw.SQLITE_OK)
        {
            string msg = h != null ? raw.sqlite3_errmsg(h).utf8_to_string() : "cannot open " + path;
            h?.Dispose();
            lua_pushnil(l);
            LuaNative.PushString(l, msg);
            lua_pushnumber(l, rc);
            return 3;
        }
        s.PushObject(l, new Database { Handle = h });
        return 1;
    }

    /// <summary>
    /// Pushes the three failure results; the message is the latest one recorded on the connection,
    /// so no other call on it should come between the failure and this one.
    /// </summary>
    private static int Failure(IntPtr l, sqlite3 h, int rc)
    {
        lua_pushnil(l);
        LuaNative.PushString(l, raw.sqlite3_errmsg(h).utf8_to_string());
        lua_pushnumber(l, rc);
        return 3;
    }

    private static Database Db(LuaState s, IntPtr l) => LuaMarshal.ReadSelf<Database>(s, l, 1);

    /// <summary>
    /// Misuse of a closed database is a Lua error, unlike SQLite's own failures, which come back as
    /// results.
    /// </summary>
    private static sqlite3 Open(LuaState s, IntPtr l)
        => Db(s, l).Handle ?? throw new LuaException("attempt to use a closed sqlite database");

    private static Statement Stmt(LuaState s, IntPtr l) => LuaMarshal.ReadSelf<Statement>(s, l, 1);

    /// <summary>
    /// Checks the statement before its owner, so one that is both finalized and orphaned by close
    /// reports the finalized error.
    /// </summary>
    private static sqlite3_stmt Live(LuaState s, IntPtr l)
    {
        var st = Stmt(s, l);
        if (st.Handle == null) throw new LuaException("attempt to use a finalized statement");
        if (st.Owner?.Handle == null) throw new LuaException("attempt to use a statement of a closed sqlite database");
        return st.Handle;
    }

    /// <summary>
    /// Binds the Lua value at stack position idx to parameter n. A missing argument counts as nil
    /// and binds NULL; userdata is accepted only when it wraps a byte array, and other kinds raise
    /// an argument error.
    /// </summary>
    private static int Bind(LuaState s, IntPtr l, sqlite3_stmt st, int n, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return raw.sqlite3_bind_null(st, n);
            case LUA_TBOOLEAN: return raw.sqlite3_bind_int(st, n, lua_toboolean(l, idx));
            case LUA_TNUMBER: return BindNumber(st, n, lua_tonumber(l, idx));
            case LUA_TSTRING: return raw.sqlite3_bind_text(st, n, ToStringValue(l, idx));
            default:
                if (s.ToObject(l, idx) is byte[] blob) return raw.sqlite3_bind_blob(st, n, blob);
                throw LuaMarshal.ArgError(s, l, idx, "value");
        }
    }

    /// <summary>
    /// The counterpart of Bind for values already read from a table. An unsupported type yields
    /// MISMATCH (20) instead of an error, which ends the bind_names loop with that code.
    /// </summary>
    private static int BindValue(sqlite3_stmt st, int n, object? v) => v switch
    {
        null => raw.sqlite3_bind_null(st, n),
        bool b => raw.sqlite3_bind_int(st, n, b ? 1 : 0),
        double d => BindNumber(st, n, d),
        string str => raw.sqlite3_bind_text(st, n, str),
        byte[] blob => raw.sqlite3_bind_blob(st, n, blob),
        _ => raw.SQLITE_MISMATCH,
    };

    /// <summary>
    /// Lua numbers are doubles, so whole ones are stored as integers: 3.0 binds as integer 3, 2.5
    /// as a real. The bound lies just below 2^53, up to which doubles hold every integer exactly;
    /// larger values, infinities and NaN take the double path.
    /// </summary>
    private static int BindNumber(sqlite3_stmt st, int n, double d)
        => d == Math.Floor(d) && Math.Abs(d) < 9.0e15 ? raw.sqlite3_bind_int64(st, n, (long)d) : raw.sqlite3_bind_double(st, n, d);

    private static void PushColumn(IntPtr l, sqlite3_stmt st, int i)
    {
        // Chooses by the type stored in the current row, not the declared column type, so one
        // column may give different Lua types from row to row. NULL falls to the default case.
        switch (raw.sqlite3_column_type(st, i))
        {
            case raw.SQLITE_INTEGER: lua_pushnumber(l, raw.sqlite3_column_int64(st, i)); break;
            case raw.SQLITE_FLOAT: lua_pushnumber(l, raw.sqlite3_column_double(st, i)); break;
            case raw.SQLITE_TEXT: LuaNative.PushString(l, raw.sqlite3_column_text(st, i).utf8_to_string()); break;
            case raw.SQLITE_BLOB: LuaNative.PushBytes(l, raw.sqlite3_column_blob(st, i)); break;
            default: lua_pushnil(l); break;
        }
    }

    // exec: every statement of the text in turn; the callback gets (udata, columns, values, names)
    // per row and stops the run with a non-zero result (the code is then ABORT).
    private static int Exec(LuaState s, sqlite3 h, string sql, LuaFunction? callback, object? udata)
    {
        if (callback == null) return raw.sqlite3_exec(h, sql);
        // SQLite returns the unparsed tail as bytes, so positions are kept in UTF-8 bytes, not
        // characters. For "SELECT 1; SELECT 2" (18 bytes) the first tail has 9 bytes, giving
        // offset 9; the second is empty, giving 18 and ending the loop.
        var rest = System.Text.Encoding.UTF8.GetBytes(sql);
        int offset = 0;
        while (offset < rest.Length)
        {
            int rc = raw.sqlite3_prepare_v2(h, rest.AsSpan(offset), out var st, out var tail);
            if (rc != raw.SQLITE_OK) { st?.Dispose(); return rc; }
            offset = rest.Length - tail.Length;
            // A trailing comment or blank text gives no statement; the offset has already moved
            // on, so continuing cannot repeat the same text.
            if (st == null || st.IsInvalid) continue;
            using (st)
            {
                int n = raw.sqlite3_column_count(st);
                while ((rc = raw.sqlite3_step(st)) == raw.SQLITE_ROW)
                {
                    var values = new object?[n];
                    var names = new object?[n];
                    for (int i = 0; i < n; i++)
                    {
                        // The callback gets every value as text, numbers included. The type is
                        // checked first to keep NULL apart from text.
                        values[i] = raw.sqlite3_column_type(st, i) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(st, i).utf8_to_string();
                        names[i] = raw.sqlite3_column_name(st, i).utf8_to_string();
                    }
                    using var vt = ToTable(s, values);
                    using var nt = ToTable(s, names);
                    // The column count is passed separately because NULL values leave gaps in the
                    // values table.
                    var r = callback.Call(udata, (double)n, vt, nt);
                    // Only a number stops the run: a result of true or nil lets it go on. Leaving
                    // here still finalizes the statement through the using block.
                    if (r.Length > 0 && r[0] is double d && d != 0) return raw.SQLITE_ABORT;
                }
                // DONE moves on to the next statement; any other code ends the run, and the
                // effects of earlier statements are not undone here.
                if (rc != raw.SQLITE_DONE) return rc;
            }
        }
        return raw.SQLITE_OK;
    }

    private static LuaTable ToTable(LuaState s, object?[] items)
    {
        // Null items are skipped, so the others keep their positions: a, null, c fills indexes 1
        // and 3. The caller disposes the table.
        var t = s.NewTable();
        for (int i = 0; i < items.Length; i++) if (items[i] != null) t.Set((double)(i + 1), items[i]);
        return t;
    }
}
