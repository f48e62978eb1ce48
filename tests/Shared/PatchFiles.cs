using Vantor.Engine.Patch;

// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>Inputs of the patch tests: file pairs, their scratch folder, bzip2 blocks and hand-made patches.</summary>
internal static class PatchFiles
{
    /// <summary>The scratch folder of the patch tests of this process.</summary>
    public static readonly string Dir = TestDirs.Make("patch-");

    /// <summary>An old file and a new one sharing most bytes: insertions, edits and a moved block.</summary>
    public static (byte[] old, byte[] @new) Pair(int size, int seed)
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

    /// <summary>Writes a file into <see cref="Dir"/> and answers its path.</summary>
    public static string Write(string name, byte[] data)
    {
        var p = Path.Combine(Dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    /// <summary>One bzip2 stream of <paramref name="raw"/>.</summary>
    public static byte[] Bz(byte[] raw)
    {
        var ms = new MemoryStream();
        using (var bz = new ICSharpCode.SharpZipLib.BZip2.BZip2OutputStream(ms) { IsStreamOwner = false }) bz.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// A BSDIFF40 patch put together by hand: one control triple (add <paramref name="add"/> diff
    /// bytes, copy <paramref name="copy"/> extra bytes, no seek), the diff and extra blocks, and the
    /// new size the header promises.
    /// </summary>
    public static byte[] Assemble(long add, long copy, byte[] diff, byte[] extra, long newSize)
    {
        var ctrl = new byte[24];
        BsPatch.WriteOffset(ctrl, add);
        BsPatch.WriteOffset(ctrl.AsSpan(8), copy);
        byte[] c = Bz(ctrl), d = Bz(diff), e = Bz(extra);
        var r = new byte[32 + c.Length + d.Length + e.Length];
        "BSDIFF40"u8.CopyTo(r);
        BsPatch.WriteOffset(r.AsSpan(8), c.Length);
        BsPatch.WriteOffset(r.AsSpan(16), d.Length);
        BsPatch.WriteOffset(r.AsSpan(24), newSize);
        c.CopyTo(r, 32); d.CopyTo(r, 32 + c.Length); e.CopyTo(r, 32 + c.Length + d.Length);
        return r;
    }
}
