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
