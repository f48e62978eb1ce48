using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// Drives frames while real network threads do their work: each frame advances the fake clock by
/// a few milliseconds and yields the processor briefly. Bounded by a real-time deadline so a
/// broken connection fails the test instead of hanging it.
/// </summary>
internal static class NetPump
{
    public const double FrameSeconds = 0.005;

    public static void Until(HeadlessDriver driver, Func<bool> condition, int deadlineMs = 10_000)
    {
        var end = Environment.TickCount64 + deadlineMs;
        while (!condition())
        {
            if (Environment.TickCount64 > end) throw new TimeoutException("network condition not met in time");
            driver.StepFrame(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for the given real milliseconds (to show that something does not happen).</summary>
    public static void For(HeadlessDriver driver, int realMs)
    {
        var end = Environment.TickCount64 + realMs;
        while (Environment.TickCount64 < end)
        {
            driver.StepFrame(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    public static byte[] Frame(byte[] payload) => Vantor.Tools.DevServer.TcpFrameServer.Frame(payload);

    /// <summary>A payload whose bytes tell its index, so order and integrity can be checked.</summary>
    public static byte[] Numbered(int i, int length)
    {
        var p = new byte[length];
        for (int k = 0; k < length; k++) p[k] = (byte)(i * 31 + k);
        if (length >= 4) BitConverter.TryWriteBytes(p, i);
        return p;
    }
}
