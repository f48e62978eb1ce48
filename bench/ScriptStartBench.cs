/*
 * Times how long a fresh Lua machine takes to load 500 small generated modules, either from packed
 * bundles through a LuaLoader or as loose files through dofile. Setup writes the scripts and packs
 * the bundles once, before the timing, while opening the bundles is part of the measured work.
 * Both benchmarks return the sum of the module ids, 0 + 1 + ... + 499 = 124,750, so their results
 * can be checked against each other.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Bench;

/// <summary>
/// From the script bundles to a running main: open the three bundles (500 game scripts, the
/// binding layer's scripts, a language script), hand them to a <see cref="LuaLoader"/>, start a
/// fresh machine through it and run "main", which requires every game script. The reference
/// starts the same machine and runs every one of the same files from disk with dofile.
/// </summary>
public class ScriptStartBench
{
    private const int Scripts = 500;
    private string m_dir = "";
    private string[] m_bundlePaths = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "vantor-script-bench-" + Environment.ProcessId);
        var game = Path.Combine(m_dir, "game");
        var lang = Path.Combine(m_dir, "lang");
        Directory.CreateDirectory(game);
        Directory.CreateDirectory(lang);
        // Builds main.lua as one function with a require for each module. Loading that file only
        // defines main; the modules load when it is called.
        var requires = new System.Text.StringBuilder("function main() local n = 0\n");
        for (int i = 0; i < Scripts; i++)
        {
            File.WriteAllText(Path.Combine(game, $"mod_{i:D3}.lua"),
                $"local M = {{ id = {i} }}\nfunction M.value(x) return x * {i} + 1 end\nfor k = 1, 8 do M['f' .. k] = function() return k end end\nreturn M\n");
            requires.Append($"n = n + require('mod_{i:D3}').id\n");
        }
        requires.Append("return n end\n");
        File.WriteAllText(Path.Combine(game, "main.lua"), requires.ToString());
        File.WriteAllText(Path.Combine(lang, "lang_text.lua"), "return { hello = 'hello' }");
        var bind = Path.Combine(AppContext.BaseDirectory, "bench-bind");
        Directory.CreateDirectory(bind);
        File.WriteAllText(Path.Combine(bind, "bindonly.lua"), "return true");
        // BundlesToMain picks the opened bundles by index, so this order has to stay: binding,
        // game, language.
        var bundles = new[]
        {
            ContentPacker.PackScripts("bindout0", bind),
            ContentPacker.PackScripts("luaout0", game),
            ContentPacker.PackScripts("luaout0lan_en", lang),
        };
        m_bundlePaths = bundles.Select(b =>
        {
            var p = Path.Combine(m_dir, b.Name);
            File.WriteAllBytes(p, b.Bytes);
            return p;
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that is missing or still in use raises an IOException, which is dropped so that
        // cleanup does not fail the run.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public double DofileFromDisk()
    {
        using var s = new LuaState();
        s.Start();
        // Ends in a slash because the Lua format string joins dir and the file name with nothing
        // between them.
        s["dir"] = Path.Combine(m_dir, "game") + "/";
        var r = s.DoString($"local n = 0 for i = 0, {Scripts - 1} do n = n + dofile(string.format('%smod_%03d.lua', dir, i)).id end return n");
        return (double)r[0]!;
    }

    [Benchmark]
    public double BundlesToMain()
    {
        // ToArray opens each bundle once; a lazy query would open them again when the finally
        // block walks the list.
        var opened = m_bundlePaths.Select(p => AssetBundle.LoadFromFile(p, 0, (ulong)BundleFormat.Prefix.Length)!).ToArray();
        try
        {
            var loader = new LuaLoader();
            loader.Init();
            loader.AddBindBundle(new AssetBundleCache(opened[0].Name, opened[0], 1));
            loader.AddLuaBundle(new AssetBundleCache(opened[1].Name, opened[1], 1));
            loader.AddLuaLangBundle(new AssetBundleCache(opened[2].Name, opened[2], 1));
            // Declared inside the try, so main and then the machine are disposed before the
            // finally block unloads the bundles their scripts came from.
            using var s = new LuaState { FileSource = loader.ReadFile };
            s.Start();
            foreach (var x in s.DoFile("main")) (x as IDisposable)?.Dispose();
            using var main = s.GetFunction("main")!;
            return main.Invoke<double>();
        }
        finally
        {
            foreach (var b in opened) b.Unload(true);
        }
    }
}
