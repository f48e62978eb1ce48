using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A bar of two parts: a value v gives the left part v of the bar's width and the right part the
/// rest. The width is measured once, at first use.
/// </summary>
public sealed class SubtendSlider : ScriptBehaviour
{
    private float m_width = float.NaN;
    public RectTransform? m_LeftRect;
    public RectTransform? m_RightRect;

    /// <summary>The value last set; setting it changes nothing on screen.</summary>
    public float value { get; set; }

    public float Width
    {
        get
        {
            if (float.IsNaN(m_width)) m_width = (Transform as RectTransform)?.Rect.width ?? 0f;
            return m_width;
        }
    }

    public void SetValue(float val)
    {
        value = val;
        float w = Width;
        if (m_LeftRect != null) m_LeftRect.SizeDelta = new Vector2(w * val, m_LeftRect.SizeDelta.y);
        if (m_RightRect != null) m_RightRect.SizeDelta = new Vector2(w - w * val, m_RightRect.SizeDelta.y);
    }

    /// <summary>Moves to <paramref name="val"/> over <paramref name="time"/> seconds, replacing any tween of this object.</summary>
    public void TweenValue(float val, float time)
    {
        VexelTween.Cancel(SceneObject);
        VexelTween.SliderMove(this, val, time);
    }
}
