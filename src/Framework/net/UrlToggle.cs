using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A main and a backup address with a position: position 0 is the main address, 1 the backup, 2
/// the main again, and so on (the address in use is entry position modulo 2). Callers move on
/// after a failure with <see cref="NextUrl"/>. With automatic return on, reading
/// <see cref="CurrUrl"/> more than 60 seconds of unscaled time after leaving the main address goes
/// back to it. Main thread only.
/// </summary>
public class UrlToggle
{
    /// <summary>Seconds of unscaled time after which an automatic pair returns to its main address.</summary>
    public const double AUTO_RETURN_SECONDS = 60;

    private readonly string?[] m_urls = new string?[2];
    private readonly bool m_canAutoChangeUrlToMain;
    /// <summary>Unscaled time at which the position last left 0.</summary>
    private double m_bakUrlStartSec;
    private int m_index;

    public UrlToggle() : this(false) { }

    public UrlToggle(bool canAutoChangeUrlToMain) => this.m_canAutoChangeUrlToMain = canAutoChangeUrlToMain;

    public UrlToggle(string? strUrlMain, string? strUrlBak, bool canAutoChangeUrlToMain) : this(canAutoChangeUrlToMain) =>
        SetURL(strUrlMain, strUrlBak);

    /// <summary>Stores both addresses and goes back to position 0; the recorded time stays.</summary>
    public void SetURL(string? strUrlMain, string? strUrlBak)
    {
        m_urls[0] = strUrlMain;
        m_urls[1] = strUrlBak;
        m_index = 0;
    }

    /// <summary>The position. Moving it off 0 records the current unscaled time.</summary>
    public int Index
    {
        get => m_index;
        set
        {
            if (m_index == 0 && value != 0) m_bakUrlStartSec = Time.UnscaledTime;
            m_index = value;
        }
    }

    /// <summary>The address in use; may first return to the main address (automatic pairs).</summary>
    public string? CurrUrl
    {
        get
        {
            if (m_canAutoChangeUrlToMain && m_index != 0 && Time.UnscaledTime - m_bakUrlStartSec > AUTO_RETURN_SECONDS)
            {
                m_index = 0;
                Debugger.Log("UrlToggle：自动切换到主地址0");
            }
            return m_urls[m_index % 2];
        }
    }

    /// <summary>The address used before the last switch: the backup at position 0.</summary>
    public string? LastUrl => m_index == 0 ? m_urls[1] : m_urls[(m_index - 1) % 2];

    public string? MainUrl => m_urls[0];
    public string? BakUrl => m_urls[1];

    /// <summary>True only at position 0 (the first use of the main address).</summary>
    public bool IsCurrMain => m_index == 0;
    /// <summary>True only at position 1 (the first use of the backup address).</summary>
    public bool IsCurrBak => m_index == 1;

    public void Reset() => m_index = 0;

    /// <summary>Switches to the other address.</summary>
    public void NextUrl()
    {
        if (m_index == 0) m_bakUrlStartSec = Time.UnscaledTime;
        m_index++;
        Debugger.Log("UrlToggle：手动切换到下个地址：" + m_index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
