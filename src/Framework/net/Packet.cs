using System.Buffers;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A byte buffer with a big-endian cursor. <see cref="Data"/> may be longer than the valid
/// content (pooled arrays are at least the asked length); <see cref="Size"/> bytes are valid and
/// the cursor never passes them.
/// </summary>
public class Packet
{
    public byte[]? Data { get; set; }
    public int Size { get; set; }
    /// <summary>The cursor.</summary>
    protected internal int m_index;

    public Packet() { }

    public Packet(byte[] data, int size)
    {
        Data = data;
        Size = size;
    }

    /// <summary>The shared pool that packet buffers are rented from.</summary>
    internal static ArrayPool<byte> Pool => ArrayPool<byte>.Shared;

    /// <summary>A packet over a pooled copy of <paramref name="src"/>.</summary>
    internal static Packet RentCopy(ReadOnlySpan<byte> src)
    {
        var buf = Pool.Rent(Math.Max(1, src.Length));
        src.CopyTo(buf);
        return new Packet(buf, src.Length);
    }

    /// <summary>Gives the buffer back to the pool and forgets it.</summary>
    internal void ReturnToPool()
    {
        var d = Data;
        Data = null;
        if (d != null) Pool.Return(d);
    }

    public void InitIndex(int value) => m_index = value;

    public bool WriteShort(short value)
    {
        if (Data == null || m_index + 2 > Size) return false;
        Data[m_index] = (byte)(value >> 8);
        Data[m_index + 1] = (byte)value;
        m_index += 2;
        return true;
    }

    public bool WriteInt(int value) => WriteUInt((uint)value);

    public bool WriteUInt(uint value)
    {
        if (Data == null || m_index + 4 > Size) return false;
        Data[m_index] = (byte)(value >> 24);
        Data[m_index + 1] = (byte)(value >> 16);
        Data[m_index + 2] = (byte)(value >> 8);
        Data[m_index + 3] = (byte)value;
        m_index += 4;
        return true;
    }

    public bool WriteBytes(byte[] data)
    {
        if (Data == null || m_index + data.Length > Size) return false;
        Buffer.BlockCopy(data, 0, Data, m_index, data.Length);
        m_index += data.Length;
        return true;
    }

    /// <summary>An unsigned 16-bit value (0..65535), or −1 when fewer than 2 bytes are left.</summary>
    public int ReadShort()
    {
        if (Data == null || m_index + 2 > Size)
        {
            EngineLog.LogError("ReadShort index 超出数据长度");
            return -1;
        }
        int v = (Data[m_index] << 8) | Data[m_index + 1];
        m_index += 2;
        return v;
    }

    /// <summary>A signed 32-bit value, or −1 when fewer than 4 bytes are left.</summary>
    public int ReadInt()
    {
        if (Data == null || m_index + 4 > Size)
        {
            EngineLog.LogError("ReadInt index 超出数据长度");
            return -1;
        }
        int v = (Data[m_index] << 24) | (Data[m_index + 1] << 16) | (Data[m_index + 2] << 8) | Data[m_index + 3];
        m_index += 4;
        return v;
    }

    public override string ToString()
    {
        int valid = Data == null ? 0 : Math.Min(Size, Data.Length);
        return string.Format("Size:{0}, Length:{1}, Data:", Size, Data?.Length ?? 0)
            + (valid == 0 ? "" : Convert.ToHexString(Data!, 0, valid));
    }
}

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
