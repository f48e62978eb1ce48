using System.Buffers;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The receive buffer of one TCP connection: cuts the byte stream into frames (a 2-byte
/// big-endian payload length, then the payload). The last byte of the buffer is never filled,
/// so a 65536-byte buffer holds frames of at most 65535 bytes (payloads of at most 65533).
/// </summary>
public class TcpPacket : Packet
{
    /// <summary>Bytes held, which is also where the next read goes.</summary>
    public int Index { get; set; }
    /// <summary>Total size (L + 2) of the frame at the start of the buffer; 0 until its length field was read.</summary>
    public int PacketSize { get; set; }
    /// <summary>Room for the next read.</summary>
    public int EmptySize => Size - Index - 1;

    /// <summary>
    /// True when a complete length field announces a frame that the buffer can never hold:
    /// the stream cannot go on and the connection must be dropped.
    /// </summary>
    public bool IsOversize => Index >= 2 && PacketSize > Size - 1;

    public void ReadSizeFromHead() => PacketSize = ((Data![0] << 8) | Data[1]) + 2;

    /// <summary>
    /// One read step: reads what is available (at most the free room) from the stream, completes
    /// the length field when it was not yet whole, and advances <see cref="Index"/>. Payloads are
    /// then taken with <see cref="ReadMessage"/>. Returns the bytes read (0: nothing read).
    /// </summary>
    public int ReadFrom(Stream stream, int available)
    {
        int n = Math.Min(available, EmptySize);
        if (n <= 0) return 0;
        int before = Index;
        int got = stream.Read(Data!, Index, n);
        if (got <= 0) return 0;
        if (before < 2) ReadSizeFromHead();
        Index += got;
        return got;
    }

    /// <summary>The same step over bytes already in memory (tests, tools).</summary>
    public int ReadFrom(ReadOnlySpan<byte> src)
    {
        int n = Math.Min(src.Length, EmptySize);
        if (n <= 0) return 0;
        int before = Index;
        src[..n].CopyTo(Data.AsSpan(Index));
        if (before < 2) ReadSizeFromHead();
        Index += n;
        return n;
    }

    /// <summary>
    /// Takes every complete frame in the buffer, in order, handing each payload to
    /// <paramref name="take"/>, then moves what is left (a partial frame) to the front once.
    /// A buffer full of small frames thus costs one pass over its bytes, not one move of the rest
    /// per frame. Answers the number of payloads taken.
    /// </summary>
    public int ReadMessages(Action<byte[]> take)
    {
        var data = Data!;
        int start = 0, taken = 0;
        while (Index - start >= 2)
        {
            int size = ((data[start] << 8) | data[start + 1]) + 2;
            if (size > Size - 1 || Index - start < size) break;
            var payload = new byte[size - 2];
            Buffer.BlockCopy(data, start + 2, payload, 0, payload.Length);
            take(payload);
            start += size;
            taken++;
        }
        if (start > 0)
        {
            Index -= start;
            if (Index > 0) Buffer.BlockCopy(data, start, data, 0, Index);
        }
        if (Index >= 2) ReadSizeFromHead();
        else PacketSize = 0;
        return taken;
    }

    /// <summary>The payload of the frame at the start of the buffer once complete, else none.</summary>
    public byte[]? ReadMessage()
    {
        if (PacketSize < 2 || Index < PacketSize) return null;
        var payload = new byte[PacketSize - 2];
        Buffer.BlockCopy(Data!, 2, payload, 0, payload.Length);
        int rest = Index - PacketSize;
        if (rest == 0)
        {
            Index = 0;
            PacketSize = 0;
        }
        else
        {
            Buffer.BlockCopy(Data!, PacketSize, Data!, 0, rest);
            Index = rest;
            PacketSize = 0;
            if (rest >= 2) ReadSizeFromHead();
        }
        return payload;
    }
}
