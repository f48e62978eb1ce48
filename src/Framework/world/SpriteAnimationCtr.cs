using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Plays the frames of a state of <see cref="data"/> in the facing direction <see cref="currentDir"/>,
/// a number of passes (0 or less: forever), then calls a one-shot and a persistent callback and
/// falls back to a default state. Draws through a scene sprite renderer or a UI image.
/// </summary>
public class SpriteAnimationCtr : ScriptBehaviour
{
    public enum eRenderType { SpriteRender = 1, UIImage = 2 }

    public eRenderType renderType = eRenderType.SpriteRender;
    public Image? image;
    public SpriteRenderer? sprRender;
    public SpriteAnimData? data;
    public string startOnState = "idle";
    public int currentDir = 1;
    public float _fps = 5;

    private RectTransform? _rect;
    private SpriteAnimClipInfo? _curState;
    private Sprite[]? _curFrames;
    private string _curStateName = "";
    private int _curFrameIndex = -1;
    private float _perTime = -1;
    private float _curTime;
    private bool _isPlaying;
    private int _loopTimes, _curLoopTimes;
    private string? _defualtStateName;
    private Action? _callBackFunc, _tempBackFunc;
    private bool _completeWithStop;
    private int _plays;

    public int CurrentFrameIndex => _curFrameIndex;
    public bool IsPlaying => _isPlaying;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(startOnState)) Play(startOnState, -1, null);
    }

    private float PerTime { get { if (_perTime < 0) _perTime = 1 / _fps; return _perTime; } }

    public void Play(string stateName, int loopTimes, Action? tempBackFunc)
    {
        Stop();
        _plays++;
        _curStateName = stateName ?? "";
        _loopTimes = loopTimes;
        _tempBackFunc = tempBackFunc;
        PrepareFrames();
        if (_curFrames == null || _curFrames.Length == 0)
        {
            Debugger.LogWarning($"SpriteAnimationCtr '{Name}': the animation state '{_curStateName}' does not exist or has no frames");
            _curFrames = null;
            _tempBackFunc = null;
            return;
        }
        _curTime = 0;
        _curFrameIndex = 0;
        Show(_curFrames[0]);
        _isPlaying = true;
    }

    public void PlayWithStop(string stateName, int loopTimes, Action? tempBackFunc)
    {
        if (loopTimes <= 0) Debugger.LogError("不能为循环播放模式");
        Play(stateName, loopTimes, tempBackFunc);
        _completeWithStop = true;
    }

    private void PrepareFrames()
    {
        if (data == null) return;
        foreach (var clip in data.spriteAnimInfo.spriteAnimClips)
            if (clip.name == _curStateName) _curState = clip;
        if (_curState == null) return;
        if (_curState.soldierDirection.Length < currentDir)
        {
            Debugger.LogError("当前动画未找到对应朝向" + currentDir);
            return;
        }
        var frames = _curState.soldierDirection[currentDir - 1].spriteList;
        if (frames == null || frames.Length == 0)
        {
            Debugger.LogWarning($"SpriteAnimationCtr '{Name}': state '{_curStateName}' has no frames in direction {currentDir}");
            return;
        }
        _curFrames = frames;
    }

    /// <summary>Turns to a direction (from 1) and takes its frames; the frame index and timing stay. 0 or less is refused.</summary>
    public void SetDirection(int dir)
    {
        if (dir <= 0) { Debugger.LogWarning($"SpriteAnimationCtr '{Name}': direction {dir} refused, directions count from 1"); return; }
        currentDir = dir;
        PrepareFrames();
    }

    public void Stop()
    {
        if (renderType == eRenderType.UIImage) { if (image != null) image.Sprite = null; }
        else if (sprRender != null) sprRender.Sprite = null;
        _curFrameIndex = -1;
        _isPlaying = false;
        _curLoopTimes = 0;
        _curState = null;
        _curFrames = null;
        _completeWithStop = false;
        _curStateName = "";
    }

    protected override void LateUpdate()
    {
        if (!_isPlaying || _curFrames == null) return;
        _curTime += Time.DeltaTime;
        if (_curTime <= PerTime) return;
        _curTime = 0;
        if (++_curFrameIndex < _curFrames.Length) { Show(_curFrames[_curFrameIndex]); return; }
        _curFrameIndex = 0;
        _curLoopTimes++;
        if (_loopTimes <= 0 || _curLoopTimes != _loopTimes) { Show(_curFrames[0]); return; }
        _isPlaying = false;
        int plays = _plays;
        // Taken and cleared before the call, so a play the callback starts keeps its own one.
        var once = _tempBackFunc;
        _tempBackFunc = null;
        once?.Invoke();
        _callBackFunc?.Invoke();
        // A callback that started a play of its own wins over the fallback.
        if (plays != _plays) return;
        if (!_completeWithStop && !string.IsNullOrEmpty(_defualtStateName)) Play(_defualtStateName, -1, null);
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
        if (_rect == null && Transform.ChildCount > 0) _rect = Transform.GetChild(0) as RectTransform;
        if (_rect != null)
        {
            _rect.SetPivot(s.Pivot.x, s.Pivot.y);
            _rect.SetLocalPositionZero();
        }
    }

    public bool IsStateName(string stateName) => stateName == _curStateName;

    public void SetFPS(float newFps)
    {
        if (!(newFps > 0)) return;
        _fps = newFps;
        _perTime = -1;
    }

    public void SetCallBackFunc(Action callBackFunc) => _callBackFunc = callBackFunc;

    public void SetDefualtState(string stateName) => _defualtStateName = stateName;
}
