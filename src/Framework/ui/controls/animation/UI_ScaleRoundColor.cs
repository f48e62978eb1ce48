/*
 * Animates scale, rotation and image colour on every update, with the curves read at the seconds
 * since enabling. DoEnable stores the current scale and restarts the clock; DoUpdate adds scale
 * offsets to that stored scale, and DoDisable writes it back. Rotation and colour are not
 * restored, so they carry over into the next enable.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Drives an object's scale, spin and image colour continuously from curves over the time since it was
/// enabled. A missing or non-finite curve value is ignored; disabling restores the scale.
/// </summary>
public class UI_ScaleRoundColor : ScriptBehaviour
{
    /// <summary>Degrees per frame.</summary>
    public Vector3 RotationSpeed = new(0, 0, 5);
    public AnimationCurve _Scale = new();
    public AnimationCurve _Color = new();
    public bool ZRotaion;
    public AnimationCurve _RotateZ = new();
    public bool ScaleXY;
    public AnimationCurve _ScaleX = new();
    public AnimationCurve _ScaleY = new();
    public bool ColorRGBA;
    public Color ColorStar = Color.white;
    public Color ColorEnd = Color.white;
    private RectTransform? m_rect;
    private Image? m_image;
    private Vector3 m_startScale = Vector3.one;
    /// <summary>
    /// Kept as a double so that GetTime subtracts at full precision and narrows only the small
    /// difference to float.
    /// </summary>
    private double m_startTime;

    protected override void Awake()
    {
        m_rect = Transform as RectTransform;
        m_image = GetComponent<Image>();
    }

    protected override void OnEnable() => DoEnable();
    protected override void Update() => DoUpdate();
    protected override void OnDisable() => DoDisable();

    public void DoEnable()
    {
        PushScale();
        ResetTime();
    }

    public void DoDisable() => PopScale();

    /// <summary>
    /// DoUpdate overwrites the live scale, so calling this mid-animation would make an animated
    /// scale the new base.
    /// </summary>
    public void PushScale() => m_startScale = Transform.LocalScale;
    public void PopScale() => Transform.LocalScale = m_startScale;
    public void ResetTime() => m_startTime = GetNowTime();
    public double GetNowTime() => Time.ScaledTime;
    public float GetTime() => (float)(GetNowTime() - m_startTime);

    // A curve counts only with keys and a finite value.
    private static bool Sample(AnimationCurve? curve, float t, out float v)
    {
        v = 0f;
        if (curve == null || curve.Length == 0) return false;
        v = curve.Evaluate(t);
        if (float.IsFinite(v)) return true;
        v = 0f;
        return false;
    }

    public void DoUpdate()
    {
        float t = GetTime();
        var tr = Transform;
        if (ScaleXY)
        {
            // The result is ignored on purpose: a failed sample yields 0, which leaves that axis
            // at its start scale.
            Sample(_ScaleX, t, out float sx);
            Sample(_ScaleY, t, out float sy);
            float x = m_startScale.x + sx, y = m_startScale.y + sy;
            var cur = tr.LocalScale;
            if (x != cur.x || y != cur.y) tr.LocalScale = new Vector3(x, y, cur.z);
        }
        else if (Sample(_Scale, t, out float s))
        {
            // The curve gives an offset, not a factor: start scale 1 and value 0.2 show 1.2, and
            // value 0 shows the start scale.
            tr.LocalScale = m_startScale + new Vector3(s, s, s);
        }

        if (ZRotaion)
        {
            // The sampled value is a turn added on each update, not an absolute angle, so the
            // total depends on the frame rate.
            if (Sample(_RotateZ, t, out float z)) tr.Rotate(new Vector3(0, 0, z), Space.Self);
        }
        else if (RotationSpeed != Vector3.zero)
        {
            tr.Rotate(RotationSpeed, Space.Self);
        }

        if (m_image != null && !m_image.IsDestroyed && Sample(_Color, t, out float c))
        {
            // The curve runs from ColorEnd at 0 to ColorStar at 1; values outside are clamped.
            if (ColorRGBA) m_image.Color = Color.Lerp(ColorEnd, ColorStar, Mathf.Clamp01(c));
            else
            {
                var col = m_image.Color;
                col.a = c;
                m_image.Color = col;
            }
        }
    }
}
