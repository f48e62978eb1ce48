/*
 * Runs one scene load through the engine's scene manager, either inside Load or as an operation
 * that Update polls. Both ways end in OnLoadCompleted with a bool, which does the clean-up steps
 * before the base completion. Init must come before Load, as it supplies the path and the flag
 * that Load passes on.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Loads a scene by name, replacing the open scenes or additively; answers true, or false without a load operation.</summary>
public sealed class SceneLoader : Loader
{
    private AsyncOperation? m_request;
    private bool m_isLevelScene;
    /// <summary>
    /// Kept only for ScenePath to report; the load itself goes by m_path.
    /// </summary>
    private string m_strScenePath = "";

    public SceneLoader() : base(LoaderType.SCENE) { }

    public string ScenePath => m_strScenePath;

    public void Init(string path, string scenePath, bool isLevelScene, LoadedCallback? onloaded, bool async)
    {
        base.Init(path, onloaded, async);
        m_isLevelScene = isLevelScene;
        m_strScenePath = scenePath ?? "";
    }

    public override void Load()
    {
        base.Load();
        Debugger.Log("LoadScene:{0}", m_path);
        if (m_async)
        {
            try { m_request = SceneManager.LoadSceneAsync(m_path, m_isLevelScene); }
            catch (ArgumentException ex) { Debugger.LogError(ex.Message); m_request = null; }
            return;
        }
        bool ok = true;
        try { SceneManager.LoadScene(m_path, m_isLevelScene); }
        catch (ArgumentException ex) { Debugger.LogError(ex.Message); ok = false; }
        OnLoadCompleted(ok);
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        if (m_request == null) { OnLoadCompleted(false); return; }
        if (!m_request.IsDone) { OnLoadProgress(m_request.Progress); return; }
        m_request = null;
        OnLoadCompleted(true);
    }

    public override void OnLoadCompleted(object? data)
    {
        // Failed loads pass here too. The idle scene skips both steps, a level scene only the
        // unload flag.
        if (m_path != LoadModule.IDLE_SCENE)
        {
            if (!m_isLevelScene) LoadModule.Instance.SetUnusedResourceUnloadFlag();
            Util.SetAsyncUploadTimeSlice(2);
        }
        base.OnLoadCompleted(data);
    }

    public override void Reset()
    {
        base.Reset();
        m_request = null;
        m_isLevelScene = false;
        m_strScenePath = "";
    }
}
