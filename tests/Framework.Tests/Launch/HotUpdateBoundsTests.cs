using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tests;

/// <summary>
/// Hostile files from the update host: a gzip and a patch that unpack far past their record's
/// size, a list that unpacks to more than any list, and a background job that dies. Each fails
/// with a clear error and the retry dialog; nothing is written past the size the record gives.
/// </summary>
public class HotUpdateBoundsTests
{
    private const int BombSize = 24 << 20; // ~24 KB of gzip, a thousand times its bundle

    private static string NewDir(UpdateFixture f) => Path.Combine(f.TreeRoot, "package", UpdateFixture.NewVersion);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABombFailsItsFileWithoutWritingPastTheRecord(bool patch)
    {
        using var f = new UpdateFixture(patches: patch);
        var log = new LogProbe();
        var victim = f.Records.First(r => r.Version == UpdateFixture.NewVersion && (r.PatchSize > 0) == patch);
        string served = Directory.GetFiles(f.TreeRoot, patch ? victim.FileName + UpdateFixture.OldVersion : victim.FileName, SearchOption.AllDirectories)
            .Single(p => Path.GetDirectoryName(p)!.EndsWith(UpdateFixture.NewVersion, StringComparison.Ordinal));
        var bomb = new byte[BombSize];
        if (patch)
        {
            // A patch of a few hundred bytes that promises and writes 24 MiB.
            var old = f.Old.Single(b => b.Name == victim.FileName).Bytes;
            File.WriteAllBytes(served, BsDiff.Create(old, bomb));
            Assert.InRange(new FileInfo(served).Length, 1, 4096);
        }
        else
        {
            File.WriteAllBytes(served, Gzip.Compress(bomb));
            Assert.InRange(new FileInfo(served).Length, 1, 64 << 10);
        }
        long largest = 0;
        using var watch = new Timer(_ => largest = Math.Max(largest, LargestFile(f.DataDir)), null, 0, 2);
        f.Run();

        Assert.Equal(0, f.Done);
        Assert.Equal(CViewId.CommonConfirmPanel, f.LastDialog.Id);
        Assert.StartsWith(UpdateFixture.Lead("lang_downloadfail"), f.LastDialog.Text);
        Assert.False(File.Exists(UpdateFixture.Data(victim.FileName)));
        string said = patch
            ? $"makes {BombSize} bytes, the record expects {victim.RawSize}"
            : $"passes the {victim.RawSize} bytes expected of it";
        Assert.True(log.Count(LogKind.Error, said) > 0, "no error saying: " + said);
        Assert.InRange(largest, 0, 1 << 20); // the served tree's own files are the largest seen, never the bomb's output
    }

    /// <summary>The largest file under the client's folders (the served tree aside).</summary>
    private static long LargestFile(string dataDir)
    {
        long max = 0;
        try
        {
            foreach (var p in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
                if (!p.Contains("/server/", StringComparison.Ordinal)) max = Math.Max(max, new FileInfo(p).Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return max;
    }

    [Fact]
    public void AListLargerThanAnyListIsRefusedAndEndsInTheRetryDialog()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        var log = new LogProbe();
        string list = Directory.GetFiles(f.TreeRoot, "md5_*", SearchOption.AllDirectories).Single(p => !p.EndsWith(ListSignature.Suffix, StringComparison.Ordinal));
        byte[] good = File.ReadAllBytes(list), goodSig = File.ReadAllBytes(list + ListSignature.Suffix);
        // The real records, then 40 MiB of empty lines (a reader skips them): about 40 KB of gzip,
        // signed with the release key, so only the size bound stands in its way.
        var text = Gzip.Decompress(good).Concat(Enumerable.Repeat((byte)'\n', 40 << 20)).ToArray();
        var bomb = Gzip.Compress(text);
        File.WriteAllBytes(list, bomb);
        using (var key = DevSigningKey.Load()) File.WriteAllBytes(list + ListSignature.Suffix, ListSignature.Sign(bomb, key));
        f.Run();

        Assert.Equal(0, f.Done);
        Assert.Equal((CViewId.UpdateConfirmPanel, UpdateFixture.L("lang_getmd5fail")), (f.LastDialog.Id, f.LastDialog.Text));
        Assert.True(log.Count(LogKind.Error, $"passes the {32 << 20} bytes expected of it") > 0);
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH, BaseDef.MD5_FILENAME + ".*")); // the refused list is not kept

        File.WriteAllBytes(list, good);
        File.WriteAllBytes(list + ListSignature.Suffix, goodSig);
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
    }

    [Fact]
    public void ABackgroundJobThatDiesShowsTheRetryDialog()
    {
        using var f = new UpdateFixture(patches: false, count: 3);
        var log = new LogProbe();
        DownloadPatch.FailNextJob = new OutOfMemoryException("test: no memory left");
        try { f.Run(); }
        finally { DownloadPatch.FailNextJob = null; }

        Assert.Equal(0, f.Done);
        Assert.Equal((CViewId.UpdateConfirmPanel, UpdateFixture.L("lang_getmd5fail")), (f.LastDialog.Id, f.LastDialog.Text));
        Assert.Equal(1, log.Count(LogKind.Error, "OutOfMemoryException: test: no memory left"));
        f.Answer();
        Assert.Equal(1, f.Done);
        f.AssertInstalled();
    }
}
