using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Bench.Net;

/// <summary>Steps short frames until a connector is connected (10 s at most).</summary>
internal static class ConnectWait
{
    public static void Until(HeadlessDriver driver, Func<ConnectState> state)
    {
        var until = Stopwatch.StartNew();
        while (state() != ConnectState.Connected)
        {
            if (until.Elapsed.TotalSeconds > 10) throw new TimeoutException("the connector did not connect");
            driver.StepFrame(0.005);
            Thread.Sleep(1);
        }
    }
}
