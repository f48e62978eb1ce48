/*
 * Steps an image widget through the sprite names of one chosen entry. Play and PlayAndPause find
 * the entry by name, make it curAnimation, set its index and mirroring, and show that frame;
 * LateUpdate then waits out PerTime, shows the indexed frame and lets NextIndex advance, wrap or
 * end the run. The index lives in the AnimationData entry, while timing, looping, pause and
 * callback live here. An entry's names must exist before it can play: InitData builds the preset
 * ones on first enable, the Add methods see to later ones.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Flip-book animation of an image widget's sprite name: named entries played once or looping at
/// <see cref="fps"/>, stepped in the late update, with a one-shot completion callback and a
/// horizontal mirror per entry.
/// </summary>
[RequireComponent(typeof(VxImage))]
public class SimpleSpriteAnimation : ScriptBehaviour
{
    public float fps = 5;
    /// <summary>
    /// Cache behind PerTime; a negative value means "work it out again", so code that writes fps
    /// directly must also reset this to -1.
    /// </summary>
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
        // With curAnimation still set, enabling again carries on with it; after Stop it is null,
        // so the automatic start runs again.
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
        // Marked as initialised because Init would replace the given names with numbered ones. The
        // caller's list is kept, not copied.
        animationInitDatas.Add(new AnimationData { animationName = animationName, spriteNames = spriteNames, isReverse = isReverse, isInit = true });
    }

    public void AddAnimationByInfo(string animationName, string prefix, int startIndex, int endIndex, bool isReverse)
    {
        // Counted in long so the subtraction cannot wrap; 3..5 gives three frames, 5..4 gives zero
        // and adds nothing.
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
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one test
        // covers both ends.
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
        // Starting from the absolute value keeps a mirrored entry from flipping back when it is
        // played twice.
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
        // The excess time is dropped, so a 0.5 s stall at 5 fps moves one frame, not two.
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
        // Set before the callback, so a Play made inside it can clear the pause. The index is
        // already 0 while the last frame stays on screen.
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

    /// <summary>
    /// Read at the next wrap: switching looping off lets the current round finish, then the
    /// callback runs.
    /// </summary>
    public void SetLoop(bool b) => isLoop = b;

    /// <summary>Multiplies the rate; 0 stops the frames where they are, a negative factor is refused.</summary>
    public void SetPlaySpeed(float scalar)
    {
        if (!(scalar >= 0)) { Debugger.LogWarning($"SimpleSpriteAnimation '{Name}': play speed {scalar} refused, it must not be negative"); return; }
        // Factors compound: 2 twice takes 5 fps to 20. After 0 the frame time is infinite and
        // further factors leave the rate at 0; SetFPS restores it.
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
