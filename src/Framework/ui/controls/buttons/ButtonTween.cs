/*
 * Grows the object while its button is pressed and snaps it back on release, without a return
 * tween. Awake records the rest scale and derives the pressed scale from it; both pointer handlers
 * cancel the running tween before writing the rest scale.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>A press-grow animation (to 1.1 ×) for any engine button on the same object.</summary>
[RequireComponent(typeof(Button))]
[DisallowMultipleComponent]
public class ButtonTween : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum TweenType { Scale = 0 }

    public TweenType m_TweenType = TweenType.Scale;
    private Vector3 m_toScale = Vector3.one;
    [NotSerialized] public float m_ScaleTime = 0.2f;
    private int m_tweenID;
    private Button? m_button;
    private Vector3 m_fromScale = Vector3.one;

    internal int TweenId => m_tweenID;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_fromScale = Transform.LocalScale;
        m_toScale = m_fromScale * 1.1f;
    }

    /// <summary>
    /// An object disabled while pressed may still be enlarged, so enabling starts from the rest
    /// scale.
    /// </summary>
    protected override void OnEnable() => Transform.LocalScale = m_fromScale;

    private bool Live => m_button != null && !m_button.IsDestroyed && m_button.Interactable;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Live) return;
        if (m_tweenID != 0) Tween.Cancel(m_tweenID);
        // A quick second press would otherwise start from a half-grown scale.
        Transform.LocalScale = m_fromScale;
        m_tweenID = Tween.Scale(SceneObject, m_toScale, m_ScaleTime).Id;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Live) return;
        if (m_tweenID != 0) Tween.Cancel(m_tweenID);
        Transform.LocalScale = m_fromScale;
        m_tweenID = 0;
    }
}
