/*
 * Checks that a damaged bundle is refused with a fitting message by the file, memory and async
 * loading paths, and that an intact one opens only at the right offset. Sample writes a valid
 * two-entry bundle, and Damage pairs functions that spoil a copy of it with words expected in the
 * error. Some of those functions recompute the checksums afterwards, so that the size and range
 * checks behind them are reached. The last test covers a bundle that is itself valid but holds
 * assets that do not decode.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class CorruptBundleTests
{
    /// <summary>
    /// Two entries, so that damage near the end hits b.txt and the error can be checked for naming
    /// the right one.
    /// </summary>
    private static byte[] Sample()
    {
        var e1 = new BundleEntry { Path = "a.txt", Name = "a", Kind = AssetKind.Text };
        var e2 = new BundleEntry { Path = "b.txt", Name = "b", Kind = AssetKind.Text };
        return BundleFormat.Write("sample.vantor3d", "sample", false, new[] { (e1, "first"u8.ToArray()), (e2, "second"u8.ToArray()) });
    }

    public static IEnumerable<object[]> Damage()
    {
        int len = Sample().Length;
        // The layout is prefix, header, table, then payloads; the cuts and flips below are placed
        // relative to these starts.
        int header = BundleFormat.PrefixLength, table = header + BundleFormat.HeaderLength;
        // (description, how to damage, expected words in the error)
        yield return new object[] { "empty", (Func<byte[], byte[]>)(b => b[..8]), "truncated" };
        yield return new object[] { "cut in the header", (Func<byte[], byte[]>)(b => b[..(header + 10)]), "truncated" };
        yield return new object[] { "cut in the table", (Func<byte[], byte[]>)(b => b[..(table + 5)]), "truncated" };
        yield return new object[] { "last byte missing", (Func<byte[], byte[]>)(b => b[..(len - 1)]), "truncated" };
        yield return new object[] { "wrong magic", (Func<byte[], byte[]>)(b => Flip(b, header)), "wrong magic" };
        yield return new object[] { "header bit flipped", (Func<byte[], byte[]>)(b => Flip(b, header + 9)), "damaged header" };
        yield return new object[] { "table bit flipped", (Func<byte[], byte[]>)(b => Flip(b, table + 3)), "damaged table" };
        // Two bytes before the end falls inside the last payload, so header and table still pass
        // and the entry's own checksum has to catch it.
        yield return new object[] { "payload bit flipped", (Func<byte[], byte[]>)(b => Flip(b, len - 2)), "'b.txt' is damaged" };
        // A size this close to the limit overflows a signed 64-bit sum as soon as the header and
        // table lengths are added, so a plain end-of-file comparison could be fooled.
        yield return new object[] { "payload size near 2^63, header checksum kept valid", (Func<byte[], byte[]>)(b => WithPayloadSize(b, long.MaxValue - 8)), "impossible sizes" };
        // The payload "second" is 6 bytes long, and long.MaxValue - 2 + 6 wraps to a negative
        // number, which a simple "offset + size > length" test would let through.
        yield return new object[] { "last entry's offset near 2^63, checksums kept valid", (Func<byte[], byte[]>)(b => WithLastEntryOffset(b, long.MaxValue - 2)), "'b.txt' lies outside the payloads" };
        // Has the right prefix but a web page behind it. The dots make it longer than a header, as
        // otherwise it would be reported as truncated instead.
        yield return new object[] { "not a bundle", (Func<byte[], byte[]>)(_ => "VANTOR3D<html>not found</html>....................................."u8.ToArray()), "wrong magic" };
    }

    /// <summary>
    /// The header keeps the payload size at byte 16 and, at byte 28, the checksum of the 28 bytes
    /// before it, so the size must be written first.
    /// </summary>
    private static byte[] WithPayloadSize(byte[] b, long size)
    {
        var c = (byte[])b.Clone();
        var h = c.AsSpan(BundleFormat.PrefixLength, BundleFormat.HeaderLength);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(h[16..], size);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[28..], System.IO.Hashing.Crc32.HashToUInt32(h[..28]));
        return c;
    }

    /// <summary>Rewrites the last entry's payload offset (the table ends with its offset, size and crc) and re-signs table and header.</summary>
    private static byte[] WithLastEntryOffset(byte[] b, long offset)
    {
        var c = (byte[])b.Clone();
        var h = c.AsSpan(BundleFormat.PrefixLength, BundleFormat.HeaderLength);
        int tableSize = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        var table = c.AsSpan(BundleFormat.PrefixLength + BundleFormat.HeaderLength, tableSize);
        // Offset (8 bytes), size (4) and crc (4) close the table, so the last offset starts 16
        // bytes from its end.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(table[^16..], offset);
        // The table's checksum lies at byte 24 of the header, inside the range the header checksum
        // covers; swapping these two writes would leave the header damaged.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[24..], System.IO.Hashing.Crc32.HashToUInt32(table));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(h[28..], System.IO.Hashing.Crc32.HashToUInt32(h[..28]));
        return c;
    }

    /// <summary>
    /// Works on a copy and turns over a single bit, so the byte is certain to change whatever it
    /// held.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x40; return c; }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFilesGiveAClearErrorAndNoBundle(string what, Func<byte[], byte[]> damage, string expected)
    {
        HeadlessDriver.Start();
        var path = Path.Combine(Fixtures.TempDir("bad"), "sample.vantor3d");
        File.WriteAllBytes(path, damage(Sample()));
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };

        // The Load methods answer null for a damaged file, while Open and OpenFile throw with the
        // reason; both styles are checked on the same bytes.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 8));
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(path), 0, 8));
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => AssetBundle.Open(File.ReadAllBytes(path), 8)).Message);
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.OpenFile(path, 8));
        Assert.Contains(expected, ex.Message);
        // A failed load must not leave a half-opened bundle registered.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        var driver = HeadlessDriver.Start();
        var op = AssetBundle.LoadFromFileAsync(path, 0, 8);
        // The async operation reports its failure only after its background work has ended and a
        // frame has run, so the driver has to step before the result is read.
        Fixtures.Finish(driver, op.Work);
        Assert.True(op.IsDone, what);
        Assert.Null(op.AssetBundle);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void IntactFileOpensAtOffset8AndNotAtTheStart()
    {
        HeadlessDriver.Start();
        var path = Path.Combine(Fixtures.TempDir("ok"), "sample.vantor3d");
        File.WriteAllBytes(path, Sample());
        // Offset 0 lands on the prefix instead of the header, a likely caller mistake, so the
        // message has to name the right offset.
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.OpenFile(path, 0));
        Assert.Contains("read from offset 8", ex.Message);
        var b = AssetBundle.OpenFile(path, 8);
        Assert.Equal("second", b.LoadAsset<TextAsset>("b")!.Text);
        // An offset far beyond the end counts as bad data, while a missing file keeps its own
        // exception type.
        Assert.Throws<InvalidDataException>(() => AssetBundle.OpenFile(path, 100_000));
        Assert.Throws<FileNotFoundException>(() => AssetBundle.OpenFile(path + ".missing", 8));
        b.Unload(true);
    }

    [Fact]
    public void AssetThatDoesNotDecodeGivesNothingAndTheRestStillLoads()
    {
        HeadlessDriver.Start();
        var bad = new BundleEntry { Path = "broken.png", Name = "broken", Kind = AssetKind.Texture };
        var tpl = new BundleEntry { Path = "broken.template", Name = "tpl", Kind = AssetKind.Template };
        var good = new BundleEntry { Path = "good.txt", Name = "good", Kind = AssetKind.Text };
        // The bundle is written normally, so its checksums match and opening succeeds; the failure
        // shows only when the picture or template is decoded.
        var b = AssetBundle.Open(BundleFormat.Write("x.vantor3d", "x", false,
            new[] { (bad, "not a png"u8.ToArray()), (tpl, "{ nope"u8.ToArray()), (good, "ok"u8.ToArray()) }), 8);
        Assert.Null(b.LoadAsset<Texture2D>("broken"));
        Assert.Null(b.LoadAsset<ObjectTemplate>("tpl"));
        // Entries that fail to decode are left out of the result instead of appearing as null or
        // stopping the others.
        Assert.Equal(new[] { "good" }, b.LoadAllAssets().Select(a => a.Name));
        b.Unload(true);
    }
}
