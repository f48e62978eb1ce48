/*
 * Answers from the asset already stored in an AssetBundleCache entry, or has the entry load it.
 * Init supplies the entry and name before IsPrepareToLoad and Load are used. A synchronous load
 * ends inside Load, while an asynchronous one leaves its request in m_loadOpt for Update to poll.
 * Both end in Finish, which settles the entry's tables and then completes the load.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>One asset out of a cached bundle, kept in the entry's asset cache once loaded.</summary>
public sealed class BundleAssetLoader : Loader
{
    private AssetBundleCache? m_abCache;
    private AssetBundleRequest? m_loadOpt;
    private string m_strAssetName = "";
    private Type m_assetType = typeof(Asset);

    public BundleAssetLoader() : base(LoaderType.BUNDLEASSET) { }

    public void Init(AssetBundleCache? abCache, string strAssetName, Type? type, LoadedCallback? onLoaded, bool async)
    {
        base.Init(strAssetName, onLoaded, async);
        m_abCache = abCache;
        m_strAssetName = strAssetName ?? "";
        m_assetType = type ?? typeof(Asset);
    }

    /// <summary>
    /// Stays false without an entry. A request that has ended but is not yet stored does not hold
    /// this back; an asynchronous Load then joins it.
    /// </summary>
    public override bool IsPrepareToLoad() => m_abCache != null && !m_abCache.IsAssetLoading(m_strAssetName);

    public override void Load()
    {
        base.Load();
        if (string.IsNullOrEmpty(m_strAssetName)) { Finish(null, false); return; }
        var cached = m_abCache?.GetCacheAsset(m_strAssetName);
        if (cached != null) { Finish(cached, true); return; }
        if (m_async)
        {
            // Null when there is no entry or its Bundle is null; the load then ends with null in
            // Update, not here.
            m_loadOpt = m_abCache?.LoadAssetAsync(m_strAssetName, m_assetType);
            return;
        }
        Finish(m_abCache?.LoadAsset(m_strAssetName, m_assetType), true);
    }

    /// <summary>Loads every asset of the bundle into the asset cache and answers the one of this loader's name.</summary>
    public void LoadOneOfMultiple()
    {
        base.Load();
        if (string.IsNullOrEmpty(m_strAssetName)) { Finish(null, false); return; }
        var cached = m_abCache?.GetCacheAsset(m_strAssetName);
        if (cached != null) { Finish(cached, true); return; }
        Asset? found = null;
        // Runs synchronously even when m_async is set, and stores each asset itself, hence the
        // true passed to Finish.
        var all = m_abCache?.LoadAllAssets(true);
        if (all != null)
            foreach (var a in all)
                if (a.Name == m_strAssetName) { found = a; break; }
        Finish(found, true);
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        if (m_loadOpt == null)
        {
            Debugger.LogError("m_loadOpt is null, abpath:{0}", m_strAssetName);
            Finish(null, false);
            return;
        }
        if (!m_loadOpt.IsDone) { OnLoadProgress(m_loadOpt.Progress); return; }
        var asset = m_loadOpt.Asset;
        m_loadOpt = null;
        Finish(asset, false);
    }

    private void Finish(Asset? asset, bool fromCache)
    {
        long ms = ElapsedMilliseconds;
        if (ms > 10) Debugger.Log("Load BundleAsset {0} - {1} use {2}ms", m_strAssetName, m_async, ms);
        var cache = m_abCache;
        string name = m_strAssetName;
        // Only an asynchronous cache miss needs settling; storing a cache hit again would log a
        // duplicate warning and restart the idle clock.
        bool store = m_async && !fromCache && cache != null && name.Length > 0;
        // The asset goes into the cache before the callback runs, so a request made from the
        // callback (or queued behind this one) is answered from it.
        if (store)
        {
            // A failed request must be forgotten too, or later loads of the name would join it and
            // get null again.
            if (asset != null) cache!.OnLoadedAsset(name, asset);
            else cache!.OnLoadAssetFailed(name);
        }
        OnLoadCompleted(asset);
    }

    /// <summary>
    /// Drops the request without cancelling it; the entry keeps it as pending, so its Unload is put
    /// off until the request ends.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        m_loadOpt = null;
        m_abCache = null;
        m_strAssetName = "";
        m_assetType = typeof(Asset);
    }
}
