using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A pooled stopwatch that writes timing lines to the log during start-up and loading. It reads
/// the engine's clock, so it follows a fake clock in tests.
/// </summary>
public sealed class CTimeCollector
{
    internal const string POINT_FORMAT = "<color=red>{0}, 距离前一步:{1}ms, 距离开始:{2}ms</color>";

    private static readonly ObjectPool<CTimeCollector> s_pool = new(null, null);

    private long m_fLastElapsed;
    private readonly ClockWatch m_watch = new();

    public static CTimeCollector Create(string strDesc)
    {
        var c = s_pool.Get();
        c.Start(strDesc);
        return c;
    }

    public void Start(string strDesc)
    {
        m_watch.Restart();
        m_fLastElapsed = 0;
    }

    /// <summary>Logs the step since the previous point and the total, when the total exceeds <paramref name="inteval"/> ms.</summary>
    public void LogPoint(string strDesc, int inteval)
    {
        long total = m_watch.ElapsedMilliseconds;
        if (total > inteval) Debugger.Log(POINT_FORMAT, strDesc, total - m_fLastElapsed, total);
        m_fLastElapsed = total;
    }

    /// <summary>Logs a last point and goes back to the pool; the caller must not use the object afterwards.</summary>
    public void Stop(string strDesc, int inteval)
    {
        LogPoint(strDesc, inteval);
        m_watch.Stop();
        s_pool.Release(this, true);
    }

    /// <summary>A stopwatch over the engine clock, in whole milliseconds.</summary>
    private sealed class ClockWatch
    {
        private double m_start;
        private double m_stoppedAt = double.NaN;

        public void Restart() { m_start = EngineLoop.Clock.Now; m_stoppedAt = double.NaN; }
        public void Stop() => m_stoppedAt = EngineLoop.Clock.Now;

        public long ElapsedMilliseconds
        {
            get
            {
                double end = double.IsNaN(m_stoppedAt) ? EngineLoop.Clock.Now : m_stoppedAt;
                return (long)Math.Round((end - m_start) * 1000.0);
            }
        }
    }
}
