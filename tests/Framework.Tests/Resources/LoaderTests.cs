/*
 * Checks the loaders behind LoadModule: assets from bundles, pooled loaders, pictures, streams,
 * and the conversion of downloaded bytes. Requests go through LoadFixture.Module and frames are
 * pumped until the callback has run, except where a loader or the pool is driven directly.
 * Pictures and streams are looked up under PathDef.CACHE_PATH before the network is used, so
 * several tests place a file there and give an address where nothing listens.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class LoaderTests
{
    /// <summary>A 1 x 1 PNG.</summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// The bundle's text contains its own name, so a test can tell that the content came from the
    /// right bundle.
    /// </summary>
    private static LoadFixture WithBundle(string name)
    {
        var f = new LoadFixture();
        LoadFixture.Ready(name, LoadFixture.Bundle(name, "text of " + name));
        f.Manifest((name, Array.Empty<string>()));
        return f;
    }

    /// <summary>
    /// Requests for an asset that is already loading wait for that load and receive the same
    /// object, but each one takes a reference on the bundle, hence the count of 2.
    /// </summary>
    [Fact]
    public void TwoAsyncRequestsForOneAssetLoadItOnceAndAMissingAssetDoesNotHoldLaterRequests()
    {
        var f = WithBundle("a.vantor3d");
        var m = LoadFixture.Module;
        var got = new List<object?>();
        m.LoadAssetFromBundle("a", "readme", typeof(TextAsset), got.Add, true);
        m.LoadAssetFromBundle("a", "readme", typeof(TextAsset), got.Add, true);
        f.Pump(() => got.Count == 2);
        var text = Assert.IsType<TextAsset>(got[0]);
        Assert.Same(text, got[1]);
        Assert.Equal("text of a.vantor3d", text.Text);
        var entry = ABCachePool.Instance.GetABCacheByName("a.vantor3d")!;
        Assert.Same(text, entry.GetCacheAsset("readme"));
        Assert.Equal(2, entry.ReferencedCount);

        // A synchronous request is then answered inside the call, from the asset cache.
        object? sync = null;
        m.LoadAssetFromBundle("a", "readme", typeof(TextAsset), d => sync = d, false);
        Assert.Same(text, sync);

        // A missing asset answers nothing and leaves no pending mark behind.
        var missing = new List<object?>();
        m.LoadAssetFromBundle("a", "nothing", typeof(TextAsset), missing.Add, true);
        f.Pump(() => missing.Count == 1);
        Assert.Null(missing[0]);
        // If the mark stayed after a failed load, the next request for this name would wait for a
        // load that is no longer running. The second request proves that it gets its own answer.
        Assert.False(entry.IsAssetLoading("nothing"));
        m.LoadAssetFromBundle("a", "nothing", typeof(TextAsset), missing.Add, true);
        f.Pump(() => missing.Count == 2);
        Assert.Null(missing[1]);
    }

    /// <summary>
    /// A loader must reach its finished state even when the callback throws, or it would keep its
    /// slot.
    /// </summary>
    [Fact]
    public void AThrowingCallbackIsLoggedAndTheLoaderStillFinishes()
    {
        var f = WithBundle("a.vantor3d");
        // The entry has no bundle, so no load operation can be created. Update reports that, calls
        // the callback with its failure, and logs the exception instead of passing it on.
        var entry = ABCachePool.Instance.AddCache("b", null, 1);
        var loader = new BundleAssetLoader();
        loader.Init(entry, "x", typeof(TextAsset), _ => throw new InvalidOperationException("callback failed"), true);
        loader.Load();
        loader.Update(0);
        Assert.True(loader.IsFinish);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "m_loadOpt is null, abpath:x"));
        Assert.Equal(1, f.Log.Count(LogKind.Error, "callback failed"));
    }

    /// <summary>
    /// Bundle loaders are reused first in, first out. Other kinds are not kept, so the recycled
    /// StreamLoader leaves the pool at 2 and two requests for one give different objects.
    /// </summary>
    [Fact]
    public void ThePoolHandsOutTheOldestBundleLoadersAndMakesOtherLoadersNew()
    {
        new LoadFixture();
        var pool = LoaderPool.Instance;
        var first = pool.GetLoader<BundleLoader>();
        var second = pool.GetLoader<BundleLoader>();
        bool called = false;
        first.Init("", "x.vantor3d", null, _ => called = true, true);
        pool.RecycleLoader(first);
        pool.RecycleLoader(second);
        pool.RecycleLoader(new StreamLoader());
        Assert.Equal(2, pool.PooledBundleLoaders);
        var again = pool.GetLoader<BundleLoader>();
        Assert.Same(first, again);
        // Recycling clears the bundle name and state and drops the callback without calling it, so
        // nothing from the earlier use reaches the next one.
        Assert.Equal("", again.BundleName);
        Assert.Equal(LoaderState.NONE, again.State);
        Assert.False(called);
        Assert.NotSame(pool.GetLoader<StreamLoader>(), pool.GetLoader<StreamLoader>());
    }

    [Fact]
    public void APictureWhoseCacheFileExistsIsReadFromTheFileWithoutTheNetwork()
    {
        var f = new LoadFixture();
        f.Manifest();
        const string url = "http://127.0.0.1:9/pictures/avatar.png"; // nothing listens there
        // The cache file is named by the MD5 of the whole address, so the same address has to be
        // used for the file and for the request.
        string file = PathDef.CACHE_PATH + "/" + Md5Helper.GetMd5(url);
        Directory.CreateDirectory(PathDef.CACHE_PATH);
        File.WriteAllBytes(file, Png);
        object? got = null;
        // A separate flag is needed because null is a possible answer; waiting for a value would
        // turn a failed load into a timeout.
        bool answered = false;
        LoadFixture.Module.LoadTexture(url, "", d => { got = d; answered = true; }, true);
        f.Pump(() => answered);
        var tex = Assert.IsType<Texture2D>(got);
        Assert.Equal((1, 1), (tex.Width, tex.Height));
    }

    /// <summary>
    /// A download is stored once it has decoded, so a broken picture cannot block its address from
    /// then on.
    /// </summary>
    [Fact]
    public void ADownloadedPictureIsCachedOnlyWhenItDecodesAndABrokenCacheFileIsDropped()
    {
        var f = new LoadFixture();
        f.Manifest();
        var root = Path.Combine(Application.PersistentDataPath, "pictures");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "good.png"), Png);
        // The bytes begin like a PNG and then break off into nonsense, so the failure comes from
        // decoding and not from the download.
        File.WriteAllBytes(Path.Combine(root, "bad.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        using var server = new Vantor.Tools.DevServer.RemoteBundleServer(root);
        object? Load(string url)
        {
            object? got = null;
            bool answered = false;
            LoadFixture.Module.LoadTexture(url, "", d => { got = d; answered = true; }, true);
            f.Pump(() => answered);
            return got;
        }
        string Cache(string url) => PathDef.CACHE_PATH + "/" + Md5Helper.GetMd5(url);

        string bad = server.Url + "bad.png", good = server.Url + "good.png";
        Assert.Null(Load(bad));
        Assert.False(File.Exists(Cache(bad)));
        Assert.IsType<Texture2D>(Load(good));
        Assert.True(File.Exists(Cache(good)));

        // A cache file spoilt later is deleted when it fails to decode, so the next request downloads again.
        File.WriteAllBytes(Cache(good), new byte[] { 1, 2, 3 });
        // The request that meets the spoilt file still answers null; it deletes the file but does
        // not download in its place.
        Assert.Null(Load(good));
        Assert.False(File.Exists(Cache(good)));
        Assert.IsType<Texture2D>(Load(good));
    }

    /// <summary>
    /// The file is found by its name in the cache folder, with the same bytes in both modes. The
    /// synchronous answer is there when the call returns, the other needs frames.
    /// </summary>
    [Fact]
    public void AStreamComesFromTheCacheFolderSynchronouslyOrAsynchronously()
    {
        var f = new LoadFixture();
        f.Manifest();
        Directory.CreateDirectory(PathDef.CACHE_PATH);
        File.WriteAllBytes(PathDef.CACHE_PATH + "/cfg.bin", new byte[] { 1, 2, 3 });
        var m = LoadFixture.Module;
        object? sync = null;
        m.LoadStream("http://127.0.0.1:9", "cfg.bin", d => sync = d, false, false);
        Assert.Equal(new byte[] { 1, 2, 3 }, sync);

        bool answered = false;
        object? async = null;
        m.LoadStream("http://127.0.0.1:9", "cfg.bin", d => { async = d; answered = true; }, true, false);
        f.Pump(() => answered);
        Assert.Equal(new byte[] { 1, 2, 3 }, async);
    }

    [Fact]
    public void DownloadedBytesBecomeATextureOrAWholeTextureSprite()
    {
        new LoadFixture();
        var m = LoadFixture.Module;
        object? tex = null, sprite = null, other = null;
        // One byte array goes through three resource types: TEXTURE decodes it, SPRITE wraps the
        // decoded texture with its pivot in the middle, and NONE hands back the very same array
        // without a copy.
        m.LoadFromCacheOrDownloadCallback(ResourceType.TEXTURE, d => tex = d, Png);
        m.LoadFromCacheOrDownloadCallback(ResourceType.SPRITE, d => sprite = d, Png);
        m.LoadFromCacheOrDownloadCallback(ResourceType.NONE, d => other = d, Png);
        Assert.Equal(1, Assert.IsType<Texture2D>(tex).Width);
        var s = Assert.IsType<Sprite>(sprite);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Same(Png, other);
    }

    /// <summary>
    /// The table given to ToDelegate becomes the first Lua argument and the loaded data the second,
    /// as in a method call on the view.
    /// </summary>
    [Fact]
    public void AScriptFunctionWithItsSelfTableServesAsALoadedCallback()
    {
        var f = WithBundle("a.vantor3d");
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        // The chunk returns the function and the table as two results. The function stores self in
        // the global "got", which lets the later chunk read what arrived.
        var r = lua.DoString("local view = { name = 'panel' } return function(self, data) self.got = data ~= nil; got = self end, view", "=test");
        // Both handles belong to the Lua state. Using declarations are disposed in reverse order,
        // so they are released before the state closes.
        using var fn = (LuaFunction)r[0]!;
        using var self = (LuaTable)r[1]!;
        LoadFixture.Module.LoadAssetBundle("a", fn.ToDelegate<LoadedCallback>(self), false);
        Assert.Equal(new object?[] { true, "panel" }, lua.DoString("return got.got, got.name", "=test"));
    }
}
