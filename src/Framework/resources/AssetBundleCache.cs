using Vantor.Engine;

namespace Vantor;

/// <summary>
/// One loaded bundle with its reference count, its idle stamp, the assets already loaded out of
/// it and the asynchronous asset requests still running. An entry without a bundle (a failed
/// load) answers every asset request with nothing. Main thread only.
/// </summary>
public sealed class AssetBundleCache
{
    private readonly string m_name;
    private int m_referencedCount;
    /// <summary>Real time at which the count last fell to 0 or below, or an asset was last stored; 0 while referenced.</summary>
    internal float m_unloadTime;
    private HashSet<string>? m_setAllAssetNames;
    private readonly Dictionary<string, AssetBundleRequest> m_dicAsync = new(StringComparer.Ordinal);
    private Dictionary<string, Asset>? m_dicAssetCache;
    private bool m_bUnloadFlag;

    /// <summary>The platform bundle; null after a failed load or once unloaded.</summary>
    public AssetBundle? Bundle;
    /// <summary>Never released by count and never swept.</summary>
    public bool Persistent;

    public AssetBundleCache(string name, AssetBundle? bundle, int refCount)
    {
        m_bUnloadFlag = true;
        m_name = name;
        Bundle = bundle;
        ReferencedCount = refCount;
    }

    public string BundleName => m_name;

    /// <summary>References held. At 0 or below the entry is idle from now on; above 0 the idle stamp is cleared.</summary>
    public int ReferencedCount
    {
        get => m_referencedCount;
        set
        {
            m_referencedCount = value;
            if (value <= 0)
            {
                m_unloadTime = Time.RealtimeSinceStartup;
                if (value < 0)
                    Debugger.LogWarning("AssetBundleCache reference count < 0, name:{0}, referencecount:{1}", m_name, value);
            }
            else
            {
                m_unloadTime = 0;
            }
        }
    }

    /// <summary>The assets loaded out of the bundle, by name (null until the first is stored).</summary>
    public IReadOnlyDictionary<string, Asset>? DicAssetCache => m_dicAssetCache;

    /// <summary>Not persistent and unreferenced.</summary>
    public bool IsCanRemove => !Persistent && m_referencedCount <= 0;

    /// <summary>Idle for at least the configured cache time.</summary>
    public bool IsTimeOut => CacheTime <= Time.RealtimeSinceStartup - m_unloadTime;

    private static float CacheTime => Config.Instance?.AssetCacheTime ?? 60f;

    /// <summary>Whether unloading the bundle also destroys the objects loaded from it (true by default).</summary>
    public void SetUnloadFlag(bool flag) => m_bUnloadFlag = flag;

    /// <summary>An asynchronous request for that asset is still running.</summary>
    public bool IsAssetLoading(string name) => m_dicAsync.TryGetValue(name, out var req) && !req.IsDone;

    public Asset? GetCacheAsset(string name) =>
        m_dicAssetCache != null && m_dicAssetCache.TryGetValue(name, out var a) ? a : null;

    /// <summary>Stores a loaded asset, ends its pending request and restarts the idle clock.</summary>
    public void OnLoadedAsset(string name, Asset asset)
    {
        m_unloadTime = Time.RealtimeSinceStartup;
        m_dicAsync.Remove(name);
        m_dicAssetCache ??= new Dictionary<string, Asset>(StringComparer.Ordinal);
        if (m_dicAssetCache.ContainsKey(name)) Debugger.LogWarning("警报! 缓存已经存在了还重新加载:{0}", name);
        m_dicAssetCache[name] = asset;
    }

    /// <summary>Forgets the pending request of an asset whose load ended without an asset.</summary>
    public void OnLoadAssetFailed(string name) => m_dicAsync.Remove(name);

    /// <summary>Loads an asset synchronously and keeps it in the asset cache; null (with a warning) when there is none.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (Bundle == null)
        {
            Debugger.LogWarning("AssetBundle:{0} is null, load asset:{1},type:{2}, fail!!", m_name, name, type.Name);
            return null;
        }
        var asset = Bundle.LoadAsset(name, type);
        if (asset == null)
        {
            Debugger.LogWarning("AssetBuncleCache.LoadAsset, asset not exist:{0}, {1}", m_name, name);
            return null;
        }
        OnLoadedAsset(name, asset);
        return asset;
    }

    /// <summary>Starts (or joins) an asynchronous asset load, recorded as pending until it is stored.</summary>
    public AssetBundleRequest? LoadAssetAsync(string name, Type type)
    {
        if (Bundle == null)
        {
            Debugger.LogError("AssetBundle:{0}, Bundle is null, load asset async:{1},type:{2}, fail!!", m_name, name, type.Name);
            return null;
        }
        if (m_dicAsync.TryGetValue(name, out var pending)) return pending;
        var req = Bundle.LoadAssetAsync(name, type);
        m_dicAsync[name] = req;
        return req;
    }

    /// <summary>Every asset of the bundle; with <paramref name="bCache"/> each is stored under its own name. Null without a bundle.</summary>
    public Asset[]? LoadAllAssets(bool bCache)
    {
        if (Bundle == null) return null;
        var all = Bundle.LoadAllAssets();
        if (bCache)
            foreach (var a in all) OnLoadedAsset(a.Name, a);
        return all;
    }

    /// <summary>Starts loading every asset of the bundle (not recorded as pending); null without a bundle.</summary>
    public AssetBundleRequest? LoadAllAssetsAsync() => Bundle?.LoadAllAssetsAsync();

    /// <summary>Fills the set of bare asset names (file name without extension); false without a bundle or assets.</summary>
    public bool LoadAllAssetNames()
    {
        if (Bundle == null) return false;
        var paths = Bundle.GetAllAssetNames();
        if (paths.Length == 0) return false;
        m_setAllAssetNames ??= new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths) m_setAllAssetNames.Add(Path.GetFileNameWithoutExtension(p));
        return true;
    }

    /// <summary>The bare name is in the set filled by <see cref="LoadAllAssetNames"/>.</summary>
    public bool IsExistAsset(string strAssetName) => m_setAllAssetNames != null && m_setAllAssetNames.Contains(strAssetName);

    /// <summary>
    /// Unloads the bundle and empties the asset tables. While an asynchronous asset request is
    /// still running the unload is put off (false, nothing changes). Requests that have ended but
    /// were never stored (their loader went away) no longer hold the bundle.
    /// </summary>
    public bool Unload()
    {
        if (m_dicAsync.Count > 0)
        {
            foreach (var req in m_dicAsync.Values)
            {
                if (req.IsDone) continue;
                Debugger.LogWarning("[仅提醒]该Bundle还有资源在加载中，暂时不卸载:{0}", m_name);
                return false;
            }
            m_dicAsync.Clear();
        }
        Debugger.Log("卸载Bundle:{0}", m_name);
        if (Bundle != null)
        {
            Bundle.Unload(m_bUnloadFlag);
            Bundle = null;
        }
        m_setAllAssetNames?.Clear();
        m_dicAssetCache?.Clear();
        return true;
    }
}
