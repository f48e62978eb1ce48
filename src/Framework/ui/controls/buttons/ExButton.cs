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

    private bool m_hasPlayPointerUp;
    private float m_longPressCheckTime = BaseDef.LONG_PRESS_TIME;
    private int m_longPressCheckTimerId;
    private Action? m_longPressCheckAction;
    private float m_maxSpace = 1.0f;
    private float m_minSpace = BaseDef.CLICK_INTERVAL;
    private float m_addSpace = 0.2f;
    private float m_curSpace;
    private float m_longClickTime;
    private int m_longClickCheckTimerId;
    private Action? m_longClickCheckAction;
    private bool m_isSkipClick;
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
    private int m_scaleTweenId;
    private Vector3 m_fromScale = Vector3.one;
    private Vector3 m_toScale = Vector3.one;
    private int m_scaleDelayTimerId;
    private Action? m_scaleTweenTrueAction;
    // Set when a press scale ran; the release tweens back only after one.
    private bool m_pressScaled;

    private bool m_isGrayEnabled;
    private bool m_isRaycastEnabled = true;

    // The press sound's way out; tests watch it.
    internal static Action<string> s_playSound = static key => SoundModule.Instance?.PlaySound(key, SoundModule.SoundType.GAME, null);

    private bool isInCD => Time.RealtimeSinceStartup - lastClickTime < CD;

    // Test hooks.
    internal int LongPressTimer => m_longPressCheckTimerId;
    internal int LongClickTimer => m_longClickCheckTimerId;
    internal int ScaleDelayTimer => m_scaleDelayTimerId;
    internal int ScaleTweenId => m_scaleTweenId;
    internal bool IsGrayEnabled => m_isGrayEnabled;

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
        if (grey != m_isGrayEnabled)
        {
            m_isGrayEnabled = grey;
            LuaHelper.SetUIGray(this, grey, grey);
        }
        Enabled = enabled;
        if (raycast != m_isRaycastEnabled)
        {
            m_isRaycastEnabled = raycast;
            var graphic = GetComponent<Graphic>();
            if (graphic != null) graphic.RaycastTarget = raycast;
        }
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (isInCD) return;
        m_hasPlayPointerUp = false;
        // A long press swallows only the click that ends it; a press that never clicked
        // (released off the button) must not swallow the next one.
        m_isSkipClick = false;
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
        m_hasPlayPointerUp = true;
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
        if (!m_hasPlayPointerUp)
        {
            StopLongPressTimer();
            StopLongClick();
            StopDelayScaleTimer();
            ScaleTweenForClick();
            PlaySoundBank();
        }
        m_hasPlayPointerUp = false;
        if (CDEnable && CD != 0f) lastClickTime = Time.RealtimeSinceStartup;
        if (!m_isSkipClick) Invoke(mClickEvent, eventData);
        m_isSkipClick = false;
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
        if (m_scaleTweenId > 0) ZrTween.cancel(m_scaleTweenId);
        if (pressed)
        {
            if (m_scaleTweenId > 0) t.LocalScale = m_fromScale;
            m_fromScale = t.LocalScale;
            m_toScale = m_fromScale * 0.9f;
            m_scaleTweenId = Tween.Scale(SceneObject, m_toScale, scaleTime).Id;
            m_pressScaled = true;
        }
        else
        {
            if (m_scaleTweenId > 0) t.LocalScale = m_toScale;
            m_scaleTweenId = Tween.Scale(SceneObject, m_fromScale, scaleTime).Id;
            m_pressScaled = false;
        }
    }

    public void ScaleTweenForClick()
    {
        if (mBtnState != BtnState.Normal || scaleEnable != FunctionStateType.on) return;
        CancelTween();
        m_fromScale = Transform.LocalScale;
        m_toScale = m_fromScale * 0.9f;
        m_scaleTweenId = Tween.Scale(SceneObject, m_toScale, scaleTime).SetLoopPingPong(2).Id;
    }

    public void CancelTween()
    {
        m_pressScaled = false;
        if (m_scaleTweenId <= 0) return;
        ZrTween.cancel(m_scaleTweenId);
        m_scaleTweenId = 0;
        Transform.LocalScale = m_fromScale;
    }

    public void StartDelayScaleTimer()
    {
        StopDelayScaleTimer();
        if (scaleDelayTime <= 0f) return;
        m_scaleDelayTimerId = CTimerMgr.Instance.AddTimer(m_scaleTweenTrueAction ??= DelayedPressScale, scaleDelayTime, 1, false);
    }

    public void StopDelayScaleTimer()
    {
        if (m_scaleDelayTimerId > 0) CTimerMgr.Instance.StopTimerById(m_scaleDelayTimerId);
        m_scaleDelayTimerId = 0;
    }

    private void DelayedPressScale()
    {
        m_scaleDelayTimerId = 0;
        ScaleTween(true);
    }

    // ---- long press and long click ----

    private void StartLongPressTimer()
    {
        StopLongPressTimer();
        m_longPressCheckTimerId = CTimerMgr.Instance.AddTimer(m_longPressCheckAction ??= LongPressReached, m_longPressCheckTime, 1, false);
    }

    private void StopLongPressTimer()
    {
        if (m_longPressCheckTimerId > 0) CTimerMgr.Instance.StopTimerById(m_longPressCheckTimerId);
        m_longPressCheckTimerId = 0;
    }

    private void LongPressReached()
    {
        m_longPressCheckTimerId = 0;
        if (isInCD) return;
        m_isSkipClick = true;
        Invoke(mLongPressEvent);
    }

    private void StartLongClick()
    {
        StopLongClick();
        m_curSpace = m_maxSpace;
        m_longClickTime = Time.RealtimeSinceStartup;
        m_longClickCheckTimerId = CTimerMgr.Instance.AddTimer(m_longClickCheckAction ??= PollLongClick, m_minSpace, -1, false);
    }

    private void StopLongClick()
    {
        if (m_longClickCheckTimerId > 0) CTimerMgr.Instance.StopTimerById(m_longClickCheckTimerId);
        m_longClickCheckTimerId = 0;
        m_longClickTime = 0f;
    }

    private void PollLongClick()
    {
        // The steps add up in floats; a poll that lands on a step's time within rounding takes it.
        if (Time.RealtimeSinceStartup + StepTolerance < m_longClickTime + m_curSpace) return;
        m_longClickTime += m_curSpace;
        m_curSpace = MathF.Max(m_curSpace - m_addSpace, m_minSpace);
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
        m_fromScale = Transform.LocalScale;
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
