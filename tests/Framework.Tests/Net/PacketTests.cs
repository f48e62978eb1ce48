/*
 * Pins down the byte order and bounds of Packet's cursor reads and writes, and its text form, on
 * small arrays with known bytes.
 */
namespace Vantor.Tests;

public class PacketTests
{
    [Fact]
    public void Cursor_writes_are_big_endian_and_refuse_what_does_not_fit()
    {
        // The size of 12, not the array's 16 bytes, limits the writes: after 2 + 4 + 4 bytes, 2
        // are left.
        var p = new Packet(new byte[16], 12);
        Assert.True(p.WriteShort(0x1234));
        Assert.True(p.WriteInt(-2));
        Assert.True(p.WriteUInt(0xA1B2C3D4));
        Assert.Equal(new byte[] { 0x12, 0x34, 0xFF, 0xFF, 0xFF, 0xFE, 0xA1, 0xB2, 0xC3, 0xD4 }, p.Data![..10]);

        // 2 bytes of room: an int does not fit and nothing is written.
        Assert.False(p.WriteInt(0x55555555));
        Assert.Equal(0, p.Data[10]);
        Assert.True(p.WriteBytes(new byte[] { 7, 8 }));
        Assert.False(p.WriteBytes(new byte[] { 9 }));

        Assert.False(new Packet().WriteShort(1));
        Assert.False(new Packet().WriteBytes(new byte[] { 1 }));
    }

    [Fact]
    public void Cursor_reads_give_unsigned_shorts_and_minus_one_past_the_end()
    {
        var p = new Packet(new byte[] { 0xFF, 0xFE, 0x80, 0, 0, 1, 0x42 }, 7);
        // Shorts come back as 0 to 65535, so −1 can only mean too few bytes; for ReadInt it may
        // also be a real value.
        Assert.Equal(0xFFFE, p.ReadShort());
        Assert.Equal(unchecked((int)0x80000001), p.ReadInt());
        Assert.Equal(-1, p.ReadShort()); // one byte left: cursor stays
        Assert.Equal(6, p.m_index);
        Assert.Equal(-1, p.ReadInt());

        var two = new Packet(new byte[] { 0x80, 0x00 }, 2);
        Assert.Equal(0x8000, two.ReadShort());
    }

    [Fact]
    public void ToString_prints_only_the_valid_bytes()
    {
        var data = new byte[16];
        // The fourth byte lies past the size of 3 and must not be printed.
        data[0] = 0xAB; data[1] = 0x01; data[2] = 0xFF; data[3] = 0x77;
        Assert.Equal("Size:3, Length:16, Data:AB01FF", new Packet(data, 3).ToString());
    }
}
