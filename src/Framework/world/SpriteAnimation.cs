using Vantor.Engine;

namespace Vantor;

/// <summary>One named flip-book of <see cref="SimpleSpriteAnimation"/>: sprite names given outright or built from a prefix and a number range.</summary>
[Serializable]
public class AnimationData
{
    public string animationName = "";
    public string prefix = "";
    public int startIndex, endIndex;
    public bool isReverse;
    public List<string> spriteNames = new();
    public bool isInit;
    public int currentIndex;

    private static readonly Random s_random = new();

    /// <summary>Builds the names prefix + startIndex .. prefix + endIndex, once.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        spriteNames = new List<string>();
        for (int i = 0; i <= endIndex - startIndex; i++) spriteNames.Add(prefix + (startIndex + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RandomCurIndex(bool isRandomStart) =>
        currentIndex = isRandomStart && spriteNames.Count > 0 ? s_random.Next(spriteNames.Count) : 0;

    public string GetSpriteName() =>
        !isInit || (uint)currentIndex >= (uint)spriteNames.Count ? "" : spriteNames[currentIndex];
}

/// <summary>
/// Flip-book animation of an image widget's sprite name: named entries played once or looping at
/// <see cref="fps"/>, stepped in the late update, with a one-shot completion callback and a
/// horizontal mirror per entry.
/// </summary>
[RequireComponent(typeof(VxImage))]
public class SimpleSpriteAnimation : ScriptBehaviour
{
    public float fps = 5;
    public float perTime = -1;
    public float curTime;
    public bool isPlayOnAwake;
    public bool isPlayRamdomOnAwake = true;
    public string startPlayAnimationName = "";
    public List<AnimationData> animationInitDatas = new();
    public AnimationData? curAnimation;
    public VxImage? img;
    public bool isPause;
    public bool isLoop = true;
    public Action? callback;
    public bool isInit;

    /// <summary>Seconds per frame, 1 / <see cref="fps"/>, recomputed after a rate change.</summary>
    public float PerTime { get { if (perTime < 0) perTime = 1 / fps; return perTime; } }

    public VxImage Img => img ??= GetComponent<VxImage>()!;

    protected override void OnEnable()
    {
        InitData();
        if (isPlayOnAwake && curAnimation == null && animationInitDatas.Count > 0)
            Play(startPlayAnimationName, isPlayRamdomOnAwake, true, null);
    }

    internal void InitData()
    {
        if (isInit) return;
        isInit = true;
        foreach (var d in animationInitDatas) d.Init();
    }

    internal AnimationData? GetAnimationData(string animationName)
    {
        foreach (var d in animationInitDatas) if (d.animationName == animationName) return d;
        return null;
    }

    public void AddAnimation(string animationName, List<string> spriteNames, bool isReverse)
    {
        if (string.IsNullOrEmpty(animationName) || spriteNames == null || spriteNames.Count == 0) return;
        animationInitDatas.Add(new AnimationData { animationName = animationName, spriteNames = spriteNames, isReverse = isReverse, isInit = true });
    }

    public void AddAnimationByInfo(string animationName, string prefix, int startIndex, int endIndex, bool isReverse)
    {
        if ((long)endIndex - startIndex + 1 <= 0) return;
        var d = new AnimationData { animationName = animationName, prefix = prefix ?? "", startIndex = startIndex, endIndex = endIndex, isReverse = isReverse };
        d.Init();
        animationInitDatas.Add(d);
    }

    public void ClearAnimationInfo()
    {
        curAnimation = null;
        isPause = true;
        animationInitDatas.Clear();
    }

    /// <summary>Plays the entry from a random or the first frame; a one-frame entry never loops.</summary>
    public void Play(string animationName, bool isRandomStart, bool _isLoop, Action? _callback)
    {
        var d = GetAnimationData(animationName);
        if (d == null) return;
        if (d.spriteNames.Count == 0) { Debugger.LogWarning($"SimpleSpriteAnimation '{Name}': animation '{animationName}' has no frames"); return; }
        curAnimation = d;
        curTime = 0;
        isLoop = _isLoop && d.spriteNames.Count > 1;
        callback = _callback;
        d.RandomCurIndex(isRandomStart);
        SetImgReverse();
        SetImage();
        isPause = false;
    }

    /// <summary>Shows one frame of the entry and holds it; an index outside its frames is refused.</summary>
    public void PlayAndPause(string animationName, int index)
    {
        var d = GetAnimationData(animationName);
        if (d == null) return;
        if ((uint)index >= (uint)d.spriteNames.Count)
        {
            Debugger.LogWarning($"SimpleSpriteAnimation '{Name}': frame {index} of '{animationName}' refused, it has {d.spriteNames.Count}");
            return;
        }
        curTime = 0;
        curAnimation = d;
        isLoop = false;
        d.currentIndex = index;
        SetImgReverse();
        SetImage();
        isPause = true;
    }

    internal void SetImgReverse()
    {
        if (curAnimation == null) return;
        var s = Transform.LocalScale;
        float x = MathF.Abs(s.x);
        Transform.LocalScale = new Vector3(curAnimation.isReverse ? -x : x, s.y, s.z);
    }

    internal void SetImage()
    {
        var name = curAnimation?.GetSpriteName() ?? "";
        if (name.Length > 0) Img.SetSpriteName(name);
    }

    protected override void LateUpdate()
    {
        if (isPause || curAnimation == null) return;
        curTime += Time.DeltaTime;
        if (curTime <= PerTime) return;
        curTime = 0;
        SetImage();
        NextIndex();
    }

    internal void NextIndex()
    {
        var d = curAnimation!;
        if (++d.currentIndex < d.spriteNames.Count) return;
        d.currentIndex = 0;
        if (isLoop) return;
        isPause = true;
        // Taken before the call: a play started by the callback keeps its own.
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    public void Pause() => isPause = true;
    public void Resume() => isPause = false;

    public void Stop()
    {
        curAnimation = null;
        isPause = true;
    }

    public void SetLoop(bool b) => isLoop = b;

    /// <summary>Multiplies the rate; a factor of 0 or less is refused.</summary>
    public void SetPlaySpeed(float scalar)
    {
        if (!(scalar > 0)) { Debugger.LogWarning($"SimpleSpriteAnimation '{Name}': play speed {scalar} refused, it must be above 0"); return; }
        fps *= scalar;
        perTime = -1;
    }

    public void SetCurrentPlaySpeed(float scalar) => SetPlaySpeed(scalar);

    public void SetFPS(float newFps)
    {
        if (!(newFps > 0)) return;
        fps = newFps;
        perTime = -1;
    }

    public void SetCurrentFPS(float newFps) => SetFPS(newFps);
}

/// <summary>The frames of one facing direction.</summary>
[Serializable]
public class SoldierDirection
{
    public Sprite[] spriteList = Array.Empty<Sprite>();
}

/// <summary>A state's frames by facing direction (its loop flag and rate are kept, not used).</summary>
[Serializable]
public class SpriteAnimClipInfo
{
    public string name = "";
    public bool loop;
    public int fps;
    public SoldierDirection[] soldierDirection = Array.Empty<SoldierDirection>();
}

[Serializable]
public class SpriteAnimInfo
{
    public SpriteAnimClipInfo[] spriteAnimClips = Array.Empty<SpriteAnimClipInfo>();
}

/// <summary>The sprite-frame states of a figure, made as a data asset.</summary>
public class SpriteAnimData : DataAsset
{
    public string key = "null";
    public SpriteAnimInfo spriteAnimInfo = new();
}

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

/// <summary>A test figure: every eighth frame the next of its sprites on the first UI image below it.</summary>
public class SoldierFrameTest : ScriptBehaviour
{
    public Sprite[] _frames = Array.Empty<Sprite>();
    public bool isPause;
    public bool isLoop = true;
    public int startFrame, endFrame;
    /// <summary>The index bound (0: the number of frames).</summary>
    public int _frameMax;
    private int _frameIndex, _count;
    private Image? _image;
    private bool _looked;

    protected override void Update()
    {
        if (_frames.Length == 0 || isPause) return;
        if (++_count % 8 != 0) return;
        if (!_looked) { _image = GetComponentInChildren<Image>(); _looked = true; }
        int max = _frameMax > 0 ? Math.Min(_frameMax, _frames.Length) : _frames.Length;
        if (_frameIndex >= max) _frameIndex = max - 1;
        if (_image != null) _image.Sprite = _frames[_frameIndex];
        if (++_frameIndex >= max) _frameIndex = isLoop ? 0 : max - 1;
    }
}
