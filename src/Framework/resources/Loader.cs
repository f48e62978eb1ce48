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

/// <summary>The pools of bundle and bundle-asset loaders (the most frequent loads); other loaders are made new.</summary>
public sealed class LoaderPool
{
    private static LoaderPool? s_instance;
    private readonly List<Loader> m_bundleLoaderPool = new();
    private readonly List<Loader> m_assetLoaderPool = new();

    static LoaderPool() => EngineLoop.Resetting += static () => s_instance = null;

    public static LoaderPool Instance => s_instance ??= new LoaderPool();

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
