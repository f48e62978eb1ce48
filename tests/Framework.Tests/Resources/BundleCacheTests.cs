/*
 * Checks the reference-counted pool of opened bundles against a headless engine whose clock moves
 * only when a test steps it. A test starts the driver, builds a small bundle in memory and hands
 * it to ABCachePool.Instance with a starting count. It then moves the count with
 * ReferenceCacheByName and UnReferenceCache, and lets idle time pass with StepSeconds. Removal
 * comes from an immediate release, from ClearNoneRefCache or from ClearAllCache. The outcome is
 * read from the entry, from the bundle's IsLoaded and from the log lines a LogProbe collected, so
 * the probe must exist before the calls it is to count.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

public class BundleCacheTests
{
    /// <summary>
    /// Installs the configuration after starting the driver. AssetCacheTime is the idle time in
    /// seconds that a timed sweep compares against, so the steps in the tests below are chosen
    /// around it.
    /// </summary>
    private static HeadlessDriver Start(float cacheTime = 10)
    {
        var d = HeadlessDriver.Start();
        Config.Instance = new Config { AssetCacheTime = cacheTime };
        return d;
    }

    /// <summary>A small opened bundle with two text assets.</summary>
    private static AssetBundle Bundle(string name)
    {
        // Lookups go by Name, not by Path: "readme" and "main.lua" are found, while "readme.txt"
        // is not. The second name keeps a dot of its own.
        var entries = new List<(BundleEntry, byte[])>
        {
            (new BundleEntry { Path = "readme.txt", Name = "readme", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("hello")),
            (new BundleEntry { Path = "main.lua.bytes", Name = "main.lua", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("print(1)")),
        };
        return AssetBundle.Open(BundleFormat.Write(name, name, false, entries), 8, name);
    }

    [Fact]
    public void ReferencesCountUpAndDown()
    {
        Start();
        var log = new LogProbe();
        var pool = ABCachePool.Instance;
        var b = Bundle("t");
        // The third argument is the starting count, so one entry can stand for several holders
        // from the beginning.
        var e = pool.AddCache("t", b, 2);
        Assert.Equal(2, e.ReferencedCount);
        // GetABCacheByName only looks the entry up and leaves the count at 2, whereas
        // ReferenceCacheByName takes a reference and raises it to 3.
        Assert.Same(e, pool.GetABCacheByName("t"));
        Assert.Equal(2, e.ReferencedCount);
        Assert.Same(e, pool.ReferenceCacheByName("t"));
        Assert.Equal(3, e.ReferencedCount);
        // Three releases bring 3 down to 0. With the immediate flag false the entry becomes
        // removable but stays in the pool, bundle open, until a sweep.
        for (int i = 0; i < 3; i++) Assert.Same(e, pool.UnReferenceCache("t", false));
        Assert.Equal(0, e.ReferencedCount);
        Assert.True(pool.IsExistCache("t") && e.IsCanRemove && b.IsLoaded);
        Assert.Null(pool.ReferenceCacheByName("none"));
        Assert.Null(pool.UnReferenceCache("none", true));

        // One release too many is not clamped: the count goes to -1 with a warning, and the entry
        // still counts as removable.
        pool.UnReferenceCache("t", false);
        Assert.Equal(-1, e.ReferencedCount);
        Assert.Equal(1, log.Count(LogKind.Warning, "AssetBundleCache reference count < 0, name:t, referencecount:-1"));
        Assert.True(e.IsCanRemove);

        // A second entry of the name replaces the first without unloading it.
        var again = pool.AddCache("t", null, 1);
        Assert.NotSame(e, again);
        Assert.Same(again, pool.GetABCacheByName("t"));
        Assert.True(b.IsLoaded);
        Assert.Equal(1, log.Count(LogKind.Warning, "AssetBundleCache already contains key:t, it will be cover by new value."));
    }

    [Fact]
    public void TheSweepUnloadsIdleEntriesAfterTheCacheTime()
    {
        var d = Start(cacheTime: 10);
        var pool = ABCachePool.Instance;
        var idle = Bundle("idle");
        var back = Bundle("back");
        var used = Bundle("used");
        pool.AddCache("idle", idle, 1);
        pool.AddCache("back", back, 1);
        pool.AddCache("used", used, 1);
        // Released well after the clock's start, so an idle stamp that is never set (0) shows.
        d.StepSeconds(100);
        pool.UnReferenceCache("idle", false);
        pool.UnReferenceCache("back", false);
        double releasedAt = d.Clock.Now;

        d.StepSeconds(1);
        // Only about 1 s of the 10 s has passed, so the timed sweep leaves both released entries
        // alone.
        Assert.Equal(0, pool.ClearNoneRefCache(true));
        Assert.True(pool.IsExistCache("idle") && idle.IsLoaded);

        // Wanted again before the sweep: keeps its bundle and loses its idle stamp.
        var e = pool.ReferenceCacheByName("back")!;
        // Zero means "not idle". Were the old stamp kept, a later release could be judged by the
        // wrong starting time.
        Assert.Equal(0f, e.m_unloadTime);

        // The load module's cadence: a sweep every 5 s.
        double removedAt = -1;
        // Sweeps fall about 6, 11, 16 s and so on after the release, so "idle" goes at about 11 s.
        // The upper bound of 15 is the cache time plus one sweep interval, and 1e-6 absorbs
        // rounding. The loop runs on to 30 s to show that the two referenced entries survive later
        // sweeps too.
        while (d.Clock.Now - releasedAt < 30)
        {
            d.StepSeconds(5);
            if (pool.ClearNoneRefCache(true) > 0 && removedAt < 0) removedAt = d.Clock.Now;
        }
        Assert.InRange(removedAt - releasedAt, 10, 15 + 1e-6);
        Assert.False(pool.IsExistCache("idle"));
        Assert.False(idle.IsLoaded);
        Assert.True(pool.IsExistCache("back") && back.IsLoaded);
        Assert.True(pool.IsExistCache("used") && used.IsLoaded);

        // Without the time condition every unreferenced entry goes at once.
        pool.UnReferenceCache("back", false);
        // The result is 1 because only "back" has reached zero; "used" still holds its first
        // reference.
        Assert.Equal(1, pool.ClearNoneRefCache(false));
        Assert.False(back.IsLoaded);
    }

    /// <summary>
    /// Loading an asset renews the idle stamp. With the release at 0 s and the asset at 8 s, the
    /// sweep at 12 s sees 4 s of idling and keeps the entry; the one at 18 s sees 10 s and removes
    /// it.
    /// </summary>
    [Fact]
    public void StoringAnAssetRestartsTheIdleClock()
    {
        var d = Start(cacheTime: 10);
        var pool = ABCachePool.Instance;
        var e = pool.AddCache("t", Bundle("t"), 1);
        pool.UnReferenceCache("t", false);
        d.StepSeconds(8);
        Assert.NotNull(e.LoadAsset("readme", typeof(TextAsset)));
        d.StepSeconds(4);
        Assert.Equal(0, pool.ClearNoneRefCache(true)); // 12 s after the release, 4 s after the asset
        d.StepSeconds(6);
        Assert.Equal(1, pool.ClearNoneRefCache(true));
    }

    /// <summary>
    /// The immediate flag takes effect only when the release brings the count to zero: from 2 the
    /// first call leaves 1 and the bundle open, the second unloads it.
    /// </summary>
    [Fact]
    public void AnImmediateReleaseUnloadsAtOnce()
    {
        Start();
        var log = new LogProbe();
        var pool = ABCachePool.Instance;
        var b = Bundle("t");
        var e = pool.AddCache("t", b, 2);
        var asset = e.LoadAsset("readme", typeof(TextAsset))!;
        pool.UnReferenceCache("t", true);
        Assert.True(pool.IsExistCache("t")); // one reference left
        pool.UnReferenceCache("t", true);
        Assert.False(pool.IsExistCache("t"));
        Assert.False(b.IsLoaded);
        // The entry object outlives its place in the pool, so a holder finds a null Bundle and an
        // emptied asset cache, not stale objects.
        Assert.Null(e.Bundle);
        Assert.True(asset.IsDestroyed); // objects go with the bundle by default
        Assert.Null(e.GetCacheAsset("readme"));
        Assert.Equal(1, log.Count(LogKind.Log, "卸载Bundle:t"));

        // Without the unload flag, loaded objects outlive the bundle.
        var keep = pool.AddCache("k", Bundle("k"), 1);
        keep.SetUnloadFlag(false);
        var kept = keep.LoadAsset("readme", typeof(TextAsset))!;
        pool.UnReferenceCache("k", true);
        Assert.False(pool.IsExistCache("k"));
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void AnUnloadWaitsForARunningAssetRequest()
    {
        var d = Start();
        var log = new LogProbe();
        var pool = ABCachePool.Instance;
        var b = Bundle("t");
        var e = pool.AddCache("t", b, 1);
        var req = e.LoadAssetAsync("readme", typeof(TextAsset))!;
        // A second request for an asset still loading joins the running one.
        Assert.Same(req, e.LoadAssetAsync("readme", typeof(TextAsset)));
        Assert.True(e.IsAssetLoading("readme"));

        // The release is counted although the unload is refused. The count is therefore already 0
        // when the request ends, and a plain sweep can finish the job.
        pool.UnReferenceCache("t", true);
        Assert.Equal(1, log.Count(LogKind.Warning, "[仅提醒]该Bundle还有资源在加载中，暂时不卸载:t"));
        Assert.True(pool.IsExistCache("t") && b.IsLoaded);
        Assert.Equal(0, e.ReferencedCount);
        Assert.Equal(0, pool.ClearNoneRefCache(false));
        pool.ClearAllCache();
        Assert.True(pool.IsExistCache("t") && b.IsLoaded);

        // The work is waited for first, in real time, and then frames are stepped until the
        // request reports itself done.
        Assert.True(req.Work.Wait(10_000));
        d.StepUntil(() => req.IsDone);
        e.OnLoadedAsset("readme", req.Asset!); // what the asset loader does when the request ends
        Assert.False(e.IsAssetLoading("readme"));
        Assert.Equal("hello", ((TextAsset)e.GetCacheAsset("readme")!).Text);
        Assert.Equal(1, pool.ClearNoneRefCache(false));
        Assert.False(pool.IsExistCache("t") || b.IsLoaded);
    }

    /// <summary>
    /// A finished request stops holding the bundle even if nobody calls OnLoadedAsset for it;
    /// otherwise an abandoned load would keep the bundle open.
    /// </summary>
    [Fact]
    public void ARequestThatEndedUnclaimedNoLongerHoldsTheBundle()
    {
        var d = Start();
        var pool = ABCachePool.Instance;
        var b = Bundle("t");
        var e = pool.AddCache("t", b, 1);
        var req = e.LoadAssetAsync("main.lua", typeof(TextAsset))!;
        pool.UnReferenceCache("t", true);
        Assert.True(b.IsLoaded);
        Assert.True(req.Work.Wait(10_000));
        d.StepUntil(() => req.IsDone); // its loader went away and never stores it
        Assert.False(e.IsAssetLoading("main.lua"));
        Assert.Equal(1, pool.ClearNoneRefCache(false));
        Assert.False(b.IsLoaded);
    }

    /// <summary>
    /// Persistent names are matched in bundle form: "ui/main" covers "ui_main.vantor3d". Setting
    /// the list marks entries already in the pool, and AddCache marks those that arrive later.
    /// </summary>
    [Fact]
    public void PersistentEntriesIgnoreReleasesAndSweeps()
    {
        var d = Start(cacheTime: 1);
        var pool = ABCachePool.Instance;
        var early = pool.AddCache("ui_early.vantor3d", Bundle("ui_early.vantor3d"), 1);
        pool.SetPersistentABs(new[] { "ui/main", "ui/early", "ui/other.vantor3d" });
        Assert.True(early.Persistent);
        var main = pool.AddCache("ui_main.vantor3d", Bundle("ui_main.vantor3d"), 1);
        Assert.True(main.Persistent);
        // A release of a persistent entry returns null, as for an unknown name, and leaves the
        // count at 1.
        for (int i = 0; i < 5; i++) Assert.Null(pool.UnReferenceCache("ui_main.vantor3d", true));
        Assert.Equal(1, main.ReferencedCount);
        main.ReferencedCount = 0; // even unreferenced
        d.StepSeconds(10);
        Assert.Equal(0, pool.ClearNoneRefCache(true));
        Assert.Equal(0, pool.ClearNoneRefCache(false));
        Assert.True(main.Bundle!.IsLoaded && early.Bundle!.IsLoaded);

        // A new list does not unmark entries marked earlier; new entries follow the new list.
        pool.SetPersistentABs(new[] { "ui/other" });
        Assert.True(main.Persistent && early.Persistent);
        Assert.False(pool.AddCache("ui_again.vantor3d", null, 0).Persistent);
        Assert.True(pool.AddCache("ui_other.vantor3d", null, 0).Persistent);

        var mainBundle = main.Bundle;
        // Persistence holds against releases and sweeps but not against ClearAllCache, which also
        // removes "early" with its reference still held.
        pool.ClearAllCache();
        Assert.Empty(pool.AssetBundleCaches);
        Assert.False(mainBundle.IsLoaded);
    }

    [Fact]
    public void AssetsOfAnEntry()
    {
        Start();
        var log = new LogProbe();
        var e = ABCachePool.Instance.AddCache("t", Bundle("t"), 1);
        // Names are unknown until LoadAllAssetNames has read them, so the same question gives
        // false before it and true after.
        Assert.False(e.IsExistAsset("readme"));
        Assert.True(e.LoadAllAssetNames());
        Assert.True(e.IsExistAsset("readme") && e.IsExistAsset("main.lua"));
        Assert.False(e.IsExistAsset("readme.txt"));

        Assert.Null(e.LoadAsset("nope", typeof(TextAsset)));
        Assert.Equal(1, log.Count(LogKind.Warning, "AssetBuncleCache.LoadAsset, asset not exist:t, nope"));
        var first = e.LoadAsset("readme", typeof(TextAsset));
        Assert.Same(first, e.GetCacheAsset("readme"));
        // A repeated LoadAsset is allowed but logs a warning; callers are expected to try
        // GetCacheAsset first.
        e.LoadAsset("readme", typeof(TextAsset));
        Assert.Equal(1, log.Count(LogKind.Warning, "警报! 缓存已经存在了还重新加载:readme"));

        var all = e.LoadAllAssets(true)!;
        Assert.Equal(2, all.Length);
        Assert.NotNull(e.GetCacheAsset("main.lua"));
        // "readme" was cached before the bulk load, and the count of 2 shows that it was not
        // stored twice.
        Assert.Equal(2, e.DicAssetCache!.Count);
        Assert.NotNull(e.LoadAllAssetsAsync());
        Assert.False(e.IsAssetLoading("readme"));

        // An entry with a null bundle stands for a failed load. Its methods answer null or false
        // without throwing; the synchronous load logs a warning, the asynchronous one an error.
        var empty = ABCachePool.Instance.AddCache("failed", null, 1);
        Assert.Null(empty.LoadAsset("readme", typeof(TextAsset)));
        Assert.Equal(1, log.Count(LogKind.Warning, "AssetBundle:failed is null, load asset:readme,type:TextAsset, fail!!"));
        Assert.Null(empty.LoadAssetAsync("readme", typeof(TextAsset)));
        Assert.Equal(1, log.Count(LogKind.Error, "AssetBundle:failed, Bundle is null, load asset async:readme,type:TextAsset, fail!!"));
        Assert.Null(empty.LoadAllAssets(true));
        Assert.Null(empty.LoadAllAssetsAsync());
        Assert.False(empty.LoadAllAssetNames());
        Assert.False(empty.IsExistAsset("readme"));
    }
}
