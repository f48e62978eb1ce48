/*
 * Tests that PreloadMgr loads a list of bundles, calls back once when all names have answered, and
 * then releases the references it took. Start builds small bundles and a manifest in which a
 * depends on dep and bad cannot be loaded, and Count reads the reference counts from ABCachePool.
 * Loading advances only while the fixture pumps frames, so the tests inspect the state between the
 * request and the first pump. One list loads at a time, and this is the state the second test
 * probes.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class PreloadMgrTests
{
    private static readonly string[] None = Array.Empty<string>();

    private static LoadFixture Start()
    {
        var f = new LoadFixture();
        foreach (var n in new[] { "a.vantor3d", "b.vantor3d", "dep.vantor3d" })
            LoadFixture.Ready(n, LoadFixture.Bundle(n));
        File.WriteAllBytes(LoadFixture.PackagePath("bad.vantor3d"), new byte[] { 9, 9, 9 }); // fails every attempt
        f.Manifest(("a.vantor3d", new[] { "dep.vantor3d" }), ("b.vantor3d", None), ("dep.vantor3d", None), ("bad.vantor3d", None));
        return f;
    }

    /// <summary>
    /// A bundle with no cache entry counts as zero, so the checks work whether or not the pool
    /// still holds it.
    /// </summary>
    private static int Count(string name) => ABCachePool.Instance.GetABCacheByName(name)?.ReferencedCount ?? 0;

    public static IEnumerable<object[]> Lists() => new[]
    {
        // list, autoLoad, errors logged for unknown names
        new object[] { new[] { "a", "b" }, false, 0 },
        new object[] { new[] { "a", "a", "b" }, false, 0 },     // a name twice counts twice, one load
        new object[] { new[] { "a", "unknown/x" }, false, 1 },
        new object[] { new[] { "a", "bad" }, false, 0 },        // a failed bundle still answers
        new object[] { new[] { "a", "b" }, true, 0 },
        new object[] { new[] { "a", "bad", "unknown/x" }, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AListCallsBackOnceWhenEveryNameHasAnsweredAndGivesItsReferencesBack(string[] list, bool autoLoad, int unknown)
    {
        var f = Start();
        // Persistent bundles are named without the suffix. Such a bundle keeps the references a
        // preload took, which is why b is expected to end with a count above zero.
        ABCachePool.Instance.SetPersistentABs(new[] { "b" });
        int calls = 0;
        PreloadMgr.Instance.PreloadABList(list, autoLoad, () => calls++);
        Assert.True(PreloadMgr.Instance.IsLoading);
        f.Pump(() => calls > 0);
        // Further frames after the first callback give a second, unwanted one the chance to show
        // up in calls.
        f.PumpIdle();
        f.Driver.Step(3);
        Assert.Equal(1, calls);
        Assert.False(PreloadMgr.Instance.IsLoading);
        Assert.Equal(unknown, f.Log.Count(LogKind.Error, "错误的预加载资源：unknown/x"));
        // Counts are back where they were, except the persistent bundle's.
        Assert.Equal(0, Count("a.vantor3d"));
        Assert.Equal(0, Count("dep.vantor3d"));
        // One reference stays for each time b is in the list, and none when the list lacks it.
        Assert.Equal(list.Count(n => n == "b"), Count("b.vantor3d"));
        // With autoLoad the assets are loaded too, but they must not stay in the bundle's cache
        // once the references are returned. The cache entry itself is still there at count zero.
        if (autoLoad) Assert.Null(ABCachePool.Instance.GetABCacheByName("a.vantor3d")!.GetCacheAsset("readme"));
    }

    [Fact]
    public void EmptyListsAnswerAtOnceCachedListsBeforeReturningAndASecondListIsRefused()
    {
        var f = Start();
        var m = LoadFixture.Module;
        int first = 0, second = 0, empty = 0, cached = 0;
        PreloadMgr.Instance.PreloadABList(new[] { "a" }, false, () => first++);
        PreloadMgr.Instance.PreloadABList(Array.Empty<string>(), false, () => empty++);
        Assert.Equal(1, empty); // even while a list is loading
        // A second list is refused with an error and its callback is dropped, not queued, so
        // second is still 0 after the first list has finished.
        PreloadMgr.Instance.PreloadABList(new[] { "b" }, false, () => second++);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "当前有列表正在预加载中，请当前加载完之后再请求"));
        f.Pump(() => first == 1);
        f.PumpIdle();
        Assert.Equal(0, second);

        // Everything cached: answered inside the call.
        PreloadMgr.Instance.PreloadABList(new[] { "a" }, false, () => cached++);
        Assert.Equal(1, cached);

        // A restart drops the list being loaded; the next list is accepted.
        int dropped = 0, after = 0;
        // The refused list above did not load b, so this request is still under way when the
        // module is torn down.
        PreloadMgr.Instance.PreloadABList(new[] { "b" }, false, () => dropped++);
        m.UnInit();
        m.Init();
        PreloadMgr.Instance.PreloadABList(new[] { "b" }, false, () => after++);
        f.Pump(() => after == 1);
        Assert.Equal(0, dropped);
    }
}
