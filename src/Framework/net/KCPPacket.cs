namespace Vantor;

/// <summary>Commands of the KCP handshake's control datagrams.</summary>
public enum KConnCmd
{
    ConnReq = 1,
    ConnRsp = 2,
    Disconnect = 3,
    Data = 4,
    ReconnReq = 5,
    ReconnRsp = 6,
}

/// <summary>Reason carried by a server's disconnect notice or refusal.</summary>
public enum KDisconnectType
{
    Normal = 0,
    TimeOut = 1,
    Unfound = 2,
    FromChange = 3,
    LinkMax = 4,
    ErrKey = 5,
}

/// <summary>
/// A control datagram of the KCP handshake. All fields are big-endian; the first is the
/// datagram's length minus 2. A reply or notice is 14 bytes: u16 12, u16 command, u16 flow id,
/// u32 conversation id, i32 content.
/// </summary>
public class KCPPacket : Packet
{
    /// <summary>Length of a reply or notice from the server.</summary>
    public const int ReplySize = 14;
    /// <summary>Length of a connect request.</summary>
    public const int ConnectRequestSize = 6;

    public KCPPacket(byte[] data, int size) : base(data, size) { }

    public sealed class KOperateStruct
    {
        public KConnCmd cmd;
        public int flowID;
        public uint conv;
        public int content;

        public override string ToString() => string.Format("cmd:{0}, flowID:{1}, conv:{2}, content:{3}", cmd, flowID, conv, content);
    }

    /// <summary>The fields of a control datagram, or none when its length field does not match its length.</summary>
    public KOperateStruct? ParseOperatePkg()
    {
        InitIndex(0);
        if (Size < 2)
        {
            // No length field at all: the −1 of the missing field must not pass for length 1.
            NetTrace.Warning(string.Format("包长验证失败,headSize:{0}, pktSize:{1}", -1, Size));
            return null;
        }
        int head = ReadShort();
        if (head + 2 != Size)
        {
            NetTrace.Warning(string.Format("包长验证失败,headSize:{0}, pktSize:{1}", head, Size));
            return null;
        }
        var op = new KOperateStruct
        {
            cmd = (KConnCmd)ReadShort(),
            flowID = ReadShort(),
            conv = (uint)ReadInt(),
            content = ReadInt(),
        };
        NetTrace.Log("ParseOperatePkg,info:" + op);
        return op;
    }
}
