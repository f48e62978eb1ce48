/*
 * Runs real gzip unpacks and binary patch merges on disk and checks both the reported outcome and
 * the files left behind. A test writes its inputs, calls Run on a work, then steps frames through
 * Pump until IsFinish is set; OnDone appends each report to m_results, which is read in completion
 * order. Requests are followed through isDone and error instead of the callback. xUnit builds a
 * new instance per test, so the constructor prepares the paths each time and the result list
 * starts empty.
 */
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tests;

public class UnpackWorkTests
{
    private sealed record Result(WorkBase Work, ErrorCode Code, string Msg);

    private readonly HeadlessDriver m_driver;
    private readonly string m_root;
    /// <summary>
    /// Keeps each report rather than the last one, so Single() also proves that a work reported
    /// exactly once.
    /// </summary>
    private readonly List<Result> m_results = new();

    public UnpackWorkTests()
    {
        m_driver = HeadlessDriver.Start();
        m_root = Application.PersistentDataPath;
        Application.StreamingAssetsPath = Path.Combine(m_root, "package");
        PathDef.Init();
        // The tests list and write into these folders directly, and Directory.GetFiles throws when
        // a folder does not exist.
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        Directory.CreateDirectory(PathDef.TEMP_AB_PATH);
        Directory.CreateDirectory(PathDef.BASE_DATA_PATH);
    }

    private void OnDone(WorkBase w, ErrorCode c, string msg, byte[]? _) => m_results.Add(new Result(w, c, msg));

    /// <summary>Steps frames until the condition holds, giving the pool threads real time to run.</summary>
    private void Pump(Func<bool> done)
    {
        // The limit is wall-clock time, not frames, because the jobs run on pool threads. A work
        // that hangs becomes a failed assertion after 20 seconds.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "work did not complete");
            m_driver.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Writes the data gzipped and returns the path, creating the folder first and overwriting a
    /// file of the same name.
    /// </summary>
    private string Gz(string dir, string name, byte[] data)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Gzip.Compress(data));
        return path;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run. Random bytes hardly compress, so the gzip
    /// is about as long as the data.
    /// </summary>
    private static byte[] Data(int n, int seed) { var b = new byte[n]; new Random(seed).NextBytes(b); return b; }

    [Fact]
    public void AnUnpackFromThePackageGoesThroughATempCopyAndChecksItsMd5()
    {
        var data = Data(5000, 1);
        var input = Gz(Application.StreamingAssetsPath + "/data", "a.vantor3d", data);
        var output = PathDef.UNPACK_DATA_PATH + "/a.vantor3d";
        // The md5 is that of the uncompressed data, so the check applies to the result and not to
        // the gzip input.
        var good = new UnpackLzma("a", input, output, Md5Helper.GetMd5(data), OnDone);
        good.Run();
        Pump(() => good.IsFinish);
        Assert.Equal(ErrorCode.SUCCESS, m_results.Single().Code);
        Assert.Equal(data, File.ReadAllBytes(output));
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH)); // the temp copy is gone
        Assert.Single(Directory.GetFiles(PathDef.UNPACK_DATA_PATH)); // nothing staged left behind

        // A wrong md5: the good file already in place stays, the failure names the check.
        var bad = new UnpackLzma("a", input, output, "0123", OnDone);
        // Replaces the first run's output with a marker text, so that a deleted, truncated or
        // replaced target would show in the assertions below.
        File.WriteAllText(output, "previous good file");
        bad.Run();
        Pump(() => bad.IsFinish);
        Assert.Equal(ErrorCode.ERROR, m_results[1].Code);
        Assert.StartsWith("Unpack,CheckFileMd5 fail", m_results[1].Msg);
        Assert.Equal("previous good file", File.ReadAllText(output));
        Assert.Single(Directory.GetFiles(PathDef.UNPACK_DATA_PATH));
    }

    [Fact]
    public void ACorruptGzipFailsWithoutTouchingTheTarget()
    {
        var input = Path.Combine(m_root, "broken.gz");
        var gz = Gzip.Compress(Data(4000, 2));
        // Cutting 100 bytes removes the 8-byte gzip trailer and the end of the compressed stream
        // while the header stays valid, so the failure comes midway through decompression. The md5
        // is null, which leaves the decompressor as the one to report it.
        File.WriteAllBytes(input, gz[..(gz.Length - 100)]);
        var output = PathDef.UNPACK_DATA_PATH + "/b.vantor3d";
        var w = new UnpackLzma("b", input, output, null, OnDone);
        w.Run();
        Pump(() => w.IsFinish);
        Assert.Equal(ErrorCode.ERROR, m_results.Single().Code);
        Assert.StartsWith("uncompress fail,errno:1", m_results[0].Msg);
        Assert.Empty(Directory.GetFiles(PathDef.UNPACK_DATA_PATH));
    }

    [Fact]
    public void APatchWaitsForItsOldFileAndAMissingPatchIsAFailure()
    {
        var old = Data(8000, 3);
        // The new content is the 8000 old bytes followed by 500 others, so a correct merge yields
        // 8500 bytes.
        var @new = old.Concat(Data(500, 4)).ToArray();
        var oldPath = Path.Combine(m_root, "c.old");
        var patch = Path.Combine(m_root, "c.patch");
        File.WriteAllBytes(patch, BsDiff.Create(old, @new));
        var target = PathDef.UNPACK_DATA_PATH + "/c.vantor3d";
        var w = new MergeBsPatch("c", oldPath, target, patch, Md5Helper.GetMd5(@new), OnDone);
        Assert.False(w.IsReady()); // never at the first ask
        Assert.False(w.IsReady()); // old file missing
        // The old file appears between the second and third ask and nothing else changes, which
        // ties the switch to ready to its presence.
        File.WriteAllBytes(oldPath, old);
        Assert.True(w.IsReady());
        w.Run();
        Pump(() => w.IsFinish);
        Assert.Equal(ErrorCode.SUCCESS, m_results[0].Code);
        Assert.Equal(@new, File.ReadAllBytes(target));

        // The old file exists by now and only the patch path is wrong. Run is called without
        // asking IsReady, so the work itself has to report the missing patch.
        var missing = new MergeBsPatch("d", oldPath, PathDef.UNPACK_DATA_PATH + "/d.vantor3d", patch + ".gone", "", OnDone);
        missing.Run();
        Pump(() => missing.IsFinish);
        Assert.Equal(ErrorCode.ERROR, m_results[1].Code);
        Assert.False(File.Exists(PathDef.UNPACK_DATA_PATH + "/d.vantor3d"));
    }

    [Fact]
    public void UnpackAndMergeRebuildsFromAGzipBase()
    {
        var old = Data(6000, 5);
        // Putting 200 bytes in front shifts all the old content, so the patch has to copy from
        // different offsets and not just append.
        var @new = Data(200, 6).Concat(old).ToArray();
        var gzBase = Gz(PathDef.TEMP_AB_PATH, "e.vantor3d", old);
        var patch = PathDef.TEMP_AB_PATH + "/e.vantor3d.patch";
        File.WriteAllBytes(patch, BsDiff.Create(old, @new));
        var baseFile = PathDef.BASE_DATA_PATH + "/e.vantor3d";
        var target = PathDef.UNPACK_DATA_PATH + "/e.vantor3d";

        // The failing run goes first and the next one uses the same paths with nothing rewritten
        // between them, so a failed check must leave behind what a retry needs.
        var wrong = new UnpackAndMerge("e", gzBase, baseFile, target, patch, "ffff", OnDone);
        wrong.Run();
        Pump(() => wrong.IsFinish);
        Assert.Equal(ErrorCode.ERROR, m_results[0].Code);
        Assert.StartsWith("CheckFileMd5 fail", m_results[0].Msg);
        Assert.False(File.Exists(target));

        var right = new UnpackAndMerge("e", gzBase, baseFile, target, patch, Md5Helper.GetMd5(@new), OnDone);
        right.Run();
        Pump(() => right.IsFinish);
        Assert.Equal(ErrorCode.SUCCESS, m_results[1].Code);
        Assert.Equal(@new, File.ReadAllBytes(target));
        // The decompressed base is kept beside the result and still holds the old content,
        // unchanged by the merge.
        Assert.Equal(old, File.ReadAllBytes(baseFile));
    }

    [Fact]
    public void ADisposedRunNeverReportsAndCleansUp()
    {
        var data = Data(300_000, 7);
        var input = Gz(Path.Combine(m_root, "in"), "f.vantor3d", data);
        var output = PathDef.UNPACK_DATA_PATH + "/f.vantor3d";
        var w = new UnpackLzma("f", input, output, null, OnDone);
        w.Run();
        w.Dispose(); // the queue was reset while the job ran
        // IsFinish cannot be waited for, since a disposed work does not set it; the pool's thread
        // count shows when the job has ended. The three frames after that give a late callback
        // time to arrive before the list is checked.
        Pump(() => Relay.numThreads == 0);
        m_driver.Step(3);
        Assert.Empty(m_results);
        Assert.False(w.IsFinish);
        Assert.Empty(Directory.GetFiles(PathDef.UNPACK_DATA_PATH));
    }

    [Fact]
    public void RequestsDecompressAndMergeByBundleName()
    {
        var old = Data(7000, 8);
        var @new = old.Concat(Data(100, 9)).ToArray();
        Gz(PathDef.TEMP_AB_PATH, "g.vantor3d", old);
        File.WriteAllBytes(PathDef.TEMP_AB_PATH + "/g.vantor3d.patch", BsDiff.Create(old, @new));
        // The request gets only a bundle name and md5. It reads the gzip base and the ".patch"
        // file of that name from the temp folder, then writes the merged file to the unpack folder
        // and the decompressed base to the base folder.
        var r = CompressRequest.CreateDecompressAndMerge("g.vantor3d", Md5Helper.GetMd5(@new));
        Pump(() => r.isDone);
        Assert.True(r.isSuccess, r.error);
        Assert.Equal(@new, File.ReadAllBytes(PathDef.UNPACK_DATA_PATH + "/g.vantor3d"));
        Assert.True(File.Exists(PathDef.BASE_DATA_PATH + "/g.vantor3d"));

        var noPatch = CompressRequest.CreateDecompressAndMerge("h.vantor3d", "");
        Pump(() => noPatch.isDone);
        Assert.StartsWith("DecompressAndMerge, no base tmp file:", noPatch.error);

        // A name that leads out of the folder is refused at creation: isDone is already true
        // without a single frame being stepped.
        var traversal = CompressRequest.CreateDecompressAndMerge("../x", "");
        Assert.True(traversal.isDone);
        Assert.False(traversal.isSuccess);

        var plain = Gz(Path.Combine(m_root, "in2"), "i.gz", @new);
        var d = CompressRequest.CreateDecompress(plain, PathDef.UNPACK_DATA_PATH + "/i.vantor3d", "bad");
        Pump(() => d.isDone);
        Assert.StartsWith("Decompress,CheckFileMd5 fail", d.error);
        Assert.False(File.Exists(PathDef.UNPACK_DATA_PATH + "/i.vantor3d"));
    }

    [Fact]
    public void StaleTemporariesOfATargetGoWhenItsWorkStartsAgainAndTheRestAtASweep()
    {
        // Picks a run id that differs from this process's own, so the names built from it count as
        // leftovers of another run.
        string other = TempFiles.RunId == "00000001" ? "00000002" : "00000001";
        string dir = PathDef.UNPACK_DATA_PATH, output = dir + "/s.vantor3d";
        // A temporary's name is the target, a kind, the run id and a number. The third entry nests
        // one inside another: the patch step's temporary for a merge temporary.
        string[] staleOfTarget =
        {
            $"{output}.unpack.{other}-1", $"{output}.merge.{other}-2", $"{output}.merge.{other}-2.bspatch.{other}-3",
            $"{output}.tmp.{other}-4",
        };
        string staleOfAnother = $"{dir}/t.vantor3d.unpack.{other}-5";
        string ownRun = TempFiles.Beside(dir + "/u.vantor3d", "unpack");
        // Near misses that lack the run id and number pattern; neither the work's start nor the
        // sweep may delete them.
        string[] keep = { output + ".temp", dir + "/s.vantor3d.notes", dir + "/v.unpack.1" };
        foreach (var f in staleOfTarget.Append(staleOfAnother).Append(ownRun).Concat(keep)) File.WriteAllText(f, "x");

        var data = Data(3000, 9);
        var work = new UnpackLzma("s", Gz(m_root, "s.gz", data), output, Md5Helper.GetMd5(data), OnDone);
        work.Run();
        Pump(() => work.IsFinish);
        Assert.Equal(ErrorCode.SUCCESS, m_results.Single().Code);
        Assert.All(staleOfTarget, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(staleOfAnother));

        // The work already removed the four leftovers of its own target, so the sweep finds just
        // the one belonging to the other target and returns 1.
        Assert.Equal(1, TempFiles.Sweep(dir));
        Assert.False(File.Exists(staleOfAnother));
        Assert.True(File.Exists(ownRun)); // this process's own staging is never stale
        Assert.All(keep, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void TheRecordsSizeBoundsWhatAnUnpackOrAPatchMayWrite()
    {
        // Zeros compress to a tiny gzip and a tiny patch that expand to 200,000 bytes, far above
        // the rawSize of 1000. The md5 passed is the correct one, so the size limit is what must
        // fail both works.
        var data = new byte[200_000];
        string output = PathDef.UNPACK_DATA_PATH + "/big.vantor3d";
        var unpack = new UnpackLzma("big", Gz(m_root, "big.gz", data), output, Md5Helper.GetMd5(data), OnDone, rawSize: 1000);
        unpack.Run();
        Pump(() => unpack.IsFinish);
        var old = Path.Combine(m_root, "old.bin");
        File.WriteAllBytes(old, new byte[100]);
        var patch = Path.Combine(m_root, "p.patch");
        File.WriteAllBytes(patch, BsDiff.Create(new byte[100], data));
        var merge = new MergeBsPatch("big", old, output, patch, Md5Helper.GetMd5(data), OnDone, rawSize: 1000);
        // Readiness is polled over frames because one ask may not be enough, even with the old
        // file in place.
        Pump(() => merge.IsReady());
        merge.Run();
        Pump(() => merge.IsFinish);
        Assert.All(m_results, r => Assert.Equal(ErrorCode.ERROR, r.Code));
        Assert.Equal(2, m_results.Count);
        Assert.Empty(Directory.GetFiles(PathDef.UNPACK_DATA_PATH)); // nothing written in place, nothing staged left
    }
}
