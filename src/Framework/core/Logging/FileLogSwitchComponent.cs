using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The hidden file-log switch on a tappable object: seven taps in a row, each within 1.5 s of the
/// previous one, switch the file log on. It never switches it off.
/// </summary>
public sealed class FileLogSwitchComponent : Behaviour
{
    public const float CLICK_INTERVAL = 1.5f;
    public const int CLICK_COUNT = 6;

    private float m_fLastClickTime;
    private int m_clickNum;

    protected override void Start() => ClickListener.AddClick(this, (_, _) => OnClick(), false, false);

    internal void OnClick()
    {
        float t = Time.unscaledTime;
        if (t - m_fLastClickTime <= CLICK_INTERVAL)
        {
            m_fLastClickTime = t;
            m_clickNum++;
            if (m_clickNum >= CLICK_COUNT)
            {
                m_clickNum = 0;
                GameMain.SetLogFileEnable(true);
            }
        }
        else
        {
            m_fLastClickTime = t;
            m_clickNum = 0;
        }
    }
}
