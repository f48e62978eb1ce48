/*
 * Times two costs of the interface code in a headless engine: rebuilding the vertices of many
 * images, and finding a sprite by its name. Each class prepares its scene or atlas data in a
 * global setup, so the benchmark methods repeat only the measured work on state kept in fields.
 * Both setups start the headless driver before they create any engine object, and both cleanups
 * shut the engine loop down.
 */
using BenchmarkDotNet.Attributes;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The image widget's mesh generation for 5,000 images (half sliced, half tiled, with paddings)
/// against the engine's plain image mesh of the same sprites and rects, one full rebuild each.
/// </summary>
[MemoryDiagnoser]
public class ImageMeshBench
{
    /// <summary>
    /// Filled by the setup and walked by each rebuild; held as Graphic because marking vertices
    /// dirty is all that the rebuild needs of an image.
    /// </summary>
    private readonly List<Graphic> m_images = new();

    /// <summary>
    /// Builds the same scene for both benchmarks, with only the component type depending on the
    /// flag. Even indices become sliced and odd ones tiled, which gives 2,500 of each.
    /// </summary>
    private void Build(bool widget)
    {
        HeadlessDriver.Start();
        VxImageBase.s_bootRunning = () => true;
        var paddings = new Dictionary<string, Vector4>();
        VxImageBase.SetPaddingConfig(paddings);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var tex = new Texture2D("bench", 64, 64);
        var sliced = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8), "sliced");
        var tiled = Sprite.Create(tex, new Rect(32, 32, 16, 16), new Vector2(0.5f, 0.5f), 100, default, "tiled");
        paddings["sliced"] = new Vector4(2, 2, 2, 2);
        paddings["tiled"] = new Vector4(1, 0, 1, 0);
        for (int i = 0; i < 5000; i++)
        {
            // The object stays inactive until its parent, size, sprite and type are set, so that
            // activation meets a fully configured image.
            var so = new SceneObject("i" + i, active: false);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(60, 40);
            bool isSliced = i % 2 == 0;
            Image img;
            if (widget)
            {
                var v = so.AddComponent<VxImage>();
                // The name has to match a key of the padding table above, which uses the sprites'
                // own names.
                v.m_SpriteName = isSliced ? "sliced" : "tiled";
                img = v;
            }
            else img = so.AddComponent<Image>();
            img.Sprite = isSliced ? sliced : tiled;
            img.Type = isSliced ? Image.ImageType.Sliced : Image.ImageType.Tiled;
            so.SetActive(true);
            m_images.Add(img);
        }
        // Runs the first canvas update during setup, which keeps the work of newly activated
        // images out of the measured rebuilds.
        Canvas.ForceUpdateCanvases();
    }

    [GlobalSetup(Target = nameof(EngineImage))] public void SetupEngine() => Build(false);
    [GlobalSetup(Target = nameof(VxImageWidget))] public void SetupWidget() => Build(true);
    [GlobalCleanup] public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>
    /// Marks every image dirty before forcing the update; without the marks, later calls would have
    /// no changed vertices to regenerate.
    /// </summary>
    private int Rebuild()
    {
        foreach (var g in m_images) g.SetVerticesDirty();
        Canvas.ForceUpdateCanvases();
        return m_images.Count;
    }

    [Benchmark(Baseline = true)] public int EngineImage() => Rebuild();
    [Benchmark] public int VxImageWidget() => Rebuild();
}

/// <summary>
/// The atlas lookup of a sprite name as showing it does (the loaded atlas holding it, then the
/// sprite in it), 100,000 names per call, against one probe of a flat dictionary of sprites.
/// </summary>
[MemoryDiagnoser]
public class AtlasLookupBench
{
    private const int Names = 100_000;
    private SpriteAssetMoudle m_module = null!;
    private string[] m_names = null!;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessDriver.Start();
        m_module = SpriteAssetMoudle.Instance;
        var tex = new Texture2D("atlas", 256, 256);
        var pd = new PaddingData();
        var all = new List<string>();
        for (int a = 0; a < 20; a++)
        {
            var atlas = new AtlasData();
            var names = new List<string>();
            for (int s = 0; s < 200; s++)
            {
                string n = $"icon_{a}_{s}";
                names.Add(n);
                // Sprites lie on a grid of 16 by 16 cells of 16 pixels: s = 199 gives x = 112 and
                // y = 192, inside the 256 pixel texture.
                atlas.sprites.Add(Sprite.Create(tex, new Rect(s % 16 * 16, s / 16 % 16 * 16, 16, 16), new Vector2(0.5f, 0.5f), 100, default, n));
            }
            pd.AddAtlasEx("atlas" + a, false, names, names.Select(_ => Vector4.zero).ToList());
            m_module.AddSprites("atlas" + a, atlas);
            all.AddRange(names);
        }
        m_module.InitDataFromPaddingData(pd);
        // The fixed seed makes both benchmarks look up the same sequence, 100,000 draws with
        // repeats from 4,000 distinct names.
        var rnd = new Random(7);
        m_names = Enumerable.Range(0, Names).Select(_ => all[rnd.Next(all.Count)]).ToArray();
    }

    [GlobalCleanup] public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the same names looked up in one flat dictionary of sprites.</summary>
    private Dictionary<string, Sprite>? m_flat;

    [Benchmark(Baseline = true, OperationsPerInvoke = Names)]
    public int FlatDictionary()
    {
        // Only the first call builds the dictionary. ToDictionary throws on a duplicate key, so
        // sprite names must stay unique across atlases, as the atlas and sprite indices in them
        // ensure.
        m_flat ??= m_module.LoadedAtlases.Values.SelectMany(a => a.sprites).ToDictionary(s => s.Name, StringComparer.Ordinal);
        int found = 0;
        foreach (var n in m_names) if (m_flat.TryGetValue(n, out _)) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = Names)]
    public int AtlasLookup()
    {
        int found = 0;
        foreach (var n in m_names)
            if (m_module.TryGetLoadedAtlas(n, out var atlas) && atlas.GetSpriteData(n) != null) found++;
        // Returning the count uses the lookup results, so the JIT cannot discard the loop as dead
        // work.
        return found;
    }
}
