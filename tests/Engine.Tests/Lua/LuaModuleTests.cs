/*
 * Checks the Lua modules that OpenLibs brings in and the way Lua files are found. Most module
 * tests run one script in a fixture with openLibs set and compare a row of returned values, so a
 * wrong entry points to one library. The file test combines a temporary directory with an
 * in-memory FileSource and loads through DoFile, DoFileTable and require. The tests that write to
 * disk delete their directory in a finally block, also when an assert fails.
 */
using Vantor.Engine.Lua;

namespace Vantor.Engine.Tests;

public class LuaModuleTests
{
    [Fact]
    public void OpenLibs_opens_every_module_under_its_name()
    {
        using var f = new LuaFixture(openLibs: true);
        // Names not loaded as tables are collected, so the empty string means that none is missing
        // and a failure shows which ones are. The two cores are present as preload functions, and
        // socket.core is not loaded yet, since a preload entry runs at the first require.
        var r = f.Run(@"
            local names = { 'pb', 'struct', 'lpeg', 'cjson', 'cjson.safe', 'sproto.core', 'crypt', 'sqlite3', 'bit32', 'mathS', 'bit' }
            local missing = {}
            for _, n in ipairs(names) do if type(package.loaded[n]) ~= 'table' then missing[#missing + 1] = n end end
            return table.concat(missing, ','), type(package.preload['socket.core']), type(package.preload['mime.core']),
                   package.loaded['socket.core'] == nil, type(pb), type(lpeg), type(require('ffi').new)");
        Assert.Equal(new object?[] { "", "function", "function", true, "table", "table", "function" }, r);
    }

    [Fact]
    public void The_self_registering_modules_open_first_and_leave_their_tables_in_order()
    {
        // The state is built by hand and not by the fixture, because the check concerns the stack
        // as OpenLibs leaves it, before Start.
        Vantor.Engine.HeadlessDriver.Start();
        using var s = new LuaState();
        s.OpenLibs();
        Assert.Equal(3, s.Top);
        using var check = s.LoadString("local a, b, c = ... return a == package.loaded.pb, b == package.loaded.struct, c == package.loaded.lpeg");
        // The tables have to be read from positions 1 to 3 before SetTop clears the stack. They
        // are then passed back as arguments, to be compared by identity with the loaded modules.
        var values = new object?[] { s.ToAny(s.L, 1), s.ToAny(s.L, 2), s.ToAny(s.L, 3) };
        s.SetTop(0);
        Assert.Equal(new object?[] { true, true, true }, check.Call(values));
    }

    [Fact]
    public void Debian_modules_work_inside_the_machine()
    {
        using var f = new LuaFixture(openLibs: true);
        // The pattern captures the leading digits, so '123abc' gives '123'. 12 and 10 share only
        // the bit 8, and 5 xor 1 is 4. cjson.safe answers bad text with nil, where plain cjson
        // raises an error.
        var r = f.Run(@"
            local cjson = require('cjson')
            local t = cjson.decode(cjson.encode({ a = 1, b = { 'x', 'y' } }))
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local socket = require('socket')
            local safe = require('cjson.safe')
            return t.a, t.b[2], digits:match('123abc'), type(socket.gettime()), require('bit32').band(12, 10), safe.decode('{bad') == nil,
                   require('mime').b64('hi'), bit.bxor(5, 1)");
        Assert.Equal(new object?[] { 1.0, "y", "123", "number", 8.0, true, "aGk=", 4.0 }, r);
    }

    [Fact]
    public void Sqlite3_runs_statements_with_bound_values_and_iterators()
    {
        using var f = new LuaFixture(openLibs: true);
        // The scores are 1.5, 3 and 4.5, so the total is 9. A statement is reset before it is
        // bound and stepped again. The exec callback runs once a row and returns 0 to go on, which
        // brings seen to 3. A statement that does not parse gives nil and a message and no Lua
        // error, and the named values add up to 2 + 3 = 5.
        var r = f.Run(@"
            local sqlite3 = require('sqlite3')
            local db = sqlite3.open_memory()
            assert(db:exec('CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT, score REAL)') == sqlite3.OK)
            local st = db:prepare('INSERT INTO t (name, score) VALUES (?, ?)')
            for i, n in ipairs({ 'ann', 'bob', 'cy' }) do
              st:bind_values(n, i * 1.5) assert(st:step() == sqlite3.DONE) st:reset()
            end
            st:finalize()
            local names = {}
            for row in db:nrows('SELECT name FROM t ORDER BY id') do names[#names + 1] = row.name end
            local total = 0
            for id, name, score in db:urows('SELECT id, name, score FROM t') do total = total + score end
            local first
            for row in db:rows('SELECT name FROM t WHERE id = 2') do first = row[1] end
            local seen = 0
            db:exec('SELECT * FROM t', function(ud, n, values, cols) seen = seen + 1 return 0 end)
            local bad, msg = db:prepare('SELEC nonsense')
            local named = db:prepare('SELECT :a + :b')
            named:bind_names({ a = 2, b = 3 }) named:step()
            local sum = named:get_value(0)
            named:finalize()
            db:close()
            return table.concat(names, ','), total, first, seen, bad == nil, type(msg), sum, db:isopen()");
        Assert.Equal(new object?[] { "ann,bob,cy", 9.0, "bob", 3.0, true, "string", 5.0, false }, r);
    }

    [Fact]
    public void Sqlite3_answers_without_a_database_open_and_opens_one_where_asked()
    {
        // The native library is loaded by the first call that needs it, whichever that is.
        using var f = new LuaFixture(openLibs: true);
        var dir = TestDirs.Make("vantor-sqlite-");
        try
        {
            // The path is pasted into a Lua string literal, where a backslash would start an
            // escape, so forward slashes are used.
            string path = Path.Combine(dir, "a.db").Replace('\\', '/');
            // version is called before a database is open. complete only asks whether the text
            // ends a statement, so the same SELECT passes with its semicolon and fails without.
            // The database is closed before the directory is deleted, because an open file can
            // block that on Windows.
            var r = f.Run($@"
                local sqlite3 = require('sqlite3')
                local v = sqlite3.version()
                local db = sqlite3.open('{path}')
                local ok = db:exec('CREATE TABLE t (x)') == sqlite3.OK
                db:close()
                return type(v), v:match('^3%.') ~= nil, sqlite3.complete('SELECT 1;'), sqlite3.complete('SELECT'), ok");
            Assert.Equal(new object?[] { "string", true, true, false, true }, r);
            Assert.True(File.Exists(Path.Combine(dir, "a.db")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class LuaFileTests
{
    [Fact]
    public void Files_come_from_the_script_source_then_the_search_paths()
    {
        using var f = new LuaFixture();
        var dir = TestDirs.Make("vantor-lua-");
        try
        {
            File.WriteAllText(Path.Combine(dir, "disk.lua"), "return { where = 'disk' }");
            Directory.CreateDirectory(Path.Combine(dir, "pkg"));
            File.WriteAllText(Path.Combine(dir, "pkg", "mod.lua"), "return 'nested'");
            f.State.AddSearchPath(dir);
            // Null says that the source does not have the file, and the lookup goes on to the
            // search paths. Both spellings are accepted, so the test does not depend on whether
            // the name is asked for with its extension.
            f.State.FileSource = name => name is "main" or "main.lua" ? "function main() return 'ran' end return { where = 'source' }"u8.ToArray() : null;

            using (var t = f.State.DoFileTable("main")) Assert.Equal("source", t!.Get("where"));
            // Running the file above also defined a global function main, which is looked up here
            // by name.
            using (var main = f.State.GetFunction("main")) Assert.Equal("ran", main!.Call()[0]);
            using (var t = f.State.DoFileTable("disk")) Assert.Equal("disk", t!.Get("where"));
            // Dots in a module name stand for directories, so pkg.mod is read from pkg/mod.lua.
            Assert.Equal(new object?[] { "nested", "disk" }, f.Run("return require('pkg.mod'), require('disk').where"));
            var e = Assert.Throws<LuaException>(() => f.State.DoFile("absent"));
            Assert.Equal("cannot open absent: No such file or directory", e.Message);
            // A name that leads to nothing gives null and no exception, with logMiss set too.
            Assert.Null(f.State.GetFunction("nothing.here", logMiss: true));
        }
        finally { Directory.Delete(dir, true); }
    }
}
