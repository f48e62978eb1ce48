using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tests;

/// <summary>The launcher's patch step on top of the engine's patcher: the size the record promises, and missing inputs.</summary>
public class BsDiffHelperTests
{
    private static readonly string Dir = TestDirs.Make("patch-");

    /// <summary>An old file and a new one sharing most bytes: insertions, edits and a moved block.</summary>
    private static (byte[] old, byte[] @new) Pair(int size, int seed)
    {
        var rnd = new Random(seed);
        var old = new byte[size];
        rnd.NextBytes(old);
        var list = new List<byte>(old);
        for (int i = 0; i < 20 && list.Count > 0; i++) list[rnd.Next(list.Count)] ^= 0x5A;
        list.InsertRange(size / 3, Enumerable.Range(0, 300).Select(i => (byte)i));
        list.RemoveRange(size / 2, Math.Min(200, size / 10));
        list.AddRange(old.AsSpan(0, Math.Min(1000, size)).ToArray());
        return (old, list.ToArray());
    }

    private static string Write(string name, byte[] data)
    {
        var p = Path.Combine(Dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    private static byte[] Bz(byte[] raw)
    {
        var ms = new MemoryStream();
        using (var bz = new ICSharpCode.SharpZipLib.BZip2.BZip2OutputStream(ms) { IsStreamOwner = false }) bz.Write(raw);
        return ms.ToArray();
    }

    [Fact]
    public void APatchPromisingAnotherSizeThanTheRecordIsRefusedBeforeWriting()
    {
        HeadlessDriver.Start();
        // A small patch that would write 4 MiB of zeros out of an empty old file: one control
        // triple copying 4 MiB of extra bytes.
        const int Size = 4 << 20;
        var ctrl = new byte[24];
        BsPatch.WriteOffset(ctrl.AsSpan(8), Size);
        byte[] c = Bz(ctrl), d = Bz(Array.Empty<byte>()), e = Bz(new byte[Size]);
        var bomb = new byte[32 + c.Length + d.Length + e.Length];
        "BSDIFF40"u8.CopyTo(bomb);
        BsPatch.WriteOffset(bomb.AsSpan(8), c.Length);
        BsPatch.WriteOffset(bomb.AsSpan(16), d.Length);
        BsPatch.WriteOffset(bomb.AsSpan(24), Size);
        c.CopyTo(bomb, 32); d.CopyTo(bomb, 32 + c.Length); e.CopyTo(bomb, 32 + c.Length + d.Length);
        Assert.True(bomb.Length < 2000, bomb.Length.ToString());
        string o = Write("z.old", Array.Empty<byte>()), p = Write("z.patch", bomb), n = Path.Combine(Dir, "z.new");
        Assert.Equal(BsDiffHelper.SizeMismatch, BsDiffHelper.MergePatchFile(o, n, p, 1000));
        Assert.False(File.Exists(n));
        Assert.Equal(BsDiffHelper.SizeMismatch, BsDiffHelper.MergePatchFile(o, n, Write("z.junk", new byte[10]), 1000));
        Assert.Equal(0, BsDiffHelper.MergePatchFile(o, n, p, Size));
        Assert.Equal(Size, new FileInfo(n).Length);
    }

    [Fact]
    public void MissingInputsAreFailures()
    {
        HeadlessDriver.Start();
        var (old, @new) = Pair(1000, 5);
        string o = Write("m.old", old), p = Write("m.patch", BsDiff.Create(old, @new));
        string n = Path.Combine(Dir, "m.new");
        Assert.NotEqual(0, BsDiffHelper.MergePatchFile(o, n, p + ".missing"));
        Assert.NotEqual(0, BsDiffHelper.MergePatchFile(o + ".missing", n, p));
        Assert.False(File.Exists(n));
        Assert.Equal(0, BsDiffHelper.MergePatchFile(o, n, p));
        Assert.Equal(@new, File.ReadAllBytes(n));
    }
}
