using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Rolls a label's number towards a new value over <see cref="time"/> seconds ("," every three
/// digits), with a scale pulse to <see cref="scale"/> and back when that scale is not 1.
/// </summary>
public class ScrollNumText : ScriptBehaviour
{
    public float time = 1;
    public float scale = 2;
    public Text? m_text;

    protected double m_newNum, m_currVal, detleVal, m_speed;
    protected bool m_bTween;
    protected Vector3 m_fromscale = Vector3.one;
    private readonly StringBuilder m_strBuilder = new();

    public double CurrentValue => m_currVal;
    public bool IsRolling => m_bTween;

    protected override void Awake()
    {
        m_text ??= GetComponent<Text>();
        m_fromscale = Transform.LocalScale;
    }

    /// <summary>Shows the number at once and stops a roll.</summary>
    public void SetNumDirect(long newNum)
    {
        if (m_text != null) m_text.TextValue = Util.formatNum(newNum, null);
        m_newNum = m_currVal = newNum;
        m_bTween = false;
        Transform.LocalScale = m_fromscale;
    }

    /// <summary>Starts rolling from the shown value to <paramref name="newNum"/>.</summary>
    public void SetScrollNum(long newNum)
    {
        m_newNum = newNum;
        m_bTween = true;
        Enabled = true;
        if (!(time > 0))
        {
            // A roll of no time ends at once (no speed to work out).
            m_speed = 0;
            m_currVal = m_newNum;
            m_bTween = false;
            if (m_text != null) m_text.TextValue = Util.formatNum(newNum, m_strBuilder);
            return;
        }
        m_speed = (m_newNum - m_currVal) / time;
        // The pulse shows whenever the pulse scale differs from the resting one.
        if (scale != 1f)
        {
            Tween.Cancel(SceneObject);
            Transform.LocalScale = m_fromscale;
            Tween.Scale(SceneObject, new Vector3(scale, scale, scale), time / 2).SetLoopPingPong(1);
        }
    }

    protected override void Update()
    {
        if (m_bTween)
        {
            double step = m_speed * Time.DeltaTime;
            m_currVal += step;
            detleVal = step;
            bool done = m_speed == 0
                || (m_speed > 0 ? m_currVal >= m_newNum : m_currVal <= m_newNum);
            if (done)
            {
                m_currVal = m_newNum;
                m_bTween = false;
            }
            if (m_text != null) m_text.TextValue = Util.formatNum((long)Math.Truncate(m_currVal), m_strBuilder);
        }
        else
        {
            Enabled = false;
            Transform.LocalScale = Vector3.one;
        }
    }

    protected override void OnDisable() => Tween.Cancel(SceneObject);
}
