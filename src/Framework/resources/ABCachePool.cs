using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The table of loaded bundles by bundle name, with the persistent names. The load module takes
/// and releases references; its sweep unloads entries idle for the cache time. Main thread only.
/// </summary>
public sealed class ABCachePool
{
    private static ABCachePool? s_instance;

    private readonly Dictionary<string, AssetBundleCache> m_assetBundleCaches = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_persistentABs = new(StringComparer.Ordinal);
    private readonly List<string> m_lstRm = new();

    static ABCachePool() => EngineLoop.Resetting += static () => s_instance = null;

    public static ABCachePool Instance => s_instance ??= new ABCachePool();

    public IReadOnlyDictionary<string, AssetBundleCache> AssetBundleCaches => m_assetBundleCaches;

    public bool IsExistCache(string abName) => m_assetBundleCaches.ContainsKey(abName);

    /// <summary>The entry, without changing its count.</summary>
    public AssetBundleCache? GetABCacheByName(string abName) => m_assetBundleCaches.GetValueOrDefault(abName);

    /// <summary>Takes one reference on the entry; null when there is none.</summary>
    public AssetBundleCache? ReferenceCacheByName(string abName)
    {
        if (!m_assetBundleCaches.TryGetValue(abName, out var cache)) return null;
        cache.ReferencedCount++;
        return cache;
    }

    /// <summary>Creates and stores an entry; an entry already there is replaced (not unloaded) with a warning.</summary>
    public AssetBundleCache AddCache(string abName, AssetBundle? bundle, int refCount)
    {
        if (m_assetBundleCaches.ContainsKey(abName))
            Debugger.LogWarning("AssetBundleCache already contains key:{0}, it will be cover by new value.", abName);
        var cache = new AssetBundleCache(abName, bundle, refCount);
        m_assetBundleCaches[abName] = cache;
        if (m_persistentABs.Contains(abName)) cache.Persistent = true;
        return cache;
    }

    /// <summary>
    /// Drops one reference; with <paramref name="immediate"/> an entry left unreferenced is
    /// unloaded at once. A persistent entry ignores releases (null is answered).
    /// </summary>
    public AssetBundleCache? UnReferenceCache(string abName, bool immediate)
    {
        if (!m_assetBundleCaches.TryGetValue(abName, out var cache)) return null;
        if (cache.Persistent) return null;
        cache.ReferencedCount--;
        if (immediate && cache.IsCanRemove) RemoveCache(abName);
        return cache;
    }

    /// <summary>Unloads the entry and takes it out of the table, unless the unload is put off (it then stays for a later sweep).</summary>
    public void RemoveCache(string abName) => TryRemove(abName);

    private bool TryRemove(string abName) =>
        m_assetBundleCaches.TryGetValue(abName, out var cache) && cache.Unload() && m_assetBundleCaches.Remove(abName);

    /// <summary>
    /// The sweep: removes every non-persistent unreferenced entry (only those idle for the cache
    /// time with <paramref name="mustTimeout"/>). Answers how many were unloaded and removed.
    /// </summary>
    public int ClearNoneRefCache(bool mustTimeout)
    {
        foreach (var kv in m_assetBundleCaches)
        {
            var c = kv.Value;
            if (c.IsCanRemove && (!mustTimeout || c.IsTimeOut)) m_lstRm.Add(kv.Key);
        }
        int n = 0;
        foreach (var name in m_lstRm)
            if (TryRemove(name)) n++;
        m_lstRm.Clear();
        return n;
    }

    /// <summary>Unloads every entry, persistent ones too; entries whose unload is put off stay.</summary>
    public void ClearAllCache()
    {
        m_lstRm.AddRange(m_assetBundleCaches.Keys);
        foreach (var name in m_lstRm) RemoveCache(name);
        m_lstRm.Clear();
    }

    /// <summary>
    /// Replaces the persistent list with the bundle names of <paramref name="arrAB"/> (asset
    /// paths or bundle names). Entries already loaded under those names become persistent;
    /// entries marked earlier stay marked.
    /// </summary>
    public void SetPersistentABs(string[]? arrAB)
    {
        m_persistentABs.Clear();
        if (arrAB == null) return;
        foreach (var path in arrAB)
        {
            if (string.IsNullOrEmpty(path)) continue;
            string name = FileHelper.GenBundlePath(path);
            m_persistentABs.Add(name);
            if (m_assetBundleCaches.TryGetValue(name, out var cache)) cache.Persistent = true;
        }
    }
}
