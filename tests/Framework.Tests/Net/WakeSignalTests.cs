using System.Diagnostics;
using System.Net.Sockets;

namespace Vantor.Tests;

public class WakeSignalTests
{
    [Fact]
    public void Signals_before_a_wake_cost_one_datagram_and_end_the_wait_at_once()
    {
        using var wake = new WakeSignal();
        Assert.False(wake.Take());
        for (int i = 0; i < 100; i++) wake.Signal();
        var sw = Stopwatch.StartNew();
        Assert.True(wake.Receiver.Poll(5_000_000, SelectMode.SelectRead));
        Assert.True(sw.Elapsed.TotalSeconds < 4, "the wait was not ended by the signal");
        Assert.Equal(1, wake.Receiver.Available);
        Assert.True(wake.Take());
        Assert.Equal(0, wake.Receiver.Available);
        Assert.False(wake.Take());
        // A signal after the take wakes the next wait again.
        wake.Signal();
        Assert.True(wake.Receiver.Poll(5_000_000, SelectMode.SelectRead));
        Assert.True(wake.Take());
    }
}
