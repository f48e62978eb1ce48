using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>
/// A package holding the three script bundles (binding layer, game, English language), packed
/// with BundleTool from small script folders written by code, and the load module initialised
/// from its manifest: what the script host meets on a real start.
/// </summary>
internal sealed class ScriptHostFixture
{
    public readonly LoadFixture Load;
    public readonly string Sources;

    /// <summary>The engine's own bootstrap with a marker, so a test can see the bundle's copy ran.</summary>
    public static string Bootstrap()
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Vantor.Engine.Lua.bootstrap.lua")!;
        return "bootstrap_from_bundle = true\n" + new StreamReader(s).ReadToEnd();
    }

    public static readonly Dictionary<string, string> DefaultGame = new()
    {
        ["main.lua"] = """
            main_frames = (main_frames or 0) + 1
            function main()
                started_with = require("lang_text").hello
                deep = require("sub.deep")
                LuaHelper.RegisterFunc(LuaEventDefine.LUA_STOP, function() Debugger.Log("scripts stopping") end)
            end
            """,
        ["shared.lua"] = "return 'game'",
        ["sub/deep.lua"] = "return 'deep'",
        ["notable.lua"] = "x = 1",
        ["comp.lua"] = """
            loads = (loads or 0) + 1
            calls = calls or {}
            local t = {}
            function t.Awake() calls[#calls + 1] = 'Awake' end
            function t.OnEnable() calls[#calls + 1] = 'OnEnable' end
            function t.OnDistroy() calls[#calls + 1] = 'OnDistroy' end
            return t
            """,
        ["broken.lua"] = """
            local t = {}
            function t.Awake() error('awake failed') end
            function t.OnEnable() enabled_after_error = true end
            return t
            """,
    };

    public ScriptHostFixture(Dictionary<string, string>? game = null)
    {
        Load = new LoadFixture();
        Config.Instance!.UseLuaJit = true;
        Config.Instance.Language = "en";
        Sources = Path.Combine(Application.PersistentDataPath, "script-sources");
        Write("bind", new() { ["bootstrap.lua"] = Bootstrap(), ["shared.lua"] = "return 'bind'", ["bindonly.lua"] = "return 'bind only'" });
        Write("game", game ?? DefaultGame);
        Write("lang_en", new() { ["lang_text.lua"] = "return { hello = 'hello' }" });
        Directory.CreateDirectory(Path.Combine(Sources, "content"));
        int rc = Vantor.Tools.BundleTool.Cli.Run(new[]
        {
            "pack", Path.Combine(Sources, "content"), Application.StreamingAssetsPath, "--key", DevSigningKey.PrivatePath,
            "--scripts", "bindout0=" + Path.Combine(Sources, "bind"),
            "--scripts", "luaout0=" + Path.Combine(Sources, "game"),
            "--scripts", "luaout0lan_en=" + Path.Combine(Sources, "lang_en"),
        });
        Assert.Equal(0, rc);
        // The package's md5 list, as the first-run unpack leaves it, then the manifest.
        File.Copy(Path.Combine(Application.StreamingAssetsPath, "md5"), GameABInfoMgr.Md5ListPath, true);
        var abInfo = GameABInfoMgr.Instance;
        abInfo.UnInitABInfo();
        abInfo.InitABInfo(null);
        Load.Pump(abInfo.IsInited, () => abInfo.m_pendingWork.Wait(10_000));
        LoadModule.Instance.Init();
        Load.Pump(() => LoadModule.Instance.IsInit);
    }

    private void Write(string folder, Dictionary<string, string> files)
    {
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(Sources, folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    public static LuaModule Lua => LuaModule.Instance;
    public LuaState State => Lua.GetLuaState()!;

    /// <summary>Init, StartGame, then frames until the start task has tried main; the frame count from StartGame.</summary>
    public int Start()
    {
        Lua.Init();
        Lua.StartGame();
        int start = Time.FrameCount;
        Load.Pump(Lua.IsLuaStarted, () => Thread.Sleep(1));
        return Time.FrameCount - start;
    }

    public object? Global(string path) => State[path];
}
