/*
 * Exercises zip packing, AES encryption and background crypto requests through their public calls,
 * checking results against the runtime's own ZipFile, ZipArchive and Aes where one can. The zip
 * tests work in a temporary folder that belongs to one test instance, and there failure is a false
 * or null result, not an exception. The AES tests compare bytes, and there bad input does throw.
 * The request tests combine both: the work runs on a pool thread, a failure becomes an error text,
 * and the outcome appears only after the test steps a frame through the driver.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so m_root is a separate folder per case and
/// Dispose removes it with its contents, even after a failed assertion.
/// </summary>
public sealed class ZipHelperTests : IDisposable
{
    private readonly string m_root = TestDirs.Make("zip-");

    public void Dispose() => Directory.Delete(m_root, true);

    private string Dir(string name) => Path.Combine(m_root, name);

    /// <summary>
    /// The seed fixes the bytes, so a failure can be repeated, and random content gives the
    /// compressor little to shrink.
    /// </summary>
    private static byte[] Data(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void AFolderTreeRoundTripsWithoutEditorFilesAndReportsItsProgress()
    {
        string src = Dir("src");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deep"));
        File.WriteAllBytes(Path.Combine(src, "a.bin"), Data(70_000, 1));
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "bee");
        File.WriteAllBytes(Path.Combine(src, "sub", "deep", "c.bin"), Data(3000, 2));
        File.WriteAllText(Path.Combine(src, "a.bin.meta"), "editor");
        File.WriteAllText(Path.Combine(src, "sub", ".DS_Store"), "finder");

        // The "out" folder has not been created at this point, so Pack has to create the parent of
        // the archive itself.
        string zip = Dir("out/tree.zip");
        Assert.True(ZipHelper.Pack(src, zip, ""));
        // A standard archive: another reader sees the entries named relative to the folder.
        using (var other = ZipFile.OpenRead(zip))
            Assert.Equal(new[] { "a.bin", "sub/b.txt", "sub/deep/c.bin" }, other.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));

        var progress = new List<float>();
        string dest = Dir("dest");
        Assert.True(ZipHelper.Unpack(zip, dest, "", progress.Add));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "a.bin")), File.ReadAllBytes(Path.Combine(dest, "a.bin")));
        Assert.Equal("bee", File.ReadAllText(Path.Combine(dest, "sub", "b.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "sub", "deep", "c.bin")), File.ReadAllBytes(Path.Combine(dest, "sub", "deep", "c.bin")));
        // Five files were written, but the .meta and .DS_Store files must be left out, which
        // leaves three.
        Assert.Equal(3, Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Length);
        // Progress has to arrive in several steps, never fall, stay within 0 to 1 and end on
        // exactly 1. Comparing the list with its sorted copy is what proves that it never falls.
        Assert.True(progress.Count > 2);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void APasswordProtectsTheSingleStreamEntry()
    {
        var data = Data(10_000, 3);
        var packed = new MemoryStream();
        Assert.True(ZipHelper.Pack(new MemoryStream(data), packed, "s3cret"));
        byte[] zip = packed.ToArray();
        // The stream overload has no file name to store, so its single entry gets this fixed name.
        // Changing the name here means changing what Pack writes.
        Assert.Equal("innel", Assert.Single(new ZipArchive(new MemoryStream(zip)).Entries).FullName);
        // ASCII decoding turns bytes above 127 into '?' on both sides, so a stored copy of these
        // 16 bytes would still be found as the same text.
        Assert.DoesNotContain(Encoding.ASCII.GetString(data, 100, 16), Encoding.ASCII.GetString(zip));

        Assert.Equal(data, ZipHelper.UnpackBytes(zip, "s3cret"));
        // A wrong password and a missing one both give null, so callers must test the result and
        // not wait for an exception.
        Assert.Null(ZipHelper.UnpackBytes(zip, "wrong"));
        Assert.Null(ZipHelper.UnpackBytes(zip, null));

        var plain = new MemoryStream();
        Assert.True(ZipHelper.Pack(new MemoryStream(data), plain, null));
        var outStream = new MemoryStream();
        Assert.True(ZipHelper.Unpack(new MemoryStream(plain.ToArray()), outStream, null));
        Assert.Equal(data, outStream.ToArray());
    }

    /// <summary>An archive written by another writer, with the entry names as given.</summary>
    private static byte[] Archive(params string[] names)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var n in names)
                using (var w = new StreamWriter(z.CreateEntry(n).Open())) w.Write("payload of " + n);
        return ms.ToArray();
    }

    /// <summary>
    /// The cases cover a plain climb, a climb hidden behind a subfolder, a backslash separator and
    /// an absolute path. For example, dest/sub/../../evil.txt resolves to evil.txt beside dest,
    /// which is the place checked through Dir("evil.txt").
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("/tmp/evil.txt")]
    public void AnEntryLeavingTheTargetFolderRefusesTheWholeArchive(string bad)
    {
        string dest = Dir("dest");
        // The bad name sits between two good ones. An unpacker that checked names only as it
        // reached them would already have written first.txt, and the check for an empty dest would
        // fail.
        byte[] zip = Archive("first.txt", bad, "last.txt");
        Assert.False(ZipHelper.Unpack(zip, dest, null));
        Assert.False(Directory.Exists(dest) && Directory.EnumerateFileSystemEntries(dest).Any());
        Assert.False(File.Exists(Dir("evil.txt")));
        Assert.False(File.Exists("/tmp/evil.txt"));
    }

    [Fact]
    public void NamesThatStayInsideAreKeptAndDamagedInputLosesNothing()
    {
        string dest = Dir("dest");
        // "a/../b.txt" contains a climb but resolves to dest/b.txt, so the decision must rest on
        // the resolved path and not on the mere presence of "..".
        Assert.True(ZipHelper.Unpack(new MemoryStream(Archive("a/../b.txt", "c/d.txt")), dest, null));
        Assert.Equal("payload of a/../b.txt", File.ReadAllText(Path.Combine(dest, "b.txt")));

        File.WriteAllText(Path.Combine(dest, "b.txt"), "kept");
        // A zip keeps its central directory at the end, so the first half of the bytes has no
        // index to read. The archive names b.txt on purpose: a failed unpack must not touch the
        // existing file of that name.
        var cut = Archive("b.txt");
        Assert.False(ZipHelper.Unpack(cut[..(cut.Length / 2)], dest, null));
        Assert.False(ZipHelper.Unpack(Data(500, 4), dest, null));
        Assert.False(ZipHelper.Unpack(Dir("missing.zip"), dest, null));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dest, "b.txt")));
        // The exact list also shows that the three failed calls left no partial or temporary files
        // behind.
        Assert.Equal(new[] { "b.txt", "d.txt" }, Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order());
    }
}

public class CryptographHelperTests
{
    private static readonly byte[] Key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    private static readonly byte[] Iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    [Fact]
    public void TheFirstBlockMatchesThePublishedCbcVector()
    {
        var c = CryptographHelper.Encrypt(Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a"), Key, Iv);
        Assert.Equal(32, c.Length); // a whole block of padding follows a whole block of data
        // Only the first 16 bytes are compared, because the second block is encrypted padding that
        // the vector does not cover.
        Assert.Equal("7649abac8119b246cee98e9b12e9197d", Convert.ToHexStringLower(c[..16]));
    }

    /// <summary>
    /// The lengths sit around the 16-byte block: 0 gives one block of pure padding, 15 gets a
    /// single padding byte, 17 spills into a second block and 1000 grows to 1008. The key lengths
    /// select AES-128, AES-192 and AES-256.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(17, 24)]
    [InlineData(1000, 32)]
    public void RoundTripsAgainstTheRuntimesOwnAes(int length, int keyLength)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var key = Enumerable.Range(1, keyLength).Select(i => (byte)(i * 7)).ToArray();
        var ours = CryptographHelper.Encrypt(data, key, Iv);

        using var aes = Aes.Create();
        aes.Key = key; aes.IV = Iv; aes.Mode = CipherMode.CBC; aes.Padding = PaddingMode.PKCS7;
        // Checking both directions against the runtime matters, since an encryptor and decryptor
        // sharing the same mistake would still round-trip with each other.
        using (var enc = aes.CreateEncryptor()) Assert.Equal(enc.TransformFinalBlock(data, 0, data.Length), ours);
        using (var dec = aes.CreateDecryptor()) Assert.Equal(data, dec.TransformFinalBlock(ours, 0, ours.Length));
        Assert.Equal(data, CryptographHelper.Decrypt(ours, key, Iv));
    }

    [Fact]
    public void BadKeysAndCutCiphertextsThrow()
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail here, while
        // ThrowsAny below accepts subclasses. A 10-byte key is no AES key size, and an 8-byte IV
        // is half a block.
        Assert.Throws<ArgumentException>(() => CryptographHelper.Encrypt(new byte[3], new byte[10], Iv));
        Assert.Throws<ArgumentException>(() => CryptographHelper.Encrypt(new byte[3], Key, new byte[8]));
        // 40 bytes pad to 48, and the cut to 20 leaves a length that is not a multiple of 16.
        var c = CryptographHelper.Encrypt(new byte[40], Key, Iv);
        Assert.ThrowsAny<CryptographicException>(() => CryptographHelper.Decrypt(c[..20], Key, Iv));
    }

    /// <summary>
    /// "a" encodes to "YQ==" and loses its padding; "???" encodes to "Pz8/" and the slash becomes a
    /// dash. The accented case fixes the text encoding as UTF-8. The second argument has no
    /// influence on these results.
    /// </summary>
    [Theory]
    [InlineData("a", "YQ")]
    [InlineData("???", "Pz8-")]
    [InlineData("héllo wörld", "aMOpbGxvIHfDtnJsZA")]
    [InlineData("", "")]
    public void CrypfStringIsBase64WithoutPaddingAndWithDashes(string source, string expected)
    {
        Assert.Equal(expected, CryptographHelper.CrypfString(source, "unused"));
    }
}

public class CryptoRequestTests
{
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] Iv = new byte[16];

    /// <summary>
    /// Steps frames until the condition holds, sleeping briefly so that pool threads can run. The
    /// condition is tested first, so a request that is already done costs no frame. The 20-second
    /// limit is real time and turns a hang into a failure.
    /// </summary>
    private static void Pump(HeadlessDriver driver, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "request did not complete");
            driver.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AJobFinishesOnAPoolThreadAndIsReportedOnTheMainThread()
    {
        var driver = HeadlessDriver.Start();
        var data = Encoding.UTF8.GetBytes("a secret message for the request");
        var enc = CryptoRequest.CreateAndEncrypt(data, Key, Iv);
        // Waits for the pool work to end without stepping a frame, so that the isDone check below
        // sees a finished job that has not yet been reported.
        SpinWait.SpinUntil(() => Relay.numThreads == 0, 5000);
        Thread.Sleep(20);
        Assert.False(enc.isDone); // done only once the main thread has run a frame
        Pump(driver, () => enc.isDone);
        Assert.Null(enc.error);
        // Progress stays at 0 even for a finished request, so callers have to watch isDone
        // instead.
        Assert.Equal(0f, enc.progress);
        Assert.Equal(CryptographHelper.Encrypt(data, Key, Iv), enc.bytes);

        var dec = CryptoRequest.CreateAndDecrypt(enc.bytes!, Key, Iv);
        Pump(driver, () => dec.isDone);
        Assert.Equal(data, dec.bytes);

        // Five bytes cannot be a whole AES block. The failure on the pool thread must still
        // complete the request, with null bytes and a filled error, or a caller waiting on isDone
        // would wait forever.
        var bad = CryptoRequest.CreateAndDecrypt(new byte[5], Key, Iv);
        Pump(driver, () => bad.isDone);
        Assert.Null(bad.bytes);
        Assert.False(string.IsNullOrEmpty(bad.error));
    }
}
