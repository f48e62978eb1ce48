using Vantor.Engine;
using Vantor.Engine.Patch;
using static Vantor.Tests.PatchFiles;

namespace Vantor.Tests;

/// <summary>The launcher's patch step on top of the engine's patcher: the size the record promises, and missing inputs.</summary>
public class BsDiffHelperTests
{
    [Fact]
    public void APatchPromisingAnotherSizeThanTheRecordIsRefusedBeforeWriting()
    {
        HeadlessDriver.Start();
        // A small patch that would write 4 MiB of zeros out of an empty old file: one control
        // triple copying 4 MiB of extra bytes.
        const int Size = 4 << 20;
        var bomb = Assemble(0, Size, Array.Empty<byte>(), new byte[Size], Size);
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
