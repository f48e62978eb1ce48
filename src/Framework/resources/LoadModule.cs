using Vantor.Engine;

namespace Vantor;

/// <summary>What <see cref="LoadModule.LoadFromCacheOrDownloadCallback"/> makes of downloaded bytes.</summary>
public enum ResourceType
{
    NONE = 0,
    TEXTURE = 1,
    SPRITE = 2,
}

/// <summary>
/// The single door for bundles, assets out of bundles, scenes, URL pictures and byte streams
/// (first module). It holds the dependency manifest, runs the loaders (at most
/// <see cref="SyncCount"/> at once, one more start per frame at the limit), lets concurrent
/// requests for one bundle share one load, sweeps idle bundles every 5 s and batches the
/// release of unreferenced assets. Every request takes a reference on its bundle and its
/// dependencies; the caller releases it with <see cref="UnloadAssetBundle"/> once answered.
/// Main thread only.
/// </summary>
public class LoadModule : ModuleBase<LoadModule>
{
    public const int UNUSED_AB_NUM = 150;
    internal const float CLEAR_INTERVAL = 5f;
    internal const float RES_UNLOAD_DELAY = 5f;
    public const string SHADER_BUNDLE = "shader";
    public const string SCENE_BUNDLE_HEAD = "scenes/";
    public const string IDLE_SCENE = "Idle";

    public int SyncCount = 6;
    private AssetBundleManifest? m_manifest;
    private readonly HashSet<string> m_bundleNames = new(StringComparer.Ordinal);
    private readonly List<Loader> m_loadings = new();
    private readonly List<Loader> m_loaderQueue = new();
    private float m_lastClear;
    private readonly Dictionary<string, BundleLoader> m_dicAllLoader = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> m_shaders = new(StringComparer.Ordinal);
    private AssetBundleCache? m_abShader;
    private bool m_bResUnloadFlag;
    private float m_fResUnloadDelayTime;
    private int m_unloadAbCnt;
    private readonly List<int> m_lstRmTemp = new();
    private int m_initTimer = -1;

    // Direct dependencies per bundle as the manifest lists them, and the same without the ones
    // that lead back to the bundle (a cycle), which a loader must not wait for.
    private readonly Dictionary<string, string[]> m_deps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> m_waitDeps = new(StringComparer.Ordinal);
    // Bundles whose dependencies are being taken or released right now (cuts cycles).
    private readonly HashSet<string> m_depWalk = new(StringComparer.Ordinal);
    private BundleLoader? m_manifestLoader;
    // Bumped by every teardown: a pass over the lists stops when a callback tore them down.
    private int m_teardowns;
    internal int m_resUnloadRuns;

    /// <summary>How many times the manifest was (re)loaded; start-up loads it twice.</summary>
    public int ManifestLoads { get; private set; }

    public AssetBundleManifest? Manifest => m_manifest;
    public int RunningCount => m_loadings.Count;
    public int QueuedCount => m_loaderQueue.Count;
    public int InFlightCount => m_dicAllLoader.Count;

    // ---- life cycle ----

    public override void Init()
    {
        ManifestLoads++;
        SyncCount = SystemInfo.ProcessorCount;
        m_bInit = false;
        StopManifestLoad();
        if (m_manifest != null) { EngineObject.DestroyImmediate(m_manifest); m_manifest = null; }
        m_bundleNames.Clear();
        m_deps.Clear();
        m_waitDeps.Clear();

        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        m_manifestLoader = loader;
        loader.Init("", BaseDef.MANIFEST_NAME, null, OnManifestLoaded, false);
        loader.Load();
        if (!m_bInit)
        {
            Debugger.Log("开始定时器 update");
            m_initTimer = CTimerMgr.Instance.AddFrameTimer(() => loader.Update(Time.DeltaTime), 1, 0);
        }
    }

    private void OnManifestLoaded(object? data)
    {
        var entry = data as AssetBundleCache;
        Debugger.Log("manifest bundle loaded:{0}", entry?.Bundle != null);
        m_manifest = entry?.LoadAsset(AssetBundleManifest.AssetName, typeof(AssetBundleManifest)) as AssetBundleManifest;
        entry?.SetUnloadFlag(false);
        ABCachePool.Instance.UnReferenceCache(BaseDef.MANIFEST_NAME, true);
        if (m_manifest != null)
            foreach (var name in m_manifest.GetAllAssetBundles())
            {
                m_bundleNames.Add(name);
                m_deps[name] = m_manifest.GetDirectDependencies(name);
            }
        m_bInit = true;
        if (m_initTimer > 0)
        {
            CTimerMgr.Instance.StopTimerById(m_initTimer);
            m_initTimer = -1;
        }
    }

    private void StopManifestLoad()
    {
        if (m_initTimer > 0) CTimerMgr.Instance.StopTimerById(m_initTimer);
        m_initTimer = -1;
        if (m_manifestLoader == null) return;
        m_manifestLoader.Stop();
        LoaderPool.Instance.RecycleLoader(m_manifestLoader);
        m_manifestLoader = null;
    }

    public override void StartGame()
    {
        base.StartGame();
        m_shaders.Clear();
        LoadAssetBundle(SHADER_BUNDLE, data =>
        {
            m_abShader = data as AssetBundleCache;
            if (m_abShader?.Bundle != null) m_abShader.LoadAllAssets(true);
        }, false);
    }

    public override void UnInit()
    {
        m_teardowns++;
        StopManifestLoad();
        var pool = LoaderPool.Instance;
        foreach (var l in m_loadings)
        {
            l.Stop();
            pool.RecycleLoader(l);
        }
        foreach (var l in m_loaderQueue) pool.RecycleLoader(l);
        m_loadings.Clear();
        m_loaderQueue.Clear();
        m_dicAllLoader.Clear();
        m_shaders.Clear();
        m_depWalk.Clear();
        ABCachePool.Instance.ClearAllCache();
        PreloadMgr.Abandon();
        m_bInit = false;
    }

    public override void Update(float dt)
    {
        if (m_manifestLoader is { IsFinish: true })
        {
            LoaderPool.Instance.RecycleLoader(m_manifestLoader);
            m_manifestLoader = null;
        }
        int teardowns = m_teardowns;
        var pool = LoaderPool.Instance;
        for (int i = m_loadings.Count - 1; i >= 0; i--)
        {
            if (i >= m_loadings.Count) continue;
            var l = m_loadings[i];
            l.Update(dt);
            if (teardowns != m_teardowns) return;
            if (!l.IsFinish) continue;
            if (l is BundleLoader bl && m_dicAllLoader.TryGetValue(bl.BundleName, out var cur) && ReferenceEquals(cur, bl))
                m_dicAllLoader.Remove(bl.BundleName);
            m_loadings.RemoveAt(i);
            pool.RecycleLoader(l);
        }

        int free = SyncCount - m_loadings.Count;
        if (m_loaderQueue.Count < free) free = m_loaderQueue.Count;
        for (int i = 0; i < m_loaderQueue.Count; i++)
        {
            var l = m_loaderQueue[i];
            if (l.Type is LoaderType.BUNDLE or LoaderType.BUNDLEASSET && !l.IsPrepareToLoad()) continue;
            m_loadings.Add(l);
            m_lstRmTemp.Add(i);
            l.Load();
            if (teardowns != m_teardowns) { m_lstRmTemp.Clear(); return; }
            l.Update(dt);
            if (teardowns != m_teardowns) { m_lstRmTemp.Clear(); return; }
            // Tested after the start: with no free slot one prepared loader still starts.
            if (m_lstRmTemp.Count >= free) break;
        }
        for (int j = m_lstRmTemp.Count - 1; j >= 0; j--) m_loaderQueue.RemoveAt(m_lstRmTemp[j]);
        m_lstRmTemp.Clear();

        UpdateAssetBundleCache();
        ResourceAssetUnload();
    }

    private void UpdateAssetBundleCache()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - m_lastClear < CLEAR_INTERVAL) return;
        m_lastClear = now;
        m_unloadAbCnt += ABCachePool.Instance.ClearNoneRefCache(true);
        if (m_unloadAbCnt >= UNUSED_AB_NUM)
        {
            SetUnusedResourceUnloadFlag();
            m_unloadAbCnt = 0;
        }
    }

    /// <summary>Asks for a release of unreferenced assets 5 s from now; a later ask restarts the wait.</summary>
    public void SetUnusedResourceUnloadFlag()
    {
        Debugger.Log("设置无用资源回收标记");
        m_bResUnloadFlag = true;
        m_fResUnloadDelayTime = Time.RealtimeSinceStartup;
    }

    private void ResourceAssetUnload()
    {
        if (!m_bResUnloadFlag) return;
        float now = Time.RealtimeSinceStartup;
        if (now - m_fResUnloadDelayTime < RES_UNLOAD_DELAY) return;
        m_fResUnloadDelayTime = now;
        m_bResUnloadFlag = false;
        var watch = CTimeCollector.Create("资源卸载垃圾回收");
        Resources.UnloadUnusedAssets();
        m_resUnloadRuns++;
        watch.Stop("本轮计时结束", 0);
    }

    // ---- bundles ----

    /// <summary>Whether the manifest knows the bundle (every name counts while there is no manifest).</summary>
    public bool HasAssetBundle(string path)
    {
        string name = path.Replace('/', '_').ToLowerInvariant();
        return m_bundleNames.Count == 0 || m_bundleNames.Contains(name) || name == BaseDef.MANIFEST_NAME;
    }

    public bool HasAssetDir(string path) => HasAssetBundle(FileHelper.GenBundlePath(path));

    /// <summary>
    /// Takes one reference on the bundle and on each dependency (recursively) and answers the
    /// bundle's cache entry (without a bundle after a failed load), or nothing at once for a name
    /// the manifest does not know.
    /// </summary>
    public void LoadAssetBundle(string path, LoadedCallback? onLoaded, bool async)
    {
        string name = FileHelper.GenBundlePath(path);
        if (!HasAssetBundle(name))
        {
            onLoaded?.Invoke(null);
            return;
        }
        LoadDependencies(name, async);
        var cachePool = ABCachePool.Instance;
        // A bundle-less entry left by a load stopped for lack of disk space is no answer: load again.
        bool retry = BundleLoader.IsStoppedForDiskSpace(name);
        if (retry && cachePool.GetABCacheByName(name) is not { Bundle: null })
        {
            BundleLoader.ForgetDiskLack(name);
            retry = false;
        }
        if (!retry)
        {
            var entry = cachePool.ReferenceCacheByName(name);
            if (entry != null)
            {
                onLoaded?.Invoke(entry);
                return;
            }
        }
        if (m_dicAllLoader.TryGetValue(name, out var loader) && !loader.IsFinish)
        {
            if (onLoaded != null) loader.AddLoadedCallback(onLoaded);
            else loader.AddReferenced();
            return;
        }
        loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        loader.Init("", name, GetWaitDependencies(name), onLoaded, async);
        m_dicAllLoader[name] = loader;
        StartLoad(loader, async, false);
    }

    /// <summary>Starts the loader now (synchronous and prepared) or queues it.</summary>
    public void StartLoad(Loader loader, bool async, bool toHead)
    {
        if (async || !loader.IsPrepareToLoad())
        {
            if (toHead) m_loaderQueue.Insert(0, loader);
            else m_loaderQueue.Add(loader);
            return;
        }
        m_loadings.Add(loader);
        loader.Load();
    }

    private string[] DirectDependencies(string name) =>
        m_deps.TryGetValue(name, out var d) ? d : Array.Empty<string>();

    /// <summary>The direct dependencies a loader waits for: those that do not lead back to the bundle.</summary>
    private string[] GetWaitDependencies(string name)
    {
        if (m_manifest == null) return Array.Empty<string>();
        if (m_waitDeps.TryGetValue(name, out var w)) return w;
        var direct = DirectDependencies(name);
        List<string>? kept = null;
        for (int i = 0; i < direct.Length; i++)
        {
            bool cycle = direct[i] == name || Array.IndexOf(m_manifest.GetAllDependencies(direct[i]), name) >= 0;
            if (cycle)
            {
                Debugger.LogWarning("LoadModule, dependency cycle between {0} and {1}: not waited for", name, direct[i]);
                kept ??= new List<string>(direct[..i]);
            }
            else kept?.Add(direct[i]);
        }
        w = kept?.ToArray() ?? direct;
        m_waitDeps[name] = w;
        return w;
    }

    public void LoadDependencies(string name, bool async)
    {
        if (!m_depWalk.Add(name)) return; // a cycle: these references are being taken already
        try
        {
            foreach (var d in DirectDependencies(name)) LoadAssetBundle(d, null, async);
        }
        finally { m_depWalk.Remove(name); }
    }

    public void UnloadDependencies(string name, bool immediate)
    {
        if (!m_depWalk.Add(name)) return;
        try
        {
            foreach (var d in DirectDependencies(name)) UnloadAssetBundle(d, immediate);
        }
        finally { m_depWalk.Remove(name); }
    }

    /// <summary>Releases one reference on the bundle and, when it had an entry, on its dependencies.</summary>
    public void UnloadAssetBundle(string path, bool immediate)
    {
        string name = FileHelper.GenBundlePath(path);
        if (ABCachePool.Instance.UnReferenceCache(name, immediate) != null) UnloadDependencies(name, immediate);
    }

    public void UnloadSceneAssetBundle(string sceneName, bool immediate) => UnloadAssetBundle(SCENE_BUNDLE_HEAD + sceneName, immediate);

    public void UnloadLevelScene(string sceneName, bool immediate)
    {
        SceneManager.UnloadSceneAsync(sceneName);
        UnloadSceneAssetBundle(sceneName, immediate);
    }

    // ---- assets ----

    /// <summary>Takes one reference on the bundle and answers the asset of that name and type, or nothing.</summary>
    public void LoadAssetFromBundle(string path, string name, Type type, LoadedCallback? onLoaded, bool async)
    {
        LoadAssetBundle(path, data =>
        {
            if (data is AssetBundleCache entry)
            {
                var loader = LoaderPool.Instance.GetLoader<BundleAssetLoader>();
                loader.Init(entry, name, type, onLoaded, async);
                StartLoad(loader, async, false);
                return;
            }
            Debugger.LogWarning("LoadAssetFromBundle, load ab fail:{0}", path);
            onLoaded?.Invoke(null);
        }, async);
    }

    /// <summary>The object template itself (not an instance).</summary>
    public void LoadPrefab(string strPath, string name, LoadedCallback? onLoaded, bool async) =>
        LoadAssetFromBundle(strPath, name, typeof(ObjectTemplate), onLoaded, async);

    public void LoadScriptableObject(string strPath, string name, LoadedCallback? onLoaded, bool async) =>
        LoadAssetFromBundle(strPath, name, typeof(DataAsset), onLoaded, async);

    public void LoadMusic(string name, LoadedCallback? onLoaded, bool async) =>
        LoadAssetFromBundle(string.Format("music/{0}", name), name, typeof(AudioClip), onLoaded, async);

    public void LoadFont(string name, LoadedCallback? onLoaded, bool async, bool inBundle) =>
        LoadAssetFromBundle(string.Format("ui/font/{0}", name), name, typeof(Font), onLoaded, async);

    /// <summary>Loads the bundle at once, every asset of it into the entry's asset cache, and answers the one of that name.</summary>
    public void LoadTPSprite(string path, string name, LoadedCallback? onLoaded)
    {
        LoadAssetBundle(path, data =>
        {
            if (data is AssetBundleCache entry)
            {
                var loader = LoaderPool.Instance.GetLoader<BundleAssetLoader>();
                loader.Init(entry, name, typeof(Sprite), onLoaded, false);
                m_loadings.Add(loader);
                loader.LoadOneOfMultiple();
                return;
            }
            Debugger.LogWarning("LoadAssetFromBundle, load ab fail:{0}", path);
            onLoaded?.Invoke(null);
        }, false);
    }

    /// <summary>A file by path outside bundles: answers nothing (there are no such assets here).</summary>
    public void LoadAsset(string path, LoadedCallback? onLoaded, Type type, bool async)
    {
        if (!File.Exists(path))
        {
            Debugger.LogError("Load Asset, Path:[{0}] not exist!  ", path);
            onLoaded?.Invoke(null);
            return;
        }
        var loader = new AssetLoader();
        loader.Init(path, type, onLoaded, async);
        StartLoad(loader, async, false);
    }

    // ---- scenes ----

    /// <summary>Loads a scene out of its bundle ("scenes/" + name; "Idle" is in the package). Answers a boxed bool, or nothing.</summary>
    public void LoadScene(string name, string scenePath, bool isAdditive, LoadedCallback? onLoaded)
    {
        if (SceneManager.ActiveScene.Name == name)
        {
            onLoaded?.Invoke(null);
            return;
        }
        if (name == IDLE_SCENE)
        {
            StartSceneLoader(name, scenePath, isAdditive, onLoaded);
            return;
        }
        Util.SetAsyncUploadTimeSlice(4);
        LoadAssetBundle(SCENE_BUNDLE_HEAD + name, data =>
        {
            if (data is AssetBundleCache)
            {
                StartSceneLoader(name, scenePath, isAdditive, onLoaded);
                return;
            }
            Debugger.LogError("Load Scene Bundle Fail, name:{0}", name);
            Util.SetAsyncUploadTimeSlice(2);
            onLoaded?.Invoke(null);
        }, true);
    }

    private void StartSceneLoader(string name, string scenePath, bool isAdditive, LoadedCallback? onLoaded)
    {
        var loader = new SceneLoader();
        loader.Init(name, scenePath, isAdditive, onLoaded, true);
        StartLoad(loader, true, false);
    }

    // ---- shaders ----

    /// <summary>A loaded shader of that name, else the asset of the shader bundle, else nothing.</summary>
    public Shader? GetShader(string shaderPath, string shaderName)
    {
        if (!string.IsNullOrEmpty(shaderName))
        {
            var loaded = Shader.Find(shaderName);
            if (loaded != null)
            {
                Debugger.Log("Find shader by name:{0}", shaderName);
                return loaded;
            }
        }
        if (string.IsNullOrEmpty(shaderPath) || m_abShader == null) return null;
        if (!m_shaders.TryGetValue(shaderName ?? "", out var shader))
        {
            shader = m_abShader.LoadAsset(shaderPath, typeof(Shader)) as Shader;
            if (shader == null) return null;
            m_shaders[shader.Name] = shader;
        }
        Debugger.Log("Find shader from Asset...name:{0}", shaderName);
        return shader;
    }

    /// <summary>Binds every material of the bundle to the loaded shader of its shader's name.</summary>
    public void RefreshShader(AssetBundle? bundle)
    {
        if (bundle == null || bundle.IsStreamedSceneBundle) return;
        foreach (var mat in bundle.LoadAllAssets<Material>())
        {
            var shader = Shader.Find(mat.ShaderName);
            if (shader != null) mat.Shader = shader;
            else Debugger.LogWarning("unable to refresh shader: {0} in material {1} ", mat.ShaderName, mat.Name);
        }
    }

    // ---- pictures and byte streams ----

    public void LoadTexture(string url, string strCacheFile, LoadedCallback? onLoaded, bool async)
    {
        var loader = new TextureLoader();
        loader.Init(url, strCacheFile, onLoaded, async);
        StartLoad(loader, async, false);
    }

    public void LoadStream(string url, string path, LoadedCallback? onLoaded, bool async, bool isFullPath)
    {
        var loader = new StreamLoader();
        loader.Init(url, path, onLoaded, async);
        StartLoad(loader, async, false);
    }

    /// <summary>Turns downloaded bytes into a texture or a whole-texture sprite; other data is answered unchanged.</summary>
    public void LoadFromCacheOrDownloadCallback(ResourceType tp, LoadedCallback? onLoaded, object? data)
    {
        if (onLoaded == null) return;
        if (data is byte[] bytes && tp is ResourceType.TEXTURE or ResourceType.SPRITE)
        {
            var tex = new Texture2D(1, 1);
            tex.LoadImage(bytes);
            if (tp == ResourceType.TEXTURE) { onLoaded(tex); return; }
            onLoaded(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)));
            return;
        }
        onLoaded(data);
    }

    public static void CallFunc_LoadedBack(LoadedCallback? callback, object? data) => callback?.Invoke(data);

    /// <summary>Writes the running and queued loaders to "ABDetail_{time}.log" under the persistent folder.</summary>
    public void OutputLoadingInformation()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendFormat("当前加载中的数量：{0}, 当前排队数量:{1}, dicAllLoader.Count:{2}\n", m_loadings.Count, m_loaderQueue.Count, m_dicAllLoader.Count);
        sb.Append("\n*********\n当前加载中：\n");
        foreach (var l in m_loadings) sb.Append(l);
        sb.Append("\n*********\n加载队列中：\n");
        foreach (var l in m_loaderQueue) sb.Append(l);
        string path = Application.PersistentDataPath + "/ABDetail_" + DateTime.Now.ToString("yyyyMMdd_HHmm") + ".log";
        FileHelper.SaveTextToFile(sb.ToString(), path);
        Debugger.Log("SaveLogtoPath:{0}", path);
    }
}
