using Vantor.Engine.Kcp;

namespace Vantor;

/// <summary>
/// The KCP library's functions as the connector calls them. Every wrapper but
/// <see cref="KcpCreate"/> refuses a missing handle.
/// </summary>
public static class CKcp
{
    private static KcpControl Check(KcpControl? kcp) => kcp ?? throw new InvalidOperationException("kcp error, kcp point is zero");

    public static KcpControl KcpCreate(uint conv, object? user) => Ikcp.ikcp_create(conv, user);
    public static void KcpSetoutput(KcpControl? kcp, KcpOutput output) => Ikcp.ikcp_setoutput(Check(kcp), output);
    public static int KcpNodelay(KcpControl? kcp, int nodelay, int interval, int resend, int nc) => Ikcp.ikcp_nodelay(Check(kcp), nodelay, interval, resend, nc);
    public static int KcpWndsize(KcpControl? kcp, int sndwnd, int rcvwnd) => Ikcp.ikcp_wndsize(Check(kcp), sndwnd, rcvwnd);
    public static int KcpInput(KcpControl? kcp, byte[] data, int size) => Ikcp.ikcp_input(Check(kcp), data, size);
    public static void KcpUpdate(KcpControl? kcp, uint current) => Ikcp.ikcp_update(Check(kcp), current);
    public static int KcpSend(KcpControl? kcp, byte[] buffer, int len) => Ikcp.ikcp_send(Check(kcp), buffer, len);
    public static int KcpPeeksize(KcpControl? kcp) => Ikcp.ikcp_peeksize(Check(kcp));
    public static int KcpRecv(KcpControl? kcp, byte[] buffer, int len) => Ikcp.ikcp_recv(Check(kcp), buffer, len);
    public static uint KcpCheck(KcpControl? kcp, uint current) => Ikcp.ikcp_check(Check(kcp), current);
    public static void KcpFlush(KcpControl? kcp) => Ikcp.ikcp_flush(Check(kcp));
    public static uint KcpGetconv(KcpControl? kcp) => Ikcp.ikcp_getconv(Check(kcp));
    public static void KcpRelease(KcpControl? kcp) => Ikcp.ikcp_release(Check(kcp));
    public static int KcpSetmtu(KcpControl? kcp, int mtu) => Ikcp.ikcp_setmtu(Check(kcp), mtu);
    public static int KcpWaitsnd(KcpControl? kcp) => Ikcp.ikcp_waitsnd(Check(kcp));

    /// <summary>Message bytes the object still has to send or see acknowledged.</summary>
    public static long KcpWaitsndBytes(KcpControl? kcp) => Check(kcp).WaitSndBytes;

    /// <summary>True once the object has given up on the link (a segment sent its dead-link number of times unanswered).</summary>
    public static bool KcpIsDeadLink(KcpControl? kcp) => Check(kcp).State < 0;
}
