/*
 * Checks the MD5, XXTEA and gzip helpers against known digests, a second cipher implementation,
 * the gzip command-line tool and the platform's GZipStream. Failures are reported in different
 * ways: the MD5 check returns a message or null, while the gzip file helpers return a code or a
 * bool and must leave no output file behind. The lower-level Gzip class throws when its output
 * would pass a given limit. Tests that touch files work in directories obtained from TestDirs.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

public class Md5FormTests
{
    [Fact]
    public void TheTwoFormsDifferByLeadingZeros()
    {
        // The string overload pads each byte to two hex digits, while the byte overload drops the
        // leading zero of each byte. Here the second byte, 01, becomes "1", leaving 31 digits
        // instead of 32.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5Helper.GetMd5("abc"));
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", Md5Helper.GetMd5(Encoding.UTF8.GetBytes("abc")));
    }

    [Fact]
    public void FileChecksUseTheUnpaddedForm()
    {
        // An input whose digest starts with a zero byte: its unpadded text starts "0" then the next byte.
        byte[] data = Enumerable.Range(0, 100_000).Select(i => BitConverter.GetBytes(i)).First(b => MD5.HashData(b)[0] == 0);
        var digest = MD5.HashData(data);
        var dir = TestDirs.Make("md5-");
        var file = Path.Combine(dir, "b.vantor3d");
        File.WriteAllBytes(file, data);

        string unpadded = Md5Helper.GetFileMd5(file);
        string padded = Convert.ToHexStringLower(digest);
        // The first digest byte is zero and prints as a single "0", so at least one digit is
        // missing whatever the other bytes are.
        Assert.True(unpadded.Length < 32);
        Assert.StartsWith("0" + digest[1].ToString("x"), unpadded);
        // Null means a match. The comparison is exact, so both the padded form and the upper-case
        // form of the same digest are refused.
        Assert.Null(Md5Helper.CheckFileMd5(file, unpadded));
        Assert.NotNull(Md5Helper.CheckFileMd5(file, padded));
        Assert.NotNull(Md5Helper.CheckFileMd5(file, unpadded.ToUpperInvariant()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoExpectedValueMeansNoCheck(string? expected)
    {
        // The path doesn't exist, so a null result shows that a missing expected value skips the
        // check, whatever the state of the file.
        Assert.Null(Md5Helper.CheckFileMd5("/nonexistent/file", expected));
    }

    [Fact]
    public void AMissingFileIsAMismatchWithAnEmptyDigest()
    {
        // An unreadable path gives an empty digest instead of an exception, which is why the
        // message ends right after "realMd5:".
        Assert.Equal("", Md5Helper.GetFileMd5("/nonexistent/x"));
        Assert.Equal("CheckFileMd5 fail, file:/nonexistent/x, inmd5:abc, realMd5:", Md5Helper.CheckFileMd5("/nonexistent/x", "abc"));
    }
}

public class XxteaTests
{
    /// <summary>A second, deliberately plain XXTEA, written from the published description.</summary>
    private static uint[] Reference(uint[] v, uint[] key)
    {
        // The rounds write in place, so work on a copy and leave the caller's words alone.
        v = (uint[])v.Clone();
        int n = v.Length;
        // A single word has no neighbour to mix with and is returned unchanged.
        if (n < 2) return v;
        uint sum = 0;
        // Shorter inputs get more rounds: three words give 6 + 52 / 3 = 23, two words give 32.
        for (int round = 0; round < 6 + 52 / n; round++)
        {
            sum = unchecked(sum + 0x9E3779B9);
            uint e = (sum >> 2) & 3;
            // The words form a ring and must be updated in ascending order. From the second word
            // on, z is a value already changed in this round, and for the last word y is the new
            // first word.
            for (int p = 0; p < n; p++)
            {
                uint y = v[(p + 1) % n];
                uint z = v[(p + n - 1) % n];
                // The key index (p & 3) ^ e stays within 0 to 3, so the key must have four words.
                uint mx = unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)));
                v[p] = unchecked(v[p] + mx);
            }
        }
        return v;
    }

    private static uint[] Words(byte[] b, int count)
    {
        // Packs bytes into words with the lowest byte first and leaves unused bytes zero: "12345"
        // becomes 0x34333231 and 0x00000035. The count must cover all the bytes, or the index runs
        // out of range.
        var w = new uint[count];
        for (int i = 0; i < b.Length; i++) w[i / 4] |= (uint)b[i] << (8 * (i % 4));
        return w;
    }

    /// <summary>
    /// Text, then key. The lengths cover empty text, text that doesn't fill its last word, and keys
    /// that are full, short or empty.
    /// </summary>
    public static TheoryData<string, string> Vectors => new()
    {
        { "hello", "1234567890abcdef" },
        { "", "k" },
        { "The quick brown fox jumps over the lazy dog", "0123456789ABCDEF" },
        { "12345", "short-key!" },
        { "x", "" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void MatchesTheReferenceAndRoundTrips(string text, string key)
    {
        var data = Encoding.UTF8.GetBytes(text);
        var k = Encoding.UTF8.GetBytes(key);
        var enc = XxteaHelper.Encrypt(data, k);
        // Empty data encrypts to nothing at all, without even a length word.
        if (data.Length == 0) { Assert.Empty(enc); return; }
        // Data is rounded up to whole words and one word is added for the length: "hello" takes 2
        // + 1 words, or 12 bytes.
        Assert.Equal(4 * ((data.Length + 3) / 4 + 1), enc.Length);

        var plainWords = Words(data, (data.Length + 3) / 4 + 1);
        // The last word holds the length in bytes, which lets decryption cut off the zero padding.
        plainWords[^1] = (uint)data.Length;
        var keyWords = Words(k.Take(16).ToArray(), 4);
        var expected = Reference(plainWords, keyWords).SelectMany(BitConverter.GetBytes).ToArray();
        Assert.Equal(expected, enc);
        Assert.Equal(data, XxteaHelper.Decrypt(enc, k));
    }

    [Fact]
    public void AShortKeyIsPaddedWithZeros()
    {
        var data = Encoding.UTF8.GetBytes("five5");
        var k10 = Encoding.UTF8.GetBytes("0123456789");
        var k16 = k10.Concat(new byte[6]).ToArray();
        var enc = XxteaHelper.Encrypt(data, k10);
        Assert.Equal(12, enc.Length);
        Assert.Equal(enc, XxteaHelper.Encrypt(data, k16));
    }

    [Fact]
    public void DecryptionWithAWrongKeyStaysWithinTheData()
    {
        // 37 bytes fill ten words, and the length word makes eleven, so the encrypted form has 44
        // bytes.
        var enc = XxteaHelper.Encrypt(new byte[37], Encoding.UTF8.GetBytes("right key 123456"));
        for (int i = 0; i < 50; i++)
        {
            var got = XxteaHelper.Decrypt(enc, BitConverter.GetBytes(i));
            // A wrong key turns the length word into an arbitrary number. The result may still
            // never exceed the 40 bytes in front of that word.
            Assert.True(got.Length <= enc.Length - 4);
        }
        Assert.Empty(XxteaHelper.Decrypt(new byte[] { 1, 2, 3 }, new byte[16])); // a single word has no length word
    }
}

public class GzipTests
{
    [Fact]
    public void FilesRoundTripAndBadInputLeavesNoOutput()
    {
        var dir = TestDirs.Make("gz-");
        var src = Path.Combine(dir, "a.bin");
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 % 251)).ToArray();
        File.WriteAllBytes(src, data);
        // Mind the two conventions: Compress and UnCompressStream return true on success, while
        // Uncompress and GZipFile return 0 on success.
        Assert.True(GzipHelper.Compress(src, src + ".gz", 6));
        Assert.Equal(0, GzipHelper.Uncompress(src + ".gz", src + ".out"));
        Assert.Equal(data, File.ReadAllBytes(src + ".out"));

        Assert.True(GzipHelper.UnCompressStream(File.ReadAllBytes(src + ".gz"), src + ".mem"));
        Assert.Equal(data, File.ReadAllBytes(src + ".mem"));

        HeadlessDriver.Start();
        // The source is plain data without a gzip header, so unpacking fails, and the output path
        // must not exist afterwards.
        Assert.Equal(1, GzipHelper.Uncompress(src, src + ".bad"));
        Assert.False(File.Exists(src + ".bad"));
        Assert.False(GzipHelper.UnCompressStream(new byte[] { 1, 2, 3, 4 }, src + ".bad2"));
        Assert.False(File.Exists(src + ".bad2"));

        // A truncated gzip file fails as well.
        var gz = File.ReadAllBytes(src + ".gz");
        File.WriteAllBytes(src + ".trunc", gz[..(gz.Length / 2)]);
        Assert.Equal(1, GzipHelper.Uncompress(src + ".trunc", src + ".t"));
        Assert.False(File.Exists(src + ".t"));
    }

    /// <summary>
    /// One complete gzip member, ready to be joined to others by plain concatenation.
    /// </summary>
    private static byte[] Member(string text) => Gzip.Compress(System.Text.Encoding.ASCII.GetBytes(text));

    /// <summary>A member as Debian's gzip writes it: with the file name in the header.</summary>
    private static byte[] GzipToolMember(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        // Needs a gzip program on the search path. With -k it keeps the input file, and with -f it
        // overwrites an existing .gz.
        var psi = new System.Diagnostics.ProcessStartInfo("gzip") { ArgumentList = { "-kf", path } };
        using (var p = System.Diagnostics.Process.Start(psi)!) p.WaitForExit();
        return File.ReadAllBytes(path + ".gz");
    }

    private static string GzipToolDecompress(string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("gzip") { ArgumentList = { "-dc", path }, RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read the output to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void ConcatenatedMembersAreOneStreamAndEachMemberIsChecked()
    {
        HeadlessDriver.Start();
        var dir = TestDirs.Make("gzm-");
        var named = GzipToolMember(dir, "b.txt", "second member, named; ");
        var whole = Member("first member; ").Concat(named).Concat(Member("third")).ToArray();
        var path = Path.Combine(dir, "multi.gz");
        File.WriteAllBytes(path, whole);
        const string expect = "first member; second member, named; third";
        Assert.Equal(expect, GzipToolDecompress(path)); // the same stream for Debian's gzip
        Assert.Equal(0, GzipHelper.Uncompress(path, path + ".out"));
        Assert.Equal(expect, File.ReadAllText(path + ".out"));
        Assert.Equal(expect, System.Text.Encoding.ASCII.GetString(Gzip.Decompress(whole)));

        // Offsets at which the second and third members start; the spoiled inputs below are placed
        // by them. A member ends with eight bytes, four of CRC and then four of size, so third - 6
        // falls inside the second member's CRC.
        int second = Member("first member; ").Length, third = second + named.Length;
        var spoiled = new (string what, byte[] data)[]
        {
            ("cut in the second member's header", whole[..(second + 5)]),
            ("cut in the second member's data", whole[..(second + named.Length / 2)]),
            ("cut in the last trailer", whole[..^3]),
            ("second member's crc wrong", Flip(whole, third - 6)),
            ("junk after the last member", whole.Concat(new byte[] { 1, 2, 3, 4 }).ToArray()),
        };
        // The output path is shared by all the cases, so a file left by one would also show up in
        // the next; the label tells which case failed.
        foreach (var (what, data) in spoiled)
        {
            File.WriteAllBytes(path, data);
            Assert.True(GzipHelper.Uncompress(path, path + ".bad") == 1, what);
            Assert.False(File.Exists(path + ".bad"), what);
        }
    }

    /// <summary>
    /// Flips one bit in a copy, so the intact bytes stay usable for the other cases.
    /// </summary>
    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    [Fact]
    public void TheRecordsSizeBoundsTheOutputAndStopsItEarly()
    {
        HeadlessDriver.Start();
        var zeros = Gzip.Compress(new byte[32 << 20]); // 32 MiB out of some 32 KB
        var counted = new CountingStream();
        Assert.Throws<InvalidDataException>(() => Gzip.Decompress(new MemoryStream(zeros), counted, 1000));
        // Output may run past the limit by some buffered data, but must stop below 128 KiB, far
        // short of the full 32 MiB.
        Assert.True(counted.Written < 1 << 17, counted.Written.ToString());
        // Several members are bounded as a whole as well.
        var two = Member(new string('a', 600)).Concat(Member(new string('b', 600))).ToArray();
        Assert.Throws<InvalidDataException>(() => Gzip.Decompress(new MemoryStream(two), new MemoryStream(), 1000));
        // The limit is inclusive and covers the sum of the members: 600 + 600 passes at 1200 and
        // fails at 1000. The return value is the number of bytes written.
        Assert.Equal(1200, Gzip.Decompress(new MemoryStream(two), new MemoryStream(), 1200));

        var dir = TestDirs.Make("gzb-");
        var path = Path.Combine(dir, "bomb.gz");
        File.WriteAllBytes(path, zeros);
        // The file helper turns the exceeded limit into code 1 and leaves no partial file; a limit
        // of exactly the real size succeeds.
        Assert.Equal(1, GzipHelper.Uncompress(path, path + ".out", 1000));
        Assert.False(File.Exists(path + ".out"));
        Assert.Equal(0, GzipHelper.Uncompress(path, path + ".out", 32 << 20));
    }

    /// <summary>
    /// Discards the data and keeps only the byte count, so a test can see how much was written
    /// before the limit stopped it. The base class routes span and single-byte writes through this
    /// Write overload, so they are counted too.
    /// </summary>
    private sealed class CountingStream : Stream
    {
        public long Written { get; private set; }
        public override void Write(byte[] buffer, int offset, int count) => Written += count;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void OutputIsStandardGzip()
    {
        var dir = TestDirs.Make("gz-");
        var src = Path.Combine(dir, "a.txt");
        File.WriteAllText(src, "hello gzip");
        Assert.Equal(0, GzipHelper.GZipFile(src, src + ".gz", 9));
        // Reading back with the platform's own GZipStream shows that the format is standard and
        // not merely one that GzipHelper itself can read.
        using var gz = new GZipStream(File.OpenRead(src + ".gz"), CompressionMode.Decompress);
        Assert.Equal("hello gzip", new StreamReader(gz).ReadToEnd());
    }
}
