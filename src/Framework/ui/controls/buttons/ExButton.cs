using Vantor.Engine;

namespace Vantor;

/// <summary>The four looks of an <see cref="ExButton"/>.</summary>
public enum BtnState { Normal = 0, Gray = 1, Unable = 2, Empty = 3 }

/// <summary>A feature switch of the button (sound, press scale).</summary>
public enum FunctionStateType { on = 0, off = 1 }

/// <summary>
/// The standard button of every screen. On top of the engine's button it has a click cool-down in real
/// time, a press-scale animation, a press sound, the four looks of <see cref="BtnState"/>, single press
/// / release / click callbacks, a long press that fires once (and swallows the click that ends it) and
/// a long click that repeats faster and faster while held. The engine's own <see
/// cref="Button.OnClick"/> still fires on every accepted click. The cool-down is CD seconds of real
/// time after each accepted click; inside it presses, releases, clicks and long events are dropped
/// whole. The press scale (to 0.9 over scaleTime, optionally delayed by a core timer) is tweened back
/// by the release only when it ran. The long press is one core timer of 0.6 s game time and swallows
/// only the click that ends it (the flag is cleared at the next press); the long click is polled every
/// 0.1 s by a repeating core timer, firing after 1.0, 0.8, 0.6, 0.4, 0.2 and then every 0.1 s of real
/// time. The press sound is "city_click" ("common_unclick" when grey) through the sound module; its
/// failures are only logged. SetBtnState greys through LuaHelper.SetUIGray, disables the component and
/// turns the graphic's raycasts off as the state asks.
/// </summary>
public class ExButton : Button
{
    public BtnState mBtnState = BtnState.Normal;
    public Action<PointerEventData>? mClickEvent;
    public Action<PointerEventData>? mDownEvent;
    public Action<PointerEventData>? mUpEvent;
    public Action? mLongPressEvent;
    public Action? mLongClickEvent;

    private bool hasPlayPointerUp;
    private float longPressCheckTime = BaseDef.LONG_PRESS_TIME;
    private int longPressCheckTimerId;
    private Action? longPressCheckAction;
    private float maxSpace = 1.0f;
    private float minSpace = BaseDef.CLICK_INTERVAL;
    private float addSpace = 0.2f;
    private float curSpace;
    private float longClickTime;
    private int longClickCheckTimerId;
    private Action? longClickCheckAction;
    private bool isSkipClick;
    private const float StepTolerance = 5e-4f;

    public bool CDEnable = true;
    public float CD = 0.1f;
    [NotSerialized] public float lastClickTime = float.MinValue;

    public FunctionStateType soundEnable = FunctionStateType.on;
    public string mSoundBankKey = "city_click";
    public string mUnableBankKey = "common_unclick";

    public FunctionStateType scaleEnable = FunctionStateType.on;
    public float scaleDelayTime = -1f;
    public float scaleTime = 0.2f;
    private int scaleTweenId;
    private Vector3 fromScale = Vector3.one;
    private Vector3 toScale = Vector3.one;
    private int scaleDelayTimerId;
    private Action? scaleTweenTrueAction;
    // Set when a press scale ran; the release tweens back only after one.
    private bool m_pressScaled;

    private bool isGrayEnabled;
    private bool isRaycastEnabled = true;

    // The press sound's way out; tests watch it.
    internal static Action<string> s_playSound = static key => SoundModule.Instance?.PlaySound(key, SoundModule.SoundType.GAME, null);

    private bool isInCD => Time.RealtimeSinceStartup - lastClickTime < CD;

    // Test hooks.
    internal int LongPressTimer => longPressCheckTimerId;
    internal int LongClickTimer => longClickCheckTimerId;
    internal int ScaleDelayTimer => scaleDelayTimerId;
    internal int ScaleTweenId => scaleTweenId;
    internal bool IsGrayEnabled => isGrayEnabled;

    // ---- callbacks (each replaces its single slot) ----

    public void AddClickEvent(Action<PointerEventData>? action) => mClickEvent = action;
    public void AddDownEvent(Action<PointerEventData>? action) => mDownEvent = action;
    public void AddUpEvent(Action<PointerEventData>? action) => mUpEvent = action;
    public void AddLongPressEvent(Action? action) => mLongPressEvent = action;
    public void AddLongClickEvent(Action? action) => mLongClickEvent = action;

    public void SetCD(float cd) => CD = cd;
    public void SetScaleTweenDelay(float delay) => scaleDelayTime = delay;

    // ---- states ----

    public void SetBtnState(int state) => SetBtnState((BtnState)state);

    /// <summary>(true, true) Normal, (false, true) Gray, (false, false) Unable, (true, false) Empty.</summary>
    public void SetBtnState(bool color, bool click)
        => SetBtnState(click ? (color ? BtnState.Normal : BtnState.Gray) : (color ? BtnState.Empty : BtnState.Unable));

    public void SetBtnState(BtnState state)
    {
        mBtnState = state;
        var (grey, enabled, raycast) = state switch
        {
            BtnState.Gray => (true, true, true),
            BtnState.Unable => (true, false, true),
            BtnState.Empty => (false, false, false),
            _ => (false, true, true),
        };
        if (grey != isGrayEnabled)
        {
            isGrayEnabled = grey;
            LuaHelper.SetUIGray(this, grey, grey);
        }
        Enabled = enabled;
        if (raycast != isRaycastEnabled)
        {
            isRaycastEnabled = raycast;
            var graphic = GetComponent<Graphic>();
            if (graphic != null) graphic.RaycastTarget = raycast;
        }
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (isInCD) return;
        hasPlayPointerUp = false;
        // A long press swallows only the click that ends it; a press that never clicked
        // (released off the button) must not swallow the next one.
        isSkipClick = false;
        base.OnPointerDown(eventData);
        if (scaleEnable == FunctionStateType.on)
        {
            if (scaleDelayTime != -1f) StartDelayScaleTimer();
            else ScaleTween(true);
        }
        if (mLongPressEvent != null) StartLongPressTimer();
        if (mLongClickEvent != null) StartLongClick();
        Invoke(mDownEvent, eventData);
        PlaySoundBank();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (isInCD) return;
        hasPlayPointerUp = true;
        base.OnPointerUp(eventData);
        if (scaleEnable == FunctionStateType.on)
        {
            StopDelayScaleTimer();
            if (m_pressScaled) ScaleTween(false);
        }
        StopLongPressTimer();
        StopLongClick();
        Invoke(mUpEvent, eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (isInCD) return;
        base.OnPointerClick(eventData);
        if (!hasPlayPointerUp)
        {
            StopLongPressTimer();
            StopLongClick();
            StopDelayScaleTimer();
            ScaleTweenForClick();
            PlaySoundBank();
        }
        hasPlayPointerUp = false;
        if (CDEnable && CD != 0f) lastClickTime = Time.RealtimeSinceStartup;
        if (!isSkipClick) Invoke(mClickEvent, eventData);
        isSkipClick = false;
    }

    private static void Invoke(Action<PointerEventData>? action, PointerEventData data)
    {
        if (action == null) return;
        try { action(data); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    private static void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    // ---- press scale ----

    public void ScaleTween(bool pressed)
    {
        if (mBtnState != BtnState.Normal || scaleEnable != FunctionStateType.on) return;
        var t = Transform;
        if (scaleTweenId > 0) ZrTween.cancel(scaleTweenId);
        if (pressed)
        {
            if (scaleTweenId > 0) t.LocalScale = fromScale;
            fromScale = t.LocalScale;
            toScale = fromScale * 0.9f;
            scaleTweenId = Tween.Scale(SceneObject, toScale, scaleTime).Id;
            m_pressScaled = true;
        }
        else
        {
            if (scaleTweenId > 0) t.LocalScale = toScale;
            scaleTweenId = Tween.Scale(SceneObject, fromScale, scaleTime).Id;
            m_pressScaled = false;
        }
    }

    public void ScaleTweenForClick()
    {
        if (mBtnState != BtnState.Normal || scaleEnable != FunctionStateType.on) return;
        CancelTween();
        fromScale = Transform.LocalScale;
        toScale = fromScale * 0.9f;
        scaleTweenId = Tween.Scale(SceneObject, toScale, scaleTime).SetLoopPingPong(2).Id;
    }

    public void CancelTween()
    {
        m_pressScaled = false;
        if (scaleTweenId <= 0) return;
        ZrTween.cancel(scaleTweenId);
        scaleTweenId = 0;
        Transform.LocalScale = fromScale;
    }

    public void StartDelayScaleTimer()
    {
        StopDelayScaleTimer();
        if (scaleDelayTime <= 0f) return;
        scaleDelayTimerId = CTimerMgr.Instance.AddTimer(scaleTweenTrueAction ??= DelayedPressScale, scaleDelayTime, 1, false);
    }

    public void StopDelayScaleTimer()
    {
        if (scaleDelayTimerId > 0) CTimerMgr.Instance.StopTimerById(scaleDelayTimerId);
        scaleDelayTimerId = 0;
    }

    private void DelayedPressScale()
    {
        scaleDelayTimerId = 0;
        ScaleTween(true);
    }

    // ---- long press and long click ----

    private void StartLongPressTimer()
    {
        StopLongPressTimer();
        longPressCheckTimerId = CTimerMgr.Instance.AddTimer(longPressCheckAction ??= LongPressReached, longPressCheckTime, 1, false);
    }

    private void StopLongPressTimer()
    {
        if (longPressCheckTimerId > 0) CTimerMgr.Instance.StopTimerById(longPressCheckTimerId);
        longPressCheckTimerId = 0;
    }

    private void LongPressReached()
    {
        longPressCheckTimerId = 0;
        if (isInCD) return;
        isSkipClick = true;
        Invoke(mLongPressEvent);
    }

    private void StartLongClick()
    {
        StopLongClick();
        curSpace = maxSpace;
        longClickTime = Time.RealtimeSinceStartup;
        longClickCheckTimerId = CTimerMgr.Instance.AddTimer(longClickCheckAction ??= PollLongClick, minSpace, -1, false);
    }

    private void StopLongClick()
    {
        if (longClickCheckTimerId > 0) CTimerMgr.Instance.StopTimerById(longClickCheckTimerId);
        longClickCheckTimerId = 0;
        longClickTime = 0f;
    }

    private void PollLongClick()
    {
        // The steps add up in floats; a poll that lands on a step's time within rounding takes it.
        if (Time.RealtimeSinceStartup + StepTolerance < longClickTime + curSpace) return;
        longClickTime += curSpace;
        curSpace = MathF.Max(curSpace - addSpace, minSpace);
        if (!isInCD) Invoke(mLongClickEvent);
    }

    // ---- sound ----

    public void PlaySoundBank()
    {
        if (soundEnable != FunctionStateType.on) return;
        var key = mBtnState == BtnState.Gray ? mUnableBankKey : mSoundBankKey;
        if (string.IsNullOrEmpty(key)) return;
        try { s_playSound(key); }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    // ---- life cycle ----

    private void StopAll()
    {
        CancelTween();
        StopDelayScaleTimer();
        StopLongPressTimer();
        StopLongClick();
    }

    protected override void OnEnable()
    {
        StopAll();
        fromScale = Transform.LocalScale;
        base.OnEnable();
    }

    protected override void OnDestroy()
    {
        StopAll();
        mClickEvent = mDownEvent = mUpEvent = null;
        mLongPressEvent = mLongClickEvent = null;
        base.OnDestroy();
    }
}
