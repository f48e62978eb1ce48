using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The older button that some templates still carry: a press-shrink tween, a click sound and a 0.1 s
/// click filter in unscaled time. New screens use <see cref="ExButton"/>; creating one of these logs an
/// error so the template gets moved over. The press shrinks it to 0.87 over 0.1 s; it is put back on
/// release, or when the tween ends after a release. The click sound is "common_unclick" when not
/// interactable. Clicks closer than 0.1 s of unscaled time to the last are dropped and logged.
/// </summary>
public class ButtonEx : Button
{
    public bool m_bClickTween = true;
    public float m_toScaleVale = 0.87f;
    public bool m_bSound = true;
    public string m_soundName = "city_click";

    internal const float MinClickInterval = 0.1f;
    internal const float PressTime = 0.1f;

    // The last accepted click (unscaled time); the lowest float so the first click always counts.
    private float m_fLastClickTime = float.MinValue;
    private Vector3 m_fromScale = Vector3.one;
    private int m_tweenID;
    private Vector3 m_toScale = Vector3.one;
    private bool m_bPointerUp = true;
    private Action? m_onPressDone;

    internal int TweenId => m_tweenID;

    protected override void Awake()
    {
        base.Awake();
        Debugger.LogError("该button是旧的");
        m_fromScale = Transform.LocalScale;
        m_toScale = m_fromScale * m_toScaleVale;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!m_bClickTween || !IsInteractable()) return;
        m_bPointerUp = false;
        if (m_tweenID != 0) Tween.Cancel(m_tweenID);
        Transform.LocalScale = m_fromScale;
        m_tweenID = Tween.Scale(SceneObject, m_toScale, PressTime).SetOnComplete(m_onPressDone ??= PressDone).Id;
    }

    private void PressDone()
    {
        if (m_bPointerUp) Transform.LocalScale = m_fromScale;
        m_tweenID = 0;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!m_bClickTween || !IsInteractable()) return;
        m_bPointerUp = true;
        // A press tween still running puts the scale back when it ends.
        if (m_tweenID == 0 || !Tween.IsTweening(m_tweenID)) Transform.LocalScale = m_fromScale;
        m_tweenID = 0;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_bSound)
        {
            var key = IsInteractable() ? m_soundName : "common_unclick";
            if (!string.IsNullOrEmpty(key)) ExButton.s_playSound(key);
        }
        float now = Time.unscaledTime;
        float interval = now - m_fLastClickTime;
        if (interval > MinClickInterval)
        {
            base.OnPointerClick(eventData);
            m_fLastClickTime = now;
        }
        else Debugger.Log("<color=red>点击间隔太短，忽略</color>, interval:{0}", interval);
    }
}
