/*
 * Tests making and applying binary patches, from the parts up to the whole. BsDiff, BsPatch, the
 * two bzip2 decoders, the vector addition and the suffix sort are checked in memory;
 * PatchLibrary's calls are checked on files in the Dir of PatchFiles. EachDecoder repeats a body
 * with each decoder by switching the static BsPatch.UseNativeBzip2. The machine must have libbz2
 * and the commands bsdiff and bspatch. Inputs come from fixed seeds, so a failure can be repeated.
 */
using System.Diagnostics;
using Vantor.Engine;
using Vantor.Engine.Patch;
using static Vantor.Engine.Tests.PatchFiles;

namespace Vantor.Engine.Tests;

public class PatchTests
{
    /// <summary>
    /// Runs an outside tool and fails the test with its error text unless it exits with 0. Passing
    /// arguments through ArgumentList spares the caller any quoting of paths.
    /// </summary>
    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{exe} failed: {p.StandardError.ReadToEnd()}");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5000, 3)]
    [InlineData(200_000, 4)]
    public void OurPatchesApplyWithOurPatcher(int size, int seed)
    {
        // Sizes 0 and 1 cover files with nothing, or almost nothing, to match.
        var (old, @new) = Pair(size, seed);
        var patch = BsDiff.Create(old, @new);
        EachDecoder(() =>
        {
            var ms = new MemoryStream();
            BsPatch.Apply(old, patch, ms);
            Assert.Equal(@new, ms.ToArray());
        });
    }

    /// <summary>Runs the body with the system's bzip2 decoder, then with the managed one.</summary>
    private static void EachDecoder(Action body)
    {
        Assert.True(Bzip2.IsNative, "libbz2 is expected on this machine");
        // The switch is shared by the whole process, so it is set back to true even when the body
        // throws. Otherwise later tests would go on with the managed decoder. xUnit runs the tests
        // of one class one after another, so they don't change it under each other.
        try
        {
            foreach (bool native in new[] { true, false })
            {
                BsPatch.UseNativeBzip2 = native;
                body();
            }
        }
        finally { BsPatch.UseNativeBzip2 = true; }
    }

    [Fact]
    public void BothBzip2DecodersReadTheSameBytesAndRefuseDamage()
    {
        var rnd = new Random(3);
        var raw = new byte[300_000];
        // Runs of 1000 equal bytes, with about one byte in eight replaced by a random value, give
        // data that packs well but not trivially.
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(rnd.Next(8) == 0 ? rnd.Next(256) : i / 1000);
        var packed = Bz(raw);
        foreach (bool native in new[] { true, false })
        {
            using (var s = Bzip2.OpenRead(packed, 0, packed.Length, native))
            {
                var back = new MemoryStream();
                s.CopyTo(back, 4096);
                Assert.Equal(raw, back.ToArray());
            }
            // Cut short, and damaged in the middle: an error, never a short success.
            Assert.ThrowsAny<Exception>(() => Bzip2.OpenRead(packed, 0, packed.Length / 2, native).CopyTo(Stream.Null));
            // The damage goes into a copy, because the next pass of the loop needs the packed data
            // whole.
            var bad = (byte[])packed.Clone();
            for (int i = bad.Length / 3; i < bad.Length / 3 + 64; i++) bad[i] ^= 0x55;
            Assert.ThrowsAny<Exception>(() => Bzip2.OpenRead(bad, 0, bad.Length, native).CopyTo(Stream.Null));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(1000)]
    public void VectorAddWrapsLikeTheByteLoop(int length)
    {
        // Lengths 31 and 32 lie on either side of a full 32-byte block, and 1000 is 31 such blocks
        // with 8 bytes left over.
        var rnd = new Random(length);
        var a = new byte[length];
        var b = new byte[length];
        rnd.NextBytes(a);
        rnd.NextBytes(b);
        // The cast drops the carry: 200 + 100 = 300 becomes 44. ToArray must run here, since
        // AddInPlace overwrites a and a lazy Zip would then read the changed bytes.
        var expected = a.Zip(b, (x, y) => (byte)(x + y)).ToArray();
        BsPatch.AddInPlace(a, b);
        Assert.Equal(expected, a);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 0)]
    [InlineData("aaaaaaaa", 0)]
    [InlineData("abababab", 0)]
    [InlineData("mississippi", 0)]
    [InlineData("binary", 2)]
    [InlineData("dna", 4)]
    [InlineData("bytes", 256)]
    public void SuffixArraysSortEverySuffix(string text, int alphabet)
    {
        // With an alphabet of 0 the text itself is the input; otherwise it is a label whose length
        // just feeds the seed, and random bytes below the alphabet's size are used.
        var rnd = new Random(text.Length + alphabet);
        var inputs = new List<byte[]>();
        if (alphabet == 0) inputs.Add(System.Text.Encoding.ASCII.GetBytes(text));
        else
            foreach (int n in new[] { 1, 2, 3, 17, 100, 1000, 5000 })
            {
                var b = new byte[n];
                for (int i = 0; i < n; i++) b[i] = (byte)rnd.Next(alphabet);
                // Repeats, so the names of the left-most S-type substrings collide and the sort recurses.
                if (n > 100) Array.Copy(b, 0, b, n / 2, n / 4);
                inputs.Add(b);
            }
        foreach (var s in inputs)
        {
            // The expected order comes from comparing whole suffixes. No two are equal, as their
            // lengths differ, and a suffix that is a prefix of another sorts first, so "aaaaaaaa"
            // gives 7, 6, down to 0. Empty input must give an empty array.
            var expected = Enumerable.Range(0, s.Length).ToArray();
            Array.Sort(expected, (x, y) => s.AsSpan(x).SequenceCompareTo(s.AsSpan(y)));
            Assert.Equal(expected, SuffixSort.Build(s));
        }
    }

    [Fact]
    public void PatchesCrossBetweenOurToolsAndDebians()
    {
        // Patches go both ways between the tools, since a mistake shared by our own two sides
        // would pass a test that used them alone.
        var (old, @new) = Pair(50_000, 7);
        string o = Write("x.old", old), n = Write("x.new", @new);

        // Debian's bsdiff → our bspatch.
        string theirs = Path.Combine(Dir, "theirs.patch");
        Run("bsdiff", o, n, theirs);
        string mine = Path.Combine(Dir, "ours.out");
        Assert.Equal(0, PatchLibrary.bspatch2(o, mine, theirs));
        Assert.Equal(@new, File.ReadAllBytes(mine));

        // Our bsdiff → Debian's bspatch.
        string ours = Path.Combine(Dir, "ours.patch");
        Assert.Equal(0, PatchLibrary.bsdiff2(o, n, ours));
        string back = Path.Combine(Dir, "theirs.out");
        Run("bspatch", o, back, ours);
        Assert.Equal(@new, File.ReadAllBytes(back));
    }

    /// <summary>
    /// Each row turns a valid patch into a bad one. The header takes 32 bytes, with the control
    /// length at 8, the diff length at 16 and the new size at 24, so a cut at 20 falls inside it
    /// and damage from 40 on lies past it. The last two rows ignore the given patch and build one
    /// for a 10-byte file whose control triple adds too much or copies a negative count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Hostile => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "wrong magic", p => { var c = (byte[])p.Clone(); c[0] = (byte)'X'; return c; } },
        { "truncated header", p => p[..20] },
        { "truncated body", p => p[..(p.Length - 10)] },
        { "huge new size", p => WithField(p, 24, long.MaxValue) },
        { "negative new size", p => WithField(p, 24, -5) },
        { "ctrl length past end", p => WithField(p, 8, p.Length) },
        { "negative diff length", p => WithField(p, 16, -1) },
        { "garbage body", p => { var c = (byte[])p.Clone(); for (int i = 40; i < c.Length; i += 3) c[i] ^= 0xFF; return c; } },
        { "add runs past new file", p => Rebuild(p, add: 1_000_000) },
        { "negative copy", p => Rebuild(p, copy: -4) },
    };

    private static byte[] WithField(byte[] p, int at, long value)
    {
        // Works on a copy and overwrites the one offset field at the given position, leaving the
        // rest of the patch as it was.
        var c = (byte[])p.Clone();
        BsPatch.WriteOffset(c.AsSpan(at), value);
        return c;
    }

    /// <summary>A patch for a 10-byte file whose single control triple is replaced.</summary>
    private static byte[] Rebuild(byte[] _, long add = 10, long copy = 0) => Assemble(add, copy, new byte[10], Array.Empty<byte>(), 10);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void BadPatchesAreRefusedAndLeaveNoOutput(string name, Func<byte[], byte[]> spoil)
    {
        HeadlessDriver.Start();
        var (old, @new) = Pair(3000, 11);
        string o = Write(name + ".old", old);
        string p = Write(name + ".patch", spoil(BsDiff.Create(old, @new)));
        string n = Path.Combine(Dir, name + ".new");
        // The output already exists, so a refused patch must leave the old content alone. The
        // second decoder's pass relies on that too, as the file is written just once.
        File.WriteAllText(n, "previous good file");
        EachDecoder(() =>
        {
            Assert.NotEqual(0, PatchLibrary.bspatch2(o, n, p));
            Assert.Equal("previous good file", File.ReadAllText(n));
            // The final dot in the prefix leaves the output itself out and catches files named
            // after it, such as an unfinished temporary one.
            Assert.DoesNotContain(Directory.GetFiles(Dir), f => Path.GetFileName(f).StartsWith(name + ".new.", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void SeveralThreadsPatchDistinctFilesAtOnce()
    {
        // Each job has its own seed, so output that got mixed up between threads would not match.
        // ToArray writes all the input files before the parallel part starts.
        var jobs = Enumerable.Range(0, 8).Select(i =>
        {
            var (old, @new) = Pair(20_000, 100 + i);
            return (o: Write($"t{i}.old", old), p: Write($"t{i}.patch", BsDiff.Create(old, @new)), n: Path.Combine(Dir, $"t{i}.new"), expect: @new);
        }).ToArray();
        Parallel.ForEach(jobs, j => Assert.Equal(0, PatchLibrary.bspatch2(j.o, j.n, j.p)));
        foreach (var j in jobs) Assert.Equal(j.expect, File.ReadAllBytes(j.n));
    }
}
