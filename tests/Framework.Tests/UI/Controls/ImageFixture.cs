using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The sprite module's assets served by the test: atlases and pictures answered at once, or
/// held until <see cref="Flush"/>.
/// </summary>
internal sealed class FakeSpriteSource : ISpriteAssetSource
{
    public bool Deferred;
    public PaddingData? Padding;
    public readonly Dictionary<string, AtlasData> Atlases = new();
    public readonly Dictionary<string, Texture2D?> Pictures = new();
    public readonly List<string> AtlasRequests = new(), PictureRequests = new(), Unloaded = new();
    private readonly List<(bool Picture, Action Answer)> m_pending = new();

    public void LoadAtlas(string bundlePath, string atlasName, LoadedCallback onLoaded)
    {
        AtlasRequests.Add(bundlePath);
        Answer(false, () => onLoaded(Atlases.TryGetValue(atlasName, out var a) ? new AtlasData { material = a.material, sprites = a.sprites } : null));
    }

    public void UnloadAtlas(string bundlePath) => Unloaded.Add(bundlePath);
    public void LoadPadding(LoadedCallback onLoaded) => onLoaded(Padding);

    public void LoadTexture(string url, string localPath, LoadedCallback onLoaded)
    {
        PictureRequests.Add(url);
        Answer(true, () => onLoaded(Pictures.GetValueOrDefault(url)));
    }

    private void Answer(bool picture, Action a) { if (Deferred) m_pending.Add((picture, a)); else a(); }

    /// <summary>Answers everything held, in request order.</summary>
    public void Flush() => FlushWhere(_ => true);

    /// <summary>Answers the held picture requests only.</summary>
    public void FlushPictures() => FlushWhere(p => p);

    private void FlushWhere(Func<bool, bool> which)
    {
        var p = m_pending.Where(x => which(x.Picture)).ToList();
        m_pending.RemoveAll(x => which(x.Picture));
        foreach (var (_, a) in p) a();
    }
}

/// <summary>A started engine with a canvas, a configuration and the sprite module over a fake source.</summary>
internal sealed class ImageFixture
{
    public readonly HeadlessDriver Driver;
    public readonly Canvas Canvas;
    public readonly FakeSpriteSource Source = new();
    public readonly LogProbe Log;
    public SpriteAssetMoudle Module => SpriteAssetMoudle.Instance;

    public ImageFixture(bool rtl = false)
    {
        Driver = HeadlessDriver.Start();
        Log = new LogProbe();
        Config.Instance = new Config { UseTexturePacker = true, UseAssetBundle = true, IsRTL = rtl };
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The module manager's per-frame pass, for the sprite module only.
        TestHooks.Add(FramePhase.PreLateUpdate, () => { var m = SpriteAssetMoudle.Instance; if (m.IsInit) m.Update(Time.DeltaTime); });
    }

    /// <summary>Initialises the module: the padding table lists every atlas's sprites (with the paddings given).</summary>
    public void InitModule(Dictionary<string, Vector4>? paddings = null)
    {
        var pd = new PaddingData();
        foreach (var (name, atlas) in Source.Atlases)
        {
            var names = atlas.sprites.Select(s => s.Name).ToList();
            pd.AddAtlasEx(name, false, names, names.Select(n => paddings?.GetValueOrDefault(n) ?? Vector4.zero).ToList());
        }
        Source.Padding = pd;
        Module.Source = Source;
        Module.UnInit();
        Module.Init();
        Assert.True(Module.IsInit);
    }

    /// <summary>An atlas of 16 × 16 sprites side by side on one texture, each with its own colour.</summary>
    public AtlasData Atlas(string name, params string[] sprites)
    {
        var tex = new Texture2D(name, 16 * sprites.Length, 16);
        for (int i = 0; i < sprites.Length; i++)
            for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) tex.SetPixel32(i * 16 + x, y, new Color32((byte)(40 * i), 100, 200, 255));
        tex.Apply();
        var atlas = new AtlasData { material = new Material("UI/Default") { Name = name } };
        for (int i = 0; i < sprites.Length; i++)
            atlas.sprites.Add(Sprite.Create(tex, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, default, sprites[i]));
        Source.Atlases[name] = atlas;
        return atlas;
    }

    /// <summary>A component on a new object under the parent (the canvas), set up before the object activates.</summary>
    public T Add<T>(string name, Vector2 size, Component? parent = null, Action<T>? setUp = null) where T : Component
    {
        var so = new SceneObject(name, active: false);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent((parent ?? Canvas).Transform, false);
        rt.SizeDelta = size;
        var c = so.AddComponent<T>();
        setUp?.Invoke(c);
        so.SetActive(true);
        return c;
    }

    public VxImage Image(string name = "img", bool dynamic = true) => Add<VxImage>(name, new Vector2(100, 100), setUp: im => im.m_IsDynamic = dynamic);

    /// <summary>A boot object that is running: the image widget reads paddings only then.</summary>
    public static void BootRunning(bool running = true) => VxImageBase.s_bootRunning = () => running;
}
