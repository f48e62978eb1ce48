using System.Globalization;
using Vantor;
using Vantor.Engine;

namespace Vexel.Tween;

/// <summary>
/// A rolling number on a text: the value between start and target shown as a whole number,
/// grouped by thousands ("1,234,567"; a negative number groups its digits only, "-1,234"), or in
/// a number format, optionally inside a composite format with "{0}". The number is 64-bit.
/// </summary>
public class TweenJumpObj : TweenObjectBase
{
    public Text? _text;
    public double _startVal, _targetVal;
    public float _time;
    public string? _toString;
    public string? _format;
    private long m_shown;
    private bool m_hasShown;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_text);

    public override bool Excute(float dt)
    {
        _dt += dt;
        double factor = _time > 0f ? _dt / (double)_time : 1.0;
        long n = ToLong(VexelMath.Lerp(_startVal, _targetVal, factor));
        // The text is only rebuilt when the number changed.
        if (!m_hasShown || n != m_shown)
        {
            m_shown = n;
            m_hasShown = true;
            _text!.TextValue = Compose(n, _toString, _format);
        }
        return _dt >= _time;
    }

    /// <summary>Truncation toward zero, saturating at the ends of the 64-bit range (NaN shows 0).</summary>
    public static long ToLong(double v)
    {
        if (double.IsNaN(v)) return 0;
        if (v >= 9.2233720368547758E18) return long.MaxValue;
        if (v <= -9.2233720368547758E18) return long.MinValue;
        return (long)v;
    }

    /// <summary>The text of <paramref name="n"/>; a pattern the formatter rejects falls back to the grouped digits.</summary>
    public static string Compose(long n, string? toString, string? format)
    {
        string text;
        if (!string.IsNullOrEmpty(toString))
        {
            try { text = n.ToString(toString, CultureInfo.CurrentCulture); }
            catch (FormatException) { text = Group(n); }
        }
        else text = Group(n);
        if (!string.IsNullOrEmpty(format))
        {
            try { text = string.Format(CultureInfo.CurrentCulture, format, text); }
            catch (FormatException) { }
        }
        return text;
    }

    /// <summary>Invariant digits with "," before every third digit from the right.</summary>
    public static string Group(long n)
    {
        Span<char> digits = stackalloc char[20];
        ulong u = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        int len = 0;
        do { digits[len++] = (char)('0' + (int)(u % 10)); u /= 10; } while (u != 0);
        int commas = (len - 1) / 3;
        Span<char> buf = stackalloc char[28];
        int w = 0;
        if (n < 0) buf[w++] = '-';
        for (int i = len - 1; i >= 0; i--)
        {
            buf[w++] = digits[i];
            if (i > 0 && i % 3 == 0) buf[w++] = ',';
        }
        return new string(buf[..w]);
    }
}
