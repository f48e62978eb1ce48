using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A progress bar: a filled image with an optional handle that follows the fill, with an optional
/// smooth rise over <see cref="speed"/> seconds of game time.
/// </summary>
public sealed class EasySlider : ScriptBehaviour
{
    public Image? imgFill;
    public RectTransform? imgHandle;
    /// <summary>Seconds a smooth rise takes.</summary>
    public float speed = 0.5f;
    public float value;

    private bool m_move;
    private float m_speed;
    private float m_destVal;
    private float m_width;
    private bool m_isRTL = true;

    internal bool IsMoving => m_move;

    protected override void Awake()
    {
        m_width = (Transform as RectTransform)?.SizeDelta.x ?? 0f;
        Debugger.Log("EasySlider width:{0}", m_width);
        m_isRTL = Config.Instance?.IsRTL ?? false;
        if (imgHandle != null)
        {
            imgHandle.SceneObject.SetActive(true);
            if (m_isRTL)
            {
                var s = imgHandle.LocalScale;
                imgHandle.LocalScale = new Vector3(-1f, s.y, s.z);
            }
        }
    }

    public void SetValue(float v) => SetUIValue(Mathf.Clamp01(v));

    /// <summary>Shows a value at once (kept within 0..1); the handle sits at its end of the bar.</summary>
    public void SetUIValue(float v)
    {
        v = Mathf.Clamp01(v);
        if (imgFill != null) imgFill.FillAmount = v;
        value = v;
        if (imgHandle != null)
        {
            float x = m_width * v;
            imgHandle.AnchoredPosition = new Vector2(m_isRTL ? -x : x, imgHandle.AnchoredPosition.y);
        }
    }

    /// <summary>Rises to <paramref name="v"/> over <see cref="speed"/> seconds; a lower value (or no rise time) is shown at once.</summary>
    public void SetValueSmooth(float v)
    {
        if (v < value || speed <= 0f)
        {
            m_move = false;
            SetUIValue(v);
            return;
        }
        v = Mathf.Clamp01(v);
        m_destVal = v;
        m_speed = (v - value) / speed;
        m_move = true;
    }

    protected override void Update()
    {
        if (!m_move) return;
        float v = Mathf.Clamp01(value + m_speed * Time.DeltaTime);
        if (v >= m_destVal) { v = m_destVal; m_move = false; }
        SetUIValue(v);
    }
}
