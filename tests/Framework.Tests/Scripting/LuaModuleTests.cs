/*
 * Tests the script host from start to stop: loading script bundles, running main, looking up
 * files, passing events and driving components from Lua tables. Each test creates a
 * ScriptHostFixture, whose Start brings the Lua module up and pumps frames until main has had its
 * turn; f.State is then the running machine. The module, the script loader and the event manager
 * are reached through static members, so they outlive one machine, and several tests check what
 * UnInit must clear from them. Results are read from Lua globals, from return values and from the
 * fixture's log.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class LuaModuleTests
{
    /// <summary>
    /// LuaGC doubles as a sign of the machine's state here: 0 before the start, positive once main
    /// has run.
    /// </summary>
    [Fact]
    public void A_start_loads_the_three_bundles_and_runs_main_through_the_frame_loop()
    {
        var f = new ScriptHostFixture();
        var lua = ScriptHostFixture.Lua;
        Assert.Equal(0, lua.LuaGC());
        int frames = f.Start();
        Assert.True(frames >= 2, $"main ran {frames} frames after StartGame");
        Assert.Equal(new object?[] { "hello", "deep", 1.0, true }, new[] { f.Global("started_with"), f.Global("deep"), f.Global("main_frames"), f.Global("bootstrap_from_bundle") });
        Assert.True(lua.LuaGC() > 0);
        Assert.Equal(0, f.Load.Log.Errors);
        // Exactly one line for each bundle and one for the machine, so a bundle loaded twice would
        // fail.
        foreach (var line in new[] { "加载bind文件完成", "加载luaout文件完成", "加载lua多语言文件完成", "LuaState start" })
            Assert.Equal(1, f.Load.Log.Count(LogKind.Log, line));

        // The native modules: the socket pair as preloads, the rest already in package.loaded.
        var s = f.State;
        // A preload is an opener function that runs at the first require, so the socket pair shows
        // as functions and the loaded modules as tables.
        Assert.Equal(new object?[] { "function", "function", "table", "table", "table", "table", "table", "table", "table", "table" }, s.DoString("""
            local p, l = package.preload, package.loaded
            return type(p['socket.core']), type(p['mime.core']), type(l.cjson), type(l['cjson.safe']), type(l['sproto.core']),
                   type(l.crypt), type(l.sqlite3), type(l.bit32), type(l.mathS), type(lpeg)
            """));

        // The looper drives the beats of the started machine, and its collection pass after the
        // update beat gives back the count of a callback the scripts took out.
        s.DoString("beats = 0 UpdateBeat:Add(function() beats = beats + 1 end)");
        // Taking fn out of a chain of two queues the release of its reference instead of doing it
        // on the spot, hence a count of 1 until the looper's next pass.
        s.DoString("local fn = function() end local cb = LoadedCallback(fn) + LoadedCallback(fn) cb = cb - fn");
        Assert.Equal(1, s.QueuedReleaseCount);
        // Three frames give three beats, one for each, and the collection pass empties the queue.
        f.Load.Driver.Step(3);
        Assert.Equal(3.0, f.Global("beats"));
        Assert.Equal(0, s.QueuedReleaseCount);
    }

    [Fact]
    public void The_socket_preloads_open_the_native_modules_through_the_adapters()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var s = f.State;
        // The extra parentheses keep just the first of b64's results; YWJj is Base64 for abc.
        Assert.Equal(new object?[] { true, "number", "YWJj", true }, s.DoString("""
            local p = package.preload['socket.core']
            local socket = require('socket.core')
            return package.loaded['socket.core'] == socket, type(socket.gettime()), (require('mime.core').b64('abc')), p ~= nil
            """));

        // The spare adapter forwards like the other two: registered by hand, it opens the module.
        s.SetPreload("sproto.adapter", LuaModule.SprotoCoreOpen);
        Assert.Equal(new object?[] { "table" }, s.DoString("return type(require('sproto.adapter'))"));
    }

    [Fact]
    public void Script_names_resolve_by_their_last_component_in_lower_case_game_scripts_first()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var loader = LuaLoader.Current!;
        var main = loader.ReadFile("main")!;
        // Folders, letter case and the .lua ending must not matter: 'a/b/main' and 'Main.LUA' both
        // come down to main.lua.
        foreach (var name in new[] { "MAIN", "Main.LUA", "a/b/main", "main.lua" })
            Assert.Equal(main, loader.ReadFile(name));
        // 'shared' must come from the game scripts, while 'bindonly' shows that the bind scripts
        // are still searched when the game has no such file.
        Assert.Equal(new object?[] { "game", "bind only" }, f.State.DoString("return require('shared'), require('bindonly')"));
        Assert.Null(loader.ReadFile("nowhere"));
        Assert.Equal(1, f.Load.Log.Count(LogKind.Log, "lua文件加载失败:nowhere.lua"));
        Assert.Null(loader.ReadFile(""));
        // A disposed loader answers null even for a name it found before.
        loader.Dispose();
        Assert.Null(loader.ReadFile("main"));
    }

    /// <summary>
    /// Runs stop, init and start in one process. The machine must be new, but the looper object is
    /// kept, disabled between runs and enabled again, so that no second one is added to the scene.
    /// </summary>
    [Fact]
    public void A_restart_stops_the_scripts_once_and_starts_a_fresh_machine_with_the_same_looper()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var lua = ScriptHostFixture.Lua;
        var first = lua.GetLuaState()!;
        var looper = lua.Looper!;
        var logs = f.Load.Log;

        lua.UnInit();
        Assert.True(first.IsClosed);
        Assert.False(looper.Enabled);
        Assert.Equal(0, lua.LuaGC());
        // The stop handler belongs to the closed machine. If it stayed registered, the stop inside
        // the following Init would call into that machine.
        Assert.False(LuaEventMgr.Instance.HasFunc(LuaEventDefine.LUA_STOP));
        lua.Init();                                   // its own stop finds nothing to stop
        Assert.Equal(1, logs.Count(LogKind.Log, "scripts stopping"));

        // The bundles are still cached: every hand-over happens inside its load call, and main
        // still comes no earlier than the second frame.
        lua.StartGame();
        // Main must not run in the frame after StartGame even when nothing is left to load, so the
        // first step still reports not started.
        f.Load.Driver.Step();
        Assert.False(lua.IsLuaStarted());
        f.Load.Driver.Step();
        Assert.True(lua.IsLuaStarted());
        Assert.NotSame(first, lua.GetLuaState());
        Assert.Same(looper, lua.Looper);
        Assert.True(looper.Enabled);
        Assert.Equal("hello", f.Global("started_with"));
        Assert.Single(SceneObject.Find("LuaLooper")!.GetComponents<LuaLooper>());
    }

    [Fact]
    public void A_failing_stop_handler_is_logged_and_the_machine_is_still_torn_down()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var lua = ScriptHostFixture.Lua;
        // The manager keeps the first handler registered for an id, so one already in place would
        // shut out the failing one below.
        LuaEventMgr.Instance.RemoveAllListeners();
        // The handle is disposed right after registering, yet UnInit still reaches the function,
        // so the manager has to hold a reference of its own.
        using (var fn = (LuaFunction)f.State.DoString("return function() error('stop failed') end")[0]!)
            LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.LUA_STOP, fn);
        var machine = lua.GetLuaState()!;
        // The script error must not leave UnInit, or the machine would stay open and the handler
        // registered.
        lua.UnInit();
        Assert.True(machine.IsClosed);
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "stop failed"));
        Assert.False(LuaEventMgr.Instance.HasFunc(LuaEventDefine.LUA_STOP));
    }

    [Fact]
    public void A_missing_main_is_logged_and_shown_on_the_launch_view_and_the_machine_keeps_running()
    {
        // Works on a copy because DefaultGame is shared with the other tests.
        var game = new Dictionary<string, string>(ScriptHostFixture.DefaultGame);
        game.Remove("main.lua");
        var f = new ScriptHostFixture(game);
        var tips = new List<string>();
        // Registered before Start so that tips raised while starting are heard.
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => tips.Add((string)p[0]));
        f.Start();
        var error = f.Load.Log.Entries.Single(e => e.Kind == LogKind.Error && e.Text.Contains("LaunchMain Exception:"));
        Assert.Contains("cannot open main: No such file or directory\n", error.Text);
        Assert.Contains(tips, t => t.Contains("cannot open main"));
        // A failed main does not undo the start: the machine counts as started and still runs
        // code.
        Assert.True(ScriptHostFixture.Lua.IsLuaStarted());
        Assert.Equal(1.0, f.State.DoString("return 1")[0]);
    }

    /// <summary>
    /// Lua puts file and line before an ordinary error. An error raised with level 0, one coming
    /// from a C# method and an error value that is a table carry no position, so it is added at the
    /// end as (main:2). The last row fails while the file itself runs, before any main function
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("function main()\n  local t = nil\n  return t.x\nend", "main:3: attempt to index local 't' (a nil value)")]
    [InlineData("function main()\n  error('no server list')\nend", "main:2: no server list")]
    [InlineData("function main()\n  error('bare', 0)\nend", "bare (main:2)")]
    [InlineData("function main()\n  LuaHelper.IsNull()\nend", "no overload for method takes '0' arguments (main:2)")]
    [InlineData("x = 1\nerror({})\n", "(error object is a table value) (main:2)")]
    public void A_failing_main_shows_the_scripts_file_and_line_on_the_launch_view(string main, string shown)
    {
        var game = new Dictionary<string, string>(ScriptHostFixture.DefaultGame) { ["main.lua"] = main };
        var f = new ScriptHostFixture(game);
        var tips = new List<string>();
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => tips.Add((string)p[0]));
        f.Start();
        // Single demands that the failure is shown once, and EndsWith leaves the text before the
        // message open.
        Assert.EndsWith(": " + shown, Assert.Single(tips));
    }

    /// <summary>
    /// Init alone creates a bound machine and StartGame merely schedules the start task, so LuaGC
    /// stays 0 until pumped frames have run main.
    /// </summary>
    [Fact]
    public void LuaGC_answers_0_until_the_start_task_has_run_main()
    {
        var f = new ScriptHostFixture();
        var lua = ScriptHostFixture.Lua;
        lua.Init();
        Assert.NotNull(lua.GetLuaState());       // a machine, bound
        Assert.Equal(0, lua.LuaGC());
        lua.StartGame();
        Assert.Equal(0, lua.LuaGC());            // its start task has not run yet
        f.Load.Pump(lua.IsLuaStarted, () => Thread.Sleep(1));
        Assert.True(lua.LuaGC() > 0);
    }

    [Fact]
    public void A_main_that_fails_shows_its_script_and_line_on_the_launch_view()
    {
        var game = new Dictionary<string, string>(ScriptHostFixture.DefaultGame)
        {
            ["main.lua"] = "function main()\n  local screen = nil\n  return screen.title\nend\n",
        };
        var f = new ScriptHostFixture(game);
        var tips = new List<string>();
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => tips.Add((string)p[0]));
        f.Start();
        Assert.Contains(tips, t => t.Contains("main:3: attempt to index local 'screen'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes the binding step of Init fail on demand by overriding Bind.
    /// </summary>
    public sealed class BrokenBind : LuaModule
    {
        public override void Bind() => throw new InvalidOperationException("registry broken");
    }

    [Fact]
    public void A_failure_while_binding_ends_init_with_the_error_instead_of_an_endless_wait()
    {
        var f = new ScriptHostFixture();
        var broken = new BrokenBind();
        // The exception must come out of Init unchanged. The half-made machine is closed but stays
        // readable through GetLuaState, and IsInit stays false.
        var e = Assert.Throws<InvalidOperationException>(broken.Init);
        Assert.Equal("registry broken", e.Message);
        Assert.False(broken.IsInit);
        Assert.True(broken.GetLuaState()!.IsClosed);
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "LuaModule.Init failed, the script API could not be bound: registry broken"));
    }

    [Fact]
    public void DoFile_answers_tables_and_reports_what_gives_none()
    {
        var f = new ScriptHostFixture();
        var lua = ScriptHostFixture.Lua;
        // Stops the module so that DoFile is first tried without a machine, where it logs an error
        // and returns null.
        lua.UnInit();
        Assert.Null(lua.DoFile("comp"));
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "Lua虚拟机未启动."));
        f.Start();
        // The returned table is a handle the caller owns and disposes.
        using (var t = lua.DoFile("comp")) Assert.NotNull(t);
        // A file that returns no table gives null and an error naming the file.
        Assert.Null(lua.DoFile("notable"));
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "[Lua文件错误] notable:路径错误或无返回值."));
    }
}

public class LuaEventTests
{
    /// <summary>
    /// Written out by hand and not sorted, for example 308 before 301 and 373 before 371, so
    /// adding, moving or renumbering an id fails the test until this list is changed too.
    /// </summary>
    private static readonly int[] DeclarationOrder =
    {
        1, 2, 3, 4, 5, 6, 7, 100, 200, 303, 304, 306, 308, 301, 302, 307, 313, 314, 315, 316, 317, 318, 321, 322, 323, 341,
        351, 352, 353, 354, 355, 356, 361, 362, 363, 364, 365, 370, 373, 371, 372, 380, 381, 382, 383, 384, 385, 386, 387, 400, 500, 999,
    };

    /// <summary>
    /// The first registration of an id wins, even when it is nil: the second ESCAPE handler is
    /// ignored, and APPLICATION_FOCUS, first registered with nil, stays silent, which is why
    /// 'focus' is missing from the expected text.
    /// </summary>
    [Fact]
    public void The_ids_keep_their_declaration_order_and_scripts_register_the_first_handler_of_an_id()
    {
        Assert.Equal(DeclarationOrder, typeof(LuaEventDefine).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(x => (int)x.GetValue(null)!));
        var f = new ScriptHostFixture();
        f.Start();
        var s = f.State;
        Assert.Equal(true, s.DoString("return LuaEventDefine.IntToEnum(999) == LuaEventDefine.PVE_DRAG")[0]);
        s.DoString("""
            got = {}
            LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function() got[#got + 1] = 'first' end)
            LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function() got[#got + 1] = 'second' end)
            LuaHelper.RegisterFunc(LuaEventDefine.QUALITY_LV_CHANED, function(v) got[#got + 1] = type(v) .. v end)
            LuaHelper.RegisterFunc(LuaEventDefine.APPLICATION_PAUSE, function(v) got[#got + 1] = type(v) end)
            LuaHelper.RegisterFunc(LuaEventDefine.CHANNEL_RELOGIN, function(...) got[#got + 1] = 'relogin' .. select('#', ...) end)
            LuaHelper.RegisterFunc(LuaEventDefine.GETLANGUAGETEXT, function(key) return 'text of ' .. key end)
            LuaHelper.RegisterFunc(LuaEventDefine.APPLICATION_FOCUS, nil)
            LuaHelper.RegisterFunc(LuaEventDefine.APPLICATION_FOCUS, function() got[#got + 1] = 'focus' end)
            """);
        var events = LuaEventMgr.Instance;
        events.CallFunc(LuaEventDefine.ESCAPE);
        events.CallFunc(LuaEventDefine.QUALITY_LV_CHANED, 2);
        events.CallFunc(LuaEventDefine.APPLICATION_PAUSE, true);
        events.CallFunc(LuaEventDefine.APPLICATION_FOCUS, false);
        // Sent before an object of that name exists, so the message has to wait for the handler
        // added next. Its text is dropped: the script counts 0 arguments.
        HostMessages.Send("SDKMsgHandler", "ReLoginNotification", "ignored text");
        new SceneObject("SDKMsgHandler").AddComponent<SDKMsgHandler>();
        f.Load.Driver.Step();
        Assert.Equal("first number2 boolean relogin0", string.Join(" ", ((LuaTable)s.DoString("return got")[0]!).ToList().Select(p => p.Value)));
        Assert.Equal("text of lang_ok", events.InvokeFunc<string>(LuaEventDefine.GETLANGUAGETEXT, "lang_ok"));
        // Without a handler InvokeFunc returns null instead of failing.
        Assert.Null(events.InvokeFunc<string>(LuaEventDefine.DISK_STORAGE_LACK, "x"));

        // After a restart the scripts of the new machine register afresh.
        var lua = ScriptHostFixture.Lua;
        lua.UnInit();
        Assert.Null(events.InvokeFunc<string>(LuaEventDefine.GETLANGUAGETEXT, "lang_ok"));
        f.Start();
        // ESCAPE can be taken again because UnInit dropped the former machine's handlers;
        // otherwise the first one would still hold the id.
        f.State.DoString("LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function() again = true end)");
        events.CallFunc(LuaEventDefine.ESCAPE);
        Assert.Equal(true, f.Global("again"));
    }
}

public class LuaBehaviourTests
{
    /// <summary>
    /// The scripts append to a global `calls` table, which does not exist until the first entry,
    /// hence the fallback. A new machine starts with none, so earlier calls vanish after a restart.
    /// </summary>
    private static string Calls(ScriptHostFixture f)
        => f.State.DoString("return table.concat(calls or {}, ' ')")[0] as string ?? "";

    [Fact]
    public void A_component_forwards_its_life_cycle_to_its_script_table()
    {
        var f = new ScriptHostFixture();
        f.Start();
        // Created inactive so that LuaClass can be set before Awake runs; activating then triggers
        // Awake and OnEnable together.
        var go = new SceneObject("holder", active: false);
        var c = go.AddComponent<LuaBehaviour>();
        c.LuaClass = "comp";
        go.SetActive(true);
        Assert.Equal("Awake OnEnable", Calls(f));
        string full = Application.DataPath + "/Lua/game/component/comp";
        // Loading replaces the short name with the full path, and a script reading the property
        // sees that path too.
        Assert.Equal(full, c.LuaClass);
        f.State["probe"] = c;
        Assert.Equal(full, f.State.DoString("return probe.LuaClass")[0]);

        c.Enabled = false;                // the table has no OnDisable: nothing happens
        c.Enabled = true;
        Assert.Equal("Awake OnEnable OnEnable", Calls(f));
        // The table is loaded once and reused, although the component was enabled twice.
        Assert.Equal(1.0, f.Global("loads"));

        // A new machine drops the table: the next moment loads it again, under the same path.
        var lua = ScriptHostFixture.Lua;
        lua.UnInit();
        f.Start();
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(full, c.LuaClass);
        // Reloading does not repeat Awake: the new table hears just the moments that follow.
        Assert.Equal("OnEnable", Calls(f));
        EngineObject.DestroyImmediate(go);
        // OnDistroy is the name of the function called in the script table, so this spelling has
        // to stay in step with the scripts.
        Assert.Equal("OnEnable OnDistroy", Calls(f));
    }

    [Fact]
    public void An_empty_name_is_logged_and_a_failing_function_reaches_the_engine_which_logs_it_and_goes_on()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var go = new SceneObject("empty");
        // Added to an active object, so Awake runs at once while the name is still empty. Toggling
        // Enabled afterwards must not log the error again.
        var empty = go.AddComponent<LuaBehaviour>();
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "LuaClass 未设置"));
        empty.Enabled = false;
        empty.Enabled = true;
        Assert.Equal("", empty.LuaClass);
        Assert.Equal(1, f.Load.Log.Errors);

        var bad = new SceneObject("bad", active: false);
        bad.AddComponent<LuaBehaviour>().LuaClass = "broken";
        bad.SetActive(true);
        // Not caught by the component: the engine reports it for the component and goes on.
        var failure = Assert.Single(f.Load.Log.Entries, e => e.Text.Contains("awake failed"));
        Assert.Equal(LogKind.Exception, failure.Kind);
        Assert.Contains("(in LuaBehaviour on 'bad')", failure.Text);
        // A failing Awake does not stop the life cycle: OnEnable of the same table still ran.
        Assert.Equal(true, f.Global("enabled_after_error"));
    }

    [Fact]
    public void MonoData_holds_the_scripts_table_and_reads_as_null_once_destroyed()
    {
        var f = new ScriptHostFixture();
        f.Start();
        var go = new SceneObject("data");
        var md = go.AddComponent<MonoData>();
        f.State["md"] = md;
        f.State.DoString("md.data = { hp = 7 } keep = md.data");
        Assert.Equal(7.0, md.data!["hp"]);
        // Reading the property gives back the very table that was stored, not a copy, so changes
        // made through either name are shared.
        Assert.Equal(true, f.State.DoString("return rawequal(md.data, keep)")[0]);
        EngineObject.DestroyImmediate(go);
        // The Lua global still holds the component after its destruction, so scripts must test it
        // with IsNull and not compare it with nil.
        Assert.Equal(true, f.State.DoString("return IsNull(md)")[0]);
    }
}
