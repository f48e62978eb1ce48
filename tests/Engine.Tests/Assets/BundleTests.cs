/*
 * Loads the bundles of one freshly built package and checks what comes out of them. PackageFixture
 * packs the content once, and the tests unpack bundles from it by name and open them at offset 8.
 * The same expectations run over synchronous and asynchronous loading through CheckCommon. Other
 * tests cover the manifest's dependencies, what unloading keeps or destroys, the release of
 * unreferenced assets, and scene registration. Loaded bundles are found by name across the engine,
 * and a second load of an open one answers null, so a bundle has to be unloaded before it is
 * opened again.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>One package of every asset kind, built once for the bundle tests.</summary>
public sealed class PackageFixture
{
    public string Content { get; } = Fixtures.Content();
    public string StreamingAssets { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so Content is already built when it
    /// is packed here.
    /// </summary>
    public PackageFixture() { StreamingAssets = Fixtures.Package(Content); }
    public string Bundle(string name) => Fixtures.Unpack(StreamingAssets, name);
}

public class BundleTests : IClassFixture<PackageFixture>
{
    private readonly PackageFixture m_pkg;
    public BundleTests(PackageFixture pkg) { m_pkg = pkg; }

    /// <summary>
    /// Opens a bundle that must not be loaded yet. LoadFromFile answers null for one that is, and
    /// the assertion stops the test here instead of at a later use of the null.
    /// </summary>
    private AssetBundle Open(string name)
    {
        var b = AssetBundle.LoadFromFile(m_pkg.Bundle(name), 0, 8);
        Assert.NotNull(b);
        return b!;
    }

    /// <summary>
    /// Takes the loading step as a function so that both ways of loading meet the same checks. The
    /// asynchronous caller answers from a dictionary of finished requests, so a name and type pair
    /// added here must be added to its key list as well.
    /// </summary>
    private static void CheckCommon(Func<string, Type, Asset?> load)
    {
        var text = Assert.IsType<TextAsset>(load("readme", typeof(TextAsset)));
        Assert.Equal("hello bundle", text.Text);
        var lua = Assert.IsType<TextAsset>(load("main.lua", typeof(TextAsset)));
        Assert.Equal("print('main')", lua.Text);
        // The lookup name is lower case, but the asset keeps the capital of its source name and
        // drops the .bytes ending.
        Assert.Equal("Main.lua", lua.Name);

        var tex = Assert.IsType<Texture2D>(load("icons", typeof(Texture2D)));
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0)); // bottom left
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(3, 3)); // top right
        var jpg = Assert.IsType<Texture2D>(load("photo", typeof(Texture2D)));
        Assert.Equal((8, 6), (jpg.Width, jpg.Height));
        // JPEG is lossy, so the red value is checked within a range and not exactly.
        Assert.InRange(jpg.GetPixel32(4, 3).r, 190, 210);

        var sheet = Assert.IsType<SpriteSheet>(load("icons", typeof(SpriteSheet)));
        Assert.Same(tex, sheet.Texture);
        var ok = Assert.IsType<Sprite>(load("ok", typeof(Sprite)));
        // A sprite is one object whether it is reached through its sheet or by its own name in the
        // bundle.
        Assert.Same(sheet.GetSprite("ok"), ok);
        Assert.Equal(new Rect(0, 0, 2, 2), ok.Rect);
        Assert.Equal(50f, ok.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 0), sheet.GetSprite("cancel")!.Border);
        // A sub-asset's path is the path of its sheet, a # and the sprite's name. GetAllAssetNames
        // leaves such paths out.
        Assert.Equal("common/icons.sheet#ok", ok.ContentPath);

        var mat = Assert.IsType<Material>(load("ui", typeof(Material)));
        Assert.Equal("UI/Default", mat.ShaderName);
        Assert.Same(Shader.Find("UI/Default"), mat.Shader);
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.Color);
        Assert.Equal(2f, mat.GetFloat("_Stencil"));
        Assert.Equal(new Vector4(0, 0, 10, 10), mat.GetVector("_ClipRect"));
        // References between assets resolve to the object already loaded, so the material holds
        // the very texture checked above and not a second copy.
        Assert.Same(tex, mat.MainTexture);
        Assert.True(mat.IsKeywordEnabled("UNITY_UI_CLIP_RECT"));
        Assert.Equal(3000, mat.RenderQueue);

        var shader = Assert.IsType<Shader>(load("blur", typeof(Shader)));
        // Loading a shader also registers it under its own name, which differs from the asset name
        // "blur".
        Assert.Same(shader, Shader.Find("Test/Blur"));
        Assert.Contains("void main", shader.FragmentSource);

        var font = Assert.IsType<Font>(load("dejavu", typeof(Font)));
        Assert.Equal(16, font.Data.Length);

        var wav = Assert.IsType<AudioClip>(load("click", typeof(AudioClip)));
        Assert.Equal((AudioFormat.Wav, 1, 22050), (wav.Format, wav.Channels, wav.Frequency));
        Assert.Equal(0.5f, wav.Length, 3);
        var ogg = Assert.IsType<AudioClip>(load("theme", typeof(AudioClip)));
        Assert.Equal((AudioFormat.Ogg, 2, 22050), (ogg.Format, ogg.Channels, ogg.Frequency));
        Assert.Equal(1.0f, ogg.Length, 2);

        var data = Assert.IsType<TplPadding>(load("padding", typeof(TplPadding)));
        Assert.Equal("a", Assert.Single(data.atlas).name);
        Assert.Equal(new[] { "x", "y" }, data.atlas[0].sprites);
        Assert.Equal(new Vector4(1, 2, 3, 4), data.atlas[0].padding);
        Assert.Same(ok, data.icon);
        // Asking by the base type DataAsset finds the same object as asking by TplPadding.
        Assert.Same(data, load("padding", typeof(DataAsset)));
    }

    [Fact]
    public void EveryKindLoadsSynchronouslyFromOffset8()
    {
        HeadlessDriver.Start();
        var b = Open("common.vantor3d");
        Assert.Equal("common.vantor3d", b.Name);
        Assert.Equal("common", b.SourceFolder);
        Assert.False(b.IsStreamedSceneBundle);
        // Here every check loads on the spot, and repeated names must come back from what the
        // bundle has already loaded.
        CheckCommon((n, t) => b.LoadAsset(n, t));
        // Loading again answers the same objects; names are found by path, bare name or any case.
        Assert.Same(b.LoadAsset<Texture2D>("icons"), b.LoadAsset<Texture2D>("ICONS.PNG"));
        Assert.Contains("main.lua.bytes", b.GetAllAssetNames());
        Assert.DoesNotContain(b.GetAllAssetNames(), n => n.Contains('#'));
        Assert.Null(b.LoadAsset<Texture2D>("readme")); // a text is not a texture
        Assert.Null(b.LoadAsset("missing"));
        b.Unload(true);
    }

    [Fact]
    public void EveryKindLoadsAsynchronously()
    {
        var driver = HeadlessDriver.Start();
        var open = AssetBundle.LoadFromFileAsync(m_pkg.Bundle("common.vantor3d"), 0, 8);
        // Opening does not complete within the call; Finish has to drive the work before the
        // bundle can be read.
        Assert.False(open.IsDone);
        Fixtures.Finish(driver, open.Work);
        Assert.True(open.IsDone);
        var b = Assert.IsType<AssetBundle>(open.AssetBundle);
        Assert.Null(open.Error);

        // The key needs the type as well as the name, because "icons" is both a texture and a
        // sheet, and "padding" is asked for by two types.
        var requests = new Dictionary<(string, Type), AssetBundleRequest>();
        foreach (var key in new[] { ("readme", typeof(TextAsset)), ("main.lua", typeof(TextAsset)), ("icons", typeof(Texture2D)), ("photo", typeof(Texture2D)),
            ("icons", typeof(SpriteSheet)), ("ok", typeof(Sprite)), ("ui", typeof(Material)), ("blur", typeof(Shader)), ("dejavu", typeof(Font)),
            ("click", typeof(AudioClip)), ("theme", typeof(AudioClip)), ("padding", typeof(TplPadding)), ("padding", typeof(DataAsset)) })
            requests[key] = b.LoadAssetAsync(key.Item1, key.Item2);
        // The requests are all started before any is finished, so assets that refer to each other
        // load side by side and must still share their objects.
        Fixtures.Finish(driver, requests.Values.Select(r => r.Work).ToArray());
        Assert.All(requests.Values, r => Assert.True(r.IsDone));
        CheckCommon((n, t) => requests[(n, t)].Asset);

        var all = b.LoadAllAssetsAsync();
        Fixtures.Finish(driver, all.Work);
        Assert.True(all.IsDone);
        Assert.Equal(1f, all.Progress);
        Assert.Equal(b.LoadAllAssets().Length, all.AllAssets.Length);
        Assert.Contains(all.AllAssets, a => a is Sprite { Name: "cancel" });
        // The two sprites are "ok" and "cancel" from the icons sheet; sub-assets count when
        // loading by type.
        Assert.Equal(2, b.LoadAllAssets<Sprite>().Length);
        b.Unload(true);
    }

    [Fact]
    public void ManifestListsEveryBundleWithItsDirectDependencies()
    {
        HeadlessDriver.Start();
        var data = Open("data");
        var manifest = data.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        Assert.Equal(new[] { "common.vantor3d", "scenes_battle.vantor3d", "ui_main.vantor3d" }, manifest!.GetAllAssetBundles());
        Assert.Equal(new[] { "common.vantor3d" }, manifest.GetDirectDependencies("ui_main.vantor3d"));
        Assert.Empty(manifest.GetDirectDependencies("common.vantor3d"));
        // An unknown bundle gives an empty list, not null or an exception.
        Assert.Empty(manifest.GetDirectDependencies("unknown.vantor3d"));
        // The manifest outlives its bundle when unloaded without its objects.
        data.Unload(false);
        Assert.True(manifest != null);
        Assert.Equal(new[] { "common.vantor3d" }, manifest.GetAllDependencies("ui_main.vantor3d"));
    }

    [Fact]
    public void ManifestDependenciesCutCycles()
    {
        var m = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["a"] = new[] { "b" }, ["b"] = new[] { "c" }, ["c"] = new[] { "a", "d" }, ["d"] = Array.Empty<string>(),
        });
        // From a the walk goes to b, then c, then back to a and on to d. It has to stop at a,
        // which it has already met, and must leave a out of its own dependencies. Sorting keeps
        // the test free of the order in which they are found.
        Assert.Equal(new[] { "b", "c", "d" }, m.GetAllDependencies("a").OrderBy(x => x).ToArray());
    }

    [Fact]
    public void UnloadKeepsOrDestroysTheLoadedObjects()
    {
        HeadlessDriver.Start();
        var b = Open("common.vantor3d");
        var tex = b.LoadAsset<Texture2D>("icons")!;
        var sheet = b.LoadAsset<SpriteSheet>("icons")!;
        Assert.Same(b, AssetBundle.FindLoaded("common.vantor3d"));
        Assert.Null(AssetBundle.LoadFromFile(m_pkg.Bundle("common.vantor3d"), 0, 8)); // already loaded
        b.Unload(false);
        // The variable still holds an object, but the engine's comparison treats an unloaded
        // bundle as null. That is why LoadAsset can be called on it below, where it answers null.
        Assert.True(b == null);
        Assert.Null(AssetBundle.FindLoaded("common.vantor3d"));
        Assert.True(tex != null && sheet != null);
        Assert.Null(b!.LoadAsset("icons"));

        var again = Open("common.vantor3d");
        var tex2 = again.LoadAsset<Texture2D>("icons")!;
        // Objects kept by Unload(false) are no longer tied to the file, so a newly opened bundle
        // makes its own texture.
        Assert.NotSame(tex, tex2);
        var sprite = again.LoadAsset<Sprite>("ok")!;
        again.Unload(true);
        Assert.True(tex2 == null);
        Assert.True(sprite == null); // sub-assets go with their sheet
    }

    [Fact]
    public void UnreferencedAssetsOfOpenBundlesAreReleased()
    {
        var driver = HeadlessDriver.Start();
        var b = Open("common.vantor3d");
        // The text is loaded in a separate method that is not inlined, so no local or register of
        // this test keeps it alive. Loaded here directly, it might never be collected and the
        // check below would fail.
        var weakText = LoadWeak(b);
        var holder = new SceneObject("Holder").AddComponent<TplWidget>();
        // The component's field is what keeps the sprite in use. Nothing refers to the sheet
        // directly, yet it must survive along with its sprite.
        holder.sprite = b.LoadAsset<Sprite>("ok");
        var op = Resources.UnloadUnusedAssets();
        driver.Step();
        Assert.True(op.IsDone);
        Assert.False(weakText.TryGetTarget(out _));
        Assert.Equal("hello bundle", b.LoadAsset<TextAsset>("readme")!.Text); // loads again
        // What is still in use is the same object on its next load, its sheet included.
        Assert.Same(holder.sprite, b.LoadAsset<Sprite>("ok"));
        Assert.Same(holder.sprite!.Texture, b.LoadAsset<SpriteSheet>("icons")!.Texture);
        b.Unload(true);
        // Unload(true) destroys objects even while a component still refers to them.
        Assert.True(holder.sprite == null);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference<TextAsset> LoadWeak(AssetBundle b) => new(b.LoadAsset<TextAsset>("readme")!);
    }

    [Fact]
    public void SceneBundleRegistersItsScenes()
    {
        var driver = HeadlessDriver.Start();
        var b = Open("scenes_battle.vantor3d");
        Assert.True(b.IsStreamedSceneBundle);
        Assert.Equal(new[] { "battle" }, b.GetAllScenePaths());
        Assert.True(SceneManager.IsRegistered("battle"));
        var op = SceneManager.LoadSceneAsync("battle");
        // The scene loads over several steps, so the driver runs until the operation reports that
        // it is done.
        driver.StepUntil(() => op.IsDone);
        Assert.Equal("battle", SceneManager.ActiveScene.Name);
        Assert.Equal(42, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(new[] { "BattleRoot", "Sky" }, SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.NotNull(SceneObject.Find("BattleRoot/Hero"));
        b.Unload(false);
        // Unload(false) keeps loaded objects, but the scene can no longer be loaded by name,
        // because its registration ends with the bundle.
        Assert.False(SceneManager.IsRegistered("battle"));
    }
}
