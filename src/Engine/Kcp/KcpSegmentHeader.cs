using System.Buffers.Binary;

namespace Vantor.Engine.Kcp;

/// <summary>
/// The 24-byte segment header of the KCP wire format, all fields little-endian:
/// conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32, len u32, then len data bytes.
/// </summary>
public struct KcpSegmentHeader
{
    public const int Size = 24;

    /// <summary>Data segment.</summary>
    public const byte CMD_PUSH = 81;
    /// <summary>Acknowledgement of one data segment.</summary>
    public const byte CMD_ACK = 82;
    /// <summary>Window probe: asks the peer to tell its receive window.</summary>
    public const byte CMD_WASK = 83;
    /// <summary>Window tell: carries the sender's receive window and nothing else.</summary>
    public const byte CMD_WINS = 84;

    public uint Conv;
    public byte Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;
    public uint Len;

    /// <summary>Writes the header into the first 24 bytes of <paramref name="dst"/>.</summary>
    public readonly void Write(Span<byte> dst)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(dst, Conv);
        dst[4] = Cmd;
        dst[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(dst[6..], Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[8..], Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[12..], Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[16..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[20..], Len);
    }

    /// <summary>Reads a header from the first 24 bytes of <paramref name="src"/>.</summary>
    public static KcpSegmentHeader Read(ReadOnlySpan<byte> src) => new()
    {
        Conv = BinaryPrimitives.ReadUInt32LittleEndian(src),
        Cmd = src[4],
        Frg = src[5],
        Wnd = BinaryPrimitives.ReadUInt16LittleEndian(src[6..]),
        Ts = BinaryPrimitives.ReadUInt32LittleEndian(src[8..]),
        Sn = BinaryPrimitives.ReadUInt32LittleEndian(src[12..]),
        Una = BinaryPrimitives.ReadUInt32LittleEndian(src[16..]),
        Len = BinaryPrimitives.ReadUInt32LittleEndian(src[20..]),
    };

    /// <summary>The conversation id of a datagram that holds at least one segment header.</summary>
    public static uint ReadConv(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadUInt32LittleEndian(datagram);
}
