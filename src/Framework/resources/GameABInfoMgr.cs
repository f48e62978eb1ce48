using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The records of the md5 list of bundles. Until the list reader is built, reading the list
/// completes at once and holds no records.
/// </summary>
public sealed class GameABInfoMgr
{
    private static GameABInfoMgr? m_Instance;
    private bool m_bInited;

    static GameABInfoMgr() => EngineLoop.Resetting += static () => m_Instance = null;

    public static GameABInfoMgr Instance => m_Instance ??= new GameABInfoMgr();

    /// <summary>Reads the built-in list of remote bundles.</summary>
    public void InitRemoteRes() { }

    /// <summary>Reads the md5 list; <paramref name="callback"/> runs once it is ready.</summary>
    public void InitABInfo(Action? callback)
    {
        m_bInited = true;
        callback?.Invoke();
    }

    public bool IsInited() => m_bInited;

    /// <summary>Drops the md5 list (soft restart).</summary>
    public void UnInitABInfo() => m_bInited = false;
}
