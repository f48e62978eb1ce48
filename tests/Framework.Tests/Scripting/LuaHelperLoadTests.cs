/*
 * Checks, from Lua, that LuaHelper loads templates and data assets out of bundles and gives
 * references back. The constructor writes two small content files, packs them and starts the load
 * module; loads then answer through Lua callbacks that collect into the global table got. Tests
 * pump the module until the expected number of answers has arrived.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The facade's bundle members called from Lua, over the load module and a packed bundle set.</summary>
public class LuaHelperLoadTests : IDisposable
{
    private readonly LoadFixture m_f = new();
    private readonly LuaState m_lua = FactoryFixture.NewState(out _);

    public LuaHelperLoadTests()
    {
        var content = Path.Combine(Application.PersistentDataPath, "content-src");
        Write(content, "ui/panel/Panel.template", """{ "name": "Panel", "components": [] }""");
        Write(content, "data/cfg/Cfg.asset", """{ "$type": "Vantor.PaddingData", "atlas": [] }""");
        // Bundles are made ready before Init, and the tests depend on the module being
        // initialised.
        foreach (var b in ContentPacker.Pack(content)) LoadFixture.Ready(b.Name, b.Bytes);
        LoadFixture.Module.Init();
        Assert.True(LoadFixture.Module.IsInit);
        m_lua.DoString("got = {} function keep(tag) return function(v) got[#got + 1] = { tag = tag, v = v } end end");
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => m_lua.Dispose();

    private object?[] Lua(string code) => m_lua.DoString(code);

    private int Got => (int)(double)Lua("return #got")[0]!;

    /// <summary>
    /// Gives -1 when the pool has no entry, which keeps that case apart from a count of 0.
    /// </summary>
    private static int Refs(string bundle) => ABCachePool.Instance.GetABCacheByName(bundle)?.ReferencedCount ?? -1;

    [Fact]
    public void Templates_and_data_assets_arrive_through_the_callback_and_an_unknown_bundle_answers_nothing_at_once()
    {
        Lua("LuaHelper.LoadPrefab('ui/panel', 'Panel', keep('a'), true) LuaHelper.LoadScriptableObject('data/cfg', 'Cfg', keep('c'), false)");
        m_f.Pump(() => Got == 2);
        Lua("LuaHelper.LoadPrefab('UI/Panel', 'Panel', keep('b'), false)");
        m_f.Pump(() => Got == 3);
        // Results are looked up by tag, so the test does not depend on which load answers first.
        var byTag = Enumerable.Range(1, 3).ToDictionary(i => (string)Lua($"return got[{i}].tag")[0]!, i => Lua($"return got[{i}].v")[0]);
        var template = Assert.IsType<ObjectTemplate>(byTag["a"]);
        Assert.Equal("Panel", template.Name);
        Assert.Same(template, byTag["b"]);                 // the template itself, not a copy
        Assert.IsType<PaddingData>(byTag["c"]);

        Lua("LuaHelper.LoadPrefab('ui/none', 'Panel', keep('none'), true)");
        // No pump comes before this check: the callback for an unknown bundle must run inside the
        // call, with nil.
        Assert.Equal(4, Got);
        Assert.Equal(new object?[] { "none", null }, Lua("return got[4].tag, got[4].v"));
    }

    [Fact]
    public void Unloading_drops_one_reference_only_in_bundle_mode()
    {
        Lua("LuaHelper.LoadPrefab('ui/panel', 'Panel', keep('a'), true) LuaHelper.LoadPrefab('ui/panel', 'Panel', keep('b'), true)");
        m_f.Pump(() => Got == 2);
        // Taken as a baseline because the exact count is not fixed here. With UseAssetBundle off,
        // unloading must leave it alone; with it on, one call takes off exactly one.
        int held = Refs("ui_panel.vantor3d");
        Assert.True(held >= 1);
        Config.Instance!.UseAssetBundle = false;
        Lua("LuaHelper.UnloadAB('ui/panel')");
        Assert.Equal(held, Refs("ui_panel.vantor3d"));
        Config.Instance.UseAssetBundle = true;
        Lua("LuaHelper.UnloadAB('ui/panel')");
        Assert.Equal(held - 1, Refs("ui_panel.vantor3d"));
    }
}
