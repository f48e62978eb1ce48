/*
 * Runs a UDPConnector against a plain loopback socket through one whole life: a send before
 * connecting, traffic both ways, then a double close. The server learns the client's address from
 * the first datagram it receives, so the client has to send before the server can answer.
 */
using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor.Tests;

public class UdpConnectorTests
{
    [Fact]
    public void Datagrams_cross_whole_and_close_reports_once()
    {
        var driver = HeadlessDriver.Start();
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.LocalEndPoint!).Port;

        var c = new UDPConnector();
        int connected = 0, disconnected = 0;
        c.OnConnected += () => connected++;
        c.OnDisconnected += () => disconnected++;
        c.Send(new byte[] { 1 }); // before Connect: dropped
        c.Connect("127.0.0.1", port);
        Assert.Equal(1, connected);
        Assert.Equal(ConnectState.Connected, c.State);

        c.Send(new byte[] { 0, 5, 9 });
        var buf = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        server.ReceiveTimeout = 5000;
        int n = server.ReceiveFrom(buf, ref from);
        Assert.Equal(new byte[] { 0, 5, 9 }, buf[..n]); // no length field added or stripped; the early send is gone

        // A zero-length datagram is a message of its own: it must come out as an empty array and
        // not be taken for "nothing received".
        server.SendTo(Array.Empty<byte>(), from);
        server.SendTo(new byte[] { 0, 3, 1 }, from);
        var got = new List<byte[]>();
        // ReceiveAll may give null or just one of the two datagrams on a pass, so the results are
        // gathered over several steps.
        NetPump.Until(driver, () => { var all = c.ReceiveAll(); if (all != null) got.AddRange(all); return got.Count == 2; });
        Assert.Empty(got[0]);
        Assert.Equal(new byte[] { 0, 3, 1 }, got[1]);

        c.Close();
        c.Close();
        Assert.Equal(1, disconnected);
        Assert.Equal(ConnectState.Disconnected, c.State);
        Assert.Null(c.Receive());
    }
}
