/*
 * Checks WakeSignal, which ends a socket wait early: Signal makes the Receiver readable, and Take
 * tells whether a signal was pending and empties the Receiver. Poll takes microseconds, so
 * 5_000_000 is a limit of 5 s.
 */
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
        // Take must read the byte as well as clear the pending signal, or the next wait would end
        // at once.
        Assert.Equal(0, wake.Receiver.Available);
        Assert.False(wake.Take());
        // A signal after the take wakes the next wait again.
        wake.Signal();
        Assert.True(wake.Receiver.Poll(5_000_000, SelectMode.SelectRead));
        Assert.True(wake.Take());
    }

    [Fact]
    public void A_byte_that_comes_after_its_signal_was_taken_does_not_keep_ending_the_waits()
    {
        using var wake = new WakeSignal();
        wake.Signal();
        Assert.True(wake.Take());
        // The byte of a signal already answered, arriving late.
        using (var late = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            late.SendTo(new byte[1], wake.Receiver.LocalEndPoint!);
        Assert.True(wake.Receiver.Poll(5_000_000, SelectMode.SelectRead));
        // No signal is pending, so Take says false, yet it still has to drain the stray byte; the
        // zero-length Poll below proves that it did.
        Assert.False(wake.Take());
        Assert.False(wake.Receiver.Poll(0, SelectMode.SelectRead));
    }
}
