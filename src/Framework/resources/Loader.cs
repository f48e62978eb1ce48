using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Completion callback of every load, called on the main thread at most once per request: the
/// bundle's cache entry for a bundle load, the asset or nothing for an asset load, a boxed bool
/// for a scene, the texture or the bytes for URL loads.
/// </summary>
public delegate void LoadedCallback(object? data);

public enum LoaderType
{
    STREAM = 0,
    ASSET = 1,
    BUNDLE = 2,
    BUNDLEASSET = 3,
    SCENE = 4,
    Texture = 5,
}

public enum LoaderState
{
    NONE = 0,
    DOWNLOADING = 1,
    LOADING = 2,
    FINISHED = 3,
}

/// <summary>
/// One load, driven once per frame by the load module: <c>NONE</c> → <c>Load</c> → <c>LOADING</c>
/// → <c>OnLoadCompleted</c> → <c>FINISHED</c>. <see cref="Stop"/> goes back to <c>NONE</c> without
/// calling the callback.
/// </summary>
public abstract class Loader
{
    public delegate void ProgressHandle(Loader loader, float rate);

    internal const string CALLBACK_ERROR = "{0}\n{1}";

    protected readonly LoaderType m_type;
    protected LoaderState m_state;
    protected string m_path = "";
    protected bool m_async = true;
    protected ProgressHandle? m_onProgress;
    protected LoadedCallback? m_onloaded;
    private double m_watchStart;

    protected Loader(LoaderType type) => m_type = type;

    public LoaderType Type => m_type;
    public LoaderState State => m_state;
    public string Path => m_path;
    public bool IsFinish => m_state == LoaderState.FINISHED;
    public bool IsAsync => m_async;
    public void ChangeToSync() => m_async = false;

    /// <summary>Optional progress hook (nothing in the framework sets one).</summary>
    public void SetProgressHandler(ProgressHandle? handler) => m_onProgress = handler;

    /// <summary>Whole milliseconds since <see cref="Load"/> (engine clock).</summary>
    protected long ElapsedMilliseconds => (long)((EngineLoop.Clock.Now - m_watchStart) * 1000.0);

    public virtual bool IsPrepareToLoad() => true;

    public virtual void Init(string path, LoadedCallback? onloaded, bool async)
    {
        m_state = LoaderState.NONE;
        m_path = path ?? "";
        m_onloaded = onloaded;
        m_async = async;
    }

    public virtual void Reset()
    {
        m_path = "";
        m_async = true;
        m_onloaded = null;
        m_onProgress = null;
        m_state = LoaderState.NONE;
    }

    public virtual void Load()
    {
        m_watchStart = EngineLoop.Clock.Now;
        m_state = LoaderState.LOADING;
        OnLoadProgress(0f);
    }

    public virtual void Stop() => Reset();

    public virtual void Update(float dt) { }

    public virtual void OnLoadProgress(float rate) => m_onProgress?.Invoke(this, rate);

    public virtual void OnLoadCompleted(object? data)
    {
        m_state = LoaderState.FINISHED;
        CallGuarded(m_onloaded, data);
        OnLoadProgress(1f);
    }

    /// <summary>Calls a callback; an exception it throws is logged and goes no further.</summary>
    internal static void CallGuarded(LoadedCallback? callback, object? data)
    {
        if (callback == null) return;
        try { callback(data); }
        catch (Exception ex) { Debugger.LogError(CALLBACK_ERROR, ex.Message, ex.StackTrace); }
    }

    public override string ToString() =>
        string.Format("Path:{0}, LoaderType:{1}, LoaderState:{2}, async:{3}, isPrepare:{4}\n", m_path, m_type, m_state, m_async, IsPrepareToLoad());
}

/// <summary>A load by file path outside bundles: there are no such assets here, so it answers nothing.</summary>
public sealed class AssetLoader : Loader
{
    private object? m_data;
    private Type? m_assetType;

    public AssetLoader() : base(LoaderType.ASSET) { }

    public void Init(string path, Type? type, LoadedCallback? onLoaded, bool async)
    {
        base.Init(path, onLoaded, async);
        m_assetType = type;
    }

    public override void Load()
    {
        base.Load();
        if (!m_async) OnLoadCompleted(null);
    }

    public void LoadOneOfMultiple(string name)
    {
        m_data = null;
        Load();
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        var data = m_data;
        m_data = null;
        OnLoadCompleted(data);
    }

    public override void Reset()
    {
        base.Reset();
        m_data = null;
        m_assetType = null;
    }
}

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

    public override bool IsPrepareToLoad() => m_abCache != null && !m_abCache.IsAssetLoading(m_strAssetName);

    public override void Load()
    {
        base.Load();
        if (string.IsNullOrEmpty(m_strAssetName)) { Finish(null, false); return; }
        var cached = m_abCache?.GetCacheAsset(m_strAssetName);
        if (cached != null) { Finish(cached, true); return; }
        if (m_async)
        {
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
        bool store = m_async && !fromCache && cache != null && name.Length > 0;
        // The asset goes into the cache before the callback runs, so a request made from the
        // callback (or queued behind this one) is answered from it.
        if (store)
        {
            if (asset != null) cache!.OnLoadedAsset(name, asset);
            else cache!.OnLoadAssetFailed(name);
        }
        OnLoadCompleted(asset);
    }

    public override void Reset()
    {
        base.Reset();
        m_loadOpt = null;
        m_abCache = null;
        m_strAssetName = "";
        m_assetType = typeof(Asset);
    }
}

/// <summary>The bytes of a file from the local cache folder or from a URL.</summary>
public sealed class StreamLoader : Loader
{
    private HttpRequest? m_request;
    private string m_strUrl = "";

    public StreamLoader() : base(LoaderType.STREAM) { }

    public void Init(string strUrl, string path, LoadedCallback? onloaded, bool async)
    {
        base.Init(path, onloaded, async);
        m_strUrl = strUrl ?? "";
    }

    /// <summary>The cached file's URL when it exists, else the remote address.</summary>
    public string GetStreamPath()
    {
        string local = string.Format("{0}/{1}", PathDef.CACHE_PATH, m_path);
        return File.Exists(local) ? FileHelper.GetWWWPath(local) : string.Format("{0}/{1}", m_strUrl, m_path);
    }

    public override void Load()
    {
        base.Load();
        string address = GetStreamPath();
        if (m_async)
        {
            m_request = HttpRequest.Get(address).Send();
            return;
        }
        byte[]? bytes = null;
        try { bytes = FileHelper.ReadBytesFromFile(LocalPathOf(address)); }
        catch (Exception ex) { Debugger.LogError(ex.Message); }
        OnLoadCompleted(bytes);
    }

    private static string LocalPathOf(string address) =>
        address.StartsWith("file://", StringComparison.Ordinal) ? new Uri(address).LocalPath : address;

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        var req = m_request;
        if (req == null) { OnLoadCompleted(null); return; }
        if (!req.IsDone) { OnLoadProgress(req.DownloadProgress); return; }
        if (!string.IsNullOrEmpty(req.Error))
        {
            Debugger.LogError(req.Error);
            DropRequest();
            OnLoadCompleted(null);
            return;
        }
        var data = req.Data;
        DropRequest();
        OnLoadCompleted(data);
    }

    private void DropRequest()
    {
        m_request?.Dispose();
        m_request = null;
    }

    public override void Reset()
    {
        base.Reset();
        DropRequest();
        m_strUrl = "";
    }
}

/// <summary>A picture from a URL through the picture cache: fetched once, then read from its file.</summary>
public sealed class TextureLoader : Loader
{
    private HttpRequest? m_request;
    private Downloader? m_downloader;
    private string m_strUrl = "";
    private string m_strLocalPath = "";
    private int m_taskId;

    public TextureLoader() : base(LoaderType.Texture) { }

    public void Init(string url, string localpath, LoadedCallback? onloaded, bool async)
    {
        base.Init(url, onloaded, async);
        m_strUrl = url ?? "";
        m_strLocalPath = localpath ?? "";
    }

    /// <summary>The caller's file, else the cache file named by the URL's md5; its folder is created.</summary>
    public string GetFilePath()
    {
        string path = !string.IsNullOrEmpty(m_strLocalPath)
            ? m_strLocalPath
            : string.Format("{0}/{1}", PathDef.CACHE_PATH, Md5Helper.GetMd5(m_strUrl));
        FileHelper.CreateDirectoryFromFile(path);
        return path;
    }

    public override void Load()
    {
        base.Load();
        string path = GetFilePath();
        if (File.Exists(path))
        {
            m_request = HttpRequest.Get(FileHelper.GetWWWPath(path)).Send();
            return;
        }
        var dl = new Downloader("", m_strUrl, null, OnDownloadFileProgress, OnDownloadFileEnd);
        m_downloader = dl;
        dl.Run();
        m_taskId = TaskManager.Instance.Create(DriveDownloader(dl));
    }

    private System.Collections.IEnumerator DriveDownloader(Downloader dl)
    {
        while (ReferenceEquals(m_downloader, dl) && !dl.IsFinish)
        {
            dl.Update();
            yield return null;
        }
    }

    private void OnDownloadFileProgress(string key, float progress, int a, int b, int c) => OnLoadProgress(progress);

    private void OnDownloadFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        if (!ReferenceEquals(work, m_downloader)) return;
        m_downloader = null;
        if (code != ErrorCode.SUCCESS || bytes == null) { OnLoadCompleted(null); return; }
        // Only a picture that decodes is shown and kept: a broken download never lands in the cache.
        Texture2D tex;
        try { tex = Texture2D.Decode(m_strUrl, bytes); }
        catch (InvalidDataException e)
        {
            Debugger.LogError("图片下载内容无效，url:{0}, {1}", m_strUrl, e.Message);
            OnLoadCompleted(null);
            return;
        }
        FileHelper.SaveBytesToFile(bytes, GetFilePath());
        OnLoadCompleted(tex);
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING || m_downloader != null) return;
        var req = m_request;
        if (req == null) { OnLoadCompleted(null); return; }
        if (!req.IsDone) { OnLoadProgress(req.DownloadProgress); return; }
        m_request = null;
        if (!string.IsNullOrEmpty(req.Error))
        {
            Debugger.LogError("本地图片读取失败，" + req.Error);
            req.Dispose();
            OnLoadCompleted(null);
            return;
        }
        var tex = req.GetTexture(m_strUrl);
        req.Dispose();
        // A cached file that no longer decodes is dropped, so the next request downloads again.
        if (tex == null) FileHelper.DeleteFile(GetFilePath());
        OnLoadCompleted(tex);
    }

    public override void Reset()
    {
        base.Reset();
        m_request?.Dispose();
        m_request = null;
        if (m_downloader != null)
        {
            var dl = m_downloader;
            m_downloader = null;
            dl.Dispose();
        }
        if (m_taskId > 0) { TaskManager.Instance.StopTask(m_taskId); m_taskId = 0; }
        m_strUrl = "";
        m_strLocalPath = "";
    }
}

/// <summary>The pools of bundle and bundle-asset loaders (the most frequent loads); other loaders are made new.</summary>
public sealed class LoaderPool
{
    private static LoaderPool? m_Instance;
    private readonly List<Loader> m_bundleLoaderPool = new();
    private readonly List<Loader> m_assetLoaderPool = new();

    static LoaderPool() => EngineLoop.Resetting += static () => m_Instance = null;

    public static LoaderPool Instance => m_Instance ??= new LoaderPool();

    internal int PooledBundleLoaders => m_bundleLoaderPool.Count;

    public T GetLoader<T>() where T : Loader, new()
    {
        var pool = typeof(T) == typeof(BundleLoader) ? m_bundleLoaderPool
            : typeof(T) == typeof(BundleAssetLoader) ? m_assetLoaderPool : null;
        if (pool is { Count: > 0 })
        {
            var l = pool[0];
            pool.RemoveAt(0);
            return (T)l;
        }
        return new T();
    }

    public void RecycleLoader(Loader loader)
    {
        loader.Reset();
        var t = loader.GetType();
        if (t == typeof(BundleLoader)) m_bundleLoaderPool.Add(loader);
        else if (t == typeof(BundleAssetLoader)) m_assetLoaderPool.Add(loader);
    }
}
