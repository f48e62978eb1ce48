using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>A source of monotonic seconds. The frame loop reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double Now => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; tests step frames with it.</summary>
public sealed class FakeClock : IClock
{
    private double m_now;
    public double Now => Volatile.Read(ref m_now);
    public void Advance(double seconds) => Volatile.Write(ref m_now, m_now + seconds);
    public void Set(double seconds) => Volatile.Write(ref m_now, seconds);
}

/// <summary>Frame time. Written by the frame loop; the frame count may be read from any thread.</summary>
public static class Time
{
    private static int s_frameCount;
    internal static IClock s_clock = new RealClock();
    internal static double s_startAt;

    /// <summary>Scaled seconds the last frame took (0 while paused by a time scale of 0).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real seconds the last frame took.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start, as of the start of this frame.</summary>
    public static double ScaledTime { get; internal set; }
    /// <summary>Unscaled seconds since start, as of the start of this frame.</summary>
    public static double UnscaledTime { get; internal set; }
    /// <summary>Real seconds since start, read live from the clock.</summary>
    public static float RealtimeSinceStartup => (float)(s_clock.Now - s_startAt);
    /// <summary>Frames completed before the current one (0 during the first frame).</summary>
    public static int FrameCount { get => Volatile.Read(ref s_frameCount); internal set => Volatile.Write(ref s_frameCount, value); }
    public static float TimeScale { get; set; } = 1f;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame delta the loop accepts; longer stalls are clamped to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Scaled seconds of the fixed step being run, valid inside FixedUpdate.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>Scaled seconds since the last (non-additive) scene load, as of the start of this frame.</summary>
    public static float TimeSinceLevelLoad => (float)(ScaledTime - s_levelLoadedAt);

    internal static double s_levelLoadedAt;

    /// <summary>Shorthand used by code that wants float seconds.</summary>
    public static float time => (float)ScaledTime;
    public static float unscaledTime => (float)UnscaledTime;

    internal static void Reset(IClock clock)
    {
        s_clock = clock;
        s_startAt = clock.Now;
        DeltaTime = UnscaledDeltaTime = 0;
        ScaledTime = UnscaledTime = FixedTime = s_levelLoadedAt = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
    }
}
