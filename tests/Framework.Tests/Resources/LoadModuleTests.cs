/*
 * Checks LoadModule from the request to the answer: names, the loader queue, dependencies, scenes,
 * shaders and restarts. Most tests write ready bundles and a manifest through LoadFixture, send
 * requests to LoadFixture.Module and pump frames until the callback has run. Requests made with
 * the asynchronous flag off are answered inside the call, so those tests read the result without
 * pumping. Reference counts are read from ABCachePool, which the module fills and which outlives a
 * single request. The queue tests use a loader that never finishes, so that slots stay taken.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

public class LoadModuleTests
{
    private static readonly string[] None = Array.Empty<string>();

    /// <summary>Ready files for every named bundle and a manifest listing them with their dependencies.</summary>
    private static LoadFixture WithReadyBundles(params (string Name, string[] Deps)[] bundles)
    {
        // The bundles are put on disk before the manifest that names them, so requests made after
        // this helper returns find both.
        var f = new LoadFixture();
        foreach (var b in bundles) LoadFixture.Ready(b.Name, LoadFixture.Bundle(b.Name));
        f.Manifest(bundles);
        return f;
    }

    /// <summary>
    /// A bundle without a cache entry gives int.MinValue, which keeps "not cached" apart from
    /// "cached with no references", where the count is 0.
    /// </summary>
    private static int Count(string name) => ABCachePool.Instance.GetABCacheByName(name)?.ReferencedCount ?? int.MinValue;

    /// <summary>
    /// A name is lowered, its slashes become underscores and the suffix is added when missing:
    /// "UI/Main" becomes "ui_main.vantor3d".
    /// </summary>
    [Fact]
    public void NamesFollowTheRuleAndAnUnknownNameAnswersAtOnceWithNothing()
    {
        var f = WithReadyBundles(("ui_main.vantor3d", None));
        var m = LoadFixture.Module;
        Assert.True(m.HasAssetDir("UI/Main") && m.HasAssetDir("ui_main.vantor3d") && m.HasAssetDir("UI_Main.VANTOR3D"));
        Assert.False(m.HasAssetDir("ui/other"));

        var answers = new List<object?>();
        // The asynchronous flag makes no difference for an unknown name: the null answer comes
        // inside the call, and neither a loader nor a cache entry is created.
        m.LoadAssetBundle("ui/other", answers.Add, true);
        Assert.Equal(new object?[] { null }, answers);
        Assert.Equal(0, m.QueuedCount + m.RunningCount + m.InFlightCount);
        Assert.False(ABCachePool.Instance.IsExistCache("ui_other.vantor3d"));

        // Both spellings reach one entry.
        m.LoadAssetBundle("UI/Main", answers.Add, false);
        m.LoadAssetBundle("ui_main.vantor3d", answers.Add, false);
        // Index 0 still holds the null from the unknown name, so the two real answers are at 1 and
        // 2. Each request took its own reference, hence 2.
        Assert.Same(answers[1], answers[2]);
        Assert.Equal(2, Count("ui_main.vantor3d"));

        // An asset request for an unknown bundle warns and answers nothing.
        object? asset = "unset";
        m.LoadPrefab("ui/other", "Panel", d => asset = d, true);
        Assert.Null(asset);
        Assert.Equal(1, f.Log.Count(LogKind.Warning, "LoadAssetFromBundle, load ab fail:ui/other"));
    }

    /// <summary>
    /// Two asynchronous requests share one loader, are answered in the order they were made and get
    /// the same cache entry.
    /// </summary>
    [Fact]
    public void RequestsForOneBundleJoinOneLoadAndACachedBundleAnswersInsideTheCall()
    {
        var f = WithReadyBundles(("a.vantor3d", None));
        var m = LoadFixture.Module;
        var order = new List<(string, object?)>();
        m.LoadAssetBundle("a", d => order.Add(("1", d)), true);
        m.LoadAssetBundle("a", d => order.Add(("2", d)), true);
        Assert.Equal(1, m.InFlightCount);
        Assert.Empty(order);
        f.Pump(() => order.Count == 2);
        Assert.Equal(new[] { "1", "2" }, order.Select(o => o.Item1));
        Assert.Same(order[0].Item2, order[1].Item2);
        // Joining a load does not share the reference: two requests count 2, and the cached answer
        // makes it 3. Each caller therefore has to release its own.
        Assert.Equal(2, Count("a.vantor3d"));

        object? at = null;
        m.LoadAssetBundle("a", d => at = d, true);
        Assert.Same(order[0].Item2, at);
        Assert.Equal(3, Count("a.vantor3d"));
    }

    /// <summary>A loader that never finishes.</summary>
    private sealed class Hanging : Loader
    {
        /// <summary>
        /// Counts the calls of Load, to show that a queued loader is started once and not again on
        /// later frames.
        /// </summary>
        public int Starts;
        public Hanging() : base(LoaderType.STREAM) { }
        public override void Load() { base.Load(); Starts++; }
    }

    /// <summary>
    /// With the slots full the queue still moves by one loader per frame, so loaders that hang
    /// cannot block it for good.
    /// </summary>
    [Fact]
    public void AtTheLimitExactlyOnePreparedLoaderStartsPerFrame()
    {
        var f = WithReadyBundles(("a.vantor3d", None));
        var m = LoadFixture.Module;
        m.SyncCount = 2;
        var running = new[] { new Hanging(), new Hanging() };
        foreach (var l in running) m.StartLoad(l, true, false);
        // One frame starts both, as two slots are free, and they keep them because they never
        // finish.
        f.Driver.Step();
        Assert.Equal(2, m.RunningCount);

        var queued = new[] { new Hanging(), new Hanging(), new Hanging() };
        foreach (var l in queued) m.StartLoad(l, true, false);
        for (int frame = 1; frame <= 3; frame++)
        {
            f.Driver.Step();
            // Frame 1 has 1 started and 2 queued, frame 2 has 2 and 1, frame 3 has 3 and 0.
            Assert.Equal(frame, queued.Sum(q => q.Starts));
            Assert.Equal(3 - frame, m.QueuedCount);
        }
        // The sum above would also fit one loader started three times; this rules that out.
        Assert.Equal(new[] { 1, 1, 1 }, queued.Select(q => q.Starts));
    }

    /// <summary>
    /// The limit covers running and newly started loaders together: 3 slots less 1 running leaves 2
    /// for the five queued, and 3 stay behind.
    /// </summary>
    [Fact]
    public void WithFreeSlotsAtMostSyncCountLoadersRun()
    {
        var f = WithReadyBundles(("a.vantor3d", None));
        var m = LoadFixture.Module;
        m.SyncCount = 3;
        var first = new Hanging();
        m.StartLoad(first, true, false);
        f.Driver.Step();
        Assert.Equal(1, m.RunningCount);

        var queued = Enumerable.Range(0, 5).Select(_ => new Hanging()).ToArray();
        foreach (var l in queued) m.StartLoad(l, true, false);
        f.Driver.Step();
        // Two free slots: exactly two start, not one more.
        Assert.Equal(2, queued.Sum(q => q.Starts));
        Assert.Equal(3, m.RunningCount);
        Assert.Equal(3, m.QueuedCount);
    }

    /// <summary>
    /// A module of its own is made here, without the fixture's manifest. With nothing to check
    /// names against, the answer is true for each of them, so a request is not refused for want of
    /// a manifest.
    /// </summary>
    [Fact]
    public void WithoutAManifestEveryNameCountsAsKnown()
    {
        HeadlessDriver.Start();
        var m = new LoadModule();
        foreach (var name in new[] { "ui/other", "Anything/At/All", "x.vantor3d" })
            Assert.True(m.HasAssetDir(name), name);
    }

    /// <summary>
    /// A loader blocked by its dependency must not hold up those behind it, nor lose its place.
    /// </summary>
    [Fact]
    public void AQueuedLoaderWaitingForADependencyKeepsItsPlaceWhileLoadersBehindItStart()
    {
        var f = WithReadyBundles(("dep.vantor3d", None), ("top.vantor3d", new[] { "dep.vantor3d" }));
        var m = LoadFixture.Module;
        object? top = null;
        m.LoadAssetBundle("top", d => top = d, false); // its dependency loads synchronously first
        Assert.NotNull(top);
        // Unloading with true drops both entries at once, without waiting for the sweep, so the
        // second half starts from an empty cache.
        m.UnloadAssetBundle("top", true);
        Assert.False(ABCachePool.Instance.IsExistCache("top.vantor3d") || ABCachePool.Instance.IsExistCache("dep.vantor3d"));

        // Asynchronously, top waits in the queue until dep has an entry, and a loader behind it starts first.
        var behind = new Hanging();
        m.LoadAssetBundle("top", d => top = d, true);
        m.StartLoad(behind, true, false);
        // The variable still holds the entry from the synchronous load. It is cleared before the
        // first frame so that the next value can only come from the queued request.
        top = null;
        f.Driver.Step();
        Assert.Equal(1, behind.Starts);
        Assert.Null(top);
        Assert.Equal(1, m.QueuedCount); // top is still waiting in the queue for its dependency
        f.Pump(() => top != null);
        Assert.Equal(1, Count("top.vantor3d"));
        Assert.Equal(1, Count("dep.vantor3d"));
    }

    /// <summary>
    /// "a" needs "b" and "c", and "b" needs "c" as well. Loading "a" thus gives "c" two references,
    /// one from each, and releasing "a" takes back the whole chain.
    /// </summary>
    [Fact]
    public void DependencyReferencesAreTakenAndReleasedAndPersistentBundlesKeepTheirs()
    {
        var f = WithReadyBundles(("c.vantor3d", None), ("b.vantor3d", new[] { "c.vantor3d" }), ("a.vantor3d", new[] { "b.vantor3d", "c.vantor3d" }));
        var m = LoadFixture.Module;
        object? a = null;
        m.LoadAssetBundle("a", d => a = d, true);
        f.Pump(() => a != null);
        Assert.Equal((1, 1, 2), (Count("a.vantor3d"), Count("b.vantor3d"), Count("c.vantor3d")));

        m.UnloadAssetBundle("a", false);
        // Zero, not int.MinValue: the entries are still cached, and a released bundle stays until
        // the sweep.
        Assert.Equal((0, 0, 0), (Count("a.vantor3d"), Count("b.vantor3d"), Count("c.vantor3d")));

        // A persistent bundle ignores the release, and so do its dependencies.
        ABCachePool.Instance.SetPersistentABs(new[] { "b" });
        m.LoadAssetBundle("b", null, false);
        Assert.Equal((1, 1), (Count("b.vantor3d"), Count("c.vantor3d")));
        // Even an unload with true leaves a persistent bundle alone, and "c" keeps the reference
        // that "b" holds on it.
        m.UnloadAssetBundle("b", true);
        Assert.Equal((1, 1), (Count("b.vantor3d"), Count("c.vantor3d")));

        // The sweep (every 5 s) unloads what nobody has held for the cache time (10 s here).
        f.Driver.StepSeconds(6);
        Assert.True(ABCachePool.Instance.IsExistCache("a.vantor3d"));
        f.Driver.StepSeconds(10);
        Assert.False(ABCachePool.Instance.IsExistCache("a.vantor3d"));
        Assert.True(ABCachePool.Instance.IsExistCache("b.vantor3d") && ABCachePool.Instance.IsExistCache("c.vantor3d"));
    }

    /// <summary>
    /// Each bundle waits for the other here, so a plain wait for dependencies would never end.
    /// </summary>
    [Fact]
    public void ADependencyCycleDoesNotHangAndItsReferencesBalance()
    {
        var f = WithReadyBundles(("x.vantor3d", new[] { "y.vantor3d" }), ("y.vantor3d", new[] { "x.vantor3d" }));
        var m = LoadFixture.Module;
        object? x = null;
        m.LoadAssetBundle("x", d => x = d, true);
        f.Pump(() => x != null);
        // The answer for "x" may come while other loaders still run, so the counts are read once
        // the module is idle.
        f.PumpIdle();
        Assert.NotNull(((AssetBundleCache)x!).Bundle);
        int cx = Count("x.vantor3d"), cy = Count("y.vantor3d");
        // The exact counts inside a cycle are left open; what matters is that one release of "x"
        // brings both back to 0.
        Assert.True(cx >= 1 && cy >= 1);
        m.UnloadAssetBundle("x", false);
        Assert.Equal((0, 0), (Count("x.vantor3d"), Count("y.vantor3d")));
        Assert.True(f.Log.Count(LogKind.Warning, "dependency cycle") >= 1);
    }

    /// <summary>
    /// Builds a bundle whose single entry is a scene without root objects. The flag passed as true
    /// goes with scene content; the asset bundles written in this class pass false.
    /// </summary>
    private static byte[] SceneBundle(string bundle, string scene) =>
        BundleFormat.Write(bundle, "scenes/" + scene, true, new[]
        {
            (new BundleEntry { Path = scene + ".scene", Name = scene, Kind = AssetKind.Scene }, Encoding.UTF8.GetBytes("{\"roots\": []}")),
        });

    /// <summary>
    /// Unused assets are released by a delay that a new single scene load starts over, so changing
    /// scenes quickly costs one release and not several.
    /// </summary>
    [Fact]
    public void ASingleSceneLoadReleasesUnusedAssetsFiveSecondsAfterTheLastOne()
    {
        var f = new LoadFixture();
        foreach (var s in new[] { "battle", "world" })
            LoadFixture.Ready($"scenes_{s}.vantor3d", SceneBundle($"scenes_{s}.vantor3d", s));
        f.Manifest(("scenes_battle.vantor3d", None), ("scenes_world.vantor3d", None));
        var m = LoadFixture.Module;

        object? done = null;
        m.LoadScene("battle", "", false, d => done = d);
        // The upload time slice is raised to 4 while the scene loads and must be back at 2 once
        // the callback has run.
        Assert.Equal(4, Application.AsyncUploadTimeSlice);
        f.Pump(() => done != null);
        Assert.Equal(true, done);
        Assert.Equal("battle", SceneManager.ActiveScene.Name);
        Assert.Equal(2, Application.AsyncUploadTimeSlice);
        Assert.Equal(1, Count("scenes_battle.vantor3d"));

        f.Driver.StepSeconds(3);
        Assert.Equal(0, m.m_resUnloadRuns);
        done = null;
        m.LoadScene("world", "", false, d => done = d); // postpones the release
        f.Pump(() => done != null);
        // By now more than 7 seconds have passed since "battle" but about 4 since "world", so
        // nothing may have run. Another 1.5 seconds pass the 5 and give exactly one run.
        f.Driver.StepSeconds(4);
        Assert.Equal(0, m.m_resUnloadRuns);
        f.Driver.StepSeconds(1.5f);
        Assert.Equal(1, m.m_resUnloadRuns);

        // The active scene answers nothing and takes no reference.
        object? again = "unset";
        m.LoadScene("world", "", false, d => again = d);
        Assert.Null(again);
        // Since the repeated load took no reference, one unload is enough to reach 0.
        Assert.Equal(1, Count("scenes_world.vantor3d"));
        m.UnloadSceneAssetBundle("world", false);
        Assert.Equal(0, Count("scenes_world.vantor3d"));
    }

    /// <summary>
    /// UnInit has to drop running and queued loaders together with their callbacks, or objects from
    /// before the restart would be called after it.
    /// </summary>
    [Fact]
    public void ARestartLeavesNoLoaderInFlightAndCallsNoOldCallback()
    {
        var f = WithReadyBundles(("a.vantor3d", None), ("b.vantor3d", None), ("c.vantor3d", None));
        var m = LoadFixture.Module;
        var old = new List<object?>();
        m.LoadAssetBundle("a", old.Add, true);
        m.LoadAssetBundle("b", old.Add, true);
        f.Driver.Step(); // both running now
        m.LoadAssetBundle("c", old.Add, true);
        // "c" was requested after the frame and is still queued, yet it counts as in flight like
        // the two running ones.
        Assert.True(m.InFlightCount == 3);

        m.UnInit();
        Assert.Equal(0, m.RunningCount + m.QueuedCount + m.InFlightCount);
        Assert.Empty(ABCachePool.Instance.AssetBundleCaches);
        m.Init();
        Assert.True(m.IsInit);

        // Fresh loaders (reused from the pool) serve the same bundles; the old callers hear nothing.
        var fresh = new List<object?>();
        m.LoadAssetBundle("a", fresh.Add, true);
        m.LoadAssetBundle("b", fresh.Add, true);
        f.Pump(() => fresh.Count == 2);
        // The extra frames give a leftover loader time to finish, so that the check on the old
        // list means something.
        f.PumpIdle();
        f.Driver.Step(3);
        Assert.Empty(old);
        Assert.All(fresh, e => Assert.NotNull(((AssetBundleCache)e!).Bundle));
        // One reference, from the new request: the one made before the restart has left no trace.
        Assert.Equal(1, Count("a.vantor3d"));
    }

    [Fact]
    public void StartGameLoadsTheShaderBundleAndShadersAreFoundByNameOrFromIt()
    {
        var f = new LoadFixture();
        // The asset is called "resblur" in the bundle while the shader's own name is
        // "Test/ResBlur". GetShader takes both, asset name first, and the test uses the difference
        // to tell the two lookups apart.
        var shaderJson = Encoding.UTF8.GetBytes("{\"name\": \"Test/ResBlur\"}");
        LoadFixture.Ready("shader.vantor3d", BundleFormat.Write("shader.vantor3d", "shader", false, new[]
        {
            (new BundleEntry { Path = "resblur.shader", Name = "resblur", Kind = AssetKind.Shader }, shaderJson),
        }));
        f.Manifest(("shader.vantor3d", None));
        var m = LoadFixture.Module;
        Assert.Null(m.GetShader("resblur", "")); // no shader bundle yet
        m.StartGame();
        Assert.Equal(1, Count("shader.vantor3d")); // kept for good
        // With an empty asset name the shader's own name must be enough. The next call has a name
        // that fits nothing and falls back on the asset in the bundle, which must give the same
        // object. When both fail the answer is null.
        var byName = m.GetShader("", "Test/ResBlur");
        Assert.NotNull(byName);
        Assert.Same(byName, m.GetShader("resblur", "Test/Missing"));
        Assert.Null(m.GetShader("nothing", "Test/Missing"));
    }

    /// <summary>
    /// Asking for one asset of an atlas bundle caches its neighbours too: "two" is requested and
    /// "one" is found in the entry afterwards. Text entries are enough to show this.
    /// </summary>
    [Fact]
    public void ATPSpriteLoadFillsTheAssetCacheAndAFileByPathAnswersNothing()
    {
        var f = new LoadFixture();
        LoadFixture.Ready("ui_icons.vantor3d", BundleFormat.Write("ui_icons.vantor3d", "ui/icons", false, new[]
        {
            (new BundleEntry { Path = "one.txt", Name = "one", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("1")),
            (new BundleEntry { Path = "two.txt", Name = "two", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes("2")),
        }));
        f.Manifest(("ui_icons.vantor3d", None));
        var m = LoadFixture.Module;
        object? got = null;
        m.LoadTPSprite("ui/icons", "two", d => got = d);
        Assert.Equal("2", Assert.IsType<TextAsset>(got).Text);
        var entry = ABCachePool.Instance.GetABCacheByName("ui_icons.vantor3d")!;
        Assert.NotNull(entry.GetCacheAsset("one"));

        var answers = new List<object?>();
        // A file path with TextAsset as its type answers null whether or not the file exists. The
        // missing one is logged as an error, which is counted before the second request is made.
        m.LoadAsset(Application.PersistentDataPath + "/none.bin", answers.Add, typeof(TextAsset), true);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "not exist!  "));
        File.WriteAllText(Application.PersistentDataPath + "/some.bin", "x");
        m.LoadAsset(Application.PersistentDataPath + "/some.bin", answers.Add, typeof(TextAsset), true);
        f.Pump(() => answers.Count == 2);
        Assert.Equal(new object?[] { null, null }, answers);
    }
}
