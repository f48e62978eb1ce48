using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The launch sequence the boot object drives through callbacks: the login scene, the
/// expansion-file step, the first-run unpack and the version check with its hot update. Each
/// operation calls back once when its step succeeded; a failing step offers its own retry and
/// does not call back. The expansion step waits for the store download only when the host
/// reports the file missing; the unpack is <see cref="UnpackPkg"/>, and the update step is the
/// version check with its hot update (<see cref="DownloadPatch"/>).
/// </summary>
public sealed class LaunchManager
{
    public const int LOGIN_SCENE_INDEX = 1;

    private static LaunchManager? s_instance;
    private Action? m_loginCallback;
    private Action? m_onUpdateDone;
    private int m_loginTask;

    /// <summary>
    /// Replaces the version check for tests of the boot that are not about it (they have no
    /// version service); cleared by every engine reset.
    /// </summary>
    internal static Action<Action>? UpdateStepOverride;

    static LaunchManager() => EngineLoop.Resetting += static () => { s_instance = null; UpdateStepOverride = null; };

    public static LaunchManager Instance => s_instance ??= new LaunchManager();

    /// <summary>Loads scene build index 1 in a frame-stepped task and calls back once it is loaded.</summary>
    public void LoadLogin(Action callback)
    {
        m_loginCallback = callback;
        m_loginTask = TaskManager.Instance.Create(LoadLoginScene());
    }

    private IEnumerator LoadLoginScene()
    {
        var op = SceneManager.LoadSceneAsync(LOGIN_SCENE_INDEX);
        while (!op.IsDone) yield return null;
        m_loginTask = 0;
        var cb = m_loginCallback;
        m_loginCallback = null;
        cb?.Invoke();
    }

    /// <summary>Downloads the expansion file when the package has one and the host says it is missing; else calls back at once.</summary>
    public void DealExpansion(Action callback)
    {
        bool have = ConfigData.Current.HaveExpansion;
        if (have && SDKModule.Instance.IsNeedDownExpansion())
        {
            Debugger.Log("开始下载扩展包");
            DownloadExpansion.Instance.StartDownload(callback);
            return;
        }
        if (have) Debugger.Log("已经下载过扩展包");
        callback();
    }

    /// <summary>The first-run unpack of the packaged bundles (<see cref="UnpackPkg"/>); calls back once they are in place.</summary>
    public void DealUnpackPkg(Action callback)
    {
        Debugger.Log("开始解压母包中的ab");
        UnpackPkg.Instance.StartUnpackPkg(callback);
    }

    /// <summary>Creates the "abTmp" and "basedata" folders, then runs the version check and hot update.</summary>
    public void DealUpdatePatch(Action callback)
    {
        FileHelper.CreateDirectory(PathDef.TEMP_AB_PATH);
        FileHelper.CreateDirectory(PathDef.BASE_DATA_PATH);
        m_onUpdateDone = callback;
        if (UpdateStepOverride != null) UpdateStepOverride(OnUpdateDone);
        else DownloadPatch.Instance.StartUpdate(OnUpdateDone);
    }

    private void OnUpdateDone() => m_onUpdateDone?.Invoke();

    /// <summary>Forgets the pending login-scene callback and resets the unpack and update jobs.</summary>
    public void Reset()
    {
        if (m_loginTask != 0) TaskManager.Instance.StopTask(m_loginTask);
        m_loginTask = 0;
        m_loginCallback = null;
        UnpackPkg.Instance.Reset();
        DownloadPatch.Instance.Reset();
    }
}
