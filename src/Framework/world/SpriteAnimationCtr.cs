/*
 * Runs a flip-book animation: Play looks up a state's frames and shows the first, and LateUpdate
 * then steps through them by elapsed time until the requested passes are done. Both draw through
 * Show, which writes to the scene renderer or the UI image. Play begins with Stop, so each run
 * starts from cleared state, and the fallback after a finished run goes through Play again.
 * PrepareFrames is shared by Play and SetDirection and replaces the frame array only when it finds
 * usable frames.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Plays the frames of a state of <see cref="data"/> in the facing direction <see cref="currentDir"/>,
/// a number of passes (0 or less: forever), then calls a one-shot and a persistent callback and
/// falls back to a default state. Draws through a scene sprite renderer or a UI image.
/// </summary>
public class SpriteAnimationCtr : ScriptBehaviour
{
#pragma warning disable IDE1006 // the name templates and scripts use, kept as they spell it
    public enum eRenderType { SpriteRender = 1, UIImage = 2 }
#pragma warning restore IDE1006

    public eRenderType renderType = eRenderType.SpriteRender;
    public Image? image;
    public SpriteRenderer? sprRender;
    public SpriteAnimData? data;
    public string startOnState = "idle";
    public int currentDir = 1;
    public float _fps = 5;

    private RectTransform? m_rect;
    private SpriteAnimClipInfo? m_curState;
    private Sprite[]? m_curFrames;
    private string m_curStateName = "";
    private int m_curFrameIndex = -1;
    private float m_perTime = -1;
    private float m_curTime;
    private bool m_isPlaying;
    private int m_loopTimes, m_curLoopTimes;
    private string? m_defualtStateName;
    private Action? m_callBackFunc, m_tempBackFunc;
    private bool m_completeWithStop;
    /// <summary>
    /// Counts calls to Play, failed ones included; LateUpdate compares it before and after the
    /// callbacks to detect a new play.
    /// </summary>
    private int m_plays;

    public int CurrentFrameIndex => m_curFrameIndex;
    public bool IsPlaying => m_isPlaying;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(startOnState)) Play(startOnState, -1, null);
    }

    /// <summary>
    /// Seconds per frame, computed on first use and cached; a negative value means not computed
    /// yet. At 5 frames per second it is 0.2. After that a direct write to _fps has no effect until
    /// SetFPS resets the cache.
    /// </summary>
    private float PerTime { get { if (m_perTime < 0) m_perTime = 1 / _fps; return m_perTime; } }

    public void Play(string stateName, int loopTimes, Action? tempBackFunc)
    {
        Stop();
        m_plays++;
        m_curStateName = stateName ?? "";
        m_loopTimes = loopTimes;
        m_tempBackFunc = tempBackFunc;
        // Stop has just set the frames to null, so null here means the lookup failed. The callback
        // is then dropped uncalled and no fallback state starts.
        PrepareFrames();
        if (m_curFrames == null || m_curFrames.Length == 0)
        {
            Debugger.LogWarning($"SpriteAnimationCtr '{Name}': the animation state '{m_curStateName}' does not exist or has no frames");
            m_curFrames = null;
            m_tempBackFunc = null;
            return;
        }
        m_curTime = 0;
        m_curFrameIndex = 0;
        Show(m_curFrames[0]);
        m_isPlaying = true;
    }

    public void PlayWithStop(string stateName, int loopTimes, Action? tempBackFunc)
    {
        if (loopTimes <= 0) Debugger.LogError("不能为循环播放模式");
        Play(stateName, loopTimes, tempBackFunc);
        // Set after Play, because the Stop inside Play clears this flag. It keeps the last frame
        // on show instead of falling back to the default state.
        m_completeWithStop = true;
    }

    private void PrepareFrames()
    {
        if (data == null) return;
        // The loop does not break, so the last of several clips with the same name is taken.
        foreach (var clip in data.spriteAnimInfo.spriteAnimClips)
            if (clip.name == m_curStateName) m_curState = clip;
        if (m_curState == null) return;
        // Directions count from 1 and the array from 0: with four entries, direction 4 reads index
        // 3 and direction 5 is refused.
        if (m_curState.soldierDirection.Length < currentDir)
        {
            Debugger.LogError("当前动画未找到对应朝向" + currentDir);
            return;
        }
        var frames = m_curState.soldierDirection[currentDir - 1].spriteList;
        if (frames == null || frames.Length == 0)
        {
            Debugger.LogWarning($"SpriteAnimationCtr '{Name}': state '{m_curStateName}' has no frames in direction {currentDir}");
            return;
        }
        m_curFrames = frames;
    }

    /// <summary>Turns to a direction (from 1) and takes its frames; the frame index and timing stay. 0 or less is refused.</summary>
    public void SetDirection(int dir)
    {
        if (dir <= 0) { Debugger.LogWarning($"SpriteAnimationCtr '{Name}': direction {dir} refused, directions count from 1"); return; }
        currentDir = dir;
        // If the new direction has no frames, the old array stays and goes on playing. The picture
        // changes at the next frame step.
        PrepareFrames();
    }

    public void Stop()
    {
        if (renderType == eRenderType.UIImage) { if (image != null) image.Sprite = null; }
        else if (sprRender != null) sprRender.Sprite = null;
        m_curFrameIndex = -1;
        m_isPlaying = false;
        m_curLoopTimes = 0;
        m_curState = null;
        m_curFrames = null;
        m_completeWithStop = false;
        m_curStateName = "";
    }

    protected override void LateUpdate()
    {
        if (!m_isPlaying || m_curFrames == null) return;
        m_curTime += Time.DeltaTime;
        // The comparison is strict and leftover time is dropped, so an update advances one frame
        // at most. At 0.2 seconds per frame, updates of 0.15 change the picture every 0.3 seconds.
        if (m_curTime <= PerTime) return;
        m_curTime = 0;
        if (++m_curFrameIndex < m_curFrames.Length) { Show(m_curFrames[m_curFrameIndex]); return; }
        m_curFrameIndex = 0;
        m_curLoopTimes++;
        // Three frames with two passes show 0, 1, 2, 0, 1, 2 and end here. The last picture stays
        // up although the index already reads 0.
        if (m_loopTimes <= 0 || m_curLoopTimes != m_loopTimes) { Show(m_curFrames[0]); return; }
        m_isPlaying = false;
        int plays = m_plays;
        // Taken and cleared before the call, so a play the callback starts keeps its own one.
        var once = m_tempBackFunc;
        m_tempBackFunc = null;
        once?.Invoke();
        m_callBackFunc?.Invoke();
        // A callback that started a play of its own wins over the fallback.
        if (plays != m_plays) return;
        if (!m_completeWithStop && !string.IsNullOrEmpty(m_defualtStateName)) Play(m_defualtStateName, -1, null);
    }

    private void Show(Sprite s)
    {
        if (renderType != eRenderType.UIImage)
        {
            if (sprRender != null) sprRender.Sprite = s;
            return;
        }
        if (image == null) return;
        image.Sprite = s;
        image.SetNativeSize();
        // The first child is looked up once and cached; it takes each sprite's pivot and is put
        // back at the local origin.
        if (m_rect == null && Transform.ChildCount > 0) m_rect = Transform.GetChild(0) as RectTransform;
        if (m_rect != null)
        {
            m_rect.SetPivot(s.Pivot.x, s.Pivot.y);
            m_rect.SetLocalPositionZero();
        }
    }

    public bool IsStateName(string stateName) => stateName == m_curStateName;

    public void SetFPS(float newFps)
    {
        // Written as a negated test so that NaN is refused along with zero and negative rates.
        if (!(newFps > 0)) return;
        _fps = newFps;
        m_perTime = -1;
    }

    public void SetCallBackFunc(Action callBackFunc) => m_callBackFunc = callBackFunc;

    public void SetDefualtState(string stateName) => m_defualtStateName = stateName;
}
