using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Preloads one list of bundles at a time and calls back once the whole list is in; the
/// auto-loading form also loads every asset of each bundle. Each bundle's reference is released
/// as soon as it is in, so it stays cached for the configured cache time. Main thread only.
/// </summary>
public sealed class PreloadMgr
{
    internal const string BUSY = "当前有列表正在预加载中，请当前加载完之后再请求";
    internal const string BAD_NAME = "错误的预加载资源：{0}";

    private static PreloadMgr? s_ms_instance;
    private Action? m_onLoaded;
    private readonly List<AssetBundleRequest> m_lstReq = new();
    private int m_count;
    private bool m_autoLoad;
    private bool m_bLoading;
    // Bundles of the auto-loading list accounted for: a request in m_lstReq or finished at once.
    private int m_accounted;
    // Bumped by every list and by Abandon: answers of an abandoned list change nothing.
    private int m_generation;

    static PreloadMgr() => EngineLoop.Resetting += static () => s_ms_instance = null;

    public static PreloadMgr Instance => s_ms_instance ??= new PreloadMgr();

    public bool IsLoading => m_bLoading;

    /// <summary>
    /// Drops the list being preloaded without calling it back (the load module's teardown stopped
    /// its loads), so a list asked for after a restart is not refused.
    /// </summary>
    internal static void Abandon()
    {
        var m = s_ms_instance;
        if (m == null) return;
        m.m_bLoading = false;
        m.m_onLoaded = null;
        m.m_lstReq.Clear();
        m.m_generation++;
    }

    public void PreloadABList(string[]? abList, bool autoLoad, Action? onLoaded)
    {
        if (Config.Instance is not { UseAssetBundle: true } || abList == null || abList.Length == 0)
        {
            onLoaded?.Invoke();
            return;
        }
        if (m_bLoading)
        {
            Debugger.LogError(BUSY);
            return;
        }
        m_bLoading = true;
        m_autoLoad = autoLoad;
        m_onLoaded = onLoaded;
        m_count = abList.Length;
        m_accounted = 0;
        m_lstReq.Clear();
        int generation = ++m_generation;
        int answered = 0;
        var module = LoadModule.Instance;
        foreach (var name in abList)
        {
            string path = name;
            module.LoadAssetBundle(path, data =>
            {
                var entry = data as AssetBundleCache;
                if (generation != m_generation) return;
                if (entry == null) Debugger.LogError(BAD_NAME, path);
                if (autoLoad)
                {
                    var req = entry?.LoadAllAssetsAsync();
                    if (req != null) m_lstReq.Add(req);
                    m_accounted++;
                    if (entry != null) module.UnloadAssetBundle(path, false);
                    return;
                }
                answered++;
                if (answered == abList.Length)
                {
                    m_bLoading = false;
                    var cb = m_onLoaded;
                    m_onLoaded = null;
                    cb?.Invoke();
                }
                if (entry != null) module.UnloadAssetBundle(path, false);
            }, true);
        }
        if (autoLoad && m_bLoading) TaskManager.Instance.Create(WaitAssets(generation), true);
    }

    private IEnumerator WaitAssets(int generation)
    {
        var wait = CheckPreloadAssetsEnd();
        while (generation == m_generation && wait.MoveNext()) yield return wait.Current;
    }

    /// <summary>The frame-stepped wait of the auto-loading form.</summary>
    public IEnumerator CheckPreloadAssetsEnd()
    {
        while (m_accounted < m_count) yield return null;
        for (int i = m_lstReq.Count - 1; i >= 0; i--)
            while (!m_lstReq[i].IsDone) yield return null;
        m_bLoading = false;
        m_lstReq.Clear();
        var cb = m_onLoaded;
        m_onLoaded = null;
        cb?.Invoke();
    }
}
