namespace Vantor.Engine.Kcp;

/// <summary>
/// The KCP library's call surface, one function per library entry point. A handle is the
/// <see cref="KcpControl"/> itself; the output callback receives the user value given at creation,
/// so every object can lead to its own socket.
/// </summary>
public static class Ikcp
{
    public static KcpControl ikcp_create(uint conv, object? user) => new(conv, user);
    public static void ikcp_release(KcpControl kcp) => kcp.Release();
    public static void ikcp_setoutput(KcpControl kcp, KcpOutput? output) => kcp.SetOutput(output);
    public static int ikcp_nodelay(KcpControl kcp, int nodelay, int interval, int resend, int nc) => kcp.NoDelay(nodelay, interval, resend, nc);
    public static int ikcp_wndsize(KcpControl kcp, int sndwnd, int rcvwnd) => kcp.WndSize(sndwnd, rcvwnd);
    public static int ikcp_setmtu(KcpControl kcp, int mtu) => kcp.SetMtu(mtu);
    public static int ikcp_input(KcpControl kcp, byte[] data, int size) => kcp.Input(data.AsSpan(0, size));
    public static void ikcp_update(KcpControl kcp, uint current) => kcp.Update(current);
    public static uint ikcp_check(KcpControl kcp, uint current) => kcp.Check(current);
    public static void ikcp_flush(KcpControl kcp) => kcp.Flush();
    public static int ikcp_send(KcpControl kcp, byte[] buffer, int len) => kcp.Send(buffer.AsSpan(0, len));
    public static int ikcp_peeksize(KcpControl kcp) => kcp.PeekSize();
    public static int ikcp_recv(KcpControl kcp, byte[] buffer, int len) => kcp.Recv(buffer.AsSpan(0, len));
    public static uint ikcp_getconv(KcpControl kcp) => kcp.Conv;
    public static int ikcp_waitsnd(KcpControl kcp) => kcp.WaitSnd;
}
